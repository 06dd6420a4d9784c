namespace LinhaViva.Platform.Audio;

public enum Waveform { Sine, Square, Saw, Triangle }

/// <summary>Attack, decay, sustain level and release, in seconds (sustain is a level 0..1).</summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>The envelope at <paramref name="t"/> seconds for a note held <paramref name="held"/> seconds, then released.</summary>
    public float Evaluate(float t, float held)
    {
        if (t < 0f) return 0f;
        if (t >= held)
        {
            if (Release <= 0f) return 0f;
            float r = 1f - (t - held) / Release;
            return r <= 0f ? 0f : Level(held) * r;
        }
        return Level(t);
    }

    private float Level(float t)
    {
        if (t < Attack) return Attack <= 0f ? 1f : t / Attack;
        t -= Attack;
        if (t < Decay) return 1f + (Sustain - 1f) * (Decay <= 0f ? 1f : t / Decay);
        return Sustain;
    }
}

/// <summary>Oscillator, noise and filter building blocks for sounds made in code.</summary>
public static class Synth
{
    /// <summary>
    /// The frequency nearest <paramref name="hz"/> that fits a whole number of cycles into
    /// <paramref name="loopSeconds"/>, so a tone loops with no seam.
    /// </summary>
    public static float LoopFrequency(float hz, float loopSeconds)
    {
        if (loopSeconds <= 0f) return hz;
        float cycles = MathF.Max(1f, MathF.Round(hz * loopSeconds));
        return cycles / loopSeconds;
    }

    /// <summary>
    /// One sample of a waveform at <paramref name="phase"/> (in cycles, any value), stepping by
    /// <paramref name="dt"/> cycles per sample; square and saw are band-limited at their edges.
    /// </summary>
    public static float Oscillator(Waveform w, double phase, double dt, float duty = 0.5f)
    {
        double p = phase - Math.Floor(phase);
        switch (w)
        {
            case Waveform.Sine: return (float)Math.Sin(2 * Math.PI * p);
            case Waveform.Triangle: return (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
            case Waveform.Saw: return (float)(2 * p - 1 - PolyBlep(p, dt));
            default:
            {
                double d = Math.Clamp(duty, 0.01, 0.99);
                double v = p < d ? 1 : -1;
                v += PolyBlep(p, dt);
                v -= PolyBlep((p + 1 - d) % 1.0, dt);
                return (float)v;
            }
        }
    }

    // Softens the jump of a step so it does not alias.
    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }
}

/// <summary>A small, fast, seedable white-noise source (xorshift).</summary>
public struct NoiseSource
{
    private uint _state;
    public NoiseSource(int seed) => _state = (uint)seed * 2654435761u ^ 0x9E3779B9u | 1u;

    /// <summary>Uniform in -1..1.</summary>
    public float Next()
    {
        uint x = _state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }
}

/// <summary>One-pole low-pass filter (6 dB per octave); the high-pass is the input minus it.</summary>
public struct OnePoleFilter
{
    private float _a, _z;

    public OnePoleFilter(float cutoffHz, int sampleRate) { _a = 0; _z = 0; SetCutoff(cutoffHz, sampleRate); }

    public void SetCutoff(float cutoffHz, int sampleRate)
    {
        float fc = Math.Clamp(cutoffHz, 1f, sampleRate * 0.49f);
        _a = 1f - MathF.Exp(-2f * MathF.PI * fc / sampleRate);
    }

    public float LowPass(float x) => _z += _a * (x - _z);
    public float HighPass(float x) => x - LowPass(x);
}

/// <summary>Two-pole band-pass filter with a set centre and width (Q); for hiss bands and ringing.</summary>
public struct BandPassFilter
{
    private float _b0, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

    public BandPassFilter(float centreHz, float q, int sampleRate)
    {
        float w = 2f * MathF.PI * Math.Clamp(centreHz, 1f, sampleRate * 0.49f) / sampleRate;
        float alpha = MathF.Sin(w) / (2f * MathF.Max(q, 0.05f));
        float a0 = 1f + alpha;
        _b0 = alpha / a0;
        _b2 = -alpha / a0;
        _a1 = -2f * MathF.Cos(w) / a0;
        _a2 = (1f - alpha) / a0;
        _x1 = _x2 = _y1 = _y2 = 0f;
    }

    public float Process(float x)
    {
        float y = _b0 * x + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x;
        _y2 = _y1; _y1 = y;
        return y;
    }
}
