/*
 * Drives buses with full physics and checks acceleration, braking and cornering against broad
 * limits. The first class loads the test ground into its own engine, works the pedals and steering
 * through the hub and advances time in fixed steps of a sixtieth of a second. Its tests must pass
 * through ReadyToDrive first, since the bus needs a running engine and a released handbrake. The
 * second class loads a full driving scene per bus model and only asks that the bus picks up speed.
 */
using System.Numerics;
using LinhaViva.Content.Driving;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Tests.Vehicle;

/// <summary>The standard bus model on the test ground, driven through the hub as the HUD drives it.</summary>
public sealed class NormalBusDriveTests
{
    private const float Dt = 1f / 60f;
    private readonly Engine _e;
    private readonly ControlBUS _bus;
    private readonly BusSelected _hub;

    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public NormalBusDriveTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        _out = output;
        _e = new Engine(new EngineServices { TestDoubles = true, Log = new MemoryLog(), Device = new FakeDevice() });
        _e.Settings.SetInt(SettingsKeys.OneExperienceGame, 1);
        // The scene has to be registered under its name before Load can ask for it by that name.
        _e.Scenes.Register(DrivingScene.TestSceneName, DrivingScene.BuildTestGround);
        _e.Scenes.Load(DrivingScene.TestSceneName);
        // Some frames pass before the bus and the hub are looked up in the loaded scene.
        Run(0.1f);
        _bus = _e.FindObjectOfType<ControlBUS>()!;
        _hub = _e.Find(BusSelected.ObjectName)!.GetComponent<BusSelected>()!;
    }

    /// <summary>
    /// Advances by whole frames; a fraction of a frame left over in the given time is dropped.
    /// </summary>
    private void Run(float seconds)
    {
        for (int i = 0, n = (int)(seconds / Dt); i < n; i++) _e.Tick(Dt);
    }

    /// <summary>
    /// Returns the simulated seconds that passed, 0 if the condition already held. On a timeout the
    /// result is at least maxSeconds, which is why callers test for a value below their limit.
    /// </summary>
    private float RunUntil(Func<bool> done, float maxSeconds)
    {
        float t = 0f;
        while (!done() && t < maxSeconds) { _e.Tick(Dt); t += Dt; }
        return t;
    }

    private void ReadyToDrive()
    {
        _hub.MotorON();
        Assert.True(RunUntil(() => _bus.motorOn, 5f) < 5f, "the engine did not start");
        // HandBrake switches the brake over, so it must first have settled on; otherwise the call
        // would not end in a release.
        RunUntil(() => _bus.handBrake && !_bus.handBrakeChanging, 3f);
        _hub.HandBrake();
        Assert.True(RunUntil(() => !_bus.handBrake && !_bus.handBrakeChanging, 3f) < 3f, "the handbrake did not release");
    }

    [Fact]
    public void Full_throttle_reaches_50_on_the_label_in_10_to_20_seconds_and_full_brake_stops_it_in_a_few()
    {
        ReadyToDrive();
        _hub.Acceleration();
        float toFifty = RunUntil(() => _bus.currentSpeed >= 50f, 40f);
        // A bus that never gets to 50 returns about 40 here and fails the upper bound, so no
        // separate timeout check is needed.
        Assert.InRange(toFifty, 10f, 20f);

        _hub.NoAcceleration();
        _hub.Braking();
        float toStop = RunUntil(() => _bus.currentSpeed < 0.5f, 20f);
        _hub.NoBrake();
        _out.WriteLine($"0 to 50 on the label: {toFifty:0.0} s; 50 to a stop: {toStop:0.0} s");
        // The lower bound also catches a bus that was not moving, for which the wait would return
        // 0.
        Assert.InRange(toStop, 0.5f, 6f);
    }

    [Fact]
    public void Bus_corners_at_the_speed_the_gears_allow_without_tipping()
    {
        ReadyToDrive();
        _hub.Acceleration();
        RunUntil(() => _bus.currentSpeed >= 40f, 30f);
        _hub.NoAcceleration();
        _hub.MoveSteerRight();
        float minUp = 1f, turned = 0f, yaw = _bus.Transform.EulerAngles.Y;
        // 240 frames of 1/60 s make the 4 seconds of full lock.
        for (int i = 0; i < 240; i++)
        {
            _e.Tick(Dt);
            minUp = MathF.Min(minUp, _bus.Transform.Up.Y);
            float now = _bus.Transform.EulerAngles.Y;
            // Turning is summed from wrapped frame-to-frame steps, so passing north does not spoil
            // it: from 359 to 1 degree adds 2, not -358.
            turned += MathX.WrapSigned(now - yaw);
            yaw = now;
        }
        _hub.NoMoveRight();
        _out.WriteLine($"4 s at full right lock from 40: turned {turned:0} degrees, least up.y {minUp:0.000}");
        // An up.y of 0.9 corresponds to a lean of about 26 degrees.
        Assert.True(minUp > 0.9f, $"the body leaned to up.y = {minUp}");
        Assert.True(turned > 20f, $"turned only {turned} degrees to the right");
    }
}

/// <summary>The fleet's multi-axle buses in the driving scene, driven by the keys' operations.</summary>
public sealed class FleetDriveTests
{
    [Theory]
    [InlineData("NORMAL")]
    [InlineData("ARTICULADO")]
    [InlineData("BIARTICULADO")]
    public void Full_throttle_from_a_standstill_gets_every_bus_going(string model)
    {
        // Map, bus model and start mode are written to the settings before the scene loads, as the
        // loaded scene is built from them.
        var rig = CanvasRig.Loaded(s =>
        {
            s.SetString(LinhaViva.Game.Settings.SettingsKeys.NameMap, "PistaTesteMapa");
            s.SetString(LinhaViva.Game.Settings.SettingsKeys.NameBus, model);
            s.SetInt(LinhaViva.Game.Settings.SettingsKeys.CurrStartMode, 0);
        });
        var bus = rig.Bus!;
        rig.Hub.MotorON();
        Assert.True(rig.RunUntil(() => bus.motorOn, 6f), "the engine did not start");
        bus.HandBrake();
        rig.Box!.Drive();
        bus.Acceleration();
        // A pusher's driven axle sits among the rear axles; their extra push must not replace its torque.
        Assert.True(rig.RunUntil(() => bus.currentSpeed > 15f, 12f), $"{model} reached only {bus.currentSpeed:0.0} km/h");
    }
}
