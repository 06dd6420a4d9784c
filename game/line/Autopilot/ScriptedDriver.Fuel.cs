using System.Globalization;
using System.Numerics;
using LinhaViva.Game.Vehicle;

namespace LinhaViva.Game.Line;

/// <summary>
/// Filling up at the garage before the line, as a player does: stand between the pumps, set the
/// handbrake, switch the engine off (which opens the pump panel with the bus in reach), press
/// the pump's button, wait for it to stop, pay and close, then start again and drive out.
/// </summary>
public sealed partial class ScriptedDriver
{
    private enum FuelPlan { Undecided, Pending, Done, None }

    private FuelPlan _fuel;
    private float _fuelFrom, _moneyAtPump, _offPressedAt = float.NegativeInfinity;
    private bool _pumpStarted;

    private float TankLevel => _cs?.fuelBus ?? 100f;

    private bool PumpPanelOpen => _cs is { fuelPumpButton.Enabled: true } cs && (cs.groupFuelPump?.ActiveSelf ?? true);

    /// <summary>On setting off: whether the tank is low enough to go to the pumps first.</summary>
    private void DecideFuel()
    {
        FuelBefore = FuelAfter = TankLevel;
        if (TankLevel >= refuelBelow || guide?.FuelPose(_door1Ahead) == null)
        {
            _fuel = FuelPlan.None;
            return;
        }
        _fuel = FuelPlan.Pending;
        _fuelFrom = Time.Time;
    }

    /// <summary>The way via the pumps, or the plain way (and no stop at the pumps) when the bus does not start in the yard facing the gate.</summary>
    private IReadOnlyList<PathPoint> WayWithFuel(ControlBUS bus, Vector3 rear, List<Vector3> nodes)
    {
        if (_fuel == FuelPlan.Pending && guide != null)
        {
            var via = guide.LanePathViaFuel(rear, bus.Transform.Forward, nodes);
            if (via.Count >= 2) return via;
            _fuel = FuelPlan.None;
            Engine.Log.Info("Motorista automático: sem caminho até a bomba da garagem; segue com " + Percent(TankLevel) + " de combustível");
        }
        return guide!.LanePath(rear, nodes);
    }

    /// <summary>Past the time allowed to reach the pumps.</summary>
    private bool FuelLate(float remaining)
    {
        if (_fuel != FuelPlan.Pending || Time.Time - _fuelFrom <= refuelBudget) return false;
        Fail("não chegou à bomba de combustível da garagem em " + refuelBudget.ToString("0", CultureInfo.InvariantCulture) + " s" + Where(remaining));
        return true;
    }

    private void AtPump(ControlBUS bus)
    {
        var cs = _cs;
        if (cs == null) { Fail("sem o controle da cena na bomba de combustível"); return; }
        float ms = bus.rigidbodyBus?.Velocity.Length() ?? 0f;
        Throttle(bus, false);
        SteerTowards(bus, cs, bus.currSteerWheel);
        switch (_phase)
        {
            case Step.PumpPark:
                if (PumpPanelOpen)
                {
                    Brake(bus, false);
                    Go(Step.Pumping);
                    return;
                }
                if (ms > StandingMs * 0.5f) { Brake(bus, true); break; }
                if (bus.handBrakeChanging) break;
                if (!bus.handBrake) { bus.HandBrake(); break; }
                Brake(bus, false);
                // The engine button, as the player presses it; with the bus in reach at a standstill it opens the pump.
                if (cs.busInPos && bus.currentSpeed < 1f && !bus.engineChanging && Time.Time - _offPressedAt > 3f)
                {
                    _offPressedAt = Time.Time;
                    _hub!.MotorOFF();
                    cs.SetAngleIgnation(0f);
                }
                break;
            case Step.Pumping:
                if (!PumpPanelOpen) { Fail("o painel da bomba de combustível fechou sem ser pago"); return; }
                if (!_pumpStarted)
                {
                    _pumpStarted = true;
                    FuelBefore = TankLevel;
                    _moneyAtPump = MoneyNow;
                    cs.ChangeFuelMode(1);
                    return;
                }
                // It stops by itself at a full tank or when the money left nears the reserve.
                if (cs.fueling)
                {
                    float allowed = 30f + (cs.maxFuel - FuelBefore) / MathF.Max(0.1f, cs.rateFuel);
                    if (_phaseTime > allowed) Fail("a bomba de combustível não parou em " + allowed.ToString("0", CultureInfo.InvariantCulture) + " s (tanque em " + Percent(TankLevel) + ")");
                    return;
                }
                Go(Step.PumpPay);
                break;
            case Step.PumpPay:
                cs.ModeFuelPump(0);
                if (PumpPanelOpen) { Fail("o painel da bomba de combustível não fechou"); return; }
                FuelAfter = TankLevel;
                FuelPaid = _moneyAtPump - MoneyNow;
                Refuelled = FuelAfter > FuelBefore;
                _fuel = FuelPlan.Done;
                _pose = null;
                _target = null;
                Go(Step.StartEngine);
                return;
        }
        if (_phase == Step.PumpPark && _phaseTime > 20f)
        {
            float miss = float.NaN;
            if (guide?.FuelPose(_door1Ahead) is { } pose)
                miss = Vector2.Distance(Along(bus, _door1Ahead), Plan(pose.Door1));
            Fail(cs.busInPos
                ? "o painel da bomba de combustível não abriu com o motor desligado ao lado dela"
                : "parou fora do alcance da bomba de combustível da garagem (a " + miss.ToString("0.0", CultureInfo.InvariantCulture) + " m da marca)");
        }
    }

    private static string Percent(float level) => level.ToString("0", CultureInfo.InvariantCulture) + "%";
}
