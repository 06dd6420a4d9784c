namespace LinhaViva.Platform.Tests.Core;

public class YoungPacerTests
{
    private const long MB = 1L << 20;

    /// <summary>A pacer over a pretend heap: the test moves the allocation count and sees what it collects.</summary>
    private sealed class Heap
    {
        public long Allocated;
        public int Collections;
        public long Middle;
        public readonly List<int> Collected = new();
        public YoungPacer Pacer() => new(() => Allocated, () => Collections, () => Middle, g => { Collected.Add(g); Collections++; });
    }

    private static (Heap heap, YoungPacer pacer) Paced()
    {
        var h = new Heap();
        var p = h.Pacer();
        p.PaceBytes = 2 * MB;
        p.Frame(); // the first frame only takes its bearings
        return (h, p);
    }

    [Theory]
    [InlineData(0.5, false)]
    [InlineData(1.99, false)]
    [InlineData(2.0, true)]
    [InlineData(9.0, true)]
    public void Collects_once_the_pace_is_allocated(double megabytes, bool collects)
    {
        var (h, p) = Paced();
        h.Allocated += (long)(megabytes * MB);
        Assert.Equal(collects, p.Due);
        Assert.Equal(collects, p.Frame());
        Assert.Equal(collects ? 1 : 0, h.Collected.Count);
        // Counted again from the collection: the next frame has nothing due.
        Assert.False(p.Frame());
    }

    [Fact]
    public void A_collection_of_the_runtime_starts_the_count_again()
    {
        var (h, p) = Paced();
        h.Allocated += MB + MB / 2;
        h.Collections++; // the runtime collected on its own
        Assert.False(p.Due);
        Assert.False(p.Frame());
        h.Allocated += MB;
        Assert.False(p.Frame()); // 1 MB since the runtime's collection, not 2.5
        h.Allocated += MB;
        Assert.True(p.Frame());
    }

    [Theory]
    [InlineData(6, 16)]  // a long tick
    [InlineData(1, 30)]  // a short tick after a long frame (with a window, the drawing)
    public void A_heavy_frame_puts_the_collection_off_but_not_for_ever(double tickMs, double lastFrameMs)
    {
        var (h, p) = Paced();
        h.Allocated += 3 * MB;
        Assert.False(p.Frame(tickMs, lastFrameMs));
        Assert.True(p.Due);
        Assert.True(p.Frame(1, 16)); // the next light frame takes it
        h.Allocated += 3 * MB;
        int frames = 0;
        while (!p.Frame(tickMs, lastFrameMs)) frames++;
        Assert.Equal(YoungPacer.MaxWaitFrames - 1, frames);
    }

    [Fact]
    public void A_heavy_frame_does_not_hold_it_once_several_paces_are_allocated()
    {
        var (h, p) = Paced();
        h.Allocated += 3 * MB;
        Assert.False(p.Frame(6, 30));
        h.Allocated += (YoungPacer.MaxWaitPaces * 2 - 3) * MB; // 4 paces of 2 MB since the last collection
        Assert.True(p.Frame(6, 30));
    }

    [Theory]
    [InlineData(0.5, 0)]
    [InlineData(1.0, 1)]
    public void The_middle_generation_goes_too_once_it_holds_the_limit(double ofTheLimit, int generation)
    {
        var (h, p) = Paced();
        h.Middle = (long)(ofTheLimit * YoungPacer.MiddleLimit);
        h.Allocated += 2 * MB;
        Assert.True(p.Frame());
        Assert.Equal(new[] { generation }, h.Collected);
        Assert.Equal(generation, p.CollectedMiddle);
    }

    [Fact]
    public void Without_a_pace_it_never_collects()
    {
        var h = new Heap();
        var p = h.Pacer();
        h.Allocated += 100 * MB;
        Assert.False(p.Due);
        Assert.False(p.Frame());
        Assert.Empty(h.Collected);
    }

    [Fact]
    public void Loading_a_scene_hands_the_pace_back_to_the_runtime()
    {
        var e = new Engine(EngineServices.ForTests());
        e.Scenes.Register("Map", (eng, s) => eng.CreateObject("road"));
        e.Pacer.PaceBytes = YoungPacer.DrivingPace;
        e.Scenes.Load("Map");
        Assert.Equal(0, e.Pacer.PaceBytes);
    }
}
