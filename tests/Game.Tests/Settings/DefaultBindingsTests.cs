/*
 * Pins down the built-in bindings: which actions exist, which key, button or axis presses each,
 * and that one input presses one driving action only. Most tests start from WithDefaults, simulate
 * a single input, tick once and list the driving actions that are down. DrivingActions is the
 * shared yardstick for those checks, so it has to grow together with the defaults. The last test
 * covers the path through Install, where a saved player file is laid over the defaults.
 */
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Input;

namespace LinhaViva.Game.Tests.Settings;

public class DefaultBindingsTests
{
    private const float Dt = 1 / 60f;

    /// <summary>
    /// Applies the defaults alone, without reading a bindings file, so the results depend on
    /// nothing but the built-in table.
    /// </summary>
    private static Engine WithDefaults()
    {
        var e = new Engine(EngineServices.ForTests());
        DefaultBindings.Apply(e.Input.Actions);
        return e;
    }

    /// <summary>Every action name the bus, its hub and the pause screen read.</summary>
    private static readonly string[] DrivingActions =
    {
        "AcelerarTeclado", "FrearTeclado", "VirarEsqTeclado", "VirarDirTeclado", "MotorState", "HandbrakeState",
        "OlharEsq", "OlharDir", "SinalDeLuz", "LuzDoFarol", "LuzCabine", "SetaEsq", "SetaDir", "PiscaAlerta",
        "Buzina", "Limpador", "Embreagem", "MarchaDrive", "MarchaNeutra", "MarchaRe",
        "Marcha1", "Marcha2", "Marcha3", "Marcha4", "Marcha5",
        "Porta1", "Porta2", "Porta3", "Porta4", "Porta5", "Porta6", "Porta7",
        "AbrirPortas23e4", "AbrirPortas1a5", "FecharPortas", "AjustarBanco", "Letreiro",
        "AumentarZoom", "DiminuirZoom", "SairDoBus", "ModoVooState", "ReturnSteerBlocked", "ReturnSteerCenter",
        "CentralCam", "PauseMenu",
    };

    [Fact]
    public void Every_driving_action_is_a_button_with_a_key_and_the_four_wheel_axes_are_axes()
    {
        // ToDictionary throws on a repeated name, so an action defined twice fails right here.
        var data = WithDefaults().Input.Actions.ToData().Actions.ToDictionary(a => a.Name);
        foreach (var name in DrivingActions)
        {
            Assert.True(data.TryGetValue(name, out var a), name);
            Assert.False(a!.IsAxis, name);
            Assert.Contains(a.Bindings, b => b.Source == BindingSource.Key && KeyNames.IsKeyboardKey(b.Key));
        }
        foreach (var name in new[] { "AceleradorG27", "FreioG27", "VolanteG27", "EmbreagemG27" })
        {
            Assert.True(data.TryGetValue(name, out var a), name);
            Assert.True(a!.IsAxis, name);
        }
        // The named buttons plus the four axes must account for the whole table. An action added
        // to the defaults but not to DrivingActions breaks this count.
        Assert.Equal(DrivingActions.Length + 4, data.Count);
    }

    /// <summary>
    /// Each row pairs the name under which a key is stored with the action it presses; the two
    /// often differ, as with OnOffMotor and MotorState.
    /// </summary>
    [Theory]
    [InlineData("AcelerarTeclado", "AcelerarTeclado")]
    [InlineData("FrearTeclado", "FrearTeclado")]
    [InlineData("VirarEsquerda", "VirarEsqTeclado")]
    [InlineData("VirarDireita", "VirarDirTeclado")]
    [InlineData("Embreagem", "Embreagem")]
    [InlineData("OnOffMotor", "MotorState")]
    [InlineData("OnOffHandbrake", "HandbrakeState")]
    [InlineData("OlharEsquerda", "OlharEsq")]
    [InlineData("OlharDireita", "OlharDir")]
    [InlineData("SinalLight", "SinalDeLuz")]
    [InlineData("LuzesBus", "LuzDoFarol")]
    [InlineData("LuzInterna", "LuzCabine")]
    [InlineData("PiscaDir", "SetaDir")]
    [InlineData("PiscaEsq", "SetaEsq")]
    [InlineData("PiscaAlerta", "PiscaAlerta")]
    [InlineData("Buzina", "Buzina")]
    [InlineData("MarchaDrive", "MarchaDrive")]
    [InlineData("MarchaNeutral", "MarchaNeutra")]
    [InlineData("MarchaRe", "MarchaRe")]
    [InlineData("Limpadores", "Limpador")]
    [InlineData("AjusteBanco", "AjustarBanco")]
    [InlineData("Letreiro", "Letreiro")]
    [InlineData("SairDoBus", "SairDoBus")]
    [InlineData("Porta1", "Porta1")]
    [InlineData("Porta2", "Porta2")]
    [InlineData("Porta3", "Porta3")]
    [InlineData("Porta4", "Porta4")]
    [InlineData("Porta5", "Porta5")]
    public void The_default_of_each_stored_key_presses_the_action_it_labels(string storedKey, string action)
    {
        Assert.Equal(action, DefaultBindings.ActionOfStoredKey(storedKey));
        // Single throws if the stored key is missing or listed twice, so each row also checks that
        // the name is unique.
        var def = KeyBindingKeys.All.Single(k => k.Key == storedKey).DefaultKey;
        var e = WithDefaults();
        e.Input.SetKeyState(Parse(def), true);
        e.Tick(Dt);
        // GetButtonDown holds only on the frame of the press, which is why exactly one tick
        // separates it from the key change.
        Assert.True(e.Input.Actions.GetButtonDown(action));
        // ...and no other driving action: default keys never clash.
        Assert.Equal(new[] { action }, DrivingActions.Where(a => e.Input.Actions.GetButton(a)));
    }

    [Fact]
    public void No_two_actions_share_a_key_and_none_takes_a_fixed_debug_or_camera_key()
    {
        // Flattens the table to one pair per keyboard binding, so an action with two keys gives
        // two entries. Controller bindings are left out and may overlap.
        var keys = WithDefaults().Input.Actions.ToData().Actions
            .SelectMany(a => a.Bindings.Where(b => b.Source == BindingSource.Key).Select(b => (a.Name, b.Key)))
            .ToList();
        // The names of shared keys are collected rather than counted, so a failure shows which key
        // clashes.
        Assert.Empty(keys.GroupBy(k => k.Key).Where(g => g.Count() > 1).Select(g => KeyNames.Name(g.Key)));
        var reserved = new[]
        {
            KeyCode.F8, KeyCode.F9, KeyCode.F10, KeyCode.Escape,
            KeyCode.Alpha0, KeyCode.Alpha8, KeyCode.Alpha9,
            KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5,
        };
        Assert.Empty(keys.Where(k => reserved.Contains(k.Key)).Select(k => k.Name));
    }

    [Theory]
    // pad button held, action pressed
    [InlineData(0, "HandbrakeState")]
    [InlineData(1, "FecharPortas")]
    [InlineData(2, "AbrirPortas1a5")]
    [InlineData(3, "MarchaRe")]
    [InlineData(4, "Embreagem")]
    [InlineData(11, "MarchaDrive")]
    [InlineData(13, "MarchaNeutra")]
    [InlineData(7, "PauseMenu")]
    public void Controller_buttons_work_doors_gears_and_handbrake(int button, string action)
    {
        var e = WithDefaults();
        e.Input.SetGamepad(0, true);
        // A trigger axis at 0 reads as half pressed, so both triggers are put at rest before the
        // first tick. Otherwise throttle and brake could count as held, and the check for a single
        // pressed action would fail.
        RestPad(e);
        e.Tick(Dt);
        // With the pad connected and at rest nothing may be pressed, so whatever shows up after
        // the next tick comes from the button.
        Assert.DoesNotContain(DrivingActions, a => e.Input.Actions.GetButton(a));
        e.Input.SetGamepadButton(0, button, true);
        e.Tick(Dt);
        Assert.True(e.Input.Actions.GetButtonDown(action));
        Assert.Equal(new[] { action }, DrivingActions.Where(a => e.Input.Actions.GetButton(a)));
    }

    /// <summary>
    /// One stick axis serves two actions, told apart by sign: on axis 0, -0.9 steers left and 0.9
    /// steers right, and the opposite action must stay up.
    /// </summary>
    [Theory]
    // axis, raw value, action pressed
    [InlineData(5, 1f, "AcelerarTeclado")]   // right trigger
    [InlineData(4, 1f, "FrearTeclado")]      // left trigger
    [InlineData(0, -0.9f, "VirarEsqTeclado")]
    [InlineData(0, 0.9f, "VirarDirTeclado")]
    [InlineData(2, -0.9f, "OlharEsq")]
    [InlineData(2, 0.9f, "OlharDir")]
    public void Triggers_and_sticks_press_throttle_brake_steering_and_look(int axis, float raw, string action)
    {
        var e = WithDefaults();
        e.Input.SetGamepad(0, true);
        RestPad(e);
        e.Tick(Dt);
        e.Input.SetGamepadAxis(0, axis, raw);
        e.Tick(Dt);
        Assert.True(e.Input.Actions.GetButtonDown(action));
        Assert.Equal(new[] { action }, DrivingActions.Where(a => e.Input.Actions.GetButton(a)));
    }

    [Fact]
    public void Pedal_axes_read_the_pedal_range_and_the_wheel_reads_both_ways()
    {
        var a = WithDefaults();
        a.Input.SetGamepad(0, true);
        RestPad(a);
        a.Tick(Dt);
        var actions = a.Input.Actions;
        // Triggers at rest send -1, which a pedal axis must read as 0, while the wheel is centred
        // at a raw 0.
        Assert.Equal(0f, actions.GetAxis("AceleradorG27"));
        Assert.Equal(0f, actions.GetAxis("FreioG27"));
        Assert.Equal(0f, actions.GetAxis("VolanteG27"));
        Assert.Equal(0f, actions.GetAxis("EmbreagemG27"));

        a.Input.SetGamepadAxis(0, 5, 1f);
        // A raw 0 is the middle of the travel from -1 to 1: (0 + 1) / 2 = 0.5, inside the range
        // accepted below.
        a.Input.SetGamepadAxis(0, 4, 0f);
        a.Input.SetGamepadAxis(0, 0, -1f);
        // The clutch axis is driven by a button here, so it jumps straight from 0 to 1.
        a.Input.SetGamepadButton(0, 4, true);
        a.Tick(Dt);
        Assert.Equal(1f, actions.GetAxis("AceleradorG27"), 3);
        Assert.InRange(actions.GetAxis("FreioG27"), 0.4f, 0.6f); // half way down
        Assert.Equal(-1f, actions.GetAxis("VolanteG27"), 3);
        Assert.Equal(1f, actions.GetAxis("EmbreagemG27"), 3);
    }

    [Fact]
    public void Install_puts_the_players_file_over_the_built_in_bindings()
    {
        var e = new Engine(EngineServices.ForTests());
        // With no file saved yet Install reports Missing, and the built-in bindings are in force
        // all the same.
        Assert.Equal(BindingsFileStatus.Missing, DefaultBindings.Install(e.Input.Actions, e.Data, 0, e.Log));
        Assert.Equal(new[] { KeyCode.H }, e.Input.Actions.GetBindings("Buzina").Where(b => b.Source == BindingSource.Key).Select(b => b.Key));

        // SetBindings replaces the action's whole list, so the horn keeps neither its H key nor
        // its controller button.
        e.Input.Actions.SetBindings("Buzina", new[] { InputBinding.ForKey(KeyCode.G) });
        Assert.True(BindingsFile.Save(e.Input.Actions, e.Data, 0, e.Log));

        // The second engine shares only the data folder with the first, so anything it knows of
        // the change came from the file.
        var e2 = new Engine(new EngineServices { TestDoubles = true, Data = e.Data });
        Assert.Equal(BindingsFileStatus.Loaded, DefaultBindings.Install(e2.Input.Actions, e2.Data, 0, e2.Log));
        // There is no filter on the source here: G must be the only binding left, which shows that
        // the file's list replaces the default one instead of adding to it.
        Assert.Equal(new[] { KeyCode.G }, e2.Input.Actions.GetBindings("Buzina").Select(b => b.Key));
        Assert.Equal(DefaultBindings.For("Porta1").Count, e2.Input.Actions.GetBindings("Porta1").Count);
    }

    /// <summary>
    /// Puts axes 4 and 5, the two triggers, at the raw value of a released pedal. It takes effect
    /// on the caller's next tick.
    /// </summary>
    private static void RestPad(Engine e)
    {
        e.Input.SetGamepadAxis(0, 4, -1f);
        e.Input.SetGamepadAxis(0, 5, -1f);
    }

    /// <summary>
    /// A name that is no key throws, so a bad default fails the test at once instead of pressing
    /// some other key.
    /// </summary>
    private static KeyCode Parse(string name) => KeyNames.TryParse(name, out var k) ? k : throw new ArgumentException(name);
}
