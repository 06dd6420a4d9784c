using System.Numerics;
using LinhaViva.Content.Maps;

namespace LinhaViva.Game.Tests.Content;

public class BusDriveTests
{
    [Fact]
    public void Driving_down_the_straight_rides_over_the_speed_bump_and_keeps_its_lane()
    {
        var (engine, bus, driver) = Drive.OnTestGround();
        float lane = bus.Body.Transform.Position.Z;
        driver.Throttle = 1;
        bool onBump = false;
        float minUp = 1, maxDrift = 0;
        // The bump lies about 195 m ahead of the spawn.
        float? t = Drive.Until(engine, () =>
        {
            foreach (var w in bus.Wheels.Values)
                if (w.GetGroundHit(out var hit) && hit.GameObject.CompareTag("lombada")) onBump = true;
            minUp = MathF.Min(minUp, Drive.Uprightness(bus));
            maxDrift = MathF.Max(maxDrift, MathF.Abs(bus.Body.Transform.Position.Z - lane));
            return bus.Body.Transform.Position.X > 110f;
        }, 40f);
        Assert.NotNull(t);
        Assert.True(onBump, "no wheel touched the bump");
        Assert.True(minUp > 0.98f);
        Assert.True(maxDrift < 0.5f, $"left its lane by {maxDrift:0.00} m");
    }

    [Fact]
    public void On_the_dirt_stretch_the_wheels_report_dirt()
    {
        var (engine, bus, driver) = Drive.OnTestGround();
        var map = engine.Find("PistaTeste")!;
        var spawn = map.Transform.FindDeep("SpawnTerra")!;
        bus.Root.Transform.Position = spawn.Position + new Vector3(0, 0.02f, 0);
        bus.Root.Transform.Rotation = spawn.Rotation;
        Drive.Run(engine, 1f);
        driver.Throttle = 1;
        Drive.Run(engine, 3f);
        Assert.All(bus.Wheels.Values, w =>
        {
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Equal("Dirt", hit.GameObject.Tag);
        });
        Assert.True(driver.Label > 10f);
    }
}
