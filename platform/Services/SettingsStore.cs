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

/// <summary>What a key may hold: its kind, and for numbers the range its readers expect.</summary>
public readonly record struct SettingRule(SettingKind Kind, double Min = double.NegativeInfinity, double Max = double.PositiveInfinity)
{
    public static SettingRule Int(int min = int.MinValue, int max = int.MaxValue) => new(SettingKind.Int, min, max);
    public static SettingRule Float(float min, float max) => new(SettingKind.Float, min, max);
    public static readonly SettingRule AnyInt = new(SettingKind.Int);
    public static readonly SettingRule AnyFloat = new(SettingKind.Float);
    public static readonly SettingRule AnyString = new(SettingKind.String);
}

/// <summary>
/// The settings store, kept in one JSON file in the data folder and replaced atomically on
/// <see cref="Flush"/>. A file that cannot be read at all is set aside as ".bad" (time-stamped)
/// and the store starts empty, with one log line. A single value that is out of its type's range,
/// not finite, too long or of the wrong type is refused with one log line and reads as never
/// written, so nothing read can make a later write fail; numbers outside the range of a known key
/// are brought into it (zero, the "never written" value, is left alone).
/// </summary>
public sealed class SettingsStore : ISettingsStore
{
    public const string DefaultFileName = "settings.json";
    /// <summary>The largest settings file read; a bigger one is refused before it is parsed.</summary>
    public const int MaxFileBytes = 1024 * 1024;
    /// <summary>The longest string value kept (a full file path fits).</summary>
    public const int MaxStringChars = 4096;
    public const int MaxKeyChars = 256;
    private const int FormatVersion = 1;
    private const int MaxRefusalLines = 20;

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
    private readonly IDataFolder? _folder;
    private readonly string _file = DefaultFileName;
    private readonly ILog _log;
    private readonly IReadOnlyDictionary<string, SettingRule> _rules;
    private bool _dirty;
    private int _refusals;

    private SettingsStore(IDataFolder? folder, string file, ILog log, IReadOnlyDictionary<string, SettingRule>? rules, bool readOnly = false)
    {
        _folder = readOnly ? null : folder;
        _file = file;
        _log = log;
        _rules = rules ?? new Dictionary<string, SettingRule>();
        if (folder != null) LoadFailed = !Load(folder, moveAside: !readOnly);
    }

    /// <summary>True when the file existed but could not be read.</summary>
    public bool LoadFailed { get; }

    /// <summary>The stored values of <paramref name="path"/> for inspection, or null when the file cannot be read. Never writes.</summary>
    public static SettingsStore? ReadOnlyCopy(string path, ILog log, IReadOnlyDictionary<string, SettingRule>? rules = null)
    {
        var full = Path.GetFullPath(path);
        var folder = new DataFolder(Path.GetDirectoryName(full)!, log, create: false);
        var s = new SettingsStore(folder, Path.GetFileName(full), log, rules, readOnly: true);
        return s.LoadFailed ? null : s;
    }

    /// <summary>The store backed by <paramref name="fileName"/> in the data folder; <paramref name="rules"/> are the known keys.</summary>
    public static SettingsStore Open(IDataFolder folder, ILog log, IReadOnlyDictionary<string, SettingRule>? rules = null, string fileName = DefaultFileName) =>
        new(folder, fileName, log, rules);

    public static SettingsStore OpenFile(string path, ILog log)
    {
        var full = Path.GetFullPath(path);
        return new(new DataFolder(Path.GetDirectoryName(full)!, log), Path.GetFileName(full), log, null);
    }

    /// <summary>A store that never touches the disk.</summary>
    public static SettingsStore InMemory(ILog log) => new(null, DefaultFileName, log, null);

    public string? FilePath => _folder?.Resolve(_file);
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
        if (!_dirty || _folder == null) return;
        try
        {
            _folder.WriteAllBytes(_file, Serialize());
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The data folder logs the first failure of the file; the changes stay pending.
        }
        catch (Exception e)
        {
            _log.Error($"Settings could not be encoded: {LogText.Clip(e.Message)}");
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
                w.WriteStartObject(Scrub(key));
                switch (e.Kind)
                {
                    case SettingKind.Int: w.WriteNumber("int", e.I); break;
                    case SettingKind.Float: w.WriteNumber("float", e.F); break;
                    default: w.WriteString("string", Scrub(e.S!)); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    // A lone surrogate (half a character) cannot be written as UTF-8; it becomes the replacement character.
    private static string Scrub(string s) => s.Any(char.IsSurrogate) ? Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(s)) : s;

    private bool Load(IDataFolder folder, bool moveAside)
    {
        var shown = folder.Resolve(_file);
        try
        {
            if (!folder.FileExists(_file) && !folder.DirectoryExists(_file)) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
        try
        {
            var bytes = folder.ReadAllBytes(_file, MaxFileBytes);
            Parse(bytes);
            if (_refusals > MaxRefusalLines)
                _log.Warn($"Settings file {shown}: {_refusals - MaxRefusalLines} more values refused");
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or DecoderFallbackException
                                      or InvalidOperationException or RefusedFileException)
        {
            _values.Clear();
            var why = LogText.Clip(e.Message);
            if (!moveAside) { _log.Warn($"Settings file {shown} could not be read ({why})"); return false; }
            string bad;
            try { bad = "kept as " + folder.Resolve(folder.SetAside(_file)); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { bad = "could not be moved aside: " + LogText.Clip(moveError.Message); }
            _log.Warn($"Settings file {shown} could not be read ({why}); starting with empty settings, old file {bad}");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            _log.Warn($"Settings file {shown} could not be opened ({LogText.Clip(e.Message)}); starting with empty settings");
            return false;
        }
    }

    private void Parse(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        using var doc = JsonDocument.Parse(span.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("no \"values\" object");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in values.EnumerateObject())
        {
            if (!seen.Add(p.Name)) Refuse(p.Name, "appears more than once; the last value is kept", refused: false);
            if (Read(p.Name, p.Value, out var entry, out var why)) _values[p.Name] = entry;
            else
            {
                _values.Remove(p.Name);
                Refuse(p.Name, why!);
            }
        }
    }

    /// <summary>One stored value, checked: false with the reason when it is refused.</summary>
    private bool Read(string key, JsonElement v, out Entry entry, out string? why)
    {
        entry = default;
        why = null;
        if (key.Length == 0 || key.Length > MaxKeyChars || key.Any(char.IsSurrogate)) { why = "is not a usable key name"; return false; }
        if (v.ValueKind != JsonValueKind.Object) { why = "is not an object"; return false; }
        if (v.TryGetProperty("int", out var i))
        {
            if (i.ValueKind != JsonValueKind.Number || !i.TryGetInt32(out var n)) { why = "is not a 32-bit integer"; return false; }
            entry = new Entry(n);
        }
        else if (v.TryGetProperty("float", out var f))
        {
            if (f.ValueKind != JsonValueKind.Number || !f.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
            { why = "is not a finite 32-bit float"; return false; }
            entry = new Entry((float)d);
        }
        else if (v.TryGetProperty("string", out var s))
        {
            if (s.ValueKind != JsonValueKind.String) { why = "is not a string"; return false; }
            string text;
            try { text = s.GetString() ?? ""; }
            catch (InvalidOperationException) { why = "is not valid text"; return false; }
            if (text.Length > MaxStringChars) { why = $"is {text.Length} characters long, more than the {MaxStringChars} allowed"; return false; }
            entry = new Entry(Scrub(text));
        }
        else { why = "has no value"; return false; }

        if (!_rules.TryGetValue(key, out var rule)) return true;
        if (rule.Kind != entry.Kind) { why = $"holds a {entry.Kind.ToString().ToLowerInvariant()}, expected a {rule.Kind.ToString().ToLowerInvariant()}"; return false; }
        double value = entry.Kind == SettingKind.Int ? entry.I : entry.F;
        if (entry.Kind == SettingKind.String || value == 0 || (value >= rule.Min && value <= rule.Max)) return true;
        double clamped = Math.Clamp(value, rule.Min, rule.Max);
        entry = entry.Kind == SettingKind.Int ? new Entry((int)clamped) : new Entry((float)clamped);
        Refuse(key, $"is {value.ToString(CultureInfo.InvariantCulture)}, outside {rule.Min.ToString(CultureInfo.InvariantCulture)}..{rule.Max.ToString(CultureInfo.InvariantCulture)}; read as {clamped.ToString(CultureInfo.InvariantCulture)}", refused: false);
        return true;
    }

    private void Refuse(string key, string why, bool refused = true)
    {
        if (++_refusals > MaxRefusalLines) return;
        _log.Warn($"Settings file: key '{LogText.Clip(key, 80)}' {why}{(refused ? "; it reads as never written" : "")}");
    }
}
