using System.Globalization;
using System.Text;
using System.Xml;
using LinhaViva.Platform.Services;

namespace LinhaViva.Platform.Input;

public enum BindingsFileStatus
{
    /// <summary>No file: the bindings in force stay as they are.</summary>
    Missing,
    Loaded,
    /// <summary>The file could not be used; the bindings in force stay as they are.</summary>
    Rejected,
}

/// <summary>
/// Player one's bindings file, "/example_{N}/input_config.xml" in the data folder. A small XML
/// format of our own:
/// <code>
/// &lt;inputConfig version="1"&gt;
///   &lt;action name="Buzina"&gt;&lt;key name="H"/&gt;&lt;padButton index="5"/&gt;&lt;/action&gt;
///   &lt;axis name="FreioG27"&gt;&lt;padAxis index="4" outputMin="0" .../&gt;&lt;/axis&gt;
/// &lt;/inputConfig&gt;
/// </code>
/// The file overlays the actions already defined: an entry replaces the bindings of the action or
/// axis of that name (an empty entry leaves it unbound); actions it does not mention keep theirs,
/// and so does one whose every binding is unusable. So define the built-in bindings first, then
/// load. The file comes from outside, so it is read without DTDs or entities, within
/// a size limit and bounded counts, and nothing changes unless the whole file parses.
/// </summary>
public static class BindingsFile
{
    public const string FileName = "input_config.xml";
    public const int MaxBytes = 256 * 1024;
    public const int MaxEntries = 512;
    public const int MaxBindingsPerEntry = 16;
    private const int FormatVersion = 1;
    private const int MaxSkipNotes = 5;

    /// <summary>"/example_{N}" for a scene's number N ≥ 0; null for anything else.</summary>
    public static string? FolderFor(int example) => example >= 0 ? $"/example_{example.ToString(CultureInfo.InvariantCulture)}" : null;

    public static string? PathFor(int example) => FolderFor(example) is { } f ? f + "/" + FileName : null;

    /// <summary>Writes every action of <paramref name="actions"/>, creating the folder. False (and one log line) on failure.</summary>
    public static bool Save(InputActions actions, IDataFolder data, int example, ILog? log)
    {
        var folder = FolderFor(example);
        if (folder == null)
        {
            log?.Warn($"Bindings file not saved: bad folder number {example}");
            return false;
        }
        try
        {
            var bytes = Write(actions.ToData());
            data.CreateDirectory(folder);
            data.WriteAllBytes(folder + "/" + FileName, bytes);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The data folder logs the first failure of each file itself.
            return false;
        }
        catch (Exception ex)
        {
            log?.Warn($"Bindings file {folder}/{FileName} not saved: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// Loads the file when it exists. A file that cannot be read or parsed changes nothing and
    /// writes one log line; entries it holds for unknown actions, and bindings with unknown keys
    /// or out-of-range indices, are skipped with one log line for the whole file.
    /// </summary>
    public static BindingsFileStatus Load(InputActions actions, IDataFolder data, int example, ILog? log)
    {
        var path = PathFor(example);
        if (path == null)
        {
            log?.Warn($"Bindings file not loaded: bad folder number {example}");
            return BindingsFileStatus.Rejected;
        }
        byte[] bytes;
        try
        {
            if (!data.FileExists(path) && !data.DirectoryExists(path)) return BindingsFileStatus.Missing;
            // The guarded reader refuses a pipe or device and stops at the cap, so nothing huge is pulled in.
            bytes = data.ReadAllBytes(path, MaxBytes);
        }
        catch (Exception ex)
        {
            log?.Warn($"Bindings file {path} unreadable, built-in bindings kept: {Services.LogText.Clip(ex.Message)}");
            return BindingsFileStatus.Rejected;
        }
        return Apply(actions, bytes, path, log);
    }

    /// <summary>Loads from bytes already read (the same rules as <see cref="Load"/>).</summary>
    public static BindingsFileStatus Apply(InputActions actions, ReadOnlySpan<byte> bytes, string source, ILog? log)
    {
        List<InputActionData> entries;
        var skipped = new Skips();
        try
        {
            if (bytes.Length > MaxBytes) throw new FormatException($"larger than {MaxBytes} bytes");
            entries = Parse(bytes, skipped);
        }
        catch (Exception ex)
        {
            log?.Warn($"Bindings file {source} unreadable, built-in bindings kept: {ex.Message}");
            return BindingsFileStatus.Rejected;
        }

        var kinds = actions.ToData().Actions.ToDictionary(a => a.Name, a => a.IsAxis, StringComparer.Ordinal);
        foreach (var e in entries)
        {
            string kind = e.IsAxis ? "axis" : "action";
            if (!kinds.TryGetValue(e.Name, out bool isAxis) || isAxis != e.IsAxis)
            {
                skipped.Add($"unknown {kind} '{Clip(e.Name)}'");
                continue;
            }
            actions.SetBindings(e.Name, e.Bindings);
        }
        if (skipped.Count > 0)
        {
            var notes = string.Join("; ", skipped.Notes);
            if (skipped.Count > skipped.Notes.Count) notes += $"; and {skipped.Count - skipped.Notes.Count} more";
            log?.Warn($"Bindings file {source}: skipped {skipped.Count} entries ({notes})");
        }
        return BindingsFileStatus.Loaded;
    }

    // ------------------------------------------------------------------ writing

    public static byte[] Write(InputBindingsData data)
    {
        var ms = new MemoryStream();
        var settings = new XmlWriterSettings { Indent = true, Encoding = new UTF8Encoding(false) };
        using (var w = XmlWriter.Create(ms, settings))
        {
            w.WriteStartDocument();
            w.WriteStartElement("inputConfig");
            w.WriteAttributeString("version", FormatVersion.ToString(CultureInfo.InvariantCulture));
            foreach (var a in data.Actions)
            {
                if (a == null || string.IsNullOrEmpty(a.Name)) continue;
                w.WriteStartElement(a.IsAxis ? "axis" : "action");
                w.WriteAttributeString("name", a.Name);
                foreach (var b in a.Bindings) if (b != null) WriteBinding(w, b);
                w.WriteEndElement();
            }
            w.WriteEndElement();
            w.WriteEndDocument();
        }
        return ms.ToArray();
    }

    private static void WriteBinding(XmlWriter w, InputBinding b)
    {
        switch (b.Source)
        {
            case BindingSource.Key:
                w.WriteStartElement("key");
                w.WriteAttributeString("name", KeyNames.Name(b.Key));
                if (b.Value != 1f) Attr(w, "value", b.Value);
                break;
            case BindingSource.GamepadButton:
                w.WriteStartElement("padButton");
                w.WriteAttributeString("index", b.Index.ToString(CultureInfo.InvariantCulture));
                if (b.Gamepad >= 0) w.WriteAttributeString("pad", b.Gamepad.ToString(CultureInfo.InvariantCulture));
                if (b.Value != 1f) Attr(w, "value", b.Value);
                break;
            default:
                w.WriteStartElement("padAxis");
                w.WriteAttributeString("index", b.Index.ToString(CultureInfo.InvariantCulture));
                if (b.Gamepad >= 0) w.WriteAttributeString("pad", b.Gamepad.ToString(CultureInfo.InvariantCulture));
                w.WriteAttributeString("invert", b.Invert ? "true" : "false");
                Attr(w, "deadZone", b.DeadZone);
                Attr(w, "inputMin", b.InputMin);
                Attr(w, "inputMax", b.InputMax);
                Attr(w, "outputMin", b.OutputMin);
                Attr(w, "outputMax", b.OutputMax);
                Attr(w, "pressThreshold", b.PressThreshold);
                break;
        }
        w.WriteEndElement();
    }

    private static void Attr(XmlWriter w, string name, float v) => w.WriteAttributeString(name, v.ToString("R", CultureInfo.InvariantCulture));

    // ------------------------------------------------------------------ reading

    private static XmlReaderSettings ReaderSettings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = MaxBytes,
        MaxCharactersFromEntities = 0,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        IgnoreWhitespace = true,
        CloseInput = true,
    };

    private static List<InputActionData> Parse(ReadOnlySpan<byte> bytes, Skips skipped)
    {
        var entries = new List<InputActionData>();
        using var r = XmlReader.Create(new MemoryStream(bytes.ToArray(), writable: false), ReaderSettings());
        r.MoveToContent();
        if (r.NodeType != XmlNodeType.Element || r.Name != "inputConfig")
            throw new FormatException($"root element is '{Clip(r.Name)}', not 'inputConfig'");
        var version = r.GetAttribute("version");
        if (version != null && version != FormatVersion.ToString(CultureInfo.InvariantCulture))
            throw new FormatException($"format version '{Clip(version)}' is not {FormatVersion}");
        if (r.IsEmptyElement) { Drain(r); return entries; }

        r.Read();
        while (r.NodeType != XmlNodeType.EndElement && !r.EOF)
        {
            if (r.NodeType != XmlNodeType.Element) { r.Read(); continue; }
            bool axis = r.Name == "axis";
            if (!axis && r.Name != "action")
            {
                skipped.Add($"unknown element '{Clip(r.Name)}'");
                r.Skip();
                continue;
            }
            if (entries.Count >= MaxEntries) throw new FormatException($"more than {MaxEntries} entries");
            var name = r.GetAttribute("name");
            var entry = new InputActionData { Name = name ?? "", IsAxis = axis };
            int listed = 0;
            if (!r.IsEmptyElement)
            {
                r.Read();
                while (r.NodeType != XmlNodeType.EndElement && !r.EOF)
                {
                    if (r.NodeType != XmlNodeType.Element) { r.Read(); continue; }
                    if (++listed > MaxBindingsPerEntry) throw new FormatException($"more than {MaxBindingsPerEntry} bindings in '{Clip(entry.Name)}'");
                    var b = ReadBinding(r, out var why);
                    if (b != null) entry.Bindings.Add(b);
                    else skipped.Add($"{why} in '{Clip(entry.Name)}'");
                    r.Skip();
                }
            }
            r.Read(); // past the entry's end (or the empty element)
            if (string.IsNullOrEmpty(name)) { skipped.Add("entry without a name"); continue; }
            // Every binding of the entry was unusable: the action keeps what it has rather than going dead.
            if (listed > 0 && entry.Bindings.Count == 0) continue;
            entries.Add(entry);
        }
        Drain(r);
        return entries;
    }

    /// <summary>Reads to the end so that a broken tail fails the whole file, not just its last entry.</summary>
    private static void Drain(XmlReader r)
    {
        while (r.Read()) { }
    }

    private static InputBinding? ReadBinding(XmlReader r, out string why)
    {
        why = "";
        switch (r.Name)
        {
            case "key":
            {
                var keyName = r.GetAttribute("name");
                if (!KeyNames.TryParse(keyName, out var key)) { why = $"unknown key '{Clip(keyName)}'"; return null; }
                var b = InputBinding.ForKey(key);
                if (!Float(r, "value", 1f, out var v)) { why = "bad value"; return null; }
                b.Value = v;
                return b;
            }
            case "padButton":
            {
                if (!Index(r, InputSystem.MaxGamepadButtons, out int index) || !Pad(r, out int pad) || !Float(r, "value", 1f, out var v))
                {
                    why = "bad controller button";
                    return null;
                }
                return InputBinding.ForButton(index, pad, v);
            }
            case "padAxis":
            {
                var b = new InputBinding { Source = BindingSource.GamepadAxis };
                bool ok = Index(r, InputSystem.MaxGamepadAxes, out int index) & Pad(r, out int pad)
                    & Bool(r, "invert", out bool invert)
                    & Float(r, "deadZone", b.DeadZone, out var dz) & Float(r, "inputMin", b.InputMin, out var inMin)
                    & Float(r, "inputMax", b.InputMax, out var inMax) & Float(r, "outputMin", b.OutputMin, out var outMin)
                    & Float(r, "outputMax", b.OutputMax, out var outMax) & Float(r, "pressThreshold", b.PressThreshold, out var press);
                if (!ok || dz < 0f || dz >= 1f) { why = "bad controller axis"; return null; }
                b.Index = index; b.Gamepad = pad; b.Invert = invert; b.DeadZone = dz;
                b.InputMin = inMin; b.InputMax = inMax; b.OutputMin = outMin; b.OutputMax = outMax; b.PressThreshold = press;
                return b;
            }
            default:
                why = $"unknown binding '{Clip(r.Name)}'";
                return null;
        }
    }

    private static bool Index(XmlReader r, int count, out int index) =>
        int.TryParse(r.GetAttribute("index"), NumberStyles.None, CultureInfo.InvariantCulture, out index) && index < count;

    private static bool Pad(XmlReader r, out int pad)
    {
        var s = r.GetAttribute("pad");
        pad = -1;
        if (s == null) return true;
        return int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out pad) && pad >= -1 && pad < InputSystem.MaxGamepads;
    }

    private static bool Float(XmlReader r, string name, float fallback, out float value)
    {
        var s = r.GetAttribute(name);
        value = fallback;
        if (s == null) return true;
        // Bindings never need large numbers; a bound keeps a hostile value from reaching the maths.
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value) && MathF.Abs(value) <= 1000f;
    }

    private static bool Bool(XmlReader r, string name, out bool value)
    {
        var s = r.GetAttribute(name);
        value = s == "true";
        return s is null or "true" or "false";
    }

    /// <summary>How many things were skipped, with the first few named for the log.</summary>
    private sealed class Skips
    {
        public int Count;
        public readonly List<string> Notes = new();

        public void Add(string note)
        {
            Count++;
            if (Notes.Count < MaxSkipNotes) Notes.Add(note);
        }
    }

    private static string Clip(string? s)
    {
        if (s == null) return "(none)";
        var t = s.Length > 40 ? s[..40] + "…" : s;
        return new string(t.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }
}
