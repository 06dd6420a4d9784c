using LinhaViva.Platform;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Ads;

/// <summary>
/// The desktop build's advertising service: the game's own spots, drawn by the game, so every
/// advertisement flow works without a network or an outside service. Spots asked for while one
/// is showing wait their turn. While a spot shows, scaled time stands still.
/// </summary>
public sealed class HouseAdvertService : IAdvertService
{
    private readonly Engine _engine;
    private readonly Func<Engine, string, AdvertSpot?> _build;
    private readonly Queue<(string Placement, IAdvertShowListener? Listener)> _waiting = new();
    private AdvertSpot? _showing;
    private float _scaleBefore = 1f;

    /// <param name="build">Puts a spot for the placement on the screen; null when it cannot.</param>
    public HouseAdvertService(Engine engine, Func<Engine, string, AdvertSpot?> build)
    {
        _engine = engine;
        _build = build;
    }

    public bool IsSupported => true;
    public bool IsInitialized { get; private set; }
    public string GameId { get; private set; } = "";
    public AdvertSpot? Showing => _showing is { Done: false } ? _showing : null;

    public void Initialize(string gameId, bool testMode, IAdvertInitListener? listener)
    {
        if (string.IsNullOrWhiteSpace(gameId))
        {
            listener?.OnInitializationFailed("no game identifier", "the game identifier is empty");
            return;
        }
        GameId = gameId;
        IsInitialized = true;
        listener?.OnInitializationComplete();
    }

    // The spots are part of the game: there is nothing to fetch.
    public void Load(string placement, IAdvertLoadListener? listener = null)
    {
        if (IsInitialized) listener?.OnAdvertLoaded(placement);
        else listener?.OnAdvertFailedToLoad(placement, "not initialised", "the service is not initialised");
    }

    public void Show(string placement, IAdvertShowListener? listener)
    {
        if (!IsInitialized)
        {
            Fail(placement, listener, "the service is not initialised");
            return;
        }
        _waiting.Enqueue((placement, listener));
        if (Showing == null) Next();
    }

    private void Next()
    {
        while (_waiting.Count > 0)
        {
            var (placement, listener) = _waiting.Dequeue();
            var spot = TakePrepared(placement) ?? Build(placement);
            if (spot == null)
            {
                Fail(placement, listener, "the advertisement could not be drawn");
                continue;
            }
            if (_showing == null) _scaleBefore = _engine.Time.TimeScale;
            _engine.Time.TimeScale = 0f;
            _showing = spot;
            spot.ended = (s, how) => Ended(s, how, listener);
            listener?.OnShowStart(placement);
            return;
        }
        if (_showing != null)
        {
            _engine.Time.TimeScale = _scaleBefore;
            _showing = null;
        }
    }

    private readonly Dictionary<string, AdvertSpot> _prepared = new(StringComparer.Ordinal);

    /// <summary>Builds the placement's spot now and keeps it hidden until it is shown (one per placement; a scene change drops it).</summary>
    public void Prepare(string placement)
    {
        if (_prepared.TryGetValue(placement, out var ready) && !ready.IsDestroyed) return;
        var spot = Build(placement);
        if (spot == null) return;
        spot.GameObject.SetActive(false);
        _prepared[placement] = spot;
    }

    private AdvertSpot? TakePrepared(string placement)
    {
        if (!_prepared.Remove(placement, out var spot) || spot.IsDestroyed) return null;
        spot.GameObject.SetActive(true);
        return spot;
    }

    private AdvertSpot? Build(string placement)
    {
        try { return _build(_engine, placement); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException)
        {
            _engine.Log.Warn("Advertisement could not be drawn: " + LogText.Clip(e.Message));
            return null;
        }
    }

    private void Ended(AdvertSpot spot, ShowCompletion how, IAdvertShowListener? listener)
    {
        if (ReferenceEquals(spot, _showing) && _waiting.Count == 0)
        {
            _engine.Time.TimeScale = _scaleBefore;
            _showing = null;
        }
        // A listener whose scene has gone hears nothing.
        if (listener is not Behaviour { IsDestroyed: true }) listener?.OnShowComplete(spot.placement, how);
        if (_waiting.Count > 0) Next();
    }

    private static void Fail(string placement, IAdvertShowListener? listener, string why)
    {
        listener?.OnShowFailure(placement, "show failed", why);
        listener?.OnShowComplete(placement, ShowCompletion.Unknown);
    }
}
