using System.Numerics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Content.Passengers;

/// <summary>One cross-section of a lofted body part: an ellipse at height <see cref="Y"/>.</summary>
internal readonly record struct Ring(float Y, float Rx, float Rz, Color Colour, float Cx = 0f, float Cz = 0f)
{
    public bool SameShape(Ring o) => Y == o.Y && Rx == o.Rx && Rz == o.Rz && Cx == o.Cx && Cz == o.Cz;
    public Ring Scaled(float k) => this with { Rx = Rx * k, Rz = Rz * k };
}

/// <summary>
/// The rounded shapes people are made of: tubes lofted through elliptic rings, ellipsoids and a
/// scalp cap cut at a hairline. Smooth normals, so per-vertex light shades them round with few
/// faces; every triangle faces outwards.
/// </summary>
internal static class BodyShapes
{
    /// <summary>
    /// A tube through <paramref name="rings"/> (bottom to top along local Y). Two rings of the same
    /// shape in a row make a hard colour edge (a hem, a cuff); the ends are closed flat.
    /// </summary>
    public static void Loft(MeshBuilder b, IReadOnlyList<Ring> rings, int segments, bool capBottom = true, bool capTop = true)
    {
        int n = rings.Count, seg = Math.Max(3, segments);
        if (n < 2) return;
        var pos = new Vector3[n, seg];
        var nrm = new Vector3[n, seg];
        for (int r = 0; r < n; r++)
            for (int k = 0; k < seg; k++)
                pos[r, k] = At(rings[r], k, seg);
        for (int r = 0; r < n; r++)
        {
            int lo = r, hi = r;
            while (lo > 0 && rings[lo].SameShape(rings[r])) lo--;
            while (hi < n - 1 && rings[hi].SameShape(rings[r])) hi++;
            for (int k = 0; k < seg; k++)
            {
                var along = pos[hi, k] - pos[lo, k];
                if (along.LengthSquared() < 1e-12f) along = Vector3.UnitY;
                var around = pos[r, (k + 1) % seg] - pos[r, (k + seg - 1) % seg];
                var nn = Vector3.Cross(around, along);
                var outward = pos[r, k] - new Vector3(rings[r].Cx, rings[r].Y, rings[r].Cz);
                if (Vector3.Dot(nn, outward) < 0) nn = -nn;
                nrm[r, k] = nn.LengthSquared() > 1e-14f ? Vector3.Normalize(nn) : Vector3.Normalize(outward + new Vector3(0, 1e-4f, 0));
            }
        }
        var idx = new int[n, seg];
        for (int r = 0; r < n; r++)
            for (int k = 0; k < seg; k++)
                idx[r, k] = b.AddVertex(pos[r, k], nrm[r, k], new Vector2((float)k / seg, r / (float)(n - 1)), rings[r].Colour);
        for (int r = 0; r < n - 1; r++)
        {
            if (rings[r].SameShape(rings[r + 1])) continue;
            for (int k = 0; k < seg; k++)
            {
                int k1 = (k + 1) % seg;
                var face = nrm[r, k] + nrm[r + 1, k] + nrm[r + 1, k1] + nrm[r, k1];
                Quad(b, idx[r, k], idx[r + 1, k], idx[r + 1, k1], idx[r, k1], pos[r, k], pos[r + 1, k], pos[r + 1, k1], pos[r, k1], face);
            }
        }
        if (capBottom) Cap(b, rings[0], seg, -1);
        if (capTop) Cap(b, rings[n - 1], seg, 1);
    }

    private static Vector3 At(Ring g, int k, int seg)
    {
        float a = MathF.Tau * k / seg;
        return new Vector3(g.Cx + g.Rx * MathF.Sin(a), g.Y, g.Cz + g.Rz * MathF.Cos(a));
    }

    private static void Cap(MeshBuilder b, Ring g, int seg, int dir)
    {
        var n = new Vector3(0, dir, 0);
        var c = new Vector3(g.Cx, g.Y, g.Cz);
        int ci = b.AddVertex(c, n, new Vector2(0.5f, 0.5f), g.Colour);
        int first = -1;
        var pts = new Vector3[seg];
        for (int k = 0; k < seg; k++)
        {
            pts[k] = At(g, k, seg);
            int i = b.AddVertex(pts[k], n, Vector2.Zero, g.Colour);
            if (k == 0) first = i;
        }
        for (int k = 0; k < seg; k++)
            Tri(b, ci, first + k, first + (k + 1) % seg, c, pts[k], pts[(k + 1) % seg], n);
    }

    /// <summary>An ellipsoid; <paramref name="rows"/> bands from pole to pole.</summary>
    public static void Ellipsoid(MeshBuilder b, Vector3 centre, Vector3 radii, Color colour, int segments = 10, int rows = 6)
    {
        int seg = Math.Max(3, segments), nr = Math.Max(2, rows);
        var lat = new float[nr - 1];
        for (int j = 1; j < nr; j++) lat[j - 1] = -MathF.PI / 2 + MathF.PI * j / nr;
        Sheet(b, centre, radii, colour, seg, k => lat, closeBottom: true);
    }

    /// <summary>
    /// The top of an ellipsoid above a line that runs at <paramref name="front"/> latitude over the
    /// face and drops to <paramref name="back"/> at the nape (radians): a head of hair.
    /// </summary>
    public static void Scalp(MeshBuilder b, Vector3 centre, Vector3 radii, Color colour, float front, float back, int segments = 12, int rows = 4)
    {
        int seg = Math.Max(3, segments), nr = Math.Max(1, rows);
        Sheet(b, centre, radii, colour, seg, k =>
        {
            float th = MathF.Tau * k / seg;
            float edge = front + (back - front) * (1 - MathF.Cos(th)) / 2;
            var l = new float[nr];
            for (int j = 0; j < nr; j++) l[j] = edge + (MathF.PI / 2 - edge) * j / nr;
            return l;
        }, closeBottom: false);
    }

    // Columns of latitudes per longitude (same count for all), closed at the top pole and,
    // when asked, at the bottom pole.
    private static void Sheet(MeshBuilder b, Vector3 c, Vector3 r, Color colour, int seg, Func<int, float[]> latitudes, bool closeBottom)
    {
        var cols = new float[seg][];
        for (int k = 0; k < seg; k++) cols[k] = latitudes(k);
        int rows = cols[0].Length;
        var idx = new int[rows, seg];
        var pos = new Vector3[rows, seg];
        var nrm = new Vector3[rows, seg];
        for (int k = 0; k < seg; k++)
        {
            float th = MathF.Tau * k / seg;
            for (int j = 0; j < rows; j++)
            {
                float phi = cols[k][j];
                var unit = new Vector3(MathF.Cos(phi) * MathF.Sin(th), MathF.Sin(phi), MathF.Cos(phi) * MathF.Cos(th));
                pos[j, k] = c + unit * r;
                nrm[j, k] = Vector3.Normalize(unit / r);
                idx[j, k] = b.AddVertex(pos[j, k], nrm[j, k], new Vector2((float)k / seg, (float)j / rows), colour);
            }
        }
        for (int j = 0; j < rows - 1; j++)
            for (int k = 0; k < seg; k++)
            {
                int k1 = (k + 1) % seg;
                Quad(b, idx[j, k], idx[j + 1, k], idx[j + 1, k1], idx[j, k1], pos[j, k], pos[j + 1, k], pos[j + 1, k1], pos[j, k1],
                    nrm[j, k] + nrm[j + 1, k] + nrm[j + 1, k1] + nrm[j, k1]);
            }
        var top = c + new Vector3(0, r.Y, 0);
        int ti = b.AddVertex(top, Vector3.UnitY, new Vector2(0.5f, 1), colour);
        for (int k = 0; k < seg; k++)
        {
            int k1 = (k + 1) % seg;
            Tri(b, ti, idx[rows - 1, k], idx[rows - 1, k1], top, pos[rows - 1, k], pos[rows - 1, k1], Vector3.UnitY);
        }
        if (!closeBottom) return;
        var bottom = c - new Vector3(0, r.Y, 0);
        int bi = b.AddVertex(bottom, -Vector3.UnitY, new Vector2(0.5f, 0), colour);
        for (int k = 0; k < seg; k++)
        {
            int k1 = (k + 1) % seg;
            Tri(b, bi, idx[0, k], idx[0, k1], bottom, pos[0, k], pos[0, k1], -Vector3.UnitY);
        }
    }

    /// <summary>A box turned by <paramref name="rotation"/> about its centre (straps, bags, eyes).</summary>
    public static void Box(MeshBuilder b, Vector3 centre, Vector3 size, Color colour, Quaternion? rotation = null)
    {
        var keep = b.Transform;
        b.Transform = Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(centre) * keep;
        b.AddBox(Vector3.Zero, size, colour);
        b.Transform = keep;
    }

    /// <summary>Adds the contents of <paramref name="make"/> placed by <paramref name="m"/> on top of the current placement.</summary>
    public static void Placed(MeshBuilder b, Matrix4x4 m, Action make)
    {
        var keep = b.Transform;
        b.Transform = m * keep;
        make();
        b.Transform = keep;
    }

    private static void Quad(MeshBuilder b, int ia, int ib, int ic, int id, Vector3 a, Vector3 bb, Vector3 c, Vector3 d, Vector3 facing)
    {
        Tri(b, ia, ib, ic, a, bb, c, facing);
        Tri(b, ia, ic, id, a, c, d, facing);
    }

    // Corners in local space; the triangle's front (Cross(b - a, c - a)) is turned to face 'facing'.
    private static void Tri(MeshBuilder b, int ia, int ib, int ic, Vector3 a, Vector3 bb, Vector3 c, Vector3 facing)
    {
        var n = Vector3.Cross(bb - a, c - a);
        if (n.LengthSquared() < 1e-16f) return;
        if (Vector3.Dot(n, facing) >= 0) b.AddTriangle(ia, ib, ic);
        else b.AddTriangle(ia, ic, ib);
    }

    public static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1));
}
