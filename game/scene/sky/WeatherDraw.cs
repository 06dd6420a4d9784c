using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Scene.Sky;

/// <summary>The dynamic sky's weather draw: whether the weather changes, and to which profile.</summary>
public static class WeatherDraw
{
    /// <summary>How many weather profiles a rain level allows: half the level, or 3 from level 12 on.</summary>
    public static int ProfileCount(float maxParticleRain)
    {
        int n = (int)maxParticleRain;
        return n >= 12 ? 3 : n / 2;
    }

    /// <summary>
    /// One draw: r from 0 to 9, then the profile p from 0 to k − 1 (0 when k ≤ 1). The profile
    /// to switch to when r is below <paramref name="possibilityRain"/>, otherwise −1 (no change).
    /// </summary>
    public static int Draw(IRandomService random, int possibilityRain, float maxParticleRain)
    {
        int r = random.Range(0, 10);
        int k = ProfileCount(maxParticleRain);
        int p = k <= 1 ? 0 : random.Range(0, k);
        return r < possibilityRain ? p : -1;
    }

    /// <summary>Seconds between thunder claps in profile <paramref name="profile"/>: 60 / p, whole seconds (at least one).</summary>
    public static int ThunderPeriod(int profile) => Math.Max(1, 60 / Math.Max(1, profile));
}
