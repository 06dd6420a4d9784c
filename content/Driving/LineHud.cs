/*
 * Builds the driving scene's line screens in code and turns map line data into line components.
 * LineHud.Build finds or adds the line controller, fills its sounds and models, creates the
 * canvas, hands the labels, dropdowns and windows to the controller or the hub, and hooks the
 * buttons to the controller's methods. BuildBonus does the same for the advertisement offers when
 * a scene controller is found. Build also puts a MapLineBinder on the line object, which works on
 * its own from then on: it watches the loaded scenes and has Bind give tagged line objects a
 * LineConfig, their stop controllers and their route switches.
 */
using System.Numerics;
using LinhaViva.Content.Audio;
using LinhaViva.Content.Maps;
using LinhaViva.Game.Line;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.UI;

namespace LinhaViva.Content.Driving;

/// <summary>
/// The line screens of the driving scene: the line-choice window, the end-of-line report, the
/// early-arrival panel and the HUD clock labels, all bound to the scene's <see cref="ControlLine"/>.
/// </summary>
public static class LineHud
{
    /// <summary>
    /// The widgets Build made, for callers that need to reach them directly. Bonus is null when no
    /// scene controller was found, since the offer's buttons would have nothing to call.
    /// </summary>
    public sealed record Parts(ControlLine Line, Button Start, Button Reject, Button Continue, Button Garage, Button KeepTime, Button LeaveNow,
        ReportBonus? Bonus);

    /// <summary>The report's bonus offer and the end-of-run advertisement offer.</summary>
    public sealed record ReportBonus(GameObject Group, Label Bonus, Label Status, Button Watch, Button Collect, GameObject AdOffer, Label AdStatus);

    private static readonly Color Panel = new(0.06f, 0.08f, 0.12f, 0.94f);
    /// <summary>
    /// Text gives this colour to its labels; a caller wanting Gold or Dim sets Color on the
    /// returned label.
    /// </summary>
    private static readonly Color Ink = new(0.96f, 0.97f, 1f, 1f);
    private static readonly Color Card = new(0.12f, 0.15f, 0.21f, 1f);
    private static readonly Color Gold = new(1f, 0.84f, 0.35f, 1f);
    private static readonly Color Dim = new(0.72f, 0.77f, 0.85f, 1f);

    /// <summary>
    /// Gives <paramref name="lineObj"/> its line controller and builds the screens it drives; the
    /// report's bonus offer is wired to the scene controller (<paramref name="cs"/>, else the
    /// scene's "ControlScenes").
    /// </summary>
    public static Parts Build(Engine engine, GameObject lineObj, BusSelected hub, ControlScenes? cs = null)
    {
        // The argument wins, then the hub's own controller, then a search of the scene by name. It
        // may still be null here, and then the bonus offer is left out.
        cs ??= hub.controlScenes ?? engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        // The controller and the binder are looked up before being added, so an object that
        // already carries them keeps its own.
        var line = lineObj.GetComponent<ControlLine>() ?? lineObj.AddComponent<ControlLine>();
        if (lineObj.GetComponent<MapLineBinder>() == null) lineObj.AddComponent<MapLineBinder>();
        // The loudspeaker waits silent until the engine start or a stop asks for an announcement.
        var speech = Announcements.GetShared(engine.Log);
        if (hub.GameObject.GetComponent<CaixaDeSom>() == null)
        {
            // The clips go in before the component is attached, so the box already holds them when
            // it joins the hub.
            var box = new CaixaDeSom { Enabled = false };
            AnnouncementSetup.Apply(box, speech);
            hub.GameObject.AddComponent(box);
        }
        // The speech set is shared, so ToList gives this line lists of its own; changing them
        // leaves the shared greetings as they were.
        line.greetingsGoodDayF = speech.GreetingsGoodDayF.ToList();
        line.greetingsGoodMorningF = speech.GreetingsGoodMorningF.ToList();
        line.greetingsGoodNightF = speech.GreetingsGoodNightF.ToList();
        line.greetingsM = speech.GreetingsM.ToList();
        // Passenger models and the stop marker are made only where the line has none yet, so ones
        // set beforehand are kept.
        if (line.passengerObj.Count == 0) line.passengerObj = PassengerModels.Build(engine);
        line.indicatePoint ??= StopMarker.Create(engine);
        var canvas = UiFactory.CreateCanvas(engine, "CanvasLinhas", sortingOrder: 20);

        // The HUD clock and planned arrival.
        var hud = UiFactory.CreateRect(canvas.Transform, "RelogioHud");
        // Under the speed, money and fuel cards of the top-right corner.
        hud.Place(Anchor.TopRight, new(-20, 222), new(220, 64));
        // The clock labels live on this canvas but are fields of the hub, not of the line
        // controller. Offsets count down from the panel's top: the second label starts at 32 and
        // ends at 58, inside the 64 high box.
        hub.textClock = Text(hud.Transform, "TextClock", "", 24, new(0, 0), new(220, 30), TextAlign.MiddleRight);
        hub.textClockExit = Text(hud.Transform, "TextClockExit", "", 18, new(0, 32), new(220, 26), TextAlign.MiddleRight);

        // Passengers aboard out of the places, and how many get off at the coming stop.
        var people = UiFactory.CreatePanel(canvas.Transform, "PassageirosHud", new Color(0.06f, 0.08f, 0.12f, 0.72f), 10f);
        // The clock box above runs from 222 to 286, so 292 leaves a gap of 6. Moving either one
        // means moving the other.
        people.UiRect.Place(Anchor.TopRight, new(-20, 292), new(220, 58));
        Text(people.Transform, "RotuloABordo", "A BORDO", 14, new(-55, 4), new(100, 18), TextAlign.MiddleCenter);
        Text(people.Transform, "RotuloDescem", "DESCEM", 14, new(55, 4), new(100, 18), TextAlign.MiddleCenter);
        hub.textPeoplesInBus = Text(people.Transform, "TextPeoplesInBus", "0/0", 24, new(-55, 22), new(100, 30), TextAlign.MiddleCenter);
        hub.textExitPeople = Text(people.Transform, "TextExitPeople", "0", 24, new(55, 22), new(100, 30), TextAlign.MiddleCenter);

        // Line choice.
        var choose = Window(canvas.Transform, "CanvasHoursLine", new(760, 520));
        Text(choose.Transform, "Titulo", "ESCOLHA A LINHA", 28, new(0, 20), new(760, 40), TextAlign.MiddleCenter).Bold = true;
        line.textLineHour = Text(choose.Transform, "TextLineHour", "", 24, new(0, 62), new(760, 32), TextAlign.MiddleCenter);
        // The four dropdowns start empty, 65 apart; each is 44 high, which leaves 21 between rows.
        line.dropLines = Drop(choose.Transform, "DropLines", "LINHA", 110);
        line.dropSpawns = Drop(choose.Transform, "DropSpawns", "SAÍDA DO ÔNIBUS", 175);
        line.dropLocalsInitLine = Drop(choose.Transform, "DropLocalsInitLine", "INÍCIO DA LINHA", 240);
        line.dropHoursLine = Drop(choose.Transform, "DropHoursLine", "PARTIDA", 305);
        line.textTimeForTrip = Text(choose.Transform, "TextTimeForTrip", "", 22, new(0, 365), new(760, 32), TextAlign.MiddleCenter);
        var start = Btn(choose.Transform, "ButtonIniciar", "INICIAR LINHA", new(-150, 440));
        var reject = Btn(choose.Transform, "ButtonRecusar", "RECUSAR", new(150, 440));
        line.canvasHoursLine = choose;
        // The other choices depend on the line picked, so a change of line refreshes the hours and
        // the starting points. The new index is ignored here.
        line.dropLines.OnValueChanged.Add(_ => { line.RefreshInfoHour(); line.RefreshSpawns(); });
        start.OnClick.Add(line.SetChooseLine);
        reject.OnClick.Add(line.RejectLines);

        // Report and early-arrival panel share one window.
        var horario = UiFactory.CreateRect(canvas.Transform, "CanvasHorario");
        // A plain full-size holder for the two windows below. The controller receives the holder
        // and both windows separately, so each can be shown or hidden by itself.
        horario.Place(Anchor.Center, Vector2.Zero, new(1280, 720));
        // The run's figures on the left, the bonus offer on the right.
        var report = Window(horario.Transform, "CanvasFinalLine", new(1080, 640));
        Text(report.Transform, "Titulo", "FIM DE LINHA", 28, new(0, 14), new(1080, 38), TextAlign.MiddleCenter).Bold = true;
        var labels = new Label[13];
        // Thirteen rows, 36 apart from 60: the last starts at 492 and ends at 524, clear of the
        // buttons at 570. Rows end at x 680, while the bonus panel begins at 1080 - 30 - 340 =
        // 710.
        for (int i = 0; i < labels.Length; i++)
            labels[i] = Text(report.Transform, "Linha" + i, "", 20, new(40, 60 + i * 36), new(640, 32), TextAlign.MiddleLeft, Anchor.TopLeft);
        // The index fixes the row on screen, so reordering these assignments reorders the report.
        // The array's size must match the number of fields filled here.
        line.textNameDriver = labels[0]; line.textCompany = labels[1]; line.textNameLine = labels[2];
        line.textNameVehicle = labels[3]; line.textHourExit = labels[4]; line.textHourChegada = labels[5];
        line.textHardBraked = labels[6]; line.textPenaltys = labels[7]; line.textDelay = labels[8];
        line.textTimeTrip = labels[9]; line.textMoneyRoute = labels[10]; line.textCostPenaltys = labels[11];
        line.textResultMoney = labels[12];
        var cont = Btn(report.Transform, "ButtonContinuar", "CONTINUAR LINHA", new(-150, 570));
        var garage = Btn(report.Transform, "ButtonRecolher", "RECOLHER", new(150, 570));
        cont.OnClick.Add(line.ContinueLine);
        garage.OnClick.Add(line.RecolheBus);

        var early = Window(horario.Transform, "CanvasDefinedHor", new(640, 300));
        Text(early.Transform, "Titulo", "VOCÊ CHEGOU ADIANTADO", 26, new(0, 20), new(640, 36), TextAlign.MiddleCenter).Bold = true;
        line.textHourAtual = Text(early.Transform, "TextHourAtual", "", 22, new(0, 80), new(640, 30), TextAlign.MiddleCenter);
        line.textHourDefined = Text(early.Transform, "TextHourDefined", "", 22, new(0, 120), new(640, 30), TextAlign.MiddleCenter);
        var keep = Btn(early.Transform, "ButtonManter", "MANTER HORÁRIO", new(-140, 230));
        var now = Btn(early.Transform, "ButtonSairAgora", "SAIR AGORA", new(140, 230));
        // The argument tells the controller which button was pressed: 0 keeps the timetable, 1
        // leaves at once.
        keep.OnClick.Add(() => line.DefineClockExit(0));
        now.OnClick.Add(() => line.DefineClockExit(1));

        line.canvasHorario = horario.GameObject;
        line.canvasFinalLine = report;
        line.canvasDefinedHor = early;
        // Must follow the label assignments above, because BuildBonus passes the line's result
        // label on to the scene controller.
        var bonus = cs == null ? null : BuildBonus(report, line, hub, cs);
        // Called last, once the canvases, labels and dropdowns it may work on have been assigned.
        line.SetCanvasHours(0);
        return new Parts(line, start, reject, cont, garage, keep, now, bonus);
    }

    /// <summary>
    /// The bonus offer beside the report's figures: a watched advertisement adds to the bonus, the
    /// collect button pays it; below it the end-of-run advertisement offer, shown for a moment
    /// at the end of a run made with a network.
    /// </summary>
    private static ReportBonus BuildBonus(GameObject report, ControlLine line, BusSelected hub, ControlScenes cs)
    {
        var group = UiFactory.CreatePanel(report.Transform, "GroupBonusMoney", Card, 10f);
        group.UiRect.Place(Anchor.TopRight, new(-30, 64), new(340, 320));
        var g = group.Transform;
        Text(g, "Titulo", "BÔNUS POR ANÚNCIO", 20, new(0, 14), new(340, 28), TextAlign.MiddleCenter).Bold = true;
        // The figure comes from the scene controller's constant, so the text follows when the
        // amount per advertisement changes.
        Text(g, "Oferta", "+ R$ " + MoneyMath.Text(ControlScenes.AdvertBonus) + " POR ANÚNCIO ASSISTIDO", 15, new(0, 44), new(320, 22), TextAlign.MiddleCenter).Color = Dim;
        var amount = Text(g, "TextBonus", "BÔNUS: R$ 0", 26, new(0, 76), new(320, 36), TextAlign.MiddleCenter);
        amount.Bold = true;
        amount.Color = Gold;
        var watch = Btn(g, "ButtonAssistirAnuncio", "ASSISTIR ANÚNCIO", new(0, 128), new(290, 50));
        var collect = Btn(g, "ButtonResgatarBonus", "RESGATAR BÔNUS", new(0, 192), new(290, 50));
        var status = Text(g, "LogBonus", "", 16, new(0, 254), new(320, 52), TextAlign.MiddleCenter);
        status.Wrap = true;
        watch.OnClick.Add(cs.ShowRewardedVideo);
        collect.OnClick.Add(cs.AddBonusMoney);
        // Both offers start hidden. They are children of the report, so even when switched on they
        // show only while the report does.
        group.GameObject.SetActive(false);

        var offer = UiFactory.CreatePanel(report.Transform, "ShowAdsObj", Card, 10f);
        // The bonus panel ends at 64 + 320 = 384, so this one starts 16 below it and ends at 510,
        // above the report's buttons.
        offer.UiRect.Place(Anchor.TopRight, new(-30, 400), new(340, 110));
        Text(offer.Transform, "Titulo", "ANÚNCIO DE FIM DE VIAGEM", 18, new(0, 14), new(340, 28), TextAlign.MiddleCenter).Bold = true;
        var adStatus = Text(offer.Transform, "TextStatus", "", 18, new(0, 52), new(320, 40), TextAlign.MiddleCenter);
        adStatus.Color = Gold;
        offer.GameObject.AddComponent(new ShowAds { textStatus = adStatus });
        offer.GameObject.SetActive(false);

        cs.canvasFinalLine = report;
        cs.groupBonusMoney = group.GameObject;
        cs.textBonus = amount;
        // The same label object as the line's, so the scene controller can rewrite the total that
        // the report shows.
        cs.textResultMoney = line.textResultMoney;
        // A log label set earlier is kept; the new one is then still returned in the record but
        // not used by the scene controller.
        cs.logBonus ??= status;
        // Line and hub hold the same object, so switching it through one is seen by the other.
        line.showAdsObj = offer.GameObject;
        hub.showAdsObj = offer.GameObject;
        return new ReportBonus(group.GameObject, amount, status, watch, collect, offer.GameObject, adStatus);
    }

    private static GameObject Window(Transform parent, string name, Vector2 size)
    {
        var panel = UiFactory.CreatePanel(parent, name, Panel, 12f);
        panel.UiRect.Place(Anchor.Center, Vector2.Zero, size);
        return panel.GameObject;
    }

    /// <summary>
    /// With the default top anchor, x is measured from the parent's middle line to the label's
    /// middle, so 0 centres it; y is the distance down from the top.
    /// </summary>
    private static Label Text(Transform parent, string name, string text, float size, Vector2 at, Vector2 box, TextAlign align, Anchor anchor = Anchor.Top)
    {
        var l = UiFactory.CreateLabel(parent, name, text, size, Ink, align);
        l.UiRect.Place(anchor, at, box);
        return l;
    }

    private static Dropdown Drop(Transform parent, string name, string caption, float y)
    {
        // The caption ends 16 units short of its list.
        Text(parent, name + "Rotulo", caption, 18, new(-186, y), new(300, 44), TextAlign.MiddleRight);
        // The list is 360 wide about x 160, so it begins at -20; the caption, 300 wide about -186,
        // ends at -36.
        var d = UiFactory.CreateDropdown(parent, name, Array.Empty<string>());
        d.UiRect.Place(Anchor.Top, new(160, y), new(360, 44));
        return d;
    }

    private static Button Btn(Transform parent, string name, string text, Vector2 at, Vector2? size = null)
    {
        var b = UiFactory.CreateButton(parent, name, text);
        b.UiRect.Place(Anchor.Top, at, size ?? new(260, 50));
        return b;
    }
}

/// <summary>
/// Gives each line object of the loaded map its <see cref="LineConfig"/> from the map's line
/// data, as soon as the map scene is there. It looks for line objects on its first frame and
/// whenever a scene is newly reported loaded, not every frame.
/// </summary>
public sealed class MapLineBinder : Behaviour
{
    private static readonly string[] Categories = { LineConfig.TagFeeder, LineConfig.TagLigeirinho, LineConfig.TagExpress, LineConfig.TagCharter };
    /// <summary>
    /// Scenes that Update has already reacted to. Start does not add to it, so the first Update
    /// still counts the loaded scenes as new and binds again, which does no harm because BindAll
    /// skips objects already done.
    /// </summary>
    private readonly List<Platform.Scene> _seen = new();

    protected override void Start() => BindAll();

    protected override void Update()
    {
        var scenes = Engine.Scenes.LoadedScenes;
        bool fresh = false;
        for (int i = 0; i < scenes.Count; i++)
            if (scenes[i].IsLoaded && !_seen.Contains(scenes[i])) { _seen.Add(scenes[i]); fresh = true; }
        if (!fresh) return;
        // Unloaded scenes are dropped only when a new one arrives, which is enough to stop the
        // list growing from map to map.
        _seen.RemoveAll(static s => s.IsUnloaded);
        BindAll();
    }

    private void BindAll()
    {
        // Safe to repeat: an object with a LineConfig is passed over, and one without a LineInfo
        // is left for a later pass.
        foreach (var tag in Categories)
            foreach (var go in Engine.FindAllWithTag(tag))
                if (go.GetComponent<LineConfig>() == null && go.GetComponent<LineInfo>() is { } info) Bind(go, info);
    }

    /// <summary>A stop of a line's chain as the player reads it: "Terminal Rodoviária", "Rua Sabiá".</summary>
    public static string StopName(GameObject? link)
    {
        // Any missing step in this chain gives null, and the link's own object name is used
        // instead, or an empty text when there is no link.
        var stop = link?.GetComponent<LineStopInfo>()?.Stop?.GetComponent<StopInfo>()?.Stop;
        if (stop == null) return link?.Name ?? "";
        // The prefix is added only where the name lacks it: a terminal called "Rodoviária" becomes
        // "Terminal Rodoviária", and one already so named is unchanged.
        return stop.Kind == "terminal" && !stop.Name.StartsWith("Terminal", StringComparison.Ordinal) ? "Terminal " + stop.Name : stop.Name;
    }

    /// <summary>Where the bus sets out: a garage bay ("Garagem, vaga 1") or the terminal of <paramref name="firstStop"/>.</summary>
    public static string StartPointName(GameObject point, GameObject? firstStop)
    {
        const string garage = "SpawnGaragem";
        // Whatever follows the prefix is taken as the bay, so "SpawnGaragem3" reads "Garagem, vaga
        // 3".
        if (point.Name.StartsWith(garage, StringComparison.Ordinal)) return "Garagem, vaga " + point.Name[garage.Length..];
        return StopName(firstStop);
    }

    /// <summary>
    /// Does not check for an existing LineConfig; BindAll does that before calling.
    /// </summary>
    public static LineConfig Bind(GameObject go, LineInfo info)
    {
        var line = info.Line;
        // Whole minutes, at least 1, or 30 without line data. It is split below into hours and
        // minutes: 95 gives 1 hour and 35 minutes.
        int trip = line == null ? 30 : Math.Max(1, (int)MathF.Round(line.TripMinutes));
        // The lists are copied, so changes to the config leave the map's info alone. clockExitMin
        // gets two zeros per departure, so 12 when there is no line data. A start point with no
        // stop at its index gets an empty name unless it is a garage bay. The charter flag comes
        // from the line data, and from the tag only without it.
        var config = new LineConfig
        {
            typeLine = go.Tag switch
            {
                LineConfig.TagLigeirinho => "LIGEIRINHO",
                LineConfig.TagExpress => "EXPRESSO",
                _ => "Alimentador",
            },
            activeSystemSpawns = info.StartPoints.Count > 0,
            spawnsInMapToInit = new List<GameObject>(info.StartPoints),
            scriptsStopsInMap = new List<GameObject>(info.StartStops),
            spawnNames = info.StartPoints.Select((p, i) => StartPointName(p, i < info.StartStops.Count ? info.StartStops[i] : null)).ToList(),
            startNames = info.StartStops.Select(StopName).ToList(),
            clockExitMin = new List<int>(new int[Math.Max(1, line?.Departures ?? 6) * 2]),
            texturesLine = new List<string>(info.SignTexts),
            texturesLineNum = new List<string>(info.SignNumbers),
            terminalLine = info.Terminal,
            gpsRouteGoing = info.RouteGoing,
            gpsRouteComeBack = info.RouteComeBack,
            routeToGarageInit = info.RouteToGarage,
            medTimeMin = trip % 60,
            medTimeHour = trip / 60,
            lineFretado = line?.Charter ?? go.Tag == LineConfig.TagCharter,
        };
        if (line != null) config.soundAvisoLineConfig = Announcements.GetShared(go.Engine.Log).Line(line.Number);
        go.AddComponent(config);
        // Must run before the switches are wired: it puts the EstacaoTubo on each link of the
        // chain, which the loop below looks up. It also reads typeLine to pick the announcements,
        // so the config has to be filled by now.
        LineStops.Attach(info, config);
        // The map lists the first terminal's switch first, then the far terminal's.
        for (int i = 0; i < info.RouteSwitches.Count && i < 2; i++)
        {
            var sw = info.RouteSwitches[i];
            // Empty entries are skipped, and a switch that already has a ChangeGPS keeps it and is
            // not added to this line's list.
            if (sw == null || sw.GetComponent<ChangeGPS>() != null) continue;
            // Index 0 belongs to the first call of the chain, index 1 to the line's terminal;
            // either may be missing, and the switch is then enabled from the start.
            var link = i == 0 ? (info.Chain.Count > 0 ? info.Chain[0] : null) : info.Terminal;
            var stop = link?.GetComponent<EstacaoTubo>();
            // A switch with its stop waits until the stop, served, switches it on.
            var gps = new ChangeGPS { stopObj = link, scriptTubo = stop, pointInicial = i == 0, pointFinal = i == 1, scriptLine = config, Enabled = stop == null };
            // The link back from the stop is what lets it reach the waiting switch.
            if (stop != null) stop.scriptGPS = gps;
            sw.AddComponent(gps);
            config.routeSwitches.Add(gps);
        }
        return config;
    }
}
