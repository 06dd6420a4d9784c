using System.Globalization;
using System.Numerics;
using LinhaViva.Game.Line;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;

namespace LinhaViva.Game.Menu;

/// <summary>
/// Keeps the run history in the driving scene: while a line runs it follows the bus (distance,
/// its speed every two seconds, each stop as it is served) and, when the end-of-line report
/// shows, appends the run to the history file. The next direction starts a new run.
/// </summary>
public sealed class RunRecorder : Behaviour
{
    public const string ObjectName = "RunRecorder";

    public ControlLine? controlLine;
    public ControlScenes? controlScenes;
    /// <summary>The stop name the player reads, from a stop of a line's chain.</summary>
    public Func<GameObject, string>? stopName;

    private ControlBUS? _bus;
    private bool _recording, _reportShown;
    private float _distance, _sampleClock;
    private Vector3 _lastPos;
    private EstacaoTubo? _watched;
    private bool _watchedOn;
    private readonly List<(string Name, float Distance, int Actual)> _served = new();
    private readonly List<float> _dist = new(), _speed = new();
    private int _lastPassengers, _lastFines;
    private int _departure;

    /// <summary>The runs written in this scene, newest last (for tests and the log).</summary>
    public int RunsWritten { get; private set; }

    public static RunRecorder Attach(Engine engine, Func<GameObject, string>? stopName = null)
    {
        var go = engine.CreateObject(ObjectName);
        var r = go.AddComponent<RunRecorder>();
        r.stopName = stopName;
        RunHistory.WarmUp();
        return r;
    }

    protected override void LateUpdate()
    {
        if (_saving is { Done: true } saved)
        {
            _saving = null;
            if (saved.Error != null) Engine.Log.Warn("Run history not written: " + saved.Error.Message);
            else Saved(saved.Entry, saved.Problem);
        }
        controlLine ??= Engine.Find(ControlLine.ObjectName)?.GetComponent<ControlLine>();
        controlScenes ??= Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        var line = controlLine;
        if (line == null) return;
        _bus = line.scriptControlBus;
        bool report = line.canvasFinalLine is { ActiveSelf: true } && line.canvasHorario is not { ActiveSelf: false };
        if (report && !_reportShown && _recording) Finish(line);
        _reportShown = report;
        if (report) return;

        if (line.lineActive == null || _bus == null)
        {
            _recording = false;
            return;
        }
        if (!_recording) Begin(line);
        Follow(line);
    }

    private (int Hour, int Minute) Clock() =>
        controlLine?.auxLineConfig?.Clock() ?? (Engine.Device.LocalNow.Hour, Engine.Device.LocalNow.Minute);

    private void Begin(ControlLine line)
    {
        _recording = true;
        _distance = 0f;
        _sampleClock = 0f;
        _dist.Clear(); _speed.Clear(); _served.Clear();
        _lastPos = BusPosition();
        var (h, m) = Clock();
        _departure = h * 60 + m;
        _watched = null;
        _dist.Add(0f);
        _speed.Add(_bus?.currentSpeed ?? 0f);
    }

    private Vector3 BusPosition() => _bus?.Transform.Position ?? Vector3.Zero;

    private void Follow(ControlLine line)
    {
        var p = BusPosition();
        var step = p - _lastPos;
        step.Y = 0f;
        float d = step.Length();
        // A jump (the bus placed at another start) is not driven distance.
        if (float.IsFinite(d) && d < 50f) _distance += d;
        _lastPos = p;

        _sampleClock += Time.DeltaTime;
        if (_sampleClock >= RunHistory.SampleSeconds && _dist.Count < RunHistory.MaxSamples)
        {
            _sampleClock -= RunHistory.SampleSeconds;
            _dist.Add(_distance);
            _speed.Add(MathF.Max(0f, _bus?.currentSpeed ?? 0f));
        }

        if (controlScenes != null)
        {
            _lastPassengers = controlScenes.allPassengersEnter;
            _lastFines = controlScenes.penaltysPerson;
        }
        WatchStops(line);
    }

    // The switched-on stop of the chain is served when it switches itself off; the next one takes over.
    private void WatchStops(ControlLine line)
    {
        if (_watched == null)
        {
            _watched = FindOn(line.auxLineConfig?.pointInicial as EstacaoTubo);
            _watchedOn = _watched?.Enabled ?? false;
            return;
        }
        bool on = _watched.Enabled && _watched.GameObject.IsAlive;
        if (_watchedOn && !on)
        {
            var (h, m) = Clock();
            if (_served.Count < RunHistory.MaxStops)
                _served.Add((NameOf(_watched.GameObject), _distance, h * 60 + m));
            _watched = _watched.scriptProxTerm;
            _watchedOn = _watched?.Enabled ?? false;
            return;
        }
        _watchedOn = on;
    }

    // From the line's first stop along the chain to the one switched on now.
    private static EstacaoTubo? FindOn(EstacaoTubo? first)
    {
        var s = first;
        for (int i = 0; s != null && i < RunHistory.MaxStops; i++, s = s.scriptProxTerm)
        {
            if (s.Enabled) return s;
            if (s.scriptProxTerm == first) break;
        }
        return first;
    }

    private string NameOf(GameObject link)
    {
        if (stopName != null) return stopName(link);
        int space = link.Name.IndexOf(' ');
        return space > 0 ? link.Name[(space + 1)..] : link.Name;
    }

    private void Finish(ControlLine line)
    {
        _recording = false;
        var config = line.auxLineConfig;
        _dist.Add(_distance);
        _speed.Add(MathF.Max(0f, _bus?.currentSpeed ?? 0f));
        // The timetable runs from the planned departure at the first stop served to the planned
        // arrival; stops in between are due in proportion to the distance between them.
        int planStart = config != null ? config.hourExit * 60 + config.minExit : _departure;
        int planEnd = config != null ? config.hourExitTerm * 60 + config.minExitTerm : planStart;
        int span = ((planEnd - planStart) % 1440 + 1440) % 1440;
        float from = _served.Count > 0 ? _served[0].Distance : 0f;
        float total = MathF.Max(_distance - from, 1f);
        var entry = new RunEntry
        {
            date = Engine.Device.LocalNow.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture),
            line = line.lineActive?.Name ?? "",
            bus = Engine.Settings.GetString(SettingsKeys.NameBus),
            stopsServed = _served.Count,
            passengers = (int)MathF.Round(line.lastFares / ControlLine.FarePerPassenger),
            fares = line.lastFares,
            fines = _lastFines,
            finesAmount = controlScenes?.costPenaltysEnded ?? 0f,
            delay = line.delayHorario,
            distance = new List<float>(_dist),
            speed = new List<float>(_speed),
            stops = new List<RunStop>(_served.Count),
        };
        foreach (var s in _served)
            entry.stops.Add(new RunStop
            {
                name = s.Name,
                distance = s.Distance,
                planned = (planStart + (int)MathF.Round(span * Math.Clamp((s.Distance - from) / total, 0f, 1f))) % 1440,
                actual = s.Actual,
            });
        if (entry.passengers == 0) entry.passengers = _lastPassengers;
        // Reading and writing the whole history is a few ms the frame that shows the report can do without.
        var data = Engine.Data;
        var log = Engine.Log;
        var save = new HistorySave(data, log, entry);
        if (Engine.WorkOffFrame) { _saving = save; ThreadPool.UnsafeQueueUserWorkItem(save, preferLocal: false); }
        else { save.Execute(); if (save.Error != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(save.Error); Saved(entry, save.Problem); }
    }

    private HistorySave? _saving;

    // Leaving the scene right at the report still keeps the run: the save finishes first.
    protected override void OnDestroy()
    {
        var s = _saving;
        if (s == null) return;
        for (int i = 0; i < 500 && !s.Done; i++) Thread.Sleep(10);
        if (s.Error != null) Engine.Log.Warn("Run history not written: " + s.Error.Message);
    }

    /// <summary>Reading the history, adding the run and writing it back, on a worker; plain fields, read once <see cref="Done"/>.</summary>
    private sealed class HistorySave : IThreadPoolWorkItem
    {
        private readonly Platform.Services.IDataFolder _data;
        private readonly Platform.Services.ILog _log;
        public readonly RunEntry Entry;
        public string? Problem;
        public Exception? Error;
        private volatile bool _done;
        public bool Done => _done;

        public HistorySave(Platform.Services.IDataFolder data, Platform.Services.ILog log, RunEntry entry) => (_data, _log, Entry) = (data, log, entry);

        public void Execute()
        {
            try
            {
                var history = RunHistory.Load(_data, _log);
                history.Append(_data, Entry);
                Problem = history.Problem;
            }
            catch (Exception e) { Error = e; }
            finally { _done = true; }
        }
    }

    private void Saved(RunEntry entry, string? problem)
    {
        // A damaged history was set aside: the player hears of it here, the new run starts the new one.
        if (problem != null) controlScenes?.ShowWarning(problem);
        RunsWritten++;
        Engine.Log.Info($"Run history: {entry.line} with {entry.bus}, {entry.stopsServed} stops, {entry.Length:0} m");
    }
}
