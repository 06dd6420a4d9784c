using LinhaViva.Platform.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace LinhaViva.Platform.Raylib.Input;

/// <summary>
/// Reads keyboard, mouse and gamepads from Raylib into the engine's input state once per frame,
/// and applies the interface's cursor flags (visible, locked) to the window.
/// </summary>
public sealed class RaylibInput : IDisposable
{
    private readonly Engine _engine;
    private bool? _cursorVisible;
    private bool? _cursorLocked;

    // Our key table against Raylib's; built once, in table order.
    private static readonly (KeyCode Ours, KeyboardKey Theirs)[] Keys = BuildKeys();

    // Our controller button numbers (see InputSystem) against Raylib's buttons.
    private static readonly GamepadButton[] PadButtons =
    {
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1, GamepadButton.MiddleLeft, GamepadButton.MiddleRight,
        GamepadButton.LeftThumb, GamepadButton.RightThumb, GamepadButton.Middle,
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceRight, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft,
        GamepadButton.LeftTrigger2, GamepadButton.RightTrigger2,
    };

    private static readonly Dictionary<KeyboardKey, KeyCode> OursOf = Keys.ToDictionary(k => k.Theirs, k => k.Ours);
    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };
    private readonly RawButtons _raw = new();

    public RaylibInput(Engine engine)
    {
        _engine = engine;
        if (!_raw.Active) engine.Log.Info("Raw mouse buttons unavailable (no XInput2): a click must span a frame");
    }

    public void Dispose() => _raw.Dispose();

    public void Poll()
    {
        var input = _engine.Input;
        _engine.UI.SetScreenSize(RL.GetScreenWidth(), RL.GetScreenHeight());

        // The window system releases held keys when focus goes elsewhere, so polling is enough.
        // A key pressed and let go since the last frame is only in the pressed queue: it still counts.
        for (int guard = 0; guard < 64; guard++)
        {
            var k = (KeyboardKey)RL.GetKeyPressed();
            if (k == KeyboardKey.Null) break;
            if (!RL.IsKeyDown(k) && OursOf.TryGetValue(k, out var tapped)) { input.SetKeyState(tapped, true); input.SetKeyState(tapped, false); }
        }
        foreach (var (ours, theirs) in Keys) input.SetKeyState(ours, RL.IsKeyDown(theirs));

        var mouse = RL.GetMousePosition();
        input.SetMousePosition(mouse);
        // Raw events come from every window: only taps over our focused window count.
        bool inside = RL.IsWindowFocused() && RL.IsCursorOnScreen()
                      && mouse.X >= 0 && mouse.Y >= 0 && mouse.X < RL.GetScreenWidth() && mouse.Y < RL.GetScreenHeight();
        for (int b = 0; b < Buttons.Length; b++)
        {
            bool down = RL.IsMouseButtonDown(Buttons[b]);
            // Down and up between two samples: the window library saw nothing, the server sent both.
            if (_raw.TappedUnseen(b, down) && inside) input.SetMouseButton(b, true);
            input.SetMouseButton(b, down);
        }
        _raw.Drain();
        input.AddScroll(RL.GetMouseWheelMove());

        // Raylib queues characters as Unicode code points, so accents arrive whole.
        for (int guard = 0; guard < 64; guard++)
        {
            int c = RL.GetCharPressed();
            if (c == 0) break;
            input.AddTypedChar(c);
        }

        for (int pad = 0; pad < InputSystem.MaxGamepads; pad++)
        {
            bool ok = RL.IsGamepadAvailable(pad);
            if (!ok) { input.SetGamepad(pad, false); continue; }
            string name;
            try { name = RL.GetGamepadName_(pad) ?? ""; }
            catch (Exception) { name = ""; }
            input.SetGamepad(pad, true, name);
            int axes = Math.Clamp(RL.GetGamepadAxisCount(pad), 0, InputSystem.MaxGamepadAxes);
            for (int a = 0; a < InputSystem.MaxGamepadAxes; a++)
                input.SetGamepadAxis(pad, a, a < axes ? RL.GetGamepadAxisMovement(pad, (GamepadAxis)a) : 0f);
            for (int b = 0; b < PadButtons.Length; b++)
                input.SetGamepadButton(pad, b, RL.IsGamepadButtonDown(pad, PadButtons[b]));
        }

        ApplyCursor();
    }

    private void ApplyCursor()
    {
        var ui = _engine.UI;
        if (_cursorLocked != ui.CursorLocked)
        {
            _cursorLocked = ui.CursorLocked;
            if (ui.CursorLocked) RL.DisableCursor(); else RL.EnableCursor();
            _cursorVisible = null;
        }
        bool visible = ui.CursorVisible && !ui.CursorLocked;
        if (_cursorVisible != visible)
        {
            _cursorVisible = visible;
            if (visible) RL.ShowCursor(); else RL.HideCursor();
        }
    }

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new (KeyCode, KeyboardKey)[]
        {
            (KeyCode.KeypadEnter, KeyboardKey.KpEnter), (KeyCode.KeypadPlus, KeyboardKey.KpAdd),
            (KeyCode.KeypadMinus, KeyboardKey.KpSubtract), (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply),
            (KeyCode.KeypadDivide, KeyboardKey.KpDivide), (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal),
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash),
            (KeyCode.Backslash, KeyboardKey.Backslash), (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal),
            (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.RightBracket, KeyboardKey.RightBracket),
            (KeyCode.BackQuote, KeyboardKey.Grave), (KeyCode.CapsLock, KeyboardKey.CapsLock),
        });
        return list.ToArray();
    }
}
