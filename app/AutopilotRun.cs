using System.Globalization;
using LinhaViva.Content;
using LinhaViva.Content.Driving;
using LinhaViva.Game.Line;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Hosting;
using LinhaViva.Platform.Services;

namespace LinhaViva.App;

/// <summary>The scripted driver from the command line: the choices it needs before the scene loads, and the headless run with its summary.</summary>
public static class AutopilotRun
{
    public const int OutOfTime = 3;
    /// <summary>Game time a one-direction run may take before it counts as stuck.</summary>
    public const float BudgetSeconds = 40f * 60f;

    /// <summary>
    /// Stores the map, bus and line category the run needs: the default map and standard bus
    /// headless when none is named, and the ligeirinho bus for a ligeirinho line. Returns the guide.
    /// </summary>
    public static MapDrivingGuide? Prepare(ISettingsStore settings, CommandLine cmd, out string? error)
    {
        error = null;
        string map = cmd.Map ?? (cmd.Headless ? GameInfo.DefaultMap : settings.GetString(SettingsKeys.NameMap));
        // A stored map the game no longer has is left stored; the default is driven, as the driving scene does.
        bool stale = map.Length > 0 && !LinhaViva.Content.Maps.ContentScenes.MapNames().Contains(map);
        if (map.Length == 0 || stale) map = GameInfo.DefaultMap;
        if (!stale) settings.SetString(SettingsKeys.NameMap, map);
        MapDrivingGuide guide;
        try { guide = MapDrivingGuide.Load(map); }
        catch (LinhaViva.Content.Format.ContentLoadException e)
        {
            error = $"the map {map} cannot be read: {e.Message}";
            return null;
        }
        string category = LineConfig.TagFeeder;
        if (cmd.Line != null)
        {
            var line = guide.Model.Lines.FirstOrDefault(l => string.Equals(l.Number, cmd.Line.Trim(), StringComparison.OrdinalIgnoreCase)
                                                           || string.Equals("Linha " + l.Number, cmd.Line.Trim(), StringComparison.OrdinalIgnoreCase));
            if (line == null)
            {
                error = $"the map {map} has no line '{cmd.Line}' (lines: {string.Join(", ", guide.Model.Lines.Select(l => l.Number))})";
                return guide;
            }
            category = line.Category;
        }
        // A map without feeder lines (the road map) drives its first line.
        else if (guide.Model.Lines.Count > 0 && !guide.Model.Lines.Any(l => l.Category == category))
            category = guide.Model.Lines[0].Category;
        settings.SetString(SettingsKeys.TypeLineChose, category);
        string bus = cmd.Bus ?? (category == LineConfig.TagLigeirinho ? "LIGEIRINHO" : cmd.Headless ? "NORMAL" : settings.GetString(SettingsKeys.NameBus));
        if (bus.Length > 0) settings.SetString(SettingsKeys.NameBus, bus);
        return guide;
    }

    /// <summary>Puts the driver in the loaded driving scene.</summary>
    public static ScriptedDriver Attach(Engine engine, IDrivingGuide guide, CommandLine cmd) =>
        (ScriptedDriver)engine.CreateObject(ScriptedDriver.ObjectName).AddComponent(new ScriptedDriver
        {
            guide = guide,
            lineName = cmd.Line ?? "",
            demonstration = !cmd.Headless,
        });

    /// <summary>
    /// Drives one direction headless and prints the summary; 0 when it finished (or drove the
    /// <paramref name="frames"/> asked for without failing), 3 when it did not, 74 when it finished
    /// but its progress could not be saved.
    /// </summary>
    public static int Headless(Engine engine, ScriptedDriver driver, TextWriter output, long frames = 0)
    {
        // The line-choice screen pauses the game, so frames are capped as well as game time.
        long maxFrames = frames > 0 ? frames : (long)(BudgetSeconds / HeadlessHost.DefaultStep) + 60 * 600;
        int tripsBefore = Trips(engine);
        long ran = HeadlessHost.Run(engine, maxFrames, HeadlessHost.DefaultStep,
            () => driver.Finished || driver.Failed || engine.Time.Time > BudgetSeconds);
        bool cut = frames > 0 && ran >= frames && !driver.Finished && !driver.Failed;
        // Settled before the summary, so it can say whether the run's progress was kept.
        engine.Settings.Flush();
        var notSaved = DataFolderSafety.NotSavedLine(engine.Data);
        output.WriteLine(Summary(driver, engine.Time.Time, Trips(engine) - tripsBefore, cut ? ran : 0) + (notSaved != null ? Environment.NewLine + notSaved : ""));
        if (cut) return notSaved != null ? DataFolderSafety.NotSavedExit : 0;
        if (!driver.Finished) return OutOfTime;
        return notSaved != null ? DataFolderSafety.NotSavedExit : 0;
    }

    /// <summary>Runs in the company profile of the scene's money keeper.</summary>
    private static int Trips(Engine engine) =>
        engine.Find(LinhaViva.Game.Scene.ControlScenes.ObjectName)?.GetComponent<LinhaViva.Game.Scene.ControlScenes>()?.moneyController?.dataPerfilCompany.allTrips ?? 0;

    /// <summary>The run's summary; <paramref name="stoppedAfterFrames"/> above 0 says the run was cut there on request.</summary>
    public static string Summary(ScriptedDriver d, float gameSeconds, int tripsCounted = 0, long stoppedAfterFrames = 0)
    {
        var w = new StringWriter();
        w.WriteLine("LINHA VIVA - MOTORISTA AUTOMÁTICO");
        w.WriteLine("Linha: " + (d.LineChosen.Length > 0 ? d.LineChosen : "(nenhuma)"));
        w.WriteLine("Paradas atendidas: " + d.StopsServed);
        w.WriteLine("Passageiros embarcados: " + d.Boarded);
        w.WriteLine("Passageiros desembarcados: " + d.Alighted);
        w.WriteLine("Passagens: R$ " + Reais(d.Fares));
        w.WriteLine("Viagens contadas no perfil: " + tripsCounted);
        w.WriteLine("Atraso: " + (d.Delay < 0 ? "adiantado em " + (-d.Delay) + " min" : d.Delay + " min"));
        w.WriteLine("Abastecimento: " + (d.Refuelled
            ? Percent(d.FuelBefore) + " → " + Percent(d.FuelAfter) + ", R$ " + Reais(d.FuelPaid)
            : "sem abastecimento"));
        w.WriteLine("Combustível no fim: " + Percent(d.FuelNow));
        w.WriteLine("Dinheiro antes: R$ " + Reais(d.MoneyBefore));
        w.WriteLine("Dinheiro depois: R$ " + Reais(d.MoneyNow));
        int secs = (int)gameSeconds;
        w.WriteLine("Tempo de jogo: " + secs / 60 + " min " + secs % 60 + " s");
        if (d.Finished) w.Write("Viagem concluída.");
        else if (stoppedAfterFrames > 0) w.Write("Viagem interrompida após " + stoppedAfterFrames.ToString(CultureInfo.InvariantCulture) + " quadros, como pedido.");
        else w.Write("Viagem não concluída: " + (d.Failed ? d.FailReason : "tempo esgotado, " + d.WhereNow()));
        return w.ToString();
    }

    private static string Percent(float level) => ((int)MathF.Round(level)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>Brazilian money: 1.234,50.</summary>
    public static string Reais(float value)
    {
        var nfi = new NumberFormatInfo { NumberDecimalSeparator = ",", NumberGroupSeparator = ".", NumberGroupSizes = new[] { 3 } };
        return value.ToString("N2", nfi);
    }
}
