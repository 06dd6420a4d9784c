/*
 * Builds the ground where roads meet at a map node: a flat asphalt plate with a collider, raised
 * pavement corners and painted crossings, or a disc with a raised island when the node's control
 * is "rotatoria". Ends describes the roads leaving the node, sorted by angle, and Junction and
 * Roundabout both walk that list as neighbouring pairs, wrapping from the last road to the first.
 * Each pair yields an outline that Corner turns into paving, kerb stones and a collider. Outlines
 * are worked out in plan as Vector2, and heights are added when meshes are made.
 */
using System.Numerics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Content.Maps;

public static partial class MapBuilder
{
    /// <summary>
    /// Trim is the distance along Out from the node to the cut where the junction's plate takes
    /// over from the road. Angle comes from Atan2, so it jumps from π to -π and differences between
    /// ends need unwrapping.
    /// </summary>
    private readonly record struct End(MapRoad Road, Vector2 Out, float Angle, float Trim, float Half, float Pavement, bool Kerb);

    private static List<End> Ends(MapModel m, MapNode node) =>
        RoadsAt(m, node).Select(r =>
        {
            var o = Outgoing(m, node, r);
            // An earth road ("terra") counts as kerbless even if its Kerb flag is set, and its
            // Pavement is then 0.
            return new End(r, o, MathF.Atan2(o.Y, o.X), Trim(m, node, r), r.Width / 2, r.Kerb && r.Surface != "terra" ? MathF.Max(r.Pavement, KerbWidth) : 0f, r.Kerb && r.Surface != "terra");
        }).OrderBy(e => e.Angle).ToList();

    /// <summary>
    /// A quarter turn towards increasing angle: (1, 0) gives (0, 1). The left edge of one end
    /// therefore faces the right edge of the next end in the sorted list.
    /// </summary>
    private static Vector2 Left(Vector2 d) => new(-d.Y, d.X);


    private static void Junction(Context c, MapNode node)
    {
        var ends = Ends(c.Model, node);
        // Must come before the roundabout branch, whose Max over the ends throws on an empty list.
        if (ends.Count == 0) return;
        if (node.Control == "rotatoria") { Roundabout(c, node, ends); return; }
        // A dead end, or two roads carrying straight on: the pavements already meet.
        if (ends.Count == 1 || ends.All(e => e.Trim < 0.01f)) return;

        var at = node.At;
        var hull = new List<Vector2>();
        foreach (var e in ends)
        {
            var cut = at + e.Out * e.Trim;
            hull.Add(cut + Right(e.Out) * e.Half);
            hull.Add(cut + Left(e.Out) * e.Half);
        }
        var corners = Obj(c, "Esquinas " + node.Id, c.Roads, Vector3.Zero);
        for (int i = 0; i < ends.Count; i++)
        {
            var a = ends[i]; var b = ends[(i + 1) % ends.Count];
            float gap = b.Angle - a.Angle;
            // Unwraps the pair that straddles the ±π seam: from 170° to -170° is -340°, which
            // becomes 20°.
            if (gap <= 0) gap += MathF.Tau;
            var la = Left(a.Out); var rb = Right(b.Out);
            var ka = at + a.Out * a.Trim + la * a.Half;
            var kb = at + b.Out * b.Trim + rb * b.Half;
            // Where the two facing road edges cross. For roads at 0° and 90° with half widths 3
            // and 4, the edges y = 3 and x = 4 meet at (4, 3) from the node. Within 3% of a
            // straight line the edges are almost parallel and have no usable crossing, so the
            // corner becomes a plain strip.
            var inner = gap < MathF.PI * 0.97f || gap > MathF.PI * 1.03f ? MathX.LineIntersection(at + la * a.Half, a.Out, at + rb * b.Half, b.Out) : null;
            if (inner is { } ci) hull.Add(ci);
            // Checked only after the inner point joins the hull, so the plate still fills the
            // angle between two kerbless roads.
            if (!a.Kerb && !b.Kerb) continue;
            float pa = MathF.Max(a.Pavement, b.Pavement);
            var oa = ka + la * pa; var ob = kb + rb * pa;
            var outer = inner != null ? MathX.LineIntersection(at + la * (a.Half + pa), a.Out, at + rb * (b.Half + pa), b.Out) : null;
            // Runs along the road edge from ka to kb, then back along the outer side. The kerb
            // line below relies on the inner point being at index 1.
            var poly = inner is { } ii && outer is { } oo ? new List<Vector2> { ka, ii, kb, ob, oo, oa } : new List<Vector2> { ka, kb, ob, oa };
            // Far-away intersections mean nearly parallel roads; keep the straight join then.
            if (poly.Any(p => Vector2.Distance(p, at) > 80f)) poly = new List<Vector2> { ka, kb, ob, oa };
            // If the far-point fallback replaced the outline, poly[1] is kb and the kerb line ends
            // in kb twice; Corner drops that zero-length piece.
            Corner(c, corners.Transform, $"Esquina {node.Id} {i}", poly, inner != null && outer != null ? new[] { ka, poly[1], kb } : new[] { ka, kb });
        }
        var plate = Obj(c, "Cruzamento " + node.Id, c.Roads, Vector3.Zero, tag: "Asphalt");
        var b2 = new MeshBuilder();
        b2.AddPolygon(ConvexHull(hull), 0f, Vector3.UnitY, Color.White, 4f);
        var mesh = b2.Build(plate.Name);
        Draw(plate, mesh, c.Mats.Junction);
        Collide(plate, mesh);
        c.Parts.Junctions.Add(plate);
        if (ends.Count >= 3 || node.Control == "semaforo") Crossings(c, plate.Transform, node, ends);
    }

    /// <summary>A pavement corner: the polygon on top, kerb stones along the road edge, one collider for the lot.</summary>
    private static void Corner(Context c, Transform parent, string name, List<Vector2> poly, Vector2[] kerbLine)
    {
        var go = Obj(c, name, parent, Vector3.Zero);
        var top = new MeshBuilder();
        top.AddPolygon(poly, KerbHeight, Vector3.UnitY, Color.White, 2f);
        var walls = new MeshBuilder();
        for (int i = 0; i + 1 < kerbLine.Length; i++)
        {
            var a = kerbLine[i]; var b = kerbLine[i + 1];
            float len = Vector2.Distance(a, b);
            // Also keeps the division below from dividing by zero when two points coincide.
            if (len < 0.05f) continue;
            var d = (b - a) / len;
            walls.Transform = Matrix4x4.CreateRotationY(Yaw(d) * MathX.Deg2Rad) * Matrix4x4.CreateTranslation(P((a + b) / 2));
            // Each box overshoots its segment by a quarter of KerbWidth at both ends, so
            // neighbouring stones overlap at bends.
            walls.AddBox(new Vector3(0, KerbHeight / 2, 0), new Vector3(KerbWidth * 1.01f, KerbHeight, len + KerbWidth * 0.5f), Color.White);
        }
        walls.Transform = Matrix4x4.Identity;
        if (top.VertexCount > 0) Draw(go, top.Build(name), c.Mats.Pavement);
        if (walls.VertexCount > 0)
        {
            var k = Obj(c, "Meiofio", go.Transform, Vector3.Zero);
            Draw(k, walls.Build(name + " kerb"), c.Mats.Kerb);
        }
        // A solid the size of the corner: top and sides in one mesh collider.
        var solid = new MeshBuilder();
        solid.AddExtrusion(poly, 0f, KerbHeight, Color.White);
        Collide(go, solid.Build(name + " collider"));
    }

    /// <summary>Zebra crossings and stop lines across each road just outside the junction.</summary>
    private static void Crossings(Context c, Transform parent, MapNode node, List<End> ends)
    {
        var go = Obj(c, "Faixas " + node.Id, parent, Vector3.Zero);
        var b = new MeshBuilder();
        foreach (var e in ends)
        {
            if (e.Road.Surface == "terra") continue;
            var cut = node.At + e.Out * e.Trim;
            var r = Right(e.Out);
            // Puts the origin at the road's cut with local z pointing away from the junction, so
            // the offsets below are metres across and along the road.
            b.Transform = Matrix4x4.CreateRotationY(Yaw(e.Out) * MathX.Deg2Rad) * Matrix4x4.CreateTranslation(P(cut, 0.012f));
            // One stripe per whole metre of width: a half width of 3.5 gives 7 stripes, centred
            // from -3 to 3.
            int n = (int)(e.Half * 2 / 1.0f);
            for (int k = 0; k < n; k++)
            {
                float x = -e.Half + 0.5f + k * 1.0f;
                b.AddPlane(new Vector3(x, 0, 2.2f), 0.5f, 3f, Color.White);
            }
            // Stop line on the incoming half (the left of the outgoing direction).
            b.AddPlane(new Vector3(-e.Half / 2, 0, 4.5f), e.Half - 0.3f, 0.4f, Color.White);
        }
        b.Transform = Matrix4x4.Identity;
        Draw(go, b.Build("Crossings"), c.Mats.Paint);
    }

    private static void Roundabout(Context c, MapNode node, List<End> ends)
    {
        float R = node.Radius;
        float lane = ends.Max(e => e.Road.LaneWidth) * 2;
        // With a radius of 12 and lanes of 3.5 the island gets 5; with a radius of 9 the minimum
        // of 3 wins and the carriageway narrows instead.
        float island = MathF.Max(3f, R - lane);
        const int seg = 40;
        var ring = new MeshBuilder();
        var outline = new List<Vector2>();
        for (int i = 0; i < seg; i++) { float a = MathF.Tau * i / seg; outline.Add(node.At + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (R + 0.5f)); }
        ring.AddPolygon(outline, 0f, Vector3.UnitY, Color.White, 4f);
        var plate = Obj(c, "Rotatoria " + node.Id, c.Roads, Vector3.Zero, tag: "Asphalt");
        var mesh = ring.Build(plate.Name);
        Draw(plate, mesh, c.Mats.Junction);
        Collide(plate, mesh);
        c.Parts.Junctions.Add(plate);

        // Raised island: kerb ring and grass, with a tree or two.
        var isl = Obj(c, "Ilha " + node.Id, plate.Transform, Vector3.Zero);
        var io = new List<Vector2>();
        for (int i = 0; i < seg; i++) { float a = MathF.Tau * i / seg; io.Add(node.At + new Vector2(MathF.Cos(a), MathF.Sin(a)) * island); }
        var top = new MeshBuilder();
        top.AddPolygon(io, KerbHeight + 0.02f, Vector3.UnitY, Color.White, 3f);
        Draw(isl, top.Build("Island"), c.Mats.Grass);
        var kerb = new MeshBuilder();
        // No top cap, because the grass polygon at the same height already closes it.
        kerb.AddExtrusion(io, 0f, KerbHeight + 0.02f, Color.White, 1f, walls: true, topCap: false);
        var k = Obj(c, "Meiofio", isl.Transform, Vector3.Zero);
        Draw(k, kerb.Build("Island kerb"), c.Mats.Kerb);
        var solid = new MeshBuilder();
        solid.AddExtrusion(io, 0f, KerbHeight, Color.White);
        Collide(isl, solid.Build("Island collider"));
        Tree(c, isl.Transform, P(node.At, KerbHeight), 1.3f, 7);

        // Pavement arcs between the roads around the outside.
        var arcs = Obj(c, "Calcadas " + node.Id, plate.Transform, Vector3.Zero);
        for (int i = 0; i < ends.Count; i++)
        {
            var a = ends[i]; var b = ends[(i + 1) % ends.Count];
            float pav = MathF.Max(3f, MathF.Max(a.Pavement, b.Pavement));
            // The angle the road's half width plus 0.4 m takes up on the circle: 3.9 / 12 gives
            // about 19°. The clamp keeps Asin from returning NaN when the road is wider than the
            // circle.
            float a0 = a.Angle + MathF.Asin(Math.Clamp((a.Half + 0.4f) / R, 0f, 1f));
            float a1 = b.Angle - MathF.Asin(Math.Clamp((b.Half + 0.4f) / R, 0f, 1f));
            // Handles the wrapping pair, and a single road paired with itself, whose arc then runs
            // round the whole circle except its own mouth.
            if (a1 <= a0) a1 += MathF.Tau;
            if (a1 - a0 < 0.05f) continue;
            int n = Math.Max(2, (int)((a1 - a0) / (MathF.Tau / seg)));
            var poly = new List<Vector2>();
            for (int s = 0; s <= n; s++) { float t = a0 + (a1 - a0) * s / n; poly.Add(node.At + new Vector2(MathF.Cos(t), MathF.Sin(t)) * (R + 0.5f)); }
            for (int s = n; s >= 0; s--) { float t = a0 + (a1 - a0) * s / n; poly.Add(node.At + new Vector2(MathF.Cos(t), MathF.Sin(t)) * (R + 0.5f + pav)); }
            // The first n + 1 points are the inner edge, at the same radius as the asphalt disc,
            // so the kerb stands where the two meet.
            Corner(c, arcs.Transform, $"Calcada {node.Id} {i}", poly, poly.Take(n + 1).ToArray());
        }
    }

    /// <summary>
    /// Monotone chain: one pass over the sorted points builds the lower side, the reversed pass the
    /// upper. Points lying on a straight side are dropped, and fewer than three distinct points
    /// come back as they are, merely sorted.
    /// </summary>
    internal static List<Vector2> ConvexHull(List<Vector2> pts)
    {
        var p = pts.Distinct().OrderBy(v => v.X).ThenBy(v => v.Y).ToList();
        if (p.Count < 3) return p;
        static float Turn(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        var hull = new List<Vector2>();
        foreach (var pass in new[] { p, Enumerable.Reverse(p).ToList() })
        {
            // Stops the second pass from removing points the first pass settled.
            int start = hull.Count;
            foreach (var v in pass)
            {
                while (hull.Count >= start + 2 && Turn(hull[^2], hull[^1], v) <= 0) hull.RemoveAt(hull.Count - 1);
                hull.Add(v);
            }
            // The last point of each pass is the first of the other, so it is removed to avoid a
            // duplicate.
            hull.RemoveAt(hull.Count - 1);
        }
        return hull;
    }
}
