using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;
using LinhaViva.Platform.Services;

namespace LinhaViva.Content.Maps;

/// <summary>The surfaces of a map, painted in code: asphalt with the lane markings of each road kind, dirt, pavement tiles, kerbs, grass, facades.</summary>
public sealed class MapMaterials
{
    private readonly Dictionary<string, Material> _roads = new(StringComparer.Ordinal);
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, MapMaterials> PerEngine = new();

    /// <summary>One set per engine, for maps built in pieces that load and unload while driving.</summary>
    public static MapMaterials For(Engine engine)
    {
        lock (PerEngine) return PerEngine.GetValue(engine, _ => new MapMaterials());
    }

    public MapMaterials()
    {
        Junction = new Material("Cruzamento") { MainTexture = Tex(Asphalt(64, 64, 11), "Asfalto") };
        Pavement = new Material("Calcada") { MainTexture = Tex(Tiles(), "Calcada") };
        Kerb = new Material("Meiofio", new Color(0.8f, 0.79f, 0.76f));
        Grass = new Material("Grama") { MainTexture = Tex(Grassy(), "Grama") };
        Dirt = new Material("Terra") { MainTexture = Tex(DirtImage(), "Terra") };
        Paint = new Material("Pintura", new Color(0.95f, 0.95f, 0.92f));
        Painted = new Material("Pintado");
        Metal = new Material("Metal", new Color(0.36f, 0.38f, 0.4f));
        LampGlass = new Material("Luminaria", new Color(0.86f, 0.85f, 0.8f));
        Trunk = new Material("Tronco", new Color(0.36f, 0.26f, 0.18f));
        Leaves = new Material("Folhas", new Color(0.26f, 0.48f, 0.2f));
        Tree = new Material("Arvore");
        Concrete = new Material("Concreto") { MainTexture = Tex(ConcreteImage(), "Concreto") };
        Roof = new Material("Telhado", new Color(0.42f, 0.4f, 0.38f));
        Glass = new Material("VidroTubo", new Color(0.55f, 0.7f, 0.75f, 0.35f)) { Transparent = true, DoubleSided = true };
        SignalRed = new Material("SinalVermelho", new Color(0.9f, 0.08f, 0.05f), Shading.Unlit);
        SignalAmber = new Material("SinalAmarelo", new Color(0.35f, 0.25f, 0.05f), Shading.Unlit);
        SignalGreen = new Material("SinalVerde", new Color(0.05f, 0.3f, 0.1f), Shading.Unlit);
        var facade = Tex(FacadeImage(), "Fachada");
        var shop = Tex(ShopFront(), "Loja");
        Color[] tints =
        {
            new(0.93f, 0.86f, 0.72f), new(0.82f, 0.55f, 0.42f), new(0.92f, 0.92f, 0.9f), new(0.62f, 0.7f, 0.78f),
            new(0.86f, 0.74f, 0.5f), new(0.7f, 0.78f, 0.62f), new(0.78f, 0.62f, 0.68f), new(0.6f, 0.62f, 0.66f),
        };
        // One material per facade kind; the wall colour of each building is in its vertex colours,
        // so a whole street of differently painted houses is one draw.
        Tints = tints;
        Facade = new Material("Fachada") { MainTexture = facade };
        Shop = new Material("Loja") { MainTexture = shop };
        Facades = tints.Select((t, i) => new Material($"Fachada {i}", t) { MainTexture = facade }).ToArray();
        Warehouse = new Material("Galpao") { MainTexture = Tex(WarehouseImage(), "Galpao") };
        // What shines when it rains: asphalt most, paving and concrete less, mud a little.
        Junction.SetFloat(RenderSettings.WetProperty, 1f);
        Pavement.SetFloat(RenderSettings.WetProperty, 0.6f);
        Concrete.SetFloat(RenderSettings.WetProperty, 0.8f);
        Kerb.SetFloat(RenderSettings.WetProperty, 0.5f);
        Dirt.SetFloat(RenderSettings.WetProperty, 0.4f);
    }

    public Material Junction { get; }
    public Material Pavement { get; }
    public Material Kerb { get; }
    public Material Grass { get; }
    public Material Dirt { get; }
    public Material Paint { get; }
    /// <summary>Vertex colours only: props, signs, shelters, parts painted in many colours.</summary>
    public Material Painted { get; }
    public Material Metal { get; }
    public Material LampGlass { get; }
    public Material Trunk { get; }
    public Material Leaves { get; }
    /// <summary>Trunk and crown in one draw: vertex colours carry both.</summary>
    public Material Tree { get; }
    public Material Concrete { get; }
    public Material Roof { get; }
    public Material Glass { get; }
    public Material SignalRed { get; }
    public Material SignalAmber { get; }
    public Material SignalGreen { get; }
    public Color[] Tints { get; }
    public Material Facade { get; }
    public Material Shop { get; }
    public Material[] Facades { get; }
    public Material Warehouse { get; }

    // Bilinear sampling of the mipmaps: the software rasteriser pays for trilinear per pixel, and
    // the fog hides the difference at the distances where it shows.
    private static Texture Tex(Image img, string name) => new(img, name) { Filter = FilterMode.Bilinear };

    private readonly Dictionary<Material, Texture> _realistic = new();
    private readonly List<(Material, Texture)> _surfaces = new();

    /// <summary>The asphalt surfaces (junctions and every road kind made so far) with their plain look.</summary>
    public IReadOnlyList<(Material Material, Texture Plain)> Surfaces()
    {
        if (_surfaces.Count == 0 && Junction.MainTexture is Texture j) _surfaces.Add((Junction, j));
        return _surfaces;
    }

    /// <summary>
    /// The realistic look of a surface: the plain picture with a relief lit from the sun's side and
    /// glints of the stones in the asphalt, painted once per surface (the renderer has no normal maps).
    /// </summary>
    public Texture Realistic(Material m, Texture plain)
    {
        if (_realistic.TryGetValue(m, out var t)) return t;
        var src = plain.Image;
        var img = new Image(src.Width, src.Height, (byte[])src.Rgba.Clone());
        int w = img.Width, h = img.Height;
        // Grain heights from a hash, so every repeat of the picture is the same and tiles seamlessly.
        float Height(int x, int y)
        {
            uint k = (uint)(((x % w + w) % w) * 73856093) ^ (uint)(((y % h + h) % h) * 19349663) ^ (uint)m.Id * 83492791u;
            k ^= k >> 13; k *= 0x5bd1e995; k ^= k >> 15;
            return (k & 1023) / 1023f;
        }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = img.GetPixel(x, y);
                // Lit from the upper left: the slope of the grain (stones two pixels across) darkens or lightens a pixel.
                int gx = x >> 1, gy = y >> 1;
                float slope = (Height(gx - 1, gy) - Height(gx + 1, gy) + Height(gx, gy - 1) - Height(gx, gy + 1)) * 0.16f;
                float shade = 0.88f + slope;
                // A few stones catch the light as on real asphalt.
                if (Height(gx * 3 + 7, gy * 5 + 3) > 0.975f) shade += 0.4f;
                img.SetPixel(x, y, new Color(Math.Clamp(c.R * shade, 0f, 1f), Math.Clamp(c.G * shade, 0f, 1f), Math.Clamp(c.B * (shade + 0.01f), 0f, 1f), c.A));
            }
        return _realistic[m] = Tex(img, plain.Name + " realista");
    }

    /// <summary>The carriageway look of a road: markings follow its lanes, median and surface.</summary>
    public Material Road(MapRoad r)
    {
        string key = $"{r.Surface}:{r.Lanes}:{r.Median:0.#}:{r.LaneWidth:0.##}";
        if (_roads.TryGetValue(key, out var m)) return m;
        var img = r.Surface switch
        {
            "terra" => DirtRoad(),
            "canaleta" => Corridor(r),
            _ => Markings(r),
        };
        var plain = Tex(img, "Pista " + key);
        m = new Material("Pista " + key) { MainTexture = plain };
        m.SetFloat(RenderSettings.WetProperty, r.Surface == "terra" ? 0.4f : 1f);
        _roads[key] = m;
        if (r.Surface != "terra") { Surfaces(); _surfaces.Add((m, plain)); }
        return m;
    }

    // ------------------------------------------------------------------ painting

    private static Image Asphalt(int w, int h, int seed)
    {
        var img = TexturePainter.Solid(w, h, new Color(0.3f, 0.3f, 0.31f));
        TexturePainter.AddNoise(img, 0.13f, seed);
        return img;
    }

    // u runs across the whole road (0 on its left going From → To), v along it, one repeat per 12 m.
    private static Image Markings(MapRoad r)
    {
        const int perLane = 48, h = 256;
        float width = r.Width;
        int w = Math.Max(64, (int)(r.Lanes * perLane + r.Median * perLane / r.LaneWidth));
        float px = w / width;   // pixels per metre
        var img = Asphalt(w, h, 3 + r.Lanes);
        var white = new Color(0.92f, 0.92f, 0.88f);
        var yellow = new Color(0.95f, 0.76f, 0.16f);
        int line = Math.Max(2, (int)(0.12f * px));
        TexturePainter.Fill(img, (int)(0.25f * px), 0, line, h, white);
        TexturePainter.Fill(img, w - (int)(0.25f * px) - line, 0, line, h, white);
        int half = r.Lanes / 2;
        float centre = width / 2;
        if (r.Median > 0)
        {
            // A raised median is built as geometry; paint its edge lines only.
            TexturePainter.Fill(img, (int)((centre - r.Median / 2 - 0.2f) * px), 0, line, h, yellow);
            TexturePainter.Fill(img, (int)((centre + r.Median / 2 + 0.2f) * px) - line, 0, line, h, yellow);
        }
        else if (r.Lanes >= 2)
        {
            TexturePainter.Fill(img, (int)((centre - 0.12f) * px) - line, 0, line, h, yellow);
            TexturePainter.Fill(img, (int)((centre + 0.12f) * px), 0, line, h, yellow);
        }
        // Dashed lane dividers within each direction: 3 m paint, 9 m gap.
        for (int k = 1; k < r.Lanes; k++)
        {
            if (k == half && r.Lanes >= 2) continue;
            float x = k * r.LaneWidth + (k > half ? r.Median : 0);
            TexturePainter.Fill(img, (int)(x * px) - line / 2, 0, line, h / 4, white);
        }
        return img;
    }

    private static Image Corridor(MapRoad r)
    {
        // The bus corridor: concrete lanes with a red edge band and "ÔNIBUS" dashes down the middle.
        int w = 128, h = 256;
        var img = TexturePainter.Solid(w, h, new Color(0.52f, 0.5f, 0.47f));
        TexturePainter.AddNoise(img, 0.08f, 17);
        var red = new Color(0.62f, 0.18f, 0.12f);
        TexturePainter.Fill(img, 0, 0, 8, h, red);
        TexturePainter.Fill(img, w - 8, 0, 8, h, red);
        for (int y = 0; y < h; y += 32) TexturePainter.Fill(img, w / 2 - 2, y, 4, 14, new Color(0.92f, 0.9f, 0.85f));
        // Concrete slab joints every 6 m.
        TexturePainter.Fill(img, 0, 0, w, 2, new Color(0.4f, 0.39f, 0.37f));
        TexturePainter.Fill(img, 0, h / 2, w, 2, new Color(0.4f, 0.39f, 0.37f));
        return img;
    }

    private static Image DirtRoad()
    {
        var img = TexturePainter.Solid(64, 128, new Color(0.55f, 0.42f, 0.28f));
        TexturePainter.AddNoise(img, 0.22f, 29);
        // Wheel ruts.
        foreach (int x in new[] { 14, 22, 42, 50 }) TexturePainter.Fill(img, x, 0, 3, 128, new Color(0.46f, 0.35f, 0.23f));
        return img;
    }

    private static Image DirtImage()
    {
        var img = TexturePainter.Solid(64, 64, new Color(0.56f, 0.43f, 0.29f));
        TexturePainter.AddNoise(img, 0.25f, 31);
        return img;
    }

    private static Image Tiles()
    {
        // Portuguese-style pavement: light stones with darker joints.
        var img = TexturePainter.Solid(64, 64, new Color(0.76f, 0.74f, 0.7f));
        TexturePainter.AddNoise(img, 0.07f, 5);
        var joint = new Color(0.55f, 0.54f, 0.51f);
        for (int i = 0; i < 64; i += 16) { TexturePainter.Fill(img, 0, i, 64, 1, joint); TexturePainter.Fill(img, i, 0, 1, 64, joint); }
        return img;
    }

    private static Image Grassy()
    {
        var img = TexturePainter.Solid(64, 64, new Color(0.36f, 0.48f, 0.25f));
        TexturePainter.AddNoise(img, 0.18f, 7);
        return img;
    }

    private static Image ConcreteImage()
    {
        var img = TexturePainter.Solid(64, 64, new Color(0.68f, 0.67f, 0.64f));
        TexturePainter.AddNoise(img, 0.08f, 13);
        TexturePainter.Fill(img, 0, 0, 64, 1, new Color(0.55f, 0.54f, 0.52f));
        TexturePainter.Fill(img, 0, 0, 1, 64, new Color(0.55f, 0.54f, 0.52f));
        return img;
    }

    // One window bay of 3.2 m.
    private static Image FacadeImage()
    {
        var img = TexturePainter.Solid(64, 64, new Color(0.95f, 0.95f, 0.95f));
        TexturePainter.AddNoise(img, 0.04f, 9);
        TexturePainter.Fill(img, 14, 12, 36, 34, new Color(0.72f, 0.72f, 0.74f));
        TexturePainter.Fill(img, 16, 14, 32, 30, new Color(0.25f, 0.34f, 0.46f));
        TexturePainter.Fill(img, 16, 14, 32, 8, new Color(0.38f, 0.48f, 0.6f));
        TexturePainter.Fill(img, 31, 14, 2, 30, new Color(0.72f, 0.72f, 0.74f));
        TexturePainter.Fill(img, 12, 46, 40, 3, new Color(0.8f, 0.8f, 0.8f));
        return img;
    }

    private static Image ShopFront()
    {
        var img = TexturePainter.Solid(64, 64, new Color(0.95f, 0.95f, 0.95f));
        TexturePainter.AddNoise(img, 0.04f, 19);
        TexturePainter.Fill(img, 4, 20, 56, 44, new Color(0.2f, 0.26f, 0.32f));
        TexturePainter.Fill(img, 4, 20, 56, 6, new Color(0.35f, 0.42f, 0.5f));
        TexturePainter.Fill(img, 30, 20, 3, 44, new Color(0.6f, 0.6f, 0.62f));
        TexturePainter.Fill(img, 0, 6, 64, 10, new Color(0.85f, 0.3f, 0.2f));
        return img;
    }

    private static Image WarehouseImage()
    {
        var img = TexturePainter.Solid(64, 64, new Color(0.72f, 0.72f, 0.7f));
        for (int x = 0; x < 64; x += 8) TexturePainter.Fill(img, x, 0, 2, 64, new Color(0.6f, 0.6f, 0.58f));
        TexturePainter.Fill(img, 0, 0, 64, 10, new Color(0.55f, 0.65f, 0.72f));
        TexturePainter.AddNoise(img, 0.05f, 23);
        return img;
    }
}
