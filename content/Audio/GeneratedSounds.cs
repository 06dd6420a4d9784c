using LinhaViva.Platform.Audio;

namespace LinhaViva.Content.Audio;

/// <summary>
/// The bus's sounds, made in code at load time: the diesel engine at several speeds, starter,
/// stop, electrics, air brakes, retarder, doors, the stop chime, the indicator and the horn.
/// Loops are seamless; everything is mono at <see cref="Rate"/> and peaks below full scale.
/// </summary>
public static class GeneratedSounds
{
    public const int Rate = 44100;

    /// <summary>Engine speeds of the six engine layers, lowest first, in revolutions per minute.</summary>
    public static readonly float[] EngineLayerRpm = { 650f, 900f, 1200f, 1550f, 1900f, 2300f };

    /// <summary>
    /// A looping six-cylinder diesel at <paramref name="rpm"/> with <paramref name="load"/> (0..1):
    /// one knock and thump per firing, uneven from cylinder to cylinder, over mechanical rattle.
    /// The engine speed is nudged so one engine cycle is a whole number of samples.
    /// </summary>
    public static AudioClip DieselLoop(float rpm = 650f, float load = 0.1f, string? name = null, int seed = 1)
    {
        rpm = Math.Clamp(rpm, 300f, 3000f);
        load = Math.Clamp(load, 0f, 1f);
        const int cylinders = 6;
        // Four strokes: a cycle is two turns of the crank, and every cylinder fires once in it.
        int cycleSamples = (int)MathF.Round(Rate * 120f / rpm);
        int cycles = Math.Max(2, (int)MathF.Round(1.6f * Rate / cycleSamples));
        float loopSeconds = cycles * cycleSamples / (float)Rate;
        const float crossfade = 0.12f;
        var s = new Signal(Rate, loopSeconds + crossfade);

        var rnd = new Random(seed);
        var cylGain = new float[cylinders];
        var cylHz = new float[cylinders];
        for (int c = 0; c < cylinders; c++)
        {
            cylGain[c] = 0.8f + 0.35f * (float)rnd.NextDouble();
            cylHz[c] = 95f + 45f * (float)rnd.NextDouble();
        }
        float firing = cycleSamples / (float)cylinders / Rate;
        float thumpDecay = 0.012f - 0.004f * load;
        float knockDecay = 0.0022f + 0.0015f * load;
        int total = (int)MathF.Ceiling(s.Duration / firing);
        for (int k = 0; k < total; k++)
        {
            int c = k % cylinders;
            float t = k * firing;
            float jitter = 0.9f + 0.2f * (float)rnd.NextDouble();
            s.Ping(cylHz[c], 0.9f * cylGain[c] * jitter, t, thumpDecay);
            s.Ping(cylHz[c] * 0.5f, 0.5f * cylGain[c], t, thumpDecay * 1.6f);
            s.Burst((0.35f + 0.5f * load) * cylGain[c] * jitter, t, knockDecay, seed * 977 + k);
        }
        // Valve train and injector rattle: steady, quiet, bright.
        var rattle = new Signal(Rate, s.Duration).Noise(0.08f + 0.06f * load, seed + 11).BandPass(2400f, 0.9f);
        s.Mix(rattle);
        float cutoff = 900f + 0.6f * rpm + 1600f * load;
        s.LowPass(cutoff).LowPass(cutoff * 1.5f).HighPass(28f);
        s.Saturate(1.1f + 0.6f * load);
        return s.MakeLoop(crossfade).Normalize(0.85f).ToClip(name ?? $"diesel-{(int)rpm}");
    }

    public static AudioClip DieselIdle() => DieselLoop(650f, 0.1f, "diesel-idle");

    /// <summary>The six engine layers, light load, one per <see cref="EngineLayerRpm"/> entry.</summary>
    public static AudioClip[] DieselLayers(float load = 0.3f)
    {
        var clips = new AudioClip[EngineLayerRpm.Length];
        for (int i = 0; i < clips.Length; i++)
            clips[i] = DieselLoop(EngineLayerRpm[i], load, $"diesel-layer{i + 1}", seed: i + 1);
        return clips;
    }

    /// <summary>Solenoid clunk, then the starter motor cranking against compression, about 1.6 s.</summary>
    public static AudioClip Starter()
    {
        const float length = 1.6f;
        var s = new Signal(Rate, length);
        // Cranking at ~200 rpm: three compressions per turn on a six-cylinder engine.
        const float compressionHz = 10f;
        float Speed(float t) => 1f - 0.18f * MathF.Pow(0.5f + 0.5f * MathF.Sin(2f * MathF.PI * compressionHz * t), 3f);
        float Env(float t) => t < 0.06f ? 0f : MathF.Min(1f, (t - 0.06f) / 0.05f) * MathF.Min(1f, (length - t) / 0.12f);
        s.Sweep(Waveform.Saw, t => 165f * Speed(t) * MathF.Min(1f, 0.6f + t * 2f), t => 0.5f * Env(t) * (0.6f + 0.4f * Speed(t)));
        s.Sweep(Waveform.Square, t => 690f * Speed(t) * MathF.Min(1f, 0.6f + t * 2f), t => 0.12f * Env(t), duty: 0.3f);
        s.Noise(0.15f, 21, amplitudeAt: t => Env(t) * (1.2f - Speed(t)) * 2f);
        s.LowPass(3000f).HighPass(40f);
        s.Ping(2600f, 0.5f, 0f, 0.004f).Burst(0.6f, 0f, 0.003f, 5).Ping(90f, 0.6f, 0.01f, 0.04f);
        return s.Normalize(0.8f).ToClip("starter");
    }

    /// <summary>The engine running down from idle to a halt with a last shudder, about 1.6 s.</summary>
    public static AudioClip EngineStop()
    {
        const float length = 1.6f;
        var s = new Signal(Rate, length);
        float t = 0f;
        int k = 0;
        while (t < 1.25f)
        {
            float rpm = 650f * MathF.Exp(-t * 2.2f);
            float a = MathF.Exp(-t * 2.5f);
            s.Ping(110f - 20f * t, 0.9f * a, t, 0.014f);
            s.Ping(55f, 0.5f * a, t, 0.02f);
            s.Burst(0.3f * a, t, 0.002f, 300 + k);
            t += 120f / rpm / 6f;
            k++;
        }
        s.Ping(38f, 0.7f, t, 0.09f).Burst(0.2f, t, 0.01f, 77);
        s.LowPass(1100f).LowPass(1600f).HighPass(25f);
        return s.FadeOut(0.1f).Normalize(0.8f).ToClip("engine-stop");
    }

    /// <summary>A switch click: a short snap with a metallic ring.</summary>
    public static AudioClip Click() => ClickSignal(0.05f, 1f, 3).FadeOut(0.01f).Normalize(0.7f).ToClip("click");

    /// <summary>A relay pulling in: two clicks close together.</summary>
    public static AudioClip Relay()
    {
        var s = new Signal(Rate, 0.09f);
        s.Mix(ClickSignal(0.05f, 1f, 8));
        s.Mix(ClickSignal(0.05f, 0.55f, 9), at: 0.028f);
        return s.FadeOut(0.01f).Normalize(0.7f).ToClip("relay");
    }

    private static Signal ClickSignal(float length, float amplitude, int seed)
    {
        var s = new Signal(Rate, length);
        s.Burst(amplitude, 0f, 0.0008f, seed).HighPass(1500f);
        s.Ping(3300f, 0.6f * amplitude, 0f, 0.004f).Ping(5200f, 0.3f * amplitude, 0f, 0.003f).Ping(900f, 0.3f * amplitude, 0f, 0.006f);
        return s;
    }

    /// <summary>Brake air released: a hard hiss that softens as the pressure falls, about 1 s.</summary>
    public static AudioClip BrakeAirRelease()
    {
        const float length = 1.0f;
        var s = new Signal(Rate, length);
        s.Noise(1f, 31, amplitudeAt: t => MathF.Min(1f, t / 0.012f) * MathF.Exp(-t / 0.32f));
        s.HighPass(700f).HighPass(700f).LowPass(t => 9000f - 5500f * t / length);
        return s.FadeOut(0.05f).Normalize(0.8f).ToClip("brake-air");
    }

    /// <summary>A high brake squeal with a slow wobble, about 1.3 s.</summary>
    public static AudioClip BrakeSqueal()
    {
        const float length = 1.3f;
        var s = new Signal(Rate, length);
        float Env(float t) => MathF.Min(1f, t / 0.18f) * MathF.Min(1f, (length - t) / 0.35f) * (0.8f + 0.2f * MathF.Sin(2f * MathF.PI * 3.1f * t));
        s.Sweep(Waveform.Sine, t => 2850f * (1f + 0.006f * MathF.Sin(2f * MathF.PI * 6.5f * t)) * (1f - 0.02f * t), t => 0.6f * Env(t));
        s.Sweep(Waveform.Sine, t => 5700f * (1f + 0.006f * MathF.Sin(2f * MathF.PI * 6.5f * t)) * (1f - 0.02f * t), t => 0.15f * Env(t));
        s.Noise(0.04f, 41, amplitudeAt: Env).HighPass(1500f);
        return s.Normalize(0.6f).ToClip("brake-squeal");
    }

    /// <summary>The retarder's electric whine, a seamless 1 s loop to be pitched with speed.</summary>
    public static AudioClip RetarderWhine()
    {
        const float loop = 1f;
        var s = new Signal(Rate, loop);
        s.Tone(Waveform.Sine, Synth.LoopFrequency(620f, loop), 0.6f);
        s.Tone(Waveform.Sine, Synth.LoopFrequency(1240f, loop), 0.25f);
        s.Tone(Waveform.Triangle, Synth.LoopFrequency(1860f, loop), 0.1f);
        s.Tone(Waveform.Sine, Synth.LoopFrequency(155f, loop), 0.2f);
        return s.Normalize(0.6f).ToClip("retarder");
    }

    /// <summary>The handbrake valve: a click and a short sharp puff of air.</summary>
    public static AudioClip HandbrakeAir()
    {
        const float length = 0.6f;
        var s = new Signal(Rate, length);
        s.Noise(1f, 51, amplitudeAt: t => t < 0.015f ? 0f : MathF.Min(1f, (t - 0.015f) / 0.006f) * MathF.Exp(-(t - 0.015f) / 0.11f));
        s.HighPass(1800f).HighPass(1200f).LowPass(10000f);
        s.Mix(ClickSignal(0.05f, 0.8f, 52));
        return s.FadeOut(0.04f).Normalize(0.8f).ToClip("handbrake-air");
    }

    /// <summary>Door opening: the air ram hisses, then the leaves stop against their buffers.</summary>
    public static AudioClip DoorOpen() => Door("door-open", hiss: 0.75f, thud: 0.6f, seed: 61);

    /// <summary>Door closing: a longer hiss and a heavier thud as the leaves meet.</summary>
    public static AudioClip DoorClose() => Door("door-close", hiss: 0.9f, thud: 1f, seed: 71);

    private static AudioClip Door(string name, float hiss, float thud, int seed)
    {
        float length = hiss + 0.35f;
        var s = new Signal(Rate, length);
        s.Noise(0.7f, seed, amplitudeAt: t => MathF.Min(1f, t / 0.03f) * MathF.Max(0f, 1f - t / hiss) * (0.7f + 0.3f * MathF.Exp(-t / 0.1f)));
        s.HighPass(1200f).LowPass(6500f).LowPass(8000f);
        float at = hiss - 0.05f;
        var knock = new Signal(Rate, 0.35f);
        knock.Ping(68f, 1f * thud, 0f, 0.06f).Ping(165f, 0.6f * thud, 0f, 0.03f).Burst(0.8f * thud, 0f, 0.006f, seed + 1).LowPass(900f);
        knock.Ping(1250f, 0.08f * thud, 0.002f, 0.02f);
        s.Mix(knock, at: at);
        return s.FadeOut(0.05f).Normalize(0.8f).ToClip(name);
    }

    /// <summary>The stop announcement chime: two soft bell tones, high then low.</summary>
    public static AudioClip Chime()
    {
        var s = new Signal(Rate, 2.3f);
        Bell(s, 659.3f, 0f);
        Bell(s, 523.3f, 0.55f);
        return s.FadeOut(0.1f).Normalize(0.7f).ToClip("chime");
    }

    private static void Bell(Signal s, float hz, float at)
    {
        s.Ping(hz, 1f, at, 0.55f);
        s.Ping(hz * 2f, 0.25f, at, 0.25f);
        s.Ping(hz * 3f, 0.08f, at, 0.12f);
        s.Ping(hz * 4.07f, 0.12f, at, 0.06f);
        s.Burst(0.05f, at, 0.002f, (int)hz);
    }

    /// <summary>The indicator relay's tick (on) or tock (off).</summary>
    public static AudioClip IndicatorTick(bool tock = false)
    {
        var s = new Signal(Rate, 0.06f);
        float f = tock ? 0.8f : 1f;
        s.Burst(0.6f, 0f, 0.0006f, tock ? 82 : 81).HighPass(1000f);
        s.Ping(2200f * f, 0.7f, 0f, 0.005f).Ping(780f * f, 0.5f, 0f, 0.009f).Ping(4100f * f, 0.2f, 0f, 0.003f);
        return s.FadeOut(0.015f).Normalize(0.6f).ToClip(tock ? "indicator-tock" : "indicator-tick");
    }

    /// <summary>The horn: two brassy tones a third apart, a seamless 1 s loop held as long as the button is.</summary>
    public static AudioClip Horn()
    {
        const float loop = 1f;
        var s = new Signal(Rate, loop);
        s.Tone(Waveform.Saw, Synth.LoopFrequency(370f, loop), 0.5f);
        s.Tone(Waveform.Saw, Synth.LoopFrequency(466f, loop), 0.45f, phase: 0.3f);
        s.Tone(Waveform.Square, Synth.LoopFrequency(185f, loop), 0.12f);
        // Filtering a loop in one pass leaves a start-up transient; run it twice over and keep the settled pass.
        var settled = new Signal(Rate, 2 * loop);
        settled.Mix(s).Mix(s, at: loop);
        settled.LowPass(2600f).LowPass(3400f).HighPass(120f).Saturate(1.6f);
        var out1 = new Signal(Rate, loop);
        Array.Copy(settled.Data, out1.Length, out1.Data, 0, out1.Length);
        return out1.Normalize(0.75f).ToClip("horn");
    }

    /// <summary>Every sound by name, for loading all of them at once.</summary>
    public static Dictionary<string, AudioClip> All()
    {
        var list = new List<AudioClip>
        {
            DieselIdle(), Starter(), EngineStop(), Click(), Relay(), BrakeAirRelease(), BrakeSqueal(),
            RetarderWhine(), HandbrakeAir(), DoorOpen(), DoorClose(), Chime(), IndicatorTick(),
            IndicatorTick(tock: true), Horn(),
        };
        list.AddRange(DieselLayers());
        return list.ToDictionary(c => c.Name, StringComparer.Ordinal);
    }

    /// <summary>The turnstile: a ratchet of three quick clicks and the arm's soft stop.</summary>
    public static AudioClip Turnstile()
    {
        var s = new Signal(Rate, 0.6f);
        for (int i = 0; i < 3; i++) s.Burst(0.6f, 0.05f + i * 0.07f, 0.004f, 90 + i);
        s.Ping(180f, 0.5f, 0.3f, 0.08f);
        s.Burst(0.3f, 0.3f, 0.01f, 97);
        return s.HighPass(300f).FadeOut(0.05f).Normalize(0.6f).ToClip("turnstile");
    }

    /// <summary>The stop-request bell: one bright electronic ding.</summary>
    public static AudioClip StopBell()
    {
        var s = new Signal(Rate, 1.2f);
        s.Ping(1318.5f, 1f, 0f, 0.35f);
        s.Ping(2637f, 0.3f, 0f, 0.15f);
        s.Ping(988f, 0.2f, 0f, 0.4f);
        return s.FadeOut(0.1f).Normalize(0.6f).ToClip("stop-bell");
    }

    /// <summary>A murmur of many voices far off: band-limited noise breathing slowly, seamless.</summary>
    public static AudioClip Crowd()
    {
        var s = new Signal(Rate, 4f);
        s.Noise(1f, 123, amplitudeAt: t => 0.6f + 0.25f * MathF.Sin(t * 2.1f) + 0.15f * MathF.Sin(t * 5.3f + 1f));
        return s.BandPass(420f, 0.8f).LowPass(1400f).MakeLoop(0.4f).Normalize(0.35f).ToClip("crowd");
    }

    /// <summary>
    /// The bus striking something solid: a deep body thump, the crunch of panels and a ring of
    /// sheet metal dying away, about 0.9 s. Played louder and lower the harder the hit.
    /// </summary>
    public static AudioClip Impact()
    {
        const float length = 0.9f;
        var s = new Signal(Rate, length);
        s.Ping(52f, 1f, 0f, 0.09f).Ping(88f, 0.7f, 0.004f, 0.06f);
        var crunch = new Signal(Rate, length);
        crunch.Noise(0.9f, 401, amplitudeAt: t => MathF.Min(1f, t / 0.002f) * (MathF.Exp(-t / 0.045f) + 0.35f * MathF.Exp(-MathF.Abs(t - 0.07f) / 0.02f)));
        crunch.LowPass(2600f).HighPass(180f);
        s.Mix(crunch);
        // Panels ringing, slightly out of tune with each other.
        foreach (var (hz, amp, decay) in new[] { (317f, 0.28f, 0.22f), (541f, 0.2f, 0.18f), (893f, 0.14f, 0.12f), (1470f, 0.08f, 0.08f) })
            s.Ping(hz, amp, 0.006f, decay);
        s.Burst(0.25f, 0.12f, 0.01f, 402).Burst(0.12f, 0.2f, 0.008f, 403);
        s.LowPass(5200f).HighPass(30f).Saturate(1.3f);
        return s.FadeOut(0.12f).Normalize(0.85f).ToClip("impact");
    }

    /// <summary>A footstep on the bus floor; a few seeds give a few different steps.</summary>
    public static AudioClip Footstep(int seed)
    {
        var s = new Signal(Rate, 0.18f);
        s.Burst(0.8f, 0f, 0.012f, 300 + seed);
        s.Ping(95f + seed * 9f, 0.6f, 0f, 0.03f);
        return s.LowPass(1800f).FadeOut(0.03f).Normalize(0.5f).ToClip("footstep-" + seed);
    }
}
