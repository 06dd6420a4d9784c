using System.Numerics;
using System.Text;
using LinhaViva.Platform.Services;

namespace LinhaViva.Platform.Input;

/// <summary>
/// Keyboard, mouse and controller state of the current frame. The host's backend (or a test)
/// sets raw state at any time with the Set/Add methods; <see cref="BeginFrame"/>, which the engine
/// calls first thing in every frame, turns it into this frame's held/pressed/released values.
/// A key pressed and released between two frames still reports one down and one up edge.
/// </summary>
/// <remarks>
/// Positions are window pixels, origin at the top-left corner, y down. Axis scales follow the
/// usual engine habit: "Mouse X" and "Mouse Y" are the pixels moved this frame times
/// <see cref="MouseAxisScale"/> (0.1; "Mouse Y" is positive upwards), "Mouse ScrollWheel" is wheel
/// notches this frame times 0.1 (positive away from the player).
/// Controller buttons are numbered 0 south (A), 1 east (B), 2 west (X), 3 north (Y), 4 left
/// bumper, 5 right bumper, 6 back, 7 start, 8 left stick, 9 right stick, 10 guide, 11-14 pad
/// up/right/down/left, 15-16 left/right trigger; axes 0-1 left stick x/y, 2-3 right stick x/y,
/// 4-5 left/right trigger (-1 released .. 1 pressed), higher axes as the device reports them.
/// "JoystickButtonN" keys mean button N on any connected controller.
/// </remarks>
public sealed class InputSystem
{
    public const int MaxGamepads = 4;
    public const int MaxGamepadAxes = 8;
    public const int MaxGamepadButtons = KeyNames.JoystickButtonCount;
    public const float MouseAxisScale = 0.1f;
    public const float ScrollAxisScale = 0.1f;

    private const int N = KeyNames.Count;
    private readonly bool[] _keyNow = new bool[N];
    private readonly bool[] _pendDown = new bool[N];
    private readonly bool[] _pendUp = new bool[N];
    private readonly bool[] _held = new bool[N];
    private readonly bool[] _down = new bool[N];
    private readonly bool[] _up = new bool[N];

    private readonly Gamepad[] _pads = new Gamepad[MaxGamepads];
    private readonly List<int> _connected = new();

    private Vector2 _mouseNow;
    private bool _mouseKnown;
    private Vector2 _mousePrev;
    private bool _mousePrevKnown;
    private float _scrollPending;
    private readonly StringBuilder _typedPending = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public InputSystem()
    {
        for (int i = 0; i < MaxGamepads; i++) _pads[i] = new Gamepad();
        Actions = new InputActions(this);
    }

    /// <summary>Where unknown key and axis names are reported (once each). Set by the engine's interface system.</summary>
    public ILog? Log { get; set; }

    /// <summary>Maps window pixels to the interface's reference units; set by the interface system.</summary>
    public Func<Vector2, Vector2>? ToReference { get; set; }

    /// <summary>Named actions and axes for player one.</summary>
    public InputActions Actions { get; }

    /// <summary>Frames begun so far; the action manager's capture uses it to wait a frame.</summary>
    public long Frame { get; private set; }

    // ------------------------------------------------------------------ backend side

    public void SetKeyState(KeyCode key, bool down)
    {
        int i = (int)key;
        if (i <= 0 || i >= N || KeyNames.IsJoystickButton(key)) return;
        if (_keyNow[i] == down) return;
        _keyNow[i] = down;
        if (down) _pendDown[i] = true; else _pendUp[i] = true;
    }

    public void SetMouseButton(int button, bool down)
    {
        var k = KeyNames.Mouse(button);
        if (k != KeyCode.None) SetKeyState(k, down);
    }

    /// <summary>The pointer in window pixels. The first position ever set makes no movement.</summary>
    public void SetMousePosition(Vector2 pixels)
    {
        if (!float.IsFinite(pixels.X) || !float.IsFinite(pixels.Y)) return;
        _mouseNow = pixels;
        _mouseKnown = true;
    }

    /// <summary>Wheel notches turned since the last call; positive away from the player.</summary>
    public void AddScroll(float notches)
    {
        if (float.IsFinite(notches)) _scrollPending += notches;
    }

    /// <summary>A character the keyboard produced (Unicode code point); control characters are dropped.</summary>
    public void AddTypedChar(int codepoint)
    {
        if (codepoint < 32 || codepoint is >= 0x7F and < 0xA0) return;
        if (codepoint > 0x10FFFF || codepoint is >= 0xD800 and <= 0xDFFF) return;
        if (_typedPending.Length >= 256) return;
        _typedPending.Append(char.ConvertFromUtf32(codepoint));
    }

    public void AddTypedText(string? text)
    {
        if (text == null) return;
        foreach (var r in text.EnumerateRunes()) AddTypedChar(r.Value);
    }

    public void SetGamepad(int pad, bool connected, string? name = null)
    {
        if (pad < 0 || pad >= MaxGamepads) return;
        var p = _pads[pad];
        p.Name = connected ? name ?? $"Controle {pad + 1}" : "";
        if (p.ConnectedNow == connected) return;
        p.ConnectedNow = connected;
        if (!connected)
        {
            for (int b = 0; b < MaxGamepadButtons; b++) SetGamepadButton(pad, b, false);
            Array.Clear(p.AxesNow);
        }
    }

    /// <summary>Axis value, clamped to -1..1.</summary>
    public void SetGamepadAxis(int pad, int axis, float value)
    {
        if (pad < 0 || pad >= MaxGamepads || axis < 0 || axis >= MaxGamepadAxes) return;
        _pads[pad].AxesNow[axis] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    public void SetGamepadButton(int pad, int button, bool down)
    {
        if (pad < 0 || pad >= MaxGamepads || button < 0 || button >= MaxGamepadButtons) return;
        var p = _pads[pad];
        if (p.ButtonNow[button] == down) return;
        p.ButtonNow[button] = down;
        if (down) p.PendDown[button] = true; else p.PendUp[button] = true;
    }

    /// <summary>Releases every key and button, as when the window loses focus.</summary>
    public void ReleaseAll()
    {
        for (int i = 1; i < N; i++) SetKeyState((KeyCode)i, false);
        for (int p = 0; p < MaxGamepads; p++)
            for (int b = 0; b < MaxGamepadButtons; b++) SetGamepadButton(p, b, false);
    }

    /// <summary>Called by the engine at the start of every frame: turns the state the backend set into this frame's edges.</summary>
    public void BeginFrame()
    {
        Frame++;
        for (int i = 1; i < N; i++)
        {
            _held[i] = _keyNow[i];
            _down[i] = _pendDown[i];
            _up[i] = _pendUp[i];
            _pendDown[i] = _pendUp[i] = false;
        }

        _connected.Clear();
        for (int j = 0; j < MaxGamepadButtons; j++)
        {
            int k = (int)KeyCode.JoystickButton0 + j;
            _held[k] = _down[k] = _up[k] = false;
        }
        for (int pi = 0; pi < MaxGamepads; pi++)
        {
            var p = _pads[pi];
            p.Connected = p.ConnectedNow;
            if (p.Connected) _connected.Add(pi);
            Array.Copy(p.AxesNow, p.Axes, MaxGamepadAxes);
            for (int b = 0; b < MaxGamepadButtons; b++)
            {
                p.Held[b] = p.ButtonNow[b];
                p.Down[b] = p.PendDown[b];
                p.Up[b] = p.PendUp[b];
                p.PendDown[b] = p.PendUp[b] = false;
                int k = (int)KeyCode.JoystickButton0 + b;
                _held[k] |= p.Held[b];
                _down[k] |= p.Down[b];
                _up[k] |= p.Up[b];
            }
        }

        MousePosition = _mouseNow;
        MouseDelta = _mouseKnown && _mousePrevKnown ? _mouseNow - _mousePrev : Vector2.Zero;
        _mousePrev = _mouseNow;
        _mousePrevKnown = _mouseKnown;
        ScrollDelta = _scrollPending;
        _scrollPending = 0f;
        TypedText = _typedPending.ToString();
        _typedPending.Clear();

        Actions.Update();
    }

    // ------------------------------------------------------------------ game side: keys

    public bool GetKey(KeyCode key) => Valid(key) && _held[(int)key];
    public bool GetKeyDown(KeyCode key) => Valid(key) && _down[(int)key];
    public bool GetKeyUp(KeyCode key) => Valid(key) && _up[(int)key];

    public bool GetKey(string name) => Parse(name, out var k) && GetKey(k);
    public bool GetKeyDown(string name) => Parse(name, out var k) && GetKeyDown(k);
    public bool GetKeyUp(string name) => Parse(name, out var k) && GetKeyUp(k);

    /// <summary>True in a frame where any key, mouse button or controller button went down.</summary>
    public bool AnyKeyDown
    {
        get { for (int i = 1; i < N; i++) if (_down[i]) return true; return false; }
    }

    /// <summary>True while any key, mouse button or controller button is held.</summary>
    public bool AnyKey
    {
        get { for (int i = 1; i < N; i++) if (_held[i]) return true; return false; }
    }

    /// <summary>The first key that went down this frame, in table order, or None.</summary>
    public KeyCode FirstKeyDown(bool includeMouse = false, bool includeJoystick = false)
    {
        for (int i = 1; i < N; i++)
        {
            if (!_down[i]) continue;
            var k = (KeyCode)i;
            if (KeyNames.IsMouseButton(k) && !includeMouse) continue;
            if (KeyNames.IsJoystickButton(k) && !includeJoystick) continue;
            return k;
        }
        return KeyCode.None;
    }

    private static bool Valid(KeyCode k) => (int)k > 0 && (int)k < N;

    private bool Parse(string? name, out KeyCode key)
    {
        if (KeyNames.TryParse(name, out key)) return true;
        ReportOnce("key", name);
        return false;
    }

    internal void ReportOnce(string what, string? name)
    {
        var n = name ?? "(null)";
        if (_reported.Add(what + ":" + n)) Log?.Warn($"Unknown {what} name '{n}'");
    }

    // ------------------------------------------------------------------ mouse

    /// <summary>Pointer in window pixels, origin top-left, y down.</summary>
    public Vector2 MousePosition { get; private set; }
    /// <summary>Pointer in the interface's reference units (1280x720 layout, scaled to the window).</summary>
    public Vector2 MouseReferencePosition => ToReference?.Invoke(MousePosition) ?? MousePosition;
    /// <summary>Pixels moved since the previous frame (y down).</summary>
    public Vector2 MouseDelta { get; private set; }
    /// <summary>Wheel notches this frame.</summary>
    public float ScrollDelta { get; private set; }
    public bool MousePresent => _mouseKnown;

    public bool GetMouseButton(int button) => GetKey(KeyNames.Mouse(button));
    public bool GetMouseButtonDown(int button) => GetKeyDown(KeyNames.Mouse(button));
    public bool GetMouseButtonUp(int button) => GetKeyUp(KeyNames.Mouse(button));

    /// <summary>Characters typed this frame, for text fields. Never contains control characters.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>
    /// The built-in axes: "Mouse X", "Mouse Y", "Mouse ScrollWheel", and "Horizontal"/"Vertical"
    /// from WASD and the arrow keys (-1..1). Unknown names read 0 and are logged once.
    /// </summary>
    public float GetAxis(string name)
    {
        switch (name)
        {
            case "Mouse X": return MouseDelta.X * MouseAxisScale;
            case "Mouse Y": return -MouseDelta.Y * MouseAxisScale;
            case "Mouse ScrollWheel": return ScrollDelta * ScrollAxisScale;
            case "Horizontal": return KeyAxis(KeyCode.D, KeyCode.RightArrow) - KeyAxis(KeyCode.A, KeyCode.LeftArrow);
            case "Vertical": return KeyAxis(KeyCode.W, KeyCode.UpArrow) - KeyAxis(KeyCode.S, KeyCode.DownArrow);
            default:
                ReportOnce("axis", name);
                return 0f;
        }
    }

    private float KeyAxis(KeyCode a, KeyCode b) => GetKey(a) || GetKey(b) ? 1f : 0f;

    // ------------------------------------------------------------------ controllers

    /// <summary>Indices of the controllers connected this frame, lowest first.</summary>
    public IReadOnlyList<int> ConnectedGamepads => _connected;
    public bool IsGamepadConnected(int pad) => pad >= 0 && pad < MaxGamepads && _pads[pad].Connected;
    public string GamepadName(int pad) => IsGamepadConnected(pad) ? _pads[pad].Name : "";

    public float GetGamepadAxis(int pad, int axis) =>
        IsGamepadConnected(pad) && axis >= 0 && axis < MaxGamepadAxes ? _pads[pad].Axes[axis] : 0f;

    public bool GetGamepadButton(int pad, int button) => PadButton(pad, button, 0);
    public bool GetGamepadButtonDown(int pad, int button) => PadButton(pad, button, 1);
    public bool GetGamepadButtonUp(int pad, int button) => PadButton(pad, button, 2);

    private bool PadButton(int pad, int button, int which)
    {
        if (pad < 0 || pad >= MaxGamepads || button < 0 || button >= MaxGamepadButtons) return false;
        var p = _pads[pad];
        // Releases are reported in the frame a controller goes away, so nothing stays stuck.
        return which switch { 0 => p.Held[button], 1 => p.Down[button], _ => p.Up[button] };
    }

    private sealed class Gamepad
    {
        public bool ConnectedNow, Connected;
        public string Name = "";
        public readonly float[] AxesNow = new float[MaxGamepadAxes];
        public readonly float[] Axes = new float[MaxGamepadAxes];
        public readonly bool[] ButtonNow = new bool[MaxGamepadButtons];
        public readonly bool[] PendDown = new bool[MaxGamepadButtons];
        public readonly bool[] PendUp = new bool[MaxGamepadButtons];
        public readonly bool[] Held = new bool[MaxGamepadButtons];
        public readonly bool[] Down = new bool[MaxGamepadButtons];
        public readonly bool[] Up = new bool[MaxGamepadButtons];
    }
}
