using System.Numerics;
using LinhaViva.Platform;

namespace LinhaViva.Physics.Tests;

/// <summary>A scene's static colliders put in a slice at a time while it loads in steps, as a map does.</summary>
public sealed class SteppedLoadTests
{
    private const int Posts = 60;

    /// <summary>A row of posts under a rotated group, the last one held by a body (a parked bus, say).</summary>
    private static void Posts60(Engine e)
    {
        var group = e.CreateObject("Rua");
        group.Transform.Position = new Vector3(10, 0, -5);
        group.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
        for (int i = 0; i < Posts; i++)
        {
            var go = e.CreateObject($"Poste {i}", group.Transform);
            go.Transform.LocalPosition = new Vector3(i * 2f, 1f, 0);
            go.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 2f, 0.5f);
        }
        var parked = e.CreateObject("Parado", group.Transform);
        parked.Transform.LocalPosition = new Vector3(0, 1f, 6f);
        parked.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 4f);
        parked.AddComponent<Rigidbody>().IsKinematic = true;
    }

    private static Engine Stepped(List<int> pendingAfterSlices)
    {
        var e = new Engine(EngineServices.ForTests());
        e.Scenes.RegisterStepped("Mapa", (eng, s) => Build(eng, s, pendingAfterSlices));
        e.Scenes.LoadAdditive("Mapa");
        return e;
    }

    private static IEnumerable<LoadStep> Build(Engine e, Platform.Scene s, List<int> pending)
    {
        Posts60(e);
        yield return new LoadStep(0.2f, "");
        e.Scenes.CreatePending(s);
        var physics = PhysicsWorld.Of(e);
        pending.Add(physics.PendingCount);
        yield return new LoadStep(0.3f, "");
        // The steps in between left the scene's colliders alone.
        pending.Add(physics.PendingCount);
        int left;
        do { left = physics.BuildPending(25); pending.Add(left); yield return new LoadStep(0.5f, ""); } while (left > 0);
    }

    /// <summary>Where rays down the row hit, post by post.</summary>
    private static List<float?> Hits(Engine e)
    {
        var physics = PhysicsWorld.Of(e);
        var hits = new List<float?>();
        var group = e.Find("Rua")!.Transform;
        for (int i = -1; i <= Posts; i++)
        {
            var from = group.TransformPoint(new Vector3(i * 2f, 1f, -5f));
            hits.Add(physics.Raycast(from, group.TransformDirection(Vector3.UnitZ), 20f, out var hit) ? hit.Distance : null);
        }
        var bus = group.TransformPoint(new Vector3(0, 1f, 12f));
        hits.Add(physics.Raycast(bus, group.TransformDirection(-Vector3.UnitZ), 20f, out var h) ? h.Distance : null);
        return hits;
    }

    [Fact]
    public void Static_colliders_go_in_a_slice_at_a_time_and_stand_where_a_build_at_once_puts_them()
    {
        var pending = new List<int>();
        var e = Stepped(pending);
        for (int i = 0; i < 20 && !e.Scenes.IsLoaded("Mapa"); i++) e.Tick(Scene.Step);
        Assert.True(e.Scenes.IsLoaded("Mapa"));
        // 61 colliders and a body waiting; the fixed steps in between built none; 25, 25, then the rest with the body.
        Assert.Equal(new[] { 62, 62, 37, 12, 0 }, pending);
        Assert.Equal(Posts, PhysicsWorld.Of(e).StaticColliderCount);

        var once = new Engine(EngineServices.ForTests());
        Posts60(once);
        Scene.Run(once, 0.1f);
        var expected = Hits(once);
        Assert.Equal(Posts + 1, expected.Count(h => h != null));
        Assert.Equal(expected, Hits(e));
    }
}
