/*
 * Paints the instrument texture in memory, pixel by pixel, and hands out the UV rectangles that
 * find each picture in it. The first read of Texture runs Paint, which lays the background, then
 * the dials, the lamp tiles and the white patch; later reads share that result. Shapes are built
 * from discs, lines and dot text, which end in Blend. Dashboard takes its UVs from the same layout
 * constants that the painters use, so print and mesh move together when a constant changes.
 */
using System.Numerics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;
using LinhaViva.Platform.Services;

namespace LinhaViva.Content.Buses;

/// <summary>
/// The printed face of the instrument cluster, one texture for every bus: the three dials (speed,
/// revs, air) with ticks and numbers, the tell-tale symbols and a white patch for the needles.
/// Painted once in code; each dial runs over <see cref="Sweep"/> degrees clockwise from <see cref="Rest"/>.
/// </summary>
public static class DashboardPrint
{
    /// <summary>
    /// Three dials take 3 x 256 = 768 of the 1024 pixels across; the nine lamps below them take 9 x
    /// 64 = 576. A further dial or symbol must still fit its row.
    /// </summary>
    public const int Width = 1024, Height = 512, DialSize = 256, LampSize = 64;
    /// <summary>
    /// Dashboard also turns the needle holders to Rest, so changing it moves both the printed zero
    /// and the needles' starting angle.
    /// </summary>
    public const float Rest = -120f, Sweep = 240f;

    /// <summary>Tell-tale symbols, in their order along the lamp row of the texture.</summary>
    public enum Symbol { ArrowLeft, Handbrake, Brake, Hazard, Dipped, MainBeam, StopRequest, Reverse, ArrowRight }

    /// <summary>
    /// Index order matches Dashboard's radii, positions and needles. Minor 0 selects five divisions
    /// per whole unit; otherwise Max should be a multiple of Minor, or the integer division drops
    /// the end of the scale.
    /// </summary>
    public static readonly (string Unit, int Max, int Major, int Minor)[] Dials =
    {
        ("KM/H", 120, 20, 10),
        ("RPMX1000", 3, 1, 0),
        ("AR BAR", 10, 2, 1),
    };

    /// <summary>
    /// Painting is deferred, so the colour fields declared further down are already set when Paint
    /// reads them. The thread mode lets one caller paint while others wait.
    /// </summary>
    private static readonly Lazy<Texture> Shared = new(() =>
        new Texture(Paint(), "Painel de instrumentos") { Filter = FilterMode.Trilinear }, LazyThreadSafetyMode.ExecutionAndPublication);

    public static Texture Texture => Shared.Value;

    /// <summary>Texture rectangle (u0, v0, u1, v1; v up) of dial <paramref name="i"/>.</summary>
    public static Vector4 DialRect(int i) => Rect(i * DialSize, 0, DialSize, DialSize);
    public static Vector4 LampRect(Symbol s) => Rect((int)s * LampSize, DialSize, LampSize, LampSize);
    /// <summary>
    /// The middle of the 32-pixel white square, 16 pixels from its edges, so that texture filtering
    /// does not pull in the dark background.
    /// </summary>
    public static Vector2 WhiteUv => new((Width - 16f) / Width, 1f - (Height - 16f) / Height);

    /// <summary>
    /// Takes pixels counted from the top and flips them, since v runs up. Dial 1 (x 256, y 0, 256
    /// square) gives u 0.25 to 0.5 and v 0.5 to 1.
    /// </summary>
    private static Vector4 Rect(int x, int y, int w, int h) =>
        new((float)x / Width, 1f - (float)(y + h) / Height, (float)(x + w) / Width, 1f - (float)y / Height);

    private static readonly Color Face = new(0.06f, 0.065f, 0.075f), Ink = new(0.94f, 0.94f, 0.9f), RedZone = new(0.85f, 0.12f, 0.08f);

    public static Image Paint()
    {
        var img = new Image(Width, Height);
        // The background must come first, because Blend mixes each later shape with the pixel
        // already there.
        Fill(img, 0, 0, Width, Height, Face);
        for (int i = 0; i < Dials.Length; i++) PaintDial(img, i);
        foreach (Symbol s in Enum.GetValues<Symbol>()) PaintLamp(img, s);
        Fill(img, Width - 32, Height - 32, 32, 32, Color.White);
        return img;
    }

    private static void PaintDial(Image img, int i)
    {
        var (unit, max, major, minor) = Dials[i];
        // With r at 122, the rim drawn at r + 6 reaches 128, exactly the half-width of the dial's
        // cell.
        float cx = i * DialSize + DialSize / 2f, cy = DialSize / 2f, r = DialSize / 2f - 6f;
        Disc(img, cx, cy, r + 4, r + 6, new Color(0.55f, 0.56f, 0.6f));
        // Speed gets 120 / 10 = 12 steps of 10; revs, with no minor step, get 3 x 5 = 15 steps of
        // 0.2.
        int steps = minor > 0 ? max / minor : max * 5;
        float stepValue = minor > 0 ? minor : max / (float)steps;
        for (int k = 0; k <= steps; k++)
        {
            float value = k * stepValue;
            // The tolerance absorbs float rounding in multiples such as 5 x 0.2, which must still
            // count as a major tick.
            bool big = MathF.Abs(value / major - MathF.Round(value / major)) < 1e-3f;
            float a = (Rest + Sweep * value / max) * MathX.Deg2Rad;
            // Angle 0 points up, as image y grows downwards. Speed 60 gives -120 + 240 x 60 / 120
            // = 0, the top of the dial.
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            bool red = i == 1 && value > 2.4f;
            Line(img, new Vector2(cx, cy) + dir * (r - (big ? 26 : 14)), new Vector2(cx, cy) + dir * (r - 2), big ? 3.2f : 1.6f, red ? RedZone : Ink);
            if (!big) continue;
            string label = ((int)MathF.Round(value)).ToString();
            Text(img, label, new Vector2(cx, cy) + dir * (r - 46), 3, Ink);
        }
        // The unit sits in the 120-degree gap that the sweep leaves at the bottom.
        Text(img, unit, new Vector2(cx, cy + r * 0.45f), 2, new Color(0.7f, 0.72f, 0.75f));
    }

    private static void PaintLamp(Image img, Symbol s)
    {
        float x0 = (int)s * LampSize, y0 = DialSize, c = LampSize / 2f;
        var mid = new Vector2(x0 + c, y0 + c);
        Fill(img, (int)x0, (int)y0, LampSize, LampSize, new Color(0.03f, 0.03f, 0.035f));
        var green = new Color(0.2f, 0.95f, 0.3f);
        var red = new Color(1f, 0.18f, 0.12f);
        switch (s)
        {
            case Symbol.ArrowLeft:
            case Symbol.ArrowRight:
                float d = s == Symbol.ArrowLeft ? -1 : 1;
                Line(img, mid - new Vector2(d * 16, 0), mid + new Vector2(d * 6, 0), 7, green);
                // The head is a fan of vertical strokes, shrinking from 14 pixels either side of
                // the shaft to 1 at the tip.
                for (int k = 0; k < 14; k++) Line(img, mid + new Vector2(d * (6 + k), -14 + k), mid + new Vector2(d * (6 + k), 14 - k), 1.2f, green);
                break;
            case Symbol.Handbrake:
            case Symbol.Brake:
                Disc(img, mid.X, mid.Y, 17, 21, red);
                if (s == Symbol.Handbrake) Text(img, "P", mid, 4, red);
                else Text(img, "!", mid, 4, red);
                break;
            case Symbol.Hazard:
                for (int k = 0; k < 3; k++)
                {
                    var a = mid + Corner(k, 22); var b = mid + Corner(k + 1, 22);
                    Line(img, a, b, 4, red);
                    Line(img, mid + Corner(k, 11), mid + Corner(k + 1, 11), 2.5f, red);
                }
                break;
            case Symbol.Dipped:
            case Symbol.MainBeam:
                var col = s == Symbol.Dipped ? green : new Color(0.25f, 0.45f, 1f);
                Disc(img, mid.X - 8, mid.Y, 0, 12, col);
                for (int k = -2; k <= 2; k++)
                {
                    float drop = s == Symbol.Dipped ? 6 : 0;
                    // Beams end 26 pixels right of the middle, inside the 32-pixel half tile.
                    // Blend clips to the whole image only, so a longer stroke would spill into the
                    // next lamp.
                    Line(img, new Vector2(mid.X + 8, mid.Y + k * 7), new Vector2(mid.X + 26, mid.Y + k * 7 + drop), 3, col);
                }
                break;
            case Symbol.StopRequest:
                Text(img, "PARE", mid, 2, new Color(1f, 0.7f, 0.1f));
                break;
            case Symbol.Reverse:
                Text(img, "R", mid, 5, new Color(0.95f, 0.95f, 0.95f));
                break;
        }
    }

    private static Vector2 Corner(int k, float r)
    {
        // The modulo makes corner 3 equal corner 0, which closes the triangle; corner 0 points up.
        float a = (k % 3) * MathF.Tau / 3f;
        return new Vector2(MathF.Sin(a), -MathF.Cos(a)) * r;
    }

    // ------------------------------------------------------------------ painting

    private static void Fill(Image img, int x, int y, int w, int h, Color c)
    {
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++) img.SetPixel(i, j, c);
    }

    private static void Disc(Image img, float cx, float cy, float r0, float r1, Color c)
    {
        for (int y = (int)(cy - r1) - 1; y <= cy + r1 + 1; y++)
            for (int x = (int)(cx - r1) - 1; x <= cx + r1 + 1; x++)
            {
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                float cover = Math.Clamp(r1 + 0.5f - d, 0f, 1f) * Math.Clamp(d - r0 + 0.5f, 0f, 1f);
                // A solid disc skips the inner edge: with r0 at 0, that ramp would leave the
                // centre pixel only half covered.
                if (r0 <= 0f) cover = Math.Clamp(r1 + 0.5f - d, 0f, 1f);
                Blend(img, x, y, c, cover);
            }
    }

    private static void Line(Image img, Vector2 a, Vector2 b, float width, Color c)
    {
        float h = width / 2f;
        int x0 = (int)(MathF.Min(a.X, b.X) - h - 1), x1 = (int)(MathF.Max(a.X, b.X) + h + 1);
        int y0 = (int)(MathF.Min(a.Y, b.Y) - h - 1), y1 = (int)(MathF.Max(a.Y, b.Y) + h + 1);
        var ab = b - a;
        // The floor avoids dividing by zero when both ends coincide; the result is then a round
        // dot.
        float len2 = MathF.Max(1e-6f, ab.LengthSquared());
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x, y);
                // Clamping t measures distance to the segment and not to the endless line, which
                // also rounds the ends.
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
                float d = Vector2.Distance(p, a + ab * t);
                Blend(img, x, y, c, Math.Clamp(h + 0.5f - d, 0f, 1f));
            }
    }

    /// <summary>Dot-font text centred on <paramref name="centre"/>, each dot <paramref name="scale"/> pixels.</summary>
    private static void Text(Image img, string text, Vector2 centre, int scale, Color c)
    {
        int w = SignFont.Measure(text) * scale, h = SignFont.GlyphHeight * scale;
        int x0 = (int)(centre.X - w / 2f), y0 = (int)(centre.Y - h / 2f);
        for (int i = 0; i < text.Length; i++)
            for (int gy = 0; gy < SignFont.GlyphHeight; gy++)
                for (int gx = 0; gx < SignFont.GlyphWidth; gx++)
                {
                    if (!Dot(text[i], gx, gy)) continue;
                    int px = x0 + (i * (SignFont.GlyphWidth + 1) + gx) * scale, py = y0 + gy * scale;
                    for (int sy = 0; sy < scale; sy++)
                        for (int sx = 0; sx < scale; sx++) Blend(img, px + sx, py + sy, c, 1f);
                }
    }

    // The sign font has no '!': a bar and a dot.
    private static bool Dot(char ch, int x, int y) => ch == '!' ? x == 2 && y != 5 : SignFont.Dot(ch, x, y);

    private static void Blend(Image img, int x, int y, Color c, float a)
    {
        // Pixels off the image are dropped, so the shape loops may overshoot its edges.
        if (a <= 0f || x < 0 || y < 0 || x >= img.Width || y >= img.Height) return;
        var o = img.GetPixel(x, y);
        img.SetPixel(x, y, new Color(o.R + (c.R - o.R) * a, o.G + (c.G - o.G) * a, o.B + (c.B - o.B) * a, 1f));
    }
}
