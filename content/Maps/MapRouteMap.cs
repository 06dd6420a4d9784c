using System.Numerics;
using LinhaViva.Content.Driving;
using LinhaViva.Game.Line;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Content.Maps;

/// <summary>
/// The route display's own picture of the map, on the layer only the route camera draws: a flat
/// street map (ground, blocks, the garage yard, roads and junctions as a satnav draws them) and,
/// on each line's guidance objects, a bright ribbon along the lane the bus keeps. A few thousand
/// flat triangles in all, where drawing the real city from above would cost a full world pass.
/// </summary>
public static partial class MapBuilder
{
    public const float RibbonWidth = 6f;
    private const float MapY = 0f, BlockY = 0.05f, YardY = 0.08f, StreetY = 0.12f, RibbonY = 0.5f;

    private static readonly Color MapGround = new(0.17f, 0.2f, 0.24f), MapBlock = new(0.25f, 0.28f, 0.33f),
        MapPark = new(0.2f, 0.36f, 0.24f), MapYard = new(0.34f, 0.36f, 0.42f), MapStreet = new(0.72f, 0.74f, 0.78f),
        MapCorridor = new(0.78f, 0.52f, 0.42f), MapDirt = new(0.55f, 0.47f, 0.36f);

    /// <summary>The line's route ribbon, the way from the garage, and the arrows marking the way on both.</summary>
    public static readonly Color RouteColour = new(0.1f, 0.85f, 1f), GarageRouteColour = new(0.55f, 1f, 0.2f),
        RouteEdge = new(0.02f, 0.1f, 0.2f), RouteArrow = new(1f, 1f, 1f);

    private static Material? _routeMaterial;

    /// <summary>One unlit material with vertex colours for everything on the route-map layer.</summary>
    public static Material RouteMaterial => _routeMaterial ??= new Material("Mapa da rota", Shading.Unlit);

    private static void StreetMap(Context c)
    {
        var m = c.Model;
        var b = new MeshBuilder();
        var up = Vector3.UnitY;
        Rect(b, m.Ground.Min, m.Ground.Max, MapY, MapGround);
        foreach (var block in m.Blocks)
        {
            var (w, e, s, n) = Insets(m, block);
            Rect(b, block.Min + new Vector2(w, s), block.Max - new Vector2(e, n), BlockY, block.Kind == "parque" ? MapPark : MapBlock);
        }
        if (m.Garage != null)
        {
            Rect(b, m.Garage.Min, m.Garage.Max, YardY, MapYard);
            if (m.Garage.Driveway > 0)
            {
                var (dMin, dMax) = m.Garage.DrivewayRect(MapBuilder.DrivewayHalfWidth);
                Rect(b, dMin, dMax, YardY, MapYard);
            }
        }
        foreach (var r in m.Roads)
        {
            var a = m.Node(r.From)!.At; var z = m.Node(r.To)!.At;
            var d = z - a;
            if (d.LengthSquared() < 1e-4f) continue;
            var side = Right(Vector2.Normalize(d)) * (r.Width / 2 + 0.5f);
            var colour = r.Surface switch { "canaleta" => MapCorridor, "terra" => MapDirt, _ => MapStreet };
            b.AddPolygon(new[] { a - side, z - side, z + side, a + side }, StreetY, up, colour);
        }
        foreach (var node in m.Nodes)
        {
            float radius = 0f;
            foreach (var r in RoadsAt(m, node)) radius = MathF.Max(radius, r.Width / 2 + 0.5f);
            if (node.Control == "rotatoria") radius = MathF.Max(radius, node.Radius + 4f);
            if (radius > 0) b.AddPolygon(Circle(node.At, radius, 16), StreetY, up, MapStreet);
            if (node.Control == "rotatoria" && node.Radius > 4f) b.AddPolygon(Circle(node.At, node.Radius - 3f, 16), StreetY + 0.01f, up, MapPark);
        }
        var go = Obj(c, "MapaRota", c.Root, Vector3.Zero);
        go.Layer = GPSCamera.Layer;
        foreach (var mesh in b.BuildSplit("Route map")) Draw(go, mesh, RouteMaterial);
    }

    private static void Rect(MeshBuilder b, Vector2 min, Vector2 max, float y, Color colour)
    {
        if (max.X - min.X < 0.1f || max.Y - min.Y < 0.1f) return;
        b.AddPolygon(new[] { min, new Vector2(min.X, max.Y), max, new Vector2(max.X, min.Y) }, y, Vector3.UnitY, colour);
    }

    internal static Vector2[] Circle(Vector2 centre, float radius, int segments)
    {
        var pts = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            pts[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return pts;
    }

    /// <summary>The way from the garage lies over the line where they meet.</summary>
    public const float GarageRibbonLift = 0.2f;

    /// <summary>
    /// Gives a guidance object its ribbon: the lane the bus keeps along <paramref name="nodes"/>
    /// from <paramref name="start"/>, a dark edge, the bright band and white arrows pointing the way.
    /// A dynamic renderer, so switching it never rebuilds the map's static batches.
    /// </summary>
    private static void Ribbon(Context c, MapDrivingGuide guide, GameObject route, Vector3 start, IEnumerable<string> nodes, Color colour, float lift = 0f)
    {
        var ways = nodes.Select(id => P(c.Model.Node(id)!.At)).ToList();
        // One node is enough when the way starts in the garage yard: the lead out of the gate gives the rest.
        if (ways.Count == 0) return;
        var line = new List<Vector2>();
        foreach (var p in guide.LanePath(start, ways))
        {
            var q = new Vector2(p.At.X, p.At.Z);
            if (line.Count == 0 || Vector2.Distance(line[^1], q) > 0.5f) line.Add(q);
        }
        if (line.Count < 2) return;
        var b = new MeshBuilder();
        Strip(b, line, RibbonWidth + 2f, RibbonY + lift, RouteEdge);
        Strip(b, line, RibbonWidth, RibbonY + lift + 0.05f, colour);
        Arrows(b, line, RibbonY + lift + 0.1f);
        route.Layer = GPSCamera.Layer;
        route.AddComponent(new MeshRenderer(b.Build(route.Name + " ribbon"), RouteMaterial));
    }

    private static void Strip(MeshBuilder b, List<Vector2> line, float width, float y, Color colour)
    {
        var left = new List<Vector3>(line.Count);
        var right = new List<Vector3>(line.Count);
        for (int i = 0; i < line.Count; i++)
        {
            var prev = line[Math.Max(0, i - 1)]; var next = line[Math.Min(line.Count - 1, i + 1)];
            var d = next - prev;
            d = d.LengthSquared() > 1e-6f ? Vector2.Normalize(d) : Vector2.UnitY;
            var side = Right(d) * (width / 2);
            left.Add(P(line[i] - side, y));
            right.Add(P(line[i] + side, y));
        }
        b.AddQuadStrip(left, right, colour);
    }

    // A chevron every 30 m, so the way reads without a legend.
    private static void Arrows(MeshBuilder b, List<Vector2> line, float y)
    {
        const float every = 30f, size = 2.8f;
        float next = every / 2, run = 0;
        for (int i = 1; i < line.Count; i++)
        {
            var a = line[i - 1]; var z = line[i];
            float len = Vector2.Distance(a, z);
            while (len > 1e-3f && run + len >= next)
            {
                var d = Vector2.Normalize(z - a);
                var at = a + d * (next - run);
                var side = Right(d) * size;
                b.AddPolygon(new[] { at + d * size, at - d * size + side, at - d * (size * 0.4f), at - d * size - side }, y, Vector3.UnitY, RouteArrow);
                next += every;
            }
            run += len;
        }
    }
}
