using System.Diagnostics;
using System.Globalization;
using LinhaViva.Platform.UI;

namespace LinhaViva.Platform.Hosting;

/// <summary>
/// Frame statistics of a run: how long the scene took to load and how the frames went after it.
/// The host hands in each frame's time (the window: the whole frame with drawing; headless: the
/// engine's tick). A scene that loads in steps says so (<see cref="LoadBegan"/>, <see cref="WaitBegan"/>
/// and <see cref="WaitEnded"/> around its fixed waits, <see cref="LoadDone"/>); frames are counted
/// from then on. Without a declared load, frames are counted from the first and the load is the
/// start-up to that frame. Counting allocates nothing, so it does not disturb what it measures.
/// </summary>
public sealed class FrameStats
{
    // 0.01 ms buckets to 100 ms, then 1 ms buckets to 2 s; a longer frame lands in the last one.
    // The histogram gives the percentile without keeping (and growing) a list of every frame.
    private const int FineBuckets = 10_000, CoarseBuckets = 1_900;
    private readonly int[] _histogram = new int[FineBuckets + CoarseBuckets];
    private readonly Func<double> _sinceLaunch;
    private readonly Func<int> _gcCount;
    private readonly Func<long> _peakBytes;

    private bool _loadPending, _counting;
    private double _waitStart = -1, _waited;
    private int _gcAtStart;
    private double _sum, _max;

    public FrameStats(Func<double>? sinceLaunch = null, Func<int>? gcCount = null, Func<long>? peakBytes = null)
    {
        _sinceLaunch = sinceLaunch ?? LaunchClock();
        _gcCount = gcCount ?? (static () => GC.CollectionCount(1));
        _peakBytes = peakBytes ?? PeakWorkingSet;
    }

    /// <summary>Seconds from launch to the end of the load, less its fixed waits; -1 while loading.</summary>
    public double LoadSeconds { get; private set; } = -1;
    public long Frames { get; private set; }
    public int Over8 { get; private set; }
    public int Over33 { get; private set; }
    public bool Counting => _counting;
    public double MeanMs => Frames == 0 ? 0 : _sum / Frames;
    public double MaxMs => _max;
    /// <summary>Collections of generation 1 or 2 during the counted frames.</summary>
    public int Gc1 => _counting ? _gcCount() - _gcAtStart : 0;
    public double PeakMegabytes => _peakBytes() / (1024.0 * 1024.0);
    /// <summary>The most traffic vehicles and passengers the game reported active at once.</summary>
    public int Cars { get; private set; }
    public int Passengers { get; private set; }

    /// <summary>The game's count of traffic vehicles on the road now; the line keeps the largest.</summary>
    public void NoteCars(int active) { if (active > Cars) Cars = active; }
    public void NotePassengers(int active) { if (active > Passengers) Passengers = active; }

    /// <summary>A scene starts loading: frames so far are not counted and wait for <see cref="LoadDone"/>.</summary>
    public void LoadBegan()
    {
        _loadPending = true;
        _counting = false;
        LoadSeconds = -1;
        ResetFrames();
    }

    /// <summary>A fixed wait of the load (a pause the game makes on purpose) begins; its time is left out of the load.</summary>
    public void WaitBegan()
    {
        if (_loadPending && _waitStart < 0) _waitStart = _sinceLaunch();
    }

    public void WaitEnded()
    {
        if (_waitStart < 0) return;
        _waited += _sinceLaunch() - _waitStart;
        _waitStart = -1;
    }

    /// <summary>The scene is ready (the bus placed): the load ends and frames are counted from here.</summary>
    public void LoadDone()
    {
        if (_counting && !_loadPending) return;
        WaitEnded();
        _loadPending = false;
        StartCounting();
    }

    /// <summary>One frame of <paramref name="ms"/> milliseconds, as the host measured it.</summary>
    public void AddFrame(double ms)
    {
        if (!_counting)
        {
            if (_loadPending) return;
            StartCounting();
        }
        Frames++;
        _sum += ms;
        if (ms > _max) _max = ms;
        if (ms > 8.0) Over8++;
        if (ms > 33.0) Over33++;
        _histogram[Bucket(ms)]++;
    }

    /// <summary>The frame time that 99 % of the counted frames stay within (the upper edge of its bucket).</summary>
    public double P99Ms
    {
        get
        {
            if (Frames == 0) return 0;
            long rank = (long)Math.Ceiling(Frames * 0.99), seen = 0;
            for (int i = 0; i < _histogram.Length; i++)
            {
                seen += _histogram[i];
                if (seen >= rank) return Math.Min(UpperEdge(i), _max);
            }
            return _max;
        }
    }

    /// <summary>"stats: load 0.84 s, frames 37512, mean 0.21 ms, p99 0.90 ms, max 6.10 ms, over8 0, over33 0, gc1 0, peak 262 MB, cars 0, passengers 0".</summary>
    public string Line()
    {
        var c = CultureInfo.InvariantCulture;
        string load = LoadSeconds < 0 ? "-" : LoadSeconds.ToString("0.00", c);
        return string.Create(c, $"stats: load {load} s, frames {Frames}, mean {MeanMs:0.00} ms, p99 {P99Ms:0.00} ms, max {MaxMs:0.00} ms, over8 {Over8}, over33 {Over33}, gc1 {Gc1}, peak {PeakMegabytes:0} MB, cars {Cars}, passengers {Passengers}");
    }

    private void StartCounting()
    {
        LoadSeconds = Math.Max(0, _sinceLaunch() - _waited);
        ResetFrames();
        _gcAtStart = _gcCount();
        _counting = true;
    }

    private void ResetFrames()
    {
        Array.Clear(_histogram);
        Frames = 0;
        Over8 = Over33 = 0;
        _sum = _max = 0;
    }

    private static int Bucket(double ms)
    {
        // Bucket i holds frames over its lower edge up to and including its upper one.
        if (ms <= 100.0) return Math.Max(0, (int)Math.Ceiling(ms * 100.0) - 1);
        return Math.Min(FineBuckets + CoarseBuckets - 1, FineBuckets + (int)Math.Ceiling(ms - 100.0) - 1);
    }

    private static double UpperEdge(int bucket) =>
        bucket < FineBuckets ? (bucket + 1) / 100.0 : 100.0 + (bucket - FineBuckets + 1);

    /// <summary>Seconds since the process started (runtime start-up included), read from a monotonic clock.</summary>
    private static Func<double> LaunchClock()
    {
        double before;
        try { before = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { before = 0; }
        long origin = Stopwatch.GetTimestamp();
        return () => Math.Max(0, before) + Stopwatch.GetElapsedTime(origin).TotalSeconds;
    }

    private static long PeakWorkingSet()
    {
        try
        {
            using var p = Process.GetCurrentProcess();
            return p.PeakWorkingSet64;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return 0; }
    }

    // ---- on screen (F3) ----

    /// <summary>Where the live figures are drawn, in canvas units: a strip at the top, clear of the driving HUD.</summary>
    public static Rect OverlayBounds(System.Numerics.Vector2 canvas) => new(canvas.X / 2f - 380f, 1f, 760f, 18f);

    private static readonly OverlayStyle Style = new()
    {
        FontSize = 13f, TextColor = new Color(0.85f, 1f, 0.85f, 1f), Background = new Color(0f, 0f, 0f, 0.6f),
        Alignment = TextAlign.MiddleCenter, Padding = 2f, CornerRadius = 3f,
    };

    private string _shown = "";
    private double _shownAt = -1;

    /// <summary>Draws the live line, refreshed twice a second so the text stays readable.</summary>
    public void DrawOverlay(Overlay gui, System.Numerics.Vector2 canvas)
    {
        double now = _sinceLaunch();
        if (_shownAt < 0 || now - _shownAt >= 0.5)
        {
            _shown = _counting ? Line()[7..] : "carregando...";
            _shownAt = now;
        }
        gui.Box(OverlayBounds(canvas), _shown, Style);
    }
}
