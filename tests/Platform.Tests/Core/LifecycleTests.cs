namespace LinhaViva.Platform.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void First_frame_runs_calls_in_documented_order()
    {
        var e = new Engine(EngineServices.ForTests());
        var p = e.CreateObject("a").AddComponent<Probe>();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, p.Journal);

        e.Tick(0.02f);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.FixedUpdate", "p.Update", "p.LateUpdate" }, p.Journal);

        e.Tick(0.02f);
        Assert.Single(p.Journal, "p.Start");
    }

    [Fact]
    public void Inactive_object_is_created_only_when_first_activated()
    {
        var e = new Engine(EngineServices.ForTests());
        var go = e.CreateObject("a");
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        e.Frames(3);
        Assert.Empty(p.Journal);

        go.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, p.Journal);
        e.Tick(1f / 60f);
        Assert.Contains("p.Start", p.Journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them()
    {
        var e = new Engine(EngineServices.ForTests());
        var parent = e.CreateObject("parent");
        var child = e.CreateObject("child", parent.Transform);
        var p = child.AddComponent<Probe>();
        e.Tick(1f / 60f);
        p.Journal.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        e.Frames(2);
        Assert.Equal(new[] { "p.OnDisable" }, p.Journal);

        parent.SetActive(true);
        Assert.Equal("p.OnEnable", p.Journal[^1]);
    }

    [Fact]
    public void Disabled_behaviour_gets_no_frame_calls_and_starts_when_enabled()
    {
        var e = new Engine(EngineServices.ForTests());
        var p = e.CreateObject("a").AddComponent<Probe>();
        p.Enabled = false;
        e.Frames(2);
        Assert.DoesNotContain("p.Start", p.Journal);
        Assert.DoesNotContain("p.Update", p.Journal);

        p.Enabled = true;
        e.Tick(1f / 60f);
        Assert.Contains("p.Start", p.Journal);
        Assert.Contains("p.Update", p.Journal);
    }

    [Fact]
    public void Destroy_happens_at_end_of_frame_and_takes_the_subtree()
    {
        var e = new Engine(EngineServices.ForTests());
        var root = e.CreateObject("root");
        var child = e.CreateObject("child", root.Transform);
        var p = child.AddComponent<Probe>();
        e.Tick(1f / 60f);

        e.Destroy(root);
        Assert.False(root.IsDestroyed);         // still there until the frame ends
        Assert.Null(e.Find("root"));            // but no longer found
        e.Tick(1f / 60f);
        Assert.True(root.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Equal(new[] { "p.OnDisable", "p.OnDestroy" }, p.Journal.TakeLast(2));
        Assert.Equal(0, e.ObjectCount);
    }

    [Fact]
    public void Exception_in_one_behaviour_is_logged_and_others_still_run()
    {
        var log = new LinhaViva.Platform.Services.MemoryLog();
        var e = new Engine(new EngineServices { TestDoubles = true, Log = log });
        e.CreateObject("bad").AddComponent<Thrower>();
        var p = e.CreateObject("good").AddComponent<Probe>();
        e.Frames(2);
        Assert.Equal(2, p.Journal.Count(j => j == "p.Update"));
        Assert.True(log.Contains("Thrower.Update on 'bad' failed"));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Behaviour_added_during_update_starts_next_frame()
    {
        var e = new Engine(EngineServices.ForTests());
        var spawner = e.CreateObject("s").AddComponent<Spawner>();
        e.Tick(1f / 60f);
        var spawned = spawner.Spawned!;
        Assert.Equal(new[] { "x.Awake", "x.OnEnable" }, spawned.Journal);
        e.Tick(1f / 60f);
        Assert.Equal(new[] { "x.Awake", "x.OnEnable", "x.Start", "x.FixedUpdate", "x.Update", "x.LateUpdate" }, spawned.Journal);
    }

    private sealed class Spawner : Behaviour
    {
        public Probe? Spawned;
        protected override void Update()
        {
            if (Spawned != null) return;
            var go = Engine.CreateObject("spawned");
            Spawned = (Probe)go.AddComponent(new Probe { Id = "x" });
        }
    }
}
