namespace LinhaViva.Platform.Input;

public enum BindingSource
{
    Key,
    GamepadButton,
    GamepadAxis,
}

/// <summary>
/// One way to drive an action or axis. A plain, mutable data record so that a bindings file can
/// store it field by field. Axis bindings map the raw value through invert, then the input range
/// onto the output range, then the dead zone (measured on the output, relative to its full scale).
/// </summary>
public sealed class InputBinding
{
    public BindingSource Source { get; set; }
    /// <summary>For <see cref="BindingSource.Key"/>: the key, mouse button or joystick button.</summary>
    public KeyCode Key { get; set; }
    /// <summary>Controller index, or -1 for whichever connected controller moves most.</summary>
    public int Gamepad { get; set; } = -1;
    /// <summary>Controller button or axis index.</summary>
    public int Index { get; set; }
    /// <summary>Axis value a held key or button gives (e.g. -1 for "steer left").</summary>
    public float Value { get; set; } = 1f;
    public bool Invert { get; set; }
    public float DeadZone { get; set; } = 0.1f;
    public float InputMin { get; set; } = -1f;
    public float InputMax { get; set; } = 1f;
    public float OutputMin { get; set; } = -1f;
    public float OutputMax { get; set; } = 1f;
    /// <summary>An axis binding counts as a pressed button at or above this mapped value.</summary>
    public float PressThreshold { get; set; } = 0.5f;

    public static InputBinding ForKey(KeyCode key, float value = 1f) =>
        new() { Source = BindingSource.Key, Key = key, Value = value };

    public static InputBinding ForButton(int button, int gamepad = -1, float value = 1f) =>
        new() { Source = BindingSource.GamepadButton, Index = button, Gamepad = gamepad, Value = value };

    /// <summary>A centred axis, -1..1.</summary>
    public static InputBinding ForAxis(int axis, bool invert = false, float deadZone = 0.1f, int gamepad = -1) =>
        new() { Source = BindingSource.GamepadAxis, Index = axis, Invert = invert, DeadZone = deadZone, Gamepad = gamepad };

    /// <summary>A pedal or trigger whose raw travel -1 (released) .. 1 (pressed) reads 0..1.</summary>
    public static InputBinding ForPedal(int axis, bool invert = false, float deadZone = 0.05f, int gamepad = -1) =>
        new()
        {
            Source = BindingSource.GamepadAxis, Index = axis, Invert = invert, DeadZone = deadZone, Gamepad = gamepad,
            InputMin = -1f, InputMax = 1f, OutputMin = 0f, OutputMax = 1f,
        };

    public InputBinding Clone() => (InputBinding)MemberwiseClone();

    /// <summary>The axis value for a raw controller reading.</summary>
    public float MapAxis(float raw)
    {
        if (!float.IsFinite(raw)) return 0f;
        float r = Invert ? -raw : raw;
        float span = InputMax - InputMin;
        float t = span == 0f || !float.IsFinite(span) ? 0f : Math.Clamp((r - InputMin) / span, 0f, 1f);
        float v = OutputMin + t * (OutputMax - OutputMin);
        float full = MathF.Max(MathF.Abs(OutputMin), MathF.Abs(OutputMax));
        float dz = Math.Clamp(DeadZone, 0f, 0.99f);
        if (full > 0f && dz > 0f)
        {
            float a = MathF.Abs(v) / full;
            v = a < dz ? 0f : MathF.Sign(v) * full * (a - dz) / (1f - dz);
        }
        return float.IsFinite(v) ? v : 0f;
    }

    /// <summary>Short text for a bindings screen: "LeftShift", "Botão 3", "Eixo 2-".</summary>
    public string DisplayName => Source switch
    {
        BindingSource.Key => KeyNames.Name(Key),
        BindingSource.GamepadButton => $"Botão {Index}",
        _ => $"Eixo {Index}{(Invert ? "-" : "+")}",
    };

    public override string ToString() => Source switch
    {
        BindingSource.Key => $"Key {KeyNames.Name(Key)}",
        BindingSource.GamepadButton => $"Button {Index} (pad {Gamepad})",
        _ => $"Axis {Index}{(Invert ? " inverted" : "")} {InputMin}..{InputMax} -> {OutputMin}..{OutputMax} (pad {Gamepad})",
    };
}

/// <summary>An action's or axis's bindings, as stored.</summary>
public sealed class InputActionData
{
    public string Name { get; set; } = "";
    /// <summary>An axis reads a value; a button action is read pressed/released. Both can be read either way.</summary>
    public bool IsAxis { get; set; }
    public List<InputBinding> Bindings { get; set; } = new();

    public InputActionData Clone() => new() { Name = Name, IsAxis = IsAxis, Bindings = Bindings.Select(b => b.Clone()).ToList() };
}

/// <summary>All of player one's actions; what a bindings file will hold.</summary>
public sealed class InputBindingsData
{
    public List<InputActionData> Actions { get; set; } = new();
}
