using System.Numerics;
using LinhaViva.Platform.Rendering;
using RL = Raylib_cs.Raylib;

namespace LinhaViva.Platform.Raylib.Rendering;

/// <summary>
/// Stars over the sky gradient of a screen camera (<see cref="RenderSettings.StarBrightness"/>):
/// a fixed scatter of directions above the horizon, each drawn as a one or two pixel dot where it
/// falls in the view, before the scene (so anything in front hides it).
/// </summary>
internal static class SkyStars
{
    private const int Count = 420;
    private static readonly (Vector3 Dir, float Shine, bool Big)[] Stars = Make();

    private static (Vector3, float, bool)[] Make()
    {
        var rng = new Random(1971);
        var list = new (Vector3, float, bool)[Count];
        for (int i = 0; i < Count; i++)
        {
            // Uniform over the upper half of the sphere, a little above the horizon's haze.
            float y = 0.06f + 0.94f * (float)rng.NextDouble();
            float a = (float)(rng.NextDouble() * Math.PI * 2);
            float r = MathF.Sqrt(1 - y * y);
            float shine = 0.35f + 0.65f * (float)Math.Pow(rng.NextDouble(), 2.5);
            list[i] = (new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a)), shine, shine > 0.85f);
        }
        return list;
    }

    /// <param name="top">the rectangle's top row, counted from the top of the target.</param>
    public static void Draw(Camera cam, float brightness, int px, int top, int pw, int ph)
    {
        if (brightness <= 0.01f) return;
        var eye = cam.Transform.Position;
        float far = cam.Far * 0.5f;
        foreach (var (dir, shine, big) in Stars)
        {
            var v = cam.WorldToViewportPoint(eye + dir * far);
            if (v.Z <= 0 || v.X < 0 || v.X > 1 || v.Y < 0 || v.Y > 1) continue;
            int x = px + (int)(v.X * pw), y = top + (int)((1 - v.Y) * ph);
            byte b = (byte)Math.Clamp((int)(255 * shine * brightness), 0, 255);
            var c = new Raylib_cs.Color(b, b, (byte)Math.Min(255, b + 12), (byte)255);
            int s = big ? 2 : 1;
            RL.DrawRectangle(x, y, s, s, c);
        }
    }
}
