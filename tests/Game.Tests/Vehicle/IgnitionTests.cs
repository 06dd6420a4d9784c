/*
 * Exercises the bus's ignition, single start button, handbrake and stall through a simulated
 * driving rig. A key turn is read as a position in Scene.keyModeBus, which moves
 * Bus.stateMotorBus, and Bus.motorOn follows only after some simulated time, so the tests run
 * frames between an action and its check. The key's permitted range depends on what happened
 * before, which makes the order of turns part of what is tested. The first class uses the rig's
 * ready-made TurnKey and Click, while the second builds pointer drags itself to vary how many
 * frames a turn takes. Every test creates a fresh rig, so no state passes from one to the next.
 */
using System.Numerics;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;

namespace LinhaViva.Game.Tests.Vehicle;

public class IgnitionTests
{
    /// <summary>
    /// Tint of a button whose function is on (engine running, handbrake set); Grey below is the
    /// tint once it is off.
    /// </summary>
    private static readonly Color White = new(1, 1, 1, 1);
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>
    /// The rows sit close to both switching points: the first lies between 22 and 30 degrees, the
    /// second between 78 and 85. A new rig allows 200 degrees, so even the 170 row is not cut
    /// short.
    /// </summary>
    [Theory]
    // key turned to, position read
    [InlineData(10f, 0)]
    [InlineData(22f, 0)]
    [InlineData(30f, 1)]
    [InlineData(78f, 1)]
    [InlineData(85f, 2)]
    [InlineData(170f, 2)]
    public void Key_angle_maps_to_off_electrics_and_start(float degrees, int position)
    {
        var rig = DrivingRig.Create();
        rig.TurnKey(degrees);
        Assert.Equal(position, rig.Scene.keyModeBus);
    }

    [Fact]
    public void Key_range_is_200_then_45_after_off_and_90_once_the_electrics_are_up()
    {
        var rig = DrivingRig.Create();
        var key = rig.Scene.keyScript!;
        Assert.Equal(200f, key.maximumSteeringAngle);

        // Passing through off is what narrows the range from 200 to 45, so this turn must come
        // before the 120 degree one.
        rig.TurnKey(10f);
        Assert.Equal(45f, key.maximumSteeringAngle);
        rig.TurnKey(120f);
        Assert.Equal(1, rig.Scene.keyModeBus);   // clamped at 45: electrics only
        Assert.Equal(1, rig.Bus.stateMotorBus);
        Assert.False(rig.Bus.motorOn);
        // The range widens to 90, enough to reach the start position, only after the electrics
        // have had time to come up; straight after the turn it would still be 45.
        rig.Run(1.2f);
        Assert.Equal(90f, key.maximumSteeringAngle);
    }

    [Fact]
    public void The_released_key_springs_back_to_off()
    {
        var rig = DrivingRig.Create();
        var key = rig.Scene.keyScript!;
        rig.TurnKey(60f);
        Assert.True(key.wheelAngle > 0f);
        Assert.True(rig.RunUntil(() => key.wheelAngle == 0f, 1f));
        Assert.Equal(0f, rig.Hud.Key.Rotation);
    }

    [Fact]
    public void Thirty_degrees_lights_the_panel_and_a_second_later_ninety_starts_the_engine()
    {
        var rig = DrivingRig.Create();
        rig.TurnKey(30f);
        Assert.Equal(1, rig.Bus.stateMotorBus);
        Assert.True(rig.Bus.engineChanging);
        rig.Run(1.2f);
        rig.TurnKey(120f);
        Assert.Equal(2, rig.Scene.keyModeBus);
        Assert.True(rig.RunUntil(() => rig.Bus.motorOn, 3f));
        Assert.Equal(2, rig.Bus.stateMotorBus);
        Assert.Equal(White, rig.Hub.motorButton!.Color);
    }

    [Fact]
    public void Straight_past_81_degrees_from_off_starts_without_the_electric_step()
    {
        // A fresh key has its 200 degree range, so 100 is not clamped and position 2 is reached in
        // one turn. After an off the same turn would stop at 45.
        var rig = DrivingRig.Create();
        rig.TurnKey(100f);
        Assert.Equal(2, rig.Bus.stateMotorBus);
        Assert.True(rig.RunUntil(() => rig.Bus.motorOn, 3f));
        Assert.Equal(90f, rig.Scene.keyScript!.maximumSteeringAngle);
    }

    [Fact]
    public void An_empty_tank_stops_the_engine_blocks_the_key_and_opens_the_empty_tank_panel()
    {
        var rig = DrivingRig.Create();
        var panel = rig.E.CreateObject("EmptyTank");
        panel.SetActive(false);
        rig.Scene.groupEmptyFuel = panel;
        rig.StartEngine();
        // Set after the start, because the engine has to be running for the test to see it die.
        // 0.005 is under the 0.01 limit, and the level is then brought to exactly 0.
        rig.Scene.fuelBus = 0.005f;
        Assert.True(rig.RunUntil(() => !rig.Bus.motorOn, 5f), "the engine ran on an empty tank");
        Assert.True(rig.Bus.fuelEmpty);
        Assert.Equal(0f, rig.Scene.fuelBus);
        Assert.True(rig.Scene.keyScript!.keyFuelEmpty);
        rig.Frame();
        Assert.True(panel.ActiveSelf);

        // With the tank empty even a turn past the start point must leave the motor state at 0,
        // not merely fail to start the engine.
        rig.Run(2.5f);
        rig.TurnKey(100f);
        rig.Run(1f);
        Assert.False(rig.Bus.motorOn);
        Assert.Equal(0, rig.Bus.stateMotorBus);

        // Turning the key back to off is what clears keyFuelEmpty. With that block gone, the click
        // below tests the fuel limit alone, at exactly 0.01.
        rig.TurnKey(5f);
        Assert.False(rig.Scene.keyScript.keyFuelEmpty);
        rig.Scene.fuelBus = 0.01f;
        rig.Click(rig.Hud.EngineButton);
        rig.Run(1f);
        Assert.False(rig.Bus.motorOn);   // 0.01 or less is still empty
    }

    [Fact]
    public void A_second_handbrake_press_while_it_changes_is_ignored()
    {
        var rig = DrivingRig.Create();
        // The handbrake must have finished its change first, or the first click below would itself
        // be the ignored one.
        Assert.True(rig.RunUntil(() => rig.Bus.handBrake && !rig.Bus.handBrakeChanging, 2f), "a drive begins with the handbrake on");
        Assert.Equal(White, rig.Hub.handbrakeButton!.Color);

        rig.Click(rig.Hud.HandbrakeButton);
        // 0.3 s falls inside the change, so the next click is dropped. Had it counted, the brake
        // would be on again when checked after another 1.5 s.
        rig.Run(0.3f);
        rig.Click(rig.Hud.HandbrakeButton);
        rig.Run(1.5f);
        Assert.False(rig.Bus.handBrake);
        Assert.Equal(Grey, rig.Hub.handbrakeButton.Color);
        Assert.Equal(0f, rig.Body.Drag);

        rig.Click(rig.Hud.HandbrakeButton);
        rig.Run(1f);
        Assert.True(rig.Bus.handBrake);
        Assert.True(rig.Body.Drag >= 10f);
    }

    [Fact]
    public void In_single_button_mode_the_ignition_button_starts_and_stops_the_engine()
    {
        // Start mode 0 selects the single button, and it has to be in the settings before the rig
        // is built.
        var rig = DrivingRig.Create(new RigOptions { Settings = s => s.SetInt(SettingsKeys.CurrStartMode, 0) });
        rig.Click(rig.Hud.IgnitionButton);
        Assert.True(rig.RunUntil(() => rig.Bus.motorOn, 3f));
        Assert.Equal(0f, rig.Scene.canvasIgnation!.Alpha);
        rig.Run(0.5f);
        rig.Click(rig.Hud.IgnitionButton);
        rig.Frame();
        Assert.False(rig.Bus.motorOn);
        Assert.Equal(0, rig.Bus.stateMotorBus);
    }

    [Fact]
    public void A_stall_jolts_the_bus_and_hands_the_handbrake_back_as_it_was()
    {
        var rig = DrivingRig.Create();
        rig.ReadyToDrive();
        rig.Bus.StartRoutine(rig.Bus.EngineOffTransmission());
        // No frame runs between starting the routine and these checks, so its first stretch has to
        // run at once. The brake was released by ReadyToDrive, hence inverted means on, and the
        // jolt torque is 15 * 250 = 3750.
        Assert.True(rig.Bus.handBrake);   // inverted while the jolt runs
        Assert.Equal(15 * 250, rig.Wheels.RL.MotorTorque);
        rig.Run(1.1f);
        Assert.Equal(0f, rig.Wheels.RL.MotorTorque);
        // The torque ends before the brake is restored: it is gone by 1.1 s, the brake is back by
        // 1.7 s.
        rig.Run(0.6f);
        Assert.False(rig.Bus.handBrake);
        Assert.Contains(rig.Log.Lines, l => l.Contains("FOI AQUI 1 SEG"));
    }
}

/// <summary>The key turned through the pointer at any pace: every drag counts, however few frames it spans.</summary>
public class KeyDragTests
{
    /// <summary>Drags the key from its top round by <paramref name="degrees"/>: the press, <paramref name="frames"/> frames of movement, then the release (0: moved and let go in one frame).</summary>
    private static void Drag(DrivingRig rig, float degrees, int frames)
    {
        rig.ShowIgnitionPanel();
        var c = rig.Hud.Key.CanvasBounds.Center;
        // Point on a circle of radius 60 round the key's centre, with 0 at the top and angles
        // growing clockwise, as y points down: 0 gives (0, -60), 90 gives (60, 0).
        Vector2 At(float a) => c + new Vector2(MathF.Sin(a * MathX.Deg2Rad), -MathF.Cos(a * MathX.Deg2Rad)) * 60f;
        rig.PointerDown(At(0.5f));
        // The moves stop short of the target and the release covers the rest: 100 degrees in 2
        // frames goes 33.3, 66.7, then 100 on release. With 0 frames the release carries the whole
        // turn.
        for (int i = 1; i <= frames; i++) rig.PointerMove(At(degrees * i / (frames + 1)));
        rig.PointerUp(At(degrees));
    }

    [Theory]
    [InlineData(20)]
    [InlineData(2)]
    [InlineData(1)]
    [InlineData(0)]
    public void Four_on_off_cycles_each_drag_works(int frames)
    {
        var rig = DrivingRig.Create();
        // Kept to prove at the end that dragging the key did not also turn the steering wheel.
        float steer = rig.Bus.currSteerWheel;
        for (int cycle = 0; cycle < 4; cycle++)
        {
            // The first cycle starts with the wide range and reaches position 2 in one drag. Later
            // ones follow an off, so they need a drag to the electrics and a wait for the range to
            // widen.
            if (cycle > 0)
            {
                Drag(rig, 100f, frames);
                Assert.Equal(1, rig.Scene.keyModeBus); // after an off the key stops at the electrics first
                rig.Run(1.2f);
            }
            Drag(rig, 100f, frames);
            Assert.Equal(2, rig.Scene.keyModeBus);
            Assert.True(rig.RunUntil(() => rig.Bus.motorOn, 4f), $"cycle {cycle}: the engine did not start");
            rig.Run(0.5f);
            Drag(rig, 10f, frames);
            Assert.Equal(0, rig.Scene.keyModeBus);
            // Waiting for engineChanging as well keeps the next cycle from starting in the middle
            // of a shutdown.
            Assert.True(rig.RunUntil(() => !rig.Bus.motorOn && !rig.Bus.engineChanging, 4f), $"cycle {cycle}: the engine did not stop");
            rig.Run(0.5f);
        }
        Assert.Equal(steer, rig.Bus.currSteerWheel);
    }
}
