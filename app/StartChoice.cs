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

    /// <summary>The message for the first name of <paramref name="cmd"/> that names nothing known, or null.</summary>
    public static string? Check(CommandLine cmd, Known known) =>
        Unknown("map", cmd.Map, known.Maps) ?? Unknown("bus", cmd.Bus, known.Buses) ?? Unknown("scene", cmd.Scene, known.Scenes);

    private static string? Unknown(string kind, string? name, IReadOnlyCollection<string> known) =>
        name == null || known.Contains(name) ? null
            : $"no {kind} named '{name}'. Known {kind}{(kind == "bus" ? "es" : "s")}: {string.Join(", ", known.Order(StringComparer.Ordinal))}";

    /// <summary>Stores the map and bus chosen on the command line (the garage menu's choice until it exists); the default map on a first start.</summary>
    public static void Store(CommandLine cmd, ISettingsStore settings)
    {
        if (cmd.Map != null) settings.SetString(SettingsKeys.NameMap, cmd.Map);
        else if (settings.GetString(SettingsKeys.NameMap).Length == 0) settings.SetString(SettingsKeys.NameMap, GameInfo.DefaultMap);
        if (cmd.Bus != null) settings.SetString(SettingsKeys.NameBus, cmd.Bus);
    }
}
