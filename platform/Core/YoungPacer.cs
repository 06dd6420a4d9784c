namespace LinhaViva.Platform;

/// <summary>
/// Young collections paced by what the game allocates, for the frames someone drives. Left to
/// itself the runtime collects the young generation every 15 MB or so, and whatever is still alive
/// then (a section streamed in, traffic routes, passengers on board) is copied in one pause of
/// 10-20 ms; later the runtime lets the middle generation fill with several of those before it
/// moves them on, another such pause. Paced, each collection copies only what the last
/// megabyte left alive, and the middle generation is moved on while it is still small.
/// </summary>
public sealed class YoungPacer
{
    /// <summary>Bytes allocated between two paced collections while driving.</summary>
    public const long DrivingPace = 1L << 20;
    /// <summary>Once the middle generation holds this much, the paced collection takes it too.</summary>
    public const long MiddleLimit = 1L << 20;
    /// <summary>
    /// A due collection waits for a light frame: one whose tick has cost less than <see cref="LightFrameMs"/>
    /// so far (work that can wait, a section's build, gives way while one is due) after a whole frame, drawing
    /// included, of at most <see cref="LightWholeFrameMs"/> (with a window, the heavy views come in runs of
    /// frames). It waits at most <see cref="MaxWaitFrames"/> frames, and not once <see cref="MaxWaitPaces"/>
    /// paces are allocated, so what it copies stays small.
    /// </summary>
    public const double LightFrameMs = 2.5, LightWholeFrameMs = 20;
    public const int MaxWaitFrames = 180, MaxWaitPaces = 4;

    private readonly Func<long> _allocated;
    private readonly Func<int> _collections;
    private readonly Func<long> _middle;
    private readonly Action<int> _collect;
    private long _mark;
    private int _seen = -1;
    private int _waited;

    public YoungPacer() : this(static () => GC.GetTotalAllocatedBytes(), static () => GC.CollectionCount(0),
        static () => GC.GetGCMemoryInfo(GCKind.Any).GenerationInfo[1].SizeAfterBytes,
        static generation => GC.Collect(generation, GCCollectionMode.Forced, blocking: true)) { }

    /// <param name="allocated">Bytes allocated so far.</param>
    /// <param name="collections">Young collections so far (any, ours or the runtime's).</param>
    /// <param name="middle">Bytes in the middle generation after the last collection.</param>
    /// <param name="collect">Collects up to the generation given.</param>
    public YoungPacer(Func<long> allocated, Func<int> collections, Func<long> middle, Action<int> collect)
    {
        _allocated = allocated;
        _collections = collections;
        _middle = middle;
        _collect = collect;
    }

    /// <summary>Bytes between collections; 0 leaves the pace to the runtime.</summary>
    public long PaceBytes
    {
        get => _pace;
        set { _pace = Math.Max(0, value); _seen = -1; }
    }
    private long _pace;

    /// <summary>Paced collections made so far, and how many of them took the middle generation.</summary>
    public int Collected { get; private set; }
    public int CollectedMiddle { get; private set; }

    /// <summary>True when the pace has been allocated since the last collection: work that can wait for the next frame gives way.</summary>
    public bool Due => _pace > 0 && _seen == _collections() && _allocated() - _mark >= _pace;

    /// <summary>
    /// At the end of each frame, with what its tick has cost so far and how long the whole last frame
    /// took: collects when one is due and the frame is light (or it has waited long enough). True when it did.
    /// </summary>
    public bool Frame(double frameMsSoFar = 0, double lastFrameMs = 0)
    {
        if (_pace <= 0) return false;
        int seen = _collections();
        long now = _allocated();
        // Any collection, ours or the runtime's, starts the count again.
        if (seen != _seen) { _seen = seen; _mark = now; _waited = 0; return false; }
        if (now - _mark < _pace) return false;
        bool light = frameMsSoFar <= LightFrameMs && lastFrameMs <= LightWholeFrameMs;
        if (!light && ++_waited < MaxWaitFrames && now - _mark < MaxWaitPaces * _pace) return false;
        int generation = _middle() >= MiddleLimit ? 1 : 0;
        _collect(generation);
        Collected++;
        if (generation == 1) CollectedMiddle++;
        _seen = _collections();
        _mark = _allocated();
        _waited = 0;
        return true;
    }
}
