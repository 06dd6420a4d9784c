using System.Globalization;
using System.Text;
using System.Text.Json;

namespace LinhaViva.Platform.Services;

public enum SettingKind { Int, Float, String }

/// <summary>
/// The persistent key-value store of 32-bit integers, 32-bit floats and strings. A key never
/// written reads 0, 0.0 or ""; reading a key as another type than it holds reads the same zero.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key);
    float GetFloat(string key);
    string GetString(string key);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes pending changes to disk. Never throws; a failure is logged and the changes stay pending.</summary>
    void Flush();
    /// <summary>Every stored key in ordinal order with its kind and value, for inspection.</summary>
    IReadOnlyList<(string Key, SettingKind Kind, string Value)> Snapshot();
}

/// <summary>
/// The settings store, kept in one JSON file in the data folder and replaced atomically on
/// <see cref="Flush"/>. A file that cannot be read is moved aside as ".bad" and the store starts
/// empty, with one log line.
/// </summary>
public sealed class SettingsStore : ISettingsStore
{
    public const string DefaultFileName = "settings.json";
    private const int FormatVersion = 1;

    private readonly struct Entry
    {
        public readonly SettingKind Kind;
        public readonly int I;
        public readonly float F;
        public readonly string? S;
        public Entry(int i) { Kind = SettingKind.Int; I = i; F = 0; S = null; }
        public Entry(float f) { Kind = SettingKind.Float; I = 0; F = f; S = null; }
        public Entry(string s) { Kind = SettingKind.String; I = 0; F = 0; S = s; }
    }

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly ILog _log;
    private bool _dirty;

    /// <summary>Test seam: replaces the write of the file's bytes (to simulate a crash or a full disk).</summary>
    internal Action<Stream, byte[]>? WriteOverride;

    private SettingsStore(string? path, ILog log, bool readOnly = false)
    {
        _path = readOnly ? null : path;
        _log = log;
        if (path != null) LoadFailed = !Load(path, moveAside: !readOnly);
    }

    /// <summary>True when the file existed but could not be read.</summary>
    public bool LoadFailed { get; }

    /// <summary>The stored values of <paramref name="path"/> for inspection, or null when the file cannot be read. Never writes.</summary>
    public static SettingsStore? ReadOnlyCopy(string path, ILog log)
    {
        var s = new SettingsStore(path, log, readOnly: true);
        return s.LoadFailed ? null : s;
    }

    /// <summary>The store backed by <paramref name="fileName"/> in the data folder.</summary>
    public static SettingsStore Open(IDataFolder folder, ILog log, string fileName = DefaultFileName) =>
        new(folder.Resolve(fileName), log);

    public static SettingsStore OpenFile(string path, ILog log) => new(path, log);

    /// <summary>A store that never touches the disk.</summary>
    public static SettingsStore InMemory(ILog log) => new(null, log);

    public string? FilePath => _path;
    public bool HasPendingChanges => _dirty;

    public int GetInt(string key) => _values.TryGetValue(key, out var e) && e.Kind == SettingKind.Int ? e.I : 0;
    public float GetFloat(string key) => _values.TryGetValue(key, out var e) && e.Kind == SettingKind.Float ? e.F : 0f;
    public string GetString(string key) => _values.TryGetValue(key, out var e) && e.Kind == SettingKind.String ? e.S! : "";

    public void SetInt(string key, int value) => Put(key, new Entry(value));
    public void SetFloat(string key, float value) => Put(key, new Entry(float.IsFinite(value) ? value : 0f));
    public void SetString(string key, string value) => Put(key, new Entry(value ?? ""));

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    private void Put(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = e;
        _dirty = true;
    }

    public IReadOnlyList<(string Key, SettingKind Kind, string Value)> Snapshot() =>
        _values.OrderBy(kv => kv.Key, StringComparer.Ordinal)
               .Select(kv => (kv.Key, kv.Value.Kind, kv.Value.Kind switch
               {
                   SettingKind.Int => kv.Value.I.ToString(CultureInfo.InvariantCulture),
                   SettingKind.Float => kv.Value.F.ToString("R", CultureInfo.InvariantCulture),
                   _ => kv.Value.S!,
               }))
               .ToArray();

    public void Flush()
    {
        if (!_dirty || _path == null) return;
        var bytes = Serialize();
        try
        {
            AtomicFile.Write(_path, s =>
            {
                if (WriteOverride != null) WriteOverride(s, bytes);
                else s.Write(bytes);
            });
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Settings could not be saved to {_path}: {e.Message}");
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("values");
            foreach (var (key, e) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case SettingKind.Int: w.WriteNumber("int", e.I); break;
                    case SettingKind.Float: w.WriteNumber("float", e.F); break;
                    default: w.WriteString("string", e.S); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private bool Load(string path, bool moveAside)
    {
        if (!File.Exists(path)) return true;
        try
        {
            var bytes = File.ReadAllBytes(path);
            Parse(bytes);
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or DecoderFallbackException or InvalidOperationException)
        {
            _values.Clear();
            if (!moveAside) { _log.Warn($"Settings file {path} could not be read ({e.Message})"); return false; }
            var bad = path + ".bad";
            try { File.Move(path, bad, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { bad = "(could not be moved: " + moveError.Message + ")"; }
            _log.Warn($"Settings file {path} could not be read ({e.Message}); starting with empty settings, old file kept as {bad}");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            _log.Warn($"Settings file {path} could not be opened ({e.Message}); starting with empty settings");
            return false;
        }
    }

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("no \"values\" object");
        foreach (var p in values.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"key '{p.Name}' is not an object");
            if (p.Value.TryGetProperty("int", out var i)) _values[p.Name] = new Entry(i.GetInt32());
            else if (p.Value.TryGetProperty("float", out var f)) _values[p.Name] = new Entry(f.GetSingle());
            else if (p.Value.TryGetProperty("string", out var s)) _values[p.Name] = new Entry(s.GetString() ?? "");
            else throw new InvalidDataException($"key '{p.Name}' has no value");
        }
    }
}
