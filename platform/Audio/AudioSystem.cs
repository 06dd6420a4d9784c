namespace LinhaViva.Platform.Audio;

/// <summary>
/// Play state of every audio source; a backend only makes it audible. Each frame, after the late
/// per-frame calls, positions move on by real seconds times pitch: a clip that is not looping
/// stops at its end, a looping one wraps, and the listener's pause holds everything still.
/// </summary>
public sealed class AudioSystem
{
    private readonly Engine _engine;
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();
    private readonly Dictionary<string, AudioGroup> _groups = new(StringComparer.Ordinal);
    private readonly List<AudioVoice> _endedThisFrame = new();
    private long _nextVoiceId;

    public AudioSystem(Engine engine) => _engine = engine;

    public ListenerSettings Listener { get; } = new();

    /// <summary>Enabled sources on active objects, playing or not.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>The group of this name, made on first use; the game routes e.g. the engine sounds here.</summary>
    public AudioGroup Group(string name)
    {
        if (!_groups.TryGetValue(name, out var g)) _groups[name] = g = new AudioGroup(name);
        return g;
    }

    /// <summary>Sources whose clip or a one-shot is playing (paused ones included).</summary>
    public int PlayingCount
    {
        get
        {
            int n = 0;
            foreach (var s in _sources) if (s.Playing || s.OneShotCount > 0) n++;
            return n;
        }
    }

    internal long NextVoiceId() => ++_nextVoiceId;

    internal void Register(AudioSource s)
    {
        if (s.Registered) return;
        s.Registered = true;
        _sources.Add(s);
    }

    internal void Unregister(AudioSource s)
    {
        if (!s.Registered) return;
        s.Registered = false;
        _sources.Remove(s);
    }

    internal void AddListener(AudioListener l) { _listeners.Remove(l); _listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    /// <summary>Called by the engine once per frame with real (unscaled) seconds: advances play positions.</summary>
    public void Frame(float realDeltaSeconds)
    {
        double dt = float.IsFinite(realDeltaSeconds) ? Math.Max(0f, realDeltaSeconds) : 0.0;
        _endedThisFrame.Clear();
        FollowListener();
        bool listenerPaused = Listener.Pause;

        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            var s = _sources[i];
            if (s.IsDestroyed || !s.IsAttached || !s.Enabled || !s.GameObject.ActiveInHierarchy)
            {
                s.Stop();
                s.Registered = false;
                _sources.RemoveAt(i);
                continue;
            }
            if (!s.Playing && s.OneShotCount == 0) continue;
            s.UpdateMix(Listener);
            if (s.PausedByCall || (listenerPaused && !s.IgnoreListenerPause)) continue;

            double step = dt * s.Pitch;
            if (s.Playing)
            {
                var clip = s.Clip;
                double len = clip?.Length ?? 0;
                if (clip == null || len <= 0) s.Stop();
                else
                {
                    s.Position += step;
                    if (s.Position >= len)
                    {
                        if (s.Loop) s.Position = AudioSource.PositiveModulo(s.Position, len);
                        else
                        {
                            _endedThisFrame.Add(new AudioVoice(s.VoiceId, clip, len, s.Pitch, false, s.EffectiveVolume, s.EffectivePan, false));
                            s.Playing = false;
                            s.PausedByCall = false;
                            s.Position = 0;
                        }
                    }
                }
            }
            var shots = s.OneShots;
            if (shots != null)
            {
                for (int k = shots.Count - 1; k >= 0; k--)
                {
                    var o = shots[k];
                    o.Position += step;
                    if (o.Position < o.Clip.Length) continue;
                    _endedThisFrame.Add(new AudioVoice(o.Id, o.Clip, o.Clip.Length, s.Pitch, false, s.EffectiveVolume * o.Scale, s.EffectivePan, false));
                    shots.RemoveAt(k);
                }
            }
        }
    }

    private void FollowListener()
    {
        for (int i = _listeners.Count - 1; i >= 0; i--)
        {
            var l = _listeners[i];
            if (l.IsDestroyed || !l.IsActiveAndEnabled) continue;
            Listener.Position = l.Transform.Position;
            Listener.Rotation = l.Transform.Rotation;
            return;
        }
    }

    /// <summary>
    /// What should sound right now, for the mixer: every playing clip and one-shot, and those that
    /// ended during the last frame (at their end), so a click shorter than a frame is still heard.
    /// </summary>
    public void CollectVoices(List<AudioVoice> into)
    {
        into.Clear();
        bool listenerPaused = Listener.Pause;
        foreach (var s in _sources)
        {
            if (!s.Playing && s.OneShotCount == 0) continue;
            bool paused = s.PausedByCall || (listenerPaused && !s.IgnoreListenerPause);
            if (s.Playing && s.Clip != null)
                into.Add(new AudioVoice(s.VoiceId, s.Clip, s.Position, s.Pitch, s.Loop, s.EffectiveVolume, s.EffectivePan, paused));
            if (s.OneShots != null)
                foreach (var o in s.OneShots)
                    into.Add(new AudioVoice(o.Id, o.Clip, o.Position, s.Pitch, false, s.EffectiveVolume * o.Scale, s.EffectivePan, paused));
        }
        into.AddRange(_endedThisFrame);
    }
}
