using System.Numerics;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Audio;

namespace LinhaViva.Game.Tests.Vehicle;

public class DrivingTests
{
    [Fact]
    public void A_bus_at_10_metres_per_second_shows_25_KMH()
    {
        var rig = DrivingRig.Create(new RigOptions { Ground = false, Gravity = false });
        rig.SetForwardSpeed(10f);
        rig.Frame();
        rig.Frame();
        Assert.Equal(25f, rig.Bus.currentSpeed, 2);
        Assert.Equal("25 KM/H", rig.Hub.textSpeed!.Text);
    }

    [Fact]
    public void Throttle_with_a_door_open_locks_the_drive_and_warns_until_the_door_closes()
    {
        var rig = DrivingRig.Create(new RigOptions { Door = true });
        rig.ReadyToDrive();
        rig.Door!.Open = true;

        rig.Press(rig.Hud.Throttle);
        rig.Run(0.5f);
        var start = rig.Bus.Transform.Position;
        rig.Run(1f);
        Assert.True(rig.Bus.lockEngineBus);
        Assert.Equal(0f, rig.Wheels.RL.MotorTorque);
        Assert.True(rig.Body.Drag >= 10f, $"drag {rig.Body.Drag}");
        Assert.Equal(ControlBUS.WarnLocked, rig.Scene.textWarning!.Text);
        Assert.True(rig.Scene.backgWarning!.ActiveSelf);
        var moved = rig.Bus.Transform.Position - start;
        Assert.True(new Vector2(moved.X, moved.Z).Length() < 0.02f, $"a locked bus moved {moved}");

        rig.Door.Open = false;
        rig.Frame();
        Assert.False(rig.Bus.lockEngineBus);
        Assert.True(rig.RunUntil(() => rig.ForwardSpeed > 0.1f, 8f), $"speed {rig.ForwardSpeed}");
    }

    [Fact]
    public void Throttle_and_brake_together_in_reverse_give_no_torque_and_freeze_the_steering()
    {
        var rig = DrivingRig.Create(new RigOptions { Settings = s => s.SetInt("CurrSteerMode", 2) });
        rig.ReadyToDrive();
        rig.Click(rig.Hud.Reverse);
        Assert.True(rig.Bus.reverse);
        rig.Bus.Braking();
        rig.Bus.Acceleration();
        rig.Bus.MoveSteerRight();
        rig.Run(1f);
        Assert.Equal(0f, rig.Wheels.RL.MotorTorque);
        Assert.Equal(0f, rig.Bus.currSteerWheel);

        rig.Bus.NoBrake();
        rig.Run(0.5f);
        Assert.True(rig.Wheels.RL.MotorTorque < 0f, "reverse drives backwards once the brake is let go");
        Assert.True(rig.Bus.currSteerWheel > 0f);
    }

    [Theory]
    // speed difference over the last 3 s, speed on the label, push expected
    [InlineData(0f, 10f, true)]
    [InlineData(1.5f, 25f, true)]
    [InlineData(0f, 35f, false)]
    [InlineData(3f, 10f, false)]
    public void Forward_throttle_gets_the_low_speed_push_only_below_30_while_not_slowing(float speedDifference, float label, bool push)
    {
        // One wide first gear, so the gearbox keeps the torque still while we look.
        var rig = DrivingRig.Create(new RigOptions { Gears = new[] { 40, 60, 80, 100, 120 } });
        rig.ReadyToDrive();
        rig.Press(rig.Hud.Throttle);
        for (int i = 0; i < 10; i++)
        {
            rig.SetForwardSpeed(label / 2.5f);
            rig.Bus.speedDifference = speedDifference;
            rig.Frame();
        }
        float drive = rig.Bus.currAcceleration * rig.Bus.maxTorque;
        Assert.Equal(push ? rig.Bus.maxTorque : 0f, rig.Bus.reforceSpeedTorque);
        Assert.Equal(rig.Bus.reforceSpeedTorque + drive, rig.Wheels.RL.MotorTorque, 2);
    }

    [Theory]
    // label speed, brake value, door lock, drag
    [InlineData(4f, 1f, false, 3f)]          // 0.5 × 2 below 10 km/h: three times harder
    [InlineData(20f, 0.625f, false, 0.625f)] // 0.5 × (2 − 0.75) above 10 km/h
    [InlineData(0f, 1f, false, 5f)]          // at a standstill five times
    [InlineData(20f, 0f, true, 10f)]         // a locked bus never lets go
    public void Brake_model_is_drag_scaled_up_at_low_speed(float label, float value, bool locked, float drag)
    {
        var rig = DrivingRig.Create();
        rig.Bus.currentSpeed = label;
        rig.Bus.lockEngineBus = locked;
        rig.Bus.BrakeWithDrag(value);
        Assert.Equal(drag, rig.Body.Drag, 4);
    }

    [Fact]
    public void Brake_pedal_at_4_kmh_drags_three_times_the_pedal_times_brake_scale()
    {
        var rig = DrivingRig.Create();
        rig.ReadyToDrive();
        rig.Press(rig.Hud.Brake);
        rig.Run(0.5f);
        rig.SetForwardSpeed(4f / 2.5f);
        rig.Frame();
        Assert.InRange(rig.Bus.currentSpeed, 3f, 5f);
        Assert.Equal(rig.Bus.currBrake * rig.Bus.maxBrakeTorque * MathF.Max(3f, (10f - rig.Bus.currentSpeed) * 0.5f), rig.Body.Drag, 3);
    }

    [Fact]
    public void A_bus_without_driven_wheels_drives_with_its_front_wheels()
    {
        var rig = DrivingRig.Create(new RigOptions { FrontDrive = true });
        Assert.Same(rig.Wheels.FL, rig.Bus.wheelTorque1);
        Assert.Same(rig.Wheels.FR, rig.Bus.wheelTorque2);
        rig.ReadyToDrive();
        rig.Press(rig.Hud.Throttle);
        rig.Run(3f);
        Assert.True(rig.Wheels.FL.MotorTorque > 0f);
        Assert.Equal(0f, rig.Wheels.RL.MotorTorque);
        Assert.True(rig.ForwardSpeed > 0.1f);
    }

    [Theory]
    [InlineData(6, 3.5f, 1)]   // long hard braking with people aboard counts
    [InlineData(1, 3.5f, 0)]   // one passenger does not
    [InlineData(6, 1.5f, 0)]   // a short press does not
    public void Releasing_a_long_hard_brake_with_passengers_counts_and_makes_them_complain(int aboard, float seconds, int counted)
    {
        var rig = DrivingRig.Create();
        var clip = AudioClip.Create("ai", new float[44100], 44100);
        rig.Scene.complains.Add(clip);
        var people = new List<AudioSource>();
        for (int i = 0; i < aboard; i++)
        {
            var p = rig.E.CreateObject("Passenger" + i);
            p.Tag = "passenger";
            people.Add(p.AddComponent<AudioSource>());
        }
        rig.ReadyToDrive();
        rig.Bus.passengers = aboard;
        rig.SetForwardSpeed(20f);
        rig.Press(rig.Hud.Brake);
        // A long downhill: the bus keeps its speed while the brake is held.
        for (float t = 0; t < seconds; t += DrivingRig.Dt)
        {
            rig.SetForwardSpeed(20f);
            rig.Frame();
        }
        Assert.True(rig.Bus.currentSpeed > 5f, "the bus stopped before the braking counted");
        rig.Release(rig.Hud.Brake);
        Assert.Equal(counted, rig.Hub.countBrakedHard);
        Assert.Equal(counted > 0, people.Any(p => p.OneShotCount > 0));
    }

    [Theory]
    // released at, steering return, value one frame later
    [InlineData(0.03f, 1f, 0f)]
    [InlineData(0.01f, 1f, 0f)]              // raised first, lands inside the snap band
    [InlineData(0.01f, 2f, 0.01f + 2f / 60f)] // raised past the snap band: not yet centred
    [InlineData(-0.5f, 1f, -0.5f + 1f / 60f)]
    public void Released_arrows_return_the_steering_towards_centre(float start, float returnSteer, float expected)
    {
        var rig = DrivingRig.Create(new RigOptions { Settings = s => s.SetInt("CurrSteerMode", 2) });
        rig.Scene.returnSteer = returnSteer;
        rig.Bus.currSteerWheel = start;
        rig.Frame();
        Assert.Equal(expected, rig.Bus.currSteerWheel, 4);
        if (expected == 0f) Assert.Equal(0f, rig.Wheels.FL.SteerAngle);
    }

    [Fact]
    public void Holding_the_right_arrow_steers_right_up_to_full_lock_and_letting_go_recentres()
    {
        var rig = DrivingRig.Create(new RigOptions { Settings = s => s.SetInt("CurrSteerMode", 2) });
        rig.Press(rig.Hud.SteerRight);
        rig.Run(3f);
        Assert.Equal(1.6f, rig.Bus.currSteerWheel, 1);
        Assert.Equal(1.6f * 40f / 90f * 70f, rig.Wheels.FL.SteerAngle, 0);
        Assert.True(rig.Wheels.FR.SteerAngle > 45f);
        rig.Release(rig.Hud.SteerRight);
        Assert.True(rig.RunUntil(() => rig.Bus.currSteerWheel == 0f, 3f));
        Assert.Equal(0f, rig.Wheels.FL.SteerAngle);
    }

    [Fact]
    public void Dragging_the_on_screen_wheel_steers_and_it_springs_back_when_let_go()
    {
        var rig = DrivingRig.Create(new RigOptions { Settings = s => s.SetInt("CurrSteerMode", 3) });
        Assert.True(rig.Scene.steerWheelGroup!.ActiveSelf);
        var c = rig.Hud.SteeringWheel.CanvasBounds.Center;
        rig.PointerDown(c + new Vector2(0, -100));
        for (int a = 10; a <= 90; a += 10)
            rig.PointerMove(c + new Vector2(MathF.Sin(a * MathX.Deg2Rad), -MathF.Cos(a * MathX.Deg2Rad)) * 100f);
        var wheel = rig.Scene.scriptSteeringWheel!;
        Assert.Equal(90f, wheel.wheelAngle, 0);
        Assert.Equal(90f / wheel.maximumSteeringAngle, rig.Scene.steerWheelAngle, 3);
        Assert.Equal(rig.Scene.steerWheelAngle, rig.Bus.currSteerWheel, 3);
        Assert.True(rig.Wheels.FL.SteerAngle > 0f);
        rig.PointerUp(c + new Vector2(100, 0));
        Assert.True(rig.RunUntil(() => wheel.wheelAngle == 0f, 2f));
    }

    [Fact]
    public void Short_drive_throttle_moves_the_bus_and_the_brake_stops_it()
    {
        var rig = DrivingRig.Create();
        rig.ReadyToDrive();
        Assert.False(rig.Box.neutralGear);
        var start = rig.Bus.Transform.Position;

        rig.Press(rig.Hud.Throttle);
        rig.Run(6f);
        rig.Release(rig.Hud.Throttle);
        Assert.True(rig.Bus.currentSpeed > 1f, $"speed {rig.Bus.currentSpeed}");
        Assert.True(Vector3.Dot(rig.Bus.Transform.Position - start, Vector3.UnitZ) > 1f, "moved forward");

        rig.Press(rig.Hud.Brake);
        Assert.True(rig.RunUntil(() => rig.Bus.currentSpeed < 0.2f, 8f), $"still at {rig.Bus.currentSpeed}");
        rig.Release(rig.Hud.Brake);
    }
}
