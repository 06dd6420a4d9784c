using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;
using LinhaViva.Platform.Services;

namespace LinhaViva.Content.Buses;

/// <summary>
/// The rain on a bus's glass: drops at rest on the side windows, drops and runs on the
/// windscreen. Tinted glass with the clear parts see-through; the colour's alpha fades them.
/// </summary>
public static class BusRainGlass
{
    private static readonly Lazy<Texture> StaticDrops = new(() => new Texture(Drops(128, 110, streaks: false, seed: 5), "Chuva vidro"),
        LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Texture> RunningDrops = new(() => new Texture(Drops(128, 150, streaks: true, seed: 9), "Chuva parabrisa"),
        LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Drops at rest (side windows); every bus gets its own material.</summary>
    public static Material Static() => new("VidroChuva", new Color(0.75f, 0.8f, 0.86f, 1f))
    {
        MainTexture = StaticDrops.Value, Transparent = true, TextureScale = new(6f, 3.5f), Emission = new Color(0.06f, 0.07f, 0.08f),
    };

    /// <summary>The windscreen's rain, whose alpha the wipers fade.</summary>
    public static Material Running() => new("VidroChuvaParabrisa", new Color(0.75f, 0.8f, 0.86f, 1f))
    {
        MainTexture = RunningDrops.Value, Transparent = true, TextureScale = new(5f, 3.2f), Emission = new Color(0.06f, 0.07f, 0.08f),
    };

    /// <summary>A glass picture: a faint tint with round drops (bright rim, darker middle) and, optionally, runs down from some.</summary>
    public static Image Drops(int size, int count, bool streaks, int seed)
    {
        var img = new Image(size, size);
        var glass = new Color(0.35f, 0.4f, 0.46f, 0.1f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++) img.SetPixel(x, y, glass);
        var rnd = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            int cx = rnd.Next(size), cy = rnd.Next(size);
            float r = 0.7f + (float)rnd.NextDouble() * (size / 128f) * 1.3f;
            if (streaks && rnd.Next(4) == 0)
            {
                int run = rnd.Next(size / 10, size / 3);
                for (int k = 0; k < run; k++)
                    Put(img, cx + (k / 9 % 2), (cy + k) % size, new Color(0.8f, 0.85f, 0.9f, 0.3f * (1f - k / (float)run)));
            }
            for (int dy = (int)-r - 1; dy <= r + 1; dy++)
                for (int dx = (int)-r - 1; dx <= r + 1; dx++)
                {
                    float d = MathF.Sqrt(dx * dx + dy * dy) / r;
                    if (d > 1f) continue;
                    var c = d > 0.6f ? new Color(0.88f, 0.92f, 0.97f, 0.7f) : new Color(0.6f, 0.65f, 0.7f, 0.35f);
                    if (dx <= 0 && dy <= 0 && d < 0.55f) c = new Color(1f, 1f, 1f, 0.75f);
                    Put(img, (cx + dx + size) % size, (cy + dy + size) % size, c);
                }
        }
        return img;
    }

    private static void Put(Image img, int x, int y, Color c)
    {
        if ((uint)x < (uint)img.Width && (uint)y < (uint)img.Height) img.SetPixel(x, y, c);
    }
}
