using System.Numerics;
using LinhaViva.Platform;

namespace LinhaViva.Physics.Tests;

public class RaycastTests
{
    private readonly Engine _e = new();
    private readonly PhysicsWorld _world;

    public RaycastTests()
    {
        _world = PhysicsWorld.Of(_e);
        Scene.Box(_e, "Near", new Vector3(0, 0, 10), Vector3.One, layer: 8).Tag = "Wall";
        Scene.Box(_e, "Far", new Vector3(0, 0, 20), Vector3.One);
        Scene.Box(_e, "Zone", new Vector3(0, 0, 5), Vector3.One, trigger: true);
    }

    [Theory]
    [InlineData(~0, false, "Near", 9.5f)]
    [InlineData(~(1 << 8), false, "Far", 19.5f)]
    [InlineData(~0, true, "Zone", 4.5f)]
    [InlineData(1 << 3, false, null, 0f)]
    public void Ray_reports_the_nearest_collider_it_may_see(int mask, bool triggers, string? name, float distance)
    {
        bool found = _world.Raycast(Vector3.Zero, new Vector3(0, 0, 2), 100f, out var hit, mask, triggers);
        Assert.Equal(name != null, found);
        if (name == null) return;
        Assert.Equal(name, hit.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(distance, hit.Point.Z, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);
    }

    [Fact]
    public void Hit_carries_name_and_tag_and_max_distance_limits_the_ray()
    {
        Assert.True(_world.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out var hit));
        Assert.Equal("Wall", hit.Tag);
        Assert.False(_world.Raycast(Vector3.Zero, Vector3.UnitZ, 9f, out _));
    }

    [Fact]
    public void Ray_from_inside_the_casters_own_body_skips_it()
    {
        var car = Scene.Box(_e, "Car", new Vector3(0, 0, 0), new Vector3(2, 2, 4));
        car.AddComponent<Rigidbody>().IsKinematic = true;
        Assert.True(_world.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out var hit, ignore: car));
        Assert.Equal("Near", hit.Name);
    }

    [Fact]
    public void Ray_hits_a_static_mesh_road_with_its_surface_normal()
    {
        var road = _e.CreateObject("Road");
        road.Tag = "Dirt";
        road.Transform.Position = new Vector3(100, 1, 0);
        road.AddComponent<MeshCollider>().SetMesh(
            new[] { new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, 5), new Vector3(5, 0, -5) },
            new[] { 0, 1, 2, 0, 2, 3 });
        Assert.True(_world.Raycast(new Vector3(101, 5, 2), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal("Dirt", hit.Tag);
        Assert.Equal(4f, hit.Distance, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);
    }
}
