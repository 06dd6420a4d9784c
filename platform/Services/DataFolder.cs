namespace LinhaViva.Platform.Services;

/// <summary>
/// The game's persistent data folder. Paths are relative to it ("/playerData.dat" and
/// "playerData.dat" name the same file); a path that would leave the folder is refused.
/// </summary>
public interface IDataFolder
{
    string RootPath { get; }
    /// <summary>Full path of a file inside the folder; throws <see cref="UnauthorizedAccessException"/> for a path outside it.</summary>
    string Resolve(string relativePath);
    bool FileExists(string relativePath);
    bool DirectoryExists(string relativePath);
    void CreateDirectory(string relativePath);
    byte[] ReadAllBytes(string relativePath);
    string ReadAllText(string relativePath);
    /// <summary>Replaces the file atomically (see <see cref="AtomicFile"/>).</summary>
    void WriteAllBytes(string relativePath, ReadOnlySpan<byte> bytes);
    void WriteAllText(string relativePath, string text);
    void Delete(string relativePath);
    void Move(string fromRelative, string toRelative, bool overwrite = true);
    long FileLength(string relativePath);
    /// <summary>Relative paths of the files directly in a folder, sorted; empty when it does not exist.</summary>
    IReadOnlyList<string> ListFiles(string relativeFolder, string pattern = "*");
    IReadOnlyList<string> ListDirectories(string relativeFolder);
}

public sealed class DataFolder : IDataFolder
{
    private readonly string _root;

    public DataFolder(string rootPath)
    {
        _root = Path.GetFullPath(rootPath);
        Directory.CreateDirectory(_root);
    }

    /// <summary>A fresh folder under the system's temporary folder, for tests and headless runs.</summary>
    public static DataFolder Temporary(ILog? log = null)
    {
        var path = Path.Combine(Path.GetTempPath(), "linhaviva-" + Guid.NewGuid().ToString("N")[..12]);
        return new DataFolder(path);
    }

    /// <summary>The user's data folder for the game: $XDG_DATA_HOME or ~/.local/share (the platform's equivalent elsewhere).</summary>
    public static string DefaultRoot(string gameFolderName)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir;
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) baseDir = xdg;
        else if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        else baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, gameFolderName);
    }

    public string RootPath => _root;

    public string Resolve(string relativePath)
    {
        var rel = relativePath.Replace('\\', '/').TrimStart('/');
        var full = Path.GetFullPath(Path.Combine(_root, rel));
        var rootWithSep = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        if (full != _root && !full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new UnauthorizedAccessException($"Path '{relativePath}' leaves the data folder.");
        return full;
    }

    public bool FileExists(string p) => File.Exists(Resolve(p));
    public bool DirectoryExists(string p) => Directory.Exists(Resolve(p));
    public void CreateDirectory(string p) => Directory.CreateDirectory(Resolve(p));
    public byte[] ReadAllBytes(string p) => File.ReadAllBytes(Resolve(p));
    public string ReadAllText(string p) => File.ReadAllText(Resolve(p));
    public void WriteAllBytes(string p, ReadOnlySpan<byte> bytes) => AtomicFile.Write(Resolve(p), bytes);
    public void WriteAllText(string p, string text) => WriteAllBytes(p, System.Text.Encoding.UTF8.GetBytes(text));
    public void Delete(string p) { var f = Resolve(p); if (File.Exists(f)) File.Delete(f); }
    public void Move(string from, string to, bool overwrite = true) => File.Move(Resolve(from), Resolve(to), overwrite);
    public long FileLength(string p) => new FileInfo(Resolve(p)).Length;

    public IReadOnlyList<string> ListFiles(string folder, string pattern = "*")
    {
        var dir = Resolve(folder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.GetFiles(dir, pattern).Select(ToRelative).Order(StringComparer.Ordinal).ToArray();
    }

    public IReadOnlyList<string> ListDirectories(string folder)
    {
        var dir = Resolve(folder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.GetDirectories(dir).Select(ToRelative).Order(StringComparer.Ordinal).ToArray();
    }

    private string ToRelative(string full) => "/" + Path.GetRelativePath(_root, full).Replace('\\', '/');
}
