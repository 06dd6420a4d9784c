/*
 * Checks scenes that are built by an iterator of LoadStep, run a slice at a time by Engine.Tick
 * instead of all at once inside Load. A test registers a builder, asks for the scene, then ticks
 * and looks at what exists after each frame. Houses is the shared builder and Woken the probe that
 * tells when components come to life; StepsPerFrame turns a builder's log into one entry a frame.
 * The tests also cover what ends a slice early, unloading and failing mid-build, and the sums of
 * LoadBar. Engines and lists are made afresh in each test, so no order between tests matters.
 */
using LinhaViva.Platform.Services;

namespace LinhaViva.Platform.Tests.Core;

/// <summary>Scenes built a step at a time over several frames, as the maps load behind the loading screen.</summary>
public sealed class SteppedSceneTests
{
    /// <summary>
    /// Found is filled only if "last" existed when Awake ran, which tells creation after the whole
    /// scene from creation along the way. Awakes tells held back (0), created (1) and created twice
    /// (2) apart.
    /// </summary>
    private sealed class Woken : Behaviour
    {
        public GameObject? Found;
        public int Awakes;
        protected override void Awake() { Awakes++; Found = Engine.Find("last"); }
    }

    /// <summary>
    /// Gives count + 1 steps, one a house and one for "last", so with 10 houses the progress runs
    /// 1/11, 2/11 and so on to 10/11, then 1. Being an iterator, it adds nothing to made until its
    /// first step is asked for.
    /// </summary>
    private static IEnumerable<LoadStep> Houses(Engine e, int count, List<Woken> made, Action? finished = null)
    {
        // The finally also runs when the enumerator is disposed half way, which is how the unload
        // test learns that the build was really dropped and not just left waiting.
        try
        {
            for (int i = 0; i < count; i++)
            {
                var go = e.CreateObject($"house {i}");
                made.Add(go.AddComponent<Woken>());
                yield return new LoadStep((i + 1f) / (count + 1), "casas");
            }
            e.CreateObject("last");
            yield return new LoadStep(1f, "fim");
        }
        finally { finished?.Invoke(); }
    }

    [Fact]
    public void A_stepped_scene_is_built_a_slice_a_frame_and_its_components_are_created_together_at_the_end()
    {
        var e = new Engine(EngineServices.ForTests());
        e.Scenes.Register("Base", (_, _) => { });
        e.Scenes.Load("Base");
        // The 11 steps then fall 4, 4 and 3 to a frame, so the third tick is the one that ends the
        // build.
        e.Scenes.StepsPerFrame = 4;
        var made = new List<Woken>();
        e.Scenes.RegisterStepped("Map", (eng, _) => Houses(eng, 10, made));
        var scene = e.Scenes.LoadAdditive("Map")!;
        Assert.True(scene.IsBuilding);
        Assert.Empty(made);                            // nothing runs before the first frame

        e.Tick(1f / 60f);
        Assert.Equal(4, made.Count);
        Assert.Equal(4f / 11f, scene.Progress, 3);
        Assert.Equal("casas", scene.Doing);
        Assert.Same(scene, Assert.Single(e.Scenes.Building));
        // The components exist, but Awake is held back until the build ends; waking here would
        // leave Found null.
        Assert.All(made, w => Assert.Equal(0, w.Awakes));
        // Something made in another scene meanwhile is not held back.
        var outside = e.CreateObject("hud").AddComponent<Woken>();
        Assert.Equal(1, outside.Awakes);

        e.Tick(1f / 60f);
        e.Tick(1f / 60f);                              // the 11th step: "last", then the end
        Assert.False(scene.IsBuilding);
        // The end of building and being loaded are two states a frame apart: IsLoaded turns true
        // on the next tick, so code waiting for the scene must not take IsBuilding alone as the
        // sign.
        Assert.False(scene.IsLoaded);
        Assert.Equal(1f, scene.Progress);
        Assert.Empty(e.Scenes.Building);
        // Created in the order made, after the whole scene exists (as a scene built at once).
        Assert.All(made, w => { Assert.Equal(1, w.Awakes); Assert.NotNull(w.Found); });
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"house {i}"), made.Select(w => w.Name));

        e.Tick(1f / 60f);
        Assert.True(scene.IsLoaded);
        // Ten houses and "last"; the hud belongs to the other scene and is not counted.
        Assert.Equal(11, scene.RootObjects.Count);
    }

    /// <summary>Ticks until the scene is built (at most 4 frames): what its steps logged, a line a frame.</summary>
    private static List<string> StepsPerFrame(Engine e, Scene scene, List<string> log)
    {
        var frames = new List<string>();
        for (int f = 0; f < 4 && scene.IsBuilding; f++)
        {
            log.Clear();
            e.Tick(1f / 60f);
            frames.Add(string.Join(",", log));
        }
        return frames;
    }

    [Fact]
    public void A_step_that_ends_the_frame_leaves_the_next_step_a_frame_of_its_own_in_either_slicing()
    {
        foreach (bool timed in new[] { false, true })
        {
            var e = new Engine(EngineServices.ForTests());
            // Neither limit is reached by four short steps (6 steps, or 10 seconds when timed), so
            // the splits seen come from EndsFrame. "b" closes the frame it shares with "a", "long"
            // closes its own, and "c" is left for the third.
            e.Scenes.StepsPerFrame = 6;
            if (timed) e.Scenes.SliceMilliseconds = 10_000;
            var log = new List<string>();
            IEnumerable<LoadStep> Build()
            {
                log.Add("a"); yield return new LoadStep(0.25f, "a");
                log.Add("b"); yield return new LoadStep(0.5f, "b", EndsFrame: true);
                log.Add("long"); yield return new LoadStep(0.75f, "long", EndsFrame: true);
                log.Add("c"); yield return new LoadStep(1f, "c");
            }
            e.Scenes.RegisterStepped("Map", (_, _) => Build());
            var scene = e.Scenes.Load("Map")!;
            Assert.Equal(new[] { "a,b", "long", "c" }, StepsPerFrame(e, scene, log));
            Assert.False(scene.IsBuilding);
        }
    }

    [Fact]
    public void A_time_slice_runs_at_least_one_step_a_frame()
    {
        var e = new Engine(EngineServices.ForTests());
        // A billionth of a second is used up before any step is over. One step must still run, or
        // such a slice would never get the scene built.
        e.Scenes.SliceMilliseconds = 1e-6;
        var made = new List<Woken>();
        e.Scenes.RegisterStepped("Map", (eng, _) => Houses(eng, 3, made));
        e.Scenes.LoadAdditive("Map");
        e.Tick(1f / 60f);
        Assert.Single(made);
    }

    [Theory]
    [InlineData(true, new[] { "collects", "after" })]
    [InlineData(false, new[] { "collects,after" })]
    public void A_collection_inside_a_timed_slice_ends_it_when_asked(bool endOnCollection, string[] expected)
    {
        var e = new Engine(EngineServices.ForTests());
        // Ten seconds is far more than the two steps take, so time cannot be what separates them;
        // with EndSliceOnCollection off they share a frame.
        e.Scenes.SliceMilliseconds = 10_000;
        e.Scenes.EndSliceOnCollection = endOnCollection;
        var log = new List<string>();
        IEnumerable<LoadStep> Build()
        {
            log.Add("collects");
            // Forced and blocking, so the collection has been counted by the time the step yields
            // and the slice can notice it.
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            yield return new LoadStep(0.5f, "collects");
            log.Add("after"); yield return new LoadStep(1f, "after");
        }
        e.Scenes.RegisterStepped("Map", (_, _) => Build());
        var scene = e.Scenes.Load("Map")!;
        Assert.Equal(expected, StepsPerFrame(e, scene, log));
    }

    [Fact]
    public void Unloading_a_scene_mid_build_stops_its_steps_and_creates_nothing()
    {
        var e = new Engine(EngineServices.ForTests());
        e.Scenes.StepsPerFrame = 2;
        var made = new List<Woken>();
        bool finished = false;
        e.Scenes.RegisterStepped("Map", (eng, _) => Houses(eng, 10, made, () => finished = true));
        e.Scenes.LoadAdditive("Map");
        e.Tick(1f / 60f);
        Assert.True(e.Scenes.Unload("Map"));
        // The builder's finally has run by the time Unload returns, without waiting for another
        // tick.
        Assert.True(finished);
        // A further tick shows that the steps do not go on: made stays at the 2 of the first
        // frame.
        e.Tick(1f / 60f);
        Assert.Equal(2, made.Count);
        Assert.All(made, w => Assert.Equal(0, w.Awakes));
        Assert.Null(e.Find("house 0"));
        Assert.Empty(e.Scenes.Building);
    }

    /// <summary>
    /// An exception from a step does not come out of Tick. It goes to the log with the scene's name
    /// and its message, the objects made before it are brought to life, and the scene still counts
    /// as loaded.
    /// </summary>
    [Fact]
    public void A_failing_step_is_logged_and_ends_the_build_with_what_was_made()
    {
        var log = new MemoryLog();
        var e = new Engine(new EngineServices { TestDoubles = true, Log = log });
        var made = new List<Woken>();
        IEnumerable<LoadStep> Broken(Engine eng)
        {
            // Take(2) stops after the two houses, before "last" is made; asking for a third step
            // then reaches the throw.
            foreach (var s in Houses(eng, 2, made).Take(2)) yield return s;
            throw new InvalidOperationException("quebrou");
        }
        e.Scenes.RegisterStepped("Map", (eng, _) => Broken(eng));
        e.Scenes.LoadAdditive("Map");
        for (int i = 0; i < 3; i++) e.Tick(1f / 60f);
        Assert.True(e.Scenes.IsLoaded("Map"));
        Assert.All(made, w => Assert.Equal(1, w.Awakes));
        Assert.Contains(log.Lines, l => l.Contains("Building scene 'Map' failed") && l.Contains("quebrou"));
    }

    [Fact]
    public void Create_pending_brings_the_objects_made_so_far_to_life_and_later_ones_live_at_once()
    {
        var e = new Engine(EngineServices.ForTests());
        Woken? before = null, after = null;
        // Stays -1 if the second step never runs, which sets that case apart from a component that
        // had not woken.
        int awakesAtCreate = -1;
        IEnumerable<LoadStep> Build(Engine eng, Scene s)
        {
            before = eng.CreateObject("a").AddComponent<Woken>();
            yield return new LoadStep(0.3f, "");
            eng.Scenes.CreatePending(s);
            // Noted inside the step, because the end of the build would wake the object anyway and
            // a check after the tick could not tell the two.
            awakesAtCreate = before.Awakes;
            after = eng.CreateObject("b").AddComponent<Woken>();
            Assert.Equal(1, after.Awakes);
            yield return new LoadStep(1f, "");
        }
        e.Scenes.RegisterStepped("Map", Build);
        e.Scenes.LoadAdditive("Map");
        e.Tick(1f / 60f);
        Assert.Equal(1, awakesAtCreate);
        Assert.Equal(1, before!.Awakes);
        // Still 1 after the end of the build: objects already created are not created a second
        // time.
        Assert.Equal(1, after!.Awakes);
    }

    [Fact]
    public void An_object_activated_mid_build_waits_for_the_rest()
    {
        var e = new Engine(EngineServices.ForTests());
        Woken? w = null;
        IEnumerable<LoadStep> Build(Engine eng)
        {
            var go = eng.CreateObject("a");
            // Inactive while the component is added, so that SetActive(true) is what would start
            // it. During a build that call must join the held-back objects instead of running
            // Awake at once.
            go.SetActive(false);
            w = go.AddComponent<Woken>();
            go.SetActive(true);
            yield return new LoadStep(0.5f, "");
            // If this throws, the build ends before "last" is made, so the failure still shows
            // below as a null Found.
            Assert.Equal(0, w.Awakes);
            eng.CreateObject("last");
        }
        e.Scenes.RegisterStepped("Map", (eng, _) => Build(eng));
        e.Scenes.LoadAdditive("Map");
        e.Tick(1f / 60f);
        Assert.Equal(1, w!.Awakes);
        Assert.NotNull(w.Found);
    }

    [Theory]
    [InlineData(0, 0, 4, 0f)]
    [InlineData(0, 2, 4, 0.125f)]     // half of the first part, a quarter of the bar
    [InlineData(1, 0, 4, 0.25f)]
    [InlineData(1, 3, 3, 1f)]
    [InlineData(1, 1, 0, 1f)]         // a part with nothing in it counts as done
    public void The_load_bar_gives_each_part_its_share(int part, int done, int count, float expected)
    {
        // Weights 1 and 3 share the bar as 0 to 0.25 and 0.25 to 1. Two of four in the first part
        // is 0.5 * 0.25 = 0.125; the empty second part gives 0.25 + 0.75 = 1, with no division by
        // its zero count.
        var bar = new LoadBar(("ruas", 1), ("quadras", 3));
        var step = bar.At(part, done, count);
        Assert.Equal(expected, step.Progress, 4);
        Assert.Equal(part == 0 ? "ruas" : "quadras", step.Doing);
        // Within takes a fraction of the part and a text of its own, which replaces the part's
        // name.
        Assert.Equal("linhas", bar.Within(1, 0.5f, "linhas").Doing);
    }
}
