using System.Numerics;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Platform.Tests.Rendering;

/// <summary>A loading scene's static chunks merged in steps, as a map does behind the loading screen.</summary>
public sealed class SteppedBatchingTests
{
    private static readonly Mesh Cube = MeshBuilder.Box(Vector3.One);

    private static void Town(Engine e)
    {
        var mats = new[] { new Material("parede"), new Material("telhado") };
        for (int i = 0; i < 40; i++)
        {
            var go = e.CreateObject($"casa {i}");
            go.Transform.Position = new Vector3(i * 20f, 0, (i % 5) * 90f);
            go.AddComponent(new MeshRenderer(Cube, mats[i % 2], isStatic: true));
        }
    }

    private static string Describe(IReadOnlyList<StaticBatch> batches) =>
        string.Join(";", batches.Select(b => $"{b.Material.Name} {b.CellX},{b.CellZ} {b.SourceCount} {b.Mesh.VertexCount} {b.Bounds.Center}"));

    [Fact]
    public void A_loading_scene_is_merged_in_steps_into_the_same_chunks_and_the_renderer_waits_for_it()
    {
        var once = new Engine(EngineServices.ForTests());
        once.Scenes.Register("Cidade", (eng, _) => Town(eng));
        once.Scenes.Load("Cidade");
        var expected = Describe(once.Render.World.StaticBatches);

        var e = new Engine(EngineServices.ForTests());
        var world = e.Render.World;
        var seenWhileBuilding = new List<int>();
        int steps = 0;
        IEnumerable<LoadStep> Build(Engine eng, Scene s)
        {
            Town(eng);
            eng.Scenes.CreatePending(s);
            float last = -1;
            foreach (var done in world.RefreshInSteps())
            {
                Assert.True(done >= last);
                last = done;
                steps++;
                yield return new LoadStep(done, "");
                // The renderer asking meanwhile gets nothing half made and merges nothing itself.
                seenWhileBuilding.Add(world.StaticBatches.Count);
            }
            Assert.Equal(1f, last);
        }
        e.Scenes.StepsPerFrame = 1;
        e.Scenes.RegisterStepped("Cidade", Build);
        e.Scenes.Load("Cidade");
        for (int i = 0; i < 100 && !e.Scenes.IsLoaded("Cidade"); i++) { e.Tick(0.02f); seenWhileBuilding.Add(world.StaticBatches.Count); }
        Assert.True(steps > 1);
        Assert.Equal(1, world.BatchBuilds);
        Assert.Equal(expected, Describe(world.StaticBatches));
        // Empty until the merge is installed whole, then the full set.
        Assert.All(seenWhileBuilding.TakeWhile(n => n == 0), n => Assert.Equal(0, n));
        Assert.All(seenWhileBuilding.SkipWhile(n => n == 0), n => Assert.Equal(world.StaticBatches.Count, n));
    }

    [Fact]
    public void A_change_during_the_merge_drops_it_and_the_next_refresh_merges_the_new_set()
    {
        var e = new Engine(EngineServices.ForTests());
        e.Scenes.Register("Cidade", (eng, _) => Town(eng));
        var world = e.Render.World;
        // Built at once here; the merge in steps is asked for by hand.
        var scene = e.Scenes.Load("Cidade")!;
        var merge = world.RefreshInSteps().GetEnumerator();
        Assert.True(merge.MoveNext());
        Assert.Empty(world.StaticBatches);            // in progress: the renderer leaves it alone
        e.Find("casa 0")!.SetActive(false);
        while (merge.MoveNext()) { }
        merge.Dispose();
        var batches = world.StaticBatches;
        Assert.Equal(39, batches.Sum(b => b.SourceCount));
        Assert.Equal(1, world.BatchBuilds);
        Assert.NotNull(scene);
    }
}
