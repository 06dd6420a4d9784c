using System.Globalization;
using System.Numerics;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;

namespace LinhaViva.Game.Line;

public sealed partial class ScriptedDriver
{
    /// <summary>Below this the bus counts as standing (1 km/h on the label).</summary>
    public const float StandingMs = 0.4f;
    /// <summary>How far short of or past the mark door 1 may stop, metres.</summary>
    public const float StopTolerance = 0.5f;
    private const float ApproachBrake = 0.8f, Creep = 1.2f, PullIn = 45f, PullOut = 18f;

    private static Vector2 Plan(Vector3 p) => new(p.X, p.Z);

    private Vector2 Heading(ControlBUS bus)
    {
        var f = bus.Transform.Forward;
        var h = new Vector2(f.X, f.Z);
        return h.LengthSquared() < 1e-6f ? Vector2.UnitY : Vector2.Normalize(h);
    }

    /// <summary>The bus's reference points along its centre line: rear axle and door 1.</summary>
    private void MeasureBus(ControlBUS bus)
    {
        var t = bus.Transform;
        var fwd = t.Forward;
        var door = Engine.FindWithTag("door1")?.Transform;
        _door1Ahead = door == null ? 4.8f : Vector3.Dot(door.Position - t.Position, fwd);
        if (bus.wheelRL != null && bus.wheelRR != null)
            _rearAhead = Vector3.Dot((bus.wheelRL.Transform.Position + bus.wheelRR.Transform.Position) / 2 - t.Position, fwd);
        else _rearAhead = -2.4f;
    }

    private Vector2 Along(ControlBUS bus, float ahead) => Plan(bus.Transform.Position) + Heading(bus) * ahead;

    // ------------------------------------------------------------------ route

    /// <summary>The route objects to follow now: the way from the garage while it shows, then this direction and the next.</summary>
    private (bool Garage, bool Going) RouteKey(LineConfig c) => (c.routeToGarageInit is { ActiveSelf: true } && c.routeGoing, c.routeGoing);

    private List<Vector3> RouteNodes(LineConfig c, (bool Garage, bool Going) key)
    {
        var nodes = new List<Vector3>();
        void Add(GameObject? route, int most = int.MaxValue)
        {
            if (route == null) return;
            foreach (var child in route.Transform.Children)
            {
                if (most-- <= 0) break;
                var p = child.Position;
                if (nodes.Count > 0 && Vector2.Distance(Plan(nodes[^1]), Plan(p)) < 0.5f) continue;
                nodes.Add(p);
            }
        }
        if (key.Garage) Add(c.routeToGarageInit);
        // The way from the garage may join this direction part-way (a gate on its first leg): go on from there.
        int joined = nodes.Count;
        Add(key.Going ? c.gpsRouteGoing : c.gpsRouteComeBack);
        if (joined > 0)
        {
            var end = Plan(nodes[joined - 1]);
            int at = nodes.FindIndex(joined, p => Vector2.Distance(Plan(p), end) < 0.5f);
            if (at > joined) nodes.RemoveRange(joined, at - joined + 1);
        }
        // Of the next direction only its first leg, to plan past the terminal: the whole of it would lead back
        // through the streets the bus is on now, where the bus could be placed at the far end of the plan.
        Add(key.Going ? c.gpsRouteComeBack : c.gpsRouteGoing, most: 2);
        return nodes;
    }

    private void Replan(ControlBUS bus, LineConfig config)
    {
        var key = RouteKey(config);
        bool keyChanged = !_havePlan || key != _routeKey;
        bool nearEnd = _path != null && _path.Length - _s < 60f;
        if (!keyChanged && !_replanPending && !nearEnd) return;
        // A plan is a few hundred points made anew: a new route plans at once, a retry (waiting to be on
        // the new way, or running out of way at a terminal) twice a second, not every frame.
        if (!keyChanged && Time.Time < _retryPlanAt) return;
        _retryPlanAt = Time.Time + ReplanRetry;
        if (guide == null) { Fail("sem guia do mapa"); return; }
        // The way round by the pumps is kept until the bus has filled up.
        if (_havePlan && _fuel == FuelPlan.Pending) return;
        var rear = Along(bus, _rearAhead);
        var points = WayWithFuel(bus, new Vector3(rear.X, 0f, rear.Y), RouteNodes(config, key));
        var path = new DrivePath(points);
        if (path.Count < 2) { Fail("a rota da linha está vazia"); return; }
        float s = path.Project(rear, 0f, 0f, float.MaxValue, Heading(bus));
        // Leave the old way only once the bus is on the new one (a direction changes ahead of the terminal).
        if (_havePlan && !nearEnd && Vector2.Distance(path.PointAt(s), rear) > 6f)
        {
            _replanPending = true;
            _routeKey = key;
            return;
        }
        _path = path;
        _s = s;
        _routeKey = key;
        _havePlan = true;
        _replanPending = false;
        _pose = null;
        if (_fuel == FuelPlan.Pending && float.IsNaN(StopS(bus, out _))) Fail("o caminho pela garagem não passa pela bomba de combustível");
    }

    // ------------------------------------------------------------------ stops

    /// <summary>The chain link to call at next: the one whose stop is switched on; without stop controllers, each in turn.</summary>
    private GameObject? ActiveLink(LineConfig config)
    {
        var lineObj = _line?.lineActive;
        if (lineObj == null || guide == null) return null;
        var chain = guide.Chain(lineObj);
        if (chain.Count == 0) return null;
        _chainHasStops = false;
        GameObject? enabled = null;
        for (int i = 0; i < chain.Count; i++)
        {
            var link = chain[i];
            var stop = link.GetComponent<IBoardingStop>();
            if (stop == null) continue;
            _chainHasStops = true;
            // A chartered line takes and leaves passengers at its ends only.
            if (config.lineFretado && stop is EstacaoTubo { pointInicial: false, pointFinal: false }) continue;
            if (stop.Enabled) { enabled = link; break; }
        }
        if (_chainHasStops)
        {
            // Stops hand over as the bus comes near, sometimes several at once (a terminal right after
            // a station): every stop seen switched on is still called at, in turn, unless the bus has
            // already gone by it.
            if (enabled != null && !_due.Contains(enabled)) _due.Add(enabled);
            while (_due.Count > 0)
            {
                var first = _due[0];
                bool served = first == _lastServed && first != enabled;
                if (!first.IsAlive || served || (first != enabled && !Ahead(first))) { _due.RemoveAt(0); continue; }
                break;
            }
            return _due.Count > 0 ? _due[0] : null;
        }
        if (_fallbackIndex < 0)
        {
            int start = config.pointInicialObj == null ? 0 : chain.ToList().IndexOf(config.pointInicialObj);
            _fallbackIndex = Math.Max(0, start);
        }
        return chain[_fallbackIndex % chain.Count];
    }

    private bool Ahead(GameObject link)
    {
        var bus = _line?.scriptControlBus;
        if (bus == null) return false;
        var (keepTarget, keepPose) = (_target, _pose);
        _target = link;
        _pose = null;
        bool ahead = !float.IsNaN(StopS(bus, out _));
        (_target, _pose) = (keepTarget, keepPose);
        return ahead;
    }

    private void AdvanceFallback()
    {
        if (_chainHasStops || _fallbackIndex < 0) return;
        var lineObj = _line?.lineActive;
        int n = lineObj == null || guide == null ? 1 : Math.Max(1, guide.Chain(lineObj).Count);
        _fallbackIndex = (_fallbackIndex + 1) % n;
    }

    /// <summary>Where along the path door 1 must stop for the target, or NaN when it is not ahead.</summary>
    private float StopS(ControlBUS bus, out float lateral)
    {
        lateral = 0f;
        if (_path == null || guide == null) return float.NaN;
        if (_fuel == FuelPlan.Pending) _pose ??= guide.FuelPose(_door1Ahead);
        else if (_target == null) return float.NaN;
        else _pose ??= guide.PoseAt(_target, _door1Ahead);
        if (_pose is not { } pose) return float.NaN;
        var p = Plan(pose.Door1);
        var f = Plan(pose.Forward);
        float s = _path.Project(p, _s, 5f, 3000f, f.LengthSquared() > 1e-6f ? Vector2.Normalize(f) : null);
        if (Vector2.Distance(_path.PointAt(s), p) > 8f) return float.NaN;
        lateral = _path.RightOf(p, s);
        return s;
    }

    // ------------------------------------------------------------------ driving

    private void Drive(ControlBUS bus, float dt)
    {
        var config = _line?.auxLineConfig;
        if (config == null) { Fail("nenhuma linha em operação"); return; }
        if (_phaseTime < dt * 1.5f || _door1Ahead == 0f) MeasureBus(bus);
        if (_fuel == FuelPlan.Undecided) DecideFuel();
        Replan(bus, config);
        if (Failed || _path == null) return;
        var path = _path;
        var rear = Along(bus, _rearAhead);
        var heading = Heading(bus);
        _s = path.Project(rear, _s, 10f, 40f, heading);

        // On the way to the pumps the stops wait.
        var link = _fuel == FuelPlan.Pending ? null : ActiveLink(config);
        if (link != _target)
        {
            _target = link;
            _pose = null;
            if (link != _lastServed) _lastServed = null;
        }
        if (_target != null && _target == _lastServed && _chainHasStops)
        {
            // Served, yet the stop is still switched on.
            if (Time.Time - _arrivedAt > maxDwell) { Fail("a parada " + _target.Name + " continua ativa depois de atendida (" + maxDwell.ToString("0", CultureInfo.InvariantCulture) + " s)"); return; }
            StandStill(bus);
            return;
        }
        float sStop = StopS(bus, out float lateral);
        float sDoor = _s + (_door1Ahead - _rearAhead);
        float remaining = float.IsNaN(sStop) ? float.PositiveInfinity : sStop - sDoor;

        float ms = bus.rigidbodyBus?.Velocity.Length() ?? bus.currentSpeed / DrivePath.LabelPerMetrePerSecond;
        // Steering: pure pursuit from the rear axle, with the pull into (and out of) the stop added sideways.
        float look = Math.Clamp(4.5f + 0.6f * ms, 5f, 16f);
        float sLook = _s + look;
        var aim = path.PointAt(sLook);
        var dir = path.DirectionAt(sLook);
        var right = new Vector2(dir.Y, -dir.X);
        float shift = 0f;
        if (!float.IsInfinity(remaining) && remaining < PullIn) shift = lateral * Smooth(1f - (remaining - 6f) / (PullIn - 6f));
        if (!float.IsNaN(_pullOutFrom))
        {
            float gone = _s - _pullOutFrom;
            if (gone > PullOut || gone < -5f) _pullOutFrom = float.NaN;
            else if (shift == 0f) shift = _pullOutShift * (1f - Smooth(gone / PullOut));
        }
        aim += right * shift;
        SteerFor(bus, rear, heading, aim, ms);

        // Speed: the path's plan ahead, the road limit, and the stop mark.
        float target = MathF.Min(path.SpeedOver(_s, MathF.Max(6f, ms * 1.5f)), cruiseLimit / DrivePath.LabelPerMetrePerSecond);
        if (!float.IsInfinity(remaining))
        {
            float toMark = remaining - StopTolerance * 0.5f;
            float v = toMark <= 0f ? 0f : MathF.Max(Creep, MathF.Sqrt(2f * ApproachBrake * toMark));
            target = MathF.Min(target, v);
            if (remaining < StopTolerance * 0.5f || (remaining < 1.5f && ms < StandingMs))
            {
                if (ms < StandingMs) { Arrive(bus); return; }
                target = 0f;
            }
        }
        // Traffic ahead and red lights on the way.
        target = MathF.Min(target, TrafficLimit(bus, path, ms));
        Pedals(bus, ms, target, dt);

        // Standing for long with the way clear is a fault worth reporting.
        // Held by the traffic round it (a jam waits until its cars give up and park) is not a fault.
        if (ms < 0.3f && target > 1f) { if (!TrafficClose(bus)) _stillTime += dt; } else _stillTime = 0f;
        if (_stillTime > 30f) Fail("o ônibus não anda" + Where(remaining));
        if (FuelLate(remaining)) return;
        if (_s >= path.Length - 1f) Fail("chegou ao fim da rota sem parada" + Where(remaining));
    }

    private string Where(float remaining)
    {
        string to = _fuel == FuelPlan.Pending ? "da bomba de combustível da garagem" : _target?.Name ?? "";
        string at = to.Length == 0 ? "" : " a caminho " + (_fuel == FuelPlan.Pending ? "" : "de ") + to + (float.IsInfinity(remaining) ? "" : ", a " + remaining.ToString("0", CultureInfo.InvariantCulture) + " m");
        return at + " (" + Time.Time.ToString("0", CultureInfo.InvariantCulture) + " s de jogo)";
    }

    /// <summary>A description of where the driver is, for a run that ran out of time.</summary>
    public string WhereNow()
    {
        float remaining = float.PositiveInfinity;
        if (_bus != null && _path != null)
        {
            float s = StopS(_bus, out _);
            if (!float.IsNaN(s)) remaining = s - (_s + _door1Ahead - _rearAhead);
        }
        return "etapa " + Phase + (LastStop.Length > 0 ? ", última parada " + LastStop : "") + Where(remaining) + (TrafficAhead.Length > 0 ? ", trânsito: " + TrafficAhead : "");
    }

    private void SteerFor(ControlBUS bus, Vector2 rear, Vector2 heading, Vector2 aim, float ms)
    {
        var to = aim - rear;
        float ld = to.Length();
        if (ld < 0.5f) { SteerTowards(bus, _cs, 0f); return; }
        // Angle from the heading to the aim; positive to the right.
        float alpha = MathF.Atan2(-DrivePath.Cross(heading, to), Vector2.Dot(heading, to));
        float wheelbase = MathF.Max(2f, FrontAhead(bus) - _rearAhead);
        float wheelDeg = MathF.Atan(2f * wheelbase * MathF.Sin(alpha) / ld) * MathX.Rad2Deg;
        // The bus turns its wheels by steer × (low-to-high speed angle) × 70/90.
        float t = bus.lowestSteerAtSpeed > 0 ? Math.Clamp(ms / bus.lowestSteerAtSpeed, 0f, 1f) : 1f;
        float perUnit = (bus.lowSpeedSteerAngel + (bus.highSpeedSteerAngel - bus.lowSpeedSteerAngel) * t) * 70f / 90f;
        float steer = perUnit > 0.01f ? Math.Clamp(wheelDeg / perUnit, -1.6f, 1.6f) : 0f;
        SteerTowards(bus, _cs, steer);
    }

    private float FrontAhead(ControlBUS bus)
    {
        if (bus.wheelFL == null || bus.wheelFR == null) return _rearAhead + 5.9f;
        var t = bus.Transform;
        return Vector3.Dot((bus.wheelFL.Transform.Position + bus.wheelFR.Transform.Position) / 2 - t.Position, t.Forward);
    }

    private void Pedals(ControlBUS bus, float ms, float target, float dt)
    {
        float err = ms - target;
        if (target <= 0.01f)
        {
            Throttle(bus, false);
            Brake(bus, true);
        }
        else if (err < -0.4f)
        {
            Brake(bus, false);
            Throttle(bus, true);
        }
        else if (err > 0.25f)
        {
            Throttle(bus, false);
            if (err > 0.8f) Brake(bus, true);
            else if (_brake && err < 0.3f) Brake(bus, false);
        }
        else
        {
            Throttle(bus, false);
            Brake(bus, false);
        }
        if (_brake)
        {
            // Held for 3 s above 5 km/h the game calls it a hard braking; ease off and press again.
            _brakeHeld += dt;
            if (_brakeHeld > 2.4f && bus.currentSpeed > 5f)
            {
                Brake(bus, false);
            }
        }
    }

    private void StandStill(ControlBUS bus)
    {
        Throttle(bus, false);
        SteerTowards(bus, _cs, bus.currSteerWheel);
        float ms = bus.rigidbodyBus?.Velocity.Length() ?? 0f;
        // Brake until standing, then let go so the line sees a bus at rest with no pedal pressed.
        Brake(bus, ms > StandingMs * 0.5f && !bus.lockEngineBus);
    }

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    // ------------------------------------------------------------------ at the stop

    private void Arrive(ControlBUS bus)
    {
        Throttle(bus, false);
        Brake(bus, true);
        SteerLeft(bus, _cs, false);
        SteerRight(bus, _cs, false);
        _arrivedAt = Time.Time;
        StopS(bus, out float lateral);
        _pullOutShift = _fuel == FuelPlan.Pending ? 0f : lateral;
        Go(_fuel == FuelPlan.Pending ? Step.PumpPark : Step.Doors);
    }

    private bool AllDoors(bool open)
    {
        var doors = _hub?.allDoors;
        if (doors == null || doors.Count == 0) return true;
        return doors.All(d => d == null || d.IsOpen == open);
    }

    private void AtStop(ControlBUS bus, float dt)
    {
        float since = Time.Time - _arrivedAt;
        float ms = bus.rigidbodyBus?.Velocity.Length() ?? 0f;
        switch (_phase)
        {
            case Step.Doors:
                if (ms > StandingMs) { Brake(bus, true); return; }
                // The "open doors" key, pressed again while a door is still moving.
                if (!AllDoors(true)) _hub?.ChangeAllDoors(true);
                else { Brake(bus, false); Go(Step.Dwell); }
                if (since > 10f) { Brake(bus, false); Go(Step.Dwell); }
                break;
            case Step.Dwell:
                Brake(bus, ms > StandingMs && !bus.lockEngineBus);
                Throttle(bus, false);
                if (since < minDwell) return;
                if (stopBusy() && since < maxDwell) return;
                Go(Step.Closing);
                break;
            case Step.Closing:
                if (!AllDoors(false)) { _hub?.ChangeAllDoors(false); return; }
                if (bus.lockEngineBus) return;
                Go(Step.Served);
                break;
            case Step.Served:
                // Give the stop a moment to switch itself off and the next one on.
                if (_phaseTime < 0.5f) return;
                StopsServed++;
                LastStop = _target?.Name ?? "";
                _lastServed = _chainHasStops ? _target : null;
                AdvanceFallback();
                _pullOutFrom = _s;
                bool reportDue = _reportShown || (_line?.goInfoHour ?? false);
                if (reportDue) { Go(Step.AwaitReport); return; }
                Go(Step.Drive);
                break;
        }
    }
}
