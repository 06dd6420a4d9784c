using System.Numerics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Content.Traffic;

/// <summary>
/// The soft halo round a lit lamp, as a night eye sees it: a disc facing the lamp's way, brightest
/// at its centre and fading to nothing at the rim, drawn see-through over whatever lies behind.
/// </summary>
public static class LampGlow
{
    public static Material Material(string name, Color colour) =>
        new(name, colour, Shading.Unlit) { Transparent = true, DoubleSided = true };

    /// <summary>A halo mesh, one disc per lamp centre, facing +Z (or −Z with <paramref name="back"/>).</summary>
    public static Mesh Discs(IEnumerable<Vector3> centres, float radius, float alpha, bool back = false)
    {
        const int n = 12;
        var b = new MeshBuilder();
        var facing = back ? -Vector3.UnitZ : Vector3.UnitZ;
        foreach (var c in centres)
        {
            int mid = b.AddVertex(c, facing, Vector2.Zero, Color.White with { A = alpha });
            int first = b.VertexCount;
            for (int i = 0; i < n; i++)
            {
                float a = i * MathF.Tau / n;
                b.AddVertex(c + new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * radius, facing, Vector2.Zero, Color.White with { A = 0f });
            }
            for (int i = 0; i < n; i++) b.AddTriangle(mid, first + i, first + (i + 1) % n);
        }
        return b.Build("Brilho");
    }
}
