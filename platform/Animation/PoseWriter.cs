using System.Numerics;

namespace LinhaViva.Platform.Animation;

/// <summary>
/// Gathers the weighted values clips give each property in a frame and writes each transform
/// once. Euler angles are kept as written, so a door swung past 90 degrees on one axis is not
/// turned into the equivalent but different-looking angles a quaternion would decode to.
/// </summary>
internal sealed class PoseWriter
{
    private struct Target
    {
        public Vector3 Pos, Euler, Scale;
        public Vector3 PosW, EulerW, ScaleW; // summed weights per axis
        public float Active, ActiveW;
    }

    private readonly Dictionary<Transform, Target> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Transform, (Quaternion written, Vector3 euler)> _eulerMemory = new(ReferenceEqualityComparer.Instance);

    public void Add(Transform t, AnimatedProperty p, float weight, float value)
    {
        if (weight <= 0f || !float.IsFinite(value)) return;
        _targets.TryGetValue(t, out var e);
        float wv = weight * value;
        switch (p)
        {
            case AnimatedProperty.LocalPositionX: e.Pos.X += wv; e.PosW.X += weight; break;
            case AnimatedProperty.LocalPositionY: e.Pos.Y += wv; e.PosW.Y += weight; break;
            case AnimatedProperty.LocalPositionZ: e.Pos.Z += wv; e.PosW.Z += weight; break;
            case AnimatedProperty.LocalEulerX: e.Euler.X += wv; e.EulerW.X += weight; break;
            case AnimatedProperty.LocalEulerY: e.Euler.Y += wv; e.EulerW.Y += weight; break;
            case AnimatedProperty.LocalEulerZ: e.Euler.Z += wv; e.EulerW.Z += weight; break;
            case AnimatedProperty.LocalScaleX: e.Scale.X += wv; e.ScaleW.X += weight; break;
            case AnimatedProperty.LocalScaleY: e.Scale.Y += wv; e.ScaleW.Y += weight; break;
            case AnimatedProperty.LocalScaleZ: e.Scale.Z += wv; e.ScaleW.Z += weight; break;
            default: e.Active += wv; e.ActiveW += weight; break;
        }
        _targets[t] = e;
    }

    /// <summary>Writes everything gathered. Where the weights add up to less than 1, the rest is the property's current value.</summary>
    public void Flush()
    {
        foreach (var (t, e) in _targets)
        {
            if (t.IsDestroyed) continue;
            if (e.PosW != Vector3.Zero) t.LocalPosition = Blend(t.LocalPosition, e.Pos, e.PosW);
            if (e.ScaleW != Vector3.Zero) t.LocalScale = Blend(t.LocalScale, e.Scale, e.ScaleW);
            if (e.EulerW != Vector3.Zero)
            {
                var baseEuler = CurrentEuler(t);
                var euler = Blend(baseEuler, e.Euler, e.EulerW);
                t.LocalEulerAngles = euler;
                _eulerMemory[t] = (t.LocalRotation, euler);
            }
            if (e.ActiveW > 0f)
            {
                float v = Blend1(t.GameObject.ActiveSelf ? 1f : 0f, e.Active, e.ActiveW);
                t.GameObject.SetActive(v >= 0.5f);
            }
        }
        _targets.Clear();
    }

    /// <summary>The current local Euler angles: as last written when nobody turned the object since.</summary>
    public Vector3 CurrentEuler(Transform t)
    {
        if (_eulerMemory.TryGetValue(t, out var m) && m.written == t.LocalRotation) return m.euler;
        var e = t.LocalEulerAngles;
        return new Vector3(Signed(e.X), Signed(e.Y), Signed(e.Z));
    }

    public void Forget() { _targets.Clear(); _eulerMemory.Clear(); }

    private static float Signed(float a) => a > 180f ? a - 360f : a;

    private static Vector3 Blend(Vector3 current, Vector3 sum, Vector3 w) =>
        new(Blend1(current.X, sum.X, w.X), Blend1(current.Y, sum.Y, w.Y), Blend1(current.Z, sum.Z, w.Z));

    private static float Blend1(float current, float sum, float w)
    {
        if (w <= 0f) return current;
        return w >= 1f ? sum / w : sum + (1f - w) * current;
    }
}
