using System.Numerics;
using LinhaViva.Content.Buses;
using LinhaViva.Content.Maps;
using LinhaViva.Physics;
using LinhaViva.Platform;

namespace LinhaViva.Game.Tests.Content;

/// <summary>
/// Drives a built bus the way the driving logic will: automatic gearbox torque by speed band,
/// the low-speed push, drag braking and speed-dependent steering, applied every frame.
/// </summary>
public sealed class TestDriver : Behaviour
{
    public BusParts? Bus;
    public float Throttle, Brake, Steer;
    public int ValueTorque = 250, SpeedLimit = 86;
    public float BrakeScale = 2f;
    private float _lastSpeedReg, _speedDifference, _sampleClock;

    public float Label => Bus == null ? 0 : Bus.Rigidbody.Velocity.Length() * 2.5f;

    protected override void Update()
    {
        if (Bus == null) return;
        float label = Label;
        _sampleClock += Time.DeltaTime;
        if (_sampleClock >= 3f) { _sampleClock -= 3f; _speedDifference = _lastSpeedReg - label; _lastSpeedReg = label; }

        var gears = Bus.Gears;
        int band = gears.Count - 1;
        for (int i = 0; i < gears.Count; i++) if (label < gears[i]) { band = i; break; }
        int maxTorque = band >= 1 ? ValueTorque / band : ValueTorque + 50;
        float torque = 0;
        if (Throttle > 0 && Brake == 0 && label < SpeedLimit + 2)
        {
            float push = _speedDifference < 2 && label < 30 ? maxTorque : 0;
            torque = push + Throttle * maxTorque;
        }
        Bus.DrivenLeft.MotorTorque = torque;
        Bus.DrivenRight.MotorTorque = torque;

        float b = Brake * BrakeScale;
        // The body's drag only, as the driving logic brakes; trailers follow it by themselves.
        Bus.Rigidbody.Drag = b <= 0 ? 0 : label > 10 ? b : b * MathF.Max(3f, (10 - label) * 0.5f);

        float v = Bus.Rigidbody.Velocity.Length();
        float t = MathF.Min(1f, v / 50f);
        float angle = Steer * (40 + (1 - 40) * t) / 90f * 70f;
        foreach (var key in new[] { "FL", "FR" }) Bus.Wheels[key].SteerAngle = angle;
        float stiffness = MathF.Max(1f, label / 14f);
        foreach (var w in Bus.Wheels.Values) w.SidewaysStiffness = stiffness;
    }
}

public static class Drive
{
    public const float Step = 0.02f;

    /// <summary>The test ground with a bus at its spawn and a driver on it, settled on its springs.</summary>
    public static (Engine Engine, BusParts Bus, TestDriver Driver) OnTestGround(string bus = "NORMAL")
    {
        var engine = new Engine(EngineServices.ForTests());
        var map = ContentScenes.BuildMap(engine, ContentScenes.TestGround);
        var parts = ContentScenes.BuildBus(engine, bus);
        ContentScenes.Place(parts, map, "SpawnBus");
        var driver = parts.Body.AddComponent<TestDriver>();
        driver.Bus = parts;
        driver.ValueTorque = parts.Model.Torque;
        driver.BrakeScale = parts.Model.BrakeScale;
        Run(engine, 2f);
        return (engine, parts, driver);
    }

    public static void Run(Engine e, float seconds)
    {
        int n = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < n; i++) e.Tick(Step);
    }

    /// <summary>Steps until the condition holds or the time runs out; returns the seconds taken, or null.</summary>
    public static float? Until(Engine e, Func<bool> cond, float maxSeconds)
    {
        for (float t = 0; t < maxSeconds; t += Step)
        {
            if (cond()) return t;
            e.Tick(Step);
        }
        return null;
    }

    public static float Uprightness(BusParts bus) => Vector3.Dot(bus.Body.Transform.Up, Vector3.UnitY);
}
