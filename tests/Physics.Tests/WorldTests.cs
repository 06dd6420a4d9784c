using System.Numerics;
using LinhaViva.Platform;
using LinhaViva.Platform.Hosting;

namespace LinhaViva.Physics.Tests;

public class WorldTests
{
    private static (Engine, Rigidbody) Crate(Vector3 at, bool gravity = true)
    {
        var e = new Engine(EngineServices.ForTests());
        var go = Scene.Box(e, "Crate", at, Vector3.One);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 10f;
        rb.UseGravity = gravity;
        return (e, rb);
    }

    [Fact]
    public void Of_makes_one_world_per_engine_and_registers_it()
    {
        var e = new Engine(EngineServices.ForTests());
        var w = PhysicsWorld.Of(e);
        Assert.Same(w, PhysicsWorld.Of(e));
        Assert.Same(w, e.GetSystem<PhysicsWorld>());
        Assert.NotSame(w, PhysicsWorld.Of(new Engine(EngineServices.ForTests())));
    }

    [Fact]
    public void Falling_body_writes_its_pose_and_time_scale_zero_freezes_it()
    {
        var (e, rb) = Crate(new Vector3(0, 10, 0));
        Scene.Run(e, 1f);
        float y = rb.Transform.Position.Y;
        Assert.Equal(10f - 0.5f * 9.81f, y, 0.15f);
        e.Time.TimeScale = 0f;
        HeadlessHost.Run(e, 60);
        Assert.Equal(y, rb.Transform.Position.Y);
        e.Time.TimeScale = 1f;
        Scene.Run(e, 0.2f);
        Assert.True(rb.Transform.Position.Y < y - 1f);
    }

    [Fact]
    public void Game_move_teleports_a_dynamic_body_and_keeps_its_velocity()
    {
        var (e, rb) = Crate(new Vector3(0, 0, 0), gravity: false);
        rb.Velocity = new Vector3(1, 0, 0);
        Scene.Run(e, 0.2f);
        rb.Transform.Position = new Vector3(50, 3, 0);
        Scene.Run(e, 1f);
        Assert.Equal(51f, rb.Transform.Position.X, 0.05f);
        Assert.Equal(3f, rb.Transform.Position.Y, 0.01f);
    }

    [Fact]
    public void Kinematic_body_moved_by_its_transform_pushes_a_dynamic_body()
    {
        var e = new Engine(EngineServices.ForTests());
        Scene.Ground(e);
        var crate = Scene.Box(e, "Crate", new Vector3(3, 0.5f, 0), Vector3.One);
        crate.AddComponent<Rigidbody>().Mass = 50f;
        var car = Scene.Box(e, "Car", new Vector3(0, 0.75f, 0), new Vector3(2, 1.5f, 2));
        car.AddComponent<Rigidbody>().IsKinematic = true;
        car.AddComponent<Mover>().Speed = new Vector3(3, 0, 0);
        HeadlessHost.Run(e, 120);
        Assert.Equal(6f, car.Transform.Position.X, 0.01f);   // the transform stays in charge
        Assert.True(crate.Transform.Position.X > 6.5f, $"crate at {crate.Transform.Position.X}");
    }

    [Theory]
    [InlineData(ForceMode.Force, 100f, 0.2f)]          // 100 N on 10 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 100f, 2f)]
    [InlineData(ForceMode.Impulse, 100f, 10f)]
    [InlineData(ForceMode.VelocityChange, 3f, 3f)]
    public void Force_modes_change_velocity_as_named(ForceMode mode, float amount, float dv)
    {
        var (e, rb) = Crate(Vector3.Zero, gravity: false);
        Scene.Run(e, 0.04f);
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        Scene.Run(e, 0.02f);
        Assert.Equal(dv, rb.Velocity.X, 4);
        Scene.Run(e, 0.2f);
        Assert.Equal(dv, rb.Velocity.X, 4);
    }

    [Fact]
    public void Force_at_an_offset_point_also_turns_the_body()
    {
        var (e, rb) = Crate(Vector3.Zero, gravity: false);
        rb.AngularDrag = 0f;
        Scene.Run(e, 0.04f);
        rb.AddForceAtPosition(new Vector3(0, 0, 10f), new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        Scene.Run(e, 0.02f);
        Assert.Equal(1f, rb.Velocity.Z, 3);
        // Torque (0.5, 0, 0) x (0, 0, 10) = (0, -5, 0) over a 10 kg unit cube (I = 10/6).
        Assert.Equal(-3f, rb.AngularVelocity.Y, 2);
        Assert.Equal(rb.Velocity + Vector3.Cross(rb.AngularVelocity, new Vector3(0, 0, 1)) , rb.GetPointVelocity(rb.WorldCenterOfMass + new Vector3(0, 0, 1)));
    }

    [Fact]
    public void Frozen_body_stays_until_its_constraints_are_released()
    {
        var (e, rb) = Crate(new Vector3(0, 5, 0));
        rb.Constraints = RigidbodyConstraints.FreezeAll;
        Scene.Run(e, 1f);
        Assert.Equal(5f, rb.Transform.Position.Y, 3);
        rb.Constraints = RigidbodyConstraints.None;
        Scene.Run(e, 0.5f);
        Assert.True(rb.Transform.Position.Y < 4f);
    }

    [Fact]
    public void Child_colliders_make_one_compound_body_with_its_centre_between_them()
    {
        var e = new Engine(EngineServices.ForTests());
        var root = e.CreateObject("Cart");
        root.Transform.Position = new Vector3(0, 10, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        foreach (var x in new[] { 1f, 3f })
        {
            var part = e.CreateObject("Part", root.Transform);
            part.Transform.LocalPosition = new Vector3(x, 0, 0);
            part.AddComponent<BoxCollider>();
        }
        Scene.Run(e, 0.02f);
        Assert.Equal(new Vector3(2, 0, 0), rb.CenterOfMass);
        Assert.True(PhysicsWorld.Of(e).Raycast(new Vector3(3, 20, 0), -Vector3.UnitY, 30f, out var hit));
        Assert.Same(rb, hit.Rigidbody);
        Assert.Equal(0, PhysicsWorld.Of(e).StaticColliderCount);
    }

    [Fact]
    public void Instantiated_copies_get_bodies_of_their_own()
    {
        var (e, rb) = Crate(new Vector3(0, 100, 0), gravity: false);
        Scene.Run(e, 0.02f);
        var copy = e.Instantiate(rb.GameObject, new Vector3(10, 100, 0), Quaternion.Identity);
        var copyRb = copy.GetComponent<Rigidbody>()!;
        copyRb.Velocity = new Vector3(0, 0, 2);
        Scene.Run(e, 1f);
        Assert.Equal(0f, rb.Transform.Position.Z, 3);
        Assert.Equal(2f, copy.Transform.Position.Z, 0.05f);
        Assert.Equal(2, PhysicsWorld.Of(e).BodyCount);
    }

    [Fact]
    public void Solid_contact_calls_collision_enter_on_both_objects_once()
    {
        var (e, rb) = Crate(new Vector3(0, 3, 0));
        Scene.Ground(e);
        var crateRec = rb.GameObject.AddComponent<Recorder>();
        var groundRec = e.Find("Ground")!.AddComponent<Recorder>();
        Scene.Run(e, 3f);
        Assert.Equal(new[] { "Ground" }, crateRec.Collisions);
        Assert.Equal(new[] { "Crate" }, groundRec.Collisions);
    }
}

public class StaticPlacementTests
{
    // A map's root built at the origin, then put under a hub the way the bus assembly does.
    [Theory]
    [InlineData(0f, 0)]      // hub at the origin: the world pose is unchanged, no body moves
    [InlineData(30f, 3)]     // hub away from it: every static body follows
    public void Reparenting_the_map_moves_its_static_bodies_only_when_their_world_pose_changes(float hubX, int moves)
    {
        var e = new Engine(EngineServices.ForTests());
        var map = e.CreateObject("Map");
        var road = e.CreateObject("Road", map.Transform);
        road.Transform.Position = new Vector3(4f, 0f, -2f);
        road.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        road.AddComponent<MeshCollider>().SetMesh(
            new[] { new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, -5), new Vector3(5, 0, 5) }, new[] { 0, 1, 2, 2, 1, 3 });
        var block = e.CreateObject("Block", map.Transform);
        block.Transform.Position = new Vector3(-8f, 0f, 6f);
        block.AddComponent<BoxSetCollider>().Add(new Vector3(0, 2, 0), new Vector3(2, 4, 2), 30f);
        Scene.Box(e, "Post", new Vector3(0, 1, 9), new Vector3(0.2f, 2, 0.2f)).Transform.SetParent(map.Transform);
        var world = PhysicsWorld.Of(e);
        world.SyncTransforms();
        var before = Poses(map);

        var hub = e.CreateObject("Hub");
        hub.Transform.Position = new Vector3(hubX, 0f, 0f);
        map.Transform.SetPositionAndRotation(hub.Transform.Position, hub.Transform.Rotation);
        map.Transform.SetParent(hub.Transform);
        Scene.Run(e, Scene.Step);

        Assert.Equal(moves, world.StaticMoves);
        var after = Poses(map);
        for (int i = 0; i < before.Count; i++)
        {
            Assert.Equal(before[i].P + new Vector3(hubX, 0, 0), after[i].P);
            Assert.True(MathF.Abs(Quaternion.Dot(before[i].Q, after[i].Q)) > 0.99999f);
        }
        // Rays find the road and the block where their transforms say they are.
        Assert.True(world.Raycast(new Vector3(5f + hubX, 5f, -1f), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal("Road", hit.Name);
        Assert.True(world.Raycast(new Vector3(-8f + hubX, 10f, 6f), -Vector3.UnitY, 20f, out hit));
        Assert.Equal("Block", hit.Name);
        Assert.Equal(4f, hit.Point.Y, 0.01f);
    }

    private static List<(Vector3 P, Quaternion Q)> Poses(GameObject map) =>
        map.GetComponentsInChildren<Collider>().Select(c => ((Vector3)c.StaticBody!.Position, (Quaternion)c.StaticBody.Orientation)).ToList();
}
