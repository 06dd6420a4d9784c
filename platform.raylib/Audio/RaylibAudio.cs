using LinhaViva.Platform.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace LinhaViva.Platform.Raylib.Audio;

/// <summary>
/// Makes the engine's audio sources audible: the runtime's voices are mixed in C# into one
/// float stereo stream, so loops are seamless and pitch, pause and positions follow the play
/// state exactly. Silent (one log line, every call a no-op) when the machine has no audio device.
/// </summary>
public sealed class RaylibAudio : IDisposable
{
    private const int OutputRate = 44100;
    // Frames per stream buffer; the stream double-buffers, so this is about 46 ms of latency each.
    private const int BufferFrames = 2048;

    private readonly Engine _engine;
    private readonly AudioMixer _mixer = new(OutputRate);
    private readonly List<AudioVoice> _voices = new();
    private readonly float[] _buffer = new float[BufferFrames * 2];
    private readonly HashSet<AudioClip> _undecodable = new(ReferenceEqualityComparer.Instance);
    private AudioStream _stream;
    private bool _live;
    private bool _deviceOpen;

    public RaylibAudio(Engine engine)
    {
        _engine = engine;
        if (NoSoundOutputPresent())
        {
            // Opening the device anyway would only fill the console with the sound libraries' complaints.
            engine.Log.Warn("Audio device unavailable; running silent");
            return;
        }
        try
        {
            // Raylib's own complaint about a missing device would be a second line; ours is enough.
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            RL.InitAudioDevice();
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!RL.IsAudioDeviceReady())
            {
                engine.Log.Warn("Audio device unavailable; running silent");
                return;
            }
            _deviceOpen = true;
            RL.SetAudioStreamBufferSizeDefault(BufferFrames);
            _stream = RL.LoadAudioStream(OutputRate, 32, 2);
            if (!RL.IsAudioStreamValid(_stream))
            {
                engine.Log.Warn("Audio output stream could not be opened; running silent");
                return;
            }
            Feed();
            RL.PlayAudioStream(_stream);
            _live = true;
            engine.Log.Info($"Audio output {OutputRate} Hz stereo");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            engine.Log.Warn($"Audio device unavailable; running silent ({e.GetType().Name})");
        }
    }

    /// <summary>
    /// On Linux: no sound card node and no sound server to talk to, so there is nothing to open.
    /// Anywhere else, or when in doubt, the device is tried.
    /// </summary>
    private static bool NoSoundOutputPresent()
    {
        // LINHAVIVA_AUDIO=off forces silence; =on tries the device whatever the probe says.
        var forced = Environment.GetEnvironmentVariable("LINHAVIVA_AUDIO");
        if (string.Equals(forced, "off", StringComparison.OrdinalIgnoreCase)) return true;
        if (string.Equals(forced, "on", StringComparison.OrdinalIgnoreCase)) return false;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return false;
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(runtime) &&
                (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
                return false;
            return !Directory.Exists("/dev/snd");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>True when sound actually reaches a device.</summary>
    public bool IsAudible => _live;

    /// <summary>Called after every engine frame: hands the play state to the mixer and tops up the stream.</summary>
    public void Sync()
    {
        if (!_live) return;
        _engine.Audio.CollectVoices(_voices);
        foreach (var v in _voices)
            if (!v.Clip.HasSamples) Decode(v.Clip);
        _mixer.Update(_voices);
        Feed();
        if (!RL.IsAudioStreamPlaying(_stream)) RL.PlayAudioStream(_stream);
    }

    private unsafe void Feed()
    {
        // Two buffers at most: the stream has no more to give back.
        for (int i = 0; i < 2 && RL.IsAudioStreamProcessed(_stream); i++)
        {
            _mixer.Render(_buffer);
            fixed (float* p = _buffer) RL.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    private unsafe void Decode(AudioClip clip)
    {
        if (clip.Encoding != AudioEncoding.OggVorbis || clip.Encoded == null || _undecodable.Contains(clip)) return;
        var wave = RL.LoadWaveFromMemory(".ogg", clip.Encoded);
        try
        {
            if (!RL.IsWaveValid(wave) || (int)wave.Channels != clip.Channels)
            {
                _undecodable.Add(clip);
                _engine.Log.Warn($"Sound '{clip.Name}' could not be decoded; it stays silent");
                return;
            }
            float* samples = RL.LoadWaveSamples(wave);
            if (samples == null) { _undecodable.Add(clip); return; }
            // Raylib 5 counts frames in this field.
            long count = (long)wave.SampleCount * wave.Channels;
            clip.SetDecodedSamples(new ReadOnlySpan<float>(samples, (int)Math.Min(count, int.MaxValue)));
            RL.UnloadWaveSamples(samples);
        }
        finally
        {
            if (RL.IsWaveValid(wave)) RL.UnloadWave(wave);
        }
    }

    public void Dispose()
    {
        if (_live)
        {
            _live = false;
            RL.StopAudioStream(_stream);
            RL.UnloadAudioStream(_stream);
        }
        if (_deviceOpen)
        {
            _deviceOpen = false;
            RL.CloseAudioDevice();
        }
    }
}
