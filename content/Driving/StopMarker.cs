using System.Numerics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Content.Driving;

/// <summary>
/// The next-stop marker: a yellow arrow floating over the stop whose passengers are coming out,
/// bobbing gently so it catches the eye from the cab. The line moves it; it starts out of sight.
/// </summary>
public sealed class StopMarker : Behaviour
{
    public const string ObjectName = "IndicadorParada";
    public const float Height = 7f, Bob = 0.35f;

    private Transform? _arrow;

    public static Transform Create(Engine engine)
    {
        var go = engine.CreateObject(ObjectName);
        // Out of sight until the first stop calls it; the line keeps its height (the ground's).
        go.Transform.Position = new Vector3(0f, 0f, -100000f);
        var arrow = engine.CreateObject("Seta", go.Transform);
        arrow.AddComponent(new MeshRenderer(ArrowMesh(), new Material("Indicador de parada", Shading.Unlit)) { CullDistance = 900f });
        var marker = (StopMarker)go.AddComponent(new StopMarker { _arrow = arrow.Transform });
        return marker.Transform;
    }

    protected override void Update()
    {
        if (_arrow == null) return;
        float t = Engine.Time.Time;
        _arrow.LocalPosition = new Vector3(0f, Height + Bob * MathF.Sin(t * 2.2f), 0f);
        _arrow.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * 0.9f);
    }

    private static Mesh? _mesh;

    /// <summary>A square-section arrow pointing down: a shaft and a four-sided head.</summary>
    private static Mesh ArrowMesh()
    {
        if (_mesh != null) return _mesh;
        var b = new MeshBuilder();
        var yellow = new Color(1f, 0.82f, 0.1f);
        var edge = new Color(0.85f, 0.55f, 0.05f);
        b.AddBox(new Vector3(0, 1.3f, 0), new Vector3(0.5f, 1.4f, 0.5f), yellow);
        // Head: four triangles from the square base down to the tip.
        var tip = new Vector3(0, -0.4f, 0);
        var corners = new[] { new Vector3(-0.9f, 0.6f, -0.9f), new Vector3(0.9f, 0.6f, -0.9f), new Vector3(0.9f, 0.6f, 0.9f), new Vector3(-0.9f, 0.6f, 0.9f) };
        for (int i = 0; i < 4; i++)
        {
            var a = corners[i]; var c = corners[(i + 1) % 4];
            var n = Vector3.Normalize(Vector3.Cross(c - a, tip - a));
            if (n.Y > 0f) n = -n;
            var col = i % 2 == 0 ? yellow : edge;
            int ia = b.AddVertex(a, n, Vector2.Zero, col), ic = b.AddVertex(c, n, Vector2.Zero, col), it = b.AddVertex(tip, n, Vector2.Zero, col);
            b.AddTriangle(ia, ic, it);
            b.AddTriangle(ia, it, ic);
        }
        b.AddQuad(corners[0], corners[1], corners[2], corners[3], Vector3.UnitY, yellow, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        return _mesh = b.Build("Stop marker");
    }
}
