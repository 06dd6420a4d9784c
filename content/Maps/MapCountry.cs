/*
 * Builds the rural scenery as a list of deferred actions: Country picks the work for the current
 * map piece and returns closures, and no mesh, collider or tree exists until the caller runs them.
 * The work is split by road, field and river, with one action for all bends and one for all hills,
 * and these draw their meshes under the shared "Campo" object. Boxes that must stop vehicles go
 * into c.Solids, while hills collide through their own mesh. Trees are gathered in a Planting and
 * appear when it is flushed at the end of a builder, after the distance helpers here have kept
 * roadside and riverside ones off roads, fields and water. Random choices come from seeded
 * generators, so adding, removing or reordering a draw changes everything placed after it in that
 * builder.
 */
using System.Numerics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;
using LinhaViva.Platform.Services;

namespace LinhaViva.Content.Maps;

/// <summary>
/// The countryside between towns: country-road verges (gravel shoulders, marker posts, trees),
/// the joints of gentle bends, bridges with parapets over rivers, farm fields, woods and hills.
/// Nothing here runs on a map without rural roads, fields, hills or rivers.
/// </summary>
public static partial class MapBuilder
{
    /// <summary>
    /// Flat layers are stacked millimetres to centimetres apart so that they don't flicker through
    /// one another: shoulders 0.004, field floors 0.005, tilled soil 0.006, river banks 0.02, river
    /// water 0.035 and the bridge deck 0.06. DeckLift must stay above the water's height, or the
    /// river would show through the bridge.
    /// </summary>
    private const float ShoulderWidth = 1.4f, DeckLift = 0.06f;

    /// <summary>The country parts to build, one action each, in the order they are built.</summary>
    private static List<Action> Country(Context c)
    {
        var m = c.Model;
        var work = new List<Action>();
        // A map with no rural content gets an empty list and not even the "Campo" root object.
        if (m.Fields.Count == 0 && m.Hills.Count == 0 && m.Rivers.Count == 0 && !m.Roads.Any(r => r.Rural)) return work;
        // Cut into sections, the rivers and hills (long, and few) stand in the shared piece; a road's
        // verges, its bends and a field in the section that holds them.
        bool shared = c.Piece is MapPiece.Whole or MapPiece.Main;
        // A field counts as held by the section of its centre point, so one that straddles a
        // border is still tied to a single section. The same test is repeated below when the
        // actions are added, and the two must agree or a field could be left out or an empty root
        // created.
        bool anyHere = shared || m.Roads.Any(r => r.Rural && c.Holds(MapSections.Of(m, r)))
            || m.Fields.Any(f => c.Holds(MapSections.Of(m, (f.Min + f.Max) / 2)));
        if (!anyHere) return work;
        var root = Obj(c, "Campo", c.Root, Vector3.Zero);
        var water = new Material("Agua", new Color(0.22f, 0.38f, 0.42f));
        // The foreach variable is new for each pass, so each closure keeps its own river; the road
        // loop below relies on the same rule.
        if (shared) foreach (var river in m.Rivers) work.Add(() => River(c, root.Transform, river, water));
        foreach (var r in m.Roads)
            if (r.Rural && c.Holds(MapSections.Of(m, r))) work.Add(() => RuralRoad(c, root.Transform, r));
        // Added without a section test, because Bends checks each node's section itself.
        work.Add(() => Bends(c, root.Transform));
        for (int i = 0; i < m.Fields.Count; i++)
        {
            // A for loop has one variable for all its passes, and the closures run after the loop
            // has ended. Without this copy they would all read i as m.Fields.Count and index past
            // the end.
            int k = i;
            if (c.Holds(MapSections.Of(m, (m.Fields[k].Min + m.Fields[k].Max) / 2))) work.Add(() => Field(c, root.Transform, m.Fields[k], k));
        }
        if (shared && m.Hills.Count > 0) work.Add(() => Hills(c, root.Transform));
        return work;
    }

    // ------------------------------------------------------------------ country roads

    private static bool InField(MapModel m, Vector2 p, float pad)
    {
        // A positive pad grows the rectangle on all four sides; a point exactly on the grown edge
        // counts as outside.
        foreach (var f in m.Fields)
            if (p.X > f.Min.X - pad && p.X < f.Max.X + pad && p.Y > f.Min.Y - pad && p.Y < f.Max.Y + pad) return true;
        return false;
    }

    /// <summary>
    /// Measures to the river's centre line, segment by segment, so half the width is added to the
    /// pad: a 20 m river with a pad of 6 claims everything closer than 16 m to the line. A river
    /// with fewer than two points has no segment and never matches.
    /// </summary>
    private static bool NearRiver(MapModel m, Vector2 p, float pad)
    {
        foreach (var r in m.Rivers)
            for (int i = 0; i + 1 < r.Points.Count; i++)
                if (DistanceToSegment(p, r.Points[i], r.Points[i + 1]) < r.Width / 2 + pad) return true;
        return false;
    }

    /// <summary>
    /// Tests the full node-to-node line of each road, not the trimmed carriageway, and adds half
    /// the width and the pavement. Both end nodes of a road must exist.
    /// </summary>
    private static bool NearRoad(MapModel m, Vector2 p, float pad)
    {
        foreach (var r in m.Roads)
            if (DistanceToSegment(p, m.Node(r.From)!.At, m.Node(r.To)!.At) < r.Width / 2 + r.Pavement + pad) return true;
        return false;
    }

    /// <summary>
    /// Projects p onto the line through a and b and clamps the result to the segment, so beyond an
    /// end the distance is to that end point. For a = (0, 0), b = (10, 0) and p = (3, 4), t is 0.3,
    /// the nearest point is (3, 0) and the answer is 4. Where a equals b, t is set to 0 to avoid
    /// dividing by zero, and the distance is to that one point.
    /// </summary>
    internal static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var d = b - a;
        float t = d.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, d) / d.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(p, a + d * t);
    }

    /// <summary>A country road's verges: gravel shoulders, white marker posts and trees standing back in clumps; its bridge; pads under its stops.</summary>
    private static void RuralRoad(Context c, Transform parent, MapRoad r)
    {
        var m = c.Model;
        var ends = Trimmed(m, r);
        // A road whose trimmed length is under a metre gets no verge, bridge, stop pads or trees.
        if (ends.Length < 1f) return;
        float hw = r.Width / 2, yaw = Yaw(ends.Dir);
        var right = Right(ends.Dir);
        var from = m.Node(r.From)!.At;
        float full = Vector2.Distance(from, m.Node(r.To)!.At);
        // Along the trimmed carriageway, where the bridge begins and ends.
        float b0 = -1f, b1 = -1f;
        if (r.Bridge is { } span)
        {
            // The span holds fractions of the full node-to-node length, while the rest of this
            // method measures from the trimmed start. With 200 m between nodes, 10 m trimmed at
            // the start and a span of 0.4 to 0.6, b0 is 80 - 10 = 70 and b1 is 120 - 10 = 110.
            b0 = Vector2.Dot(from + ends.Dir * (full * span.X) - ends.Start, ends.Dir);
            b1 = Vector2.Dot(from + ends.Dir * (full * span.Y) - ends.Start, ends.Dir);
        }
        // Without a bridge b0 and b1 are both -1, so the first test fails and this is false for
        // any s.
        bool OnBridge(float s, float pad) => b1 > b0 && s > b0 - pad && s < b1 + pad;

        // The group sits at the middle of the carriageway and is turned along it, so in its frame
        // x runs across the road and z from -len/2 to len/2. A distance s from the start therefore
        // becomes s - len/2 below.
        var group = Obj(c, "Acostamento " + r.Id, parent, P((ends.Start + ends.End) / 2), yaw);
        float len = ends.Length;
        var gravel = new MeshBuilder();
        foreach (int side in new[] { -1, 1 })
            gravel.AddPlane(new Vector3(side * (hw + ShoulderWidth / 2), 0.004f, 0), ShoulderWidth, len, new Color(0.8f, 0.76f, 0.68f), 3f, 1, Math.Max(1, (int)(len / 24f)));
        Draw(Obj(c, "Cascalho", group.Transform, Vector3.Zero), gravel.Build("Shoulder " + r.Id), c.Mats.Dirt);

        // Marker posts every 50 m on both verges, a reflector facing each way's traffic. Not solid:
        // on a bend the traffic's look-ahead rays would take them for something in the lane.
        var posts = new MeshBuilder();
        for (float s = 12f; s < len - 6f; s += 50f)
            foreach (int side in new[] { -1, 1 })
            {
                // Keeps the posts clear of the parapets and of the first 8 m on either side of the
                // bridge.
                if (OnBridge(s, 8f)) continue;
                var at = new Vector3(side * (hw + ShoulderWidth + 0.4f), 0, s - len / 2);
                posts.AddBox(at + new Vector3(0, 0.55f, 0), new Vector3(0.12f, 1.1f, 0.12f), new Color(0.93f, 0.93f, 0.9f));
                posts.AddBox(at + new Vector3(0, 0.85f, 0), new Vector3(0.13f, 0.16f, 0.13f), new Color(0.1f, 0.1f, 0.1f));
                // The reflector stands just proud of the black band, whose half depth is 0.065,
                // and changes face with the side: the post at positive x shows orange towards
                // negative z, the other shows white towards positive z.
                posts.AddBox(at + new Vector3(0, 0.85f, side * -0.07f), new Vector3(0.08f, 0.1f, 0.01f), side > 0 ? new Color(0.95f, 0.6f, 0.1f) : new Color(0.95f, 0.95f, 0.95f));
            }
        // A road of 18 m or less never enters the post loop, so there may be nothing to draw.
        if (posts.VertexCount > 0) Draw(Obj(c, "Balizadores", group.Transform, Vector3.Zero), posts.Build("Markers " + r.Id), c.Mats.Painted, 260f);

        if (b1 > b0) Bridge(c, group.Transform, r, ends, b0, b1);
        RuralStopPads(c, r);

        // Trees in loose clumps, standing back from the shoulder, off fields, rivers and other roads.
        var rng = new SeededRandom(r.Id.GetHashCode() & 0x7fffffff);
        // The mask on the seed above clears the sign bit, so the seed can't be negative. The trees
        // wait in this Planting until Flush.
        var trees = new Planting();
        int n = 0;
        for (float s = 15f; s < len - 15f; s += rng.Range(28f, 70f))
            foreach (int side in new[] { -1, 1 })
            {
                // The bridge test comes first and short-circuits, so no random number is drawn
                // there; elsewhere about a third of the places are left bare to break up the row.
                if (OnBridge(s, 30f) || rng.Value < 0.35f) continue;
                // Gives one to three trees: a draw of 0.2 gives 1, 0.5 gives 2 and 0.9 gives 3.
                int clump = 1 + (int)(rng.Value * 3);
                for (int k = 0; k < clump; k++)
                {
                    float along = s + rng.Range(-6f, 6f), off = hw + ShoulderWidth + rng.Range(7f, 22f);
                    var p = ends.Start + ends.Dir * along + right * side * off;
                    // The road's own line is left out of the last test because the offset already
                    // starts 7 m beyond its shoulder. A rejected place is dropped, not drawn
                    // again, so a clump can end up smaller or empty, and n counts only the trees
                    // planted.
                    if (!Free(c, p) || InField(m, p, 4f) || NearRiver(m, p, 6f) || NearOtherRoad(m, r, p, 6f)) continue;
                    trees.Tree(new Vector3(p.X, 0, p.Y), 1f + rng.Value * 0.7f, n++);
                }
            }
        trees.Flush(c, Obj(c, "Arvores " + r.Id, parent, Vector3.Zero).Transform, r.Id);
    }

    /// <summary>
    /// Differs from NearRoad in two ways: it skips the road being planted, and it takes the wider
    /// of the pavement and the gravel shoulder, since a country road may have no pavement but still
    /// has its verge.
    /// </summary>
    private static bool NearOtherRoad(MapModel m, MapRoad self, Vector2 p, float pad)
    {
        foreach (var o in m.Roads)
            if (o != self && DistanceToSegment(p, m.Node(o.From)!.At, m.Node(o.To)!.At) < o.Width / 2 + MathF.Max(o.Pavement, ShoulderWidth) + pad) return true;
        return false;
    }

    /// <summary>A concrete pad for each kerbside stop of a kerbless road, so the shelter and its riders stand at kerb height.</summary>
    private static void RuralStopPads(Context c, MapRoad r)
    {
        // A road with a kerb needs no pad.
        if (r.Kerb) return;
        foreach (var s in c.Model.Stops)
        {
            if (s.Road != r.Id || s.Kind != "ponto") continue;
            var (centre, travel, outward, road) = StopFrame(c.Model, s);
            // The pad is at least 2.4 m deep, and its centre is half that depth beyond the
            // carriageway's edge, so its inner side meets the asphalt without covering the lane.
            float hw = road.Width / 2, pav = MathF.Max(road.Pavement, 2f) + 0.4f;
            var go = Obj(c, "Base " + s.Id, c.Furniture, P(centre + outward * (hw + pav / 2)), Yaw(travel));
            var b = new MeshBuilder();
            // The 17 m slab is shifted 1.5 m along the direction of travel and so reaches from 7 m
            // behind the stop to 10 m ahead. The collider below repeats the same numbers and has
            // to change with them.
            b.AddBox(new Vector3(0, KerbHeight / 2, 1.5f), new Vector3(pav, KerbHeight, 17f), Color.White, 2f);
            Draw(go, b.Build("Stop pad"), c.Mats.Concrete);
            BoxCollide(go, new Vector3(0, KerbHeight / 2, 1.5f), new Vector3(pav, KerbHeight, 17f));
        }
    }

    /// <summary>
    /// The deck over the river, a few centimetres above the road so the water under it never shows
    /// through (the road's own surface carries the wheels), with concrete parapets and guard rails
    /// leading onto it.
    /// </summary>
    private static void Bridge(Context c, Transform roadFrame, MapRoad r, RoadEnds ends, float b0, float b1)
    {
        // Turns distances from the carriageway's start into z in the road's frame, whose origin is
        // at its middle. The "Ponte" object has no offset from that frame, so meshes and solids
        // can share these coordinates.
        float hw = r.Width / 2, len = ends.Length, z0 = b0 - len / 2, z1 = b1 - len / 2;
        var go = Obj(c, "Ponte " + r.Id, roadFrame, Vector3.Zero, tag: "Asphalt");
        var deck = new MeshBuilder();
        var left = new List<Vector3>(); var rightEdge = new List<Vector3>();
        const float ramp = 3f;
        foreach (float z in new[] { z0 - ramp, z0, z1, z1 + ramp })
        {
            // The two outer rows lie almost on the road and the two inner ones at full lift, which
            // makes a 3 m slope at both ends instead of a step.
            float y = z < z0 || z > z1 ? 0.002f : DeckLift;
            left.Add(new Vector3(-hw - ShoulderWidth, y, z)); rightEdge.Add(new Vector3(hw + ShoulderWidth, y, z));
        }
        // The markings run on: v is the distance along the road from its start, one repeat per 12 m.
        deck.AddQuadStrip(left, rightEdge, Color.White, 0f, 12f);
        Draw(Obj(c, "Tabuleiro", go.Transform, Vector3.Zero), deck.Build("Bridge deck"), c.Mats.Junction);
        var lanes = new MeshBuilder();
        var lLeft = new List<Vector3>(); var lRight = new List<Vector3>();
        // Reuses the deck's rows, narrowed to the carriageway and raised 4 mm, so the lane surface
        // follows the slopes and doesn't flicker against the deck.
        foreach (var p in left) { lLeft.Add(new Vector3(-hw, p.Y + 0.004f, p.Z)); lRight.Add(new Vector3(hw, p.Y + 0.004f, p.Z)); }
        lanes.AddQuadStrip(lLeft, lRight, Color.White, 0f, 12f);
        Draw(Obj(c, "Pista", go.Transform, Vector3.Zero), lanes.Build("Bridge lanes"), c.Mats.Road(r));

        var walls = new MeshBuilder();
        var rails = new MeshBuilder();
        float wallX = hw + ShoulderWidth + 0.2f, span = z1 - z0;
        foreach (int side in new[] { -1, 1 })
        {
            // Parapet with its coping, and the deck's edge beam showing below it.
            walls.AddBox(new Vector3(side * wallX, 0.5f, (z0 + z1) / 2), new Vector3(0.35f, 1f, span), Color.White, 2f);
            walls.AddBox(new Vector3(side * (wallX + 0.05f), 1.04f, (z0 + z1) / 2), new Vector3(0.5f, 0.1f, span + 0.2f), new Color(0.9f, 0.9f, 0.88f), 2f);
            walls.AddBox(new Vector3(side * (wallX + 0.3f), -0.25f, (z0 + z1) / 2), new Vector3(0.4f, 0.7f, span + 1f), new Color(0.75f, 0.75f, 0.73f), 2f);
            // Only the wall itself is solid; the coping and the edge beam are for show.
            c.Solids.Add(roadFrame, new Vector3(side * wallX, 0.5f, (z0 + z1) / 2), new Vector3(0.35f, 1f, span));
            // Guard rails on posts for 30 m before and after.
            foreach (var (a, b) in new[] { (z0 - 30f, z0), (z1, z1 + 30f) })
            {
                float mid = (a + b) / 2, railX = side * (hw + ShoulderWidth + 0.1f);
                rails.AddBox(new Vector3(railX, 0.62f, mid), new Vector3(0.06f, 0.32f, b - a), new Color(0.78f, 0.8f, 0.82f));
                // Posts stand on the outer side of the rail. A 30 m run gets eight, at 0, 4 and so
                // on up to 28 m.
                for (float z = a; z <= b + 0.01f; z += 4f) rails.AddBox(new Vector3(railX + side * 0.12f, 0.4f, z), new Vector3(0.12f, 0.8f, 0.12f), new Color(0.55f, 0.56f, 0.58f));
                // One box covers the whole run, thicker and taller than the drawn rail, so the gap
                // beneath it and the spaces between posts are closed too.
                c.Solids.Add(roadFrame, new Vector3(railX, 0.45f, mid), new Vector3(0.3f, 0.9f, b - a));
            }
        }
        Draw(Obj(c, "Parapeitos", go.Transform, Vector3.Zero), walls.Build("Parapets"), c.Mats.Concrete, 500f);
        Draw(Obj(c, "Defensas", go.Transform, Vector3.Zero), rails.Build("Guard rails"), c.Mats.Painted, 300f);
        // Marks the bridge and both guard-rail approaches as occupied ground. RuralRoad calls this
        // method before it plants its trees.
        c.Taken.Add(Box2(ends.Start + ends.Dir * (b0 - 30f), ends.Start + ends.Dir * (b1 + 30f), hw + 4f));
    }

    /// <summary>
    /// Gentle bends of country roads are bare nodes (no junction plate): the outside of each bend
    /// gets a wedge of asphalt and gravel just under the road so no grass shows through the joint.
    /// </summary>
    private static void Bends(Context c, Transform parent)
    {
        var m = c.Model;
        var b = new MeshBuilder();
        var gravel = new MeshBuilder();
        foreach (var node in m.Nodes)
        {
            // A joint belongs to the section of its node, whichever sections its two roads belong
            // to.
            if (!c.Holds(MapSections.Of(m, node))) continue;
            var at = m.RoadsAt(node.Id);
            if (at.Count != 2 || !at[0].Rural || !at[1].Rural || node.Control != "nenhum") continue;
            var d0 = Outgoing(m, node, at[0]); var d1 = Outgoing(m, node, at[1]);
            // Both directions point away from the node, so a straight road gives -1. The limit of
            // -0.98 lets through bends up to about 11.5 degrees: one of 10 degrees gives -0.985
            // and is filled here, one of 15 gives -0.966 and is skipped.
            if (Vector2.Dot(d0, d1) >= -0.98f) continue;   // a sharper turn has its junction plate
            float hw = MathF.Max(at[0].Width, at[1].Width) / 2;
            foreach (int side in new[] { -1, 1 })
            {
                // Walking in along road 0 and out along road 1, the edge on this side.
                var n0 = Right(-d0) * side; var n1 = Right(d1) * side;
                var p = node.At;
                // The third corner is where the two road edges meet, at hw divided by the cosine
                // of half the bend. For hw = 3.5 and a 10 degree bend that is 3.5 / 0.996, about
                // 3.51 m from the node. The floor of 0.5 would cap it at twice hw.
                b.AddPolygon(new[] { p, p + n0 * hw, p + Vector2.Normalize(n0 + n1) * hw / MathF.Max(0.5f, Vector2.Dot(Vector2.Normalize(n0 + n1), n0)), p + n1 * hw }, -0.004f, Vector3.UnitY, Color.White, 4f);
                float ho = hw + ShoulderWidth;
                gravel.AddPolygon(new[] { p + n0 * hw, p + n0 * ho, p + Vector2.Normalize(n0 + n1) * ho, p + n1 * ho, p + n1 * hw }, 0.002f, Vector3.UnitY, new Color(0.8f, 0.76f, 0.68f), 3f);
            }
        }
        // Both builders are filled in the same pass, so an empty asphalt builder means there is no
        // gravel either.
        if (b.VertexCount == 0) return;
        foreach (var mesh in b.BuildSplit("Bend joints")) Draw(Obj(c, "Curvas", parent, Vector3.Zero, tag: "Asphalt"), mesh, c.Mats.Junction);
        foreach (var mesh in gravel.BuildSplit("Bend shoulders")) Draw(Obj(c, "Curvas acostamento", parent, Vector3.Zero), mesh, c.Mats.Dirt);
    }

    // ------------------------------------------------------------------ rivers

    private static void River(Context c, Transform parent, MapRiver river, Material water)
    {
        var pts = river.Points;
        float hw = river.Width / 2;
        var wl = new List<Vector3>(); var wr = new List<Vector3>();
        var bankL = new List<(Vector3, Vector3)>(); var bankR = new List<(Vector3, Vector3)>();
        for (int i = 0; i < pts.Count; i++)
        {
            // Inner points take the direction from the previous point to the next, so neighbouring
            // stretches share one pair of edge points and the water has no gap at a bend. The end
            // points have only one neighbour to use. A river needs at least two points here.
            var d = i == 0 ? pts[1] - pts[0] : i == pts.Count - 1 ? pts[i] - pts[i - 1] : pts[i + 1] - pts[i - 1];
            var n = Right(Vector2.Normalize(d));
            wl.Add(P(pts[i] - n * hw, 0.035f)); wr.Add(P(pts[i] + n * hw, 0.035f));
            // The banks start half a metre inside the water's edge and lie 15 mm below it, so no
            // seam of grass shows between them; outwards they reach 4 m.
            bankL.Add((P(pts[i] - n * (hw + 4f), 0.02f), P(pts[i] - n * (hw - 0.5f), 0.02f)));
            bankR.Add((P(pts[i] + n * (hw - 0.5f), 0.02f), P(pts[i] + n * (hw + 4f), 0.02f)));
        }
        var go = Obj(c, "Rio " + river.Name, parent, Vector3.Zero);
        var w = new MeshBuilder();
        w.AddQuadStrip(wl, wr, Color.White, 8f, 8f);
        Draw(Obj(c, "Agua", go.Transform, Vector3.Zero), w.Build("River"), water);
        var banks = new MeshBuilder();
        foreach (var bank in new[] { bankL, bankR })
            banks.AddQuadStrip(bank.Select(x => x.Item1).ToList(), bank.Select(x => x.Item2).ToList(), new Color(0.62f, 0.55f, 0.45f), 3f, 3f);
        Draw(Obj(c, "Margens", go.Transform, Vector3.Zero), banks.Build("River banks"), c.Mats.Dirt);
        // Reeds and trees along the banks, off the roads.
        var rng = new SeededRandom(river.Name.Length * 7919 + pts.Count);
        var trees = new Planting();
        int k = 0;
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            var a = pts[i]; var b = pts[i + 1];
            float segLen = Vector2.Distance(a, b);
            // For two equal neighbouring points segLen is 0 and d is not a number, but the loop
            // below then doesn't run.
            var d = (b - a) / segLen; var n = Right(d);
            for (float s = 0; s < segLen; s += rng.Range(14f, 30f))
                foreach (int side in new[] { -1, 1 })
                {
                    var p = a + d * s + n * side * (hw + rng.Range(5f, 12f));
                    // A rejected tree is skipped without a second try, and k rises only for
                    // planted ones.
                    if (NearRoad(c.Model, p, 10f) || InField(c.Model, p, 2f) || !Free(c, p)) continue;
                    trees.Tree(new Vector3(p.X, 0, p.Y), 1.1f + rng.Value * 0.6f, k++);
                }
        }
        trees.Flush(c, go.Transform, "rio");
    }

    // ------------------------------------------------------------------ fields

    private static void Field(Context c, Transform parent, MapField f, int index)
    {
        var rng = new SeededRandom(f.Seed);
        var go = Obj(c, $"{FieldName(f.Kind)} {index}", parent, Vector3.Zero);
        switch (f.Kind)
        {
            case "lavoura": Crops(c, go.Transform, f, rng); break;
            case "pasto": Pasture(c, go.Transform, f, rng); break;
            // Any other kind becomes woods, and FieldName has to fall back in the same way to keep
            // the object's name true.
            default: Woods(c, go.Transform, f, rng); break;
        }
    }

    private static string FieldName(string kind) => kind switch { "lavoura" => "Lavoura", "pasto" => "Pasto", _ => "Mata" };

    /// <summary>Crop rows along the field's longer side over tilled soil: soy, maize or young cane by the seed.</summary>
    private static void Crops(Context c, Transform parent, MapField f, IRandomService rng)
    {
        var size = f.Max - f.Min;
        // A square field counts as running along x.
        bool alongX = size.X >= size.Y;
        float rowLen = alongX ? size.X : size.Y, across = alongX ? size.Y : size.X;
        // Splits the draw into thirds: below one third gives 0, the middle third 1 and the rest 2.
        int kind = (int)(rng.Value * 3);
        var (crop, height, pitch) = kind switch
        {
            0 => (new Color(0.36f, 0.55f, 0.2f), 0.55f, 1.2f),
            1 => (new Color(0.55f, 0.6f, 0.22f), 1.5f, 1.6f),
            _ => (new Color(0.42f, 0.62f, 0.3f), 1.0f, 1.8f),
        };
        var b = new MeshBuilder();
        var centre = (f.Min + f.Max) / 2;
        b.AddPlane(new Vector3(centre.X, 0.006f, centre.Y), size.X, size.Y, new Color(0.55f, 0.4f, 0.28f), 4f, 1, 1);
        // Plants fill 55 percent of the pitch, leaving a strip of bare soil between rows: 0.66 m
        // of crop and 0.54 m of soil at a pitch of 1.2.
        float width = pitch * 0.55f;
        for (float a = pitch / 2; a < across; a += pitch)
        {
            // Varies each row's brightness between 0.92 and 1.08 so that rows can be told apart.
            float tone = 0.92f + 0.16f * rng.Value;
            var shade = new Color(crop.R * tone, crop.G * tone, crop.B * tone);
            // A ridge: two sloping faces meeting on top, ends left open (they face the field's edge).
            Vector3 At(float along, float off, float y) => alongX
                ? new Vector3(f.Min.X + along, y, f.Min.Y + off)
                : new Vector3(f.Min.X + off, y, f.Min.Y + along);
            var l0 = At(0.5f, a - width / 2, 0.01f); var l1 = At(rowLen - 0.5f, a - width / 2, 0.01f);
            var t0 = At(0.5f, a, height); var t1 = At(rowLen - 0.5f, a, height);
            var r0 = At(0.5f, a + width / 2, 0.01f); var r1 = At(rowLen - 0.5f, a + width / 2, 0.01f);
            var side = alongX ? new Vector3(0, 0, -1) : new Vector3(-1, 0, 0);
            // The normal is square to the sloping face: the face climbs height over a run of width
            // / 2, so the normal takes height sideways and width / 2 upwards. The right face
            // mirrors it.
            var nl = Vector3.Normalize(side * height + Vector3.UnitY * (width / 2));
            var nr = Vector3.Normalize(-side * height + Vector3.UnitY * (width / 2));
            b.AddQuad(l0, t0, t1, l1, nl, shade, new(0, 0), new(0, 1), new(1, 1), new(1, 0));
            b.AddQuad(t0, r0, r1, t1, nr, shade, new(0, 0), new(0, 1), new(1, 1), new(1, 0));
        }
        foreach (var mesh in b.BuildSplit("Crops"))
            Draw(Obj(c, "Plantio", parent, Vector3.Zero), mesh, c.Mats.Painted, 600f);
    }

    /// <summary>Fenced pasture (a gate on the side facing the nearest road) with a farmhouse, a barn and shade trees.</summary>
    private static void Pasture(Context c, Transform parent, MapField f, IRandomService rng)
    {
        FieldFloor(c, parent, f, "Capim", new Color(0.92f, 0.9f, 0.62f), 6f);

        // Fence: posts every 3 m, three rails; the gate faces the road nearest the field's middle.
        bool gateSouth = GateSideSouth(c.Model, f);
        var fence = new MeshBuilder();
        var wood = new Color(0.45f, 0.33f, 0.22f);
        // The order matters: edge 0 is the side at the lowest Y, called south here, and edge 2 the
        // side at the highest. The gateEdge test depends on it.
        var corners = new[] { f.Min, new Vector2(f.Max.X, f.Min.Y), f.Max, new Vector2(f.Min.X, f.Max.Y) };
        for (int e = 0; e < 4; e++)
        {
            var a = corners[e]; var b = corners[(e + 1) % 4];
            float len = Vector2.Distance(a, b);
            var d = (b - a) / len;
            bool gateEdge = gateSouth ? e == 0 : e == 2;
            float g0 = len / 2 - 3f, g1 = len / 2 + 3f;
            for (float s = 0; s <= len + 0.01f; s += 3f)
            {
                // Leaves a 6 m opening in the middle. The test is strict, so posts exactly at its
                // ends stay: on a 90 m side the gap runs from 42 to 48, the post at 45 is left out
                // and those at 42 and 48 frame it.
                if (gateEdge && s > g0 && s < g1) continue;
                var p = a + d * s;
                fence.AddBox(new Vector3(p.X, 0.65f, p.Y), new Vector3(0.14f, 1.3f, 0.14f), wood);
            }
            foreach (var (s0, s1) in gateEdge ? new[] { (0f, g0), (g1, len) } : new[] { (0f, len) })
            {
                var mid = a + d * ((s0 + s1) / 2);
                float yaw = Yaw(d);
                // Lets the rails be laid as boxes along local z. It must be reset afterwards,
                // because the posts of the next edge are added in world coordinates.
                fence.Transform = Matrix4x4.CreateRotationY(yaw * MathX.Deg2Rad) * Matrix4x4.CreateTranslation(mid.X, 0, mid.Y);
                foreach (float y in new[] { 0.45f, 0.8f, 1.15f }) fence.AddBox(new Vector3(0, y, 0), new Vector3(0.06f, 0.1f, s1 - s0), wood);
                fence.Transform = Matrix4x4.Identity;
                // One full-height box per run of rails makes the fence solid, while the gate
                // opening gets none and can be passed.
                c.Solids.Add(new Vector3(mid.X, 0.65f, mid.Y), new Vector3(0.14f, 1.3f, s1 - s0), yaw);
            }
        }
        foreach (var mesh in fence.BuildSplit("Fence"))
            Draw(Obj(c, "Cerca", parent, Vector3.Zero), mesh, c.Mats.Painted, 350f);

        // The farmhouse and barn in a corner by the gate, trees around them and a few in the field.
        var home = new Vector2(f.Min.X + 22f, gateSouth ? f.Min.Y + 20f : f.Max.Y - 20f);
        var house = new MeshBuilder();
        // The remainder brings the index back into range should the draw ever reach 1. The tint
        // list must not be empty.
        var walls = c.Mats.Tints[(int)(rng.Value * c.Mats.Tints.Length) % c.Mats.Tints.Length];
        Farmhouse(house, c, home, 11f, 8f, 3.2f, walls);
        Farmhouse(house, c, home + new Vector2(18f, 0), 14f, 10f, 4.5f, new Color(0.62f, 0.25f, 0.18f));
        Draw(Obj(c, "Sede", parent, Vector3.Zero, tag: "Janelas"), house.Build("Farmhouse"), c.Mats.Painted, 700f);
        var trees = new Planting();
        int k = 0;
        for (int i = 0; i < 6; i++)
        {
            // The sign points into the field from the gate side, so these trees stand behind the
            // buildings as seen from the gate. The test below drops those less than 3 m from the
            // fence, so there may be fewer than six.
            var p = home + new Vector2(rng.Range(-15f, 35f), (gateSouth ? 1 : -1) * rng.Range(12f, 24f));
            if (p.X > f.Min.X + 3 && p.X < f.Max.X - 3 && p.Y > f.Min.Y + 3 && p.Y < f.Max.Y - 3) trees.Tree(new Vector3(p.X, 0, p.Y), 1.2f + rng.Value * 0.5f, k++);
        }
        for (int i = 0; i < 5; i++)
            trees.Tree(new Vector3(rng.Range(f.Min.X + 10, f.Max.X - 10), 0, rng.Range(f.Min.Y + 10, f.Max.Y - 10)), 1.4f + rng.Value * 0.6f, k++);
        trees.Flush(c, parent, "pasto");
    }

    /// <summary>
    /// Compares the nearest road to the midpoints of the south and north edges; the other two sides
    /// are never considered. A tie, or a map without roads, gives south.
    /// </summary>
    private static bool GateSideSouth(MapModel m, MapField f)
    {
        float south = float.MaxValue, north = float.MaxValue;
        var s = new Vector2((f.Min.X + f.Max.X) / 2, f.Min.Y); var n = new Vector2(s.X, f.Max.Y);
        foreach (var r in m.Roads)
        {
            var a = m.Node(r.From)!.At; var b = m.Node(r.To)!.At;
            south = MathF.Min(south, DistanceToSegment(s, a, b));
            north = MathF.Min(north, DistanceToSegment(n, a, b));
        }
        return south <= north;
    }

    /// <summary>A house of <paramref name="w"/> by <paramref name="d"/> m with a pitched tile roof, and its solid.</summary>
    private static void Farmhouse(MeshBuilder b, Context c, Vector2 at, float w, float d, float h, Color walls)
    {
        b.AddBox(new Vector3(at.X, h / 2, at.Y), new Vector3(w, h, d), walls);
        // The door and windows are thin boxes sunk partly into the wall at negative z, standing 3
        // cm proud of it. That wall is the front whichever side the gate is on.
        b.AddBox(new Vector3(at.X - w * 0.2f, 1.05f, at.Y - d / 2 - 0.01f), new Vector3(1f, 2.1f, 0.04f), new Color(0.35f, 0.22f, 0.12f));
        foreach (float x in new[] { -w * 0.38f, w * 0.15f, w * 0.38f })
            b.AddBox(new Vector3(at.X + x, h * 0.6f, at.Y - d / 2 - 0.01f), new Vector3(1.1f, 1f, 0.04f), new Color(0.2f, 0.25f, 0.3f));
        // The ridge rises 35 percent of the depth, and the eaves reach half a metre past the walls
        // on all sides.
        float rise = d * 0.35f, over = 0.5f;
        var tile = new Color(0.66f, 0.33f, 0.22f);
        Vector3 V(float x, float y, float z) => new(at.X + x, y, at.Y + z);
        float x0 = -w / 2 - over, x1 = w / 2 + over, zf = -d / 2 - over, zb = d / 2 + over;
        b.AddQuad(V(x0, h, zf), V(x0, h + rise, 0), V(x1, h + rise, 0), V(x1, h, zf), Vector3.Normalize(new Vector3(0, d / 2, -rise)), tile, new(0, 0), new(0, 1), new(1, 1), new(1, 0));
        b.AddQuad(V(x1, h, zb), V(x1, h + rise, 0), V(x0, h + rise, 0), V(x0, h, zb), Vector3.Normalize(new Vector3(0, d / 2, rise)), tile, new(0, 0), new(0, 1), new(1, 1), new(1, 0));
        // Gable ends: a triangle each (the quad's last corner repeated), facing out.
        foreach (float x in new[] { -w / 2, w / 2 })
        {
            // The eaves start outside the wall, so the gable's peak is scaled to keep the roof's
            // slope. At d = 8 the rise is 2.8 and the gable gets 2.8 * 4 / 4.5, about 2.49, so it
            // stays parallel to the tiles and some 0.31 m beneath them.
            var apex = V(x, h + rise * (d / 2) / (d / 2 + over), 0);
            b.AddQuad(V(x, h, -d / 2), apex, V(x, h, d / 2), V(x, h, d / 2), new Vector3(MathF.Sign(x), 0, 0), walls,
                new(0, 0), new(0.5f, 1), new(1, 0), new(1, 0));
        }
        // The solid stops at the top of the walls; the roof has none.
        c.Solids.Add(new Vector3(at.X, h / 2, at.Y), new Vector3(w, h, d));
    }

    /// <summary>A field's own grass over the ground, tinted by its kind.</summary>
    private static void FieldFloor(Context c, Transform parent, MapField f, string name, Color tint, float tile)
    {
        var size = f.Max - f.Min;
        var centre = (f.Min + f.Max) / 2;
        var b = new MeshBuilder();
        b.AddPlane(new Vector3(centre.X, 0.005f, centre.Y), size.X, size.Y, tint, tile, 1, 1);
        Draw(Obj(c, name, parent, Vector3.Zero), b.Build(name), c.Mats.Grass);
    }

    /// <summary>Native woods: trees of mixed size on a darker floor, closest at the edges.</summary>
    private static void Woods(Context c, Transform parent, MapField f, IRandomService rng)
    {
        FieldFloor(c, parent, f, "Chao da mata", new Color(0.55f, 0.62f, 0.42f), 5f);
        var trees = new Planting();
        int k = 0;
        const float step = 17f;
        for (float x = f.Min.X + 4f; x < f.Max.X - 3f; x += step)
            for (float z = f.Min.Y + 4f; z < f.Max.Y - 3f; z += step)
            {
                // Shifts each tree by up to 12 m within its 17 m cell, so the grid doesn't show
                // and trees in neighbouring cells of a row or column stay at least 5 m apart.
                var p = new Vector2(x + rng.Range(0f, step - 5f), z + rng.Range(0f, step - 5f));
                // The shift can carry a tree of the last row or column past the far edge; such
                // trees are dropped.
                if (p.X > f.Max.X - 2f || p.Y > f.Max.Y - 2f) continue;
                trees.Tree(new Vector3(p.X, 0, p.Y), 1.3f + rng.Value * 0.9f, k++);
            }
        trees.Flush(c, parent, "mata");
    }

    // ------------------------------------------------------------------ hills

    /// <summary>Rounded grassy hills (a raised cosine), solid, with a few trees on their slopes.</summary>
    private static void Hills(Context c, Transform parent)
    {
        var group = Obj(c, "Morros", parent, Vector3.Zero);
        const int rings = 10, segs = 28;
        for (int h = 0; h < c.Model.Hills.Count; h++)
        {
            var hill = c.Model.Hills[h];
            var b = new MeshBuilder();
            // Gives the full height at the centre, half of it at rr = 0.5 and 0 at the rim, level
            // at both ends. The mesh and the trees both use it, so a change of profile also needs
            // the slope formula below to change.
            float Height(float rr) => hill.Height * 0.5f * (1f + MathF.Cos(MathF.PI * Math.Clamp(rr, 0f, 1f)));
            var idx = new int[rings + 1, segs];
            for (int i = 0; i <= rings; i++)
            {
                // Ring 0 lies at 1/11 of the radius and ring 10 at the rim; the centre is a single
                // vertex, added after the rings.
                float rr = (i + 1f) / (rings + 1);
                for (int s = 0; s < segs; s++)
                {
                    float a = MathF.Tau * s / segs;
                    // A little unevenness so the hills do not look turned on a lathe.
                    float wobble = 1f + 0.08f * MathF.Sin(a * 3f + h) * rr;
                    var p = hill.At + new Vector2(MathF.Cos(a), MathF.Sin(a)) * hill.Radius * rr * wobble;
                    // Sinks the mesh by 5 cm so that the rim ends below ground level and leaves no
                    // visible edge.
                    float y = Height(rr) - 0.05f;
                    // The steepness of Height per metre, which tilts the normal outwards. A hill
                    // 20 m high with a 100 m radius has 10 * 3.14 / 100, about 0.31, halfway out
                    // and 0 at the top and rim. The wobble is not counted.
                    float slope = hill.Height * 0.5f * MathF.PI / hill.Radius * MathF.Sin(MathF.PI * rr);
                    var n = Vector3.Normalize(new Vector3(MathF.Cos(a) * slope, 1f, MathF.Sin(a) * slope));
                    float shade = 0.9f + 0.1f * rr;
                    idx[i, s] = b.AddVertex(new Vector3(p.X, y, p.Y), n, p / 6f, new Color(shade * 0.95f, shade, shade * 0.85f));
                }
            }
            int top = b.AddVertex(new Vector3(hill.At.X, hill.Height - 0.05f, hill.At.Y), Vector3.UnitY, hill.At / 6f, new Color(0.86f, 0.9f, 0.76f));
            for (int s = 0; s < segs; s++)
            {
                // Joins the last segment to the first, closing the ring without doubled vertices.
                int s1 = (s + 1) % segs;
                // Runs round in the same sense as the two triangles below; reversing one of them
                // would turn its face over.
                b.AddTriangle(top, idx[0, s1], idx[0, s]);
                for (int i = 0; i < rings; i++)
                {
                    b.AddTriangle(idx[i, s], idx[i, s1], idx[i + 1, s1]);
                    b.AddTriangle(idx[i, s], idx[i + 1, s1], idx[i + 1, s]);
                }
            }
            var mesh = b.Build("Hill " + h);
            var go = Obj(c, "Morro " + h, group.Transform, Vector3.Zero);
            Draw(go, mesh, c.Mats.Grass);
            // Uses the drawn mesh for collision, so wheels meet the surface that is seen.
            Collide(go, mesh);
            var trees = new Planting();
            var rng = new SeededRandom(h * 31 + 5);
            for (int k = 0; k < 8; k++)
            {
                // Keeps the trees off the summit and the outer fifth of the slope.
                float rr = rng.Range(0.25f, 0.8f), a = rng.Range(0f, MathF.Tau);
                var p = hill.At + new Vector2(MathF.Cos(a), MathF.Sin(a)) * hill.Radius * rr;
                // Sets the trunk 0.3 m below the profile, since on a slope its downhill side would
                // otherwise hang in the air. The last argument runs on from hill to hill: 0 to 7
                // for the first, 8 to 15 for the second.
                trees.Tree(new Vector3(p.X, Height(rr) - 0.3f, p.Y), 1.2f + rng.Value * 0.6f, k + h * 8);
            }
            trees.Flush(c, go.Transform, "morro " + h);
        }
    }
}
