namespace LinhaViva.Platform.Animation;

/// <summary>Play state of one clip inside an <see cref="Animation"/>.</summary>
public sealed class AnimationState
{
    private float _speed = 1f;
    internal double RawTime;
    internal bool Cued;            // time set by hand while stopped: Play starts from there
    internal float TargetWeight, FadeRate;
    internal bool StopWhenFaded;
    internal Transform?[] Targets = Array.Empty<Transform?>();

    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
        WrapMode = clip.WrapMode;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    public WrapMode WrapMode { get; set; }
    public float Length => Clip.Length;
    public bool IsPlaying { get; internal set; }
    public float Weight { get; internal set; }

    /// <summary>Playback speed; negative plays backwards (a door closing on its opening clip).</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : 1f;
    }

    /// <summary>Seconds into the state; keeps counting past the end for looping clips.</summary>
    public float Time
    {
        get => (float)RawTime;
        set
        {
            if (!float.IsFinite(value)) return;
            RawTime = value;
            Cued = !IsPlaying;
        }
    }

    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    /// <summary>Where in the clip the state is, after its wrap mode.</summary>
    public float ClipTime
    {
        get
        {
            double len = Length;
            if (len <= 0) return 0f;
            return WrapMode switch
            {
                WrapMode.Loop => (float)Mod(RawTime, len),
                WrapMode.PingPong => (float)PingPong(RawTime, len),
                _ => (float)Math.Clamp(RawTime, 0, len),
            };
        }
    }

    internal static double Mod(double x, double m) { double r = x % m; return r < 0 ? r + m : r; }
    internal static double PingPong(double x, double len) { double m = Mod(x, 2 * len); return m <= len ? m : 2 * len - m; }

    internal AnimationState CopyStopped()
    {
        var s = new AnimationState(Name, Clip) { WrapMode = WrapMode, Speed = Speed };
        return s;
    }
}

/// <summary>
/// Plays keyframed clips on its object and the objects below it. Advances with scaled game time
/// in its own per-frame call, so it holds still while the game is paused. Several clips can play
/// at once while a cross-fade blends them; <see cref="Play(string)"/> plays one alone.
/// </summary>
public sealed class Animation : Behaviour
{
    private List<AnimationState> _states = new();
    private List<AnimationState> _scratch = new();
    private PoseWriter _pose = new();
    private List<(double at, AnimationEvent e)> _hits = new();

    /// <summary>The default clip, played by <see cref="Play()"/> and, with <see cref="PlayAutomatically"/>, on the first frame.</summary>
    public AnimationClip? Clip { get; set; }
    public bool PlayAutomatically { get; set; } = true;

    public IReadOnlyList<AnimationState> States => _states;
    public int ClipCount => _states.Count;

    public AnimationState? this[string name]
    {
        get { foreach (var s in _states) if (s.Name == name) return s; return null; }
    }

    /// <summary>Adds <paramref name="clip"/> under its name or <paramref name="name"/>; replaces a clip of the same name.</summary>
    public AnimationState AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        _states.RemoveAll(s => s.Name == name);
        var st = new AnimationState(name, clip);
        _states.Add(st);
        return st;
    }

    public void RemoveClip(string name) => _states.RemoveAll(s => s.Name == name);
    public AnimationClip? GetClip(string name) => this[name]?.Clip;

    public bool IsPlaying() { foreach (var s in _states) if (s.IsPlaying) return true; return false; }
    public bool IsPlaying(string name) => this[name]?.IsPlaying ?? false;

    /// <summary>Plays the default clip.</summary>
    public bool Play()
    {
        if (Clip == null) return false;
        if (this[Clip.Name] == null) AddClip(Clip);
        return Play(Clip.Name);
    }

    /// <summary>
    /// Plays the named clip alone: every other clip stops. A clip that was not playing starts from
    /// its beginning (its end when its speed is negative) unless its time was set since it stopped;
    /// one already playing goes on where it is.
    /// </summary>
    public bool Play(string name)
    {
        var st = this[name];
        if (st == null) { Engine.Log.Warn($"Animation on '{Name}' has no clip '{name}'."); return false; }
        foreach (var s in _states) if (s != st) StopState(s, rewind: false);
        Begin(st);
        st.Weight = st.TargetWeight = 1f;
        st.FadeRate = 0f;
        return true;
    }

    /// <summary>Fades the named clip in and every other playing clip out over <paramref name="fadeSeconds"/>.</summary>
    public bool CrossFade(string name, float fadeSeconds = 0.3f)
    {
        if (!(fadeSeconds > 0f)) return Play(name);
        var st = this[name];
        if (st == null) { Engine.Log.Warn($"Animation on '{Name}' has no clip '{name}'."); return false; }
        float rate = 1f / fadeSeconds;
        foreach (var s in _states)
        {
            if (s == st || !s.IsPlaying) continue;
            s.TargetWeight = 0f;
            s.FadeRate = rate;
            s.StopWhenFaded = true;
        }
        if (!st.IsPlaying) st.Weight = 0f;
        Begin(st);
        st.TargetWeight = 1f;
        st.FadeRate = rate;
        return true;
    }

    private static void Begin(AnimationState st)
    {
        if (!st.IsPlaying)
        {
            if (!st.Cued) st.RawTime = st.Speed >= 0f ? 0 : st.Length;
            st.IsPlaying = true;
        }
        st.Cued = false;
        st.StopWhenFaded = false;
    }

    /// <summary>Stops every clip and rewinds it.</summary>
    public void Stop() { foreach (var s in _states) StopState(s, rewind: true); }

    public void Stop(string name) { var s = this[name]; if (s != null) StopState(s, rewind: true); }

    /// <summary>Moves the named clip back to its beginning (its end when playing backwards).</summary>
    public void Rewind(string name)
    {
        var s = this[name];
        if (s != null) { s.RawTime = s.Speed >= 0f ? 0 : s.Length; s.Cued = !s.IsPlaying; }
    }

    private static void StopState(AnimationState s, bool rewind)
    {
        s.IsPlaying = false;
        s.Weight = s.TargetWeight = s.FadeRate = 0f;
        s.StopWhenFaded = false;
        s.Cued = false;
        if (rewind) s.RawTime = 0;
    }

    protected override void Start()
    {
        if (PlayAutomatically && Clip != null && !IsPlaying()) Play();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        Step(dt);
    }

    /// <summary>Poses the objects as the playing clips have them now, without moving time on.</summary>
    public void Sample()
    {
        foreach (var s in _states) if (s.IsPlaying) Contribute(s);
        _pose.Flush();
    }

    private void Step(float dt)
    {
        _scratch.Clear();
        foreach (var s in _states) if (s.IsPlaying) _scratch.Add(s);
        if (_scratch.Count == 0) return;

        foreach (var st in _scratch)
        {
            if (!st.IsPlaying) continue; // stopped by an event of a clip before it
            if (st.FadeRate > 0f)
            {
                float step = st.FadeRate * dt;
                st.Weight = st.Weight < st.TargetWeight ? MathF.Min(st.TargetWeight, st.Weight + step) : MathF.Max(st.TargetWeight, st.Weight - step);
                if (st.Weight == st.TargetWeight)
                {
                    st.FadeRate = 0f;
                    if (st.TargetWeight <= 0f && st.StopWhenFaded) { StopState(st, rewind: true); continue; }
                }
            }

            double len = st.Length;
            double t0 = st.RawTime, t1 = t0 + (double)dt * st.Speed;
            bool clamped = st.WrapMode is WrapMode.Once or WrapMode.ClampForever;
            bool finished = false;
            if (clamped)
            {
                t1 = Math.Clamp(t1, 0, len);
                if (st.WrapMode == WrapMode.Once && (len <= 0 || (st.Speed > 0f && t1 >= len) || (st.Speed < 0f && t1 <= 0)))
                    finished = true;
            }
            st.RawTime = t1;
            FireEvents(st, t0, t1, len);
            if (!st.IsPlaying || st.RawTime != t1) continue; // an event took the clip over
            Contribute(st);
            if (finished)
            {
                st.IsPlaying = false;
                st.Weight = st.TargetWeight = st.FadeRate = 0f;
            }
        }
        _pose.Flush();
    }

    private void Contribute(AnimationState st)
    {
        var bindings = st.Clip.Bindings;
        if (st.Targets.Length != bindings.Count) st.Targets = new Transform?[bindings.Count];
        float t = st.ClipTime;
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            var target = st.Targets[i];
            if (target == null || target.IsDestroyed)
            {
                target = b.Path.Length == 0 ? Transform : Transform.Find(b.Path);
                st.Targets[i] = target;
                if (target == null) continue;
            }
            _pose.Add(target, b.Property, st.Weight, b.Curve.Evaluate(t));
        }
    }

    // Each event fires once per crossing. An interval includes where it starts and excludes where
    // it ends, so consecutive frames never fire the same point twice; the end of a clamped clip is
    // included when playback reaches it.
    private void FireEvents(AnimationState st, double u0, double u1, double len)
    {
        var events = st.Clip.Events;
        if (events.Count == 0 || u0 == u1) return;
        bool forward = u1 > u0;
        _hits.Clear();
        // No closures here: this runs for every playing clip every frame.
        switch (st.WrapMode)
        {
            case WrapMode.Loop when len > 0:
                foreach (var e in events)
                {
                    double te = AnimationState.Mod(e.Time, len);
                    var (k0, k1) = Cycles(u0, u1, len);
                    for (long k = k0; k <= k1; k++) Test(k * len + te, e, u0, u1, forward);
                }
                break;
            case WrapMode.PingPong when len > 0:
                foreach (var e in events)
                {
                    double te = Math.Min(e.Time, len);
                    var (k0, k1) = Cycles(u0, u1, 2 * len);
                    for (long k = k0; k <= k1; k++)
                    {
                        Test(k * 2 * len + te, e, u0, u1, forward);
                        if (te > 0 && te < len) Test(k * 2 * len + 2 * len - te, e, u0, u1, forward);
                    }
                }
                break;
            default:
                foreach (var e in events)
                {
                    double te = e.Time;
                    if (te > len) continue;
                    bool hit = forward
                        ? te >= u0 && (te < u1 || (u1 >= len && te == len))
                        : te <= u0 && (te > u1 || (u1 <= 0 && te == 0));
                    if (hit) _hits.Add((te, e));
                }
                break;
        }
        if (_hits.Count == 0) return;
        _hits.Sort(forward ? EarlierFirst : LaterFirst);
        // A callback may play clips of this animation; fire from a copy.
        var firing = _hits.ToArray();
        foreach (var (_, e) in firing)
        {
            try { e.Callback(); }
            catch (Exception ex) { Engine.Log.Error($"Animation event of '{st.Name}' on '{Name}' failed: {ex}"); }
        }
    }

    private static readonly Comparison<(double at, AnimationEvent e)> EarlierFirst = static (a, b) => a.at.CompareTo(b.at);
    private static readonly Comparison<(double at, AnimationEvent e)> LaterFirst = static (a, b) => b.at.CompareTo(a.at);

    private void Test(double x, AnimationEvent e, double u0, double u1, bool forward)
    {
        if (forward ? x >= u0 && x < u1 : x <= u0 && x > u1) _hits.Add((x, e));
    }

    /// <summary>The cycles of <paramref name="period"/> that the interval from u0 to u1 can touch, with one to spare each side.</summary>
    private static (long First, long Last) Cycles(double u0, double u1, double period) =>
        ((long)Math.Floor(Math.Min(u0, u1) / period) - 1, (long)Math.Floor(Math.Max(u0, u1) / period) + 1);

    protected override void OnCloned(CloneMap map)
    {
        // A copy gets its own play state: every clip, stopped.
        _states = _states.Select(s => s.CopyStopped()).ToList();
        _scratch = new();
        _pose = new PoseWriter();
        _hits = new();
    }
}
