using System.Numerics;
using LinhaViva.Game.Scene;
using LinhaViva.Platform;
using LinhaViva.Platform.Audio;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Vehicle;

/// <summary>
/// The ignition key on the ignition panel, turned clockwise by dragging and springing back when
/// let go. Its rotation is read by <see cref="ControlBUS.EngineKeyState"/> as the key position.
/// </summary>
public sealed class KeyIgnation : Behaviour
{
    /// <summary>The key image.</summary>
    public UiRect? UI_Element;
    public UiRect? rectT;
    public AudioSource? audS;
    public AudioClip? keyStart, keyRelease;
    public float maximumSteeringAngle = 200f;
    public float wheelReleasedSpeed = 200f;
    public float wheelAngle, wheelPrevAngle;
    public bool wheelBeingHeld;
    public Vector2 centerPoint;
    /// <summary>The key must be turned back to off before it works again.</summary>
    public bool keyFuelEmpty;
    public int stateKey;
    public ControlScenes? controlScenes;

    protected override void Start()
    {
        controlScenes ??= Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        UI_Element ??= GetComponent<UiRect>();
        rectT ??= UI_Element;
        if (UI_Element == null) return;
        if (!_wired) Wire(UI_Element.GameObject.GetComponent<PointerEvents>() ?? UI_Element.GameObject.AddComponent<PointerEvents>());
        centerPoint = UI_Element.CanvasBounds.Center;
    }

    private bool _wired;

    /// <summary>
    /// Listens to the key's pointer events. The scene wires it before whatever reads the key on
    /// release, so that reader sees the turn including the release's last stretch.
    /// </summary>
    public void Wire(PointerEvents events)
    {
        if (_wired) return;
        _wired = true;
        events.Pressed.Add(PressEvent);
        events.Dragged.Add(DragEvent);
        events.Released.Add(ReleaseEvent);
    }

    public void PressEvent(PointerEvent e)
    {
        stateKey = 1;
        if (audS != null && keyStart != null) audS.PlayOneShot(keyStart);
        if (UI_Element != null) centerPoint = UI_Element.CanvasBounds.Center;
        wheelBeingHeld = true;
        wheelPrevAngle = DialDrag.AngleFromUp(centerPoint, e.Position);
    }

    public void DragEvent(PointerEvent e)
    {
        wheelAngle = DialDrag.Step(centerPoint, e.Position, wheelAngle, ref wheelPrevAngle);
        wheelAngle = Math.Clamp(wheelAngle, 0f, maximumSteeringAngle);
        // The engine reads the key's rotation on release: it must not wait for the next frame.
        if (UI_Element != null) UI_Element.Rotation = -wheelAngle;
    }

    public void ReleaseEvent(PointerEvent e)
    {
        DragEvent(e);
        wheelBeingHeld = false;
    }

    public void PlayKey()
    {
        stateKey = 1;
        if (audS != null && keyRelease != null) audS.PlayOneShot(keyRelease);
    }

    public void SetAngleIgnation(float angle)
    {
        if (float.IsFinite(angle)) wheelAngle = angle;
    }

    public float GetAngle() => wheelAngle;
    public float GetClampedValue() => maximumSteeringAngle != 0f ? wheelAngle / maximumSteeringAngle : 0f;

    protected override void Update()
    {
        if (!wheelBeingHeld) wheelAngle = DialDrag.Return(wheelAngle, wheelReleasedSpeed, Time.DeltaTime);
        if (UI_Element != null) UI_Element.Rotation = -wheelAngle;
    }
}
