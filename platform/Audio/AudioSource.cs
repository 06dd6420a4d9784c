using System.Numerics;

namespace LinhaViva.Platform.Audio;

/// <summary>How a spatial source gets quieter with distance.</summary>
public enum AudioRolloff
{
    /// <summary>Inverse distance: full volume inside the minimum distance, min/d beyond it, held from the maximum on.</summary>
    Logarithmic,
    /// <summary>Straight fade from full at the minimum distance to silence at the maximum.</summary>
    Linear,
}

/// <summary>
/// Plays a clip on an object. The play state (playing, paused, position) lives here and is advanced
/// by <see cref="AudioSystem.Frame"/> in real time times <see cref="Pitch"/>, so it behaves the
/// same with or without a sound device. A source on an inactive or destroyed object stops.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f, _pitch = 1f, _spatialBlend, _stereoPan;
    private float _minDistance = 1f, _maxDistance = 500f;

    // Play state, kept by the runtime.
    internal bool Playing;
    internal bool PausedByCall;
    internal double Position;
    internal long VoiceId;
    internal List<OneShot>? OneShots;
    internal bool Registered;

    internal sealed class OneShot
    {
        public required AudioClip Clip;
        public float Scale;
        public double Position;
        public long Id;
    }

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the current clip (not one-shots).</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            Playing = PausedByCall = false;
            Position = 0;
        }
    }

    public bool Loop { get; set; }
    public bool Mute { get; set; }
    /// <summary>Starts the clip when the source is enabled (at creation, and whenever its object is activated again).</summary>
    public bool PlayOnAwake { get; set; }
    /// <summary>Keeps playing while the listener is paused; for interface sounds.</summary>
    public bool IgnoreListenerPause { get; set; }
    /// <summary>Not scaled by the listener volume.</summary>
    public bool IgnoreListenerVolume { get; set; }
    public AudioGroup? Group { get; set; }
    public AudioRolloff Rolloff { get; set; } = AudioRolloff.Logarithmic;

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback speed (2 plays an octave up in half the time); kept within 0.01..16.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 16f) : 1f;
    }

    /// <summary>0: plain 2D sound; 1: fully attenuated and panned by the listener's distance and side.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>-1 left, 0 centre, 1 right.</summary>
    public float StereoPan
    {
        get => _stereoPan;
        set => _stereoPan = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    public float MinDistance
    {
        get => _minDistance;
        set { _minDistance = float.IsFinite(value) ? MathF.Max(0.01f, value) : 1f; if (_maxDistance < _minDistance) _maxDistance = _minDistance; }
    }

    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = float.IsFinite(value) ? MathF.Max(_minDistance, value) : 500f;
    }

    /// <summary>The clip is playing and not paused by <see cref="Pause"/> (the listener's pause does not count).</summary>
    public bool IsPlaying => Playing && !PausedByCall;
    public bool IsPaused => Playing && PausedByCall;
    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => OneShots?.Count ?? 0;

    /// <summary>Position in the clip, in seconds of the clip.</summary>
    public new float Time
    {
        get => (float)Position;
        set
        {
            if (_clip == null || !float.IsFinite(value)) return;
            double len = _clip.Length;
            // The mixer notices a jump by itself once it is larger than a few buffers.
            Position = Loop && len > 0 ? PositiveModulo(value, len) : Math.Clamp(value, 0.0, len);
        }
    }

    /// <summary>Volume after group, listener and distance, as of the last audio frame.</summary>
    public float EffectiveVolume { get; internal set; }
    /// <summary>Stereo position after spatial panning, as of the last audio frame.</summary>
    public float EffectivePan { get; internal set; }

    /// <summary>Plays the clip from the start (also when paused or already playing).</summary>
    public void Play()
    {
        if (!CanSound("Play")) return;
        if (_clip == null) { Engine.Log.Warn($"AudioSource on '{Name}' has no clip to play."); return; }
        if (_clip.Frames == 0) { Playing = false; return; }
        Playing = true;
        PausedByCall = false;
        Position = 0;
        VoiceId = Engine.Audio.NextVoiceId();
        Engine.Audio.Register(this);
    }

    /// <summary>Stops the clip and every one-shot; the position goes back to the start.</summary>
    public void Stop()
    {
        Playing = PausedByCall = false;
        Position = 0;
        OneShots?.Clear();
    }

    /// <summary>Holds the clip and one-shots where they are.</summary>
    public void Pause()
    {
        if (Playing || OneShotCount > 0) PausedByCall = true;
    }

    public void UnPause() => PausedByCall = false;

    /// <summary>Plays <paramref name="clip"/> once over whatever else plays, at the source's pitch and volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanSound("PlayOneShot")) return;
        if (clip == null) { Engine.Log.Warn($"AudioSource on '{Name}': PlayOneShot without a clip."); return; }
        if (clip.Frames == 0) return;
        (OneShots ??= new()).Add(new OneShot
        {
            Clip = clip,
            Scale = float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 0f,
            Id = Engine.Audio.NextVoiceId(),
        });
        if (!Playing) PausedByCall = false;
        Engine.Audio.Register(this);
    }

    private bool CanSound(string call)
    {
        if (!IsAttached || IsDestroyed) return false;
        if (!Enabled || !GameObject.ActiveInHierarchy)
        {
            Engine.Log.Warn($"AudioSource.{call} on '{Name}' ignored: the source is not active.");
            return false;
        }
        return true;
    }

    protected override void OnEnable()
    {
        Engine.Audio.Register(this);
        if (PlayOnAwake && _clip != null) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        Engine.Audio.Unregister(this);
    }

    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        Playing = PausedByCall = Registered = false;
        Position = 0;
        VoiceId = 0;
        OneShots = null;
        EffectiveVolume = EffectivePan = 0f;
    }

    /// <summary>Volume and pan for the listener at <paramref name="listener"/>.</summary>
    internal void UpdateMix(ListenerSettings listener)
    {
        float v = Mute ? 0f : _volume;
        if (Group != null) v *= Group.EffectiveVolume;
        if (!IgnoreListenerVolume) v *= listener.Volume;
        float pan = _stereoPan;
        if (_spatialBlend > 0f)
        {
            var offset = Transform.Position - listener.Position;
            float d = offset.Length();
            float att = Rolloff switch
            {
                AudioRolloff.Linear => Math.Clamp(1f - (d - _minDistance) / MathF.Max(_maxDistance - _minDistance, 1e-4f), 0f, 1f),
                _ => _minDistance / Math.Clamp(d, _minDistance, _maxDistance),
            };
            v *= 1f + (att - 1f) * _spatialBlend;
            if (d > 1e-4f)
            {
                var right = Vector3.Transform(Vector3.UnitX, listener.Rotation);
                float side = Vector3.Dot(offset / d, right);
                pan = Math.Clamp(pan + side * _spatialBlend, -1f, 1f);
            }
        }
        EffectiveVolume = v;
        EffectivePan = pan;
    }

    internal static double PositiveModulo(double x, double m)
    {
        double r = x % m;
        return r < 0 ? r + m : r;
    }
}
