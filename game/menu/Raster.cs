/*
 * Paints solid shapes straight into an image's RGBA bytes. Rect reduces to Fill and Line to a row
 * of Disc calls, so Fill and Disc do the pixel writes, each clipping to the image first. Pixels
 * are overwritten, alpha included, with no blending, so later calls cover earlier ones.
 */
using System.Numerics;
using LinhaViva.Platform;
using Img = LinhaViva.Platform.Services.Image;

namespace LinhaViva.Game.Menu;

/// <summary>Drawing into a picture in memory: filled boxes, discs and thick lines (for the menu's pictures and charts).</summary>
public static class Raster
{
    public static void Fill(Img img, int x0, int y0, int x1, int y1, Color c)
    {
        // x1 and y1 are exclusive. Corners given in reverse order leave the loops empty and draw
        // nothing; Rect sorts them first.
        x0 = Math.Clamp(x0, 0, img.Width); x1 = Math.Clamp(x1, 0, img.Width);
        y0 = Math.Clamp(y0, 0, img.Height); y1 = Math.Clamp(y1, 0, img.Height);
        byte r = B(c.R), g = B(c.G), b = B(c.B), a = B(c.A);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * img.Width + x) * 4;
                img.Rgba[i] = r; img.Rgba[i + 1] = g; img.Rgba[i + 2] = b; img.Rgba[i + 3] = a;
            }
    }

    /// <summary>The box between two corners given in any order.</summary>
    public static void Rect(Img img, Vector2 a, Vector2 b, Color c) =>
        Fill(img, (int)MathF.Min(a.X, b.X), (int)MathF.Min(a.Y, b.Y), (int)MathF.Ceiling(MathF.Max(a.X, b.X)), (int)MathF.Ceiling(MathF.Max(a.Y, b.Y)), c);

    /// <summary>A thick line with round ends, drawn as discs along it.</summary>
    public static void Line(Img img, Vector2 a, Vector2 b, float width, Color c)
    {
        // One NaN or infinite coordinate makes the sum non-finite, and the line is skipped.
        if (!float.IsFinite(a.X + a.Y + b.X + b.Y)) return;
        float len = Vector2.Distance(a, b);
        // Width 2.5 spaces discs 0.875 pixels apart, so a length of 7 takes 8 steps. The minimum
        // of 1 avoids dividing by zero when both ends coincide.
        int steps = Math.Clamp((int)(len / MathF.Max(0.5f, width * 0.35f)), 1, 10000);
        for (int s = 0; s <= steps; s++) Disc(img, Vector2.Lerp(a, b, s / (float)steps), width / 2f, c);
    }

    public static void Disc(Img img, Vector2 p, float rad, Color c)
    {
        int x0 = (int)MathF.Floor(p.X - rad), x1 = (int)MathF.Ceiling(p.X + rad);
        int y0 = (int)MathF.Floor(p.Y - rad), y1 = (int)MathF.Ceiling(p.Y + rad);
        byte r = B(c.R), g = B(c.G), b = B(c.B), a = B(c.A);
        for (int y = Math.Max(0, y0); y <= Math.Min(img.Height - 1, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(img.Width - 1, x1); x++)
            {
                // Distance is measured from the pixel's centre, hence the half.
                float dx = x + 0.5f - p.X, dy = y + 0.5f - p.Y;
                if (dx * dx + dy * dy > rad * rad + 0.25f) continue;
                int i = (y * img.Width + x) * 4;
                img.Rgba[i] = r; img.Rgba[i + 1] = g; img.Rgba[i + 2] = b; img.Rgba[i + 3] = a;
            }
    }

    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
