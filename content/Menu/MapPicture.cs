using System.Numerics;
using LinhaViva.Content.Format;
using LinhaViva.Game.Menu;
using LinhaViva.Content.Maps;
using LinhaViva.Platform;
using LinhaViva.Platform.UI;
using Img = LinhaViva.Platform.Services.Image;

namespace LinhaViva.Content.Menu;

/// <summary>
/// A map's picture for the map choice, drawn from the map's own model seen from above: the
/// ground, the blocks by kind, the streets by width, the garage and the lines of the chosen
/// category in their colours.
/// </summary>
public static class MapPicture
{
    public const int Width = 640, Height = 400;
    private static readonly Color[] LineColours =
    {
        new(0.98f, 0.55f, 0.1f), new(0.55f, 0.2f, 0.85f), new(0.9f, 0.12f, 0.16f), new(0.2f, 0.45f, 0.95f),
    };

    // The game's own maps do not change while it runs: each picture is drawn once (reading and
    // drawing the city takes some 30 ms, once on the frame an advertisement opened).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, int), Lazy<IUiTexture?>> Drawn = new();

    public static IUiTexture? For(string mapName, int category, IContentSource? source = null)
    {
        if (source != null) return Make(mapName, category, source);
        return Drawn.GetOrAdd((mapName, category), k => new Lazy<IUiTexture?>(() => Make(k.Item1, k.Item2, ContentScenes.Source))).Value;
    }

    private static IUiTexture? Make(string mapName, int category, IContentSource source)
    {
        try { return new ImageTexture(Draw(MapFormat.Load(source, ContentScenes.MapFile(mapName)), category)); }
        catch (ContentLoadException) { return null; }
    }

    public static Img Draw(MapModel m, int category)
    {
        var img = new Img(Width, Height);
        var g = m.Ground;
        var size = g.Max - g.Min;
        float scale = MathF.Min((Width - 24) / MathF.Max(size.X, 1f), (Height - 24) / MathF.Max(size.Y, 1f));
        var offset = new Vector2((Width - size.X * scale) / 2f, (Height - size.Y * scale) / 2f);
        // North (+Z) up.
        Vector2 P(Vector2 w) => new(offset.X + (w.X - g.Min.X) * scale, Height - offset.Y - (w.Y - g.Min.Y) * scale);

        Raster.Fill(img, 0, 0, Width, Height, new Color(0.1f, 0.12f, 0.16f));
        Raster.Rect(img, P(g.Min), P(g.Max), new Color(0.33f, 0.5f, 0.3f));
        // The countryside of a road map: fields by kind, then its rivers.
        foreach (var f in m.Fields)
            Raster.Rect(img, P(f.Min), P(f.Max), f.Kind switch
            {
                "lavoura" => new Color(0.55f, 0.6f, 0.3f),
                "mata" => new Color(0.18f, 0.36f, 0.2f),
                _ => new Color(0.45f, 0.62f, 0.36f),
            });
        foreach (var river in m.Rivers)
            for (int i = 0; i + 1 < river.Points.Count; i++)
                Raster.Line(img, P(river.Points[i]), P(river.Points[i + 1]), MathF.Max(2f, river.Width * scale), new Color(0.25f, 0.45f, 0.7f));
        foreach (var b in m.Blocks)
        {
            var c = b.Kind switch
            {
                "parque" or "praca" => new Color(0.28f, 0.6f, 0.3f),
                "comercial" or "centro" => new Color(0.72f, 0.66f, 0.6f),
                "industrial" => new Color(0.58f, 0.58f, 0.55f),
                _ => new Color(0.8f, 0.72f, 0.6f),
            };
            Raster.Rect(img, P(b.Min), P(b.Max), c);
        }
        if (m.Garage is { } gar) Raster.Rect(img, P(gar.Min), P(gar.Max), new Color(0.45f, 0.46f, 0.5f));
        foreach (var r in m.Roads)
        {
            var a = m.Node(r.From); var b = m.Node(r.To);
            if (a == null || b == null) continue;
            Raster.Line(img, P(a.At), P(b.At), MathF.Max(1.5f, r.Width * scale), new Color(0.2f, 0.21f, 0.23f));
        }
        var colour = LineColours[Math.Clamp(category, 0, 3)];
        string tag = Game.Menu.MenuController.LineTags[Math.Clamp(category, 0, 3)];
        foreach (var line in m.Lines.Where(l => l.Category == tag))
            for (int i = 0; i + 1 < line.Route.Count; i++)
            {
                var a = m.Node(line.Route[i]); var b = m.Node(line.Route[i + 1]);
                if (a != null && b != null) Raster.Line(img, P(a.At), P(b.At), 3.5f, colour);
            }
        return img;
    }

}
