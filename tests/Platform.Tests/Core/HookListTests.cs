using LinhaViva.Platform.UI;

namespace LinhaViva.Platform.Tests.Core;

/// <summary>
/// The frame loops walk per-call lists instead of every behaviour: whatever happens to a
/// behaviour at run time, the calls it gets are the ones the lifecycle promises.
/// </summary>
public sealed class HookListTests
{
    private sealed class Counter : Behaviour
    {
        public readonly List<string> Journal;
        public string Id = "";
        public Counter(List<string> journal) => Journal = journal;
        protected override void Update() => Journal.Add(Id + ".U");
        protected override void LateUpdate() => Journal.Add(Id + ".L");
        protected override void FixedUpdate() => Journal.Add(Id + ".F");
        protected override void OnOverlay(Overlay gui) => Journal.Add(Id + ".O");
    }

    private sealed class OnlyLate : Behaviour
    {
        public int Late;
        protected override void LateUpdate() => Late++;
    }

    private sealed class Quiet : Behaviour { }

    /// <summary>One frame and its overlay; what each behaviour was called for, in order.</summary>
    private static List<string> Frame(Engine e, List<string> journal)
    {
        journal.Clear();
        e.Tick(0.02f);
        e.UI.RunOverlay();
        return journal.ToList();
    }

    [Fact]
    public void Only_the_behaviours_that_have_a_call_are_in_its_list()
    {
        var e = new Engine(EngineServices.ForTests());
        var go = e.CreateObject("o");
        go.AddComponent(new Counter(new()));
        go.AddComponent<OnlyLate>();
        go.AddComponent<Quiet>();
        var life = e.Lifecycle;
        Assert.Equal(3, life.Behaviours.Count);
        Assert.Single(life.Updates);
        Assert.Single(life.FixedUpdates);
        Assert.Single(life.Overlays);
        Assert.Equal(2, life.LateUpdates.Count);
    }

    [Theory]
    // what happens to b (of a, b, c on their own objects) between frames, and what the next frame calls
    [InlineData("disable", "a.F c.F a.U c.U a.L c.L a.O c.O")]
    [InlineData("deactivate", "a.F c.F a.U c.U a.L c.L a.O c.O")]
    [InlineData("destroy-component", "a.F c.F a.U c.U a.L c.L a.O c.O")]
    [InlineData("destroy-object", "a.F c.F a.U c.U a.L c.L a.O c.O")]
    [InlineData("disable-enable", "a.F b.F c.F a.U b.U c.U a.L b.L c.L a.O b.O c.O")]
    [InlineData("deactivate-activate", "a.F b.F c.F a.U b.U c.U a.L b.L c.L a.O b.O c.O")]
    public void Calls_follow_enabling_disabling_and_destroying_in_creation_order(string change, string expected)
    {
        var e = new Engine(EngineServices.ForTests());
        var journal = new List<string>();
        var made = new[] { "a", "b", "c" }.Select(id => (Counter)e.CreateObject(id).AddComponent(new Counter(journal) { Id = id })).ToArray();
        Frame(e, journal);
        var b = made[1];
        switch (change)
        {
            case "disable": b.Enabled = false; break;
            case "deactivate": b.GameObject.SetActive(false); break;
            case "destroy-component": e.Destroy(b); break;
            case "destroy-object": e.Destroy(b.GameObject); break;
            case "disable-enable": b.Enabled = false; Frame(e, journal); b.Enabled = true; break;
            case "deactivate-activate": b.GameObject.SetActive(false); Frame(e, journal); b.GameObject.SetActive(true); break;
        }
        if (change.StartsWith("destroy")) Frame(e, journal); // destroyed at the end of this frame
        Assert.Equal(expected, string.Join(" ", Frame(e, journal)));
        if (change.StartsWith("destroy"))
            Assert.DoesNotContain(e.Lifecycle.Updates, x => x == b);
    }

    private sealed class Adder : Behaviour
    {
        public List<string> Journal = new();
        public bool Done;
        protected override void Update()
        {
            if (Done) return;
            Done = true;
            // A component added mid-loop, and one on a fresh object, both with every call.
            GameObject.AddComponent(new Counter(Journal) { Id = "same" });
            Engine.CreateObject("fresh").AddComponent(new Counter(Journal) { Id = "fresh" });
        }
    }

    [Fact]
    public void Components_added_during_a_frame_join_the_lists_and_start_next_frame()
    {
        var e = new Engine(EngineServices.ForTests());
        var adder = e.CreateObject("adder").AddComponent<Adder>();
        Assert.Empty(Frame(e, adder.Journal)); // made, not yet started: no calls, not even the overlay
        Assert.Equal("same.F fresh.F same.U fresh.U same.L fresh.L same.O fresh.O", string.Join(" ", Frame(e, adder.Journal)));
    }
}
