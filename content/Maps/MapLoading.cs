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

    /// <summary>
    /// The scene builder of a map loaded behind the loading screen. A map in sections has its
    /// section scenes registered and the ones the run starts among set loading before the map's
    /// own piece, so each frame's slice goes to them first; the map's piece waits for them.
    /// </summary>
    public static IEnumerable<LoadStep> Start(Engine engine, Scene scene, Func<MapModel> load, IContentSource buses)
    {
        MapModel model;
        try { model = load(); }
        catch (ContentLoadException e) { return Steps(engine, scene, () => throw e, buses); }
        if (model.Sections.Count > 0)
        {
            lock (Loaded) Loaded.GetOrCreateValue(engine)[model.Name] = model;
            RegisterSections(engine, model, buses);
            for (int i = 0; i < model.Sections.Count; i++)
                if (MapSections.LoadedAtStart(model, i) && engine.Scenes.GetScene(MapSections.SceneName(model.Name, model.Sections[i])) == null)
                    engine.Scenes.LoadAdditive(MapSections.SceneName(model.Name, model.Sections[i]));
        }
        return Steps(engine, scene, () => model, buses);
    }

    /// <summary>Registers a scene per section of <paramref name="model"/>, built from the model already read.</summary>
    public static void RegisterSections(Engine engine, MapModel model, IContentSource buses)
    {
        for (int i = 0; i < model.Sections.Count; i++)
        {
            int index = i;
            engine.Scenes.RegisterStepped(MapSections.SceneName(model.Name, model.Sections[i]), (e, s) => SectionSteps(e, s, model, index, buses));
        }
    }

    public static IEnumerable<LoadStep> Steps(Engine engine, Scene scene, Func<MapModel> load, IContentSource buses)
    {
        var world = engine.Render.World;
        var bar = world.HasRenderer ? Windowed : Headless;
        yield return bar.Within(0, 0f);
        MapBuild build;
        MapModel model;
        try
        {
            // A map in sections loads its shared piece here; its sections load as scenes of their own.
            model = load();
            build = MapBuilder.Begin(engine, model, buses, model.Sections.Count > 0 ? MapPiece.Main : MapPiece.Whole);
        }
        catch (ContentLoadException e) { ContentErrorScreen.Show(engine, e); yield break; }
        bool sections = model.Sections.Count > 0;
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
        if (sections)
            // The sections the run starts among, building ahead of this scene in each frame's slice.
            while (StartSections(engine, model).Building) yield return bar.Within(1, 1f);
        const int draw = 2, colliders = 3, settle = 4;
        // With a window, the city's static chunks are merged and uploaded here rather than on the first frame drawn.
        if (world.HasRenderer)
            foreach (var done in world.RefreshInSteps()) yield return bar.Within(draw, done);
        var physics = PhysicsWorld.Of(engine);
        int total = Math.Max(1, physics.PendingCount);
        // Each pass builds a slice; the bound only guards against a slice that builds nothing.
        for (int guard = total / CollidersPerStep + 2; guard > 0; guard--)
        {
            int left = physics.BuildPending(CollidersPerStep);
            yield return bar.Within(colliders, 1f - (float)left / total);
            if (left == 0) break;
        }
        physics.SettleStatics();
        yield return bar.Within(settle, 0.5f);
        physics.WarmUp();
        yield return bar.Within(settle, 0.75f) with { EndsFrame = true };
        if (engine.SettleHeapAfterLoad) SettleHeap();
        yield return bar.Within(settle, 1f) with { EndsFrame = true };
    }

    /// <summary>Share of the loading bar that the sections a run starts among fill, for a map in sections.</summary>
    private const float SectionsShare = 0.7f;

    /// <summary>
    /// How far a map's load has come, for the loading bar, and what it is doing: its scene's own
    /// build, and for a map in sections the sections the run starts among with it (their builds
    /// come first in each frame, so the bar only grows).
    /// </summary>
    public static (float Progress, string Doing) Progress(Engine engine, Scene map)
    {
        var model = Sectioned(engine, map.Name);
        if (model == null) return (map.Progress, map.Doing);
        var start = StartSections(engine, model);
        return ((1f - SectionsShare) * map.Progress + SectionsShare * start.Progress, start.Building ? start.Doing : map.Doing);
    }

    // The sectioned models loaded per engine, by map name: the loading bar asks every frame.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, Dictionary<string, MapModel>> Loaded = new();

    private static MapModel? Sectioned(Engine engine, string map)
    {
        lock (Loaded) return Loaded.TryGetValue(engine, out var d) ? d.GetValueOrDefault(map) : null;
    }

    /// <summary>How far the sections the run starts among have come, and what the least advanced is doing.</summary>
    private static (bool Building, float Progress, string Doing) StartSections(Engine engine, MapModel model)
    {
        bool building = false;
        float sum = 0f, least = 2f;
        int n = 0;
        string doing = "";
        for (int i = 0; i < model.Sections.Count; i++)
        {
            if (!MapSections.LoadedAtStart(model, i)) continue;
            var s = engine.Scenes.GetScene(MapSections.SceneName(model.Name, model.Sections[i]));
            if (s == null) continue;
            n++;
            float p = s.IsBuilding ? s.Progress : 1f;
            sum += p;
            if (!s.IsBuilding) continue;
            building = true;
            if (p < least) { least = p; doing = s.Doing; }
        }
        return (building, n == 0 ? 1f : sum / n, doing);
    }

    /// <summary>Milliseconds of a section's build a frame may take while the bus drives: headless, and with a window.</summary>
    public const double SectionSliceHeadless = 2.5, SectionSliceWindowed = 4;
    /// <summary>
    /// Bytes a frame's share of a section may allocate while the bus drives: what a slice makes is alive
    /// at the next paced collection, and its copy is part of some frame too.
    /// </summary>
    public const long SectionSliceBytes = 1L << 20;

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
        long made = GC.GetAllocatedBytesForCurrentThread();
        // Ends the frame's share once the slice is spent, in time or in memory, or a paced collection
        // wants the rest of the frame; but only while someone drives.
        LoadStep Paced(LoadStep step)
        {
            if ((clock.Elapsed.TotalMilliseconds < slice && GC.GetAllocatedBytesForCurrentThread() - made < SectionSliceBytes
                    && !engine.Pacer.Due)
                || engine.FindWithTag("meshBus") == null) return step;
            return step with { EndsFrame = true };
        }
        void Restart()
        {
            clock.Restart();
            made = GC.GetAllocatedBytesForCurrentThread();
        }

        var build = MapBuilder.Begin(engine, model, buses, section);
        using (var steps = build.Steps.GetEnumerator())
        {
            while (true)
            {
                try { if (!steps.MoveNext()) break; }
                catch (ContentLoadException e) { engine.Log.Error($"Section '{scene.Name}': {e.Message}"); yield break; }
                var step = Paced(bar.Within(0, steps.Current.Progress, steps.Current.Doing));
                if (steps.Current.EndsFrame) step = step with { EndsFrame = true };
                yield return step;
                if (step.EndsFrame) Restart();
            }
        }
        // Its objects come alive in a frame of their own.
        yield return bar.Within(1, 0f) with { EndsFrame = true };
        Restart();
        engine.Scenes.CreatePending(scene);
        yield return bar.Within(1, 1f) with { EndsFrame = true };
        Restart();
        if (world.HasRenderer)
            foreach (var done in world.RefreshInSteps())
            {
                var step = Paced(bar.Within(2, done));
                yield return step;
                if (step.EndsFrame) Restart();
            }
        // Behind the loading screen the map's own piece builds every collider once its sections are in.
        if (engine.FindWithTag("meshBus") == null) yield break;
        var physics = PhysicsWorld.Of(engine);
        int total = Math.Max(1, physics.PendingCount);
        for (int guard = total / SectionColliders + 2; guard > 0; guard--)
        {
            int left = physics.BuildPending(SectionColliders);
            var step = Paced(bar.Within(3, 1f - (float)left / total));
            yield return step;
            if (step.EndsFrame) Restart();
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
