using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Scene.Sky;

/// <summary>
/// One look of the sky and its light: the colours of the sky's top and horizon, the fog, the
/// ambient light and the sun. The plain sun's periods and the dynamic sky's hours are each one of
/// these; rain greys whichever is on.
/// </summary>
public readonly record struct SkyLook(Color Sky, Color Horizon, Color Fog, Color Ambient, Color Sun, float SunIntensity, float Stars = 0f)
{
    public static readonly SkyLook Day = new(
        new(0.3f, 0.53f, 0.86f), new(0.74f, 0.83f, 0.93f), new(0.72f, 0.79f, 0.87f),
        new(0.42f, 0.45f, 0.52f), new(1f, 0.97f, 0.9f), 1.05f);

    public static readonly SkyLook Afternoon = new(
        new(0.27f, 0.3f, 0.56f), new(1f, 0.6f, 0.34f), new(0.88f, 0.6f, 0.44f),
        new(0.5f, 0.44f, 0.42f), new(1f, 0.7f, 0.42f), 1.25f);

    public static readonly SkyLook Night = new(
        new(0.01f, 0.015f, 0.05f), new(0.06f, 0.075f, 0.14f), new(0.05f, 0.06f, 0.1f),
        new(0.1f, 0.11f, 0.16f), new(0.45f, 0.52f, 0.72f), 0.12f, 1f);

    /// <summary>The dawn's first light, between night and day.</summary>
    public static readonly SkyLook Dawn = new(
        new(0.2f, 0.26f, 0.5f), new(0.95f, 0.62f, 0.5f), new(0.7f, 0.58f, 0.56f),
        new(0.3f, 0.3f, 0.36f), new(1f, 0.72f, 0.5f), 0.7f);

    /// <summary>The grey of a heavy rain cloud, towards which rain takes the look.</summary>
    public static readonly Color RainCloud = new(0.42f, 0.45f, 0.5f);

    public static SkyLook Lerp(in SkyLook a, in SkyLook b, float t) => new(
        Color.Lerp(a.Sky, b.Sky, t), Color.Lerp(a.Horizon, b.Horizon, t), Color.Lerp(a.Fog, b.Fog, t),
        Color.Lerp(a.Ambient, b.Ambient, t), Color.Lerp(a.Sun, b.Sun, t), a.SunIntensity + (b.SunIntensity - a.SunIntensity) * t,
        a.Stars + (b.Stars - a.Stars) * t);

    /// <summary>
    /// This look under rain clouds: <paramref name="amount"/> 0 is a clear sky, 1 a heavy rain (grey
    /// sky and fog at the look's own brightness, a weak sun, a dimmer ambient).
    /// </summary>
    public SkyLook Overcast(float amount)
    {
        if (amount <= 0f) return this;
        amount = MathX.Clamp01(amount);
        float bright = Brightness(Horizon);
        var grey = Scale(RainCloud, MathF.Min(1.1f, bright / Brightness(RainCloud)));
        return new SkyLook(
            Color.Lerp(Sky, Scale(grey, 0.8f), amount * 0.85f), Color.Lerp(Horizon, grey, amount * 0.8f),
            Color.Lerp(Fog, Scale(grey, 0.95f), amount * 0.85f), Scale(Ambient, 1f - 0.3f * amount), Sun,
            SunIntensity * (1f - 0.75f * amount), Stars * (1f - amount));
    }

    /// <summary>Puts the look on the renderer; the sun's colour goes on <paramref name="sun"/> when there is one.</summary>
    public void Apply(RenderSettings render, Light? sun)
    {
        render.SkyColor = Sky;
        render.HorizonColor = Horizon;
        render.FogColor = Fog;
        render.AmbientColor = Ambient;
        render.StarBrightness = Stars;
        if (sun == null) return;
        sun.Color = Sun;
        sun.Intensity = SunIntensity;
    }

    /// <summary>The colour <paramref name="k"/> times as bright, its alpha kept.</summary>
    public static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private static float Brightness(Color c) => MathF.Max(1e-3f, (c.R + c.G + c.B) / 3f);
}
