using LinhaViva.Platform.Input;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Settings;

/// <summary>
/// Rebinding on the control pages: capture the next key (keyboard page) or controller button or
/// axis (controller page) for one action, warn when another action already uses it, and keep the
/// manager's bindings file and the 28 stored keys in step after every change.
/// </summary>
/// <remarks>
/// A clash is not applied until the player confirms it; confirming swaps, so the other action takes
/// this one's previous key and no action is left without one.
/// </remarks>
public sealed class BindingsEditor
{
    /// <summary>Keys the game keeps for itself: pause, statistics, the camera and debug digits, the window keys.</summary>
    public static readonly IReadOnlySet<KeyCode> Reserved = new HashSet<KeyCode>
    {
        KeyCode.Escape, KeyCode.F3, KeyCode.F8, KeyCode.F9, KeyCode.F10,
        KeyCode.Alpha0, KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4,
        KeyCode.Alpha5, KeyCode.Alpha6, KeyCode.Alpha7, KeyCode.Alpha8, KeyCode.Alpha9,
    };

    private readonly InputActions _actions;
    private readonly ISettingsStore _settings;
    private readonly IDataFolder _data;
    private readonly int _example;
    private readonly ILog? _log;
    private BindingCapture? _capture;

    public BindingsEditor(InputActions actions, ISettingsStore settings, IDataFolder data, int example, ILog? log)
    {
        _actions = actions;
        _settings = settings;
        _data = data;
        _example = example;
        _log = log;
    }

    /// <summary>The action being captured, or null.</summary>
    public string? Capturing { get; private set; }
    /// <summary>True while the capture is for the controller.</summary>
    public bool CapturingPad { get; private set; }
    /// <summary>A captured binding that another action already uses, waiting for the player's answer.</summary>
    public (string Action, InputBinding Binding, string Other)? PendingClash { get; private set; }
    /// <summary>What the page says about the last step (empty for nothing).</summary>
    public string Message { get; private set; } = "";
    /// <summary>True on the frame a capture ended by Escape, so the page does not also treat it as "back".</summary>
    public bool CancelledThisFrame { get; private set; }

    public bool Busy => Capturing != null || PendingClash != null;

    /// <summary>Waits for the next key for <paramref name="action"/>.</summary>
    public void BeginKey(string action) => Begin(action, pad: false);

    /// <summary>Waits for the next controller button or axis movement for <paramref name="action"/>.</summary>
    public void BeginPad(string action) => Begin(action, pad: true);

    private void Begin(string action, bool pad)
    {
        PendingClash = null;
        if (!_actions.IsDefined(action)) return;
        Capturing = action;
        CapturingPad = pad;
        var sources = pad ? CaptureSources.GamepadButtons | CaptureSources.GamepadAxes : CaptureSources.Keys;
        if (IsAxis(action)) sources = CaptureSources.GamepadAxes | CaptureSources.GamepadButtons;
        _capture = _actions.BeginCapture(sources);
        Message = pad
            ? "MOVA O EIXO OU APERTE O BOTÃO PARA " + ActionNames.TextOf(action) + " (ESC CANCELA)"
            : "APERTE A TECLA PARA " + ActionNames.TextOf(action) + " (ESC CANCELA)";
    }

    public void Cancel()
    {
        if (!Busy) return;
        _capture?.Cancel();
        _capture = null;
        Capturing = null;
        PendingClash = null;
        Message = "ALTERAÇÃO CANCELADA";
    }

    /// <summary>Called every frame by the page; applies a finished capture.</summary>
    public void Update()
    {
        CancelledThisFrame = false;
        if (_capture == null || !_capture.IsDone || Capturing == null) return;
        var c = _capture;
        var action = Capturing;
        _capture = null;
        Capturing = null;
        if (c.IsCancelled || c.Result == null)
        {
            CancelledThisFrame = true;
            Message = "ALTERAÇÃO CANCELADA";
            return;
        }
        Offer(action, c.Result);
    }

    /// <summary>Puts a captured binding on an action, or holds it back as a clash. Returns true when applied.</summary>
    public bool Offer(string action, InputBinding binding)
    {
        if (binding.Source == BindingSource.Key && Reserved.Contains(binding.Key))
        {
            Message = "A TECLA " + KeyNames.Name(binding.Key) + " É RESERVADA PELO JOGO. ESCOLHA OUTRA.";
            return false;
        }
        var other = UserOf(binding, action);
        if (other != null)
        {
            PendingClash = (action, binding, other);
            Message = (binding.Source == BindingSource.Key ? "A TECLA " : "O CONTROLE ") + binding.DisplayName.ToUpperInvariant()
                + " JÁ É USADO EM " + ActionNames.TextOf(other) + ". TROCAR OS DOIS?";
            return false;
        }
        Put(action, binding);
        Message = ActionNames.TextOf(action) + ": " + binding.DisplayName.ToUpperInvariant();
        Save();
        return true;
    }

    /// <summary>The player confirmed a clash: the other action takes this one's old binding of the same kind.</summary>
    public void ConfirmClash()
    {
        if (PendingClash is not { } p) return;
        PendingClash = null;
        bool key = p.Binding.Source == BindingSource.Key;
        var old = Kind(p.Action, key).FirstOrDefault();
        var rest = _actions.GetBindings(p.Other).Where(b => !Same(b, p.Binding)).Select(b => b.Clone()).ToList();
        if (old != null) rest.Insert(key ? 0 : rest.Count, old.Clone());
        _actions.SetBindings(p.Other, rest);
        Put(p.Action, p.Binding);
        StoreKeyOf(p.Other);
        Message = "TROCADO: " + ActionNames.TextOf(p.Action) + " E " + ActionNames.TextOf(p.Other);
        Save();
    }

    public void DeclineClash()
    {
        if (PendingClash == null) return;
        PendingClash = null;
        Message = "ALTERAÇÃO CANCELADA";
    }

    /// <summary>The built-in bindings for every action and the 28 default keys, saved.</summary>
    public void RestoreDefaults()
    {
        Cancel();
        DefaultBindings.Apply(_actions);
        foreach (var (key, def) in KeyBindingKeys.All) _settings.SetString(key, def);
        Message = "PADRÕES RESTAURADOS";
        Save();
    }

    public bool Save()
    {
        bool ok = BindingsFile.Save(_actions, _data, _example, _log);
        _settings.Flush();
        if (!ok) Message = "NÃO FOI POSSÍVEL SALVAR OS CONTROLES";
        return ok;
    }

    /// <summary>The keyboard key shown for an action ("—" when it has none).</summary>
    public string KeyText(string action) => Kind(action, key: true).FirstOrDefault()?.DisplayName ?? "—";

    /// <summary>The controller button or axis shown for an action ("—" when it has none).</summary>
    public string PadText(string action)
    {
        var pads = Kind(action, key: false).Select(b => b.DisplayName).ToList();
        return pads.Count == 0 ? "—" : string.Join(" / ", pads);
    }

    /// <summary>The other button action (or axis, for an axis) already using this binding, or null.</summary>
    public string? UserOf(InputBinding binding, string except)
    {
        bool axis = IsAxis(except);
        foreach (var name in _actions.Names)
        {
            if (name == except || IsAxis(name) != axis) continue;
            if (_actions.GetBindings(name).Any(b => Same(b, binding))) return name;
        }
        return null;
    }

    private bool IsAxis(string name) => _actions.ToData().Actions.FirstOrDefault(a => a.Name == name)?.IsAxis ?? false;

    private static bool Same(InputBinding a, InputBinding b) => a.Source == b.Source && a.Source switch
    {
        BindingSource.Key => a.Key == b.Key,
        BindingSource.GamepadButton => a.Index == b.Index,
        _ => a.Index == b.Index && a.Invert == b.Invert,
    };

    private IEnumerable<InputBinding> Kind(string action, bool key) =>
        _actions.GetBindings(action).Where(b => (b.Source == BindingSource.Key) == key);

    /// <summary>A key takes the place of the action's keyboard keys; a controller binding that of its controller ones.</summary>
    private void Put(string action, InputBinding binding)
    {
        bool key = binding.Source == BindingSource.Key;
        var b = binding.Clone();
        if (!key && !IsAxis(action) && b.Source == BindingSource.GamepadAxis && b.PressThreshold <= 0f) b.PressThreshold = 0.5f;
        var list = _actions.GetBindings(action).Where(x => (x.Source == BindingSource.Key) != key).Select(x => x.Clone()).ToList();
        if (key) list.Insert(0, b);
        else list.Add(b);
        _actions.SetBindings(action, list);
        StoreKeyOf(action);
    }

    /// <summary>Writes the stored key of an action that has one, so the keyboard list and the manager agree.</summary>
    private void StoreKeyOf(string action)
    {
        foreach (var (stored, a) in DefaultBindings.StoredKeyActions)
        {
            if (a != action) continue;
            var k = Kind(action, key: true).FirstOrDefault();
            _settings.SetString(stored, k != null ? KeyNames.Name(k.Key) : "");
        }
    }
}
