using LinhaViva.Platform.Input;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Settings;

/// <summary>
/// The built-in bindings of every driving action and wheel axis of player one. Keyboard keys of
/// the 28 stored bindings come from <see cref="KeyBindingKeys.All"/>; the others are chosen here
/// to stay clear of the fixed keys (F8, F9, F10, Escape), the scene's debug keys (digit row 0, 8
/// and 9) and the digit row 1..5, which is kept for camera keys. Each action has exactly one
/// keyboard key except the zoom pair, which also sits on the main-row "=" and "-" for keyboards
/// without a keypad.
/// </summary>
/// <remarks>
/// Controller buttons follow the platform's numbering: 0 A, 1 B, 2 X, 3 Y, 4 left bumper,
/// 5 right bumper, 6 back, 7 start, 8/9 stick clicks, 11-14 pad up/right/down/left; axes 0-1 left
/// stick, 2-3 right stick, 4-5 triggers resting at -1.
/// </remarks>
public static class DefaultBindings
{
    // Pad buttons and axes, by the platform's numbering.
    private const int PadA = 0, PadB = 1, PadX = 2, PadY = 3, BumperL = 4, BumperR = 5, Back = 6, StartButton = 7;
    private const int StickClickL = 8, StickClickR = 9, DpadUp = 11, DpadRight = 12, DpadDown = 13, DpadLeft = 14;
    private const int StickLX = 0, StickRX = 2, TriggerL = 4, TriggerR = 5;

    /// <summary>A trigger or stick counts as a pressed action from this far along its travel.</summary>
    public const float TriggerPress = 0.2f, StickPress = 0.5f;

    /// <summary>Stored settings key → the driving action whose keyboard key it holds, in the order of <see cref="KeyBindingKeys.All"/>.</summary>
    public static readonly IReadOnlyList<(string StoredKey, string Action)> StoredKeyActions = new (string, string)[]
    {
        ("AcelerarTeclado", "AcelerarTeclado"),
        ("FrearTeclado", "FrearTeclado"),
        ("VirarEsquerda", "VirarEsqTeclado"),
        ("VirarDireita", "VirarDirTeclado"),
        ("Embreagem", "Embreagem"),
        ("OnOffMotor", "MotorState"),
        ("OnOffHandbrake", "HandbrakeState"),
        ("OlharEsquerda", "OlharEsq"),
        ("OlharDireita", "OlharDir"),
        ("SinalLight", "SinalDeLuz"),
        ("LuzesBus", "LuzDoFarol"),
        ("LuzInterna", "LuzCabine"),
        ("PiscaDir", "SetaDir"),
        ("PiscaEsq", "SetaEsq"),
        ("PiscaAlerta", "PiscaAlerta"),
        ("Buzina", "Buzina"),
        ("MarchaDrive", "MarchaDrive"),
        ("MarchaNeutral", "MarchaNeutra"),
        ("MarchaRe", "MarchaRe"),
        ("Limpadores", "Limpador"),
        ("AjusteBanco", "AjustarBanco"),
        ("Letreiro", "Letreiro"),
        ("SairDoBus", "SairDoBus"),
        ("Porta1", "Porta1"),
        ("Porta2", "Porta2"),
        ("Porta3", "Porta3"),
        ("Porta4", "Porta4"),
        ("Porta5", "Porta5"),
    };

    /// <summary>Keyboard keys of the actions that have no stored key.</summary>
    private static readonly (string Action, KeyCode[] Keys)[] OtherKeys =
    {
        ("Porta6", new[] { KeyCode.F6 }),
        ("Porta7", new[] { KeyCode.F7 }),
        ("AbrirPortas23e4", new[] { KeyCode.T }),     // T for the tube-station doors
        ("AbrirPortas1a5", new[] { KeyCode.P }),      // P for every door
        ("FecharPortas", new[] { KeyCode.I }),
        ("Marcha1", new[] { KeyCode.Keypad1 }),
        ("Marcha2", new[] { KeyCode.Keypad2 }),
        ("Marcha3", new[] { KeyCode.Keypad3 }),
        ("Marcha4", new[] { KeyCode.Keypad4 }),
        ("Marcha5", new[] { KeyCode.Keypad5 }),
        ("AumentarZoom", new[] { KeyCode.KeypadPlus, KeyCode.Equals }),
        ("DiminuirZoom", new[] { KeyCode.KeypadMinus, KeyCode.Minus }),
        ("ModoVooState", new[] { KeyCode.V }),        // V for "voar"
        ("ReturnSteerBlocked", new[] { KeyCode.Z }),
        ("ReturnSteerCenter", new[] { KeyCode.X }),
        ("CentralCam", new[] { KeyCode.C }),
        ("PauseMenu", new[] { KeyCode.Tab }),          // Escape is the game's own pause key
    };

    /// <summary>The wheel and pedal axes the driving code reads.</summary>
    public static readonly IReadOnlyList<string> Axes = new[] { "AceleradorG27", "FreioG27", "VolanteG27", "EmbreagemG27" };

    /// <summary>Every button action the driving code and the pause screen read.</summary>
    public static IReadOnlyList<string> Actions { get; } =
        StoredKeyActions.Select(s => s.Action).Concat(OtherKeys.Select(o => o.Action)).ToArray();

    /// <summary>The action a stored settings key labels, or null.</summary>
    public static string? ActionOfStoredKey(string storedKey)
    {
        foreach (var (key, action) in StoredKeyActions) if (key == storedKey) return action;
        return null;
    }

    /// <summary>The built-in keyboard keys of an action (empty for an axis or an unknown name).</summary>
    public static IReadOnlyList<KeyCode> KeysOf(string action)
    {
        for (int i = 0; i < StoredKeyActions.Count; i++)
        {
            if (StoredKeyActions[i].Action != action) continue;
            return KeyNames.TryParse(KeyBindingKeys.All[i].DefaultKey, out var k) ? new[] { k } : Array.Empty<KeyCode>();
        }
        foreach (var (a, keys) in OtherKeys) if (a == action) return keys;
        return Array.Empty<KeyCode>();
    }

    /// <summary>The built-in bindings of an action or axis: its keyboard keys, then its controller bindings.</summary>
    public static IReadOnlyList<InputBinding> For(string name)
    {
        var list = KeysOf(name).Select(k => InputBinding.ForKey(k)).ToList();
        list.AddRange(PadBindings(name));
        return list;
    }

    private static IEnumerable<InputBinding> PadBindings(string name)
    {
        switch (name)
        {
            case "AcelerarTeclado": yield return Pressing(InputBinding.ForPedal(TriggerR), TriggerPress); break;
            case "FrearTeclado": yield return Pressing(InputBinding.ForPedal(TriggerL), TriggerPress); break;
            case "VirarEsqTeclado":
                yield return Pressing(InputBinding.ForAxis(StickLX, invert: true), StickPress);
                yield return InputBinding.ForButton(DpadLeft);
                break;
            case "VirarDirTeclado":
                yield return Pressing(InputBinding.ForAxis(StickLX), StickPress);
                yield return InputBinding.ForButton(DpadRight);
                break;
            case "OlharEsq": yield return Pressing(InputBinding.ForAxis(StickRX, invert: true), StickPress); break;
            case "OlharDir": yield return Pressing(InputBinding.ForAxis(StickRX), StickPress); break;
            case "HandbrakeState": yield return InputBinding.ForButton(PadA); break;
            case "FecharPortas": yield return InputBinding.ForButton(PadB); break;
            case "AbrirPortas1a5": yield return InputBinding.ForButton(PadX); break;
            case "MarchaRe": yield return InputBinding.ForButton(PadY); break;
            case "Embreagem": yield return InputBinding.ForButton(BumperL); break;
            case "Buzina": yield return InputBinding.ForButton(BumperR); break;
            case "MotorState": yield return InputBinding.ForButton(Back); break;
            case "PauseMenu": yield return InputBinding.ForButton(StartButton); break;
            case "LuzDoFarol": yield return InputBinding.ForButton(StickClickL); break;
            case "CentralCam": yield return InputBinding.ForButton(StickClickR); break;
            case "MarchaDrive": yield return InputBinding.ForButton(DpadUp); break;
            case "MarchaNeutra": yield return InputBinding.ForButton(DpadDown); break;

            case "AceleradorG27": yield return InputBinding.ForPedal(TriggerR); break;
            case "FreioG27": yield return InputBinding.ForPedal(TriggerL); break;
            case "VolanteG27": yield return InputBinding.ForAxis(StickLX, deadZone: 0.05f); break;
            // A pad has no clutch pedal: the clutch bumper gives the full pedal while held.
            case "EmbreagemG27": yield return InputBinding.ForButton(BumperL); break;
        }
    }

    private static InputBinding Pressing(InputBinding b, float threshold)
    {
        b.PressThreshold = threshold;
        return b;
    }

    /// <summary>Defines every action and axis with its built-in bindings, replacing what the manager had for them.</summary>
    public static void Apply(InputActions actions)
    {
        foreach (var a in Actions) actions.DefineButton(a, For(a).ToArray());
        foreach (var a in Axes) actions.DefineAxis(a, For(a).ToArray());
    }

    /// <summary>
    /// What a driving scene does when it starts: the built-in bindings, then the player's bindings
    /// file "/example_{N}/input_config.xml" over them when it exists.
    /// </summary>
    public static BindingsFileStatus Install(InputActions actions, IDataFolder data, int example, ILog? log)
    {
        Apply(actions);
        return BindingsFile.Load(actions, data, example, log);
    }
}
