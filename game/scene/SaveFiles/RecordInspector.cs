using System.Globalization;
using System.Text;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Scene.SaveFiles;

/// <summary>
/// Prints record files as text for players and support (the app's --inspect-save option). It only
/// reads: a damaged file is described, never moved or rewritten, and the folder it looks at goes
/// through a view whose writing calls refuse.
/// </summary>
public static class RecordInspector
{
    /// <summary>
    /// Entry point for "--inspect-save FILE|DIR". Returns 0 when every record shown could be read,
    /// 1 when one could not, 2 when the path names nothing.
    /// </summary>
    public static int Run(string path, TextWriter output)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full))
                return InspectFolder(new ReadOnlyDataFolder(new DataFolder(full)), output) ? 0 : 1;
            if (File.Exists(full))
            {
                var folder = new ReadOnlyDataFolder(new DataFolder(Path.GetDirectoryName(full)!));
                return InspectFile(folder, "/" + Path.GetFileName(full), output) ? 0 : 1;
            }
            output.WriteLine($"{path}: no such file or folder");
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            output.WriteLine($"{path}: cannot be read ({e.Message})");
            return 1;
        }
    }

    /// <summary>Prints one record file: class, library and each member with its type and value. False when it cannot be read.</summary>
    public static bool InspectFile(IDataFolder folder, string relativePath, TextWriter output)
    {
        output.WriteLine(relativePath);
        var decoded = Read(folder, relativePath);
        if (!decoded.Ok)
        {
            output.WriteLine($"  cannot be read: {decoded.Error}");
            return false;
        }
        var layout = decoded.Layout!;
        output.WriteLine($"  class    {layout.ClassName}");
        output.WriteLine($"  library  {layout.LibraryName}");
        var width = layout.Members.Max(m => m.Name.Length);
        for (var i = 0; i < layout.Members.Count; i++)
        {
            var m = layout.Members[i];
            var kind = m.Kind == MemberKind.Int32Array ? $"Int32[{((int[])decoded.Values[i]!).Length}]" : m.KindName;
            output.WriteLine($"  {m.Name.PadRight(width)}  {kind,-9} {Format(decoded.Values[i])}");
        }
        return true;
    }

    /// <summary>Lists every record of a data folder, each with its members; missing ones are named as missing. False when one cannot be read.</summary>
    public static bool InspectFolder(IDataFolder folder, TextWriter output)
    {
        output.WriteLine($"Data folder {folder.RootPath}");
        var allRead = true;
        var known = new[] { RecordPaths.PlayerData, RecordPaths.Experience, RecordPaths.Profile, RecordPaths.StoreRecord };
        foreach (var path in known)
            allRead &= Show(folder, path, output);

        foreach (var path in Files(folder, RecordPaths.VehiclesFolder, "*.dat").Where(p => p != RecordPaths.StoreRecord))
            allRead &= Show(folder, path, output);

        // Anything else that looks like a record, e.g. a folder copied from another install.
        foreach (var path in Files(folder, "/", "*.dat").Where(p => !known.Contains(p)))
            allRead &= Show(folder, path, output);

        foreach (var path in Files(folder, "/", "*" + DataFolder.BadSuffix).Concat(Files(folder, RecordPaths.VehiclesFolder, "*" + DataFolder.BadSuffix)))
            output.WriteLine($"{path}: set aside earlier because it could not be read");
        return allRead;
    }

    private static bool Show(IDataFolder folder, string path, TextWriter output)
    {
        bool exists;
        try { exists = folder.FileExists(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { exists = false; }
        if (!exists)
        {
            output.WriteLine($"{path}: missing");
            return true;
        }
        return InspectFile(folder, path, output);
    }

    private static IReadOnlyList<string> Files(IDataFolder folder, string relativeFolder, string pattern)
    {
        try { return folder.ListFiles(relativeFolder, pattern); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    private static DecodedRecord Read(IDataFolder folder, string path)
    {
        try
        {
            return RecordDecoder.Decode(folder.ReadAllBytes(path, RecordDecoder.MaxFileBytes), RecordLayouts.All);
        }
        catch (RefusedFileException e)
        {
            return DecodedRecord.Failure(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DecodedRecord.Failure($"cannot be opened ({LogText.Clip(e.Message)})");
        }
    }

    private static string Format(object? value) => value switch
    {
        null => "null",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        int n => n.ToString(CultureInfo.InvariantCulture),
        string s => Quote(s),
        int[] a => "[" + string.Join(", ", a.Select(x => x.ToString(CultureInfo.InvariantCulture))) + "]",
        _ => value.ToString() ?? "",
    };

    private static string Quote(string s)
    {
        var b = new StringBuilder("\"");
        foreach (var c in s)
        {
            if (c is '"' or '\\') b.Append('\\').Append(c);
            else if (char.IsControl(c)) b.Append($"\\u{(int)c:x4}");
            else b.Append(c);
        }
        return b.Append('"').ToString();
    }
}

/// <summary>A view of a data folder that reads and refuses every write, so the inspector cannot change what it inspects.</summary>
internal sealed class ReadOnlyDataFolder(IDataFolder inner) : IDataFolder
{
    public string RootPath => inner.RootPath;
    public string Resolve(string relativePath) => inner.Resolve(relativePath);
    public bool FileExists(string relativePath) => inner.FileExists(relativePath);
    public bool DirectoryExists(string relativePath) => inner.DirectoryExists(relativePath);
    public byte[] ReadAllBytes(string relativePath, int maxBytes) => inner.ReadAllBytes(relativePath, maxBytes);
    public string ReadAllText(string relativePath, int maxBytes) => inner.ReadAllText(relativePath, maxBytes);
    public DataWriteStatus WriteStatus { get; } = new();
    public IReadOnlyList<string> ListFiles(string relativeFolder, string pattern = "*") => inner.ListFiles(relativeFolder, pattern);
    public IReadOnlyList<string> ListDirectories(string relativeFolder) => inner.ListDirectories(relativeFolder);

    public void CreateDirectory(string relativePath) => throw ReadOnly();
    public void WriteAllBytes(string relativePath, ReadOnlySpan<byte> bytes) => throw ReadOnly();
    public void WriteAllText(string relativePath, string text) => throw ReadOnly();
    public void Delete(string relativePath) => throw ReadOnly();
    public void Move(string fromRelative, string toRelative, bool overwrite = true) => throw ReadOnly();
    public string SetAside(string relativePath) => throw ReadOnly();

    private static InvalidOperationException ReadOnly() => new("the record inspector never writes");
}
