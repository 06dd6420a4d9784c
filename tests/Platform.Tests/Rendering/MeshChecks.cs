using System.Numerics;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Platform.Tests.Rendering;

/// <summary>Geometric facts about meshes that hold whatever the builder does inside.</summary>
internal static class MeshChecks
{
    public static Vector3 P(Mesh m, int i) => m.Positions[m.Indices[i]];

    /// <summary>Enclosed volume by the divergence theorem; positive only if the faces point outwards.</summary>
    public static float SignedVolume(Mesh m)
    {
        double v = 0;
        for (int t = 0; t < m.Indices.Count; t += 3)
            v += Vector3.Dot(P(m, t), Vector3.Cross(P(m, t + 1) - P(m, t), P(m, t + 2) - P(m, t)));
        return (float)(v / 6.0);
    }

    public static float Area(Mesh m)
    {
        double a = 0;
        for (int t = 0; t < m.Indices.Count; t += 3)
            a += Vector3.Cross(P(m, t + 1) - P(m, t), P(m, t + 2) - P(m, t)).Length() / 2;
        return (float)a;
    }

    /// <summary>Every non-degenerate triangle's winding normal agrees with the normals of its corners.</summary>
    public static void AssertWindingMatchesNormals(Mesh m)
    {
        for (int t = 0; t < m.Indices.Count; t += 3)
        {
            var face = Vector3.Cross(P(m, t + 1) - P(m, t), P(m, t + 2) - P(m, t));
            if (face.Length() < 1e-6f) continue;
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(Vector3.Normalize(face), m.Normals[m.Indices[t + k]]) > 0.2f,
                    $"triangle {t / 3} of {m.Name} winds against its normals");
        }
    }

    public static void AssertUnitNormals(Mesh m)
    {
        foreach (var n in m.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
    }
}
