using System.Numerics;
using LinhaViva.Platform.UI;

namespace LinhaViva.Platform.Tests.UI;

/// <summary>Drives the pointer in canvas units, one frame per step, as a player's mouse would.</summary>
internal static class UiKit
{
    public const float Dt = 1 / 60f;

    public static void MoveTo(this Engine e, Vector2 canvasPoint)
    {
        e.Input.SetMousePosition(e.UI.CanvasToScreen(canvasPoint));
        e.Tick(Dt);
    }

    public static void Press(this Engine e, Vector2 canvasPoint)
    {
        e.Input.SetMousePosition(e.UI.CanvasToScreen(canvasPoint));
        e.Input.SetMouseButton(0, true);
        e.Tick(Dt);
    }

    public static void Release(this Engine e, Vector2 canvasPoint)
    {
        e.Input.SetMousePosition(e.UI.CanvasToScreen(canvasPoint));
        e.Input.SetMouseButton(0, false);
        e.Tick(Dt);
    }

    public static void Click(this Engine e, Vector2 canvasPoint)
    {
        e.Press(canvasPoint);
        e.Release(canvasPoint);
    }

    public static void Click(this Engine e, UiRect r) => e.Click(r.CanvasBounds.Center);

    public static Canvas Canvas(this Engine e, int order = 0, string name = "Canvas") => UiFactory.CreateCanvas(e, name, order);

    /// <summary>A plain hittable box at a canvas rectangle (top-left placed).</summary>
    public static Image Box(Transform parent, string name, float x, float y, float w, float h)
    {
        var img = UiFactory.CreatePanel(parent, name, Color.White);
        img.UiRect.Place(Anchor.TopLeft, new(x, y), new(w, h));
        return img;
    }
}
