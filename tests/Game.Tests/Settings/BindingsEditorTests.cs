/*
 * Exercises the rebinding of keys, controller buttons and axes from the pause menu, using
 * simulated input on a real engine. Each test builds a Rig, starts a capture on an action, feeds
 * it a key, button or axis, and then looks at the live bindings, the editor's message and, in some
 * tests, the stored settings and the bindings file. Input is set first and takes effect on the
 * next tick, so the order of set, tick and assert matters throughout. Actions are paused while the
 * menu is open, so tests that read an action's state close the menu first.
 */
using System.Text;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Input;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Tests.Settings;

public class BindingsEditorTests
{
    private const float Dt = 1 / 60f;

    /// <summary>
    /// One engine with the bindings, the stored-key loader and the pause menu in place. Disposing
    /// it and building another on the same data folder and settings stands for restarting the game.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly Engine E;
        public readonly PauseMenu Menu;
        public BindingsEditor Ed => Menu.editor!;

        /// <summary>
        /// The bindings are installed before the loader and the menu are created, and the closing
        /// tick lets both start before a test touches them. Arguments left null give the engine
        /// stores of its own, so such a rig begins from the defaults.
        /// </summary>
        public Rig(IDataFolder? data = null, ISettingsStore? settings = null)
        {
            E = new Engine(new EngineServices { TestDoubles = true, Data = data, Settings = settings });
            DefaultBindings.Install(E.Input.Actions, E.Data, 0, E.Log);
            E.CreateObject("InputControls").AddComponent<LoadInputControls>();
            Menu = (PauseMenu)E.CreateObject("PauseMenu").AddComponent(new PauseMenu());
            E.Tick(Dt);
            // The stored keys are written on a fresh store, then only read.
            E.Settings.SetInt(SettingsKeys.OneExperienceGame, 1);
        }

        /// <summary>
        /// Press and release each get a tick, so the press is seen for exactly one frame and the
        /// key is up again when the method returns.
        /// </summary>
        public void Tap(KeyCode k)
        {
            E.Input.SetKeyState(k, true);
            E.Tick(Dt);
            E.Input.SetKeyState(k, false);
            E.Tick(Dt);
        }

        public void Button(int b)
        {
            E.Input.SetGamepadButton(0, b, true);
            E.Tick(Dt);
            E.Input.SetGamepadButton(0, b, false);
            E.Tick(Dt);
        }

        /// <summary>Opens the pages and starts a capture, with the frame the capture ignores.</summary>
        public void Capture(string action, bool pad)
        {
            // The menu is opened only if it is closed, so one test can run several captures in a
            // row.
            if (!Menu.m_isOpen) Menu.Open();
            if (pad) Ed.BeginPad(action);
            else Ed.BeginKey(action);
            E.Tick(Dt);
        }

        /// <summary>
        /// Gives the first keyboard binding and throws if the action has none, so it also asserts
        /// that a key is bound.
        /// </summary>
        public string Key(string action) =>
            KeyNames.Name(E.Input.Actions.GetBindings(action).First(b => b.Source == BindingSource.Key).Key);

        /// <summary>
        /// Gives an empty array, not an error, when the action has no controller button.
        /// </summary>
        public int[] Pads(string action) =>
            E.Input.Actions.GetBindings(action).Where(b => b.Source == BindingSource.GamepadButton).Select(b => b.Index).ToArray();

        public void Dispose() => E.Dispose();
    }

    [Fact]
    public void A_captured_key_drives_the_action_and_is_stored_in_the_file_and_the_settings_key()
    {
        using var r = new Rig();
        r.Capture("AcelerarTeclado", pad: false);
        Assert.Equal("AcelerarTeclado", r.Ed.Capturing);
        r.Tap(KeyCode.UpArrow);
        Assert.Null(r.Ed.Capturing);
        Assert.Equal("UpArrow", r.Key("AcelerarTeclado"));
        Assert.Equal("UpArrow", r.E.Settings.GetString("AcelerarTeclado"));
        Assert.Equal("ACELERAR: UPARROW", r.Ed.Message);
        Assert.True(r.E.Data.FileExists(BindingsFile.PathFor(0)!));
        // The controller's trigger still accelerates.
        Assert.Contains(r.E.Input.Actions.GetBindings("AcelerarTeclado"), b => b.Source == BindingSource.GamepadAxis);

        // The menu has to close before the key is tried, because the action manager stays paused
        // while it is open.
        r.Menu.Close();
        r.E.Input.SetKeyState(KeyCode.UpArrow, true);
        r.E.Tick(Dt);
        Assert.True(r.E.Input.Actions.GetButton("AcelerarTeclado"));
        r.E.Input.SetKeyState(KeyCode.UpArrow, false);
        // W is the default key for this action. UpArrow is released first, so only W could still
        // press it.
        r.E.Input.SetKeyState(KeyCode.W, true);
        r.E.Tick(Dt);
        Assert.False(r.E.Input.Actions.GetButton("AcelerarTeclado"));
    }

    [Fact]
    public void Escape_cancels_a_capture_and_leaves_the_pages_where_they_were()
    {
        using var r = new Rig();
        r.Capture("FrearTeclado", pad: false);
        r.Menu.ChangeToEditKeyboardPage();
        // The capture is begun again after the page change, with a tick for the frame it ignores,
        // so Escape arrives while a capture is running.
        r.Ed.BeginKey("FrearTeclado");
        r.E.Tick(Dt);
        r.Tap(KeyCode.Escape);
        Assert.False(r.Ed.Busy);
        Assert.Equal("S", r.Key("FrearTeclado"));
        Assert.Equal("ALTERAÇÃO CANCELADA", r.Ed.Message);
        Assert.True(r.Menu.m_editKeyboardPage == null || r.Menu.m_isOpen);
        Assert.True(r.Menu.m_isOpen);
    }

    [Fact]
    public void A_key_in_use_asks_first_then_swaps_and_declining_changes_nothing()
    {
        using var r = new Rig();
        r.Capture("AcelerarTeclado", pad: false);
        r.Tap(KeyCode.S);
        // S already brakes, so the editor parks the change as a pending clash, and both actions
        // keep their keys until the player answers.
        Assert.Equal(("AcelerarTeclado", "FrearTeclado"), (r.Ed.PendingClash!.Value.Action, r.Ed.PendingClash.Value.Other));
        Assert.Equal("A TECLA S JÁ É USADO EM FREAR. TROCAR OS DOIS?", r.Ed.Message);
        Assert.Equal(("W", "S"), (r.Key("AcelerarTeclado"), r.Key("FrearTeclado")));
        r.Ed.DeclineClash();
        Assert.Equal(("W", "S"), (r.Key("AcelerarTeclado"), r.Key("FrearTeclado")));

        r.Capture("AcelerarTeclado", pad: false);
        r.Tap(KeyCode.S);
        r.Ed.ConfirmClash();
        // Confirming exchanges the two keys: throttle goes from W to S and brake from S to W. The
        // stored settings must follow the live bindings.
        Assert.Equal(("S", "W"), (r.Key("AcelerarTeclado"), r.Key("FrearTeclado")));
        Assert.Equal(("S", "W"), (r.E.Settings.GetString("AcelerarTeclado"), r.E.Settings.GetString("FrearTeclado")));
    }

    [Fact]
    public void Keys_the_game_keeps_for_itself_are_refused()
    {
        using var r = new Rig();
        r.Capture("Buzina", pad: false);
        r.Tap(KeyCode.Alpha1);
        Assert.Equal("H", r.Key("Buzina"));
        Assert.Contains("RESERVADA", r.Ed.Message);
    }

    [Fact]
    public void A_controller_button_is_captured_clashes_are_asked_and_restore_brings_every_default_back()
    {
        using var r = new Rig();
        r.E.Input.SetGamepad(0, true, "Volante Trovão GT");
        r.E.Tick(Dt);
        Assert.Equal(new[] { "Volante Trovão GT" }, r.Menu.ControllerNames());

        r.Capture("Buzina", pad: true);
        r.Button(10);
        Assert.Equal(new[] { 10 }, r.Pads("Buzina"));
        // Capturing a controller button replaces only the controller side; the keyboard key of the
        // same action stays.
        Assert.Equal("H", r.Key("Buzina"));

        // Button 3 reverses by default.
        r.Capture("Letreiro", pad: true);
        r.Button(3);
        Assert.Equal("MarchaRe", r.Ed.PendingClash!.Value.Other);
        r.Ed.ConfirmClash();
        Assert.Equal(new[] { 3 }, r.Pads("Letreiro"));
        // Here the other action ends up with no controller button at all, whereas in the key clash
        // both actions are left with a key.
        Assert.Empty(r.Pads("MarchaRe"));

        r.Capture("AcelerarTeclado", pad: false);
        r.Tap(KeyCode.UpArrow);
        r.Ed.RestoreDefaults();
        // The bindings are compared as text and in order, over buttons and axes alike, so a
        // restored action must match its default list exactly and not merely contain it.
        foreach (var a in DefaultBindings.Actions.Concat(DefaultBindings.Axes))
            Assert.Equal(DefaultBindings.For(a).Select(b => b.ToString()), r.E.Input.Actions.GetBindings(a).Select(b => b.ToString()));
        foreach (var (key, def) in KeyBindingKeys.All) Assert.Equal(def, r.E.Settings.GetString(key));
        Assert.Equal("PADRÕES RESTAURADOS", r.Ed.Message);
    }

    [Fact]
    public void A_moved_pedal_becomes_the_axis_of_the_wheel_action()
    {
        using var r = new Rig();
        r.E.Input.SetGamepad(0, true, "Pedaleira");
        // The pedal rests at -1 before the capture begins, so the later 0.4 counts as a movement
        // away from rest.
        r.E.Input.SetGamepadAxis(0, 3, -1f);
        r.E.Tick(Dt);
        r.Capture("FreioG27", pad: true);
        r.E.Input.SetGamepadAxis(0, 3, 0.4f);
        r.E.Tick(Dt);
        r.Menu.Close();
        r.E.Tick(Dt);
        var b = Assert.Single(r.E.Input.Actions.GetBindings("FreioG27"));
        Assert.Equal((BindingSource.GamepadAxis, 3), (b.Source, b.Index));
        // The range -1 to 1 is read as 0 to 1: (0.4 + 1) / 2 = 0.7, compared to one decimal.
        Assert.Equal(0.7f, r.E.Input.Actions.GetAxis("FreioG27"), 1);
    }

    [Fact]
    public void Bindings_survive_a_restart_and_a_file_with_an_unknown_action_or_key_keeps_the_rest()
    {
        var data = DataFolder.Temporary();
        try
        {
            ISettingsStore settings;
            using (var r = new Rig(data))
            {
                // The settings store is kept from the first engine and handed to the later ones,
                // since the file and the stored keys must both outlive it.
                settings = r.E.Settings;
                r.Capture("AcelerarTeclado", pad: false);
                r.Tap(KeyCode.UpArrow);
            }
            using (var r = new Rig(data, settings))
            {
                Assert.Equal("UpArrow", r.Key("AcelerarTeclado"));
                Assert.Equal("UpArrow", r.E.FindObjectOfType<LoadInputControls>()!.AcelerarTeclado);
            }

            // A hand-edited file: an action the game does not have and a key name that is no key.
            var path = BindingsFile.PathFor(0)!;
            // Both edits match the exact text that saving writes, so a change to the file's layout
            // has to be carried over here.
            var text = data.ReadAllText(path, BindingsFile.MaxBytes)
                .Replace("<action name=\"Buzina\">", "<action name=\"Teletransporte\"><key name=\"G\" /></action><action name=\"Buzina\">")
                .Replace("<key name=\"H\" />", "<key name=\"Hh\" />");
            data.WriteAllText(path, text);
            using (var r = new Rig(data, settings))
            {
                Assert.Equal("UpArrow", r.Key("AcelerarTeclado"));
                Assert.False(r.E.Input.Actions.IsDefined("Teletransporte"));
                // The horn's unusable key gives way to its stored key; its controller button stays.
                Assert.Equal("H", r.Key("Buzina"));
                Assert.Equal(new[] { 5 }, r.Pads("Buzina"));
                Assert.Equal("S", r.Key("FrearTeclado"));
            }
        }
        finally { data.DeleteTemporary(); }
    }

    [Fact]
    public void The_pause_action_opens_the_pages_pausing_the_manager_and_the_clock_until_closed()
    {
        using var r = new Rig();
        // Sets a known running speed, so that closing the menu can be seen to bring back 1 and not
        // just some other value.
        r.E.Time.TimeScale = 1f;
        r.Tap(KeyCode.Tab);
        Assert.True(r.Menu.m_isOpen);
        Assert.True(r.E.Input.Actions.Paused);
        Assert.Equal(0f, r.E.Time.TimeScale);
        // The action does not close it; a second open is refused while paused.
        r.Tap(KeyCode.Tab);
        Assert.True(r.Menu.m_isOpen);
        r.Menu.Close();
        Assert.False(r.E.Input.Actions.Paused);
        Assert.Equal(1f, r.E.Time.TimeScale);

        // Something other than the menu has paused the actions here, and Open must then leave the
        // menu closed.
        r.E.Input.Actions.Paused = true;
        r.Menu.Open();
        Assert.False(r.Menu.m_isOpen);
    }
}
