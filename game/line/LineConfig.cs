using System.Globalization;
using System.Numerics;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Audio;
using LinhaViva.Platform.Services;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Line;

/// <summary>
/// One bus line of the map (on the line object, tagged with its category): start points and
/// their stops, departures offered from the device clock, average trip times, sign texts and
/// route guidance. It works out the planned arrival of each direction.
/// </summary>
public sealed class LineConfig : Behaviour
{
    public const string TagFeeder = "linesConfig", TagLigeirinho = "linesConfigLig", TagExpress = "linesConfigExp", TagCharter = "linesConfigFret";
    public const int DaySeconds = 86400;
    public const int DepartureStepSeconds = 300;
    /// <summary>The one line kept only for the bus built for it.</summary>
    public const string OnlyForVialBus = "BOQUEIRÃO/CARLOS GOMES", VialBus = "LigArtVialBRT";

    public string typeLine = "Alimentador";
    public AudioClip? soundAvisoLineConfig;
    public bool activeSystemSpawns;
    public List<GameObject> spawnsInMapToInit = new();
    public List<GameObject> scriptsStopsInMap = new();
    /// <summary>What the line-choice lists show for each start point and its first stop (the objects' names when empty).</summary>
    public List<string> spawnNames = new(), startNames = new();
    public List<int> clockExitMin = new();
    public List<Vector2> listHoursLine = new();
    public List<string> texturesLine = new(), texturesLineNum = new();
    public bool lineInOperation;
    public GameObject? terminalLine;
    public bool routeGoing = true, routeComeBack;
    public GameObject? routeToGarageInit, gpsRouteGoing, gpsRouteComeBack;
    public IBoardingStop? pointInicial;
    /// <summary>The route-guidance switches at the line's two terminals.</summary>
    public List<ChangeGPS> routeSwitches = new();
    public IAlightingStop? pointInicialDes;
    /// <summary>The chain link the line starts at, also when it has no stop controller yet.</summary>
    public GameObject? pointInicialObj;
    public IBoardingStop? pointDifference;
    public IAlightingStop? pointDifferenceDes;
    public bool lineFretado, atualPointInicial, showClockExit;
    public int hourExit, minExit, hourExitTerm, minExitTerm;
    public int medTimeHour, medTimeMin, medTimeHourReturn, medTimeMinReturn;
    public int exitClockOption;
    public int timerLine;
    public int currHourLine, currMinLine;
    public Dropdown? dropHours;
    public ControlScenes? controlScenes;
    public Sol? scriptSol;
    public BusSelected? busSelected;

    /// <summary>The category the player chose; feeder lines until the menu stores one.</summary>
    public static string ChosenType(ISettingsStore prefs)
    {
        string t = prefs.GetString(SettingsKeys.TypeLineChose);
        return string.IsNullOrEmpty(t) ? TagFeeder : t;
    }

    protected override void Start()
    {
        var prefs = Engine.Settings;
        string chosen = ChosenType(prefs);
        if (GameObject.Tag != chosen || (GameObject.Name == OnlyForVialBus && prefs.GetString(SettingsKeys.NameBus) != VialBus))
        {
            Engine.Destroy(GameObject);
            return;
        }
        ChangeGPS();
        scriptSol ??= Engine.Find(Sol.ObjectName)?.GetComponent<Sol>();
        controlScenes ??= Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        busSelected ??= Engine.Find(BusSelected.ObjectName)?.GetComponent<BusSelected>();
        int n = clockExitMin.Count / 2;
        listHoursLine = new List<Vector2>(new Vector2[n]);
        if (medTimeMinReturn == 0) medTimeMinReturn = medTimeMin;
        if (chosen != TagLigeirinho && chosen != TagExpress) busSelected?.buttonDoorTub?.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (showClockExit) ChoseClockExit();
    }

    /// <summary>Departures from the current device minute on, every 5 minutes, round the clock.</summary>
    public void ChoseClockExit()
    {
        var now = Engine.Device.LocalNow;
        int t = now.Hour * 3600 + now.Minute * 60;
        for (int i = 0; i < listHoursLine.Count; i++)
        {
            ConvertHourLine(t);
            listHoursLine[i] = new Vector2(currHourLine, currMinLine);
            t += DepartureStepSeconds;
        }
        LeftClocks();
        showClockExit = false;
    }

    public void LeftClocks() => controlScenes?.LoadHoursLine(dropHours, listHoursLine);

    /// <summary>Hour and minute of the day of <paramref name="timer"/> seconds, hours taken modulo a day.</summary>
    public void ConvertHourLine(int timer)
    {
        int t = Mod(timer, DaySeconds);
        currHourLine = t / 3600;
        currMinLine = t / 60 % 60;
    }

    /// <summary>Starts the outbound run at the selected departure and shows its planned arrival.</summary>
    public void SetExitNow()
    {
        int sel = dropHours?.Value ?? 0;
        if (sel >= 0 && sel < listHoursLine.Count)
        {
            hourExit = (int)listHoursLine[sel].X;
            minExit = (int)listHoursLine[sel].Y;
        }
        controlScenes?.ResumeGame();
        timerLine = Wrap(hourExit * 3600 + minExit * 60 + medTimeHour * 3600 + medTimeMin * 60);
        ConvertClockHour();
        ShowPlannedArrival();
        showClockExit = false;
        Engine.Settings.SetInt(SettingsKeys.ShowHour, 0);
    }

    /// <summary>The next direction's planned arrival: from the planned one, or from now after "leave now".</summary>
    public void ClockAtualizeFinal()
    {
        if (exitClockOption == 1)
        {
            var (h, m) = Clock();
            hourExitTerm = h;
            minExitTerm = m;
        }
        timerLine = Wrap(hourExitTerm * 3600 + minExitTerm * 60 + medTimeHourReturn * 3600 + medTimeMinReturn * 60);
        ConvertClockHour();
        ShowPlannedArrival();
    }

    public void ConvertClockHour()
    {
        ConvertHourLine(timerLine);
        hourExitTerm = currHourLine;
        minExitTerm = currMinLine;
    }

    public void ChangeGPS()
    {
        if (gpsRouteGoing == null) return;
        if (routeGoing)
        {
            gpsRouteGoing.SetActive(true);
            gpsRouteComeBack?.SetActive(false);
            routeToGarageInit?.SetActive(true);
        }
        else
        {
            gpsRouteComeBack?.SetActive(routeComeBack);
            gpsRouteGoing.SetActive(false);
        }
    }

    public void DisabledGPSLine()
    {
        gpsRouteGoing?.SetActive(false);
        gpsRouteComeBack?.SetActive(false);
        routeToGarageInit?.SetActive(true);
    }

    /// <summary>The game clock: the scene's <see cref="Sol"/> when there is one, else the device.</summary>
    public (int Hour, int Minute) Clock()
    {
        if (scriptSol != null) return (scriptSol.currHours, scriptSol.currMinutes);
        var now = Engine.Device.LocalNow;
        return (now.Hour, now.Minute);
    }

    private void ShowPlannedArrival()
    {
        if (busSelected?.textClockExit != null) busSelected.textClockExit.Text = HourText(hourExitTerm, minExitTerm);
    }

    public static string HourText(int hour, int minute) =>
        hour.ToString("00", CultureInfo.InvariantCulture) + ":" + minute.ToString("00", CultureInfo.InvariantCulture) + "h";

    private static int Wrap(int seconds) => Mod(seconds, DaySeconds);
    private static int Mod(int a, int n) => ((a % n) + n) % n;
}
