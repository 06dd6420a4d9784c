namespace LinhaViva.Platform.Animation;

public enum WrapMode
{
    /// <summary>Plays to the end and stops there.</summary>
    Once,
    Loop,
    /// <summary>Forwards, backwards, forwards...</summary>
    PingPong,
    /// <summary>Plays to the end and holds the last pose, still counted as playing.</summary>
    ClampForever,
}

/// <summary>The properties a clip can move.</summary>
public enum AnimatedProperty
{
    LocalPositionX, LocalPositionY, LocalPositionZ,
    LocalEulerX, LocalEulerY, LocalEulerZ,
    LocalScaleX, LocalScaleY, LocalScaleZ,
    Active,
}

/// <summary>A curve bound to a property of the object at <see cref="Path"/> below the animated object.</summary>
public sealed record CurveBinding(string Path, AnimatedProperty Property, AnimationCurve Curve);

/// <summary>A call made when playback crosses <see cref="Time"/>.</summary>
public sealed record AnimationEvent(float Time, Action Callback);

/// <summary>
/// Keyframed curves on named properties of an object and its descendants, built at run time.
/// Properties: "localPosition.x|y|z", "localEulerAngles.x|y|z", "localScale.x|y|z" and
/// "active" (active when the value is 0.5 or more). Paths are names separated by '/', "" for
/// the animated object itself.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<CurveBinding> _bindings = new();
    private readonly List<AnimationEvent> _events = new();
    private float? _length;

    public AnimationClip(string name, WrapMode wrapMode = WrapMode.Once)
    {
        Name = name;
        WrapMode = wrapMode;
    }

    public string Name { get; set; }
    public WrapMode WrapMode { get; set; }
    public IReadOnlyList<CurveBinding> Bindings => _bindings;
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Seconds; the last key or event unless set.</summary>
    public float Length
    {
        get
        {
            if (_length is float l) return l;
            float end = 0f;
            foreach (var b in _bindings) end = MathF.Max(end, b.Curve.EndTime);
            foreach (var e in _events) end = MathF.Max(end, e.Time);
            return end;
        }
        set => _length = float.IsFinite(value) && value >= 0f ? value : null;
    }

    public static bool TryParseProperty(string name, out AnimatedProperty property)
    {
        property = default;
        switch (name)
        {
            case "localPosition.x": property = AnimatedProperty.LocalPositionX; return true;
            case "localPosition.y": property = AnimatedProperty.LocalPositionY; return true;
            case "localPosition.z": property = AnimatedProperty.LocalPositionZ; return true;
            case "localEulerAngles.x": property = AnimatedProperty.LocalEulerX; return true;
            case "localEulerAngles.y": property = AnimatedProperty.LocalEulerY; return true;
            case "localEulerAngles.z": property = AnimatedProperty.LocalEulerZ; return true;
            case "localScale.x": property = AnimatedProperty.LocalScaleX; return true;
            case "localScale.y": property = AnimatedProperty.LocalScaleY; return true;
            case "localScale.z": property = AnimatedProperty.LocalScaleZ; return true;
            case "active": property = AnimatedProperty.Active; return true;
            default: return false;
        }
    }

    /// <summary>
    /// Binds <paramref name="curve"/> to a property of the object at <paramref name="path"/>,
    /// replacing an earlier curve there; a null curve removes it. False for an unknown property.
    /// </summary>
    public bool SetCurve(string path, string property, AnimationCurve? curve)
    {
        if (!TryParseProperty(property, out var p)) return false;
        SetCurve(path, p, curve);
        return true;
    }

    public void SetCurve(string path, AnimatedProperty property, AnimationCurve? curve)
    {
        path ??= "";
        _bindings.RemoveAll(b => b.Path == path && b.Property == property);
        if (curve != null) _bindings.Add(new CurveBinding(path, property, curve));
    }

    public void ClearCurves() => _bindings.Clear();

    /// <summary>Calls <paramref name="callback"/> whenever playback crosses <paramref name="time"/>.</summary>
    public void AddEvent(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!float.IsFinite(time)) return;
        var e = new AnimationEvent(MathF.Max(0f, time), callback);
        int i = _events.FindIndex(x => x.Time > e.Time);
        if (i < 0) _events.Add(e); else _events.Insert(i, e);
    }

    public void ClearEvents() => _events.Clear();

    /// <summary>Poses <paramref name="root"/> and its descendants as the clip has them at <paramref name="time"/> (clamped to the clip).</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        float t = Math.Clamp(time, 0f, Length);
        var pose = new PoseWriter();
        foreach (var b in _bindings)
        {
            var target = b.Path.Length == 0 ? root.Transform : root.Transform.Find(b.Path);
            if (target != null) pose.Add(target, b.Property, 1f, b.Curve.Evaluate(t));
        }
        pose.Flush();
    }

    public override string ToString() => $"AnimationClip '{Name}' ({Length:0.###} s, {WrapMode})";
}
