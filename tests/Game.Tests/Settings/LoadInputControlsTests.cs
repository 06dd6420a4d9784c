/*
 * Exercises LoadInputControls, the component that reads stored key names into fields and labels
 * and puts those keys in place of the keyboard keys of the input actions. Scene prepares the
 * engine, adds the component and runs its first frame; the OneExperienceGame setting then decides
 * whether defaults are written or stored names only read. Press and Release change one key and
 * tick, while SetByName leaves the tick to its caller so that several keys can change together.
 * The component's own key detection is checked towards the end.
 */
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Input;
using LinhaViva.Platform.Services;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Tests.Settings;

public class LoadInputControlsTests
{
    private const float Dt = 1 / 60f;

    private static (Engine Engine, LoadInputControls Controls) Scene(bool verifyOnStart = true, Action<Engine>? before = null)
    {
        var e = new Engine(EngineServices.ForTests());
        DefaultBindings.Apply(e.Input.Actions);
        // Settings, bindings and pads have to be prepared before the component exists, because its
        // first frame reads them.
        before?.Invoke(e);
        var c = e.CreateObject("InputControls").AddComponent<LoadInputControls>();
        // Set between AddComponent and Tick: the component starts inside the Tick, so the flag is
        // in place in time. With false, the store stays empty until VerifyControls is called.
        c.verifyOnStart = verifyOnStart;
        e.Tick(Dt); // first frame
        return (e, c);
    }

    private static void Press(Engine e, KeyCode k)
    {
        e.Input.SetKeyState(k, true);
        e.Tick(Dt);
    }

    private static void Release(Engine e, KeyCode k)
    {
        e.Input.SetKeyState(k, false);
        e.Tick(Dt);
    }

    [Fact]
    public void VerifyControls_on_a_fresh_store_writes_the_28_defaults_then_after_first_run_only_reads()
    {
        var (e, c) = Scene(verifyOnStart: false);
        c.textVirarEsquerda = new Label();
        c.textPorta5 = new Label();
        Assert.All(KeyBindingKeys.All, k => Assert.False(e.Settings.HasKey(k.Key)));

        c.VerifyControls();
        foreach (var (key, def) in KeyBindingKeys.All)
        {
            Assert.Equal(def, e.Settings.GetString(key));
            Assert.Equal(def, c.Get(key));
        }
        Assert.Equal("A", c.textVirarEsquerda.Text);
        Assert.Equal("F5", c.textPorta5.Text);

        // After the first-run set-up the player's choices are read, never overwritten.
        e.Settings.SetInt(SettingsKeys.OneExperienceGame, 1);
        e.Settings.SetString("VirarEsquerda", "J");
        e.Settings.SetString("Porta5", "Keypad0");
        c.VerifyControls();
        Assert.Equal("J", e.Settings.GetString("VirarEsquerda"));
        Assert.Equal("J", c.VirarEsquerda);
        Assert.Equal("Keypad0", c.textPorta5.Text);
        Assert.Equal("W", c.AcelerarTeclado);
    }

    [Fact]
    public void The_fields_follow_the_stored_key_table_in_order()
    {
        // Compares order as well as content, so a key moved in one list and not in the other
        // fails.
        Assert.Equal(KeyBindingKeys.All.Select(k => k.Key), LoadInputControls.FieldKeys);
    }

    [Fact]
    public void A_changed_stored_key_drives_the_action_and_its_old_key_no_longer_does()
    {
        var (e, _) = Scene(before: en =>
        {
            // Marks the first run as done so that the start-up check reads J instead of writing
            // the default A over it.
            en.Settings.SetInt(SettingsKeys.OneExperienceGame, 1);
            foreach (var (key, def) in KeyBindingKeys.All) en.Settings.SetString(key, def);
            en.Settings.SetString("VirarEsquerda", "J");
        });
        var actions = e.Input.Actions;

        Press(e, KeyCode.A);
        Assert.False(actions.GetButton("VirarEsqTeclado"));
        Release(e, KeyCode.A);

        Press(e, KeyCode.J);
        Assert.True(actions.GetButtonDown("VirarEsqTeclado"));
        Release(e, KeyCode.J);
        Assert.True(actions.GetButtonUp("VirarEsqTeclado"));

        // The controller bindings of the action stay.
        e.Input.SetGamepad(0, true);
        e.Input.SetGamepadButton(0, 14, true);
        e.Tick(Dt);
        Assert.True(actions.GetButtonDown("VirarEsqTeclado"));
        // An unchanged count shows that J took the place of A; adding it beside A would give one
        // binding more.
        Assert.Equal(DefaultBindings.For("VirarEsqTeclado").Count, actions.GetBindings("VirarEsqTeclado").Count);
    }

    [Fact]
    public void Stored_keys_win_over_the_keyboard_key_of_a_bindings_file()
    {
        var e = new Engine(EngineServices.ForTests());
        DefaultBindings.Apply(e.Input.Actions);
        // Gives the first engine a key and a button to save: G is to lose against the stored Y,
        // button 9 is to survive.
        e.Input.Actions.SetBindings("Buzina", new[] { InputBinding.ForKey(KeyCode.G), InputBinding.ForButton(9) });
        BindingsFile.Save(e.Input.Actions, e.Data, 1, e.Log);

        // Shares the first engine's Data, so Install finds the file just saved, while the settings
        // are seeded separately below.
        var e2 = new Engine(new EngineServices { TestDoubles = true, Data = e.Data });
        DefaultBindings.Install(e2.Input.Actions, e2.Data, 1, e2.Log);
        e2.Settings.SetInt(SettingsKeys.OneExperienceGame, 1);
        e2.Settings.SetString("Buzina", "Y");
        e2.CreateObject("InputControls").AddComponent<LoadInputControls>();
        e2.Tick(Dt);

        var b = e2.Input.Actions.GetBindings("Buzina");
        Assert.Equal(new[] { KeyCode.Y }, b.Where(x => x.Source == BindingSource.Key).Select(x => x.Key));
        Assert.Equal(new[] { 9 }, b.Where(x => x.Source == BindingSource.GamepadButton).Select(x => x.Index));
    }

    /// <summary>
    /// Names must match exactly. Enum.TryParse would accept " A" and "12", so a plain enum parse is
    /// not enough to pass these rows.
    /// </summary>
    [Theory]
    [InlineData("Banana")]
    [InlineData("a")]        // names are case-sensitive
    [InlineData(" A")]
    [InlineData("None")]
    [InlineData("12")]
    public void An_invalid_stored_name_keeps_the_default_and_logs_a_line(string stored)
    {
        var (e, _) = Scene(before: en =>
        {
            en.Settings.SetInt(SettingsKeys.OneExperienceGame, 1);
            foreach (var (key, def) in KeyBindingKeys.All) en.Settings.SetString(key, def);
            en.Settings.SetString("VirarEsquerda", stored);
        });
        Press(e, KeyCode.A);
        Assert.True(e.Input.Actions.GetButtonDown("VirarEsqTeclado"));
        // One line, holding both the stored key and the action it belongs to; a second warning for
        // the same key would fail.
        var lines = ((MemoryLog)e.Log).Lines.Where(l => l.Contains("VirarEsquerda")).ToList();
        Assert.Single(lines);
        Assert.Contains("VirarEsqTeclado", lines[0]);
    }

    [Fact]
    public void Keys_never_stored_leave_the_built_in_bindings_without_complaint()
    {
        // The driving scene may mark the first run done before any key was written.
        var (e, c) = Scene(before: en => en.Settings.SetInt(SettingsKeys.OneExperienceGame, 1));
        // A missing key reads as an empty name, which is treated apart from an invalid one: the
        // default A stays and nothing is logged.
        Assert.Equal("", c.VirarEsquerda);
        Press(e, KeyCode.A);
        Assert.True(e.Input.Actions.GetButtonDown("VirarEsqTeclado"));
        Assert.Empty(((MemoryLog)e.Log).Lines);
    }

    [Theory]
    // keys going down in one frame, the name that stays
    [InlineData(new[] { "W", "Alpha1" }, "Alpha1")]
    [InlineData(new[] { "Alpha1", "W" }, "Alpha1")]            // the order they were pressed in does not count
    [InlineData(new[] { "KeypadEnter", "LeftShift" }, "LeftShift")]
    [InlineData(new[] { "JoystickButton3", "Z", "KeypadEnter" }, "JoystickButton3")]
    [InlineData(new[] { "KeypadEnter" }, "KeypadEnter")]
    public void Detect_keeps_the_last_key_in_table_order(string[] keys, string expected)
    {
        var (e, c) = Scene(verifyOnStart: false);
        e.Input.SetGamepad(0, true);
        foreach (var k in keys) SetByName(e, k, true);
        e.Tick(Dt);
        // Called directly, so the result does not rest on the menu and controller conditions that
        // govern the per-frame watch.
        c.detectPressedKeyOrButton();
        Assert.Equal(expected, c.keyPressed);
        Assert.True(c.keyDetected);
        Assert.False(c.keyDetectedUp);

        // Releasing the keys together applies the same table order to the release: keyPressedUp
        // gets the winner's name.
        foreach (var k in keys) SetByName(e, k, false);
        e.Tick(Dt);
        c.detectPressedKeyOrButton();
        Assert.Equal(expected, c.keyPressedUp);
        Assert.True(c.keyDetectedUp);
    }

    [Theory]
    // menu instance, controller connected, watches keys
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void Each_frame_it_watches_keys_only_outside_the_menu_with_a_controller(bool isMenu, bool pad, bool watches)
    {
        var (e, c) = Scene(verifyOnStart: false);
        c.isMenu = isMenu;
        // The pad and the key change before the same Tick inside Press, and that one frame is
        // enough for the component to see both.
        e.Input.SetGamepad(0, pad, "Volante");
        Press(e, KeyCode.H);
        Assert.Equal(watches, c.keyDetected);
        Assert.Equal(watches ? "H" : "", c.keyPressed);
    }

    [Fact]
    public void The_first_frame_notes_the_connected_controllers()
    {
        var (_, none) = Scene(verifyOnStart: false);
        Assert.False(none.joystickUsed);
        Assert.Empty(none.names);

        var (_, two) = Scene(verifyOnStart: false, before: e =>
        {
            // Slot 1 is connected before slot 0, yet the names come out in slot order.
            e.Input.SetGamepad(1, true, "G27 Racing Wheel");
            e.Input.SetGamepad(0, true, "Xbox Controller");
            e.Tick(Dt); // connections count from the next frame
        });
        Assert.True(two.joystickUsed);
        Assert.Equal(new[] { "Xbox Controller", "G27 Racing Wheel" }, two.names);
    }

    private static void SetByName(Engine e, string name, bool down)
    {
        Assert.True(KeyNames.TryParse(name, out var k), name);
        if (KeyNames.IsJoystickButton(k)) e.Input.SetGamepadButton(0, k - KeyCode.JoystickButton0, down);
        else e.Input.SetKeyState(k, down);
    }
}
