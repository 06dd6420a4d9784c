namespace LinhaViva.Platform.Services;

/// <summary>How a shown advertisement ended.</summary>
public enum ShowCompletion { Skipped, Completed, Unknown }

public interface IAdvertInitListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(string error, string message);
}

/// <summary>Load events; the game ignores them, so every one has a do-nothing default.</summary>
public interface IAdvertLoadListener
{
    void OnAdvertLoaded(string placement) { }
    void OnAdvertFailedToLoad(string placement, string error, string message) { }
}

public interface IAdvertShowListener
{
    void OnShowComplete(string placement, ShowCompletion completion);
    void OnShowFailure(string placement, string error, string message) { }
    void OnShowStart(string placement) { }
    void OnShowClick(string placement) { }
}

/// <summary>
/// A rewarded-video advertising service. Everything runs on the game thread; a listener may be
/// called at once or on a later frame.
/// </summary>
public interface IAdvertService
{
    bool IsSupported { get; }
    bool IsInitialized { get; }
    void Initialize(string gameId, bool testMode, IAdvertInitListener? listener);
    void Load(string placement, IAdvertLoadListener? listener = null);
    void Show(string placement, IAdvertShowListener? listener);
    /// <summary>Gets a spot for the placement ready out of sight (a loading screen's frame), so showing it later costs the frame nothing.</summary>
    void Prepare(string placement) { }
}

/// <summary>A device that shows no advertisements.</summary>
public sealed class NoAdvertService : IAdvertService
{
    public bool IsSupported => false;
    public bool IsInitialized => false;
    public void Initialize(string gameId, bool testMode, IAdvertInitListener? listener) =>
        listener?.OnInitializationFailed("unsupported", "advertisements are not supported here");
    public void Load(string placement, IAdvertLoadListener? listener = null) =>
        listener?.OnAdvertFailedToLoad(placement, "unsupported", "advertisements are not supported here");
    public void Show(string placement, IAdvertShowListener? listener) =>
        listener?.OnShowFailure(placement, "unsupported", "advertisements are not supported here");
}

/// <summary>
/// A scripted service for tests: whether it is supported, whether initialising works, and how
/// every shown advertisement ends. <see cref="Finish"/> ends a held one later, as a real player would.
/// </summary>
public sealed class FakeAdvertService : IAdvertService
{
    public bool IsSupported { get; set; } = true;
    public bool IsInitialized { get; set; }
    /// <summary>Initialising fails this many more times before it works.</summary>
    public int InitFailures { get; set; }
    /// <summary>How the next advertisements end; null holds them until <see cref="Finish"/>.</summary>
    public ShowCompletion? Ending { get; set; } = ShowCompletion.Completed;
    public List<string> Calls { get; } = new();
    private readonly List<(string Placement, IAdvertShowListener? Listener)> _held = new();

    public void Initialize(string gameId, bool testMode, IAdvertInitListener? listener)
    {
        Calls.Add("initialize " + gameId);
        if (InitFailures > 0)
        {
            InitFailures--;
            listener?.OnInitializationFailed("test", "scripted failure");
            return;
        }
        IsInitialized = true;
        listener?.OnInitializationComplete();
    }

    public void Load(string placement, IAdvertLoadListener? listener = null)
    {
        Calls.Add("load " + placement);
        listener?.OnAdvertLoaded(placement);
    }

    public void Show(string placement, IAdvertShowListener? listener)
    {
        Calls.Add("show " + placement);
        if (Ending is { } e) listener?.OnShowComplete(placement, e);
        else _held.Add((placement, listener));
    }

    public void Finish(ShowCompletion completion)
    {
        var held = _held.ToArray();
        _held.Clear();
        foreach (var (p, l) in held) l?.OnShowComplete(p, completion);
    }
}
