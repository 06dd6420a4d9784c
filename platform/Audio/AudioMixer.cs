namespace LinhaViva.Platform.Audio;

/// <summary>
/// Mixes the runtime's voices into interleaved stereo float frames for an output device. Each
/// voice keeps its own play head here, running on the device's clock, and is pulled back to the
/// runtime's position only when the two drift apart (a seek, a hitch). Volume changes are ramped
/// across a buffer and a stopped voice fades out over one, so nothing clicks.
/// </summary>
/// <remarks>
/// <see cref="Update"/> takes the runtime's voices (once per game frame); <see cref="Render"/>
/// fills a buffer whenever the device wants one. The two need not alternate.
/// </remarks>
public sealed class AudioMixer
{
    private sealed class VoiceState
    {
        public required AudioClip Clip;
        public double Frame;
        public float Gain, Pan, Pitch, TargetGain, TargetPan;
        public bool Loop, Paused, Ended, Seen, Releasing, PlayOut;
    }

    private readonly Dictionary<long, VoiceState> _states = new();
    private readonly List<long> _gone = new();

    public AudioMixer(int outputRate = 44100)
    {
        if (outputRate < 8000 || outputRate > AudioClip.MaxSampleRate) throw new ArgumentOutOfRangeException(nameof(outputRate));
        OutputRate = outputRate;
    }

    public int OutputRate { get; }
    /// <summary>Voices the mixer is tracking, fading ones included.</summary>
    public int TrackedVoices => _states.Count;

    /// <summary>Takes what the runtime says should sound now.</summary>
    public void Update(IReadOnlyList<AudioVoice> voices)
    {
        foreach (var s in _states.Values) s.Seen = false;
        foreach (var v in voices)
        {
            var clip = v.Clip;
            if (!clip.HasSamples || clip.Frames == 0) continue;
            double len = clip.Length;
            double tolerance = 0.25 * Math.Max(1f, v.Pitch);
            if (!_states.TryGetValue(v.Id, out var st))
            {
                // A sound that has only just started plays from its first sample, even though the
                // runtime has already moved it on by a frame (or finished a very short one).
                double start = v.Time <= tolerance ? 0 : v.Time;
                st = new VoiceState { Clip = clip, Frame = start * clip.SampleRate, Gain = v.Paused ? 0f : v.Gain, Pan = v.Pan };
                _states[v.Id] = st;
            }
            else
            {
                double diff = st.Frame / clip.SampleRate - v.Time;
                if (v.Loop && len > 0) diff = AudioSource.PositiveModulo(diff + len / 2, len) - len / 2;
                if (Math.Abs(diff) > tolerance) { st.Frame = Math.Min(v.Time, len) * clip.SampleRate; st.Ended = false; }
            }
            st.Seen = true;
            st.Releasing = false;
            st.Pitch = v.Pitch;
            st.Loop = v.Loop;
            st.Paused = v.Paused;
            st.TargetGain = v.Gain;
            st.TargetPan = v.Pan;
            // Reported at its end: the runtime is done with it, but what is left here still sounds.
            st.PlayOut = !v.Loop && v.Time >= len;
        }
        foreach (var st in _states.Values)
            if (!st.Seen && !st.PlayOut) { st.Releasing = true; st.TargetGain = 0f; }
    }

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, ...) with the mix of the tracked voices.</summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        if (frames == 0) return;
        _gone.Clear();
        foreach (var (id, st) in _states)
        {
            if (st.Paused && !st.Releasing) { st.Gain = 0f; continue; }
            if (!st.Ended) Mix(st, stereo, frames);
            if (st.Ended || st.Releasing) _gone.Add(id);
        }
        foreach (var id in _gone) _states.Remove(id);
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }

    private void Mix(VoiceState st, Span<float> stereo, int frames)
    {
        var clip = st.Clip;
        var s = clip.PcmArray;
        const float k = AudioClip.PcmScale;
        int ch = clip.Channels, n = clip.Frames;
        double step = st.Pitch * clip.SampleRate / (double)OutputRate;
        double pos = st.Frame;
        float g0 = st.Gain, p0 = st.Pan, g1 = st.TargetGain, p1 = st.TargetPan;
        float inv = 1f / frames;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= n)
            {
                if (!st.Loop) { st.Ended = true; break; }
                pos %= n;
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= n) i1 = st.Loop ? 0 : n - 1;
            int a = i0 * ch, b = i1 * ch;
            float l = (s[a] + (s[b] - s[a]) * frac) * k;
            float r = ch > 1 ? (s[a + 1] + (s[b + 1] - s[a + 1]) * frac) * k : l;
            float t = f * inv;
            float g = g0 + (g1 - g0) * t;
            float p = p0 + (p1 - p0) * t;
            stereo[2 * f] += l * g * MathF.Min(1f, 1f - p);
            stereo[2 * f + 1] += r * g * MathF.Min(1f, 1f + p);
            pos += step;
        }
        if (st.Loop && pos >= n) pos %= n;
        st.Frame = pos;
        st.Gain = g1;
        st.Pan = p1;
    }
}
