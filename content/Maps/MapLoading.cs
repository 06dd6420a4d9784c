using LinhaViva.Content.Format;
using LinhaViva.Physics;
using LinhaViva.Platform;

namespace LinhaViva.Content.Maps;

/// <summary>
/// A map scene built over several frames behind the loading screen: the map a step at a time, its
/// objects created together as a scene built at once creates them, its static chunks merged (with a
/// window), then its static colliders in slices and the physics warm-up, so neither the first frame
/// drawn nor the first step after the bus is placed has anything left to build.
/// </summary>
public static class MapLoading
{
    /// <summary>Static colliders built per step (a few milliseconds of them on the city).</summary>
    public const int CollidersPerStep = 25;

    // Shares of the bar from where the time goes; with a window, merging and uploading the city's
    // chunks and textures takes about as long as building the map.
    private static readonly LoadBar Windowed = new(("mapa", 70), ("objetos", 4), ("desenho da cidade", 60), ("colisões", 12), ("física", 6));
    private static readonly LoadBar Headless = new(("mapa", 70), ("objetos", 4), ("desenho da cidade", 0), ("colisões", 12), ("física", 6));

    public static IEnumerable<LoadStep> Steps(Engine engine, Scene scene, Func<MapModel> load, IContentSource buses)
    {
        var world = engine.Render.World;
        var bar = world.HasRenderer ? Windowed : Headless;
        yield return bar.Within(0, 0f);
        MapBuild build;
        try
        {
            // A map in sections loads its shared piece here; its sections load as scenes of their own.
            var model = load();
            build = MapBuilder.Begin(engine, model, buses, model.Sections.Count > 0 ? MapPiece.Main : MapPiece.Whole);
        }
        catch (ContentLoadException e) { ContentErrorScreen.Show(engine, e); yield break; }
        using (var steps = build.Steps.GetEnumerator())
        {
            while (true)
            {
                // A broken file shows its message, as at once; what was built so far stays behind it.
                try { if (!steps.MoveNext()) break; }
                catch (ContentLoadException e) { ContentErrorScreen.Show(engine, e); yield break; }
                yield return bar.Within(0, steps.Current.Progress, steps.Current.Doing);
            }
        }

        engine.Scenes.CreatePending(scene);
        yield return bar.Within(1, 1f);
        // With a window, the city's static chunks are merged and uploaded here rather than on the first frame drawn.
        if (world.HasRenderer)
            foreach (var done in world.RefreshInSteps()) yield return bar.Within(2, done);
        var physics = PhysicsWorld.Of(engine);
        int total = Math.Max(1, physics.PendingCount);
        // Each pass builds a slice; the bound only guards against a slice that builds nothing.
        for (int guard = total / CollidersPerStep + 2; guard > 0; guard--)
        {
            int left = physics.BuildPending(CollidersPerStep);
            yield return bar.Within(3, 1f - (float)left / total);
            if (left == 0) break;
        }
        physics.SettleStatics();
        yield return bar.Within(4, 0.5f);
        physics.WarmUp();
        yield return bar.Within(4, 0.75f) with { EndsFrame = true };
        if (engine.SettleHeapAfterLoad) SettleHeap();
        yield return bar.Within(4, 1f) with { EndsFrame = true };
    }

    /// <summary>Milliseconds of a section's build a frame may take while the bus drives: headless, and with a window.</summary>
    public const double SectionSliceHeadless = 2.5, SectionSliceWindowed = 7;

    /// <summary>
    /// One section of a map in sections, loaded beside the rest while driving: its part of the map a
    /// step at a time, its objects, chunks and colliders, each frame's share bounded by the section
    /// slice once the bus is out (behind the loading screen the frame's whole slice is used). No
    /// physics warm-up and no collection: those are for the map's load, not for a frame of driving.
    /// </summary>
    public static IEnumerable<LoadStep> SectionSteps(Engine engine, Scene scene, MapModel model, int section, IContentSource buses)
    {
        var world = engine.Render.World;
        var bar = world.HasRenderer ? Windowed : Headless;
        double slice = world.HasRenderer ? SectionSliceWindowed : SectionSliceHeadless;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Ends the frame's share once the slice is spent, but only while someone drives.
        LoadStep Paced(LoadStep step)
        {
            if (clock.Elapsed.TotalMilliseconds < slice || engine.FindWithTag("meshBus") == null) return step;
            return step with { EndsFrame = true };
        }

        var build = MapBuilder.Begin(engine, model, buses, section);
        using (var steps = build.Steps.GetEnumerator())
        {
            while (true)
            {
                var t0 = System.Diagnostics.Stopwatch.GetTimestamp(); int g0 = GC.CollectionCount(0);
                try { if (!steps.MoveNext()) break; }
                catch (ContentLoadException e) { engine.Log.Error($"Section '{scene.Name}': {e.Message}"); yield break; }
                var dt = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (dt > 2) Console.Error.WriteLine($"DBG {scene.Name} {steps.Current.Doing} {steps.Current.Progress:0.000} {dt:0.0} ms gc{GC.CollectionCount(0)-g0}");
                var step = Paced(bar.Within(0, steps.Current.Progress, steps.Current.Doing));
                if (steps.Current.EndsFrame) step = step with { EndsFrame = true };
                yield return step;
                if (step.EndsFrame) clock.Restart();
            }
        }
        // Its objects come alive in a frame of their own.
        yield return bar.Within(1, 0f) with { EndsFrame = true };
        clock.Restart();
        engine.Scenes.CreatePending(scene);
        yield return bar.Within(1, 1f) with { EndsFrame = true };
        clock.Restart();
        if (world.HasRenderer)
            foreach (var done in world.RefreshInSteps())
            {
                var step = Paced(bar.Within(2, done));
                yield return step;
                if (step.EndsFrame) clock.Restart();
            }
        var physics = PhysicsWorld.Of(engine);
        int total = Math.Max(1, physics.PendingCount);
        for (int guard = total / SectionColliders + 2; guard > 0; guard--)
        {
            int left = physics.BuildPending(SectionColliders);
            var step = Paced(bar.Within(3, 1f - (float)left / total));
            yield return step;
            if (step.EndsFrame) clock.Restart();
            if (left == 0) break;
        }
    }

    /// <summary>Static colliders of a section built per step: a step stays well under a millisecond.</summary>
    private const int SectionColliders = 8;

    /// <summary>
    /// The build leaves some hundred megabytes of young objects (the map, its meshes and colliders) and
    /// its garbage. Left alone, the first collections while driving copy them up a generation at a time,
    /// a 20-30 ms frame each; one full, compacting collection here, behind the loading bar and in a frame
    /// of its own (some 50 ms on the city), promotes the map at once and hands the garbage's pages back
    /// (about 25 MB less at the peak; without compacting it is half as long and keeps them).
    /// </summary>
    private static void SettleHeap()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }
}
