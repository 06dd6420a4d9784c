using LinhaViva.Platform;

namespace LinhaViva.Game.Cameras;

/// <summary>When the mouse may turn a view.</summary>
public static class MouseLook
{
    /// <summary>
    /// False while the pointer is shown (it is for the interface then) and on the first frame after
    /// it is hidden, when the window puts the pointer back and the mouse seems to jump.
    /// </summary>
    public static bool Steady(Engine engine, ref bool pointerWasOut)
    {
        if (engine.UI.CursorVisible) { pointerWasOut = true; return false; }
        if (pointerWasOut) { pointerWasOut = false; return false; }
        return true;
    }
}
