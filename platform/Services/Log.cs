namespace LinhaViva.Platform.Services;

/// <summary>The diagnostic log: for developers and support, never shown to the player.</summary>
public interface ILog
{
    void Info(string message);
    void Warn(string message);
    void Error(string message);
}

/// <summary>Keeps what reaches the log short: a value from a file or the player may be any length.</summary>
public static class LogText
{
    /// <summary>The most characters of one outside value in a log line.</summary>
    public const int ValueChars = 200;
    /// <summary>The most characters of a whole log line.</summary>
    public const int LineChars = 2000;

    public static string Clip(string? value, int max = ValueChars)
    {
        if (value == null) return "";
        if (value.Length <= max) return value;
        return value[..max] + $"… ({value.Length - max} more characters)";
    }
}

/// <summary>Keeps every line in memory; the default in tests, which can assert on what was logged.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> _lines = new();
    private readonly bool _echo;

    public MemoryLog(bool echoToConsole = false) => _echo = echoToConsole;

    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }

    public void Info(string message) => Add("INFO", message);
    public void Warn(string message) => Add("WARN", message);
    public void Error(string message) => Add("ERROR", message);

    public bool Contains(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    private void Add(string level, string message)
    {
        var line = $"{level} {LogText.Clip(message, LogText.LineChars)}";
        lock (_lines) _lines.Add(line);
        if (_echo) Console.Error.WriteLine(line);
    }
}

/// <summary>
/// Writes to "log.txt" in the data folder (the previous run's log is kept as "log.prev.txt") and
/// to the console. A log that cannot be opened leaves the console only.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    private readonly StreamWriter? _writer;
    private readonly bool _console;
    private readonly object _gate = new();

    public FileLog(string folder, bool console = true)
    {
        _console = console;
        try
        {
            Directory.CreateDirectory(folder);
            var path = System.IO.Path.Combine(folder, "log.txt");
            if (File.Exists(path)) File.Move(path, System.IO.Path.Combine(folder, "log.prev.txt"), overwrite: true);
            _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            Path = path;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"WARN log file unavailable, console only: {e.Message}");
        }
    }

    public string? Path { get; }

    public void Info(string message) => Write("INFO", message);
    public void Warn(string message) => Write("WARN", message);
    public void Error(string message) => Write("ERROR", message);

    private void Write(string level, string message)
    {
        var line = $"{DateTime.Now:HH:mm:ss.fff} {level} {LogText.Clip(message, LogText.LineChars)}";
        lock (_gate)
        {
            try { _writer?.WriteLine(line); } catch (IOException) { /* a full disk must not stop the game */ }
            if (_console) Console.Error.WriteLine(line);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            // Closing flushes what a full disk refused; that must not end the game with a crash.
            try { _writer?.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
