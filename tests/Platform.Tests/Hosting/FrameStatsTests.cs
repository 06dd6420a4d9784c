using LinhaViva.Platform.Hosting;

namespace LinhaViva.Platform.Tests.Hosting;

/// <summary>The statistics line, counted from a made-up clock, collection counter and memory peak.</summary>
public sealed class FrameStatsTests
{
    private double _now;
    private int _gc = 5;

    private FrameStats Make() => new(() => _now, () => _gc, () => 300L * 1024 * 1024);

    [Fact]
    public void Frames_are_counted_from_the_end_of_the_load_which_leaves_out_its_fixed_wait()
    {
        var s = Make();
        _now = 0.4;
        s.LoadBegan();
        s.AddFrame(500);             // loading frames are not counted
        _now = 1.0; s.WaitBegan();
        _now = 2.0; s.WaitEnded();   // the second the hub waits on purpose
        s.AddFrame(900);
        _gc = 7;                     // collections during the load do not count either
        _now = 2.75; s.LoadDone();
        for (int i = 0; i < 98; i++) s.AddFrame(1.0);
        s.AddFrame(10.0);
        s.AddFrame(40.0);
        _gc = 9;
        // The game reports its counts as they change; the line keeps the most.
        s.NoteCars(40); s.NoteCars(120); s.NoteCars(90);
        s.NotePassengers(12); s.NotePassengers(7);

        Assert.Equal("stats: load 1.75 s, frames 100, mean 1.48 ms, p99 10.00 ms, max 40.00 ms, over8 2, over33 1, gc1 2, peak 300 MB, cars 120, passengers 12", s.Line());
    }

    [Theory]
    // frames of 1 ms with a few long ones: the 99th percentile is the slowest frame of the fastest 99 %
    [InlineData(1000, 10, 2.0, 1.0)]   // 1 % long: p99 still a short frame
    [InlineData(1000, 11, 2.0, 2.0)]   // just over 1 % long: p99 is a long frame
    [InlineData(200, 1, 150.0, 1.0)]
    [InlineData(100, 2, 150.0, 150.0)] // a long frame past the fine buckets keeps its whole milliseconds
    public void P99_is_read_from_the_counted_frames(int frames, int longOnes, double longMs, double p99)
    {
        var s = Make();
        for (int i = 0; i < frames - longOnes; i++) s.AddFrame(1.0);
        for (int i = 0; i < longOnes; i++) s.AddFrame(longMs);
        Assert.Equal(p99, s.P99Ms, 2);
        Assert.Equal(longMs, s.MaxMs);
    }

    [Fact]
    public void Without_a_declared_load_counting_starts_at_the_first_frame()
    {
        var s = Make();
        Assert.Equal("stats: load - s, frames 0, mean 0.00 ms, p99 0.00 ms, max 0.00 ms, over8 0, over33 0, gc1 0, peak 300 MB, cars 0, passengers 0", s.Line());
        _now = 0.8;
        s.AddFrame(2.0);
        s.AddFrame(4.0);
        Assert.StartsWith("stats: load 0.80 s, frames 2, mean 3.00 ms,", s.Line());
    }

    [Fact]
    public void A_new_load_starts_the_count_again()
    {
        var s = Make();
        s.AddFrame(50);
        _now = 3; s.LoadBegan();
        Assert.False(s.Counting);
        Assert.Equal(-1, s.LoadSeconds);
        s.AddFrame(50);
        _now = 4; s.LoadDone();
        s.AddFrame(1);
        Assert.Equal(1, s.Frames);
        Assert.Equal(0, s.Over8);
    }
}
