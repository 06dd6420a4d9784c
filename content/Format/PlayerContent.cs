using System.Text;
using LinhaViva.Content.Maps;
using LinhaViva.Platform;
using LinhaViva.Platform.Services;

namespace LinhaViva.Content.Format;

/// <summary>What is wrong with a content file: the file, the field (empty for the file as a whole) and the problem.</summary>
public sealed record ContentProblem(string File, string Field, string What)
{
    public override string ToString() => Field.Length == 0 ? $"{File}: {What}" : $"{File}: {Field}: {What}";
}

public enum ContentKind { Bus, Map }

/// <summary>
/// The checks a player's bus model or map goes through before the game takes it: the same
/// reading and parsing as the game's own files, and first of all its name, which becomes a scene
/// name, a settings value and a part of save-file paths.
/// </summary>
public static class ContentCheck
{
    /// <summary>Characters a content name may have at most.</summary>
    public const int MaxName = 40;
    /// <summary>Files read from one folder at most; a folder of thousands is not read whole at start-up.</summary>
    public const int MaxFiles = 100;
    public const string Extension = ".json";

    /// <summary>Names of the game's own scenes, which no file may take (a map also makes "NAME" + each view).</summary>
    public static IReadOnlyCollection<string> SceneNames { get; } = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        DemoScene.Name, Driving.DrivingScene.TestSceneName, Driving.EconomySetup.TestSceneName, Driving.CanvasScene.Name,
        Menu.SplashScene.Name, Menu.MenuScene.Name, Menu.AccountScene.Name, Game.Scene.ControlScenes.ClimateSceneName,
    };

    /// <summary>Why a file name cannot be a content name, or null when it can.</summary>
    public static string? NameProblem(string name)
    {
        if (name.Length == 0) return "the file needs a name before \".json\"";
        if (name.Length > MaxName) return $"the name is longer than {MaxName} characters";
        foreach (char c in name)
            if (!(char.IsLetterOrDigit(c) || c is ' ' or '-' or '_'))
                return "the name may only hold letters, digits, spaces, '-' and '_'";
        if (name[0] == ' ' || name[^1] == ' ') return "the name must not start or end with a space";
        if (SceneNames.Contains(name) || name.StartsWith(ContentScenes.TestGround, StringComparison.OrdinalIgnoreCase))
            return "the game uses this name for a scene of its own";
        return null;
    }

    /// <summary>The file's text through the guarded reader (a regular file, at most the content cap, never waiting on a pipe).</summary>
    public static string? Read(string fullPath, string shown, List<ContentProblem> problems)
    {
        try { return DataFolder.DecodeText(GuardedFile.ReadAll(fullPath, (int)DirectoryContentSource.MaxFileBytes)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            problems.Add(new ContentProblem(shown, "", e is RefusedFileException or InvalidDataException ? e.Message : "the file cannot be read"));
            return null;
        }
    }

    /// <summary>Which kind of file a text is: a bus model has "wheels", a map "roads" or "nodes".</summary>
    public static ContentKind? KindOf(string shown, string text, List<ContentProblem> problems)
    {
        try
        {
            var root = JsonNode.Parse(shown, text);
            if (root.Has("wheels") || root.Has("sections")) return ContentKind.Bus;
            if (root.Has("roads") || root.Has("nodes")) return ContentKind.Map;
            problems.Add(new ContentProblem(shown, "", "neither a bus model (\"wheels\", \"sections\") nor a map (\"nodes\", \"roads\")"));
        }
        catch (ContentLoadException e) { problems.Add(Problem(e)); }
        return null;
    }

    /// <summary>Parses and checks a text as the game's own files are, then the rules a player's file keeps besides.</summary>
    public static bool Check(ContentKind kind, string name, string shown, string text, List<ContentProblem> problems)
    {
        try
        {
            if (kind == ContentKind.Bus)
            {
                var bus = BusModelFormat.Parse(shown, text);
                if (bus.Name != name) throw new ContentLoadException(shown, "name", $"must be \"{name}\", the file's own name");
            }
            else
            {
                var map = MapFormat.Parse(shown, text);
                if (map.Name != name) throw new ContentLoadException(shown, "name", $"must be \"{name}\", the file's own name");
                // The driving scene puts the bus at "SpawnBus"; without it the loading screen would never end.
                if (!map.Spawns.Any(s => s.Name == Game.Vehicle.BusSelected.FallbackSpawn))
                    throw new ContentLoadException(shown, "spawns", $"a map needs the start point \"{Game.Vehicle.BusSelected.FallbackSpawn}\" where the bus is put");
                if (map.Lines.Count == 0) throw new ContentLoadException(shown, "lines", "a map needs at least one line to be offered in the menu");
            }
            return true;
        }
        catch (ContentLoadException e)
        {
            problems.Add(Problem(e));
            return false;
        }
    }

    private static ContentProblem Problem(ContentLoadException e) => new(e.File, e.Field, e.Problem);

    /// <summary>
    /// The content files of a folder, checked: names, links and kinds. A link is followed only
    /// when it leads to a file inside the folder; a folder that is itself a link is not read.
    /// </summary>
    /// <param name="shownPrefix">How the folder is named in messages ("Conteudo/Onibus").</param>
    public static List<(string Name, string FullPath, string Shown)> Files(string folder, string shownPrefix, List<ContentProblem> problems)
    {
        var found = new List<(string, string, string)>();
        if (!Directory.Exists(folder)) return found;
        var real = Path.GetFullPath(folder);
        if (new DirectoryInfo(real).LinkTarget != null)
        {
            problems.Add(new ContentProblem(shownPrefix, "", "the folder is a link to somewhere else; it is not read"));
            return found;
        }
        string[] all;
        try { all = Directory.GetFiles(real, "*" + Extension); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(new ContentProblem(shownPrefix, "", "the folder cannot be listed"));
            return found;
        }
        Array.Sort(all, StringComparer.Ordinal);
        var inside = real.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        foreach (var full in all)
        {
            var fileName = Path.GetFileName(full);
            // The extension is exactly ".json" (the listing's pattern also takes ".jsonx" on some systems).
            if (!fileName.EndsWith(Extension, StringComparison.Ordinal)) continue;
            var shown = shownPrefix + "/" + Printable(fileName);
            if (found.Count >= MaxFiles)
            {
                problems.Add(new ContentProblem(shownPrefix, "", $"more than {MaxFiles} files; the first {MaxFiles} are read"));
                break;
            }
            var name = fileName[..^Extension.Length];
            if (NameProblem(name) is { } bad) { problems.Add(new ContentProblem(shown, "", bad)); continue; }
            if (!LinkStaysInside(full, inside)) { problems.Add(new ContentProblem(shown, "", "a link to a file outside the folder; it is not read")); continue; }
            found.Add((name, full, shown));
        }
        return found;
    }

    private static bool LinkStaysInside(string full, string inside)
    {
        try
        {
            var info = new FileInfo(full);
            if (info.LinkTarget == null) return true;
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            return target != null && Path.GetFullPath(target.FullName).StartsWith(inside, StringComparison.Ordinal);
        }
        catch (IOException) { return false; }
    }

    /// <summary>A file name as it can be printed and logged: control characters shown as '?', at most 80 characters.</summary>
    public static string Printable(string s)
    {
        var sb = new StringBuilder(Math.Min(s.Length, 80));
        foreach (char c in s)
        {
            if (sb.Length >= 80) { sb.Append('…'); break; }
            sb.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
        }
        return sb.ToString();
    }
}

/// <summary>
/// The game's own content with the player's beside it: bus models from "Conteudo/Onibus" and
/// maps from "Conteudo/Mapas" in the data folder. Every file is checked when the game starts;
/// the good ones are listed with the game's own, the bad ones are kept as problems (shown in the
/// menu and the log) and left out. A player's file never takes the place of one of the game's.
/// </summary>
public sealed class PlayerContentSource : IContentSource
{
    public const string Folder = "Conteudo", BusFolder = "Conteudo/Onibus", MapFolder = "Conteudo/Mapas";

    private readonly IContentSource _builtIn;
    private readonly IDataFolder _data;
    private readonly Dictionary<string, string> _buses = new(StringComparer.Ordinal), _maps = new(StringComparer.Ordinal);

    public IReadOnlyList<ContentProblem> Problems { get; }
    public IReadOnlyCollection<string> Buses => _buses.Keys;
    public IReadOnlyCollection<string> Maps => _maps.Keys;

    public PlayerContentSource(IContentSource builtIn, IDataFolder data)
    {
        _builtIn = builtIn;
        _data = data;
        var problems = new List<ContentProblem>();
        Problems = problems;
        // Most players have none: nothing more to look at then.
        if (!HasFolder(data)) return;
        if (new DirectoryInfo(data.Resolve(Folder)).LinkTarget != null)
        {
            problems.Add(new ContentProblem(Folder, "", "the folder is a link to somewhere else; it is not read"));
            return;
        }
        var taken = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var p in builtIn.List("Buses", ".json")) taken.Add(Path.GetFileNameWithoutExtension(p));
        foreach (var p in builtIn.List("Maps", ".json")) taken.Add(Path.GetFileNameWithoutExtension(p));
        Take(ContentKind.Map, MapFolder, _maps, taken, problems);
        // A map makes a scene per view ("NAME" + "Garagem", ...): a bus may not take one of those names either.
        foreach (var m in builtIn.List("Maps", ".json").Select(Path.GetFileNameWithoutExtension).Concat(_maps.Keys).ToList())
            foreach (var v in ContentScenes.Views) taken.Add(m + v);
        Take(ContentKind.Bus, BusFolder, _buses, taken, problems);
    }

    private static bool HasFolder(IDataFolder data)
    {
        try { return data.DirectoryExists(Folder); }
        catch (UnauthorizedAccessException) { return false; }
    }

    private void Take(ContentKind kind, string folder, Dictionary<string, string> into, HashSet<string> taken, List<ContentProblem> problems)
    {
        string full;
        try { full = _data.Resolve(folder); }
        catch (UnauthorizedAccessException) { return; }
        foreach (var (name, path, shown) in ContentCheck.Files(full, folder, problems))
        {
            if (taken.Contains(name)) { problems.Add(new ContentProblem(shown, "", $"the game already has a {(kind == ContentKind.Bus ? "bus" : "map")} or scene of this name")); continue; }
            var text = ContentCheck.Read(path, shown, problems);
            if (text == null || !ContentCheck.Check(kind, name, shown, text, problems)) continue;
            into[name] = folder + "/" + name + ContentCheck.Extension;
            taken.Add(name);
        }
    }

    public bool IsPlayerBus(string name) => _buses.ContainsKey(name);
    public bool IsPlayerMap(string name) => _maps.ContainsKey(name);

    // "Buses/NAME.json" or "Maps/NAME.json" of a player's file, as a data-folder path; null for any other path.
    private string? PlayerPath(string path)
    {
        if (!path.EndsWith(ContentCheck.Extension, StringComparison.Ordinal)) return null;
        int slash = path.IndexOf('/');
        if (slash <= 0) return null;
        var name = path[(slash + 1)..^ContentCheck.Extension.Length];
        var of = path[..slash] switch { "Buses" => _buses, "Maps" => _maps, _ => null };
        return of != null && of.TryGetValue(name, out var p) ? p : null;
    }

    public string? ReadText(string path)
    {
        var builtIn = _builtIn.ReadText(path);
        if (builtIn != null) return builtIn;
        var own = PlayerPath(path);
        if (own == null) return null;
        try { return _data.ReadAllText(own, (int)DirectoryContentSource.MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Changed since the start into something that cannot be read: told like any broken file.
            throw new ContentLoadException(own, "", e is RefusedFileException or InvalidDataException ? e.Message : "the file cannot be read");
        }
    }

    /// <summary>Sounds and pictures are the game's own only.</summary>
    public byte[]? ReadBytes(string path) => _builtIn.ReadBytes(path);

    public IReadOnlyList<string> List(string folder, string extension)
    {
        var own = _builtIn.List(folder, extension);
        var extra = extension == ContentCheck.Extension ? folder switch { "Buses" => _buses, "Maps" => _maps, _ => null } : null;
        if (extra == null || extra.Count == 0) return own;
        return own.Concat(extra.Keys.Select(n => folder + "/" + n + ContentCheck.Extension)).Order(StringComparer.Ordinal).ToArray();
    }
}

/// <summary>The player's content of this run (set once by the program at start, before any scene is registered).</summary>
public static class PlayerContent
{
    public static PlayerContentSource? Active { get; private set; }

    /// <summary>Checks the data folder's content folder and puts the good files beside the game's own; every problem goes to the log.</summary>
    public static PlayerContentSource Attach(IDataFolder data, ILog log)
    {
        var source = new PlayerContentSource(DirectoryContentSource.Default, data);
        foreach (var p in source.Problems) log.Warn("Player content: " + LogText.Clip(p.ToString()));
        if (source.Buses.Count + source.Maps.Count + source.Problems.Count > 0)
            log.Info($"Player content: {source.Buses.Count} bus model(s), {source.Maps.Count} map(s), {source.Problems.Count} problem(s)");
        Active = source;
        return source;
    }
}
