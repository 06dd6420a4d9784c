namespace LinhaViva.Platform.Animation;

/// <summary>How a curve moves from a key to the next one.</summary>
public enum KeyInterpolation
{
    /// <summary>Cubic Hermite through the keys, shaped by the out tangent of this key and the in tangent of the next.</summary>
    Smooth,
    Linear,
    /// <summary>Holds this key's value until the next key.</summary>
    Constant,
}

/// <summary>One key of a curve. Tangents are slopes in value per second.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f,
    KeyInterpolation Interpolation = KeyInterpolation.Smooth);

/// <summary>
/// A value over time through keyframes. Before the first key and after the last one the curve
/// holds the end values.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = new();

    public AnimationCurve() { }
    public AnimationCurve(params Keyframe[] keys) { foreach (var k in keys) AddKey(k); }

    public IReadOnlyList<Keyframe> Keys => _keys;
    public int Length => _keys.Count;
    public float StartTime => _keys.Count == 0 ? 0f : _keys[0].Time;
    public float EndTime => _keys.Count == 0 ? 0f : _keys[^1].Time;

    /// <summary>A straight line between two keys.</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => new(
        new Keyframe(t0, v0, Interpolation: KeyInterpolation.Linear), new Keyframe(t1, v1, Interpolation: KeyInterpolation.Linear));

    /// <summary>Starts and ends with zero slope (flat tangents): a door that eases into place.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve Constant(float t0, float t1, float value) => Linear(t0, value, t1, value);

    /// <summary>Adds a key, keeping keys in time order; a key at the same time as another replaces it.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value)) return -1;
        int i = FindIndex(key.Time);
        if (i < _keys.Count && _keys[i].Time == key.Time) { _keys[i] = key; return i; }
        _keys.Insert(i, key);
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index) { if (index >= 0 && index < _keys.Count) _keys.RemoveAt(index); }

    /// <summary>Sets every smooth key's tangents to the slope through its neighbours (ends stay flat).</summary>
    public void SmoothTangents()
    {
        for (int i = 1; i < _keys.Count - 1; i++)
        {
            var a = _keys[i - 1]; var b = _keys[i + 1];
            float slope = (b.Value - a.Value) / MathF.Max(b.Time - a.Time, 1e-6f);
            _keys[i] = _keys[i] with { InTangent = slope, OutTangent = slope };
        }
    }

    public float Evaluate(float time)
    {
        int n = _keys.Count;
        if (n == 0) return 0f;
        if (n == 1 || time <= _keys[0].Time || float.IsNaN(time)) return _keys[0].Value;
        if (time >= _keys[n - 1].Time) return _keys[n - 1].Value;
        int at = FindIndex(time);
        if (_keys[at].Time == time) return _keys[at].Value;
        int i = at - 1; // the key before time
        var k0 = _keys[i];
        var k1 = _keys[i + 1];
        float dt = k1.Time - k0.Time;
        if (dt <= 0f) return k1.Value;
        float s = (time - k0.Time) / dt;
        switch (k0.Interpolation)
        {
            case KeyInterpolation.Constant: return k0.Value;
            case KeyInterpolation.Linear: return k0.Value + (k1.Value - k0.Value) * s;
            default:
                float s2 = s * s, s3 = s2 * s;
                float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
                return h00 * k0.Value + h10 * dt * k0.OutTangent + h01 * k1.Value + h11 * dt * k1.InTangent;
        }
    }

    // The first key at or after time: where a new key goes to keep the order.
    private int FindIndex(float time)
    {
        int lo = 0, hi = _keys.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].Time < time) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
}
