/*
 * Describes the traffic cars and buses and reads them from JSON. Load fetches the text from a
 * content source and passes it to Parse, which also works alone on text already in hand. Parse
 * turns each list entry into a record through Car or Bus, which give the allowed ranges and
 * fallbacks to the JsonNode helpers. A missing file or a malformed colour throws, so the caller
 * never gets a half-read result.
 */
using System.Globalization;
using LinhaViva.Content.Format;
using LinhaViva.Platform;

namespace LinhaViva.Content.Traffic;

/// <summary>One traffic car or van as its data describes it. Lengths in metres; speed in m/s.</summary>
public sealed record CarModel
{
    public required string Name { get; init; }
    /// <summary>"hatch", "sedan", "pickup", "van" or "truck": the body's side profile.</summary>
    public required string Shape { get; init; }
    /// <summary>
    /// These defaults serve records built in code. Car assigns every property itself, so a change
    /// here does not alter vehicles read from the file.
    /// </summary>
    public float Length { get; init; } = 4.4f;
    public float Width { get; init; } = 1.75f;
    public float Height { get; init; } = 1.45f;
    public float WheelRadius { get; init; } = 0.31f;
    public float Speed { get; init; } = 12f;
    public required IReadOnlyList<Color> Colours { get; init; }
    /// <summary>
    /// Null when the data has no such key, which Car tests with Has.
    /// </summary>
    public Color? Stripe { get; init; }
    public Color? Cargo { get; init; }
    public string RoofSign { get; init; } = "";
}

/// <summary>A traffic bus: a fleet model in its own livery.</summary>
public sealed record TrafficBusModel(string Model, Color Body, Color Skirt, Color Stripe, Color Roof, float Speed, string Sign);

public sealed record TrafficModels(IReadOnlyList<CarModel> Cars, IReadOnlyList<TrafficBusModel> Buses);

/// <summary>Reads and checks "Traffic/Veiculos.json".</summary>
public static class TrafficModelFormat
{
    public const string File = "Traffic/Veiculos.json";
    public static readonly string[] Shapes = { "hatch", "sedan", "pickup", "van", "truck" };

    public static TrafficModels Load(IContentSource source)
    {
        var text = source.ReadText(File) ?? throw new ContentLoadException(File, "", "the file is missing");
        return Parse(File, text);
    }

    public static TrafficModels Parse(string file, string text)
    {
        var root = JsonNode.Parse(file, text).Only("cars", "buses");
        // The bounds ask for at least one car, while the bus list may be empty.
        var cars = root.List("cars", Car, 1, 40);
        var buses = root.List("buses", Bus, 0, 10);
        return new TrafficModels(cars, buses);
    }

    private static CarModel Car(JsonNode n)
    {
        n.Only("name", "shape", "length", "width", "height", "wheelRadius", "speed", "colours", "stripe", "cargo", "roofSign");
        // The index goes into the field name so an error points at the entry, such as colours[2].
        // ToList runs the conversion now; a lazy sequence would throw only when the colours were
        // first read.
        var colours = n.Strings("colours", 1, 16).Select((s, i) => Hex(n, $"colours[{i}]", s)).ToList();
        return new CarModel
        {
            Name = n.Str("name"),
            Shape = n.Enum("shape", Shapes),
            Length = n.Float("length", 3f, 9f),
            Width = n.Float("width", 1.4f, 2.5f),
            Height = n.Float("height", 1.2f, 3.4f),
            WheelRadius = n.Float("wheelRadius", 0.25f, 0.6f),
            Speed = n.Float("speed", 4f, 20f, 12f),
            Colours = colours,
            Stripe = n.Has("stripe") ? n.Colour("stripe") : null,
            Cargo = n.Has("cargo") ? n.Colour("cargo") : null,
            RoofSign = n.Str("roofSign", ""),
        };
    }

    /// <summary>
    /// A livery needs only its body colour: the skirt falls back to the body's, the stripe to white
    /// and the roof to a light grey.
    /// </summary>
    private static TrafficBusModel Bus(JsonNode n)
    {
        n.Only("model", "livery", "speed", "sign");
        var lv = n.Get("livery").Only("body", "skirt", "stripe", "roof");
        return new TrafficBusModel(n.Str("model"), lv.Colour("body"), lv.Colour("skirt", lv.Colour("body")),
            lv.Colour("stripe", Color.White), lv.Colour("roof", new Color(0.85f, 0.86f, 0.87f)), n.Float("speed", 4f, 16f, 10f), n.Str("sign", ""));
    }

    /// <summary>
    /// The length test comes first, so six characters at most reach the parser and the number
    /// cannot overflow. "#ff8000" gives red 255, green 128 and blue 0, that is 1, about 0.502 and
    /// 0; the short form "#fff" is refused.
    /// </summary>
    private static Color Hex(JsonNode n, string field, string s)
    {
        if (s.Length == 7 && s[0] == '#' && int.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int rgb))
            return new Color(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);
        throw n.Error(field, "must be \"#rrggbb\"");
    }
}
