using System.Numerics;

namespace LinhaViva.Platform.Rendering;

/// <summary>
/// Collects triangles and makes <see cref="Mesh"/>es: primitives, extrusions, strips and merged
/// copies of other meshes. Every primitive is placed through <see cref="Transform"/> (row-vector,
/// like <see cref="Platform.Transform.WorldMatrix"/>) and tinted with its colour. Winding follows
/// <see cref="Mesh"/>: clockwise seen from the front.
/// <para>
/// <c>uvTile</c> arguments: 0 maps each face onto the whole texture; a positive value repeats the
/// texture every that many metres, so walls of any size keep the same texel density.
/// </para>
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _col = new();
    private readonly List<int> _idx = new();
    private Matrix4x4 _transform = Matrix4x4.Identity;
    private Matrix4x4 _normalMatrix = Matrix4x4.Identity;
    private bool _mirrored;

    public int VertexCount => _pos.Count;
    public int TriangleCount => _idx.Count / 3;

    /// <summary>Placement applied to the primitives added from now on.</summary>
    public Matrix4x4 Transform
    {
        get => _transform;
        set
        {
            _transform = value;
            _normalMatrix = NormalMatrix(value);
            _mirrored = value.GetDeterminant() < 0;
        }
    }

    public void Clear()
    {
        _pos.Clear(); _nrm.Clear(); _uv.Clear(); _col.Clear(); _idx.Clear();
        Transform = Matrix4x4.Identity;
    }

    // ------------------------------------------------------------------ raw

    /// <summary>Adds a vertex given in local space (before <see cref="Transform"/>).</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color colour)
    {
        _pos.Add(Vector3.Transform(position, _transform));
        var n = Vector3.TransformNormal(normal, _normalMatrix);
        _nrm.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
        _uv.Add(uv);
        _col.Add(colour);
        return _pos.Count - 1;
    }

    /// <summary>A triangle whose corners run clockwise seen from its front (in local space).</summary>
    public void AddTriangle(int a, int b, int c)
    {
        // A mirroring transform turns clockwise into anticlockwise; swap to keep the front.
        if (_mirrored) (b, c) = (c, b);
        _idx.Add(a); _idx.Add(b); _idx.Add(c);
    }

    // Adds a triangle facing along 'facing' whatever order the corners came in.
    private void AddFacing(int a, int b, int c, Vector3 facing)
    {
        var n = Vector3.Cross(_pos[b] - _pos[a], _pos[c] - _pos[a]);
        if (n.LengthSquared() < 1e-14f) return; // degenerate (a pole), draws nothing
        var f = Vector3.TransformNormal(facing, _normalMatrix);
        if (Vector3.Dot(n, f) >= 0) { _idx.Add(a); _idx.Add(b); _idx.Add(c); }
        else { _idx.Add(a); _idx.Add(c); _idx.Add(b); }
    }

    private void AddQuadFacing(int a, int b, int c, int d, Vector3 facing)
    {
        AddFacing(a, b, c, facing);
        AddFacing(a, c, d, facing);
    }

    /// <summary>A flat quad; corners in order around it, facing along <paramref name="normal"/>.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color colour,
        Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD)
    {
        int ia = AddVertex(a, normal, uvA, colour), ib = AddVertex(b, normal, uvB, colour);
        int ic = AddVertex(c, normal, uvC, colour), id = AddVertex(d, normal, uvD, colour);
        AddQuadFacing(ia, ib, ic, id, normal);
    }

    // ------------------------------------------------------------------ primitives

    /// <summary>An axis-aligned box (before <see cref="Transform"/>): 24 vertices, 12 triangles.</summary>
    public void AddBox(Vector3 center, Vector3 size, Color colour, float uvTile = 0f)
    {
        var h = Vector3.Abs(size) * 0.5f;
        // Each face: normal, the face's right and up axes in local space.
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, h.X, h.Y, h.Z);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h.X, h.Y, h.Z);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h.Z, h.Y, h.X);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, h.Z, h.Y, h.X);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h.X, h.Z, h.Y);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, h.X, h.Z, h.Y);

        void Face(Vector3 n, Vector3 right, Vector3 up, float hw, float hh, float depth)
        {
            var c = center + n * depth;
            float u = uvTile > 0 ? 2 * hw / uvTile : 1, v = uvTile > 0 ? 2 * hh / uvTile : 1;
            AddQuad(c - right * hw - up * hh, c - right * hw + up * hh, c + right * hw + up * hh, c + right * hw - up * hh,
                n, colour, new(0, 0), new(0, v), new(u, v), new(u, 0));
        }
    }

    /// <summary>A flat rectangle facing +Y, optionally subdivided (for long roads under fog and lamps).</summary>
    public void AddPlane(Vector3 center, float width, float depth, Color colour, float uvTile = 0f, int divisionsX = 1, int divisionsZ = 1)
    {
        int nx = Math.Clamp(divisionsX, 1, 255), nz = Math.Clamp(divisionsZ, 1, 255);
        int start = _pos.Count;
        for (int z = 0; z <= nz; z++)
            for (int x = 0; x <= nx; x++)
            {
                float fx = (float)x / nx, fz = (float)z / nz;
                var p = center + new Vector3((fx - 0.5f) * width, 0, (fz - 0.5f) * depth);
                var uv = uvTile > 0 ? new Vector2(fx * width / uvTile, fz * depth / uvTile) : new Vector2(fx, fz);
                AddVertex(p, Vector3.UnitY, uv, colour);
            }
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                int a = start + z * (nx + 1) + x;
                AddQuadFacing(a, a + 1, a + nx + 2, a + nx + 1, Vector3.UnitY);
            }
    }

    /// <summary>A cylinder along Y centred on <paramref name="center"/>.</summary>
    public void AddCylinder(Vector3 center, float radius, float height, Color colour, int segments = 16, bool caps = true, float uvTile = 0f)
    {
        int seg = Math.Clamp(segments, 3, 256);
        float hy = height * 0.5f;
        int start = _pos.Count;
        float circumference = MathF.Tau * radius;
        for (int i = 0; i <= seg; i++)
        {
            float a = MathF.Tau * i / seg;
            var n = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a));
            float u = uvTile > 0 ? circumference * i / seg / uvTile : (float)i / seg;
            float v = uvTile > 0 ? height / uvTile : 1;
            AddVertex(center + n * radius + new Vector3(0, -hy, 0), n, new(u, 0), colour);
            AddVertex(center + n * radius + new Vector3(0, hy, 0), n, new(u, v), colour);
        }
        for (int i = 0; i < seg; i++)
        {
            int a = start + i * 2;
            var mid = new Vector3(-MathF.Sin(MathF.Tau * (i + 0.5f) / seg), 0, MathF.Cos(MathF.Tau * (i + 0.5f) / seg));
            AddQuadFacing(a, a + 1, a + 3, a + 2, mid);
        }
        if (!caps) return;
        foreach (float sy in stackalloc float[] { 1f, -1f })
        {
            var n = new Vector3(0, sy, 0);
            int c = AddVertex(center + n * hy, n, new(0.5f, 0.5f), colour);
            int ring = _pos.Count;
            for (int i = 0; i < seg; i++)
            {
                float a = MathF.Tau * i / seg;
                float s = MathF.Sin(a), co = MathF.Cos(a);
                AddVertex(center + new Vector3(s * radius, sy * hy, co * radius), n, new(0.5f + 0.5f * s, 0.5f + 0.5f * co), colour);
            }
            for (int i = 0; i < seg; i++) AddFacing(c, ring + i, ring + (i + 1) % seg, n);
        }
    }

    /// <summary>A UV sphere.</summary>
    public void AddSphere(Vector3 center, float radius, Color colour, int segments = 16, int rings = 10) =>
        AddRoundBody(center, radius, 0f, colour, segments, rings);

    /// <summary>A capsule along Y: <paramref name="height"/> is the whole length, caps included.</summary>
    public void AddCapsule(Vector3 center, float radius, float height, Color colour, int segments = 16, int rings = 8) =>
        AddRoundBody(center, radius, MathF.Max(0f, height - 2 * radius), colour, segments, rings);

    // Sphere split at the equator with the halves pulled apart by 'straight' (0 for a sphere).
    private void AddRoundBody(Vector3 center, float radius, float straight, Color colour, int segments, int rings)
    {
        int seg = Math.Clamp(segments, 3, 256);
        int half = Math.Max(1, Math.Clamp(rings, 2, 256) / 2);
        int start = _pos.Count;
        // Rows from the bottom pole to the top pole; the equator appears twice when straight > 0.
        var rows = new List<(float lat, float dy)>();
        for (int r = 0; r <= half; r++) rows.Add((-MathF.PI / 2 + MathF.PI / 2 * r / half, -straight / 2));
        for (int r = straight > 0 ? 0 : 1; r <= half; r++) rows.Add((MathF.PI / 2 * r / half, straight / 2));
        float total = MathF.PI * radius + straight;
        var local = new Vector3[rows.Count * (seg + 1)];
        for (int r = 0; r < rows.Count; r++)
        {
            var (lat, dy) = rows[r];
            float y = MathF.Sin(lat) * radius + dy;
            float v = (y + radius + straight / 2) / total;
            for (int i = 0; i <= seg; i++)
            {
                float lon = MathF.Tau * i / seg;
                // Longitude runs to the viewer's right seen from outside, so textures read the right way.
                var n = new Vector3(-MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                local[r * (seg + 1) + i] = n;
                AddVertex(center + new Vector3(n.X * radius, y, n.Z * radius), n, new((float)i / seg, v), colour);
            }
        }
        for (int r = 0; r < rows.Count - 1; r++)
            for (int i = 0; i < seg; i++)
            {
                int a = r * (seg + 1) + i, b = a + seg + 1;
                var mid = local[a] + local[a + 1] + local[b] + local[b + 1];
                if (mid.LengthSquared() < 1e-10f) mid = local[a] + local[b + 1]; // a straight part's seam
                AddQuadFacing(start + a, start + b, start + b + 1, start + a + 1, mid);
            }
    }

    /// <summary>
    /// A prism: <paramref name="outline"/> (X, Z points, either winding, no self-crossings) raised
    /// from <paramref name="bottom"/> to <paramref name="top"/>. Walls map u along the perimeter.
    /// </summary>
    public void AddExtrusion(IReadOnlyList<Vector2> outline, float bottom, float top, Color colour, float uvTile = 0f,
        bool walls = true, bool topCap = true, bool bottomCap = false)
    {
        var pts = CleanOutline(outline);
        if (pts.Count < 3) return;
        float area = SignedArea(pts);
        if (MathF.Abs(area) < 1e-8f) return;
        // One walking direction for every outline, so wall textures never come out mirrored.
        if (area < 0) { pts.Reverse(); area = -area; }
        float height = top - bottom;
        if (walls)
        {
            float perimeter = 0;
            for (int i = 0; i < pts.Count; i++)
            {
                var p0 = pts[i]; var p1 = pts[(i + 1) % pts.Count];
                var e = p1 - p0;
                float len = e.Length();
                var n = Vector3.Normalize(new Vector3(e.Y, 0, -e.X) * MathF.Sign(area));
                float u0 = uvTile > 0 ? perimeter / uvTile : 0, u1 = uvTile > 0 ? (perimeter + len) / uvTile : 1;
                float v = uvTile > 0 ? height / uvTile : 1;
                AddQuad(new(p0.X, bottom, p0.Y), new(p0.X, top, p0.Y), new(p1.X, top, p1.Y), new(p1.X, bottom, p1.Y),
                    n, colour, new(u0, 0), new(u0, v), new(u1, v), new(u1, 0));
                perimeter += len;
            }
        }
        if (topCap) AddPolygon(pts, top, Vector3.UnitY, colour, uvTile);
        if (bottomCap) AddPolygon(pts, bottom, -Vector3.UnitY, colour, uvTile);
    }

    /// <summary>A flat polygon in the plane y = <paramref name="y"/> (X, Z points), facing up or down.</summary>
    public void AddPolygon(IReadOnlyList<Vector2> outline, float y, Vector3 facing, Color colour, float uvTile = 0f)
    {
        var pts = CleanOutline(outline);
        if (pts.Count < 3) return;
        var b = Bounds.Empty;
        foreach (var p in pts) b.Encapsulate(new Vector3(p.X, 0, p.Y));
        var size = b.Size;
        int start = _pos.Count;
        var n = facing.Y >= 0 ? Vector3.UnitY : -Vector3.UnitY;
        foreach (var p in pts)
        {
            var uv = uvTile > 0 ? new Vector2(p.X / uvTile, p.Y / uvTile)
                : new Vector2(size.X > 0 ? (p.X - b.Min.X) / size.X : 0, size.Z > 0 ? (p.Y - b.Min.Z) / size.Z : 0);
            AddVertex(new Vector3(p.X, y, p.Y), n, uv, colour);
        }
        foreach (var (i, j, k) in Triangulate(pts)) AddFacing(start + i, start + j, start + k, n);
    }

    /// <summary>
    /// A ribbon between two edge lines (a road, a kerb top): quads between left[i], left[i+1],
    /// right[i+1], right[i]. The front faces up when <paramref name="left"/> is on the left going
    /// forward. u runs across (0 left), v along the centre line.
    /// </summary>
    public void AddQuadStrip(IReadOnlyList<Vector3> left, IReadOnlyList<Vector3> right, Color colour, float uTile = 0f, float vTile = 0f)
    {
        int n = Math.Min(left.Count, right.Count);
        if (n < 2) return;
        int start = _pos.Count;
        float along = 0;
        for (int i = 0; i < n; i++)
        {
            if (i > 0) along += Vector3.Distance((left[i] + right[i]) * 0.5f, (left[i - 1] + right[i - 1]) * 0.5f);
            var fwd = i < n - 1 ? left[i + 1] - left[i] + right[i + 1] - right[i] : left[i] - left[i - 1] + right[i] - right[i - 1];
            var across = right[i] - left[i];
            var nrm = Vector3.Cross(fwd, across);
            nrm = nrm.LengthSquared() > 1e-12f ? Vector3.Normalize(nrm) : Vector3.UnitY;
            float width = across.Length();
            float u1 = uTile > 0 ? width / uTile : 1;
            float v = vTile > 0 ? along / vTile : (width > 0 ? along / width : 0);
            AddVertex(left[i], nrm, new(0, v), colour);
            AddVertex(right[i], nrm, new(u1, v), colour);
        }
        for (int i = 0; i < n - 1; i++)
        {
            int a = start + i * 2;
            var facing = Vector3.Cross(left[i + 1] - left[i], right[i] - left[i]);
            if (facing.LengthSquared() < 1e-12f) facing = Vector3.Cross(right[i + 1] - right[i], right[i] - left[i]);
            AddQuadFacing(a, a + 2, a + 3, a + 1, facing);
        }
    }

    // ------------------------------------------------------------------ merging

    /// <summary>
    /// Copies <paramref name="mesh"/> placed by <paramref name="matrix"/> (not <see cref="Transform"/>),
    /// its vertex colours multiplied by <paramref name="colour"/>. A mirroring matrix keeps the front faces.
    /// </summary>
    public void Append(Mesh mesh, Matrix4x4 matrix, Color colour)
    {
        int start = _pos.Count;
        var nm = NormalMatrix(matrix);
        var pos = mesh.PositionSpan; var nrm = mesh.NormalSpan; var uv = mesh.UvSpan; var col = mesh.ColorSpan;
        bool identity = matrix.IsIdentity;
        // Merging thousands of trees and posts: grow the lists once and write through spans.
        var dp = Grow(_pos, pos.Length); var dn = Grow(_nrm, pos.Length); var du = Grow(_uv, pos.Length); var dc = Grow(_col, pos.Length);
        for (int i = 0; i < pos.Length; i++)
        {
            if (identity) { dp[i] = pos[i]; dn[i] = nrm[i]; }
            else
            {
                dp[i] = Vector3.Transform(pos[i], matrix);
                var n = Vector3.TransformNormal(nrm[i], nm);
                dn[i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
            }
            du[i] = uv[i];
            dc[i] = col[i] * colour;
        }
        bool flip = matrix.GetDeterminant() < 0;
        var idx = mesh.IndexSpan;
        var di = Grow(_idx, idx.Length / 3 * 3);
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            di[i] = start + idx[i];
            di[i + 1] = start + (flip ? idx[i + 2] : idx[i + 1]);
            di[i + 2] = start + (flip ? idx[i + 1] : idx[i + 2]);
        }
    }

    public void Append(Mesh mesh) => Append(mesh, Matrix4x4.Identity, Color.White);

    // The list lengthened by `count` items, as the span of the new ones.
    private static Span<T> Grow<T>(List<T> list, int count)
    {
        int at = list.Count;
        if (list.Capacity < at + count) list.Capacity = Math.Max(at + count, list.Capacity * 2);
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(list, at + count);
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list).Slice(at, count);
    }

    // ------------------------------------------------------------------ output

    /// <summary>The collected triangles as one mesh; refuses more than <see cref="Mesh.MaxVertices"/> vertices (use <see cref="BuildSplit"/>).</summary>
    public Mesh Build(string name = "Mesh")
    {
        if (_pos.Count > Mesh.MaxVertices)
            throw new InvalidOperationException($"'{name}' has {_pos.Count} vertices; a mesh holds at most {Mesh.MaxVertices}. Use BuildSplit.");
        var idx = new ushort[_idx.Count];
        for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)_idx[i];
        return new Mesh(_pos.ToArray(), _nrm.ToArray(), _uv.ToArray(), _col.ToArray(), idx, name);
    }

    /// <summary>The collected triangles as as many meshes as the vertex limit needs, whole triangles each.</summary>
    public List<Mesh> BuildSplit(string name = "Mesh", int maxVertices = Mesh.MaxVertices)
    {
        maxVertices = Math.Clamp(maxVertices, 3, Mesh.MaxVertices);
        var result = new List<Mesh>();
        if (_pos.Count <= maxVertices) { result.Add(Build(name)); return result; }
        var remap = new Dictionary<int, ushort>();
        var p = new List<Vector3>(); var n = new List<Vector3>(); var u = new List<Vector2>(); var c = new List<Color>(); var ix = new List<ushort>();
        void Flush()
        {
            if (ix.Count == 0) return;
            result.Add(new Mesh(p.ToArray(), n.ToArray(), u.ToArray(), c.ToArray(), ix.ToArray(), $"{name} {result.Count}"));
            remap.Clear(); p.Clear(); n.Clear(); u.Clear(); c.Clear(); ix.Clear();
        }
        for (int t = 0; t + 2 < _idx.Count; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (!remap.ContainsKey(_idx[t + k])) fresh++;
            if (p.Count + fresh > maxVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int src = _idx[t + k];
                if (!remap.TryGetValue(src, out var dst))
                {
                    dst = (ushort)p.Count;
                    remap[src] = dst;
                    p.Add(_pos[src]); n.Add(_nrm[src]); u.Add(_uv[src]); c.Add(_col[src]);
                }
                ix.Add(dst);
            }
        }
        Flush();
        return result;
    }

    // ------------------------------------------------------------------ one-shot primitives

    public static Mesh Box(Vector3 size, Color? colour = null, float uvTile = 0f) =>
        One(b => b.AddBox(Vector3.Zero, size, colour ?? Color.White, uvTile), "Box");

    public static Mesh Cylinder(float radius, float height, int segments = 16, Color? colour = null) =>
        One(b => b.AddCylinder(Vector3.Zero, radius, height, colour ?? Color.White, segments), "Cylinder");

    public static Mesh Plane(float width, float depth, Color? colour = null, float uvTile = 0f, int divisions = 1) =>
        One(b => b.AddPlane(Vector3.Zero, width, depth, colour ?? Color.White, uvTile, divisions, divisions), "Plane");

    public static Mesh Sphere(float radius, int segments = 16, int rings = 10, Color? colour = null) =>
        One(b => b.AddSphere(Vector3.Zero, radius, colour ?? Color.White, segments, rings), "Sphere");

    public static Mesh Capsule(float radius, float height, int segments = 16, int rings = 8, Color? colour = null) =>
        One(b => b.AddCapsule(Vector3.Zero, radius, height, colour ?? Color.White, segments, rings), "Capsule");

    private static Mesh One(Action<MeshBuilder> add, string name)
    {
        var b = new MeshBuilder();
        add(b);
        return b.Build(name);
    }

    // ------------------------------------------------------------------ helpers

    private static Matrix4x4 NormalMatrix(Matrix4x4 m)
    {
        m.M41 = m.M42 = m.M43 = 0;
        return Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
    }

    private static List<Vector2> CleanOutline(IReadOnlyList<Vector2> outline)
    {
        var pts = new List<Vector2>(outline.Count);
        foreach (var p in outline)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) continue;
            if (pts.Count > 0 && Vector2.DistanceSquared(pts[^1], p) < 1e-10f) continue;
            pts.Add(p);
        }
        if (pts.Count > 1 && Vector2.DistanceSquared(pts[0], pts[^1]) < 1e-10f) pts.RemoveAt(pts.Count - 1);
        return pts;
    }

    private static float SignedArea(List<Vector2> pts)
    {
        float a = 0;
        for (int i = 0; i < pts.Count; i++)
        {
            var p = pts[i]; var q = pts[(i + 1) % pts.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a * 0.5f;
    }

    /// <summary>Ear clipping of a simple polygon; falls back to a fan when the outline crosses itself.</summary>
    internal static List<(int, int, int)> Triangulate(List<Vector2> pts)
    {
        var tris = new List<(int, int, int)>();
        var order = Enumerable.Range(0, pts.Count).ToList();
        if (SignedArea(pts) < 0) order.Reverse();
        if (StrictlyConvex(pts, order))
        {
            // Most footprints: every corner is an ear, and clipping them one by one from the first makes
            // this fan round the last corner, without the search.
            int n = order.Count, last = order[n - 1];
            for (int k = 0; k + 3 < n; k++) tris.Add((last, order[k], order[k + 1]));
            if (n >= 3) tris.Add((order[n - 3], order[n - 2], last));
            return tris;
        }
        int guard = pts.Count * pts.Count + 10;
        while (order.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < order.Count; i++)
            {
                int ia = order[(i + order.Count - 1) % order.Count], ib = order[i], ic = order[(i + 1) % order.Count];
                var a = pts[ia]; var b = pts[ib]; var c = pts[ic];
                if (Cross(b - a, c - b) <= 1e-9f) continue; // reflex or flat corner
                bool inside = false;
                foreach (int j in order)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(pts[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                tris.Add((ia, ib, ic));
                order.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        if (order.Count == 3) tris.Add((order[0], order[1], order[2]));
        else for (int i = 1; i + 1 < order.Count; i++) tris.Add((order[0], order[i], order[i + 1]));
        return tris;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    // Every corner turns left by more than the clipper's flatness limit (counter-clockwise order).
    private static bool StrictlyConvex(List<Vector2> pts, List<int> order)
    {
        int n = order.Count;
        if (n < 3) return false;
        for (int i = 0; i < n; i++)
        {
            var a = pts[order[(i + n - 1) % n]]; var b = pts[order[i]]; var c = pts[order[(i + 1) % n]];
            if (Cross(b - a, c - b) <= 1e-9f) return false;
        }
        return true;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        return d1 >= 0 && d2 >= 0 && d3 >= 0;
    }
}
