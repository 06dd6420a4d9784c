using System.Numerics;
using LinhaViva.Platform;

namespace LinhaViva.Physics.Tests;

public class VehicleTests
{
    private static (Engine, Vehicle) Settled(float mass = 12000f)
    {
        var e = new Engine(EngineServices.ForTests());
        Scene.Ground(e);
        var v = new Vehicle(e, "Bus", mass);
        Scene.Run(e, 3f);
        return (e, v);
    }

    [Fact]
    public void Suspension_settles_at_the_compression_the_spring_gives()
    {
        var (_, v) = Settled();
        float rest = Vehicle.Travel * (1 - Vehicle.Target);
        float expected = rest - 12000f * 9.81f / 4f / Vehicle.SpringRate;
        foreach (var w in v.Wheels)
        {
            Assert.True(w.IsGrounded);
            Assert.Equal(expected, (1 - w.Compression) * Vehicle.Travel, 2);
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Equal("Asphalt", hit.GameObject.Tag);
            Assert.Equal(12000f * 9.81f / 4f, hit.Force, 12000f * 9.81f / 4f * 0.02f);
        }
        Assert.True(v.Speed < 0.01f);
    }

    [Fact]
    public void Motor_torque_accelerates_by_torque_over_radius_and_wheels_roll_at_ground_speed()
    {
        var (e, v) = Settled();
        v.Drive(6000f);
        Scene.Run(e, 4f);
        float expected = 2 * 6000f / Vehicle.Radius / 12000f * 4f;   // a = F / m, F = T / r
        Assert.InRange(v.ForwardSpeed, expected * 0.95f, expected * 1.05f);
        Assert.True(Vector3.Dot(v.Root.Transform.Position, Vector3.UnitZ) > 5f, "drives forward (+Z)");
        float rpm = v.ForwardSpeed / Vehicle.Radius * 60f / (2 * MathF.PI);
        foreach (var w in v.Wheels) Assert.Equal(rpm, w.Rpm, rpm * 0.02f);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(1.5f)]
    public void Rolling_body_slows_by_the_drag_formula(float drag)
    {
        var (e, v) = Settled();
        v.Body.Velocity = new Vector3(0, 0, 10f);
        v.Body.Drag = drag;
        Scene.Run(e, 2f);
        float expected = 10f * MathF.Pow(1f / (1f + drag * Scene.Step), 100);
        Assert.Equal(expected, v.ForwardSpeed, expected * 0.02f);
    }

    [Fact]
    public void Brake_torque_stops_the_body_and_holds_it()
    {
        var (e, v) = Settled();
        v.Body.Velocity = new Vector3(0, 0, 8f);
        foreach (var w in v.Wheels) w.BrakeTorque = 20000f;
        Scene.Run(e, 4f);
        var parked = v.Root.Transform.Position;
        Assert.True(v.Speed < 0.05f, $"still moving at {v.Speed}");
        Scene.Run(e, 2f);
        Assert.True(Vector3.Distance(parked, v.Root.Transform.Position) < 0.02f, "creeps while braked");
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(25f)]
    [InlineData(-18f)]
    public void Steered_body_turns_on_the_wheelbase_radius_and_positive_steers_right(float steer)
    {
        var (e, v) = Settled();
        var cruise = v.Root.AddComponent<Cruise>();
        cruise.Vehicle = v;
        cruise.TargetSpeed = 4f;
        v.Steer(steer);
        Scene.Run(e, 8f);
        float yawRate = v.Body.AngularVelocity.Y;
        float radius = v.Speed / MathF.Abs(yawRate);
        float expected = v.Wheelbase / MathF.Tan(MathF.Abs(steer) * MathX.Deg2Rad);
        Assert.InRange(radius, expected * 0.85f, expected * 1.15f);
        // Positive yaw turns +Z toward +X: to the right.
        Assert.Equal(MathF.Sign(steer), MathF.Sign(yawRate));
    }
}
