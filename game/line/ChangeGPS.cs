using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;

namespace LinhaViva.Game.Line;

/// <summary>
/// The route-guidance switch at a terminal of a line: when the bus arrives it turns the guidance
/// to the outbound (first stop) or return (last stop) direction and asks for the end-of-line report.
/// It acts on its trigger volume and on the measured distance of the bus loudspeaker point.
/// </summary>
public sealed class ChangeGPS : Behaviour
{
    public const string BusPointName = "CaixaDeSom";

    /// <summary>The stop controller of the terminal, when the map has one; it re-enables the switch.</summary>
    public IBoardingStop? scriptTubo;
    /// <summary>The chain link of the terminal this switch belongs to.</summary>
    public GameObject? stopObj;
    /// <summary>This terminal is the line's first stop / its last stop.</summary>
    public bool pointInicial, pointFinal;
    public int distForActive = 25;
    public float posBus;
    public GameObject? busObj;
    public LineConfig? scriptLine;
    public ControlLine? auxLineControl;
    public bool oneExp;
    /// <summary>Stands in for the stop's "started here" flag while the terminal has no stop controller.</summary>
    public bool startedHere;

    protected override void Awake()
    {
        // Switches measure at different moments so they do not all search in the same frame.
        InvokeRepeating(AtualizeDistance, 0f, Engine.Random.Range(2, 5));
    }

    protected override void Update()
    {
        if (posBus != 0f && posBus < distForActive) ChangePathGPS();
    }

    protected override void OnTriggerEnter(GameObject other)
    {
        if (IsBus(other)) ChangePathGPS();
    }

    private static bool IsBus(GameObject? o)
    {
        for (var t = o?.Transform; t != null; t = t.Parent)
            if (t.GameObject.Tag == ControlBUS.BusTag || t.GameObject.Name == BusSelected.ObjectName) return true;
        return false;
    }

    public void AtualizeDistance()
    {
        if (busObj == null || busObj.IsDestroyed) busObj = Engine.Find(BusPointName);
        posBus = busObj == null ? 0f : System.Numerics.Vector3.Distance(busObj.Transform.Position, Transform.Position);
        // Without a stop controller to re-enable it, the switch re-arms once the bus has left.
        if (!Enabled && scriptTubo == null && posBus > distForActive) Enabled = true;
    }

    /// <summary>A line starts: from a stop (<paramref name="atStop"/>) the first stop is armed, from the garage it arms on arrival.</summary>
    public void LineStarted(GameObject? startLink, bool atStop)
    {
        oneExp = atStop && pointInicial;
        startedHere = atStop && startLink != null && startLink == stopObj;
        if (scriptTubo == null) Enabled = true;
    }

    private bool ThisPointIsInit
    {
        get => scriptTubo?.thisPointIsInit ?? startedHere;
        set
        {
            if (scriptTubo != null) scriptTubo.thisPointIsInit = value;
            startedHere = value;
        }
    }

    public void ChangePathGPS()
    {
        auxLineControl ??= Engine.Find(ControlLine.ObjectName)?.GetComponent<ControlLine>();
        var control = auxLineControl;
        if (control == null || control.lineActive == null) return;
        var config = control.auxLineConfig;
        if (config == null || (scriptLine != null && config != scriptLine)) return;
        string line = control.lineActive.Name;
        if (pointInicial)
        {
            SetDirection(config, going: true);
            Engine.Log.Info("ATIVOU GPS DE IDA DA LINHA " + line);
            if (oneExp)
            {
                if (ThisPointIsInit)
                {
                    ThisPointIsInit = false;
                    Engine.Log.Info(line + " - O RELATÓRIO NO PONTO INICIAL NÃO SERÁ EXIBIDO - " + Name);
                }
                else
                {
                    Engine.Log.Info(line + " - ATIVOU O RELATÓRIO NO PONTO INICIAL - " + Name);
                    control.goInfoHour = true;
                }
            }
            else
            {
                oneExp = true;
                config.routeToGarageInit?.SetActive(false);
            }
            Enabled = false;
        }
        else if (pointFinal)
        {
            SetDirection(config, going: false);
            Engine.Log.Info("ATIVOU GPS DE VOLTA DA LINHA " + line);
            if (!ThisPointIsInit)
            {
                Engine.Log.Info(line + " - ATIVOU O RELATÓRIO NO PONTO FINAL - " + Name);
                control.goInfoHour = true;
            }
            else
            {
                ThisPointIsInit = false;
                Engine.Log.Info(line + " - O RELATÓRIO NO PONTO FINAL NÃO SERÁ EXIBIDO - " + Name);
                config.routeToGarageInit?.SetActive(false);
            }
            Enabled = false;
        }
    }

    private static void SetDirection(LineConfig config, bool going)
    {
        config.routeGoing = going;
        config.routeComeBack = !going;
        config.gpsRouteGoing?.SetActive(going);
        config.gpsRouteComeBack?.SetActive(!going);
    }
}
