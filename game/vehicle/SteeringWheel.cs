using System.Numerics;
using LinhaViva.Game.Scene;
using LinhaViva.Platform;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Vehicle;

/// <summary>
/// The on-screen steering wheel (object "MoveSteer"): a round image turned by dragging. It hands
/// its position to the scene controller as <c>steerWheelAngle</c>, −1.4 … 1.4.
/// </summary>
public sealed class SteeringWheel : Behaviour
{
    public const string ObjectName = "MoveSteer";

    public float maximumSteeringAngle = 200f;
    public float wheelReleasedSpeed = 200f;
    public float wheelAngle, wheelPrevAngle;
    public bool wheelBeingHeld;
    public Vector2 centerPoint;
    public ControlScenes? controlScenes;
    /// <summary>The wheel image; this object's own when not set.</summary>
    public UiRect? UI_Element;

    private float _savedReleaseSpeed = -1f;

    protected override void Start()
    {
        controlScenes ??= Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        UI_Element ??= GetComponent<UiRect>();
        if (UI_Element == null) return;
        var events = UI_Element.GameObject.GetComponent<PointerEvents>() ?? UI_Element.GameObject.AddComponent<PointerEvents>();
        events.Pressed.Add(PressEvent);
        events.Dragged.Add(DragEvent);
        events.Released.Add(ReleaseEvent);
        centerPoint = UI_Element.CanvasBounds.Center;
    }

    public void PressEvent(PointerEvent e)
    {
        if (UI_Element != null) centerPoint = UI_Element.CanvasBounds.Center;
        wheelBeingHeld = true;
        wheelPrevAngle = DialDrag.AngleFromUp(centerPoint, e.Position);
    }

    public void DragEvent(PointerEvent e)
    {
        wheelAngle = DialDrag.Step(centerPoint, e.Position, wheelAngle, ref wheelPrevAngle);
        wheelAngle = Math.Clamp(wheelAngle, -maximumSteeringAngle, maximumSteeringAngle);
    }

    public void ReleaseEvent(PointerEvent e)
    {
        DragEvent(e);
        wheelBeingHeld = false;
    }

    /// <summary>Toggles the spring-back: off on the first call, restored on the next.</summary>
    public void BloqReleaseSteer()
    {
        if (_savedReleaseSpeed < 0f)
        {
            _savedReleaseSpeed = wheelReleasedSpeed;
            wheelReleasedSpeed = 0f;
        }
        else
        {
            wheelReleasedSpeed = _savedReleaseSpeed;
            _savedReleaseSpeed = -1f;
        }
    }

    protected override void Update()
    {
        if (!wheelBeingHeld) wheelAngle = DialDrag.Return(wheelAngle, wheelReleasedSpeed, Time.DeltaTime);
        if (controlScenes != null && maximumSteeringAngle > 0f)
            controlScenes.steerWheelAngle = Math.Clamp(wheelAngle / maximumSteeringAngle, -1.4f, 1.4f);
        if (UI_Element != null) UI_Element.Rotation = -wheelAngle;
    }
}
