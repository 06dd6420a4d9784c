using System.Collections.Concurrent;
using System.Numerics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;
using PixelImage = LinhaViva.Platform.Services.Image;

namespace LinhaViva.Content.Buses;

/// <summary>
/// Pictures drawn for the livery layout: the painting template of a bus model (its factory paint
/// where the paint goes, windows and trim where they are, every region named) and the liveries
/// that come with the game, drawn for each model when first asked for.
/// </summary>
public static class LiveryArt
{
    /// <summary>The liveries every bus model comes with, by name.</summary>
    public static readonly string[] PackNames = { "Faixa Azul", "Ondas Verdes", "Grafite e Laranja" };
    public const string PackFolderPrefix = "MoreSkins/Skins";

    private static readonly ConcurrentDictionary<string, PixelImage> Packs = new(StringComparer.Ordinal);

    // ------------------------------------------------------------------ template

    /// <summary>The painting template of a model, 2048x1024.</summary>
    public static PixelImage Template(BusModel model)
    {
        var img = TexturePainter.Solid(LiveryLayout.Width, LiveryLayout.Height, new Color(0.9f, 0.9f, 0.9f));
        foreach (var r in Regions) Shade(img, r, new Color(0.97f, 0.97f, 0.97f));
        // The factory paint and the trim, drawn where each part of the body lands.
        var offsets = LiveryLayout.SectionOffsets(model);
        for (int i = 0; i < model.Sections.Count; i++)
        {
            var geo = new BusGeometry(model, i);
            var at = Matrix4x4.CreateTranslation(0, 0, offsets[i]);
            Raster(img, model, geo.Shell(), at);
            float hw = model.Width / 2 - 0.03f;
            foreach (var d in model.Sections[i].Doors)
            {
                float leaf = d.Width / 2, height = model.WindowTop - BusGeometry.SkirtBottom - 0.08f;
                var door = new Vector3(d.Side * hw, 0, d.Z + offsets[i]);
                Raster(img, model, geo.DoorLeaf(leaf, -1f, height), Matrix4x4.CreateTranslation(door + new Vector3(0, 0, leaf)));
                Raster(img, model, geo.DoorLeaf(leaf, 1f, height), Matrix4x4.CreateTranslation(door - new Vector3(0, 0, leaf)));
            }
        }
        TexturePainter.Fill(img, LiveryLayout.Reserved.X, LiveryLayout.Reserved.Y, LiveryLayout.Reserved.W, LiveryLayout.Reserved.H, Color.White);
        var ink = new Color(0.85f, 0.1f, 0.1f);
        foreach (var r in Regions) Frame(img, r, ink);
        Label(img, "LADO ESQUERDO - FRENTE NA ESQUERDA", LiveryLayout.Left, ink, top: true);
        Label(img, "LADO DIREITO - FRENTE NA DIREITA", LiveryLayout.Right, ink, top: true);
        Label(img, "FRENTE", LiveryLayout.Front, ink, top: false);
        Label(img, "TRASEIRA", LiveryLayout.Back, ink, top: false);
        Label(img, "TETO - FRENTE NA ESQUERDA, LADO DIREITO EM CIMA", LiveryLayout.Roof, ink, top: false);
        Label(img, "BRANCO", LiveryLayout.Reserved, ink, top: false);
        Label(img, model.Name, new LiveryLayout.Region("", 1400, 0, 640, 60), ink, top: true);
        return img;
    }

    private static readonly LiveryLayout.Region[] Regions =
        { LiveryLayout.Left, LiveryLayout.Right, LiveryLayout.Front, LiveryLayout.Back, LiveryLayout.Roof, LiveryLayout.Reserved };

    /// <summary>Fills each visible triangle of a body mesh with its colour at its place on the picture.</summary>
    private static void Raster(PixelImage img, BusModel model, Mesh mesh, Matrix4x4 toBus)
    {
        var uvs = LiveryLayout.MappedUvs(model, mesh, toBus, reserveTrim: false);
        var idx = mesh.IndexSpan;
        var nrm = mesh.NormalSpan;
        var col = mesh.ColorSpan;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            // Undersides are never seen.
            if (Vector3.TransformNormal(nrm[a], toBus).Y < -0.7f) continue;
            Triangle(img, LiveryLayout.Pixel(uvs[a], img.Width, img.Height), LiveryLayout.Pixel(uvs[b], img.Width, img.Height),
                LiveryLayout.Pixel(uvs[c], img.Width, img.Height), col[a]);
        }
    }

    private static void Triangle(PixelImage img, Vector2 a, Vector2 b, Vector2 c, Color colour)
    {
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-4f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(img.Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(img.Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        byte r = ToByte(colour.R), g = ToByte(colour.G), bl = ToByte(colour.B);
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            float w0 = Edge(b, c, p), w1 = Edge(c, a, p), w2 = Edge(a, b, p);
            bool inside = area > 0 ? w0 >= 0 && w1 >= 0 && w2 >= 0 : w0 <= 0 && w1 <= 0 && w2 <= 0;
            if (!inside) continue;
            int i = (y * img.Width + x) * 4;
            img.Rgba[i] = r; img.Rgba[i + 1] = g; img.Rgba[i + 2] = bl; img.Rgba[i + 3] = 255;
        }
    }

    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void Shade(PixelImage img, LiveryLayout.Region r, Color c) => TexturePainter.Fill(img, r.X, r.Y, r.W, r.H, c);

    private static void Frame(PixelImage img, LiveryLayout.Region r, Color c)
    {
        TexturePainter.Fill(img, r.X, r.Y, r.W, 3, c);
        TexturePainter.Fill(img, r.X, r.Y + r.H - 3, r.W, 3, c);
        TexturePainter.Fill(img, r.X, r.Y, 3, r.H, c);
        TexturePainter.Fill(img, r.X + r.W - 3, r.Y, 3, r.H, c);
    }

    /// <summary>Dot-matrix text in a corner of a region (top-left, or bottom-left), drawn over what is there.</summary>
    private static void Label(PixelImage img, string text, LiveryLayout.Region r, Color ink, bool top)
    {
        var words = SignFont.Paint(new[] { text }, ink, Color.Clear, dot: r.W < 200 ? 2 : 4, margin: 1);
        int x0 = r.X + 8, y0 = top ? r.Y + 8 : r.Y + r.H - words.Height - 8;
        for (int y = 0; y < words.Height; y++)
        for (int x = 0; x < words.Width; x++)
        {
            int sx = x0 + x, sy = y0 + y;
            if (sx >= img.Width || sy >= img.Height || sx < 0 || sy < 0) continue;
            int s = (y * words.Width + x) * 4;
            if (words.Rgba[s + 3] < 128) continue;
            int d = (sy * img.Width + sx) * 4;
            img.Rgba[d] = words.Rgba[s]; img.Rgba[d + 1] = words.Rgba[s + 1]; img.Rgba[d + 2] = words.Rgba[s + 2]; img.Rgba[d + 3] = 255;
        }
    }

    // ------------------------------------------------------------------ packaged liveries

    /// <summary>The packaged liveries of a bus, as "MoreSkins/Skins" + bus + "/name.png".</summary>
    public static IReadOnlyList<string> PackList(string bus) =>
        PackNames.Select(n => PackFolderPrefix + bus + "/" + n + ".png").ToList();

    /// <summary>The picture of a packaged livery of a bus of the fleet, drawn at 1024x512 (kept once drawn); null for any other path.</summary>
    public static PixelImage? Pack(string path, IReadOnlyList<string> fleet)
    {
        if (!path.StartsWith(PackFolderPrefix, StringComparison.Ordinal)) return null;
        int slash = path.IndexOf('/', PackFolderPrefix.Length);
        if (slash < 0) return null;
        string bus = path[PackFolderPrefix.Length..slash], file = path[(slash + 1)..];
        int design = Array.FindIndex(PackNames, n => n + ".png" == file);
        if (design < 0 || !Game.Skins.SkinFiles.IsFleetBus(bus, fleet)) return null;
        return Packs.GetOrAdd(path, _ => Draw(design));
    }

    /// <summary>
    /// One of the packaged designs. Each is a function of where a pixel is on the bus: which
    /// region, how far from the front (0 at the front, 1 at the back) and how high (0 at the
    /// roof line, 1 at the bumpers), so it fits every model.
    /// </summary>
    public static PixelImage Draw(int design)
    {
        const int w = LiveryLayout.Width / 2, h = LiveryLayout.Height / 2;
        var img = new PixelImage(w, h);
        foreach (var r in Regions)
        {
            int rx = r.X / 2, ry = r.Y / 2, rw = r.W / 2, rh = r.H / 2;
            for (int y = 0; y < rh; y++)
            for (int x = 0; x < rw; x++)
            {
                float s = (x + 0.5f) / rw, t = (y + 0.5f) / rh;
                var c = r.Name switch
                {
                    "RESERVADO" => Color.White,
                    "LADO ESQUERDO" => Side(design, s, t),
                    "LADO DIREITO" => Side(design, 1f - s, t),
                    "FRENTE" or "TRASEIRA" => Face(design, s, t, r.Name == "FRENTE"),
                    _ => RoofColour(design, s, t),
                };
                img.SetPixel(rx + x, ry + y, c);
            }
        }
        return img;
    }

    private static Color Side(int design, float along, float down) => design switch
    {
        // White with a deep blue sweep rising from the front wheels to the back, navy skirt.
        0 => down > 0.86f ? new Color(0.07f, 0.14f, 0.35f)
            : down > 0.5f + 0.25f * along && down < 0.66f + 0.25f * along ? new Color(0.08f, 0.35f, 0.78f)
            : down > 0.69f + 0.25f * along && down < 0.73f + 0.25f * along ? new Color(0.95f, 0.75f, 0.1f)
            : new Color(0.96f, 0.97f, 0.98f),
        // Two greens split by a wave, a yellow line on the wave.
        1 => Wave(along, down) is var d && MathF.Abs(d) < 0.025f ? new Color(0.98f, 0.85f, 0.15f)
            : d > 0 ? new Color(0.1f, 0.45f, 0.22f) : new Color(0.62f, 0.84f, 0.45f),
        // Graphite with orange bands, and the number block of the stripes.
        _ => down > 0.6f && down < 0.64f || down > 0.68f && down < 0.7f ? new Color(1f, 0.5f, 0.08f)
            : down > 0.86f ? new Color(0.08f, 0.08f, 0.09f)
            : new Color(0.2f, 0.21f, 0.23f),
    };

    private static float Wave(float along, float down) => down - (0.6f + 0.08f * MathF.Sin(along * MathF.Tau * 2.5f));

    private static Color Face(int design, float across, float down, bool front)
    {
        float edge = MathF.Abs(across - 0.5f);
        return design switch
        {
            0 => down > 0.82f ? new Color(0.07f, 0.14f, 0.35f) : down > 0.62f && down < 0.72f && edge < 0.45f ? new Color(0.08f, 0.35f, 0.78f) : new Color(0.96f, 0.97f, 0.98f),
            1 => down > 0.6f + 0.1f * edge * (front ? 1 : -1) ? new Color(0.1f, 0.45f, 0.22f) : new Color(0.62f, 0.84f, 0.45f),
            _ => down > 0.6f && down < 0.66f ? new Color(1f, 0.5f, 0.08f) : new Color(0.2f, 0.21f, 0.23f),
        };
    }

    private static Color RoofColour(int design, float along, float across) => design switch
    {
        0 => new Color(0.93f, 0.94f, 0.95f),
        1 => MathF.Abs(across - 0.5f) < 0.04f ? new Color(0.98f, 0.85f, 0.15f) : new Color(0.85f, 0.9f, 0.82f),
        _ => new Color(0.26f, 0.27f, 0.29f),
    };
}
