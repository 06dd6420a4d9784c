using System.Numerics;

namespace LinhaViva.Game.Line;

/// <summary>
/// A way to drive, as a plan polyline with distances, limits and a speed plan: each point's
/// speed is the lowest of its limit and the corner speed of the turn around it, brought down
/// ahead of slower points so the bus can brake in time.
/// </summary>
public sealed class DrivePath
{
    /// <summary>Sideways acceleration the passengers put up with in a corner, m/s².</summary>
    public const float LateralAccel = 1.3f;
    /// <summary>Planned braking, m/s² (the pedal only brakes in pulses, so this is kept gentle).</summary>
    public const float PlannedBrake = 0.9f;
    public const float LabelPerMetrePerSecond = 2.5f;

    public readonly List<Vector2> Points = new();
    public readonly List<float> S = new();
    /// <summary>Planned speed at each point, m/s.</summary>
    public readonly List<float> Speed = new();
    public readonly List<bool> Yard = new();

    public float Length => S.Count == 0 ? 0f : S[^1];
    public int Count => Points.Count;

    public DrivePath(IReadOnlyList<PathPoint> points)
    {
        var limits = new List<float>();
        foreach (var p in points)
        {
            var q = new Vector2(p.At.X, p.At.Z);
            if (Points.Count > 0 && Vector2.Distance(Points[^1], q) < 0.3f) continue;
            Points.Add(q);
            Yard.Add(p.Yard);
            limits.Add(MathF.Max(1f, p.Limit) / LabelPerMetrePerSecond);
        }
        float s = 0f;
        for (int i = 0; i < Points.Count; i++)
        {
            if (i > 0) s += Vector2.Distance(Points[i - 1], Points[i]);
            S.Add(s);
        }
        for (int i = 0; i < Points.Count; i++) Speed.Add(MathF.Min(limits[i], CornerSpeed(i)));
        // Back from each point: no faster than what brakes down to it.
        for (int i = Points.Count - 2; i >= 0; i--)
        {
            float ds = S[i + 1] - S[i];
            Speed[i] = MathF.Min(Speed[i], MathF.Sqrt(Speed[i + 1] * Speed[i + 1] + 2f * PlannedBrake * ds));
        }
    }

    /// <summary>The speed the turn through point i allows: the heading change over the few metres either side.</summary>
    private float CornerSpeed(int i)
    {
        int a = i, b = i;
        while (a > 0 && S[i] - S[a] < 4f) a--;
        while (b < Points.Count - 1 && S[b] - S[i] < 4f) b++;
        if (a == i || b == i) return float.MaxValue;
        var d0 = Points[i] - Points[a];
        var d1 = Points[b] - Points[i];
        if (d0.LengthSquared() < 1e-4f || d1.LengthSquared() < 1e-4f) return float.MaxValue;
        float turn = MathF.Abs(MathF.Atan2(Cross(d0, d1), Vector2.Dot(d0, d1)));
        if (turn < 0.02f) return float.MaxValue;
        float radius = (S[b] - S[a]) / turn;
        return MathF.Max(2.2f, MathF.Sqrt(LateralAccel * radius));
    }

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// The nearest point of the path to <paramref name="p"/> among the segments within
    /// <paramref name="back"/> metres behind and <paramref name="ahead"/> metres ahead of
    /// <paramref name="fromS"/>; with a heading, segments running against it are skipped.
    /// </summary>
    public float Project(Vector2 p, float fromS, float back, float ahead, Vector2? heading = null)
    {
        float best = float.MaxValue, bestS = fromS;
        for (int i = 0; i + 1 < Points.Count; i++)
        {
            if (S[i + 1] < fromS - back) continue;
            if (S[i] > fromS + ahead) break;
            var a = Points[i]; var d = Points[i + 1] - a;
            float len2 = d.LengthSquared();
            if (len2 < 1e-6f) continue;
            if (heading is { } h && Vector2.Dot(d, h) < 0f) continue;
            float t = Math.Clamp(Vector2.Dot(p - a, d) / len2, 0f, 1f);
            float dist = Vector2.DistanceSquared(p, a + d * t);
            if (dist < best) { best = dist; bestS = S[i] + t * (S[i + 1] - S[i]); }
        }
        return bestS;
    }

    private int Segment(float s)
    {
        int lo = 0, hi = Points.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (S[mid] <= s) lo = mid; else hi = mid;
        }
        return lo;
    }

    public Vector2 PointAt(float s)
    {
        if (Points.Count == 0) return Vector2.Zero;
        if (s <= 0f) return Points[0];
        if (s >= Length) return Points[^1];
        int i = Segment(s);
        float len = S[i + 1] - S[i];
        return len < 1e-6f ? Points[i] : Vector2.Lerp(Points[i], Points[i + 1], (s - S[i]) / len);
    }

    /// <summary>The stretch at <paramref name="s"/> is in the garage yard or its gate.</summary>
    public bool InYard(float s) => Points.Count > 0 && Yard[Math.Min(Segment(Math.Clamp(s, 0f, Length)) + 1, Points.Count - 1)];

    public Vector2 DirectionAt(float s)
    {
        if (Points.Count < 2) return Vector2.UnitY;
        int i = Math.Min(Segment(Math.Clamp(s, 0f, Length)), Points.Count - 2);
        var d = Points[i + 1] - Points[i];
        return d.LengthSquared() < 1e-8f ? Vector2.UnitY : Vector2.Normalize(d);
    }

    /// <summary>The lowest planned speed from <paramref name="s"/> to <paramref name="s"/> + <paramref name="span"/>, m/s.</summary>
    public float SpeedOver(float s, float span)
    {
        if (Points.Count == 0) return 0f;
        int i = Segment(Math.Clamp(s, 0f, Length));
        float v = Speed[i];
        for (int k = i + 1; k < Points.Count && S[k] <= s + span; k++) v = MathF.Min(v, Speed[k]);
        if (i + 1 < Points.Count) v = MathF.Min(v, Speed[i + 1]);
        return v;
    }

    /// <summary>Signed distance of <paramref name="p"/> to the right of the path at <paramref name="s"/>.</summary>
    public float RightOf(Vector2 p, float s)
    {
        var d = DirectionAt(s);
        var right = new Vector2(d.Y, -d.X);
        return Vector2.Dot(p - PointAt(s), right);
    }
}
