using System.Numerics;
using LinhaViva.Platform.Rendering;
using static LinhaViva.Platform.Tests.Rendering.MeshChecks;

namespace LinhaViva.Platform.Tests.Rendering;

public class MeshBuilderTests
{
    public static TheoryData<string, float, float, Vector3> Primitives => new()
    {
        // name, expected volume, relative tolerance, expected bounds size
        { "box", 2 * 3 * 4, 1e-4f, new Vector3(2, 3, 4) },
        { "cylinder", MathF.PI * 0.5f * 0.5f * 2, 0.03f, new Vector3(1, 2, 1) },
        { "sphere", 4f / 3 * MathF.PI, 0.06f, new Vector3(2, 2, 2) },
        { "capsule", MathF.PI * 0.25f * 2 + 4f / 3 * MathF.PI * 0.125f, 0.06f, new Vector3(1, 3, 1) },
    };

    private static Mesh Make(string name) => name switch
    {
        "box" => MeshBuilder.Box(new Vector3(2, 3, 4)),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 2f, 32),
        "sphere" => MeshBuilder.Sphere(1f, 24, 16),
        "capsule" => MeshBuilder.Capsule(0.5f, 3f, 24, 12),
        _ => throw new ArgumentException(name),
    };

    [Theory, MemberData(nameof(Primitives))]
    public void Closed_primitives_face_outwards_with_unit_normals_and_true_bounds(string name, float volume, float tolerance, Vector3 size)
    {
        var m = Make(name);
        AssertUnitNormals(m);
        AssertWindingMatchesNormals(m);
        Assert.InRange(SignedVolume(m), volume * (1 - tolerance), volume * (1 + tolerance));
        Assert.True(Vector3.Distance(size, m.Bounds.Size) < 1e-4f, $"bounds {m.Bounds.Size}");
        Assert.True(m.Bounds.Center.Length() < 1e-4f);
    }

    [Fact]
    public void Box_is_24_vertices_and_12_triangles()
    {
        var m = MeshBuilder.Box(Vector3.One);
        Assert.Equal(24, m.VertexCount);
        Assert.Equal(12, m.TriangleCount);
    }

    [Fact]
    public void Front_faces_are_clockwise_on_screen_for_a_camera_looking_at_them()
    {
        var e = new Engine(EngineServices.ForTests());
        var cam = e.CreateObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(2, 3, -8);
        cam.Transform.LookAt(Vector3.Zero);
        var box = MeshBuilder.Box(new Vector3(2, 2, 2));
        int front = 0, back = 0;
        for (int t = 0; t < box.Indices.Count; t += 3)
        {
            var a = P(box, t); var b = P(box, t + 1); var c = P(box, t + 2);
            var s = new[] { a, b, c }.Select(cam.WorldToScreenPoint).ToArray();
            // Screen y runs up, so a positive signed area is anticlockwise.
            float area = (s[1].X - s[0].X) * (s[2].Y - s[0].Y) - (s[2].X - s[0].X) * (s[1].Y - s[0].Y);
            bool facesCamera = Vector3.Dot(Vector3.Cross(b - a, c - a), cam.Transform.Position - (a + b + c) / 3) > 0;
            if (MathF.Abs(area) < 1e-3f) continue;
            if (facesCamera) { Assert.True(area < 0, "a face towards the camera must be clockwise"); front++; }
            else { Assert.True(area > 0, "a face away from the camera must be anticlockwise"); back++; }
        }
        Assert.True(front >= 4 && back >= 4);
    }

    [Theory]
    [InlineData(-1, 1, 1)]
    [InlineData(1, -1, 1)]
    [InlineData(-1, -1, -1)]
    public void Mirroring_transforms_keep_faces_outwards(float sx, float sy, float sz)
    {
        var mirror = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateTranslation(5, 0, 0);
        var b = new MeshBuilder { Transform = mirror };
        b.AddCylinder(Vector3.Zero, 1, 2, Color.White, 24);
        var built = b.Build();
        var appended = new MeshBuilder();
        appended.Append(MeshBuilder.Cylinder(1, 2, 24), mirror, Color.White);
        foreach (var m in new[] { built, appended.Build() })
        {
            AssertWindingMatchesNormals(m);
            Assert.True(SignedVolume(m) > 0);
            Assert.Equal(5f, m.Bounds.Center.X, 3);
        }
    }

    [Fact]
    public void Append_places_and_tints_a_copy()
    {
        var b = new MeshBuilder();
        var box = MeshBuilder.Box(Vector3.One, new Color(1, 0.5f, 1));
        b.Append(box, Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(0, 10, 0), new Color(0.5f, 1, 1));
        var m = b.Build();
        Assert.Equal(new Vector3(0, 10, 0), m.Bounds.Center);
        Assert.Equal(new Vector3(2, 2, 2), m.Bounds.Size);
        Assert.All(m.Colors, c => Assert.Equal(new Color(0.5f, 0.5f, 1), c));
        AssertUnitNormals(m);
    }

    public static TheoryData<string, bool> Outlines => new()
    {
        { "hexagon", false }, { "hexagon", true },
        { "square with a flat corner", false }, { "square with a flat corner", true },
        { "L", false }, { "L", true },
    };

    [Theory, MemberData(nameof(Outlines))]
    public void Triangulation_covers_the_outline_exactly_with_turning_left_triangles(string shape, bool reversed)
    {
        var pts = shape switch
        {
            "hexagon" => Enumerable.Range(0, 6).Select(i => new Vector2(MathF.Cos(i * MathF.PI / 3), MathF.Sin(i * MathF.PI / 3)) * 2f).ToList(),
            "square with a flat corner" => new List<Vector2> { new(0, 0), new(1, 0), new(2, 0), new(2, 2), new(0, 2) },
            _ => new List<Vector2> { new(0, 0), new(4, 0), new(4, 2), new(2, 2), new(2, 4), new(0, 4) },
        };
        if (reversed) pts.Reverse();
        float area = 0;
        for (int i = 0; i < pts.Count; i++) area += pts[i].X * pts[(i + 1) % pts.Count].Y - pts[(i + 1) % pts.Count].X * pts[i].Y;
        area = MathF.Abs(area) / 2;

        var tris = MeshBuilder.Triangulate(pts);
        Assert.Equal(pts.Count - 2, tris.Count);
        float sum = 0;
        foreach (var (a, b, c) in tris)
        {
            var e1 = pts[b] - pts[a]; var e2 = pts[c] - pts[a];
            float twice = e1.X * e2.Y - e1.Y * e2.X;
            Assert.True(twice >= 0, $"triangle ({a},{b},{c}) turns right");
            sum += twice / 2;
        }
        Assert.Equal(area, sum, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Extruded_concave_outline_has_exact_volume_in_either_winding(bool reversed)
    {
        // An L: 4x4 square missing its 2x2 top-right corner, area 12.
        var outline = new List<Vector2> { new(0, 0), new(4, 0), new(4, 2), new(2, 2), new(2, 4), new(0, 4) };
        if (reversed) outline.Reverse();
        var b = new MeshBuilder();
        b.AddExtrusion(outline, 1, 4, Color.White, 1f, walls: true, topCap: true, bottomCap: true);
        var m = b.Build();
        Assert.Equal(36f, SignedVolume(m), 3);
        AssertWindingMatchesNormals(m);
        Assert.Equal(new Vector3(4, 3, 4), m.Bounds.Size);
    }

    [Fact]
    public void Quad_strip_faces_up_and_runs_v_along_the_strip()
    {
        var left = new List<Vector3> { new(-2, 0, 0), new(-2, 0, 10), new(-2, 0, 20) };
        var right = new List<Vector3> { new(2, 0, 0), new(2, 0, 10), new(2, 0, 20) };
        var b = new MeshBuilder();
        b.AddQuadStrip(left, right, Color.White, 0f, 5f);
        var m = b.Build();
        Assert.Equal(4, m.TriangleCount);
        AssertWindingMatchesNormals(m);
        Assert.All(m.Normals, n => Assert.True(n.Y > 0.999f));
        Assert.Equal(80f, Area(m), 3);
        Assert.Equal(4f, m.Uvs.Max(uv => uv.Y), 3); // 20 m at one repeat every 5 m
    }

    [Fact]
    public void Builder_refuses_more_than_the_vertex_limit_but_splits_on_request()
    {
        var b = new MeshBuilder();
        var box = MeshBuilder.Box(Vector3.One);
        for (int i = 0; i < 3000; i++) b.Append(box, Matrix4x4.CreateTranslation(i * 2, 0, 0), Color.White); // 72 000 vertices
        Assert.Throws<InvalidOperationException>(() => b.Build());

        var parts = b.BuildSplit("city");
        Assert.True(parts.Count >= 2);
        Assert.All(parts, p => Assert.InRange(p.VertexCount, 1, Mesh.MaxVertices));
        Assert.Equal(3000 * 12, parts.Sum(p => p.TriangleCount));
        Assert.Equal(3000 * 6f, parts.Sum(Area), 0);
    }

    [Fact]
    public void Mesh_rejects_inconsistent_data()
    {
        var p = new Vector3[3]; var n = new Vector3[3]; var uv = new Vector2[3]; var c = new Color[3];
        Assert.Throws<ArgumentException>(() => new Mesh(p, n, uv, c, new ushort[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => new Mesh(p, new Vector3[2], uv, c, new ushort[] { 0, 1, 2 }));
        Assert.Throws<ArgumentException>(() => new Mesh(new Vector3[70000], new Vector3[70000], new Vector2[70000], new Color[70000], Array.Empty<ushort>()));
    }

    [Fact]
    public void Box_uv_tiling_repeats_per_metre()
    {
        var m = MeshBuilder.Box(new Vector3(6.4f, 3.2f, 1f), uvTile: 3.2f);
        Assert.Equal(2f, m.Uvs.Max(uv => uv.X), 3);
        Assert.Equal(0f, m.Uvs.Min(uv => uv.X), 3);
    }
}
