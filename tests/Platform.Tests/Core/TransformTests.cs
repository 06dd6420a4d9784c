/*
 * Pins down the conventions of Transform and MathX: which way angles turn, how a child's pose
 * follows its parent, and how points and directions change space. Each test builds objects in an
 * engine of its own and compares results through Near, since rotations leave small rounding
 * errors.
 */
using System.Numerics;

namespace LinhaViva.Platform.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Positive_yaw_turns_forward_towards_right()
    {
        var e = new Engine(EngineServices.ForTests());
        var t = e.CreateObject("t").Transform;
        t.LocalEulerAngles = new Vector3(0, 90, 0);
        // At rest forward is +Z and right is +X; a yaw of 90 takes them to +X and -Z.
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 5, 0)]
    [InlineData(0, 270, 45)]
    [InlineData(80, 190, 300)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var back = MathX.ToEuler(q);
        var q2 = MathX.Euler(back);
        // A quaternion and its negative are the same rotation, so the dot product may be near -1
        // as well as 1.
        Assert.True(MathF.Abs(Quaternion.Dot(q, q2)) > 0.99999f, $"{back}");
        // The pitch keeps to the 0 to 360 form: 350 comes back as 350, not -10.
        Assert.Equal(x, back.X, 2);
    }

    [Fact]
    public void Children_follow_the_parent_and_reparenting_keeps_the_world_pose()
    {
        var e = new Engine(EngineServices.ForTests());
        var bus = e.CreateObject("bus").Transform;
        var seat = e.CreateObject("seat", bus).Transform;
        seat.LocalPosition = new Vector3(0, 1, 2);
        bus.Position = new Vector3(100, 0, 0);
        bus.LocalEulerAngles = new Vector3(0, 90, 0);
        // The yaw of 90 turns the seat's offset (0, 1, 2) into (2, 1, 0), which is added to the
        // bus at x = 100.
        Near(new Vector3(102, 1, 0), seat.Position);

        var v = seat.Version;
        bus.Position += new Vector3(1, 0, 0);
        Assert.NotEqual(v, seat.Version);   // a parent's move is a move of the child

        var stop = e.CreateObject("stop").Transform;
        stop.Position = new Vector3(50, 0, 50);
        var world = seat.Position;
        seat.SetParent(stop);
        // SetParent recomputes the local pose, so the seat does not jump to the stop.
        Near(world, seat.Position);
        Assert.Same(stop, seat.Parent);
        Assert.Contains(seat.GameObject, e.Find("stop")!.Transform.Children.Select(c => c.GameObject));
    }

    [Fact]
    public void Points_and_directions_convert_both_ways()
    {
        var e = new Engine(EngineServices.ForTests());
        var t = e.CreateObject("t").Transform;
        t.Position = new Vector3(5, 0, 5);
        t.LocalEulerAngles = new Vector3(0, 90, 0);
        t.LocalScale = new Vector3(2, 2, 2);
        var p = t.TransformPoint(new Vector3(0, 0, 1));
        // The scale makes z = 1 into 2, the yaw turns that towards +X, and the position adds 5:
        // (7, 0, 5).
        Near(new Vector3(7, 0, 5), p);
        Near(new Vector3(0, 0, 1), t.InverseTransformPoint(p));
        // Directions turn but are not scaled, so the length stays 1.
        Near(Vector3.UnitX, t.TransformDirection(Vector3.UnitZ));
    }

    [Fact]
    public void Look_rotation_faces_the_target()
    {
        var e = new Engine(EngineServices.ForTests());
        var cam = e.CreateObject("cam").Transform;
        cam.Position = new Vector3(0, 10, 0);
        cam.LookAt(new Vector3(10, 0, 10));
        Near(Vector3.Normalize(new Vector3(10, -10, 10)), cam.Forward);
        // Forward alone would also match an upside-down camera.
        Assert.True(cam.Up.Y > 0);
    }

    [Fact]
    public void An_object_cannot_be_parented_under_its_own_child()
    {
        var e = new Engine(EngineServices.ForTests());
        var a = e.CreateObject("a").Transform;
        var b = e.CreateObject("b", a).Transform;
        // Accepting it would close a loop of parents with no root.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}
