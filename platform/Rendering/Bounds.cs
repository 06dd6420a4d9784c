using System.Numerics;

namespace LinhaViva.Platform.Rendering;

/// <summary>An axis-aligned box in world or mesh space. <see cref="Empty"/> holds nothing and grows on the first point.</summary>
public struct Bounds
{
    public Vector3 Min;
    public Vector3 Max;

    public Bounds(Vector3 min, Vector3 max) { Min = min; Max = max; }

    public static Bounds Empty => new(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));
    public static Bounds FromCenterSize(Vector3 center, Vector3 size) => new(center - size * 0.5f, center + size * 0.5f);

    public readonly bool IsEmpty => Min.X > Max.X || Min.Y > Max.Y || Min.Z > Max.Z;
    public readonly Vector3 Center => (Min + Max) * 0.5f;
    public readonly Vector3 Size => IsEmpty ? Vector3.Zero : Max - Min;
    public readonly Vector3 Extents => Size * 0.5f;

    public void Encapsulate(Vector3 p)
    {
        Min = Vector3.Min(Min, p);
        Max = Vector3.Max(Max, p);
    }

    public void Encapsulate(Bounds b)
    {
        if (b.IsEmpty) return;
        Min = Vector3.Min(Min, b.Min);
        Max = Vector3.Max(Max, b.Max);
    }

    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public readonly bool Intersects(Bounds b) =>
        !IsEmpty && !b.IsEmpty && Min.X <= b.Max.X && Max.X >= b.Min.X && Min.Y <= b.Max.Y && Max.Y >= b.Min.Y
        && Min.Z <= b.Max.Z && Max.Z >= b.Min.Z;

    /// <summary>Distance from <paramref name="p"/> to the nearest point of the box (0 inside).</summary>
    public readonly float DistanceTo(Vector3 p)
    {
        if (IsEmpty) return float.PositiveInfinity;
        var d = Vector3.Max(Vector3.Max(Min - p, p - Max), Vector3.Zero);
        return d.Length();
    }

    /// <summary>The box around this box after a transform (row-vector matrix).</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        if (IsEmpty) return this;
        // Centre plus the absolute matrix applied to the extents: exact for boxes, no corner loop.
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c - ext, c + ext);
    }

    public override readonly string ToString() => IsEmpty ? "Bounds(empty)" : $"Bounds({Min} .. {Max})";
}

/// <summary>A half line from <see cref="Origin"/> along the unit <see cref="Direction"/>.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>Normalised rectangle of a camera's target, (0,0) bottom-left, (1,1) top-right.</summary>
public readonly record struct ViewRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewRect Full = new(0, 0, 1, 1);

    /// <summary>Clamped into the unit square so a bad value never makes an empty or inverted viewport.</summary>
    public ViewRect Clamped()
    {
        float x = MathX.Clamp01(float.IsFinite(X) ? X : 0), y = MathX.Clamp01(float.IsFinite(Y) ? Y : 0);
        float w = Math.Clamp(float.IsFinite(Width) ? Width : 1, 0, 1 - x), h = Math.Clamp(float.IsFinite(Height) ? Height : 1, 0, 1 - y);
        return new ViewRect(x, y, w, h);
    }
}

/// <summary>The six planes of a view volume, inward facing, taken from a view-projection matrix.</summary>
/// <remarks>The planes live in the value itself: every camera makes one every frame.</remarks>
public readonly struct Frustum
{
    [System.Runtime.CompilerServices.InlineArray(6)]
    private struct Planes { private Vector4 _first; }

    private readonly Planes _planes;
    private readonly bool _set;

    /// <summary>Planes of clip space -w..w on every axis (OpenGL depth range), for a row-vector matrix.</summary>
    public Frustum(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = c3 + c0; _planes[1] = c3 - c0;
        _planes[2] = c3 + c1; _planes[3] = c3 - c1;
        _planes[4] = c3 + c2; _planes[5] = c3 - c2;
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            if (len > 0) _planes[i] = p / len;
        }
        _set = true;
    }

    public bool Intersects(Bounds b)
    {
        if (b.IsEmpty || !_set) return false;
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            // The corner furthest along the plane normal; if even that is outside, the box is.
            var v = new Vector3(p.X >= 0 ? b.Max.X : b.Min.X, p.Y >= 0 ? b.Max.Y : b.Min.Y, p.Z >= 0 ? b.Max.Z : b.Min.Z);
            if (p.X * v.X + p.Y * v.Y + p.Z * v.Z + p.W < 0) return false;
        }
        return true;
    }

    public bool Intersects(Vector3 center, float radius)
    {
        if (!_set) return false;
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius) return false;
        }
        return true;
    }
}
