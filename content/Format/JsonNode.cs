using System.Globalization;
using System.Numerics;
using System.Text.Json;
using LinhaViva.Platform;

namespace LinhaViva.Content.Format;

/// <summary>
/// A read-only view of one JSON value of a content file that knows its own path, so every
/// complaint names the file and the field ("doors[1].z: must be between -8 and 8").
/// Numbers are range-checked where they are read; unknown keys are refused (typos fail loudly).
/// </summary>
public sealed class JsonNode
{
    public const int MaxDepth = 32;
    public const int MaxText = 4 * 1024 * 1024;
    public const int MaxString = 400;
    public const int MaxItems = 20000;

    private readonly JsonElement _el;

    private JsonNode(string file, string path, JsonElement el)
    {
        File = file;
        Path = path;
        _el = el;
    }

    public string File { get; }
    public string Path { get; }

    /// <summary>Parses a whole file; comments and trailing commas are allowed.</summary>
    public static JsonNode Parse(string file, string text)
    {
        if (text.Length > MaxText) throw new ContentLoadException(file, "", $"the file is longer than {MaxText} characters");
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions
            {
                MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
            });
            var root = new JsonNode(file, "", doc.RootElement.Clone());
            if (root._el.ValueKind != JsonValueKind.Object) root.Fail("", "the file must hold one JSON object");
            return root;
        }
        catch (JsonException e)
        {
            throw new ContentLoadException(file, $"line {(e.LineNumber ?? 0) + 1}", "not valid JSON: " + FirstSentence(e.Message), e);
        }
    }

    private static string FirstSentence(string s)
    {
        int i = s.IndexOf(". ", StringComparison.Ordinal);
        return i > 0 ? s[..i] : s.TrimEnd('.');
    }

    private string Child(string name) => Path.Length == 0 ? name : Path + "." + name;

    public ContentLoadException Error(string field, string problem) => new(File, field, problem);

    public void Fail(string field, string problem) => throw Error(field, problem);

    public bool Has(string name) => _el.ValueKind == JsonValueKind.Object && _el.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    /// <summary>Refuses keys outside <paramref name="known"/>.</summary>
    public JsonNode Only(params string[] known)
    {
        foreach (var p in _el.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0)
                Fail(Child(p.Name), $"unknown field (known here: {string.Join(", ", known)})");
        return this;
    }

    public JsonNode Get(string name)
    {
        if (!Has(name)) Fail(Child(name), "is missing");
        var n = new JsonNode(File, Child(name), _el.GetProperty(name));
        if (n._el.ValueKind != JsonValueKind.Object) Fail(n.Path, "must be an object");
        return n;
    }

    public JsonNode? Opt(string name) => Has(name) ? Get(name) : null;

    private JsonElement Value(string name, out string path)
    {
        path = Child(name);
        if (!Has(name)) Fail(path, "is missing");
        return _el.GetProperty(name);
    }

    public float Float(string name, float min, float max)
    {
        var v = Value(name, out var path);
        return CheckFloat(v, path, min, max);
    }

    public float Float(string name, float min, float max, float fallback) => Has(name) ? Float(name, min, max) : fallback;

    private float CheckFloat(JsonElement v, string path, float min, float max)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
            Fail(path, "must be a number");
        float f = (float)v.GetDouble();
        if (f < min || f > max) Fail(path, $"must be between {N(min)} and {N(max)} (is {N(f)})");
        return f;
    }

    public int Int(string name, int min, int max)
    {
        var v = Value(name, out var path);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) { Fail(path, "must be a whole number"); return 0; }
        if (i < min || i > max) Fail(path, $"must be between {min} and {max} (is {i})");
        return i;
    }

    public int Int(string name, int min, int max, int fallback) => Has(name) ? Int(name, min, max) : fallback;

    public bool Bool(string name, bool fallback)
    {
        if (!Has(name)) return fallback;
        var v = Value(name, out var path);
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) Fail(path, "must be true or false");
        return v.GetBoolean();
    }

    public string Str(string name)
    {
        var v = Value(name, out var path);
        return CheckString(v, path);
    }

    public string Str(string name, string fallback) => Has(name) ? Str(name) : fallback;

    private string CheckString(JsonElement v, string path)
    {
        if (v.ValueKind != JsonValueKind.String) Fail(path, "must be text");
        var s = v.GetString() ?? "";
        if (s.Length > MaxString) Fail(path, $"is longer than {MaxString} characters");
        return s;
    }

    /// <summary>One of a fixed set of words.</summary>
    public string EnumOr(string name, string fallback, params string[] allowed)
    {
        if (!Has(name)) return fallback;
        return Enum(name, allowed);
    }

    public string Enum(string name, params string[] allowed)
    {
        var s = Str(name);
        if (Array.IndexOf(allowed, s) < 0) Fail(Child(name), $"must be one of {string.Join(", ", allowed.Select(a => "\"" + a + "\""))} (is \"{s}\")");
        return s;
    }

    public Vector3 Vec3(string name, float limit = 100000f)
    {
        var f = Floats(name, 3, 3, -limit, limit);
        return new Vector3(f[0], f[1], f[2]);
    }

    public Vector3 Vec3(string name, Vector3 fallback, float limit = 100000f) => Has(name) ? Vec3(name, limit) : fallback;

    public Vector2 Vec2(string name, float limit = 100000f)
    {
        var f = Floats(name, 2, 2, -limit, limit);
        return new Vector2(f[0], f[1]);
    }

    /// <summary>[r, g, b] or [r, g, b, a] in 0..1, or "#rrggbb".</summary>
    public Color Colour(string name)
    {
        var v = Value(name, out var path);
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = CheckString(v, path);
            if (s.Length == 7 && s[0] == '#' && int.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int rgb))
                return new Color(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);
            Fail(path, "must be \"#rrggbb\" or [r, g, b]");
        }
        var f = Floats(name, 3, 4, 0f, 1f);
        return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    public Color Colour(string name, Color fallback) => Has(name) ? Colour(name) : fallback;

    public float[] Floats(string name, int minCount, int maxCount, float min, float max)
    {
        var v = Value(name, out var path);
        if (v.ValueKind != JsonValueKind.Array) Fail(path, "must be a list of numbers");
        int n = v.GetArrayLength();
        if (n < minCount || n > maxCount)
            Fail(path, minCount == maxCount ? $"must hold {minCount} numbers (holds {n})" : $"must hold {minCount} to {maxCount} numbers (holds {n})");
        var r = new float[n];
        int i = 0;
        foreach (var e in v.EnumerateArray()) { r[i] = CheckFloat(e, $"{path}[{i}]", min, max); i++; }
        return r;
    }

    public int[] Ints(string name, int minCount, int maxCount, int min, int max)
    {
        var v = Value(name, out var path);
        if (v.ValueKind != JsonValueKind.Array) Fail(path, "must be a list of whole numbers");
        int n = v.GetArrayLength();
        if (n < minCount || n > maxCount) Fail(path, $"must hold {minCount} to {maxCount} numbers (holds {n})");
        var r = new int[n];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int x)) Fail($"{path}[{i}]", "must be a whole number");
            x = e.GetInt32();
            if (x < min || x > max) Fail($"{path}[{i}]", $"must be between {min} and {max} (is {x})");
            r[i++] = x;
        }
        return r;
    }

    public string[] Strings(string name, int minCount, int maxCount)
    {
        var v = Value(name, out var path);
        if (v.ValueKind != JsonValueKind.Array) Fail(path, "must be a list of texts");
        int n = v.GetArrayLength();
        if (n < minCount || n > maxCount) Fail(path, $"must hold {minCount} to {maxCount} texts (holds {n})");
        var r = new string[n];
        int i = 0;
        foreach (var e in v.EnumerateArray()) { r[i] = CheckString(e, $"{path}[{i}]"); i++; }
        return r;
    }

    public string[] Strings(string name) => Has(name) ? Strings(name, 0, MaxItems) : Array.Empty<string>();

    /// <summary>A list of objects, each read by <paramref name="item"/>.</summary>
    public List<T> List<T>(string name, Func<JsonNode, T> item, int minCount = 0, int maxCount = MaxItems)
    {
        var result = new List<T>();
        if (!Has(name))
        {
            if (minCount > 0) Fail(Child(name), "is missing");
            return result;
        }
        var v = Value(name, out var path);
        if (v.ValueKind != JsonValueKind.Array) Fail(path, "must be a list");
        int n = v.GetArrayLength();
        if (n < minCount || n > maxCount) Fail(path, $"must hold {minCount} to {maxCount} entries (holds {n})");
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            var node = new JsonNode(File, $"{path}[{i}]", e);
            if (e.ValueKind != JsonValueKind.Object) Fail(node.Path, "must be an object");
            result.Add(item(node));
            i++;
        }
        return result;
    }

    /// <summary>The path of a field of this object, for errors found after reading.</summary>
    public string FieldPath(string name) => Child(name);

    private static string N(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
}
