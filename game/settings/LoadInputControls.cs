using LinhaViva.Platform;
using LinhaViva.Platform.Input;
using LinhaViva.Platform.Services;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Settings;

/// <summary>
/// The game's 28 stored keyboard keys: one string field per settings key, each shown in the
/// label of the same name prefixed with "text" when the controls screen has one. The stored keys
/// drive the controller-input manager too: whenever a field holds a valid key name, the keyboard
/// binding of the action it labels is that key (its controller bindings stay), so a key changed
/// on the options screen changes driving.
/// </summary>
public sealed class LoadInputControls : Behaviour
{
    public string AcelerarTeclado = "", FrearTeclado = "", VirarEsquerda = "", VirarDireita = "";
    public string Embreagem = "", OnOffMotor = "", OnOffHandbrake = "", OlharEsquerda = "", OlharDireita = "";
    public string SinalLight = "", LuzesBus = "", LuzInterna = "", PiscaDir = "", PiscaEsq = "", PiscaAlerta = "";
    public string Buzina = "", MarchaDrive = "", MarchaNeutral = "", MarchaRe = "", Limpadores = "";
    public string AjusteBanco = "", Letreiro = "", SairDoBus = "";
    public string Porta1 = "", Porta2 = "", Porta3 = "", Porta4 = "", Porta5 = "";

    public Label? textAcelerarTeclado, textFrearTeclado, textVirarEsquerda, textVirarDireita;
    public Label? textEmbreagem, textOnOffMotor, textOnOffHandbrake, textOlharEsquerda, textOlharDireita;
    public Label? textSinalLight, textLuzesBus, textLuzInterna, textPiscaDir, textPiscaEsq, textPiscaAlerta;
    public Label? textBuzina, textMarchaDrive, textMarchaNeutral, textMarchaRe, textLimpadores;
    public Label? textAjusteBanco, textLetreiro, textSairDoBus;
    public Label? textPorta1, textPorta2, textPorta3, textPorta4, textPorta5;

    /// <summary>True when a game controller was connected on the first frame.</summary>
    public bool joystickUsed;
    /// <summary>Names of the controllers connected on the first frame.</summary>
    public List<string> names = new();
    /// <summary>Name of the last key that went down / up, as the key table names it.</summary>
    public string keyPressed = "", keyPressedUp = "";
    public bool keyDetected, keyDetectedUp;
    /// <summary>True on the menu scene's instance, which does not watch the controllers.</summary>
    public bool isMenu;
    /// <summary>Run <see cref="VerifyControls"/> on the first frame, so the manager follows the stored keys from the start.</summary>
    public bool verifyOnStart = true;

    /// <summary>The fields in the order of <see cref="KeyBindingKeys.All"/>.</summary>
    private static readonly Slot[] Slots =
    {
        new("AcelerarTeclado", c => c.AcelerarTeclado, (c, v) => c.AcelerarTeclado = v, c => c.textAcelerarTeclado),
        new("FrearTeclado", c => c.FrearTeclado, (c, v) => c.FrearTeclado = v, c => c.textFrearTeclado),
        new("VirarEsquerda", c => c.VirarEsquerda, (c, v) => c.VirarEsquerda = v, c => c.textVirarEsquerda),
        new("VirarDireita", c => c.VirarDireita, (c, v) => c.VirarDireita = v, c => c.textVirarDireita),
        new("Embreagem", c => c.Embreagem, (c, v) => c.Embreagem = v, c => c.textEmbreagem),
        new("OnOffMotor", c => c.OnOffMotor, (c, v) => c.OnOffMotor = v, c => c.textOnOffMotor),
        new("OnOffHandbrake", c => c.OnOffHandbrake, (c, v) => c.OnOffHandbrake = v, c => c.textOnOffHandbrake),
        new("OlharEsquerda", c => c.OlharEsquerda, (c, v) => c.OlharEsquerda = v, c => c.textOlharEsquerda),
        new("OlharDireita", c => c.OlharDireita, (c, v) => c.OlharDireita = v, c => c.textOlharDireita),
        new("SinalLight", c => c.SinalLight, (c, v) => c.SinalLight = v, c => c.textSinalLight),
        new("LuzesBus", c => c.LuzesBus, (c, v) => c.LuzesBus = v, c => c.textLuzesBus),
        new("LuzInterna", c => c.LuzInterna, (c, v) => c.LuzInterna = v, c => c.textLuzInterna),
        new("PiscaDir", c => c.PiscaDir, (c, v) => c.PiscaDir = v, c => c.textPiscaDir),
        new("PiscaEsq", c => c.PiscaEsq, (c, v) => c.PiscaEsq = v, c => c.textPiscaEsq),
        new("PiscaAlerta", c => c.PiscaAlerta, (c, v) => c.PiscaAlerta = v, c => c.textPiscaAlerta),
        new("Buzina", c => c.Buzina, (c, v) => c.Buzina = v, c => c.textBuzina),
        new("MarchaDrive", c => c.MarchaDrive, (c, v) => c.MarchaDrive = v, c => c.textMarchaDrive),
        new("MarchaNeutral", c => c.MarchaNeutral, (c, v) => c.MarchaNeutral = v, c => c.textMarchaNeutral),
        new("MarchaRe", c => c.MarchaRe, (c, v) => c.MarchaRe = v, c => c.textMarchaRe),
        new("Limpadores", c => c.Limpadores, (c, v) => c.Limpadores = v, c => c.textLimpadores),
        new("AjusteBanco", c => c.AjusteBanco, (c, v) => c.AjusteBanco = v, c => c.textAjusteBanco),
        new("Letreiro", c => c.Letreiro, (c, v) => c.Letreiro = v, c => c.textLetreiro),
        new("SairDoBus", c => c.SairDoBus, (c, v) => c.SairDoBus = v, c => c.textSairDoBus),
        new("Porta1", c => c.Porta1, (c, v) => c.Porta1 = v, c => c.textPorta1),
        new("Porta2", c => c.Porta2, (c, v) => c.Porta2 = v, c => c.textPorta2),
        new("Porta3", c => c.Porta3, (c, v) => c.Porta3 = v, c => c.textPorta3),
        new("Porta4", c => c.Porta4, (c, v) => c.Porta4 = v, c => c.textPorta4),
        new("Porta5", c => c.Porta5, (c, v) => c.Porta5 = v, c => c.textPorta5),
    };

    /// <summary>The settings keys of the fields, in field order.</summary>
    public static IEnumerable<string> FieldKeys => Slots.Select(s => s.Key);

    /// <summary>The value of the field of a stored key ("" for an unknown key).</summary>
    public string Get(string storedKey) => Array.Find(Slots, s => s.Key == storedKey)?.Read(this) ?? "";

    protected override void Start()
    {
        names = Engine.Input.ConnectedGamepads.Select(p => Engine.Input.GamepadName(p)).ToList();
        joystickUsed = names.Count > 0;
        if (verifyOnStart) VerifyControls();
    }

    protected override void Update()
    {
        if (!isMenu && Engine.Input.ConnectedGamepads.Count > 0) detectPressedKeyOrButton();
    }

    /// <summary>After the first-run set-up only reads the stored keys; before it writes the defaults.</summary>
    public void VerifyControls()
    {
        if (Engine.Settings.GetInt(SettingsKeys.OneExperienceGame) == 1) LoadControls();
        else DefaultControls();
    }

    /// <summary>Reads the 28 keys into the fields, refreshes the labels and points the manager's keyboard bindings at them.</summary>
    public void LoadControls()
    {
        foreach (var s in Slots) s.Write(this, Engine.Settings.GetString(s.Key));
        AtualizeInputs();
        FollowStoredKeys();
    }

    /// <summary>Sets and stores the 28 default keys, refreshes the labels and the manager's keyboard bindings.</summary>
    public void DefaultControls()
    {
        foreach (var (key, def) in KeyBindingKeys.All)
        {
            var slot = Array.Find(Slots, s => s.Key == key);
            if (slot == null) continue;
            slot.Write(this, def);
            Engine.Settings.SetString(key, def);
        }
        AtualizeInputs();
        FollowStoredKeys();
    }

    /// <summary>Shows each field in its label; labels that are not there are left out.</summary>
    public void AtualizeInputs()
    {
        foreach (var s in Slots)
            if (s.Label(this) is { } label) label.Text = s.Read(this);
    }

    /// <summary>Notes the keys that went down and up this frame; when several did, the last in key-table order stays.</summary>
    public void detectPressedKeyOrButton()
    {
        var input = Engine.Input;
        foreach (var k in KeyNames.All)
        {
            if (input.GetKeyDown(k)) { keyPressed = KeyNames.Name(k); keyDetected = true; }
            if (input.GetKeyUp(k)) { keyPressedUp = KeyNames.Name(k); keyDetectedUp = true; }
        }
    }

    private void FollowStoredKeys()
    {
        var actions = Engine.Input.Actions;
        foreach (var s in Slots) FollowStoredKey(actions, s.Key, s.Read(this), Engine.Log);
    }

    /// <summary>
    /// Makes the keyboard binding of the action that <paramref name="storedKey"/> labels the key
    /// <paramref name="keyName"/>, keeping the action's controller bindings. An empty value (nothing
    /// stored yet) changes nothing; a value that is not a key name changes nothing and logs a line.
    /// Returns true when the binding now follows the key.
    /// </summary>
    public static bool FollowStoredKey(InputActions actions, string storedKey, string? keyName, ILog? log)
    {
        var action = DefaultBindings.ActionOfStoredKey(storedKey);
        if (action == null || string.IsNullOrEmpty(keyName)) return false;
        if (!KeyNames.TryParse(keyName, out var key))
        {
            log?.Warn($"Stored key {storedKey} holds '{keyName}', which is no key name; '{action}' keeps its key");
            return false;
        }
        if (!actions.IsDefined(action)) actions.DefineButton(action, DefaultBindings.For(action).ToArray());

        // The new key takes the place of the first keyboard binding; other keyboard bindings go, pads stay.
        var old = actions.GetBindings(action);
        var updated = new List<InputBinding>(old.Count + 1);
        bool placed = false;
        foreach (var b in old)
        {
            if (b.Source != BindingSource.Key) { updated.Add(b); continue; }
            if (placed) continue;
            var nb = b.Clone();
            nb.Key = key;
            updated.Add(nb);
            placed = true;
        }
        if (!placed) updated.Insert(0, InputBinding.ForKey(key));
        actions.SetBindings(action, updated);
        return true;
    }

    private sealed class Slot
    {
        public Slot(string key, Func<LoadInputControls, string> read, Action<LoadInputControls, string> write, Func<LoadInputControls, Label?> label)
        {
            Key = key;
            Read = read;
            Write = write;
            Label = label;
        }

        public readonly string Key;
        public readonly Func<LoadInputControls, string> Read;
        public readonly Action<LoadInputControls, string> Write;
        public readonly Func<LoadInputControls, Label?> Label;
    }
}
