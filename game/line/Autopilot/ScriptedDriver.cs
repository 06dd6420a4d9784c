using System.Globalization;
using System.Numerics;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Vehicle;
using LinhaViva.Physics;
using LinhaViva.Platform;

namespace LinhaViva.Game.Line;

/// <summary>
/// A driver for tests and demonstrations: picks a line on the line-choice screen, starts the bus
/// and drives the line's route guidance in the right-hand lane, calling at each active stop of
/// the chain (doors open while people board and alight), and waits for the end-of-line report.
/// In demonstration mode it carries on in the other direction for ever; otherwise it finishes.
/// It keeps its distance from the traffic ahead and stops at red lights.
/// </summary>
public sealed partial class ScriptedDriver : Behaviour
{
    public const string ObjectName = "MotoristaAutomatico";

    /// <summary>Line to choose: its number ("203") or object name ("Linha 203"); empty: the first offered.</summary>
    public string lineName = "";
    /// <summary>Carry on after each report instead of finishing.</summary>
    public bool demonstration;
    public IDrivingGuide? guide;
    /// <summary>Boarding or alighting goes on at the stop; by default while anyone waits to get off.</summary>
    public Func<bool> stopBusy;
    public float minDwell = 4f, maxDwell = 90f, reportWait = 30f;
    /// <summary>The fastest the driver goes anywhere, in the speed-label unit.</summary>
    public float cruiseLimit = 50f;
    /// <summary>Starting from the garage yard with less fuel than this (percent), fill up at the garage pumps first.</summary>
    public float refuelBelow = 30f;
    /// <summary>Game seconds from setting off to standing at the pumps before it counts as stuck.</summary>
    public float refuelBudget = 240f;

    public bool Finished { get; private set; }
    public bool Failed { get; private set; }
    public string FailReason { get; private set; } = "";
    public string Phase => _phase.ToString();
    public int StopsServed { get; private set; }
    public int Boarded { get; private set; }
    public int Alighted { get; private set; }
    public int Reports { get; private set; }
    /// <summary>Fares of every report so far (the report's own figure, <see cref="ControlLine.lastFares"/>).</summary>
    public float Fares { get; private set; }
    public float MoneyBefore { get; private set; }
    public float MoneyNow => Money?.Money ?? MoneyBefore;
    public int Delay => _line?.delayHorario ?? 0;
    /// <summary>The chosen line's object name.</summary>
    public string LineChosen { get; private set; } = "";
    /// <summary>Seconds a wheel rolled on something other than road or yard.</summary>
    public float OffRoadSeconds { get; private set; }
    /// <summary>What a wheel rolled on when it last left the road.</summary>
    public string LastOffRoad { get; private set; } = "";
    /// <summary>The stop called at last, and where the driver is heading now (for reports).</summary>
    public string LastStop { get; private set; } = "";
    /// <summary>Filled up at the garage before the line.</summary>
    public bool Refuelled { get; private set; }
    /// <summary>Tank level (percent) when the pump started and when the panel closed; both the starting level without a stop at the pump.</summary>
    public float FuelBefore { get; private set; }
    public float FuelAfter { get; private set; }
    /// <summary>What the pump charged, R$.</summary>
    public float FuelPaid { get; private set; }
    /// <summary>The tank now, percent.</summary>
    public float FuelNow => _cs?.fuelBus ?? FuelAfter;
    public GameObject? TargetLink => _target;
    public DrivePath? Path => _path;

    private enum Step { FindScene, ChooseLine, StartEngine, ReleaseHandbrake, Drive, Doors, Dwell, Closing, Served, AwaitReport, PumpPark, Pumping, PumpPay, Done }

    private Step _phase = Step.FindScene;
    private ControlLine? _line;
    private BusSelected? _hub;
    private ControlScenes? _cs;
    private ControlBUS? _bus;
    private DrivePath? _path;
    private float _s, _door1Ahead, _rearAhead;
    private (bool Garage, bool Going) _routeKey;
    private bool _havePlan, _replanPending;
    private float _retryPlanAt;
    private const float ReplanRetry = 0.5f;
    private GameObject? _target, _lastServed;
    private readonly List<GameObject> _due = new();
    private StopPose? _pose;
    private int _fallbackIndex = -1;
    private bool _chainHasStops;
    private float _phaseTime, _stillTime, _brakeHeld, _arrivedAt;
    private float _pullOutShift, _pullOutFrom = float.NaN;
    private int _lastEnter;
    private bool _reportShown, _alightHook;
    private readonly HashSet<GameObject> _waitingExit = new();
    private readonly List<GameObject> _exitNow = new();
    private float _exitScan;

    public ScriptedDriver() => stopBusy = DefaultBusy;

    private IMoneyService? Money => _cs?.GameObject.GetComponent<IMoneyService>();

    private bool DefaultBusy() => ScriptPassenger.StopBusy(Engine);

    /// <summary>The stop controller calls this for every passenger who gets off (then the tag count is not used).</summary>
    public void PassengerAlighted()
    {
        _alightHook = true;
        Alighted++;
    }

    private void Go(Step s)
    {
        _phase = s;
        _phaseTime = 0f;
    }

    private void Fail(string why)
    {
        if (Failed || Finished) return;
        Failed = true;
        FailReason = why;
        Engine.Log.Warn("Motorista automático parou: " + why);
        if (_bus != null) HandsOff(_bus, _cs);
        Go(Step.Done);
    }

    protected override void Update()
    {
        if (_phase == Step.Done) return;
        float dt = Time.DeltaTime;
        _phaseTime += dt;
        switch (_phase)
        {
            case Step.FindScene: FindScene(); return;
            case Step.ChooseLine: ChooseLine(); return;
        }
        var bus = _bus!;
        CountPassengers();
        WatchReport();
        switch (_phase)
        {
            case Step.StartEngine:
                if (bus.motorOn) { Go(Step.ReleaseHandbrake); break; }
                if (!bus.engineChanging && bus.stateMotorBus != 2)
                {
                    // The engine button: start, with the key shown turned.
                    _hub!.MotorON();
                    _cs?.SetAngleIgnation(-90f);
                }
                if (_phaseTime > 10f) Fail("o motor não ligou" + (_fuel == FuelPlan.Done ? " depois de abastecer na garagem" : ""));
                break;
            case Step.ReleaseHandbrake:
                if (bus.handBrakeChanging) break;
                if (bus.handBrake) { bus.HandBrake(); break; }
                if (_phaseTime < 0.2f) break;
                Gearbox(bus)?.Drive();
                Go(Step.Drive);
                break;
            case Step.Drive:
                Drive(bus, dt);
                break;
            case Step.Doors:
            case Step.Dwell:
            case Step.Closing:
            case Step.Served:
                AtStop(bus, dt);
                break;
            case Step.AwaitReport:
                AwaitReport(bus);
                break;
            case Step.PumpPark:
            case Step.Pumping:
            case Step.PumpPay:
                AtPump(bus);
                break;
        }
        WatchWheels(dt);
    }

    private CaixaDeMarcha? Gearbox(ControlBUS bus) => bus.Gearbox;

    // ------------------------------------------------------------------ line choice

    private void FindScene()
    {
        _line ??= Engine.Find(ControlLine.ObjectName)?.GetComponent<ControlLine>();
        _hub ??= Engine.Find(BusSelected.ObjectName)?.GetComponent<BusSelected>();
        _cs ??= Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        if (_phaseTime > 60f) { Fail("a tela de escolha de linha não apareceu"); return; }
        if (_line?.canvasHoursLine is not { ActiveSelf: true } || _line.linesConfig.Count == 0) return;
        if (_hub?.scriptControlBus is not { verifyScripts: false }) return;
        _bus = _hub.scriptControlBus;
        Go(Step.ChooseLine);
    }

    /// <summary>Index of the line asked for among those offered: by number or by object name; −1 when missing.</summary>
    public static int FindLine(IReadOnlyList<string> offered, string wanted)
    {
        if (string.IsNullOrWhiteSpace(wanted)) return offered.Count > 0 ? 0 : -1;
        string w = wanted.Trim();
        for (int i = 0; i < offered.Count; i++)
        {
            string name = offered[i];
            if (string.Equals(name, w, StringComparison.OrdinalIgnoreCase)) return i;
            var parts = name.Split(' ', 2);
            if (parts.Length == 2 && string.Equals(parts[1], w, StringComparison.OrdinalIgnoreCase)) return i;
        }
        return -1;
    }

    private void ChooseLine()
    {
        var line = _line!;
        var names = line.linesConfig.Select(o => o.Name).ToList();
        int index = FindLine(names, lineName);
        if (index < 0)
        {
            Fail("a linha " + lineName + " não é oferecida (" + string.Join(", ", names) + ")");
            return;
        }
        // As the player would: the line, the garage start, the first stop and departure, then the button.
        if (line.dropLines != null) line.dropLines.Value = index;
        line.dropSpawns?.SetValueWithoutNotify(0);
        if (line.dropSpawns != null) line.dropSpawns.Value = 0;
        if (line.dropLocalsInitLine != null) line.dropLocalsInitLine.Value = 0;
        if (line.dropHoursLine != null) line.dropHoursLine.Value = 0;
        line.SetChooseLine();
        if (line.lineActive == null) { Fail("a linha não começou"); return; }
        LineChosen = line.lineActive.Name;
        MoneyBefore = Money?.Money ?? 0f;
        _lastEnter = _cs?.allPassengersEnter ?? 0;
        Go(Step.StartEngine);
    }

    // ------------------------------------------------------------------ passengers and report

    private void CountPassengers()
    {
        int now = _cs?.allPassengersEnter ?? 0;
        if (now > _lastEnter) Boarded += now - _lastEnter;
        _lastEnter = now;
        if (_alightHook) return;
        _exitScan -= Time.DeltaTime;
        if (_exitScan > 0f) return;
        _exitScan = 0.2f;
        var current = _exitNow;
        Engine.FindAllWithTag(ControlLine.WaitExitTag, current);
        foreach (var o in _waitingExit)
            if (!current.Contains(o)) Alighted++;
        _waitingExit.Clear();
        foreach (var o in current) _waitingExit.Add(o);
    }

    private void WatchReport()
    {
        bool shown = _line?.canvasFinalLine is { ActiveSelf: true };
        if (shown && !_reportShown)
        {
            Reports++;
            Fares += _line!.lastFares;
        }
        _reportShown = shown;
    }

    private void AwaitReport(ControlBUS bus)
    {
        HandsOff(bus, _cs);
        var line = _line!;
        if (_reportShown)
        {
            if (!demonstration)
            {
                Finished = true;
                Go(Step.Done);
                return;
            }
            if (_phaseTime < 2f) return;
            line.ContinueLine();
            // Early: the panel asks whether to keep the timetable; leave now.
            if (line.canvasDefinedHor is { ActiveSelf: true }) line.DefineClockExit(1);
            _reportShown = false;
            Go(Step.Drive);
            return;
        }
        if (_phaseTime > reportWait) Fail("o relatório de fim de linha não apareceu em " + LastStop + " (" + reportWait.ToString("0", CultureInfo.InvariantCulture) + " s parado)");
    }

    private void WatchWheels(float dt)
    {
        var bus = _bus;
        if (bus == null || _phase < Step.Drive || bus.currentSpeed < 0.5f || _path == null || _path.InYard(_s)) return;
        // One wheel after another, no array: this runs every frame of the drive.
        _ = OffRoad(bus.wheelFL, dt) || OffRoad(bus.wheelFR, dt) || OffRoad(bus.wheelRL, dt) || OffRoad(bus.wheelRR, dt);
    }

    private bool OffRoad(WheelCollider? w, float dt)
    {
        if (w == null || !w.GetGroundHit(out var hit) || IsRoad(hit.GameObject)) return false;
        OffRoadSeconds += dt;
        LastOffRoad = hit.GameObject?.Name ?? "";
        return true;
    }

    private static bool IsRoad(GameObject? o) => o != null && o.Tag is "Asphalt" or "Dirt" or "lombada";
}
