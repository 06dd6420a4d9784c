namespace LinhaViva.Content.Format;

/// <summary>
/// "--check-content PATH": what is wrong in a bus model or map file, or in every file of a folder
/// (a content folder with "Onibus" and "Mapas", one of those, or any folder of files), one line
/// per problem as "FILE: FIELD: what is wrong". Nothing is written anywhere.
/// </summary>
public static class PlayerContentCheck
{
    /// <summary>Exit codes: everything is fine; something is wrong; the path names nothing.</summary>
    public const int Ok = 0, Problems = 65, Missing = 66;

    public sealed record Report(int Buses, int Maps, IReadOnlyList<ContentProblem> Problems);

    public static int Run(string path, TextWriter output)
    {
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            output.WriteLine($"{ContentCheck.Printable(path)}: no such file or folder");
            return Missing;
        }
        var report = Check(path);
        foreach (var p in report.Problems) output.WriteLine(p);
        if (report.Problems.Count > 0)
        {
            output.WriteLine($"{report.Problems.Count} problem(s); {report.Buses} bus model(s) and {report.Maps} map(s) are fine");
            return Problems;
        }
        output.WriteLine($"ok: {report.Buses} bus model(s) and {report.Maps} map(s), no problems");
        return Ok;
    }

    public static Report Check(string path)
    {
        var problems = new List<ContentProblem>();
        int buses = 0, maps = 0;
        var builtIn = BuiltInNames();
        void One(string name, string full, string shown, ContentKind? kind)
        {
            var text = ContentCheck.Read(full, shown, problems);
            if (text == null) return;
            kind ??= ContentCheck.KindOf(shown, text, problems);
            if (kind == null) return;
            if (builtIn.Contains(name) && !IsBuiltInFile(full, kind.Value))
            {
                problems.Add(new ContentProblem(shown, "", $"the game already has a {(kind == ContentKind.Bus ? "bus" : "map")} of this name"));
                return;
            }
            if (!ContentCheck.Check(kind.Value, name, shown, text, problems)) return;
            if (kind == ContentKind.Bus) buses++;
            else maps++;
        }
        void Folder(string dir, string shown, ContentKind? kind)
        {
            foreach (var (name, full, s) in ContentCheck.Files(dir, shown, problems)) One(name, full, s, kind);
        }

        var full = Path.GetFullPath(path);
        if (File.Exists(full))
        {
            var file = Path.GetFileName(full);
            var shown = ContentCheck.Printable(file);
            var name = file.EndsWith(ContentCheck.Extension, StringComparison.Ordinal) ? file[..^ContentCheck.Extension.Length] : file;
            if (ContentCheck.NameProblem(name) is { } bad) problems.Add(new ContentProblem(shown, "", bad));
            else One(name, full, shown, KindOfFolder(Path.GetFileName(Path.GetDirectoryName(full) ?? "")));
        }
        else
        {
            var shown = ContentCheck.Printable(Path.GetFileName(full.TrimEnd(Path.DirectorySeparatorChar)));
            var sub = new[] { ("Onibus", ContentKind.Bus), ("Mapas", ContentKind.Map), ("Buses", ContentKind.Bus), ("Maps", ContentKind.Map) };
            bool any = false;
            foreach (var (folder, kind) in sub)
            {
                var dir = Path.Combine(full, folder);
                if (!Directory.Exists(dir)) continue;
                any = true;
                Folder(dir, shown + "/" + folder, kind);
            }
            if (!any) Folder(full, shown, KindOfFolder(Path.GetFileName(full.TrimEnd(Path.DirectorySeparatorChar))));
        }
        return new Report(buses, maps, problems);
    }

    private static ContentKind? KindOfFolder(string name) => name switch
    {
        "Onibus" or "Buses" => ContentKind.Bus,
        "Mapas" or "Maps" => ContentKind.Map,
        _ => null,
    };

    private static HashSet<string> BuiltInNames()
    {
        var src = DirectoryContentSource.Default;
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var p in src.List("Buses", ".json").Concat(src.List("Maps", ".json"))) names.Add(Path.GetFileNameWithoutExtension(p));
        return names;
    }

    // Checking the game's own folder is checking its own files, not a clash with them.
    private static bool IsBuiltInFile(string full, ContentKind kind)
    {
        var own = Path.Combine(AppContext.BaseDirectory, "Data", kind == ContentKind.Bus ? "Buses" : "Maps", Path.GetFileName(full));
        return string.Equals(Path.GetFullPath(own), full, StringComparison.Ordinal);
    }
}
