using System.Numerics;

namespace LinhaViva.Platform.UI;

/// <summary>A pointer event. Positions are canvas reference units (1280x720 layout), y down.</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous event of this press.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object the pointer hit when it went down.</summary>
    public GameObject? PressedObject { get; internal set; }
    /// <summary>The object under the pointer now.</summary>
    public GameObject? CurrentObject { get; internal set; }
    public int Button { get; internal set; }

    /// <summary>The position in a rectangle's own coordinates (rotation undone).</summary>
    public Vector2 LocalPosition(UiRect rect) => rect.CanvasToLocal(Position);

    /// <summary>The position in a rectangle as 0..1 (0,0 top-left), not clamped.</summary>
    public Vector2 NormalizedPosition(UiRect rect)
    {
        var f = rect.ComputeFrame();
        var p = f.ToLocal(Position);
        var r = f.Rect;
        return new((p.X - r.X) / MathF.Max(1e-6f, r.Width), (p.Y - r.Y) / MathF.Max(1e-6f, r.Height));
    }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
/// <summary>Sent to the object that took the press, wherever the pointer is released.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
/// <summary>Sent when the press is released over the same object it began on.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
/// <summary>Sent every frame the pointer moves while pressed, to the object that took the press.</summary>
public interface IDragHandler { void OnDrag(PointerEvent e); }

/// <summary>
/// Press / drag / release events as listener lists, for controls drawn by the game itself
/// (the on-screen steering wheel, the ignition key, the pedals).
/// </summary>
public sealed class PointerEvents : UiElement, IPointerDownHandler, IPointerUpHandler, IDragHandler, IPointerClickHandler
{
    public UiEvent<PointerEvent> Pressed { get; private set; } = new();
    public UiEvent<PointerEvent> Dragged { get; private set; } = new();
    public UiEvent<PointerEvent> Released { get; private set; } = new();
    public UiEvent<PointerEvent> Clicked { get; private set; } = new();

    /// <summary>True from the press until the release.</summary>
    public bool IsPressed { get; private set; }

    public void OnPointerDown(PointerEvent e) { IsPressed = true; Pressed.Invoke(e, Engine.Log); }
    public void OnDrag(PointerEvent e) => Dragged.Invoke(e, Engine.Log);
    public void OnPointerUp(PointerEvent e) { IsPressed = false; Released.Invoke(e, Engine.Log); }
    public void OnPointerClick(PointerEvent e) => Clicked.Invoke(e, Engine.Log);

    protected override void OnDisable() => IsPressed = false;

    protected override void OnCloned(CloneMap map)
    {
        Pressed = Pressed.Copy(); Dragged = Dragged.Copy(); Released = Released.Copy(); Clicked = Clicked.Copy();
        IsPressed = false;
    }
}
