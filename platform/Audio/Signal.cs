namespace LinhaViva.Platform.Audio;

/// <summary>
/// A mono sound under construction: oscillators and noise are added into it, envelopes and
/// filters shape it, and <see cref="ToClip"/> makes it a clip. Every method changes this signal
/// and returns it, so a sound reads as one chain.
/// </summary>
public sealed class Signal
{
    public Signal(int sampleRate, float seconds)
    {
        if (sampleRate < 1000 || sampleRate > AudioClip.MaxSampleRate) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (!float.IsFinite(seconds) || seconds < 0f || seconds > 600f) throw new ArgumentOutOfRangeException(nameof(seconds));
        SampleRate = sampleRate;
        Data = new float[(int)MathF.Round(seconds * sampleRate)];
    }

    public int SampleRate { get; }
    public float[] Data { get; private set; }
    public int Length => Data.Length;
    public float Duration => Data.Length / (float)SampleRate;

    private (int from, int to) Span(float start, float duration)
    {
        int from = Math.Clamp((int)MathF.Round(start * SampleRate), 0, Data.Length);
        int to = duration < 0f ? Data.Length : Math.Clamp(from + (int)MathF.Round(duration * SampleRate), from, Data.Length);
        return (from, to);
    }

    /// <summary>Adds a steady tone.</summary>
    public Signal Tone(Waveform w, float hz, float amplitude, float start = 0f, float duration = -1f, float phase = 0f, float duty = 0.5f)
    {
        var (from, to) = Span(start, duration);
        double dt = hz / SampleRate;
        double p = phase;
        for (int i = from; i < to; i++, p += dt) Data[i] += amplitude * Synth.Oscillator(w, p, dt, duty);
        return this;
    }

    /// <summary>Adds a tone whose frequency and amplitude follow functions of time since <paramref name="start"/>.</summary>
    public Signal Sweep(Waveform w, Func<float, float> hzAt, Func<float, float> amplitudeAt, float start = 0f, float duration = -1f, float duty = 0.5f)
    {
        var (from, to) = Span(start, duration);
        double p = 0;
        for (int i = from; i < to; i++)
        {
            float t = (i - from) / (float)SampleRate;
            double dt = hzAt(t) / SampleRate;
            Data[i] += amplitudeAt(t) * Synth.Oscillator(w, p, dt, duty);
            p += dt;
        }
        return this;
    }

    /// <summary>Adds white noise, optionally shaped by an amplitude function of time since <paramref name="start"/>.</summary>
    public Signal Noise(float amplitude, int seed, float start = 0f, float duration = -1f, Func<float, float>? amplitudeAt = null)
    {
        var (from, to) = Span(start, duration);
        var n = new NoiseSource(seed);
        for (int i = from; i < to; i++)
        {
            float a = amplitudeAt == null ? amplitude : amplitude * amplitudeAt((i - from) / (float)SampleRate);
            Data[i] += a * n.Next();
        }
        return this;
    }

    /// <summary>Adds a decaying sine "ping" (a struck part, a click's ring, a thump).</summary>
    public Signal Ping(float hz, float amplitude, float start, float decaySeconds)
    {
        float len = MathF.Min(decaySeconds * 7f, Duration - start);
        var (from, to) = Span(start, len);
        double w = 2 * Math.PI * hz / SampleRate;
        for (int i = from; i < to; i++)
        {
            int k = i - from;
            Data[i] += amplitude * MathF.Exp(-k / (decaySeconds * SampleRate)) * (float)Math.Sin(w * k);
        }
        return this;
    }

    /// <summary>Adds a decaying noise burst.</summary>
    public Signal Burst(float amplitude, float start, float decaySeconds, int seed)
    {
        float len = MathF.Min(decaySeconds * 7f, Duration - start);
        var (from, to) = Span(start, len);
        var n = new NoiseSource(seed);
        for (int i = from; i < to; i++)
            Data[i] += amplitude * MathF.Exp(-(i - from) / (decaySeconds * SampleRate)) * n.Next();
        return this;
    }

    public Signal Envelope(Adsr env, float held)
    {
        for (int i = 0; i < Data.Length; i++) Data[i] *= env.Evaluate(i / (float)SampleRate, held);
        return this;
    }

    public Signal Envelope(Func<float, float> gainAt)
    {
        for (int i = 0; i < Data.Length; i++) Data[i] *= gainAt(i / (float)SampleRate);
        return this;
    }

    public Signal LowPass(float hz) => Filter(hz, high: false);
    public Signal HighPass(float hz) => Filter(hz, high: true);

    private Signal Filter(float hz, bool high)
    {
        var f = new OnePoleFilter(hz, SampleRate);
        for (int i = 0; i < Data.Length; i++) Data[i] = high ? f.HighPass(Data[i]) : f.LowPass(Data[i]);
        return this;
    }

    /// <summary>Low-pass whose cutoff follows a function of time (a closing valve, a falling pressure).</summary>
    public Signal LowPass(Func<float, float> hzAt)
    {
        var f = new OnePoleFilter(1000f, SampleRate);
        for (int i = 0; i < Data.Length; i++)
        {
            if ((i & 31) == 0) f.SetCutoff(hzAt(i / (float)SampleRate), SampleRate);
            Data[i] = f.LowPass(Data[i]);
        }
        return this;
    }

    public Signal BandPass(float centreHz, float q)
    {
        var f = new BandPassFilter(centreHz, q, SampleRate);
        for (int i = 0; i < Data.Length; i++) Data[i] = f.Process(Data[i]);
        return this;
    }

    public Signal Gain(float g)
    {
        for (int i = 0; i < Data.Length; i++) Data[i] *= g;
        return this;
    }

    /// <summary>Gentle saturation; <paramref name="drive"/> above 1 thickens the sound.</summary>
    public Signal Saturate(float drive)
    {
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < Data.Length; i++) Data[i] = MathF.Tanh(Data[i] * drive) * norm;
        return this;
    }

    /// <summary>Adds <paramref name="other"/> times <paramref name="gain"/>, starting <paramref name="at"/> seconds in.</summary>
    public Signal Mix(Signal other, float gain = 1f, float at = 0f)
    {
        if (other.SampleRate != SampleRate) throw new ArgumentException("Sample rates differ.", nameof(other));
        int from = Math.Clamp((int)MathF.Round(at * SampleRate), 0, Data.Length);
        int n = Math.Min(other.Length, Data.Length - from);
        for (int i = 0; i < n; i++) Data[from + i] += other.Data[i] * gain;
        return this;
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>; silence stays silence.</summary>
    public Signal Normalize(float peak = 0.9f)
    {
        float max = 0f;
        foreach (float v in Data) max = MathF.Max(max, MathF.Abs(v));
        return max > 1e-9f ? Gain(peak / max) : this;
    }

    public Signal FadeIn(float seconds) => Fade(seconds, fromStart: true);
    public Signal FadeOut(float seconds) => Fade(seconds, fromStart: false);

    private Signal Fade(float seconds, bool fromStart)
    {
        int n = Math.Min(Data.Length, (int)(seconds * SampleRate));
        for (int i = 0; i < n; i++)
        {
            float g = i / (float)n;
            if (fromStart) Data[i] *= g; else Data[Data.Length - 1 - i] *= g;
        }
        return this;
    }

    /// <summary>
    /// Makes the signal loop without a seam: its last <paramref name="crossfadeSeconds"/> are
    /// blended into its start and then cut off. Tones whose period divides the remaining length
    /// (see <see cref="Synth.LoopFrequency"/>) pass through unchanged; noise and drift blend.
    /// </summary>
    public Signal MakeLoop(float crossfadeSeconds)
    {
        int x = Math.Clamp((int)(crossfadeSeconds * SampleRate), 0, Data.Length / 2);
        if (x == 0) return this;
        int keep = Data.Length - x;
        var d = Data;
        for (int i = 0; i < x; i++)
        {
            float t = (i + 0.5f) / x;
            d[i] = d[i] * t + d[keep + i] * (1f - t);
        }
        Array.Resize(ref d, keep);
        Data = d;
        return this;
    }

    /// <summary>A clip of this signal, clamped to -1..1.</summary>
    public AudioClip ToClip(string name)
    {
        var s = new float[Data.Length];
        for (int i = 0; i < s.Length; i++) s[i] = float.IsFinite(Data[i]) ? Math.Clamp(Data[i], -1f, 1f) : 0f;
        return AudioClip.Create(name, s, SampleRate, 1);
    }
}
