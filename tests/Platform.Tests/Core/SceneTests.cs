namespace LinhaViva.Platform.Tests.Core;

public class SceneTests
{
    private sealed class FindsSibling : Behaviour
    {
        public GameObject? Found;
        protected override void Awake() => Found = Engine.Find("late");
    }

    [Fact]
    public void Scene_is_reported_loaded_on_the_next_frame()
    {
        var e = new Engine(EngineServices.ForTests());
        e.Scenes.Register("Map", (eng, s) => eng.CreateObject("road"));
        var scene = e.Scenes.LoadAdditive("Map")!;
        Assert.False(e.Scenes.IsLoaded("Map"));
        Assert.NotNull(e.Find("road"));
        e.Tick(1f / 60f);
        Assert.True(e.Scenes.IsLoaded("Map"));
        Assert.Single(scene.RootObjects);
    }

    [Fact]
    public void Components_of_a_scene_are_created_after_the_whole_scene_is_built()
    {
        var e = new Engine(EngineServices.ForTests());
        FindsSibling? f = null;
        e.Scenes.Register("S", (eng, s) =>
        {
            f = eng.CreateObject("first").AddComponent<FindsSibling>();
            eng.CreateObject("late");
        });
        e.Scenes.Load("S");
        Assert.NotNull(f!.Found);
    }

    [Fact]
    public void Load_replaces_all_scenes_and_additive_keeps_them()
    {
        var e = new Engine(EngineServices.ForTests());
        e.Scenes.Register("A", (eng, s) => eng.CreateObject("a"));
        e.Scenes.Register("B", (eng, s) => eng.CreateObject("b"));
        e.Scenes.Register("C", (eng, s) => eng.CreateObject("c"));
        e.Scenes.Load("A");
        e.Scenes.LoadAdditive("B");
        e.Tick(1f / 60f);
        Assert.NotNull(e.Find("a"));
        Assert.NotNull(e.Find("b"));
        Assert.Equal("A", e.Scenes.ActiveScene!.Name);

        e.Scenes.Load("C");
        e.Tick(1f / 60f);
        Assert.Null(e.Find("a"));
        Assert.Null(e.Find("b"));
        Assert.False(e.Scenes.IsLoaded("A"));
        Assert.True(e.Scenes.IsLoaded("C"));
        Assert.Equal("C", e.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void Unload_destroys_the_scene_objects_only()
    {
        var e = new Engine(EngineServices.ForTests());
        e.Scenes.Register("A", (eng, s) => eng.CreateObject("a"));
        e.Scenes.Register("B", (eng, s) => { var r = eng.CreateObject("b"); eng.CreateObject("b-child", r.Transform); });
        e.Scenes.Load("A");
        e.Scenes.LoadAdditive("B");
        e.Tick(1f / 60f);
        Assert.True(e.Scenes.Unload("B"));
        e.Tick(1f / 60f);
        Assert.Null(e.Find("b-child"));
        Assert.NotNull(e.Find("a"));
        Assert.False(e.Scenes.Unload("B"));
    }

    [Fact]
    public void Unknown_scene_is_logged_and_nothing_changes()
    {
        var log = new LinhaViva.Platform.Services.MemoryLog();
        var e = new Engine(new EngineServices { TestDoubles = true, Log = log });
        e.Scenes.Register("A", (eng, s) => eng.CreateObject("a"));
        e.Scenes.Load("A");
        Assert.Null(e.Scenes.Load("Nope"));
        e.Tick(1f / 60f);
        Assert.NotNull(e.Find("a"));
        Assert.True(log.Contains("Scene 'Nope' is not registered"));
    }

    [Fact]
    public void Objects_created_outside_a_builder_go_to_the_active_scene()
    {
        var e = new Engine(EngineServices.ForTests());
        e.Scenes.Register("A", (eng, s) => { });
        var a = e.Scenes.Load("A")!;
        var go = e.CreateObject("x");
        Assert.Same(a, go.Scene);
        Assert.Contains(go, a.RootObjects);
    }
}
