namespace LinhaViva.Content.Format;

/// <summary>Where content files come from: the game's data folder next to the program, or memory in tests.</summary>
public interface IContentSource
{
    /// <summary>The text of a file given by a path relative to the content root ("Buses/NORMAL.json"), or null when missing.</summary>
    string? ReadText(string path);
    /// <summary>The bytes of a file (sounds), by the same rules as <see cref="ReadText"/>.</summary>
    byte[]? ReadBytes(string path);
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
        var full = Existing(path);
        return full == null ? null : File.ReadAllText(full);
    }

    public byte[]? ReadBytes(string path)
    {
        var full = Existing(path);
        return full == null ? null : File.ReadAllBytes(full);
    }

    // The full path of a file inside the root that is small enough to read, or null when there is none.
    private string? Existing(string path)
    {
        var full = Resolve(path);
        if (full == null || !File.Exists(full)) return null;
        var info = new FileInfo(full);
        if (info.Length > MaxFileBytes)
            throw new ContentLoadException(path, "", $"the file is {info.Length} bytes; at most {MaxFileBytes} are read");
        return full;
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
    private readonly Dictionary<string, byte[]> _binary = new(StringComparer.Ordinal);

    public MemoryContentSource Add(string path, string text) { _files[path] = text; _binary.Remove(path); return this; }

    public MemoryContentSource Add(string path, byte[] data) { _binary[path] = data; _files.Remove(path); return this; }

    public string? ReadText(string path) =>
        _files.TryGetValue(path, out var t) ? t : _binary.TryGetValue(path, out var b) ? System.Text.Encoding.UTF8.GetString(b) : null;

    public byte[]? ReadBytes(string path) =>
        _binary.TryGetValue(path, out var b) ? (byte[])b.Clone() : _files.TryGetValue(path, out var t) ? System.Text.Encoding.UTF8.GetBytes(t) : null;

    public IReadOnlyList<string> List(string folder, string extension)
    {
        var prefix = folder.TrimEnd('/') + "/";
        return _files.Keys.Concat(_binary.Keys).Where(k => k.StartsWith(prefix, StringComparison.Ordinal) && k.EndsWith(extension, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToArray();
    }
}
