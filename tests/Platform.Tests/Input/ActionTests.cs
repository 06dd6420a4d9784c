/*
 * Checks how raw key and controller states become named actions, and how bindings are edited,
 * stored and captured. A test sets states on e.Input as the platform would, then ticks; the tick
 * works out the values and the down and up edges that GetButton, GetButtonDown, GetButtonUp and
 * GetAxis report for that frame. Setting a state without ticking therefore shows nothing yet.
 * Captures are advanced by the same ticks, and InputBinding.MapAxis is the plain sum that axis
 * readings and captured bindings rest on.
 */
using LinhaViva.Platform.Input;

namespace LinhaViva.Platform.Tests.Input;

public class ActionTests
{
    private const float Dt = 1 / 60f;

    [Fact]
    public void Button_action_from_key_or_controller_button_has_edges()
    {
        var e = new Engine(EngineServices.ForTests());
        var a = e.Input.Actions;
        a.DefineButton("Buzina", InputBinding.ForKey(KeyCode.H), InputBinding.ForButton(2));
        e.Input.SetGamepad(0, true);

        e.Input.SetGamepadButton(0, 2, true);
        e.Tick(Dt);
        Assert.True(a.GetButtonDown("Buzina"));
        Assert.True(a.GetButton("Buzina"));

        // A second binding going down while the first is held is no new press.
        e.Input.SetKeyState(KeyCode.H, true);
        e.Tick(Dt);
        Assert.False(a.GetButtonDown("Buzina"));
        // Letting go of the button while the key is held keeps the action down; the up edge comes
        // when the last held binding is released.
        e.Input.SetGamepadButton(0, 2, false);
        e.Tick(Dt);
        Assert.True(a.GetButton("Buzina"));
        e.Input.SetKeyState(KeyCode.H, false);
        e.Tick(Dt);
        Assert.True(a.GetButtonUp("Buzina"));
        Assert.False(a.GetButton("Buzina"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tap_between_two_frames_goes_down_and_up_once(bool key)
    {
        var e = new Engine(EngineServices.ForTests());
        var a = e.Input.Actions;
        a.DefineButton("MotorState", InputBinding.ForKey(KeyCode.M), InputBinding.ForButton(6));
        e.Input.SetGamepad(0, true);
        e.Tick(Dt);
        // Both changes arrive between two ticks, so the final state equals the earlier one. The
        // edges have to be remembered as they arrive, since comparing states at the tick would
        // lose the tap.
        void Set(bool down) { if (key) e.Input.SetKeyState(KeyCode.M, down); else e.Input.SetGamepadButton(0, 6, down); }
        Set(true);
        Set(false);
        e.Tick(Dt);
        Assert.True(a.GetButtonDown("MotorState"));
        Assert.True(a.GetButtonUp("MotorState"));
        Assert.False(a.GetButton("MotorState"));
        // The edges last one frame and are gone on the next tick, even with no new input.
        e.Tick(Dt);
        Assert.False(a.GetButtonDown("MotorState"));
        Assert.False(a.GetButtonUp("MotorState"));
    }

    [Theory]
    // raw, invert, dead zone, in min, in max, out min, out max, expected
    [InlineData(0.05f, false, 0.1f, -1f, 1f, -1f, 1f, 0f)]      // inside the dead zone
    [InlineData(1f, false, 0.1f, -1f, 1f, -1f, 1f, 1f)]
    [InlineData(0.55f, false, 0.1f, -1f, 1f, -1f, 1f, 0.5f)]    // rescaled past the dead zone
    [InlineData(-0.55f, false, 0.1f, -1f, 1f, -1f, 1f, -0.5f)]
    [InlineData(0.5f, true, 0f, -1f, 1f, -1f, 1f, -0.5f)]
    [InlineData(-1f, false, 0f, -1f, 1f, 0f, 1f, 0f)]           // pedal released
    [InlineData(0f, false, 0f, -1f, 1f, 0f, 1f, 0.5f)]          // pedal half way
    [InlineData(1f, false, 0f, -1f, 1f, 0f, 1f, 1f)]            // pedal floored
    [InlineData(1f, true, 0f, -1f, 1f, 0f, 1f, 0f)]             // pedal that reads +1 at rest
    [InlineData(2f, false, 0f, -1f, 1f, 0f, 1f, 1f)]            // out of range clamps
    [InlineData(0.3f, false, 0f, 0f, 0f, -1f, 1f, -1f)]         // empty input range: no division by zero
    public void Axis_mapping(float raw, bool invert, float dz, float inMin, float inMax, float outMin, float outMax, float expected)
    {
        // Past the dead zone the rest is stretched back to the full range: (0.55 - 0.1) / (1 -
        // 0.1) = 0.5, with the sign kept. Invert comes before the ranges: a pedal reading 1 turns
        // into -1, which -1..1 to 0..1 maps to 0. An empty input range gives OutputMin.
        var b = new InputBinding
        {
            Source = BindingSource.GamepadAxis, Invert = invert, DeadZone = dz,
            InputMin = inMin, InputMax = inMax, OutputMin = outMin, OutputMax = outMax,
        };
        Assert.Equal(expected, b.MapAxis(raw), 4);
    }

    [Fact]
    public void Axis_reads_the_strongest_binding_and_keys_give_their_value()
    {
        var e = new Engine(EngineServices.ForTests());
        var a = e.Input.Actions;
        a.DefineAxis("VolanteG27", InputBinding.ForAxis(0, deadZone: 0f), InputBinding.ForKey(KeyCode.A, -1f), InputBinding.ForKey(KeyCode.D, 1f));
        e.Input.SetGamepad(0, true);
        e.Input.SetGamepadAxis(0, 0, 0.3f);
        e.Tick(Dt);
        Assert.Equal(0.3f, a.GetAxis("VolanteG27"), 4);

        e.Input.SetKeyState(KeyCode.A, true);
        e.Tick(Dt);
        // The strongest is the one furthest from zero whatever its sign, so -1 from the key wins
        // over 0.3 from the stick; the two are not added.
        Assert.Equal(-1f, a.GetAxis("VolanteG27"));
    }

    [Fact]
    public void A_pedal_axis_counts_as_pressed_past_its_threshold()
    {
        var e = new Engine(EngineServices.ForTests());
        var a = e.Input.Actions;
        a.DefineButton("FreioG27", InputBinding.ForPedal(5, deadZone: 0f));
        e.Input.SetGamepad(0, true);
        // Set to the released end first, because an axis at 0 would map to 0.5, a pedal half way
        // down.
        e.Input.SetGamepadAxis(0, 5, -1f);
        e.Tick(Dt);
        Assert.False(a.GetButton("FreioG27"));
        // (0.2 + 1) / 2 = 0.6, enough to count as pressed, while the same action still gives the
        // exact value through GetAxis.
        e.Input.SetGamepadAxis(0, 5, 0.2f); // maps to 0.6
        e.Tick(Dt);
        Assert.True(a.GetButtonDown("FreioG27"));
        Assert.Equal(0.6f, a.GetAxis("FreioG27"), 4);
    }

    [Fact]
    public void Pausing_reads_nothing_and_resuming_with_a_key_held_is_no_press()
    {
        var e = new Engine(EngineServices.ForTests());
        var a = e.Input.Actions;
        a.DefineButton("Porta", InputBinding.ForKey(KeyCode.O));
        a.Paused = true;
        e.Input.SetKeyState(KeyCode.O, true);
        e.Tick(Dt);
        Assert.False(a.GetButton("Porta"));
        Assert.False(a.GetButtonDown("Porta"));
        e.Tick(Dt);
        a.Paused = false;
        // Read without a tick after resuming: the held key is known at once, but its down edge
        // passed during the pause and is not made up for. A key held while a menu closes thus
        // fires nothing.
        Assert.True(a.GetButton("Porta"));
        Assert.False(a.GetButtonDown("Porta"));
    }

    [Fact]
    public void Rebinding_replaces_clears_and_survives_a_data_round_trip()
    {
        var e = new Engine(EngineServices.ForTests());
        var a = e.Input.Actions;
        a.DefineButton("Farol", InputBinding.ForKey(KeyCode.L));
        a.SetBindings("Farol", new[] { InputBinding.ForKey(KeyCode.F), InputBinding.ForButton(4) });
        Assert.Equal(new[] { "F", "Botão 4" }, a.GetBindings("Farol").Select(b => b.DisplayName));

        // Changing a copy from GetBindings does not change the action.
        a.GetBindings("Farol")[0].Key = KeyCode.Z;
        Assert.Equal(KeyCode.F, a.GetBindings("Farol")[0].Key);

        // Taken before the clearing and not touched by it, so it can bring the bindings back.
        var data = a.ToData();
        a.ClearBindings("Farol");
        Assert.Empty(a.GetBindings("Farol"));
        e.Input.SetKeyState(KeyCode.F, true);
        e.Tick(Dt);
        Assert.False(a.GetButton("Farol"));

        a.Load(data);
        // F has been held since before the load, and the restored binding reads it without a new
        // press.
        e.Tick(Dt);
        Assert.True(a.GetButton("Farol"));
    }

    [Fact]
    public void Loading_bad_data_skips_what_is_broken()
    {
        var a = new Engine(EngineServices.ForTests()).Input.Actions;
        // The unnamed action, the null action and the null binding are dropped one by one, and the
        // good key beside them is kept.
        a.Load(new InputBindingsData
        {
            Actions = new() { new() { Name = "" }, null!, new() { Name = "Ok", Bindings = new() { null!, InputBinding.ForKey(KeyCode.K) } } },
        });
        Assert.Equal(new[] { "Ok" }, a.Names);
        Assert.Single(a.GetBindings("Ok"));
        // Null data is accepted and leaves no actions: Load replaces what was there and does not
        // merge.
        a.Load(null);
        Assert.Empty(a.Names);
    }

    [Fact]
    public void Capture_ignores_the_frame_it_began_in_and_binds_the_next_key()
    {
        var e = new Engine(EngineServices.ForTests());
        var a = e.Input.Actions;
        a.DefineButton("Marcha+", InputBinding.ForKey(KeyCode.E));

        e.Input.SetKeyState(KeyCode.Return, true); // the key that opened the capture
        e.Tick(Dt);
        // Slot 0 already holds E, so the captured key takes its place and is not added beside it.
        var cap = a.CaptureInto("Marcha+", 0);
        // Return is still down from opening the capture and must not be taken as the answer.
        e.Tick(Dt);
        Assert.False(cap.IsDone);

        e.Input.SetKeyState(KeyCode.Return, false);
        e.Input.SetKeyState(KeyCode.PageUp, true);
        e.Tick(Dt);
        Assert.True(cap.IsDone);
        Assert.False(cap.IsCancelled);
        Assert.Equal(KeyCode.PageUp, cap.Result!.Key);
        Assert.Equal(new[] { KeyCode.PageUp }, a.GetBindings("Marcha+").Select(b => b.Key));
    }

    [Theory]
    [InlineData(-1f, 1f, true, false)]   // pedal resting released, pushed: 0..1, not inverted
    [InlineData(1f, -1f, true, true)]    // pedal resting at +1, pushed towards -1
    [InlineData(0f, -0.8f, false, true)] // stick pushed left
    [InlineData(0f, 0.8f, false, false)]
    public void Capture_of_an_axis_records_direction_and_pedal_range(float rest, float moved, bool pedal, bool inverted)
    {
        // The resting value decides the kind: near -1 or +1 is a pedal, with output 0 to 1, and
        // near 0 is a stick, with output -1 to 1. The direction of travel from there decides
        // Invert.
        var e = new Engine(EngineServices.ForTests());
        var a = e.Input.Actions;
        e.Input.SetGamepad(0, true);
        e.Input.SetGamepadAxis(0, 3, rest);
        e.Tick(Dt);
        var cap = a.BeginCapture(CaptureSources.GamepadAxes);
        e.Tick(Dt); // notes where the axes rest
        // A fifth of the way, for example -1 to -0.6 on the first pedal, has to be passed over so
        // that a slight touch or drift is not captured.
        e.Input.SetGamepadAxis(0, 3, rest + (moved - rest) * 0.2f); // not far enough yet
        e.Tick(Dt);
        Assert.False(cap.IsDone);
        e.Input.SetGamepadAxis(0, 3, moved);
        e.Tick(Dt);

        Assert.True(cap.IsDone);
        var b = cap.Result!;
        Assert.Equal(BindingSource.GamepadAxis, b.Source);
        Assert.Equal(3, b.Index);
        Assert.Equal(inverted, b.Invert);
        Assert.Equal(pedal ? 0f : -1f, b.OutputMin);
        // The captured binding reads the way the player moved as positive.
        Assert.True(b.MapAxis(moved) > 0.5f);
        // The resting place must read as zero too, or a pedal nobody touches would act by itself.
        Assert.Equal(0f, b.MapAxis(rest), 3);
    }

    [Fact]
    public void Capture_can_be_cancelled_with_escape_and_only_listens_to_its_sources()
    {
        var e = new Engine(EngineServices.ForTests());
        var a = e.Input.Actions;
        e.Input.SetGamepad(0, true);
        var cap = a.BeginCapture(CaptureSources.GamepadButtons);
        // Uses up the frame the capture ignores, so W is turned down for being a key and not for
        // coming too early.
        e.Tick(Dt);
        e.Input.SetKeyState(KeyCode.W, true);
        e.Tick(Dt);
        Assert.False(cap.IsDone);
        // Escape cancels even though keys are not among the sources asked for.
        e.Input.SetKeyState(KeyCode.Escape, true);
        e.Tick(Dt);
        Assert.True(cap.IsCancelled);
        Assert.Null(cap.Result);
        // The finished capture is let go, so later input is not taken by it.
        Assert.Null(a.ActiveCapture);
    }
}
