using System.Numerics;
using LinhaViva.Game.Skins;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;
using PixelImage = LinhaViva.Platform.Services.Image;

namespace LinhaViva.Content.Buses;

/// <summary>
/// Where each part of a bus body lands on a livery picture. The picture is 2:1 (the template is
/// 2048x1024): the left side across the top, the right side under it, and along the bottom the
/// front, the back, the roof and a white corner for the parts that take no paint. Each region is
/// stretched over its part of every bus model, so one picture fits any size it is painted at.
/// </summary>
public static class LiveryLayout
{
    public const int Width = 2048, Height = 1024;

    /// <summary>A region of the picture, in template pixels from the top-left corner.</summary>
    public readonly record struct Region(string Name, int X, int Y, int W, int H);

    public static readonly Region Left = new("LADO ESQUERDO", 0, 0, 2048, 384);
    public static readonly Region Right = new("LADO DIREITO", 0, 384, 2048, 384);
    public static readonly Region Front = new("FRENTE", 0, 768, 320, 256);
    public static readonly Region Back = new("TRASEIRA", 320, 768, 320, 256);
    public static readonly Region Roof = new("TETO", 640, 768, 1280, 256);
    public static readonly Region Reserved = new("RESERVADO", 1920, 768, 128, 256);

    /// <summary>Lowest point of the sides, front and back on the picture: the bumpers.</summary>
    public const float Bottom = 0.2f;

    /// <summary>Along the bus of each section's centre (the builder's own spacing).</summary>
    public static float[] SectionOffsets(BusModel model)
    {
        var z = new float[model.Sections.Count];
        for (int i = 1; i < z.Length; i++)
            z[i] = z[i - 1] - (model.Sections[i - 1].Length / 2 + model.Sections[i].JointGap + model.Sections[i].Length / 2);
        return z;
    }

    /// <summary>The bus's extent along its length: the front of the first section and the back of the last.</summary>
    public static (float Front, float Rear) Extent(BusModel model)
    {
        var z = SectionOffsets(model);
        return (model.Sections[0].Length / 2, z[^1] - model.Sections[^1].Length / 2);
    }

    private static bool Painted(BusModel m, Color c) => c == m.Livery.Body || c == m.Livery.Skirt || c == m.Livery.Stripe || c == m.Livery.Roof;

    /// <summary>
    /// The region a face of the body belongs to, from its centre and normal (bus frame: origin
    /// on the ground under the first section's middle). Whole faces go to one region, so no
    /// triangle is stretched across the picture.
    /// </summary>
    public static Region RegionOf(BusModel m, Vector3 centre, Vector3 n)
    {
        var (front, rear) = Extent(m);
        float hw = m.Width / 2;
        if (n.Y > 0.7f && centre.Y > m.Height - 0.2f) return Roof;
        bool ends = MathF.Abs(n.Z) > MathF.Abs(n.X) && n.Y <= 0.7f
            && (MathF.Abs(centre.X) < hw - 0.06f || centre.Z > front - 0.2f || centre.Z < rear + 0.2f);
        if (ends) return centre.Z > (front + rear) / 2 ? Front : Back;
        return centre.X < 0 ? Left : Right;
    }

    /// <summary>The picture coordinate of a point of the body in the region of its face.</summary>
    public static Vector2 UvOf(BusModel m, Region r, Vector3 p)
    {
        var (front, rear) = Extent(m);
        float hw = m.Width / 2, len = front - rear, high = m.Height - Bottom;
        float t = 1f - (p.Y - Bottom) / high;
        if (r == Roof) return ToUv(r, (front - p.Z) / len, (hw - p.X) / m.Width);
        // In front of the bus its right side is on the viewer's left.
        if (r == Front) return ToUv(r, (hw - p.X) / m.Width, t);
        if (r == Back) return ToUv(r, (p.X + hw) / m.Width, t);
        return ToUv(r, r == Left ? (front - p.Z) / len : (p.Z - rear) / len, t);
    }

    /// <summary>Template pixels each region keeps clear at its edges: the template's frame lines lie there, never on the bus.</summary>
    public const int Margin = 4;

    private static Vector2 ToUv(Region r, float s, float t)
    {
        s = Math.Clamp(s, 0f, 1f);
        t = Math.Clamp(t, 0f, 1f);
        float x = r.X + Margin + s * (r.W - 2 * Margin), y = r.Y + Margin + t * (r.H - 2 * Margin);
        return new Vector2(x / Width, 1f - y / Height);
    }

    /// <summary>
    /// Gives the body meshes of a built bus (every renderer of the body material) the livery
    /// layout: painted vertices get their place on the picture, the rest the white corner.
    /// </summary>
    public static void Map(GameObject root, Material body, BusModel model)
    {
        Matrix4x4.Invert(root.Transform.WorldMatrix, out var toBus);
        var done = new HashSet<Mesh>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.Material != body || r.Mesh == null || !done.Add(r.Mesh)) continue;
            var m = r.Mesh;
            var uvs = MappedUvs(model, m, r.Transform.WorldMatrix * toBus, reserveTrim: true);
            m.SetData(m.PositionSpan.ToArray(), m.NormalSpan.ToArray(), uvs, m.ColorSpan.ToArray(), m.IndexSpan.ToArray());
        }
    }

    /// <summary>The layout's coordinates of every vertex; with <paramref name="reserveTrim"/> unpainted ones go to the white corner.</summary>
    public static Vector2[] MappedUvs(BusModel model, Mesh m, Matrix4x4 toBus, bool reserveTrim)
    {
        var pos = m.PositionSpan;
        var nrm = m.NormalSpan;
        var col = m.ColorSpan.ToArray();
        var idx = m.IndexSpan;
        var bus = new Vector3[pos.Length];
        for (int i = 0; i < pos.Length; i++) bus[i] = Vector3.Transform(pos[i], toBus);
        var uvs = new Vector2[pos.Length];
        for (int k = 0; k + 2 < idx.Length; k += 3)
        {
            int a = idx[k], b = idx[k + 1], c = idx[k + 2];
            var n = Vector3.Normalize(Vector3.TransformNormal(nrm[a], toBus));
            // The middle of the longest edge: for the two triangles of a quad, its diagonal, so both go to one region.
            float ab = Vector3.DistanceSquared(bus[a], bus[b]), bc = Vector3.DistanceSquared(bus[b], bus[c]), ca = Vector3.DistanceSquared(bus[c], bus[a]);
            var centre = ab >= bc && ab >= ca ? (bus[a] + bus[b]) / 2 : bc >= ca ? (bus[b] + bus[c]) / 2 : (bus[c] + bus[a]) / 2;
            var region = RegionOf(model, centre, n);
            Put(a); Put(b); Put(c);

            void Put(int v) => uvs[v] = reserveTrim && !Painted(model, col[v]) ? LiveryPaint.ReservedUv : UvOf(model, region, bus[v]);
        }
        return uvs;
    }

    /// <summary>The steering wheel takes its picture face-on, as the driver sees it.</summary>
    public static void MapSteeringWheel(Mesh wheel)
    {
        var pos = wheel.PositionSpan;
        var uvs = new Vector2[pos.Length];
        const float across = 0.52f;
        for (int i = 0; i < pos.Length; i++) uvs[i] = new Vector2(0.5f + pos[i].X / across, 0.5f + pos[i].Y / across);
        wheel.SetData(pos.ToArray(), wheel.NormalSpan.ToArray(), uvs, wheel.ColorSpan.ToArray(), wheel.IndexSpan.ToArray());
    }

    /// <summary>Where a picture coordinate falls on a picture of the given size, in pixels from the top-left.</summary>
    public static Vector2 Pixel(Vector2 uv, int w, int h) => new(uv.X * w, (1f - uv.Y) * h);
}
