namespace LinhaViva.Content.Format;

/// <summary>Where content files come from: the game's data folder next to the program, or memory in tests.</summary>
public interface IContentSource
{
    /// <summary>The text of a file given by a path relative to the content root ("Buses/NORMAL.json"), or null when missing.</summary>
    string? ReadText(string path);
    /// <summary>Paths of the files in a folder of the content root with the given extension, sorted.</summary>
    IReadOnlyList<string> List(string folder, string extension);
}

/// <summary>Content shipped beside the program under "Data/".</summary>
public sealed class DirectoryContentSource : IContentSource
{
    /// <summary>Files larger than this are refused before they are read.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private readonly string _root;

    public DirectoryContentSource(string root) => _root = Path.GetFullPath(root);

    public static DirectoryContentSource Default { get; } = new(Path.Combine(AppContext.BaseDirectory, "Data"));

    public string? ReadText(string path)
    {
        var full = Resolve(path);
        if (full == null || !File.Exists(full)) return null;
        var info = new FileInfo(full);
        if (info.Length > MaxFileBytes)
            throw new ContentLoadException(path, "", $"the file is {info.Length} bytes; at most {MaxFileBytes} are read");
        return File.ReadAllText(full);
    }

    public IReadOnlyList<string> List(string folder, string extension)
    {
        var dir = Resolve(folder);
        if (dir == null || !Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.GetFiles(dir, "*" + extension)
            .Select(f => Path.GetRelativePath(_root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    // Paths stay inside the content root (a sibling folder sharing its name's start does not count).
    private string? Resolve(string path)
    {
        var full = Path.GetFullPath(Path.Combine(_root, path));
        if (full == _root) return full;
        return full.StartsWith(_root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}

/// <summary>Files held in memory (tests, and content made at run time).</summary>
public sealed class MemoryContentSource : IContentSource
{
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);

    public MemoryContentSource Add(string path, string text) { _files[path] = text; return this; }

    public string? ReadText(string path) => _files.TryGetValue(path, out var t) ? t : null;

    public IReadOnlyList<string> List(string folder, string extension)
    {
        var prefix = folder.TrimEnd('/') + "/";
        return _files.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal) && k.EndsWith(extension, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToArray();
    }
}
