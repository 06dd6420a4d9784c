using LinhaViva.Content;
using LinhaViva.Content.Maps;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Services;

namespace LinhaViva.App;

/// <summary>
/// The maps, buses and scenes the command line may name, checked before anything is stored:
/// a stored name the game cannot load would hang every later start on its loading screen.
/// </summary>
public static class StartChoice
{
    public sealed record Known(IReadOnlyCollection<string> Maps, IReadOnlyCollection<string> Buses, IReadOnlyCollection<string> Scenes)
    {
        /// <summary>What the content files and the registered scenes of <paramref name="engine"/> offer.</summary>
        public static Known Of(Engine engine) => new(ContentScenes.MapNames(), ContentScenes.BusNames(), engine.Scenes.RegisteredNames.ToList());
    }

    /// <summary>
    /// Checks the names of the command line against <paramref name="engine"/>'s scenes, then stores
    /// the choice (the scripted driver's own for --autopilot). Returns the exit code when the start
    /// must stop (the message written to <paramref name="error"/>), or null to go on.
    /// </summary>
    public static int? Apply(CommandLine cmd, Engine engine, TextWriter error, out LinhaViva.Content.Driving.MapDrivingGuide? guide)
    {
        guide = null;
        string? unknown = Check(cmd, Known.Of(engine));
        if (unknown != null)
        {
            error.WriteLine($"linhaviva: {unknown}");
            return BadName;
        }
        if (!cmd.Autopilot)
        {
            Store(cmd, engine.Settings);
            return null;
        }
        guide = AutopilotRun.Prepare(engine.Settings, cmd, out var lineError);
        if (lineError == null && guide != null) return null;
        error.WriteLine($"linhaviva: {lineError}");
        return BadName;
    }

    /// <summary>
    /// The scene a start opens: the named one; the driving scene when a map, bus or the scripted
    /// driver is asked for (tests and demonstrations go straight to the road); else the splash,
    /// which leads into the garage menu.
    /// </summary>
    public static string FirstScene(CommandLine cmd) =>
        cmd.Scene ?? (cmd.Map != null || cmd.Bus != null || cmd.Autopilot ? GameInfo.DefaultScene : LinhaViva.Content.Menu.SplashScene.Name);

    /// <summary>Exit code of a command line that names what the game does not have.</summary>
    public const int BadName = 64;

    /// <summary>The message for the first name of <paramref name="cmd"/> that names nothing known, or null.</summary>
    public static string? Check(CommandLine cmd, Known known) =>
        Unknown("map", cmd.Map, known.Maps) ?? Unknown("bus", cmd.Bus, known.Buses) ?? Unknown("scene", cmd.Scene, known.Scenes);

    private static string? Unknown(string kind, string? name, IReadOnlyCollection<string> known) =>
        name == null || known.Contains(name) ? null
            : $"no {kind} named '{name}'. Known {kind}{(kind == "bus" ? "es" : "s")}: {string.Join(", ", known.Order(StringComparer.Ordinal))}";

    /// <summary>Stores the map and bus chosen on the command line over the garage menu's choice; the default map when none was ever chosen.</summary>
    public static void Store(CommandLine cmd, ISettingsStore settings)
    {
        if (cmd.Map != null) settings.SetString(SettingsKeys.NameMap, cmd.Map);
        else if (settings.GetString(SettingsKeys.NameMap).Length == 0) settings.SetString(SettingsKeys.NameMap, GameInfo.DefaultMap);
        if (cmd.Bus != null) settings.SetString(SettingsKeys.NameBus, cmd.Bus);
    }
}
