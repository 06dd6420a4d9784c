namespace LinhaViva.Platform.Input;

/// <summary>
/// Every key, mouse button and controller button the game can ask for. The member names are the
/// key names players and bindings files use ("W", "LeftShift", "Keypad8", "JoystickButton3").
/// </summary>
public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter, KeypadPlus, KeypadMinus, KeypadMultiply, KeypadDivide, KeypadPeriod,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Space, Return, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Comma, Period, Slash, Backslash, Semicolon, Quote, Minus, Equals, LeftBracket, RightBracket,
    BackQuote, CapsLock,
    Mouse0, Mouse1, Mouse2,
    JoystickButton0, JoystickButton1, JoystickButton2, JoystickButton3, JoystickButton4,
    JoystickButton5, JoystickButton6, JoystickButton7, JoystickButton8, JoystickButton9,
    JoystickButton10, JoystickButton11, JoystickButton12, JoystickButton13, JoystickButton14,
    JoystickButton15, JoystickButton16, JoystickButton17, JoystickButton18, JoystickButton19,
}

/// <summary>The one table of key names: exact, case-sensitive parsing and printing.</summary>
public static class KeyNames
{
    public const int Count = (int)KeyCode.JoystickButton19 + 1;
    public const int JoystickButtonCount = 20;

    private static readonly string[] Names;
    private static readonly Dictionary<string, KeyCode> ByName = new(StringComparer.Ordinal);

    static KeyNames()
    {
        Names = new string[Count];
        foreach (KeyCode k in Enum.GetValues<KeyCode>())
        {
            if (k == KeyCode.None) continue;
            var name = k.ToString();
            Names[(int)k] = name;
            ByName[name] = k;
        }
        Names[0] = "None";
    }

    /// <summary>Every key code except <see cref="KeyCode.None"/>, in table order.</summary>
    public static IEnumerable<KeyCode> All
    {
        get { for (int i = 1; i < Count; i++) yield return (KeyCode)i; }
    }

    /// <summary>The key's name; "None" for <see cref="KeyCode.None"/> and values outside the table.</summary>
    public static string Name(KeyCode key) => (int)key > 0 && (int)key < Count ? Names[(int)key] : "None";

    /// <summary>Exact, case-sensitive: "LeftShift" parses, "leftshift", " W" and "12" do not.</summary>
    public static bool TryParse(string? name, out KeyCode key)
    {
        key = KeyCode.None;
        return name != null && ByName.TryGetValue(name, out key);
    }

    public static bool IsMouseButton(KeyCode k) => k is >= KeyCode.Mouse0 and <= KeyCode.Mouse2;
    public static bool IsJoystickButton(KeyCode k) => k is >= KeyCode.JoystickButton0 and <= KeyCode.JoystickButton19;
    public static bool IsKeyboardKey(KeyCode k) => k > KeyCode.None && k < KeyCode.Mouse0;

    public static KeyCode Mouse(int button) => button is >= 0 and <= 2 ? KeyCode.Mouse0 + button : KeyCode.None;
    public static KeyCode JoystickButton(int button) =>
        button is >= 0 and < JoystickButtonCount ? KeyCode.JoystickButton0 + button : KeyCode.None;
}
