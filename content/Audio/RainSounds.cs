using LinhaViva.Game.Scene.Weather;
using LinhaViva.Platform.Audio;

namespace LinhaViva.Content.Audio;

/// <summary>
/// The weather's and the car wash's sounds, made in code: rain hissing on the street, rain
/// drumming on a bus roof, thunder rumbling, and the wash's motors, water and brushes. Loops are
/// seamless, mono at <see cref="GeneratedSounds.Rate"/>. Made once per process on a worker
/// (<see cref="Prepare"/>), as they take a good part of a frame.
/// </summary>
public static class RainSounds
{
    private const int Rate = GeneratedSounds.Rate;

    private static readonly Lazy<WeatherClips> Weather = new(() => new WeatherClips(Rain(), Roof(), new[] { Thunder(1), Thunder(2), Thunder(3) }),
        LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<AudioClip> Machine = new(WashMachine, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Starts making every clip on a worker; the tasks answer when they are there.</summary>
    public static Task<WeatherClips> Prepare()
    {
        _ = Task.Run(() => Machine.Value);
        return Weather.IsValueCreated ? Task.FromResult(Weather.Value) : Task.Run(() => Weather.Value);
    }

    /// <summary>The car wash's loop (made now if <see cref="Prepare"/> has not finished it).</summary>
    public static AudioClip WashLoop => Machine.Value;

    /// <summary>Rain on the street: a broad hiss with the patter of single drops in it, 4 s.</summary>
    public static AudioClip Rain()
    {
        const float length = 4.3f;
        var s = new Signal(Rate, length).Noise(0.35f, 71);
        var rnd = new Random(72);
        for (int i = 0; i < 900; i++)
            s.Burst(0.15f + 0.35f * (float)rnd.NextDouble(), (float)rnd.NextDouble() * (length - 0.02f), 0.0015f + 0.002f * (float)rnd.NextDouble(), 100 + i);
        s.LowPass(5200f).LowPass(7000f).HighPass(380f);
        return s.MakeLoop(0.3f).Normalize(0.7f).ToClip("chuva");
    }

    /// <summary>Rain heard from a seat: drops knocking on the roof panels over a dull roar, 4 s.</summary>
    public static AudioClip Roof()
    {
        const float length = 4.3f;
        var s = new Signal(Rate, length).Noise(0.25f, 81);
        s.LowPass(700f).LowPass(900f).HighPass(60f);
        var rnd = new Random(82);
        for (int i = 0; i < 1400; i++)
        {
            float at = (float)rnd.NextDouble() * (length - 0.05f);
            s.Ping(220f + 380f * (float)rnd.NextDouble(), 0.1f + 0.25f * (float)rnd.NextDouble(), at, 0.006f + 0.008f * (float)rnd.NextDouble());
        }
        s.LowPass(2400f);
        return s.MakeLoop(0.3f).Normalize(0.6f).ToClip("chuva-teto");
    }

    /// <summary>One thunderclap: a tearing crack, then a rolling rumble that swells and dies away, about 7 s.</summary>
    public static AudioClip Thunder(int seed)
    {
        const float length = 7f;
        var rnd = new Random(seed * 31 + 5);
        float crackAt = 0.05f + 0.1f * (float)rnd.NextDouble();
        var crack = new Signal(Rate, 1.2f);
        for (int i = 0; i < 6; i++) crack.Burst(0.8f - 0.1f * i, crackAt + i * (0.04f + 0.05f * (float)rnd.NextDouble()), 0.05f + 0.04f * i, seed * 100 + i);
        crack.HighPass(300f).LowPass(4000f);

        var swells = new (float At, float Width, float Gain)[5];
        for (int i = 0; i < swells.Length; i++)
            swells[i] = (0.4f + i * (0.8f + 0.6f * (float)rnd.NextDouble()), 0.5f + 0.8f * (float)rnd.NextDouble(), 0.5f + 0.5f * (float)rnd.NextDouble());
        var rumble = new Signal(Rate, length).Noise(1f, seed * 7 + 1, amplitudeAt: t =>
        {
            float g = 0f;
            foreach (var (at, width, gain) in swells) { float d = (t - at) / width; g += gain * MathF.Exp(-d * d); }
            return g * MathF.Exp(-t / 3.5f) * MathF.Min(1f, t / 0.15f);
        });
        rumble.LowPass(160f).LowPass(220f).LowPass(300f).HighPass(25f);
        rumble.Normalize(0.9f).Mix(crack.Normalize(0.6f));
        return rumble.FadeOut(0.4f).Normalize(0.85f).ToClip($"trovao-{seed}");
    }

    /// <summary>The car wash running: pump and brush motors humming, water spraying, brushes swishing twice a second, 3 s.</summary>
    public static AudioClip WashMachine()
    {
        const float length = 3.25f, loop = 3f;
        var s = new Signal(Rate, length);
        s.Tone(Waveform.Saw, Synth.LoopFrequency(100f, loop), 0.12f);
        s.Tone(Waveform.Square, Synth.LoopFrequency(50f, loop), 0.06f, duty: 0.4f);
        s.LowPass(700f);
        var water = new Signal(Rate, length).Noise(0.4f, 91).BandPass(2800f, 0.7f);
        float swish = Synth.LoopFrequency(2f, loop);
        var brush = new Signal(Rate, length).Noise(0.5f, 92, amplitudeAt: t => 0.35f + 0.65f * MathF.Pow(0.5f + 0.5f * MathF.Sin(2f * MathF.PI * swish * t), 3f))
            .LowPass(1800f).HighPass(250f);
        s.Mix(water).Mix(brush);
        return s.MakeLoop(length - loop).Normalize(0.6f).ToClip("lava-jato");
    }
}
