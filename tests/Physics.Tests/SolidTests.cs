using System.Numerics;
using LinhaViva.Platform;

namespace LinhaViva.Physics.Tests;

/// <summary>Box sets, swept contacts, hinged pairs and the impact a contact reports.</summary>
public class SolidTests
{
    [Fact]
    public void A_box_set_is_one_static_collider_whose_turned_boxes_each_stop_rays()
    {
        var e = new Engine(EngineServices.ForTests());
        var go = e.CreateObject("Quadra");
        go.Transform.Position = new Vector3(10, 0, 0);
        var set = go.AddComponent<BoxSetCollider>();
        set.Add(new[]
        {
            new BoxSetCollider.Box(new Vector3(0, 1, 0), new Vector3(1, 2, 6)),
            new BoxSetCollider.Box(new Vector3(0, 1, 20), new Vector3(1, 2, 6), 90f),
            new BoxSetCollider.Box(new Vector3(0, 1, 40), new Vector3(0, 2, 6)),   // no volume: left out
        });
        var w = PhysicsWorld.Of(e);
        Assert.Equal(2, set.Boxes.Count);
        // Straight box: 0.5 m thick along x. Turned one: 6 m along x now.
        Assert.True(w.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, 20f, out var a));
        Assert.Equal(9.5f, a.Distance, 2);
        Assert.Same(go, a.GameObject);
        Assert.True(w.Raycast(new Vector3(0, 1, 20), Vector3.UnitX, 20f, out var b));
        Assert.Equal(7f, b.Distance, 2);
        Assert.False(w.Raycast(new Vector3(0, 1, 40), Vector3.UnitX, 20f, out _));
        Assert.Equal(1, w.StaticColliderCount);
    }

    private static (Engine, Rigidbody, Recorder) Shot(float speed, bool swept = true)
    {
        var e = new Engine(EngineServices.ForTests());
        PhysicsWorld.Of(e).Gravity = Vector3.Zero;
        // A thin wall and a thin plate flying at it, further in a step than both are thick.
        Scene.Box(e, "Wall", new Vector3(0, 1, 5), new Vector3(10, 2, 0.1f));
        var go = Scene.Box(e, "Crate", new Vector3(0, 1, 0), new Vector3(2, 1, 0.4f));
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 1000f;
        rb.ContinuousCollision = swept;
        rb.Velocity = new Vector3(0, 0, speed);
        return (e, rb, go.AddComponent<Recorder>());
    }

    [Fact]
    public void A_fast_swept_body_stops_at_a_thin_wall_and_knows_how_hard_it_hit()
    {
        var (e, rb, rec) = Shot(70f);
        float taken = 0f;
        for (int i = 0; i < 50; i++)
        {
            e.Tick(Scene.Step);
            taken += rb.ContactVelocityChange.Z;
        }
        Assert.True(rb.Transform.Position.Z < 4.8f, $"went to {rb.Transform.Position.Z:0.00}");
        Assert.Contains("Wall", rec.Collisions);
        // The hit takes the speed away, in the step of the contact or the one after (found ahead).
        Assert.True(rb.Velocity.Z < 5f);
        Assert.InRange(-taken, 60f, 80f);
    }

    [Fact]
    public void Unswept_the_same_body_jumps_the_wall_in_one_step()
    {
        var (e, rb, _) = Shot(70f, swept: false);
        Scene.Run(e, 0.5f);
        Assert.True(rb.Transform.Position.Z > 5.1f, $"stopped at {rb.Transform.Position.Z:0.00}: the case no longer shows why the bus is swept");
    }

    [Fact]
    public void Bodies_joined_by_a_hinge_do_not_collide_with_each_other()
    {
        var e = new Engine(EngineServices.ForTests());
        PhysicsWorld.Of(e).Gravity = Vector3.Zero;
        // Two overlapping boxes hinged together: unjoined they would push apart.
        var a = Scene.Box(e, "A", Vector3.Zero, new Vector3(2, 2, 4));
        var ra = a.AddComponent<Rigidbody>();
        var b = Scene.Box(e, "B", new Vector3(0, 0, 3.5f), new Vector3(2, 2, 4));
        b.AddComponent<Rigidbody>();
        var hinge = b.AddComponent<HingeJoint>();
        hinge.ConnectedBody = ra;
        hinge.Anchor = new Vector3(0, 0, -1.75f);
        hinge.Axis = Vector3.UnitY;
        var rec = a.AddComponent<Recorder>();
        Scene.Run(e, 1f);
        Assert.Empty(rec.Collisions);
        Assert.True(ra.Velocity.Length() < 0.01f && ra.AngularVelocity.Length() < 0.01f);
    }
}
