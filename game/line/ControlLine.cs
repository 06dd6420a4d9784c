using System.Globalization;
using System.Numerics;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Audio;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Line;

/// <summary>
/// Runs the line the player drives (object "CONTROL-LINE"): the line-choice screen, starting the
/// chosen line, the passenger counts, the end-of-line report with its fares, and continuing in
/// the other direction or heading back to the garage.
/// </summary>
public sealed class ControlLine : Behaviour
{
    public const string ObjectName = "CONTROL-LINE";
    public const string PassengerTag = "passenger", WaitExitTag = "passengerWaitExitN";
    public const float FarePerPassenger = 5.5f;
    public const int DayMinutes = 1440;
    public const string EarlyPanelLog = "ATIVADO O CANVAS DE ADIANTADO";

    public List<GameObject> linesConfig = new();
    public GameObject? lineActive;
    public LineConfig? auxLineConfig;
    public GameObject? pontoTerminal;
    public bool showLines, showHours, returnGarage, goInfoHour;
    public int delayHorario;
    public List<string> texturesLine = new(), texturesLineNum = new();
    public List<string> texturesLineRecolhe = new() { "RECOLHE" }, texturesLineRecolheNum = new() { "" };
    /// <summary>The bus types each sign page out, <see cref="speedAnimLet"/> seconds a letter.</summary>
    public bool animLetreiroBus = true;
    public float speedAnimLet = 0.2f;
    /// <summary>The player is composing the sign in the sign editor.</summary>
    public bool letreiroPerson;
    public List<GameObject> passengers = new(), passengersWaitExit = new();
    /// <summary>Passenger models the stops copy.</summary>
    public List<GameObject> passengerObj = new();
    /// <summary>Greetings at the turnstile: women's by the hour (morning, afternoon, night), men's at any hour.</summary>
    public List<AudioClip?> greetingsGoodDayF = new(), greetingsGoodMorningF = new(), greetingsGoodNightF = new(), greetingsM = new();
    /// <summary>Passengers who have walked off the bus since the scene started.</summary>
    public int passengersAlighted;
    public Transform? indicatePoint;
    public List<GameObject> spawnsDefault = new();

    // ---- screens ----
    public Dropdown? dropLines, dropSpawns, dropLocalsInitLine, dropHoursLine;
    public GameObject? canvasHoursLine, canvasHorario, canvasFinalLine, canvasDefinedHor;
    public Label? textLineHour, textTimeForTrip;
    public Label? textNameDriver, textCompany, textNameLine, textNameVehicle, textHourExit, textHourChegada,
        textHardBraked, textPenaltys, textDelay, textTimeTrip, textMoneyRoute, textCostPenaltys, textResultMoney;
    public Label? textHourAtual, textHourDefined;
    /// <summary>The advertisement offer shown with the report when a network is there.</summary>
    public GameObject? showAdsObj;

    // ---- driving controls hidden under the report ----
    public AlphaGroup? canvasSteer;
    public Canvas? canvasSteerObj;
    public GameObject? groupGameplay;

    // ---- references ----
    public ControlScenes? controlScenes;
    public ControlBUS? scriptControlBus;
    public BusSelected? busSelected;
    public Sol? scriptSol;
    public GameObject? tutorialObj;
    public Tutorial? tutorialScript;
    public ILineLoudspeaker? scriptCaixaDeSom;

    /// <summary>The fares of the last report (what was paid into the money).</summary>
    public float lastFares;

    private string ChosenType => LineConfig.ChosenType(Engine.Settings);

    protected override void Update()
    {
        if (controlScenes == null)
        {
            controlScenes = Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
            return;
        }
        if (scriptControlBus == null)
        {
            GatherLines();
            if (linesConfig.Count == 0) return;
            scriptControlBus = Engine.FindWithTag(ControlBUS.BusTag)?.GetComponent<ControlBUS>();
            if (scriptControlBus == null) return;
            busSelected ??= Engine.Find(BusSelected.ObjectName)?.GetComponent<BusSelected>();
            scriptSol ??= Engine.Find(Sol.ObjectName)?.GetComponent<Sol>();
            scriptCaixaDeSom ??= busSelected?.GameObject.GetComponent<ILineLoudspeaker>();
            canvasSteer ??= controlScenes.canvasSteer;
            showLines = true;
            tutorialObj = Engine.Find(Tutorial.ObjectName);
            tutorialScript = tutorialObj?.GetComponent<Tutorial>();
            // A garage gate raises the choice at the bus's first standstill; a map without one shows it at once.
            if (Engine.FindObjectOfType<ControlDoor>() is not { showLines: true }) ShowAllLines();
            foreach (var l in Configs()) l.dropHours = dropHoursLine;
            return;
        }
        var bus = scriptControlBus;
        if (goInfoHour && bus.currentSpeed < 1f && !bus.acceleration && !bus.braked) SendInfoHour();
        if (controlScenes.ctComplete && lineActive == null && !bus.acceleration && !bus.braked) ShowAllLines();
    }

    private void GatherLines() => linesConfig = Engine.FindAllWithTag(ChosenType).Where(o => o.GetComponent<LineConfig>() != null).ToList();

    private IEnumerable<LineConfig> Configs() => linesConfig.Select(o => o.GetComponent<LineConfig>()).OfType<LineConfig>();

    /// <summary>The line selected in the line list.</summary>
    public GameObject? SelectedLine
    {
        get
        {
            if (linesConfig.Count == 0) return null;
            int i = dropLines?.Value ?? 0;
            return linesConfig[Math.Clamp(i, 0, linesConfig.Count - 1)];
        }
    }

    // ------------------------------------------------------------------ line choice

    public void ShowAllLines()
    {
        RefreshTextHour();
        if (showLines && controlScenes is { pausedGame: false }) controlScenes.PauseGame();
        if (showHours) return;
        GatherLines();
        controlScenes?.LoadLines(dropLines, linesConfig);
        if (linesConfig.Count > 0)
        {
            dropLines?.SetValueWithoutNotify(0);
            FillSpawns(linesConfig[0].GetComponent<LineConfig>());
        }
        RefreshInfoHour();
        SetCanvasHours(2);
        showHours = true;
    }

    public void RefreshInfoHour()
    {
        RefreshTextHour();
        dropSpawns?.SetValueWithoutNotify(0);
        var config = SelectedLine?.GetComponent<LineConfig>();
        if (config == null) return;
        config.showClockExit = true;
        if (textTimeForTrip != null) textTimeForTrip.Text = "TEMPO DE VIAGEM: " + config.medTimeMin + " MINUTOS";
    }

    public void RefreshSpawns() => FillSpawns(SelectedLine?.GetComponent<LineConfig>());

    private void FillSpawns(LineConfig? config)
    {
        if (config == null) return;
        var spawns = config.activeSystemSpawns ? config.spawnsInMapToInit : spawnsDefault;
        controlScenes?.LoadSpawnLines(dropSpawns, spawns);
        controlScenes?.LoadSpawnLines(dropLocalsInitLine, spawns);
        if (!config.activeSystemSpawns) return;
        if (dropSpawns != null && config.spawnNames.Count == spawns.Count) dropSpawns.Options = config.spawnNames;
        if (dropLocalsInitLine != null && config.startNames.Count == spawns.Count) dropLocalsInitLine.Options = config.startNames;
    }

    /// <summary>The clock of the line-choice screen; the arguments are not used.</summary>
    public void RefreshTextHour(int hour = 0, int min = 0)
    {
        if (textLineHour != null) textLineHour.Text = Engine.Device.LocalNow.ToString("HH:mm", CultureInfo.InvariantCulture);
    }

    public void SetChooseLine()
    {
        var chosen = SelectedLine;
        var config = chosen?.GetComponent<LineConfig>();
        if (chosen == null || config == null) return;
        SetCanvasHours(0);
        showLines = false;
        if (controlScenes != null) controlScenes.ctComplete = false;
        lineActive = chosen;
        auxLineConfig = config;
        controlScenes?.ResumeGame();
        config.lineInOperation = true;

        int spawnIndex = dropSpawns?.Value ?? 0;
        if (config.activeSystemSpawns)
        {
            if (spawnIndex > 1) config.pointInicial?.MarkRouteSwitchOneExp();
            int startIndex = dropLocalsInitLine?.Value ?? 0;
            if (startIndex >= 0 && startIndex < config.scriptsStopsInMap.Count)
            {
                var stop = config.scriptsStopsInMap[startIndex];
                config.pointInicialObj = stop;
                config.pointInicial = stop?.GetComponent<IBoardingStop>();
                config.pointInicialDes = stop?.GetComponent<IAlightingStop>();
            }
            if (spawnIndex > 1 && config.pointInicial != null) config.pointInicial.thisPointIsInit = true;
        }
        foreach (var sw in config.routeSwitches) sw.LineStarted(config.pointInicialObj, config.activeSystemSpawns && spawnIndex > 1);
        if (config.pointInicial != null) config.pointInicial.Enabled = true;
        if (config.pointInicialDes != null) config.pointInicialDes.Enabled = true;

        config.routeGoing = true;
        pontoTerminal = config.terminalLine;
        config.ChangeGPS();

        // The first-run key is already written back by the scene's start-up, so the tutorial says whether this is the first drive.
        tutorialScript ??= Engine.Find(Tutorial.ObjectName)?.GetComponent<Tutorial>();
        if (tutorialScript is { FirstDrive: true }) tutorialScript.SetTutorialMessage(Tutorial.FirstPassengers);

        texturesLine = new List<string>(config.texturesLine);
        texturesLineNum = new List<string>(config.texturesLineNum);
        returnGarage = false;
        showHours = false;

        if (config.activeSystemSpawns && busSelected != null && dropSpawns != null)
        {
            // The list shows place names; the spawn is the object at the same place in the line's list.
            var picked = spawnIndex >= 0 && spawnIndex < config.spawnsInMapToInit.Count ? config.spawnsInMapToInit[spawnIndex] : null;
            busSelected.nameOfSpawn = picked?.Name ?? dropSpawns.SelectedText;
            busSelected.spawnDefined = true;
            busSelected.spawnBus = picked ?? Engine.Find(busSelected.nameOfSpawn);
            var busRoot = busSelected.auxBusObject;
            var spawn = busSelected.spawnBus;
            if (busRoot != null && spawn != null)
            {
                busRoot.Transform.SetPositionAndRotation(spawn.Transform.Position, spawn.Transform.Rotation);
                if (busSelected.groupObjScene != null) busRoot.Transform.SetParent(busSelected.groupObjScene.Transform, keepWorld: true);
            }
        }

        config.SetExitNow();

        if (scriptCaixaDeSom != null)
        {
            if (config.soundAvisoLineConfig != null) scriptCaixaDeSom.SetLineAnnouncement(config.soundAvisoLineConfig);
            else scriptCaixaDeSom.PlayOneExp();
        }
    }

    public void RejectLines()
    {
        SetCanvasHours(0);
        controlScenes?.ResumeGame();
        if (controlScenes != null) controlScenes.ctComplete = false;
        showHours = false;
        returnGarage = true;
    }

    // ------------------------------------------------------------------ report

    /// <summary>
    /// Minutes from the planned arrival to the arrival, taken round the clock into −720 … 719,
    /// so a bus due at 23:58 that arrives at 00:03 is 5 minutes late, not a day early.
    /// </summary>
    public static int DelayMinutes(int hour, int minute, int plannedHour, int plannedMinute)
    {
        int raw = (minute - plannedMinute) + 60 * (hour - plannedHour);
        int d = ((raw % DayMinutes) + DayMinutes) % DayMinutes;
        return d >= DayMinutes / 2 ? d - DayMinutes : d;
    }

    public void SendInfoHour()
    {
        var cs = controlScenes;
        var config = auxLineConfig;
        if (Engine.Device.NetworkReachable) showAdsObj?.SetActive(true);
        if (canvasSteer != null) canvasSteer.Alpha = 0f;
        if (canvasSteerObj != null) canvasSteerObj.SortingOrder = 0;
        groupGameplay?.SetActive(false);
        SetCanvasHours(1);
        Engine.UI.CursorVisible = true;

        var (hour, minute) = config?.Clock() ?? (Engine.Device.LocalNow.Hour, Engine.Device.LocalNow.Minute);
        delayHorario = config == null ? 0 : DelayMinutes(hour, minute, config.hourExitTerm, config.minExitTerm);

        cs?.CalculateRouteMoney();
        float fares = cs?.moneyRouteEnded ?? 0f;
        float fines = cs?.currCostPenaltys ?? 0f;
        float balance = cs?.resultMoney ?? 0f;

        var prefs = Engine.Settings;
        int hardBraked = busSelected?.countBrakedHard ?? 0;
        int penaltys = cs?.penaltysPerson ?? 0;
        Set(textNameDriver, "MOTORISTA: " + prefs.GetString(SettingsKeys.NamePerson));
        Set(textCompany, "EMPRESA: " + prefs.GetString(SettingsKeys.NameCompany));
        Set(textNameLine, "LINHA: " + (lineActive?.Name ?? ""));
        Set(textNameVehicle, ("ÔNIBUS: " + prefs.GetString(SettingsKeys.NameBus)).ToUpperInvariant());
        Set(textHourExit, "CHEGADA PREVISTA: " + (busSelected?.textClockExit?.Text ?? ""));
        Set(textHourChegada, "CHEGADA REAL: " + LineConfig.HourText(hour, minute));
        Set(textHardBraked, "FREADAS BRUSCAS: " + hardBraked);
        Set(textPenaltys, "MULTAS: " + penaltys);
        Set(textDelay, delayHorario < 0 ? "ADIANTADO EM: " + (-delayHorario) + " MINUTOS" : "ATRASO DE: " + delayHorario + " MINUTOS");
        Set(textTimeTrip, "TEMPO DE VIAGEM: " + ((config?.medTimeMin ?? 0) + delayHorario) + " MINUTOS");
        Set(textMoneyRoute, "PASSAGENS: R$ " + Money(fares));
        Set(textCostPenaltys, "MULTAS: R$" + Money(fines));
        Set(textResultMoney, "SALDO: R$" + Money(balance));

        // The profile takes the run's hard brakings and fines, the end-of-run advertisement counts
        // an online run, then the fares are paid (fines were charged when they happened).
        cs?.SendPerfilData(hardBraked, penaltys);
        cs?.AddTripsOnData();
        goInfoHour = false;
        if (busSelected != null) busSelected.countBrakedHard = 0;
        if (cs != null) cs.penaltysPerson = 0;
        lastFares = fares;
        cs?.AddResultMoney();
    }

    /// <summary>Amounts as plain decimals: 110, 5.5, 27.25.</summary>
    public static string Money(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Set(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    // ------------------------------------------------------------------ after the report

    public void ContinueLine()
    {
        CollectBonus();
        if (controlScenes != null) controlScenes.penaltysPerson = 0;
        SetCanvasHours(0);
        if (delayHorario < 0 && auxLineConfig != null)
        {
            canvasHorario?.SetActive(true);
            canvasFinalLine?.SetActive(false);
            canvasDefinedHor?.SetActive(true);
            var (h, m) = auxLineConfig.Clock();
            Set(textHourAtual, LineConfig.HourText(h, m));
            Set(textHourDefined, LineConfig.HourText(auxLineConfig.hourExitTerm, auxLineConfig.minExitTerm));
            Engine.Log.Info(EarlyPanelLog);
            return;
        }
        auxLineConfig?.ClockAtualizeFinal();
        Engine.UI.CursorVisible = false;
        RestoreDrivingControls(Engine.Settings.GetFloat(SettingsKeys.AlphaCanvas), 7);
    }

    public void DefineClockExit(int indDefine)
    {
        SetCanvasHours(0);
        if (auxLineConfig != null)
        {
            auxLineConfig.exitClockOption = indDefine;
            auxLineConfig.ClockAtualizeFinal();
        }
        Engine.UI.CursorVisible = false;
        if (controlScenes is not { versionPC: true }) RestoreDrivingControls(Engine.Settings.GetFloat(SettingsKeys.AlphaCanvas), 7);
    }

    public void RecolheBus()
    {
        CollectBonus();
        if (controlScenes != null) controlScenes.penaltysPerson = 0;
        SetCanvasHours(0);
        controlScenes?.ResumeGame();
        showLines = false;
        if (controlScenes != null) controlScenes.ctComplete = false;
        var config = auxLineConfig;
        lineActive = null;
        if (config != null)
        {
            config.lineInOperation = false;
            if (config.pointInicial != null) config.pointInicial.Enabled = false;
            if (config.pointInicialDes != null) config.pointInicialDes.Enabled = false;
            config.routeGoing = false;
            config.showClockExit = false;
        }
        pontoTerminal = null;
        texturesLine = new List<string>(texturesLineRecolhe);
        texturesLineNum = new List<string>(texturesLineRecolheNum);
        Engine.UI.CursorVisible = false;
        returnGarage = true;
        if (controlScenes is { versionPC: false }) RestoreDrivingControls(controlScenes.alphaCanvas, 10);
        DisableGPS();
    }

    // A bonus won on the report and not collected there is paid as the report closes, never lost.
    private void CollectBonus()
    {
        if (controlScenes is { currBonus: > 0f } cs) cs.AddBonusMoney();
    }

    private void RestoreDrivingControls(float alpha, int sortingOrder)
    {
        if (canvasSteer != null) canvasSteer.Alpha = alpha;
        if (canvasSteerObj != null) canvasSteerObj.SortingOrder = sortingOrder;
        groupGameplay?.SetActive(true);
    }

    /// <summary>0: every window closed; 1: the report; 2: the line-choice screen.</summary>
    public void SetCanvasHours(int mode)
    {
        canvasHoursLine?.SetActive(mode == 2);
        canvasHorario?.SetActive(mode == 1);
        canvasFinalLine?.SetActive(mode == 1);
        canvasDefinedHor?.SetActive(false);
    }

    public void DisableGPS()
    {
        foreach (var l in Configs()) l.DisabledGPSLine();
    }

    // ------------------------------------------------------------------ passengers and stops

    public void PassengersCount()
    {
        passengers = Engine.FindAllWithTag(PassengerTag);
        PassengersWaitingExit();
        if (scriptControlBus != null) scriptControlBus.passengers = passengers.Count;
    }

    public void PassengersWaitingExit()
    {
        passengersWaitExit = Engine.FindAllWithTag(WaitExitTag);
        if (scriptControlBus != null) scriptControlBus.passengersExit = passengersWaitExit.Count;
    }

    public void PlaySoundMotorON()
    {
        if (lineActive == null || auxLineConfig == null) return;
        if (auxLineConfig.typeLine is "LIGEIRINHO" or "EXPRESSO") scriptCaixaDeSom?.PlaySoundLine();
    }

    /// <summary>Puts the next-stop marker over <paramref name="transf"/>, at the marker's own height, turned like the stop.</summary>
    public void SetPositionIndPoint(Transform? transf)
    {
        if (indicatePoint == null || transf == null) return;
        var p = transf.Position;
        indicatePoint.Position = new Vector3(p.X, indicatePoint.Position.Y, p.Z);
        float y = transf.Rotation.Y;
        // (0, y, 0, 0) as a unit quaternion; a stop with no yaw part leaves the marker's turn.
        if (MathF.Abs(y) > 1e-6f) indicatePoint.Rotation = new Quaternion(0f, MathF.Sign(y), 0f, 0f);
    }
}
