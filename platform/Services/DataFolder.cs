using System.Globalization;
using System.Text;

namespace LinhaViva.Platform.Services;

/// <summary>
/// The game's persistent data folder. Paths are relative to it ("/playerData.dat" and
/// "playerData.dat" name the same file); a path that would leave the folder is refused.
/// Every read goes through <see cref="GuardedFile"/>; every change that fails is counted in
/// <see cref="WriteStatus"/> and logged once per file.
/// </summary>
public interface IDataFolder
{
    string RootPath { get; }
    /// <summary>Full path of a file inside the folder; throws <see cref="UnauthorizedAccessException"/> for a path outside it.</summary>
    string Resolve(string relativePath);
    bool FileExists(string relativePath);
    bool DirectoryExists(string relativePath);
    void CreateDirectory(string relativePath);
    /// <summary>The whole file through the guarded reader: <see cref="RefusedFileException"/> for a pipe, device, folder or a file over <paramref name="maxBytes"/>.</summary>
    byte[] ReadAllBytes(string relativePath, int maxBytes);
    /// <summary>As <see cref="ReadAllBytes"/>, decoded as UTF-8 (a byte-order mark is skipped).</summary>
    string ReadAllText(string relativePath, int maxBytes);
    /// <summary>Replaces the file atomically (see <see cref="AtomicFile"/>).</summary>
    void WriteAllBytes(string relativePath, ReadOnlySpan<byte> bytes);
    void WriteAllText(string relativePath, string text);
    void Delete(string relativePath);
    void Move(string fromRelative, string toRelative, bool overwrite = true);
    /// <summary>Moves a file that cannot be read out of the way as "name.YYYYMMDD-HHMMSS.bad" (never over an older one); returns the new relative path.</summary>
    string SetAside(string relativePath);
    /// <summary>Relative paths of the files directly in a folder, sorted; empty when it does not exist.</summary>
    IReadOnlyList<string> ListFiles(string relativeFolder, string pattern = "*");
    IReadOnlyList<string> ListDirectories(string relativeFolder);
    /// <summary>Which files could not be written.</summary>
    DataWriteStatus WriteStatus { get; }
}

/// <summary>What a change to the data folder is, for <see cref="DataFolder.Fault"/>.</summary>
public enum DataChange { Write, CreateDirectory, Delete, Move }

/// <summary>
/// Files of the data folder whose last change failed (a full disk, a read-only folder), so the
/// player can be told once and the log gets one line per file instead of one per write.
/// </summary>
public sealed class DataWriteStatus
{
    private readonly SortedSet<string> _failing = new(StringComparer.Ordinal);

    /// <summary>True while the last change of some file failed.</summary>
    public bool Failing { get { lock (_failing) return _failing.Count > 0; } }
    public IReadOnlyList<string> FailingFiles { get { lock (_failing) return _failing.ToArray(); } }
    /// <summary>Set by whoever showed the player that progress cannot be saved, so it is shown once.</summary>
    public bool PlayerTold { get; set; }

    /// <summary>True the first time this file fails since it last worked.</summary>
    public bool NoteFailure(string file) { lock (_failing) return _failing.Add(file); }
    /// <summary>True when this file had been failing.</summary>
    public bool NoteSuccess(string file) { lock (_failing) return _failing.Remove(file); }
}

public sealed class DataFolder : IDataFolder
{
    public const string BadSuffix = ".bad";
    private static readonly List<(WeakReference<DataFolder> Folder, string Root)> TemporaryRoots = new();
    private static bool _exitHooked;
    private readonly string _root;

    public DataFolder(string rootPath, ILog? log = null, bool create = true)
    {
        _root = Path.GetFullPath(rootPath);
        Log = log;
        if (create) Directory.CreateDirectory(_root);
    }

    /// <summary>Where the one line per failing file goes; none when null.</summary>
    public ILog? Log { get; set; }

    public DataWriteStatus WriteStatus { get; } = new();

    /// <summary>
    /// Test seam: called before each change with what it is and the relative path; an exception it
    /// returns is thrown as the file system would (a write fails half-way, as on a full disk).
    /// </summary>
    public Func<DataChange, string, Exception?>? Fault { get; set; }

    /// <summary>
    /// A fresh folder under the system's temporary folder, for tests and headless runs. It is
    /// removed by <see cref="DeleteTemporary"/> (an engine that made it does so when disposed),
    /// and at the latest when the process ends.
    /// </summary>
    public static DataFolder Temporary(ILog? log = null)
    {
        var path = Path.Combine(Path.GetTempPath(), "linhaviva-" + Guid.NewGuid().ToString("N")[..12]);
        var folder = new DataFolder(path, log) { IsTemporary = true };
        (WeakReference<DataFolder>, string)[] dead;
        lock (TemporaryRoots)
        {
            if (!_exitHooked) AppDomain.CurrentDomain.ProcessExit += (_, _) => DeleteAllTemporary();
            _exitHooked = true;
            // Folders of engines nobody holds any more go now: the process may not be given time at its end.
            dead = TemporaryRoots.Where(t => !t.Folder.TryGetTarget(out _)).ToArray();
            foreach (var d in dead) TemporaryRoots.Remove(d);
            TemporaryRoots.Add((new WeakReference<DataFolder>(folder), path));
        }
        foreach (var (_, root) in dead) TryDeleteTree(root);
        return folder;
    }

    public bool IsTemporary { get; private init; }

    /// <summary>Removes a folder made by <see cref="Temporary"/>; anything else is left alone.</summary>
    public void DeleteTemporary()
    {
        if (!IsTemporary) return;
        lock (TemporaryRoots) TemporaryRoots.RemoveAll(t => t.Root == _root);
        TryDeleteTree(_root);
    }

    private static void DeleteAllTemporary()
    {
        string[] roots;
        lock (TemporaryRoots) { roots = TemporaryRoots.Select(t => t.Root).ToArray(); TemporaryRoots.Clear(); }
        foreach (var r in roots) TryDeleteTree(r);
    }

    private static void TryDeleteTree(string path)
    {
        try { if (Directory.Exists(path)) Directory.Delete(path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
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
            throw new UnauthorizedAccessException($"Path '{LogText.Clip(relativePath)}' leaves the data folder.");
        return full;
    }

    public bool FileExists(string p)
    {
        var full = Resolve(p);
        return TryQueued(full, out _) || File.Exists(full);
    }

    public bool DirectoryExists(string p) => Directory.Exists(Resolve(p));

    public byte[] ReadAllBytes(string p, int maxBytes)
    {
        var full = Resolve(p);
        if (!TryQueued(full, out var queued)) return GuardedFile.ReadAll(full, maxBytes);
        // What is about to be written, under the same cap as a read from disk.
        if (queued.Length > maxBytes) throw new RefusedFileException($"larger than the {maxBytes} bytes allowed");
        return queued.ToArray();
    }
    public string ReadAllText(string p, int maxBytes) => DecodeText(ReadAllBytes(p, maxBytes));

    /// <summary>UTF-8 text without its byte-order mark; invalid bytes are an <see cref="InvalidDataException"/>.</summary>
    public static string DecodeText(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException) { throw new InvalidDataException("not UTF-8 text"); }
    }

    public void WriteAllBytes(string p, ReadOnlySpan<byte> bytes)
    {
        var full = Resolve(p);
        var copy = bytes.ToArray();
        if (WritesInBackground) { Queue(full, p, copy); return; }
        WriteNow(full, p, copy);
    }

    private void WriteNow(string full, string p, byte[] copy)
    {
        try
        {
            Change(DataChange.Write, p, fault => AtomicFile.Write(full, s =>
            {
                if (fault == null) { s.Write(copy); return; }
                s.Write(copy, 0, copy.Length / 2);
                throw fault;
            }));
            lock (_unsaved) _unsaved.Remove(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept, so that what could not be written is tried again before the game ends.
            lock (_unsaved) _unsaved[full] = (p, copy);
            throw;
        }
    }

    private readonly Dictionary<string, (string Relative, byte[] Bytes)> _unsaved = new(StringComparer.Ordinal);

    // ---------------------------------------------------------------- background writes

    private readonly object _queueGate = new();
    /// <summary>Files waiting to be written, in the order they were first asked for.</summary>
    private readonly LinkedList<string> _order = new();
    /// <summary>The latest contents asked for per file, until written; reads are answered from here.</summary>
    private readonly Dictionary<string, (string Relative, byte[] Bytes, long Version)> _queued = new(StringComparer.Ordinal);
    private long _version;
    private bool _writerRunning;
    private bool _background;

    /// <summary>
    /// Writes go to a writer thread instead of holding up the caller for two flushes to disk: each
    /// still replaces its file atomically, files are written in the order they were first asked for,
    /// a file asked for again before it was written is written once with the latest contents, and
    /// reads see what was asked for. A write that fails is told as a failing write is (the log line,
    /// <see cref="WriteStatus"/>), only a moment later. Other changes wait for the writer first;
    /// <see cref="Flush"/> waits for it (the game does at a scene change and at its end).
    /// </summary>
    public bool WritesInBackground
    {
        get => _background;
        set
        {
            if (_background == value) return;
            if (!value) Flush();
            _background = value;
            if (value) HookExit();
        }
    }

    /// <summary>Files written in the background since the folder was made, for tests and statistics.</summary>
    public long BackgroundWrites { get; private set; }

    private void Queue(string full, string p, byte[] copy)
    {
        bool start;
        lock (_queueGate)
        {
            _queued[full] = (p, copy, ++_version);
            // A file still waiting keeps its place; one being written right now goes again, after the others.
            if (!_order.Contains(full)) _order.AddLast(full);
            start = !_writerRunning;
            _writerRunning = true;
        }
        if (start) ThreadPool.UnsafeQueueUserWorkItem(static f => f.Drain(), this, preferLocal: false);
    }

    private void Drain()
    {
        while (true)
        {
            string full;
            (string Relative, byte[] Bytes, long Version) job;
            lock (_queueGate)
            {
                if (_order.First == null)
                {
                    _writerRunning = false;
                    Monitor.PulseAll(_queueGate);
                    return;
                }
                full = _order.First.Value;
                _order.RemoveFirst();
                job = _queued[full];
            }
            try { WriteNow(full, job.Relative, job.Bytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* noted, logged and kept for a retry */ }
            catch (Exception e) { Log?.Error($"Data folder: writing {LogText.Clip(job.Relative)} failed: {LogText.Clip(e.Message)}"); }
            lock (_queueGate)
            {
                BackgroundWrites++;
                // Asked for again meanwhile: the newer contents stay queued (and in the order again).
                if (_queued.TryGetValue(full, out var now) && now.Version == job.Version) _queued.Remove(full);
                Monitor.PulseAll(_queueGate);
            }
        }
    }

    /// <summary>Waits until every write asked for so far is on disk (or has failed and been told).</summary>
    public void Flush()
    {
        lock (_queueGate)
            while (_writerRunning || _order.First != null) Monitor.Wait(_queueGate);
    }

    private bool TryQueued(string full, out byte[] bytes)
    {
        lock (_queueGate)
        {
            if (_queued.TryGetValue(full, out var q)) { bytes = q.Bytes; return true; }
        }
        bytes = Array.Empty<byte>();
        return false;
    }

    private bool _exitFlushHooked;

    private void HookExit()
    {
        if (_exitFlushHooked) return;
        _exitFlushHooked = true;
        // A run that ends without its usual end still gets what it asked to save.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
    }

    /// <summary>Writes again every file whose last write failed (room may have been made since); true when none is left failing.</summary>
    public bool RetryFailedWrites()
    {
        Flush();
        KeyValuePair<string, (string Relative, byte[] Bytes)>[] pending;
        lock (_unsaved) pending = _unsaved.ToArray();
        foreach (var (full, (rel, bytes)) in pending)
        {
            try { WriteNow(full, rel, bytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return !WriteStatus.Failing;
    }

    public void WriteAllText(string p, string text) => WriteAllBytes(p, Encoding.UTF8.GetBytes(text));

    public void CreateDirectory(string p)
    {
        var full = Resolve(p);
        Flush();
        if (Directory.Exists(full)) return;
        Change(DataChange.CreateDirectory, p, fault => { if (fault != null) throw fault; Directory.CreateDirectory(full); });
    }

    public void Delete(string p)
    {
        var f = Resolve(p);
        Flush();
        lock (_unsaved) _unsaved.Remove(f);
        if (!File.Exists(f)) return;
        Change(DataChange.Delete, p, fault => { if (fault != null) throw fault; File.Delete(f); });
    }

    public void Move(string from, string to, bool overwrite = true)
    {
        var f = Resolve(from);
        var t = Resolve(to);
        Flush();
        Change(DataChange.Move, from, fault => { if (fault != null) throw fault; File.Move(f, t, overwrite); });
    }

    public string SetAside(string p)
    {
        Flush();
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var bad = $"{p}.{stamp}{BadSuffix}";
        while (File.Exists(Resolve(bad)) || Directory.Exists(Resolve(bad)))
            bad = $"{p}.{stamp}-{Guid.NewGuid().ToString("N")[..6]}{BadSuffix}";
        var f = Resolve(p);
        var b = Resolve(bad);
        Change(DataChange.Move, p, fault =>
        {
            if (fault != null) throw fault;
            if (Directory.Exists(f)) Directory.Move(f, b);
            else File.Move(f, b, overwrite: false);
        });
        return bad;
    }

    /// <summary>Runs one change; a failure is noted (and logged the first time for that file) and thrown on.</summary>
    private void Change(DataChange kind, string path, Action<Exception?> act)
    {
        var p = "/" + path.Replace('\\', '/').TrimStart('/');
        try
        {
            act(Fault?.Invoke(kind, p));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (WriteStatus.NoteFailure(p))
                Log?.Error($"Data folder: {LogText.Clip(p)} cannot be saved ({LogText.Clip(e.Message)}); further failures of this file are not logged");
            throw;
        }
        if (WriteStatus.NoteSuccess(p)) Log?.Info($"Data folder: {LogText.Clip(p)} is saved again");
    }

    public IReadOnlyList<string> ListFiles(string folder, string pattern = "*")
    {
        var dir = Resolve(folder);
        Flush();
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
