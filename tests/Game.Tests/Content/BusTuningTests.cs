/*
 * Holds the driving feel of the buses within bands: ride height, acceleration, braking and
 * cornering. Each test starts from Drive.OnTestGround, which returns a bus already settled for two
 * seconds, then sets inputs on the TestDriver, which turns them into torque, drag and steering on
 * each following frame. Speeds are in the driver's label units, 2.5 times the velocity, so 50 on
 * the label is 20 units a second.
 */
using System.Numerics;

namespace LinhaViva.Game.Tests.Content;

public class BusTuningTests
{
    [Fact]
    public void Standing_bus_rests_level_on_all_four_wheels_at_its_ride_height()
    {
        var (_, bus, _) = Drive.OnTestGround();
        foreach (var (key, w) in bus.Wheels)
        {
            Assert.True(w.IsGrounded, $"{key} is off the ground");
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Equal("Asphalt", hit.GameObject.Tag);
            // The suspension neither bottoms out nor hangs at full travel.
            Assert.InRange(w.Compression, 0.15f, 0.95f);
        }
        // An uprightness of 0.999 allows about 2.6 degrees of tilt.
        Assert.True(Drive.Uprightness(bus) > 0.999f);
        Assert.True(bus.Rigidbody.Velocity.Length() < 0.05f);
        // Built so the loaded wheels stand at y = 0 of the bus: the body barely moved while settling.
        Assert.InRange(bus.Body.Transform.Position.Y, -0.06f, 0.08f);
    }

    [Theory]
    [MemberData(nameof(Shipped.Buses), MemberType = typeof(Shipped))]
    public void Full_throttle_reaches_fifty_on_the_label_in_ten_to_twenty_seconds(string model)
    {
        var (engine, bus, driver) = Drive.OnTestGround(model);
        var start = bus.Body.Transform.Position;
        driver.Throttle = 1;
        // Until tests the condition before each step and gives null after 30 seconds, so a bus too
        // weak to reach 50 fails the null check and not the range below.
        float? t = Drive.Until(engine, () => driver.Label >= 50f, 30f);
        Assert.NotNull(t);
        Assert.InRange(t!.Value, 10f, 20f);
        // It went straight along its heading, not sideways.
        var moved = bus.Body.Transform.Position - start;
        // The spawn faces along X. Normalizing leaves only the direction of travel, and 0.999
        // keeps it within about 2.6 degrees of that axis.
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), Vector3.UnitX) > 0.999f, $"drifted: {moved}");
    }

    [Theory]
    [InlineData("NORMAL")]
    [InlineData("ARTICULADO")]
    [InlineData("BIARTICULADO")]
    public void Full_brake_stops_the_bus_from_fifty_in_a_few_seconds_and_a_short_distance(string model)
    {
        var (engine, bus, driver) = Drive.OnTestGround(model);
        driver.Throttle = 1;
        Assert.NotNull(Drive.Until(engine, () => driver.Label >= 50f, 30f));
        // The throttle is released as well as the brake applied, so the run measures the brake
        // alone.
        driver.Throttle = 0;
        driver.Brake = 1;
        var from = bus.Body.Transform.Position;
        float? t = Drive.Until(engine, () => driver.Label < 0.5f, 10f);
        Assert.NotNull(t);
        // The lower bounds matter too: a stop in under half a second, or within 4 units from a
        // speed of 20 units a second, would be too abrupt.
        Assert.InRange(t!.Value, 0.5f, 5f);
        float distance = Vector3.Distance(from, bus.Body.Transform.Position);
        Assert.InRange(distance, 4f, 30f);
        Assert.True(Drive.Uprightness(bus) > 0.99f);
        // The brake acts as drag on the front body only, so the trailers run up against it and
        // load the joints; the gap is checked after that load.
        foreach (var j in bus.Joints) Assert.True(Vector3.Distance(j.WorldAnchor, j.ConnectedWorldAnchor) < 0.1f, "the joint came apart");
    }

    [Theory]
    [InlineData("NORMAL", 1.6f)]
    [InlineData("NORMAL", -1.6f)]
    [InlineData("NORMAL", 1f)]
    [InlineData("RODOVIARIO", 1.6f)]
    [InlineData("ARTICULADO", -1.6f)]
    [InlineData("BIARTICULADO", 1.6f)]
    public void Corners_at_forty_without_tipping_and_turns_the_way_it_is_steered(string model, float steer)
    {
        var (engine, bus, driver) = Drive.OnTestGround(model);
        // In the open yard inside the loop: a turn from the road would end on a lamp post.
        bus.Root.Transform.Position = new Vector3(-112f, 0.02f, -40f);
        // The bus was moved by hand and set 0.02 above the ground, so it gets a second to settle
        // again before it drives off.
        Drive.Run(engine, 1f);
        driver.Throttle = 1;
        Assert.NotNull(Drive.Until(engine, () => driver.Label >= 40f, 30f));
        driver.Throttle = 0;
        // TestDriver reduces the angle with speed. At 40 on the label the velocity is 16, so a
        // steer of 1.6 gives 1.6 * (40 - 39 * 0.32) / 90 * 70, about 34 degrees, and the angle
        // grows as the bus slows down.
        driver.Steer = steer;
        float minUp = 1f, yaw = 0;
        int airborne = 0;
        var heading0 = bus.Body.Transform.Forward;
        // 150 steps of 0.02 make three seconds of turning. The worst lean is taken over every
        // section, and one lifted wheel is tolerated in a step, but not two.
        for (int i = 0; i < 150; i++)
        {
            engine.Tick(Drive.Step);
            foreach (var rb in bus.Sections) minUp = MathF.Min(minUp, Vector3.Dot(rb.Transform.Up, Vector3.UnitY));
            // Adding up the yaw rate gives the signed angle turned in radians, which shows the
            // direction as well as the amount; the 0.5 asked for below is about 29 degrees.
            yaw += bus.Rigidbody.AngularVelocity.Y * Drive.Step;
            if (bus.Wheels.Values.Count(w => !w.IsGrounded) > 1) airborne++;
        }
        // 0.94 is the cosine of about 20 degrees, and 57.3 converts radians to degrees for the
        // message.
        Assert.True(minUp > 0.94f, $"leaned to {MathF.Acos(minUp) * 57.3f:0.#} degrees");
        Assert.True(airborne == 0, $"{airborne} steps with more than one wheel in the air");
        Assert.Equal(MathF.Sign(steer), MathF.Sign(yaw));
        Assert.True(MathF.Abs(yaw) > 0.5f, "hardly turned");
        // The heading itself must have swung by more than about 18 degrees, which checks the
        // summed yaw against the body's real orientation.
        Assert.True(Vector3.Dot(bus.Body.Transform.Forward, heading0) < 0.95f);
    }
}
