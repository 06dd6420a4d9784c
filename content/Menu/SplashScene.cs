/*
 * Registers a scene builder with the engine and paints its backdrop in code, so no image file is
 * loaded. When the builder runs, Build sets the renderer's fog and sky, then hands a freshly
 * painted Picture and the texts to a ShowParcerias component. Picture works back to front on one
 * pixel buffer, with row 0 at the top, so each later shape covers what lies under it.
 */
using System.Numerics;
using LinhaViva.Game.Menu;
using LinhaViva.Platform;
using LinhaViva.Platform.UI;
using Img = LinhaViva.Platform.Services.Image;

namespace LinhaViva.Content.Menu;

/// <summary>The scene shown at start ("Splash"): the game's picture, then the menu.</summary>
public static class SplashScene
{
    public const string Name = "Splash";

    public static void Register(Engine engine) => engine.Scenes.Register(Name, (e, s) => Build(e));

    public static ShowParcerias Build(Engine engine)
    {
        engine.Render.Fog = false;
        engine.Render.SkyColor = new Color(0.05f, 0.06f, 0.1f);
        var go = engine.CreateObject("ShowParcerias");
        return (ShowParcerias)go.AddComponent(new ShowParcerias
        {
            picture = new ImageTexture(Picture(640, 360)),
            title = GameInfo.Title.ToUpperInvariant(),
            subtitle = "SIMULADOR DE ÔNIBUS URBANO",
        });
    }

    /// <summary>Dusk over a town: the sky, the skyline with lit windows, the street and a bus at its stop.</summary>
    public static Img Picture(int w, int h)
    {
        var img = new Img(w, h);
        var sun = new Vector2(w * 0.72f, h * 0.62f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float t = y / (float)h;
                // Falls from 1 at the sun to 0 at 0.55 of the width, which is 352 pixels when w is
                // 640; Max keeps it from going negative further out.
                float glow = MathF.Max(0f, 1f - Vector2.Distance(new Vector2(x, y), sun) / (w * 0.55f));
                var c = new Color(0.08f + 0.75f * t * t + 0.3f * glow * glow, 0.1f + 0.35f * t + 0.2f * glow * glow, 0.28f - 0.05f * t + 0.05f * glow);
                Put(img, x, y, c);
            }
        // The fixed seed repeats the same town on each run; adding, removing or reordering a draw
        // changes every building after it.
        var rng = new Random(7);
        int ground = (int)(h * 0.78f);
        for (int x = 0; x < w;)
        {
            // Next excludes its upper bound, so widths are 18 to 45 and heights 40 to 169. The
            // width is never zero, which is what lets the loop end.
            int bw = rng.Next(18, 46), bh = rng.Next(40, 170);
            var face = new Color(0.07f + rng.Next(0, 6) / 100f, 0.08f + rng.Next(0, 5) / 100f, 0.13f + rng.Next(0, 6) / 100f);
            Raster.Fill(img, x, ground - bh, x + bw - 2, ground, face);
            for (int wy = ground - bh + 6; wy < ground - 8; wy += 9)
                for (int wx = x + 4; wx < x + bw - 7; wx += 7)
                    if (rng.NextDouble() < 0.45)
                    {
                        float k = (float)rng.NextDouble();
                        Raster.Fill(img, wx, wy, wx + 3, wy + 4, new Color(0.95f, 0.7f + 0.25f * k, 0.3f + 0.4f * k));
                    }
            x += bw;
        }
        Raster.Fill(img, 0, ground, w, h, new Color(0.16f, 0.16f, 0.18f));
        Raster.Fill(img, 0, ground, w, ground + 5, new Color(0.5f, 0.5f, 0.52f));
        for (int x = 10; x < w; x += 60) Raster.Fill(img, x, ground + 34, x + 30, ground + 37, new Color(0.95f, 0.85f, 0.4f));
        // The bus: body, windows, wheels and its destination sign.
        int bx = (int)(w * 0.16f), by = ground - 44, bl = 170;
        Raster.Fill(img, bx, by, bx + bl, by + 40, new Color(0.96f, 0.55f, 0.1f));
        Raster.Fill(img, bx, by + 30, bx + bl, by + 34, new Color(0.9f, 0.9f, 0.92f));
        // Windows are 18 wide at a pitch of 23, so the seventh ends at bx + 164, inside the 170
        // body.
        for (int i = 0; i < 7; i++) Raster.Fill(img, bx + 8 + i * 23, by + 6, bx + 26 + i * 23, by + 22, new Color(0.62f, 0.8f, 0.9f));
        Raster.Fill(img, bx + bl - 30, by + 1, bx + bl - 2, by + 5, new Color(1f, 0.85f, 0.2f));
        Raster.Disc(img, new Vector2(bx + 30, by + 42), 9f, new Color(0.06f, 0.06f, 0.07f));
        Raster.Disc(img, new Vector2(bx + bl - 34, by + 42), 9f, new Color(0.06f, 0.06f, 0.07f));
        return img;
    }

    private static void Put(Img img, int x, int y, Color c)
    {
        // Four bytes per pixel, row by row. Nothing checks x and y, so callers must stay inside
        // the image.
        int i = (y * img.Width + x) * 4;
        // Clamping comes before the byte cast, which would otherwise wrap a value above 255 round
        // to a dark one.
        img.Rgba[i] = (byte)Math.Clamp((int)(c.R * 255f), 0, 255);
        img.Rgba[i + 1] = (byte)Math.Clamp((int)(c.G * 255f), 0, 255);
        img.Rgba[i + 2] = (byte)Math.Clamp((int)(c.B * 255f), 0, 255);
        img.Rgba[i + 3] = 255;
    }
}
