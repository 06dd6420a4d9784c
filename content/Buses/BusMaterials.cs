using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Content.Buses;

/// <summary>The materials of one bus. Each bus gets its own, so a livery, a lamp or the dirt of one bus never changes another.</summary>
internal sealed class BusMaterials
{
    private readonly BusModel _m;
    private readonly Dictionary<string, Material> _lamps = new();
    private Mesh? _wheel, _twin;

    public BusMaterials(BusModel model)
    {
        _m = model;
        // Vertex colours carry the livery, so one body material draws the whole paint job.
        Body = new Material("Lataria");
        Glass = new Material("Vidro", new Color(0.16f, 0.22f, 0.27f, 0.55f)) { Transparent = true };
        Windscreen = new Material("VidroParabrisa", new Color(0.2f, 0.26f, 0.3f, 0.3f)) { Transparent = true };
        Interior = new Material("Interior");
        Dirt = new Material("Sujeira", new Color(0.36f, 0.27f, 0.16f, 0f)) { Transparent = true };
        Tyre = new Material("Pneu");
        Needle = new Material("Ponteiro", Shading.Unlit);
        Panel = new Material("botões");
        PanelLamps = new Material("LuzesPainel", new Color(0.2f, 0.22f, 0.2f));
        Screen = new Material("TelaGPS", new Color(0.15f, 0.45f, 0.7f), Shading.Unlit);
        DoorLamp = new Material("LuzPorta", new Color(1f, 0.3f, 0.2f), Shading.Unlit) { Emission = new Color(0.8f, 0.2f, 0.1f) };
        Mirror = new Material("Espelho", new Color(0.55f, 0.62f, 0.7f));
        var plate = SignFont.Paint(new[] { PlateText(model.Name) }, new Color(0.1f, 0.1f, 0.12f), new Color(0.93f, 0.93f, 0.9f), 2, 2);
        Plate = new Material("Placa", Shading.Unlit) { MainTexture = new Texture(plate, "Placa") { Filter = FilterMode.Point, Mipmaps = false } };
    }

    public Material Body { get; }
    public Material Glass { get; }
    public Material Windscreen { get; }
    public Material Interior { get; }
    public Material Dirt { get; }
    public Material Tyre { get; }
    public Material Needle { get; }
    public Material Panel { get; }
    public Material PanelLamps { get; }
    public Material Screen { get; }
    public Material DoorLamp { get; }
    public Material Mirror { get; }
    public Material Plate { get; }

    public Mesh Wheel(bool twin) => twin
        ? _twin ??= BusGeometry.Wheel(_m.Wheels, true, "Twin wheel")
        : _wheel ??= BusGeometry.Wheel(_m.Wheels, false, "Wheel");

    public Material Lamp(string kind, Color lens)
    {
        if (!_lamps.TryGetValue(kind, out var m))
            _lamps[kind] = m = new Material("Luz " + kind, lens);
        return m;
    }

    /// <summary>A sign showing <paramref name="text"/>: amber dots on black for the LED destination signs.</summary>
    public Material Sign(string text, bool twoLines) =>
        new("Letreiro", Shading.Unlit) { MainTexture = new Texture(SignFont.DestinationSign(text, twoLines), "Letreiro " + text) { Filter = FilterMode.Bilinear } };


    /// <summary>Number and destination on two lines when the text is "021 CENTRO" and the sign is tall enough.</summary>
    public static string[] SplitSign(string text, bool twoLines)
    {
        text = text.Trim();
        if (!twoLines) return new[] { text };
        int space = text.IndexOf(' ');
        if (space <= 0 || text.Length <= 14) return new[] { text };
        return new[] { text[..space], text[(space + 1)..] };
    }

    private static string PlateText(string name)
    {
        int h = 0;
        foreach (char c in name) h = h * 31 + c;
        h = Math.Abs(h);
        return $"A{(char)('A' + h % 26)}{(char)('A' + h / 26 % 26)}-{h % 9000 + 1000}";
    }
}
