using System.Numerics;
using LinhaViva.Content.Audio;
using LinhaViva.Content.Maps;
using LinhaViva.Game.Line;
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
    public sealed record Parts(ControlLine Line, Button Start, Button Reject, Button Continue, Button Garage, Button KeepTime, Button LeaveNow);

    private static readonly Color Panel = new(0.06f, 0.08f, 0.12f, 0.94f);
    private static readonly Color Ink = new(0.96f, 0.97f, 1f, 1f);

    /// <summary>Gives <paramref name="lineObj"/> its line controller and builds the screens it drives.</summary>
    public static Parts Build(Engine engine, GameObject lineObj, BusSelected hub)
    {
        var line = lineObj.GetComponent<ControlLine>() ?? lineObj.AddComponent<ControlLine>();
        if (lineObj.GetComponent<MapLineBinder>() == null) lineObj.AddComponent<MapLineBinder>();
        // The loudspeaker waits silent until the engine start or a stop asks for an announcement.
        var speech = Announcements.GetShared(engine.Log);
        if (hub.GameObject.GetComponent<CaixaDeSom>() == null)
        {
            var box = new CaixaDeSom { Enabled = false };
            AnnouncementSetup.Apply(box, speech);
            hub.GameObject.AddComponent(box);
        }
        line.greetingsGoodDayF = speech.GreetingsGoodDayF.ToList();
        line.greetingsGoodMorningF = speech.GreetingsGoodMorningF.ToList();
        line.greetingsGoodNightF = speech.GreetingsGoodNightF.ToList();
        line.greetingsM = speech.GreetingsM.ToList();
        if (line.passengerObj.Count == 0) line.passengerObj = PassengerModels.Build(engine);
        line.indicatePoint ??= StopMarker.Create(engine);
        var canvas = UiFactory.CreateCanvas(engine, "CanvasLinhas", sortingOrder: 20);

        // The HUD clock and planned arrival.
        var hud = UiFactory.CreateRect(canvas.Transform, "RelogioHud");
        // Under the speed, money and fuel cards of the top-right corner.
        hud.Place(Anchor.TopRight, new(-20, 222), new(220, 64));
        hub.textClock = Text(hud.Transform, "TextClock", "", 24, new(0, 0), new(220, 30), TextAlign.MiddleRight);
        hub.textClockExit = Text(hud.Transform, "TextClockExit", "", 18, new(0, 32), new(220, 26), TextAlign.MiddleRight);

        // Passengers aboard out of the places, and how many get off at the coming stop.
        var people = UiFactory.CreatePanel(canvas.Transform, "PassageirosHud", new Color(0.06f, 0.08f, 0.12f, 0.72f), 10f);
        people.UiRect.Place(Anchor.TopRight, new(-20, 292), new(220, 58));
        Text(people.Transform, "RotuloABordo", "A BORDO", 14, new(-55, 4), new(100, 18), TextAlign.MiddleCenter);
        Text(people.Transform, "RotuloDescem", "DESCEM", 14, new(55, 4), new(100, 18), TextAlign.MiddleCenter);
        hub.textPeoplesInBus = Text(people.Transform, "TextPeoplesInBus", "0/0", 24, new(-55, 22), new(100, 30), TextAlign.MiddleCenter);
        hub.textExitPeople = Text(people.Transform, "TextExitPeople", "0", 24, new(55, 22), new(100, 30), TextAlign.MiddleCenter);

        // Line choice.
        var choose = Window(canvas.Transform, "CanvasHoursLine", new(760, 520));
        Text(choose.Transform, "Titulo", "ESCOLHA A LINHA", 28, new(0, 20), new(760, 40), TextAlign.MiddleCenter).Bold = true;
        line.textLineHour = Text(choose.Transform, "TextLineHour", "", 24, new(0, 62), new(760, 32), TextAlign.MiddleCenter);
        line.dropLines = Drop(choose.Transform, "DropLines", "LINHA", 110);
        line.dropSpawns = Drop(choose.Transform, "DropSpawns", "SAÍDA DO ÔNIBUS", 175);
        line.dropLocalsInitLine = Drop(choose.Transform, "DropLocalsInitLine", "INÍCIO DA LINHA", 240);
        line.dropHoursLine = Drop(choose.Transform, "DropHoursLine", "PARTIDA", 305);
        line.textTimeForTrip = Text(choose.Transform, "TextTimeForTrip", "", 22, new(0, 365), new(760, 32), TextAlign.MiddleCenter);
        var start = Btn(choose.Transform, "ButtonIniciar", "INICIAR LINHA", new(-150, 440));
        var reject = Btn(choose.Transform, "ButtonRecusar", "RECUSAR", new(150, 440));
        line.canvasHoursLine = choose;
        line.dropLines.OnValueChanged.Add(_ => { line.RefreshInfoHour(); line.RefreshSpawns(); });
        start.OnClick.Add(line.SetChooseLine);
        reject.OnClick.Add(line.RejectLines);

        // Report and early-arrival panel share one window.
        var horario = UiFactory.CreateRect(canvas.Transform, "CanvasHorario");
        horario.Place(Anchor.Center, Vector2.Zero, new(1280, 720));
        var report = Window(horario.Transform, "CanvasFinalLine", new(760, 640));
        Text(report.Transform, "Titulo", "FIM DE LINHA", 28, new(0, 14), new(760, 38), TextAlign.MiddleCenter).Bold = true;
        var labels = new Label[13];
        for (int i = 0; i < labels.Length; i++)
            labels[i] = Text(report.Transform, "Linha" + i, "", 20, new(40, 60 + i * 36), new(680, 32), TextAlign.MiddleLeft, Anchor.TopLeft);
        line.textNameDriver = labels[0]; line.textCompany = labels[1]; line.textNameLine = labels[2];
        line.textNameVehicle = labels[3]; line.textHourExit = labels[4]; line.textHourChegada = labels[5];
        line.textHardBraked = labels[6]; line.textPenaltys = labels[7]; line.textDelay = labels[8];
        line.textTimeTrip = labels[9]; line.textMoneyRoute = labels[10]; line.textCostPenaltys = labels[11];
        line.textResultMoney = labels[12];
        var cont = Btn(report.Transform, "ButtonContinuar", "CONTINUAR LINHA", new(-150, 590));
        var garage = Btn(report.Transform, "ButtonRecolher", "RECOLHER", new(150, 590));
        cont.OnClick.Add(line.ContinueLine);
        garage.OnClick.Add(line.RecolheBus);

        var early = Window(horario.Transform, "CanvasDefinedHor", new(640, 300));
        Text(early.Transform, "Titulo", "VOCÊ CHEGOU ADIANTADO", 26, new(0, 20), new(640, 36), TextAlign.MiddleCenter).Bold = true;
        line.textHourAtual = Text(early.Transform, "TextHourAtual", "", 22, new(0, 80), new(640, 30), TextAlign.MiddleCenter);
        line.textHourDefined = Text(early.Transform, "TextHourDefined", "", 22, new(0, 120), new(640, 30), TextAlign.MiddleCenter);
        var keep = Btn(early.Transform, "ButtonManter", "MANTER HORÁRIO", new(-140, 230));
        var now = Btn(early.Transform, "ButtonSairAgora", "SAIR AGORA", new(140, 230));
        keep.OnClick.Add(() => line.DefineClockExit(0));
        now.OnClick.Add(() => line.DefineClockExit(1));

        line.canvasHorario = horario.GameObject;
        line.canvasFinalLine = report;
        line.canvasDefinedHor = early;
        line.SetCanvasHours(0);
        return new Parts(line, start, reject, cont, garage, keep, now);
    }

    private static GameObject Window(Transform parent, string name, Vector2 size)
    {
        var panel = UiFactory.CreatePanel(parent, name, Panel, 12f);
        panel.UiRect.Place(Anchor.Center, Vector2.Zero, size);
        return panel.GameObject;
    }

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
        var d = UiFactory.CreateDropdown(parent, name, Array.Empty<string>());
        d.UiRect.Place(Anchor.Top, new(160, y), new(360, 44));
        return d;
    }

    private static Button Btn(Transform parent, string name, string text, Vector2 at)
    {
        var b = UiFactory.CreateButton(parent, name, text);
        b.UiRect.Place(Anchor.Top, at, new(260, 50));
        return b;
    }
}

/// <summary>
/// Gives each line object of the loaded map its <see cref="LineConfig"/> from the map's line
/// data, as soon as the map scene is there.
/// </summary>
public sealed class MapLineBinder : Behaviour
{
    private static readonly string[] Categories = { LineConfig.TagFeeder, LineConfig.TagLigeirinho, LineConfig.TagExpress, LineConfig.TagCharter };

    protected override void Update()
    {
        foreach (var tag in Categories)
            foreach (var go in Engine.FindAllWithTag(tag))
                if (go.GetComponent<LineConfig>() == null && go.GetComponent<LineInfo>() is { } info) Bind(go, info);
    }

    /// <summary>A stop of a line's chain as the player reads it: "Terminal Rodoviária", "Rua Sabiá".</summary>
    public static string StopName(GameObject? link)
    {
        var stop = link?.GetComponent<LineStopInfo>()?.Stop?.GetComponent<StopInfo>()?.Stop;
        if (stop == null) return link?.Name ?? "";
        return stop.Kind == "terminal" && !stop.Name.StartsWith("Terminal", StringComparison.Ordinal) ? "Terminal " + stop.Name : stop.Name;
    }

    /// <summary>Where the bus sets out: a garage bay ("Garagem, vaga 1") or the terminal of <paramref name="firstStop"/>.</summary>
    public static string StartPointName(GameObject point, GameObject? firstStop)
    {
        const string garage = "SpawnGaragem";
        if (point.Name.StartsWith(garage, StringComparison.Ordinal)) return "Garagem, vaga " + point.Name[garage.Length..];
        return StopName(firstStop);
    }

    public static LineConfig Bind(GameObject go, LineInfo info)
    {
        var line = info.Line;
        int trip = line == null ? 30 : Math.Max(1, (int)MathF.Round(line.TripMinutes));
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
            lineFretado = go.Tag == LineConfig.TagCharter,
        };
        if (line != null) config.soundAvisoLineConfig = Announcements.GetShared(go.Engine.Log).Line(line.Number);
        go.AddComponent(config);
        LineStops.Attach(info, config);
        // The map lists the first terminal's switch first, then the far terminal's.
        for (int i = 0; i < info.RouteSwitches.Count && i < 2; i++)
        {
            var sw = info.RouteSwitches[i];
            if (sw == null || sw.GetComponent<ChangeGPS>() != null) continue;
            var link = i == 0 ? (info.Chain.Count > 0 ? info.Chain[0] : null) : info.Terminal;
            var stop = link?.GetComponent<EstacaoTubo>();
            // A switch with its stop waits until the stop, served, switches it on.
            var gps = new ChangeGPS { stopObj = link, scriptTubo = stop, pointInicial = i == 0, pointFinal = i == 1, scriptLine = config, Enabled = stop == null };
            if (stop != null) stop.scriptGPS = gps;
            sw.AddComponent(gps);
            config.routeSwitches.Add(gps);
        }
        return config;
    }
}
