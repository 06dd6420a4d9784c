using LinhaViva.Platform.Services;

namespace LinhaViva.Platform.Audio;

public enum AudioEncoding { Pcm, OggVorbis }

/// <summary>
/// A sound: interleaved 16-bit PCM with its rate and channel count. Clips are assets, shared by
/// every source that plays them. A compressed clip knows its length from its headers and gets its
/// samples from the audio backend the first time it is mixed.
/// </summary>
/// <remarks>Sixteen bits a sample is what the files hold and what the ear needs; floats would take twice the memory (the spoken stops alone are some 28 MB as floats).</remarks>
public sealed class AudioClip
{
    public const int MaxChannels = 8;
    public const int MaxSampleRate = 384_000;
    /// <summary>Longest clip accepted from a file, in seconds; longer files are refused.</summary>
    public const float MaxSeconds = 20f * 60f;

    /// <summary>Sample value of full scale: a sample in -1..1 is stored as value × 32768, clamped to 16 bits.</summary>
    public const float PcmScale = 1f / 32768f;

    private short[] _samples;

    private AudioClip(string name, short[] samples, int sampleRate, int channels, int frames, AudioEncoding encoding, byte[]? encoded)
    {
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Frames = frames;
        Encoding = encoding;
        Encoded = encoded;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames { get; }
    public float Length => Frames / (float)SampleRate;
    public AudioEncoding Encoding { get; }
    /// <summary>The file bytes of a compressed clip; null for plain PCM.</summary>
    public byte[]? Encoded { get; }
    /// <summary>True once PCM is available (always for PCM clips).</summary>
    public bool HasSamples => _samples.Length > 0 || Frames == 0;
    /// <summary>Interleaved 16-bit samples; empty for a compressed clip not yet decoded.</summary>
    public ReadOnlySpan<short> Pcm => _samples;
    internal short[] PcmArray => _samples;
    /// <summary>Interleaved sample count (frames × channels).</summary>
    public int SampleCount => _samples.Length;
    /// <summary>One interleaved sample in -1..1.</summary>
    public float Sample(int index) => _samples[index] * PcmScale;

    /// <summary>The samples as floats in -1..1 (a new array).</summary>
    public float[] ToFloats()
    {
        var f = new float[_samples.Length];
        for (int i = 0; i < f.Length; i++) f[i] = _samples[i] * PcmScale;
        return f;
    }

    public static short ToPcm(float v) => float.IsFinite(v) ? (short)Math.Clamp(MathF.Round(v * 32768f), -32768f, 32767f) : (short)0;

    /// <summary>A clip of <paramref name="samples"/> in -1..1, interleaved by channel (stored as 16-bit; not-a-number is silence).</summary>
    public static AudioClip Create(string name, float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Check(samples.Length, sampleRate, channels);
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = ToPcm(samples[i]);
        return new AudioClip(name, pcm, sampleRate, channels, samples.Length / channels, AudioEncoding.Pcm, null);
    }

    /// <summary>A clip over 16-bit <paramref name="pcm"/> (kept, not copied), interleaved by channel.</summary>
    public static AudioClip Create(string name, short[] pcm, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        Check(pcm.Length, sampleRate, channels);
        return new AudioClip(name, pcm, sampleRate, channels, pcm.Length / channels, AudioEncoding.Pcm, null);
    }

    private static void Check(int count, int sampleRate, int channels)
    {
        if (sampleRate < 1 || sampleRate > MaxSampleRate) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels < 1 || channels > MaxChannels) throw new ArgumentOutOfRangeException(nameof(channels));
        if (count % channels != 0) throw new ArgumentException("Sample count is not a whole number of frames.", "samples");
    }

    internal static AudioClip CreateCompressed(string name, byte[] data, int sampleRate, int channels, int frames, AudioEncoding encoding) =>
        new(name, Array.Empty<short>(), sampleRate, channels, frames, encoding, data);

    /// <summary>
    /// Hands a compressed clip its decoded samples. The length stays the one read from the
    /// headers, so play state never jumps; a short decode is padded with silence.
    /// </summary>
    public void SetDecodedSamples(ReadOnlySpan<float> interleaved)
    {
        if (Encoding == AudioEncoding.Pcm || _samples.Length > 0) return;
        var s = new short[(long)Frames * Channels];
        int n = Math.Min(s.Length, interleaved.Length);
        for (int i = 0; i < n; i++) s[i] = ToPcm(interleaved[i]);
        _samples = s;
    }

    /// <summary>Decodes a WAV or Ogg Vorbis file; null (and one log line) when it is not a sound we can use.</summary>
    public static AudioClip? Load(string name, byte[] data, ILog log)
    {
        if (TryLoad(name, data, out var clip, out var error)) return clip;
        log.Warn($"Sound '{name}' not loaded: {error}");
        return null;
    }

    public static bool TryLoad(string name, byte[] data, out AudioClip? clip, out string error)
    {
        clip = null;
        if (data == null || data.Length < 4) { error = "file too short"; return false; }
        if (data[0] == 'R' && data[1] == 'I' && data[2] == 'F' && data[3] == 'F')
            return WavCodec.TryDecode(name, data, out clip, out error);
        if (data[0] == 'O' && data[1] == 'g' && data[2] == 'g' && data[3] == 'S')
        {
            if (!OggVorbisInfo.TryRead(data, out var info, out error)) return false;
            clip = CreateCompressed(name, (byte[])data.Clone(), info.SampleRate, info.Channels, info.Frames, AudioEncoding.OggVorbis);
            return true;
        }
        error = "not a WAV or Ogg file";
        return false;
    }

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s, {SampleRate} Hz, {Channels} ch)";
}
