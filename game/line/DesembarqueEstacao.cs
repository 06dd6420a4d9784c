/*
 * Picks the passengers who leave the bus at one stop and puts them in the line's waiting-exit
 * state. Update follows the distance of the bus, draws a number once per visit and passes on to
 * Desembarque, or to DesembarqueTotal where everybody leaves; both tag passengers through Mark and
 * close with Finish. Finish publishes the count to the bus and the display and disables the
 * component, so the stop stays idle until EstacaoTubo, walking its chain, enables it again.
 */
using System.Numerics;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;

namespace LinhaViva.Game.Line;

/// <summary>
/// The alighting side of a stop (on the same object as its <see cref="EstacaoTubo"/>): as the
/// bus comes near it draws how many passengers get off here and marks them; at a terminal
/// everybody gets off. The marked passengers wait until a door calls them out.
/// </summary>
public sealed class DesembarqueEstacao : Behaviour, IAlightingStop
{
    public const string ExitLog = "VÃO SAIR: ";

    public float distForActive = 150f;
    public int minExit, maxExit;
    public int passengersExit;
    public bool passengerCount, activeExit, exitTotalPeoples, termTuboNotPeople;
    public float distTerminal;
    public ControlBUS? auxScriptBus;
    public Transform? busPosition;
    public EstacaoTubo? auxPontoDeParada;
    public ControlLine? auxLineControl;
    public BusSelected? busSelected;

    protected override void Start()
    {
        if (maxExit == 0)
        {
            minExit = 0;
            maxExit = 6;
        }
        auxPontoDeParada ??= GetComponent<EstacaoTubo>();
        auxLineControl ??= Engine.Find(ControlLine.ObjectName)?.GetComponent<ControlLine>();
        busSelected ??= Engine.Find(BusSelected.ObjectName)?.GetComponent<BusSelected>();
    }

    protected override void Update()
    {
        if (GameObject.Tag == EstacaoTubo.TerminalTag) exitTotalPeoples = true;
        if (auxScriptBus == null || auxScriptBus.IsDestroyed)
        {
            auxScriptBus = Engine.FindWithTag(ControlBUS.BusTag)?.GetComponent<ControlBUS>();
            busPosition = auxScriptBus?.Transform;
        }
        if (busPosition == null) return;
        distTerminal = Vector3.Distance(busPosition.Position, Transform.Position);
        var line = auxLineControl;
        if (line?.auxLineConfig == null) return;
        // Still set here only after a draw that came to zero, since Finish clears it. The extra 50
        // keeps a bus hovering at the limit from causing draw after draw: with 150, a visit opens
        // below 150 and is forgotten only above 200.
        if (activeExit)
        {
            // A visit where nobody got off: ready again once the bus has gone.
            if (distTerminal > distForActive + 50f) activeExit = passengerCount = false;
            return;
        }
        if (distTerminal >= distForActive) return;
        if (!passengerCount)
        {
            passengersExit = Engine.Random.Range(minExit, maxExit);
            passengerCount = true;
            line.PassengersCount();
        }
        int aboard = line.passengers.Count;
        // A draw larger than the load is replaced by half the load, rounded down: 5 drawn with 3
        // aboard gives 1, and with 1 aboard gives 0, so an ordinary stop then marks nobody.
        if (aboard < passengersExit) passengersExit = aboard / 2;
        activeExit = true;
        Engine.Log.Info(ExitLog + passengersExit);
        // termTuboNotPeople makes a terminal behave like an ordinary stop, where only the drawn
        // number leaves.
        if (exitTotalPeoples && !termTuboNotPeople) DesembarqueTotal();
        else if (passengersExit > 0) Desembarque();
    }

    /// <summary>Marks the first passengers aboard to alight here, rings the bell and lights the sign.</summary>
    public void Desembarque()
    {
        var line = auxLineControl;
        if (line == null) return;
        int marked = 0;
        foreach (var go in line.passengers.Take(passengersExit))
        {
            // Dead objects are passed over uncounted, so bell and sign stay off when nobody could
            // be marked.
            if (!Mark(go, terminal: false)) continue;
            marked++;
        }
        var bus = auxScriptBus;
        if (marked > 0 && bus != null)
        {
            bus.soundCampainha?.Play();
            if (busSelected?.paradaSolicitada is { ActiveSelf: false }) busSelected.ControlParadaSol("true");
            bus.scriptPainel?.SetLightPass(true);
            bus.iComingExit = true;
        }
        Finish();
    }

    /// <summary>Everybody aboard alights here (a terminal); no bell.</summary>
    public void DesembarqueTotal()
    {
        var line = auxLineControl;
        if (line == null) return;
        line.PassengersCount();
        foreach (var go in line.passengers.ToList()) Mark(go, terminal: true);
        if (line.auxLineConfig != null && auxPontoDeParada != null) line.auxLineConfig.atualPointInicial = auxPontoDeParada.pointInicial;
        Finish();
    }

    private bool Mark(GameObject go, bool terminal)
    {
        if (go == null || !go.IsAlive) return false;
        go.Tag = ControlLine.WaitExitTag;
        var p = go.GetComponent<ScriptPassenger>();
        // An object without a ScriptPassenger keeps the tag and still counts as marked.
        if (p == null) return true;
        p.runUpdate = false;
        p.Enabled = true;
        if (terminal) p.ChoseDoorExitTerm();
        else p.ChoseDoorExit();
        p.booleans.choosingBank = false;
        p.pointExit = Transform;
        p.terminalPass = terminal;
        return true;
    }

    private void Finish()
    {
        var line = auxLineControl!;
        line.PassengersWaitingExit();
        // Read from the line's list after PassengersWaitingExit has run, not from the number just
        // marked, so the two may differ.
        int waiting = line.passengersWaitExit.Count;
        if (busSelected?.textExitPeople != null) busSelected.textExitPeople.Text = waiting.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (auxScriptBus != null)
        {
            auxScriptBus.passengersExitOrig = waiting;
            auxScriptBus.passengersExit = waiting;
        }
        passengersExit = 0;
        activeExit = passengerCount = false;
        Enabled = false;
    }
}
