using LinhaViva.Platform.Services;

namespace LinhaViva.App;

/// <summary>Prints the stored settings for players and support. Reads only; never writes or moves a file.</summary>
public static class SettingsInspector
{
    public static int Print(string dataRoot, TextWriter output)
    {
        var path = Path.Combine(dataRoot, SettingsStore.DefaultFileName);
        if (GuardedFile.KindOf(path) == FileKind.Missing)
        {
            output.WriteLine($"No settings stored yet ({path}).");
            return 0;
        }
        var log = new MemoryLog();
        // The same checks as the game: what is printed is what the game reads.
        var store = SettingsStore.ReadOnlyCopy(path, log, LinhaViva.Game.Settings.SettingsKeys.Rules);
        if (store == null)
        {
            output.WriteLine($"The settings file {path} cannot be read: {string.Join("; ", log.Lines)}");
            return 65;
        }
        output.WriteLine($"Settings in {path}:");
        foreach (var line in log.Lines) output.WriteLine("# " + line);
        foreach (var (key, kind, stored) in store.Snapshot())
        {
            // The account service's key is shared with the service only; it is never printed.
            var value = key == LinhaViva.Game.Account.AccountService.SharedKeyKey && stored.Length > 0 ? "(set, not shown)" : stored;
            output.WriteLine($"{key}\t{kind.ToString().ToLowerInvariant()}\t{(kind == SettingKind.String ? "\"" + LogText.Clip(value, 500) + "\"" : value)}");
        }
        return 0;
    }
}
