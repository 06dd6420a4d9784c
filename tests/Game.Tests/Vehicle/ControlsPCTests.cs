/*
 * Drives the real scene through its desktop keys and checks what they do to the bus, the gearbox,
 * the doors, the walker, the cameras and the HUD. Each test builds its own CanvasRig, passing
 * settings before the scene loads where a mode matters, then taps or holds keys and reads the
 * objects behind them. Tap and Down advance frames by themselves, while SetKeyState waits for the
 * next Frame or Run. Slow results, such as engine start, handbrake and doors, are polled with a
 * time limit instead of being read at once.
 */
using System.Numerics;
using LinhaViva.Game.Cameras;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Vehicle;
using LinhaViva.Physics;
using LinhaViva.Platform.Input;

namespace LinhaViva.Game.Tests.Vehicle;

/// <summary>The desktop keys in the real driving scene: each key press goes in through the input system.</summary>
public sealed class ControlsPCTests
{
    /// <summary>
    /// Each row pairs a key with a word that Effect turns into a field of the bus; a row with a
    /// word Effect does not know throws.
    /// </summary>
    public static TheoryData<KeyCode, string> PressKeys => new()
    {
        { KeyCode.W, "throttle" },
        { KeyCode.S, "brake" },
        { KeyCode.A, "left" },
        { KeyCode.D, "right" },
        { KeyCode.H, "horn" },
        { KeyCode.J, "flash" },
    };

    /// <summary>What each held key is seen doing on the bus, and that letting go ends it.</summary>
    private static bool Effect(ControlBUS bus, string what) => what switch
    {
        "throttle" => bus.acceleration,
        "brake" => bus.braked,
        "left" => bus.steerLeftOn,
        "right" => bus.steerRightOn,
        "horn" => bus.hornBus,
        "flash" => bus.sinalLightOn,
        _ => throw new ArgumentOutOfRangeException(nameof(what)),
    };

    [Theory]
    [MemberData(nameof(PressKeys))]
    public void Held_keys_work_the_bus_until_let_go(KeyCode key, string what)
    {
        var rig = CanvasRig.Loaded();
        // Checked before the press as well, so a flag that was already set cannot pass for the
        // key's work.
        Assert.False(Effect(rig.Bus!, what));
        rig.Down(key);
        Assert.True(Effect(rig.Bus!, what));
        rig.Up(key);
        Assert.False(Effect(rig.Bus!, what));
    }

    [Fact]
    public void Keyboard_alone_starts_releases_drives_and_stops_the_bus()
    {
        // Single-button start: M is the engine switch.
        var rig = CanvasRig.Loaded(s => s.SetInt(SettingsKeys.CurrStartMode, 0));
        // The bus is fetched once the rig has placed it and stays the same object for the whole
        // drive.
        var bus = rig.Bus!;
        rig.Tap(KeyCode.M);
        Assert.True(rig.RunUntil(() => bus.motorOn, 5f), "M did not start the engine");
        // The handbrake comes on by itself after the start, so Space pressed any earlier might not
        // find it set.
        Assert.True(rig.RunUntil(() => bus.handBrake && !bus.handBrakeChanging, 3f));
        rig.Tap(KeyCode.Space);
        Assert.True(rig.RunUntil(() => !bus.handBrake && !bus.handBrakeChanging, 3f), "Space did not release the handbrake");
        rig.Tap(KeyCode.B);
        rig.E.Input.SetKeyState(KeyCode.W, true);
        Assert.True(rig.RunUntil(() => bus.currentSpeed > 15f, 15f), "W did not pull the bus away");
        rig.E.Input.SetKeyState(KeyCode.W, false);
        // No frame runs between letting go of W and pressing S, so the bus sees both changes in
        // the same tick.
        rig.E.Input.SetKeyState(KeyCode.S, true);
        Assert.True(rig.RunUntil(() => bus.currentSpeed < 0.5f, 10f), "S did not stop the bus");
        rig.E.Input.SetKeyState(KeyCode.S, false);
        rig.Tap(KeyCode.M);
        // Stopping takes both flags: the engine no longer runs and the motor state is back at
        // zero.
        Assert.True(rig.RunUntil(() => !bus.motorOn && bus.stateMotorBus == 0, 5f), "M did not stop the engine");
    }

    [Theory]
    [InlineData(KeyCode.N, 0)]
    [InlineData(KeyCode.R, -1)]
    public void Gear_keys_select_neutral_and_reverse(KeyCode key, int gear)
    {
        var rig = CanvasRig.Loaded();
        rig.Tap(KeyCode.B);
        rig.Tap(key);
        Assert.Equal(gear, rig.Box!.gear);
        // The reverse flag has to follow the gear, true for -1 and false for neutral.
        Assert.Equal(gear == -1, rig.Bus!.reverse);
    }

    [Theory]
    [InlineData(false, 0f, 0)]      // no clutch: nothing
    [InlineData(true, 0f, 3)]       // clutch held
    [InlineData(true, 0.5f, 3)]     // clutch let go half a second ago: still engages
    [InlineData(true, 1.2f, 0)]     // more than a second ago: the clutch is up
    public void Third_gear_key_engages_only_with_the_clutch_down_or_just_released(bool clutch, float releasedFor, int expected)
    {
        // The clutch pedal is shown (the first run hides it and holds the clutch for the player).
        var rig = CanvasRig.Loaded(s => { s.SetInt(SettingsKeys.ModeCambioBus, 1); s.SetInt(SettingsKeys.UseClutch, 0); });
        Assert.Equal(0, rig.Box!.gear);
        if (clutch)
        {
            // With releasedFor at zero the key is never let go, so the gear key is pressed with
            // the clutch still held.
            rig.Down(KeyCode.LeftShift);
            if (releasedFor > 0f)
            {
                rig.Up(KeyCode.LeftShift);
                // Counts from the release: 0.5 s is 30 frames and 1.2 s is 72, either side of the
                // one-second limit.
                rig.Run(releasedFor);
            }
        }
        rig.Tap(KeyCode.Keypad3);
        // The gearbox starts in 0, so an expected 0 means the key was refused.
        Assert.Equal(expected, rig.Box.gear);
        // The release is logged whether or not the gear engages: the 1.2 s row logs it too, while
        // a held or untouched clutch logs nothing.
        Assert.True(rig.Log.Contains(ControlsPC.ClutchReleasedLog) == (clutch && releasedFor > 0f));
    }

    [Fact]
    public void Door_keys_open_and_close_the_doors_and_an_open_door_locks_the_drive()
    {
        var rig = CanvasRig.Loaded(s => s.SetInt(SettingsKeys.CurrStartMode, 0));
        var bus = rig.Bus!;
        rig.Tap(KeyCode.M);
        Assert.True(rig.RunUntil(() => bus.motorOn && bus.handBrake && !bus.handBrakeChanging, 6f));
        rig.Tap(KeyCode.Space);
        // Gives the handbrake time to release, so that later the open doors are what holds the
        // bus.
        rig.Run(1f);
        rig.Tap(KeyCode.B);

        rig.Tap(KeyCode.F1);
        Assert.True(rig.Door(1)!.openDoor1, "the front clip door opens at the press");
        rig.Tap(KeyCode.F2);
        // Unlike the first door, this one may report open some time after the press, so it is
        // polled.
        Assert.True(rig.RunUntil(() => rig.Door(2)!.openDoor1, 3f), "door 2 did not open");
        // The leaves of both kinds stand out of the body.
        Assert.Equal(90f, rig.E.Find("Door2-Pivot2")!.Transform.LocalEulerAngles.Y, 1);
        // The first door's flag is set at the press while its leaves still move, so the angle is
        // read after the animation has ended.
        Assert.True(rig.RunUntil(() => !rig.Door(1)!.scriptAnimDoor!.animDoor!.IsPlaying(), 2f));
        Assert.Equal(90f, rig.E.Find("Door1-Pivot2")!.Transform.LocalEulerAngles.Y, 1);

        var start = bus.Transform.Position;
        rig.E.Input.SetKeyState(KeyCode.W, true);
        // Three seconds of throttle would move a free bus clearly; the 0.3 m allowed covers
        // settling.
        rig.Run(3f);
        Assert.True(bus.lockEngineBus);
        Assert.True(Vector3.Distance(start, bus.Transform.Position) < 0.3f, "the bus moved with a door open");
        // The driver is also told why: the warning panel is up with the locked text.
        Assert.True(rig.Parts.Core.Scene.backgWarning!.ActiveSelf);
        Assert.Equal(ControlBUS.WarnLocked, rig.Parts.Core.Scene.textWarning!.Text);
        rig.E.Input.SetKeyState(KeyCode.W, false);
        rig.Frame();

        rig.Tap(KeyCode.F1);
        // The same keys close the doors again.
        rig.Tap(KeyCode.F2);
        Assert.True(rig.RunUntil(() => !rig.Door(2)!.openDoor1, 3f));
        Assert.False(rig.Door(1)!.openDoor1);
        // The throttle was let go before the doors closed and is pressed anew, so movement now
        // shows that the lock is gone.
        rig.E.Input.SetKeyState(KeyCode.W, true);
        Assert.True(rig.RunUntil(() => bus.currentSpeed > 5f, 10f), "the bus stayed locked with the doors shut");
    }

    [Fact]
    public void Leave_key_alternates_between_walking_and_the_seat()
    {
        var rig = CanvasRig.Loaded();
        var hub = rig.Hub;
        var exit = hub.posFirstPersonExit!.Transform.Position;
        // A second round shows that getting back in leaves everything ready for getting out again,
        // with a new walker.
        for (int round = 0; round < 2; round++)
        {
            rig.Tap(KeyCode.Keypad9);
            Assert.True(hub.driverInOut);
            var walker = hub.auxFirstPerson!;
            Assert.True(walker.ActiveSelf);
            Assert.True(Vector3.Distance(exit, walker.Transform.Position) < 0.5f);
            // On foot the camera hangs under the walker's first child; on return it goes back
            // under the holder in the bus.
            Assert.Same(walker.Transform.GetChild(0), rig.Parts.Camera.Transform.Parent);

            rig.Tap(KeyCode.Keypad9);
            Assert.False(hub.driverInOut);
            // The hub drops its reference at once, but the object is checked as gone a frame
            // later, which is why the test keeps its own reference.
            Assert.Null(hub.auxFirstPerson);
            // Back on the driver's seat holder.
            Assert.Equal("PosCameraInterna", rig.Parts.Camera.Transform.Parent?.GameObject.Name);
            rig.Frame();
            Assert.False(walker.IsAlive);
        }
    }

    [Fact]
    public void Walker_stands_on_the_ground_moves_with_the_walking_keys_and_the_bus_stays()
    {
        var rig = CanvasRig.Loaded();
        rig.Hub.ExitBus();
        var walker = rig.Hub.auxFirstPerson!;
        // Dropped from a metre up, it falls and comes to stand on the road.
        walker.Transform.Position += new Vector3(0, 1f, 0);
        // A fall of one metre takes under half a second, so two seconds leave time to come to
        // rest.
        rig.Run(2f);
        float ground = walker.Transform.Position.Y;
        Assert.InRange(ground, -0.1f, 0.2f);
        var bus = rig.Bus!;
        var busAt = bus.Transform.Position;
        // Taken after the landing, so the fall does not count towards the distance walked.
        var from = walker.Transform.Position;
        rig.E.Input.SetKeyState(KeyCode.W, true);
        rig.Run(1f);
        rig.E.Input.SetKeyState(KeyCode.W, false);
        rig.Run(0.2f);
        // One second of walking must cover 2 to 4 m, which bounds the speed from both sides.
        Assert.InRange(Vector3.Distance(from, walker.Transform.Position), 2f, 4f);
        Assert.False(bus.acceleration);
        // The walking key is also the throttle key, so the bus is checked for staying where it
        // was.
        Assert.True(Vector3.Distance(busAt, bus.Transform.Position) < 0.05f);
    }

    [Fact]
    public void Fly_key_alternates_the_label_gravity_and_walls()
    {
        var rig = CanvasRig.Loaded();
        rig.Tap(KeyCode.Keypad9);
        var walker = rig.Hub.auxFirstPerson!;
        var label = rig.Hub.textModeWalkPerson!;
        var body = walker.GetComponent<Rigidbody>()!;
        var capsule = walker.GetComponent<CapsuleCollider>()!;
        rig.Tap(KeyCode.V);
        Assert.Equal(BusSelected.FlyOn, label.Text);
        Assert.Equal(new Platform.Color(0, 1, 0, 1), label.Color);
        Assert.False(body.UseGravity);
        // A trigger collider is not stopped by walls, which together with gravity off makes the
        // walker fly.
        Assert.True(capsule.IsTrigger);
        // Flying also sets the scene's walking speed to 7.
        Assert.Equal(7, rig.Parts.Core.Scene.speedMoveFirstP);
        rig.Tap(KeyCode.V);
        Assert.Equal(BusSelected.FlyOff, label.Text);
        Assert.Equal(new Platform.Color(1, 0, 0, 1), label.Color);
        // The second press must restore both physics settings, or the walker would drift or pass
        // through walls.
        Assert.True(body.UseGravity);
        Assert.False(capsule.IsTrigger);
    }

    [Fact]
    public void Escape_pauses_and_while_paused_keys_do_not_reach_the_bus()
    {
        var rig = CanvasRig.Loaded();
        rig.Tap(KeyCode.Escape);
        Assert.True(rig.Parts.Core.Scene.pausedGame);
        rig.Down(KeyCode.W);
        Assert.False(rig.Bus!.acceleration);
        // W is let go before the pause ends, so the press that follows is a new one and not a
        // leftover.
        rig.Up(KeyCode.W);
        rig.Tap(KeyCode.Escape);
        Assert.False(rig.Parts.Core.Scene.pausedGame);
        rig.Down(KeyCode.W);
        Assert.True(rig.Bus.acceleration);
    }

    [Fact]
    public void Fixed_keys_toggle_the_HUD_the_information_and_the_pointer()
    {
        var rig = CanvasRig.Loaded();
        var hud = rig.Parts.Core.Hud;
        // The HUD starts hidden, so the first press of F8 shows it.
        Assert.False(hud.Hud.Enabled);
        rig.Tap(KeyCode.F8);
        Assert.True(hud.Hud.Enabled);
        // Read before F10 to prove that the pointer was visible until that key hid it.
        Assert.True(rig.E.UI.CursorVisible);
        rig.Tap(KeyCode.F9);
        Assert.False(hud.Info.Enabled);
        rig.Tap(KeyCode.F10);
        Assert.False(rig.E.UI.CursorVisible);
    }

    [Fact]
    public void Ignition_key_in_single_button_mode_switches_the_engine_and_its_panel_never_hides()
    {
        var rig = CanvasRig.Loaded(s => s.SetInt(SettingsKeys.CurrStartMode, 0));
        var toggle = rig.Hub.ignationButton!;
        rig.Tap(KeyCode.M);
        // In this mode the panel is told not to time itself out, which is what the 7 s wait below
        // relies on.
        Assert.True(toggle.dontTime);
        Assert.True(toggle.showDoors);
        Assert.True(rig.RunUntil(() => rig.Bus!.motorOn, 5f));
        // One second longer than the 6 s after which the panel hides in key mode.
        rig.Run(7f);
        Assert.True(toggle.showDoors);
        rig.Tap(KeyCode.M);
        Assert.False(toggle.showDoors);
        Assert.True(rig.RunUntil(() => !rig.Bus!.motorOn, 5f));
    }

    [Fact]
    public void Ignition_key_in_key_mode_shows_the_panel_which_hides_itself_after_6_s()
    {
        var rig = CanvasRig.Loaded(s => s.SetInt(SettingsKeys.CurrStartMode, 1));
        var panel = rig.Parts.Core.Scene.canvasIgnation!;
        rig.Tap(KeyCode.M);
        Assert.Equal(1f, panel.Alpha);
        // In key mode M brings up the panel and leaves the engine alone.
        Assert.False(rig.Bus!.motorOn);
        // 5.8 s and then 0.4 s more bracket the 6 s limit: still fully shown before it, gone after
        // it.
        rig.Run(5.8f);
        Assert.Equal(1f, panel.Alpha);
        rig.Run(0.4f);
        Assert.Equal(0f, panel.Alpha);
    }

    [Fact]
    public void Door_group_button_shows_the_door_buttons_and_hides_them_after_6_s()
    {
        var rig = CanvasRig.Loaded();
        var hud = rig.Parts.Core.Hud;
        // The door buttons belong to the HUD, which has to be switched on first.
        rig.Tap(KeyCode.F8);
        Assert.False(hud.DoorsGroup.ActiveSelf);
        hud.DoorsButton.OnClick.Invoke(rig.Log);
        Assert.True(hud.DoorsGroup.ActiveSelf);
        // Index 2 is the button of door 2. The door's opening flag is read without a frame in
        // between, so the click itself must set it.
        hud.Doors[2].OnClick.Invoke(rig.Log);
        Assert.True(rig.Door(2)!.scriptAnimDoor!.openingDoor);
        // Just past the 6 s after which the group hides.
        rig.Run(6.2f);
        Assert.False(hud.DoorsGroup.ActiveSelf);
    }

    [Fact]
    public void A_stored_key_change_moves_the_throttle_to_that_key()
    {
        // The setting is stored under the action's name with a key name as its value, and is
        // written before the scene loads, so it is there when the bindings are read.
        var rig = CanvasRig.Loaded(s => s.SetString("AcelerarTeclado", "UpArrow"));
        rig.Down(KeyCode.W);
        // The stored key replaces W and does not add a second throttle key.
        Assert.False(rig.Bus!.acceleration);
        rig.Up(KeyCode.W);
        rig.Down(KeyCode.UpArrow);
        Assert.True(rig.Bus.acceleration);
    }

    /// <summary>
    /// The first text breaks off inside a tag; the second is complete but brings its own document
    /// type with an external entity. Both must be turned down as a whole.
    /// </summary>
    [Theory]
    [InlineData("<bindings><action name=\"AcelerarTeclado\"")]
    [InlineData("<!DOCTYPE x [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><bindings>&e;</bindings>")]
    public void A_broken_or_hostile_bindings_file_keeps_the_built_in_keys_and_logs_it(string text)
    {
        // The register callback runs before the scene loads, so the file is in place by the time
        // the bindings are read.
        var rig = new CanvasRig(register: e => e.Data.WriteAllText("/example_0/input_config.xml", text));
        Assert.True(rig.RunUntil(() => rig.Bus != null && !rig.Bus.verifyScripts, 5f));
        // The log line must name the file and say that the built-in keys stay.
        Assert.Contains(rig.Log.Lines, l => l.Contains("input_config.xml") && l.Contains("built-in bindings kept"));
        rig.Down(KeyCode.W);
        Assert.True(rig.Bus!.acceleration);
    }

    [Fact]
    public void Indicator_keys_pick_one_side_once_the_engine_runs()
    {
        var rig = CanvasRig.Loaded();
        rig.Tap(KeyCode.Comma);
        // Without the engine the indicator key has no effect, so the later presses start from both
        // sides off.
        Assert.False(rig.Bus!.setaIndicateEsq);
        rig.StartEngine();
        rig.Tap(KeyCode.Comma);
        rig.Tap(KeyCode.Period);
        // Choosing the right side clears the left; pressing the same key again then switches the
        // right side off.
        Assert.False(rig.Bus.setaIndicateEsq);
        Assert.True(rig.Bus.setaIndicateDir);
        rig.Tap(KeyCode.Period);
        Assert.False(rig.Bus.setaIndicateDir);
        // The indicator keys must not leak into the throttle or the steering.
        Assert.False(rig.Bus.acceleration);
        Assert.False(rig.Bus.steerLeftOn || rig.Bus.steerRightOn);
    }

    [Fact]
    public void Steering_return_lock_keeps_the_wheel_until_recentred()
    {
        var rig = CanvasRig.Loaded();
        rig.StartEngine();
        var cs = rig.Parts.Core.Scene;
        var bus = rig.Bus!;
        // The return strength from before the lock, needed at the end to check that unlocking
        // restores it.
        float back = cs.returnSteer;
        Assert.True(back > 0f);
        rig.Tap(KeyCode.Z);
        Assert.True(cs.returnSteerBlocked);
        Assert.Equal(0f, cs.returnSteer);

        rig.Down(KeyCode.D);
        rig.Run(0.5f);
        rig.Up(KeyCode.D);
        float held = bus.currSteerWheel;
        rig.Run(1f);
        Assert.True(held > 0.3f);
        // Exact equality is meant: with a return of zero the wheel may not move at all in that
        // second.
        Assert.Equal(held, bus.currSteerWheel);

        // One recentring, which ends by itself at the centre.
        rig.Tap(KeyCode.X);
        Assert.True(cs.returningSteerCenter);
        Assert.True(rig.RunUntil(() => !cs.returningSteerCenter, 3f));
        Assert.Equal(0f, bus.currSteerWheel);
        // The recentring was a single exception; with the lock still on, the return is zero again.
        Assert.Equal(0f, cs.returnSteer);

        // Steering again during a recentring cancels it.
        rig.Down(KeyCode.D);
        rig.Run(0.5f);
        rig.Up(KeyCode.D);
        rig.Tap(KeyCode.X);
        // Steering to the other side interrupts the recentring within one frame, and the return
        // drops back to the locked value.
        rig.Down(KeyCode.A);
        Assert.False(cs.returningSteerCenter);
        Assert.Equal(0f, cs.returnSteer);
        rig.Up(KeyCode.A);

        rig.Tap(KeyCode.Z);
        Assert.False(cs.returnSteerBlocked);
        // The unlocked return equals the earlier value, even after one finished and one cancelled
        // recentring.
        Assert.Equal(back, cs.returnSteer);
    }
}
