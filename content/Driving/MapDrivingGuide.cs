using System.Numerics;
using LinhaViva.Content.Format;
using LinhaViva.Content.Maps;
using LinhaViva.Game.Line;
using LinhaViva.Platform;

namespace LinhaViva.Content.Driving;

/// <summary>
/// The scripted driver's knowledge of a map built from its model: lanes of each road, corners
/// rounded so a 12 m bus clears the kerb corner (swinging wide on tight right turns, as bus
/// drivers do when the street is empty), roundabouts driven round the island, the way out of
/// the garage gate and where the bus stands at each kind of stop.
/// </summary>
public sealed class MapDrivingGuide : IDrivingGuide
{
    /// <summary>Half the bus width plus what is kept clear of a kerb corner, metres.</summary>
    public const float InnerClear = 1.3f + 0.5f;
    public const float RightTurnRadius = 6f, LeftTurnMin = 9f, LeftTurnMax = 30f;
    /// <summary>Length over which the bus moves across from one lateral place to another.</summary>
    public const float Shift = 18f;
    public const float Step = 3f;
    public const float YardLimit = 15f, RingLimit = 22f, BumpLimit = 12f;
    private const float YardHalfWidth = 7f;

    private readonly MapModel _m;

    public MapDrivingGuide(MapModel model) => _m = model;

    public MapModel Model => _m;

    /// <summary>The guide of a map content file (the driving scene loads the same file).</summary>
    public static MapDrivingGuide Load(string mapName, IContentSource? source = null) =>
        new(MapFormat.Load(source ?? ContentScenes.Source, ContentScenes.MapFile(mapName)));

    public IReadOnlyList<GameObject> Chain(GameObject line) => line.GetComponent<LineInfo>()?.Chain ?? new List<GameObject>();

    public StopPose? PoseAt(GameObject link, float door1Ahead)
    {
        var stop = link.GetComponent<LineStopInfo>()?.Stop;
        var info = stop?.GetComponent<StopInfo>();
        if (stop == null || info?.Stop == null) return null;
        var t = stop.Transform;
        var fwd = t.Forward;
        switch (info.Stop.Kind)
        {
            case "tubo":
            {
                // In the lane beside the island on the side this call serves it from, facing the way it passes.
                var road = _m.Road(info.Stop.Road);
                float x = road == null ? 4f : road.Median / 2 + road.LaneWidth / 2;
                int side = link.GetComponent<LineStopInfo>()?.Side ?? 1;
                return new StopPose(t.TransformPoint(new Vector3(side * x, 0f, side * MapBuilder.TubeDoorZ)), side > 0 ? fwd : -fwd);
            }
            case "terminal":
            {
                var bay = info.Bays.Count > 0 ? info.Bays[0].Position : t.TransformPoint(new Vector3(-1.8f, 0f, 0f));
                return new StopPose(bay + fwd * door1Ahead, fwd);
            }
            default:
                // Door 1 level with the sign pole, the bus in the painted bay along the kerb.
                return new StopPose(t.TransformPoint(new Vector3(-1.95f, 0f, 6.5f)), fwd);
        }
    }

    // ------------------------------------------------------------------ lanes

    private sealed record Seg(Vector2 A, Vector2 B, float Hw, float Lane, float Limit, MapRoad? Road, bool Yard = false)
    {
        public Vector2 Dir => Vector2.Normalize(B - A);
        public float Len => Vector2.Distance(A, B);
    }

    private sealed class Corner
    {
        public float TIn, TOut, EIn, EOut;
        public readonly List<PathPoint> Arc = new();
    }

    private static Vector2 Plan(Vector3 p) => new(p.X, p.Z);
    private static Vector3 World(Vector2 p) => new(p.X, 0f, p.Y);
    private static Vector2 Right(Vector2 d) => new(d.Y, -d.X);

    private MapNode? NodeAt(Vector2 p) =>
        _m.Nodes.Where(n => Vector2.Distance(n.At, p) < 2f).OrderBy(n => Vector2.Distance(n.At, p)).FirstOrDefault();

    private MapRoad? RoadBetween(MapNode? a, MapNode? b) =>
        a == null || b == null ? null : _m.Roads.FirstOrDefault(r => (r.From == a.Id && r.To == b.Id) || (r.From == b.Id && r.To == a.Id));

    /// <summary>The centre of the right-hand (kerb) lane, metres right of the centre line.</summary>
    public static float LaneOffset(MapRoad r) => r.Median / 2 + (MathF.Max(1, r.Lanes / 2) - 0.5f) * r.LaneWidth;

    /// <summary>The road's limit in the speed-label unit: a speed camera's where there is one.</summary>
    public float Limit(MapRoad r)
    {
        float limit = r.Surface switch
        {
            "terra" => 30f,
            "canaleta" => 50f,
            _ => r.Lanes >= 4 ? 50f : 40f,
        };
        foreach (var cam in _m.SpeedCameras)
            if (cam.Road == r.Id) limit = MathF.Min(limit, cam.Limit);
        return limit;
    }

    public IReadOnlyList<PathPoint> LanePath(Vector3 start, IReadOnlyList<Vector3> nodes)
    {
        var pts = nodes.Select(Plan).ToList();
        return Build(new List<PathPoint>(), Lead(Plan(start), pts.Count > 0 ? pts[0] : Plan(start)), pts);
    }

    public IReadOnlyList<PathPoint> LanePathViaFuel(Vector3 start, Vector3 forward, IReadOnlyList<Vector3> nodes)
    {
        var pts = nodes.Select(Plan).ToList();
        if (pts.Count == 0 || FuelLoop(Plan(start), Plan(forward)) is not { } loop) return Array.Empty<PathPoint>();
        return Build(loop.Points, OutOfGate(loop.Exit, pts[0]), pts);
    }

    private IReadOnlyList<PathPoint> Build(List<PathPoint> result, List<Seg> lead, List<Vector2> pts)
    {
        var segs = new List<Seg>(lead);
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            if (Vector2.Distance(pts[i], pts[i + 1]) < 0.5f) continue;
            var road = RoadBetween(NodeAt(pts[i]), NodeAt(pts[i + 1]));
            segs.Add(road == null
                ? new Seg(pts[i], pts[i + 1], 3.5f, 1.75f, 40f, null)
                : new Seg(pts[i], pts[i + 1], road.Width / 2, LaneOffset(road), Limit(road), road));
        }
        if (segs.Count == 0)
        {
            if (result.Count == 0 && pts.Count > 0) result.Add(new PathPoint(World(pts[0]), 20f));
            return result;
        }
        var corners = new Corner?[segs.Count + 1];
        for (int k = 1; k < segs.Count; k++) corners[k] = MakeCorner(segs[k - 1], segs[k], k - 1 == 0, k + 1 == segs.Count);
        for (int k = 0; k < segs.Count; k++)
        {
            Straight(result, segs[k], corners[k], corners[k + 1], first: k == 0 && lead.Count > 0);
            if (corners[k + 1] is { } c) result.AddRange(c.Arc);
        }
        return result;
    }

    // ------------------------------------------------------------------ garage yard

    /// <summary>
    /// The garage as MapBuilder lays it out, in plan: the gate's middle, the outward normal of its
    /// edge, the direction along that edge (right of outward), and the yard's depth from the gate.
    /// </summary>
    private readonly record struct Yard(Vector2 Gate, Vector2 Outward, Vector2 Along, float Depth)
    {
        public Vector2 Inward => -Outward;
        /// <summary>A point <paramref name="u"/> along the gate's edge and <paramref name="w"/> in from it.</summary>
        public Vector2 At(float u, float w) => Gate + Along * u + Inward * w;
        /// <summary>Middle of the fuel island: 28 m in from the gate and 30 m aside, pumps 3 m either side across it.</summary>
        public Vector2 Fuel => At(-FuelAside, FuelIn);
    }

    // The yard's layout as the garage builder lays it out.
    private const float FuelIn = MapBuilder.YardServicesIn, FuelAside = MapBuilder.FuelIslandAside, WashAside = MapBuilder.WashAside, WashHalfWidth = MapBuilder.WashHalfWidth;
    /// <summary>How far short of the pumps' line the bus's middle stands; door 1 (up to 6 m ahead of it) is then still short of the bend out.</summary>
    private const float FuelStandBack = 3.5f;

    private Yard? GarageYard()
    {
        var g = _m.Garage;
        if (g == null) return null;
        var (_, _, outward, gate) = g.GateFrame();
        float depth = MathF.Abs(Vector2.Dot(g.Max - g.Min, outward));
        return new Yard(gate, outward, Right(outward), depth);
    }

    private bool InYard(Vector2 p)
    {
        var g = _m.Garage;
        return g != null && p.X > g.Min.X - 1 && p.X < g.Max.X + 1 && p.Y > g.Min.Y - 1 && p.Y < g.Max.Y + 1;
    }

    public StopPose? FuelPose(float door1Ahead)
    {
        if (GarageYard() is not { } y) return null;
        // Facing the gate, the bus's middle a little short of the pumps (well within their reach), so
        // door 1 stands on the straight before the way bends out towards the gate.
        return new StopPose(World(y.Fuel + y.Outward * (door1Ahead - FuelStandBack)), World(y.Outward));
    }

    /// <summary>From a start inside the garage yard out through the gate onto the road in front of it.</summary>
    private List<Seg> Lead(Vector2 start, Vector2 first)
    {
        if (GarageYard() is not { } y || !InYard(start)) return new List<Seg>();
        var inside = y.Gate - y.Outward * 12f;
        var list = new List<Seg> { new(start, inside, YardHalfWidth, 0f, YardLimit, null, Yard: true) };
        list.AddRange(OutOfGate(inside, first));
        return list;
    }

    /// <summary>From a point on the gate's axis inside the yard through the gate onto the road in front of it.</summary>
    private List<Seg> OutOfGate(Vector2 from, Vector2 first)
    {
        var list = new List<Seg>();
        if (GarageYard() is not { } y) return list;
        var gate = y.Gate;
        // The road in front of the gate, and where the gate's axis meets its centre line.
        var front = MapBuilder.GateRoad(_m);
        MapRoad? road = front?.Road;
        Vector2 join = front?.Join ?? gate + y.Outward * 6f;
        list.Add(new Seg(from, join, YardHalfWidth, 0f, YardLimit, null, Yard: true));
        if (road != null && Vector2.Distance(join, first) > 1f)
            list.Add(new Seg(join, first, road.Width / 2, LaneOffset(road), Limit(road), road));
        return list;
    }

    /// <summary>
    /// The way round the yard to the fuel island and on to the gate, for the rear axle of a bus at
    /// <paramref name="start"/> facing the gate: a U-turn away from the island (the wall is too
    /// close to turn in towards it), back down the yard short of the parked fleet, a second U-turn
    /// into the island's lane facing the gate again, so the bus stands straight between the pumps,
    /// and from there a right and a left bend onto the gate's axis. Null when the bus is not in the
    /// yard facing the gate, or the yard leaves no room.
    /// </summary>
    private (List<PathPoint> Points, Vector2 Exit)? FuelLoop(Vector2 start, Vector2 forward)
    {
        if (GarageYard() is not { } y || !InYard(start) || forward.LengthSquared() < 1e-6f) return null;
        if (Vector2.Dot(Vector2.Normalize(forward), y.Outward) < 0.9f) return null;
        float u0 = Vector2.Dot(start - y.Gate, y.Along), w0 = Vector2.Dot(start - y.Gate, y.Inward);
        const float turnAt = 18f, exitAt = 4f, outFirst = 10f, outSecond = 11f;
        float uF = -FuelAside, wF = FuelIn;
        // The first U-turn stays clear of the wash bay on the far side of the gate.
        float r1 = Math.Clamp((WashAside - WashHalfWidth - 5f - u0) / 2f, 7f, 10f);
        float r2 = (u0 + 2f * r1 - uF) / 2f;
        // The second U-turn's bottom, swept by the bus's corners, keeps well short of the parked fleet (up to 25 m long).
        float w2 = MathF.Min(wF + 24f, y.Depth - 22f - 15.5f - 8f - r2);
        if (w0 < turnAt || r2 < 8f || w2 < wF + 14f) return null;

        var t = new Turtle(start, y.Outward, YardLimit);
        t.Forward(w0 - turnAt);
        t.Turn(r1, MathF.PI, right: true);
        t.Forward(w2 - turnAt);
        t.Turn(r2, MathF.PI, right: true);
        // Straight between the pumps and on until the rear axle is just past them, then out: the
        // tail swings clear of the near pump, and the far one stays inside the turn.
        float bendAt = wF - 3f;
        t.Forward(w2 - bendAt);
        t.Turn(outFirst, MathF.PI / 2, right: true);
        t.Forward(MathF.Max(0f, -outSecond - (uF + outFirst)));
        t.Turn(outSecond, MathF.PI / 2, right: false);
        float wExit = bendAt - outFirst - outSecond;
        if (wExit > exitAt) t.Forward(wExit - exitAt);
        return (t.Points, t.At);
    }

    /// <summary>Plan points laid down by straights and arcs from a pose, every 1.5 m.</summary>
    private sealed class Turtle
    {
        public readonly List<PathPoint> Points = new();
        public Vector2 At, Heading;
        private readonly float _limit;

        public Turtle(Vector2 at, Vector2 heading, float limit)
        {
            At = at;
            Heading = Vector2.Normalize(heading);
            _limit = limit;
            Points.Add(new PathPoint(World(at), limit, true));
        }

        public void Forward(float length)
        {
            if (length <= 0.01f) return;
            var from = At;
            int steps = Math.Max(1, (int)MathF.Ceiling(length / 1.5f));
            for (int i = 1; i <= steps; i++) Points.Add(new PathPoint(World(from + Heading * (length * i / steps)), _limit, true));
            At = from + Heading * length;
        }

        public void Turn(float radius, float angle, bool right)
        {
            // A positive angle in plan turns +x towards +z, which is a left turn (see the world conventions).
            float signed = right ? -angle : angle;
            var side = right ? Right(Heading) : -Right(Heading);
            var centre = At + side * radius;
            var arm = At - centre;
            int steps = Math.Max(2, (int)MathF.Ceiling(radius * angle / 1.5f));
            for (int i = 1; i <= steps; i++) Points.Add(new PathPoint(World(centre + Rotate(arm, signed * i / steps)), _limit, true));
            At = centre + Rotate(arm, signed);
            Heading = Vector2.Normalize(Rotate(Heading, signed));
        }
    }

    private Corner? MakeCorner(Seg sa, Seg sb, bool firstIn, bool lastOut)
    {
        var n = sa.B;
        var a = sa.Dir; var b = sb.Dir;
        float theta = MathF.Atan2(Cross(a, b), Vector2.Dot(a, b));
        var node = NodeAt(n);
        float limit = MathF.Min(sa.Limit, sb.Limit);
        if (node is { Control: "rotatoria" }) return Roundabout(node, sa, sb, limit);
        if (MathF.Abs(theta) < 0.15f) return null;
        var c = new Corner();
        if (MathF.Abs(theta) > 2.6f)
        {
            // Turning back where the road ends: a half circle to the left about the centre line.
            float r = MathF.Max(6f, (sa.Lane + sb.Lane) / 2);
            var centre = n + a * 2f;
            var from = Right(a) * r;
            int steps = (int)MathF.Ceiling(MathF.PI * r / 1.5f);
            for (int i = 0; i <= steps; i++) c.Arc.Add(new PathPoint(World(centre + Rotate(from, MathF.PI * i / steps)), 12f));
            c.TIn = 0f; c.TOut = 0f; c.EIn = r; c.EOut = r;
            return c;
        }
        bool right = theta < 0f;
        float side = right ? 1f : -1f;
        // The arc's centre sits on the bisector of the inner kerb corner, so the rear wheels
        // cutting inside clear it. Where the arc meets the lane lines moves linearly with its
        // radius: right turns take at least the radius that meets the lanes (any tighter swings
        // wide towards the centre line), left turns at most that.
        var k = MathX.LineIntersection(n + Right(a) * side * sa.Hw, a, n + Right(b) * side * sb.Hw, b) ?? n;
        var u = Vector2.Normalize(b - a);
        float SideAt(float rho, Vector2 dir) => Vector2.Dot(k + u * (rho - InnerClear) - n, Right(dir)) - side * rho;
        float Keep(Vector2 dir, float lane)
        {
            float e0 = SideAt(10f, dir), slope = SideAt(11f, dir) - e0;
            return MathF.Abs(slope) > 1e-3f ? 10f + (lane - e0) / slope : 10f;
        }
        float keepIn = Keep(a, sa.Lane), keepOut = Keep(b, sb.Lane);
        float radius = right
            ? Math.Clamp(MathF.Max(keepIn, keepOut), RightTurnRadius, LeftTurnMax)
            : Math.Clamp(MathF.Min(keepIn, keepOut), LeftTurnMin, LeftTurnMax);
        float availIn = firstIn ? sa.Len - 2f : sa.Len / 2, availOut = lastOut ? sb.Len - 2f : sb.Len / 2;
        for (int guard = 0; guard < 12; guard++)
        {
            var centre = k + u * (radius - InnerClear);
            var e1 = centre - Right(a) * side * radius;
            var e2 = centre - Right(b) * side * radius;
            c.TIn = -Vector2.Dot(e1 - n, a);
            c.TOut = Vector2.Dot(e2 - n, b);
            if ((c.TIn <= availIn && c.TOut <= availOut) || radius < 4f)
            {
                c.EIn = Vector2.Dot(e1 - n, Right(a));
                c.EOut = Vector2.Dot(e2 - n, Right(b));
                int steps = Math.Max(2, (int)MathF.Ceiling(radius * MathF.Abs(theta) / 1.5f));
                for (int i = 0; i <= steps; i++) c.Arc.Add(new PathPoint(World(centre + Rotate(e1 - centre, theta * i / steps)), limit));
                return c;
            }
            radius *= 0.85f;
        }
        return null;
    }

    /// <summary>Round the island anticlockwise (traffic keeps right), from the entry arm to the exit arm.</summary>
    private static Corner Roundabout(MapNode node, Seg sa, Seg sb, float limit)
    {
        var a = sa.Dir; var b = sb.Dir;
        float lane = MathF.Max(sa.Road?.LaneWidth ?? 3.5f, sb.Road?.LaneWidth ?? 3.5f) * 2;
        float island = MathF.Max(3f, node.Radius - lane);
        float ring = (island + node.Radius) / 2;
        var vin = -a * ring + Right(a) * sa.Lane;
        var vout = b * ring + Right(b) * sb.Lane;
        float fin = MathF.Atan2(vin.Y, vin.X), fout = MathF.Atan2(vout.Y, vout.X);
        float sweep = fout - fin;
        while (sweep <= 0.3f) sweep += MathF.Tau;
        var c = new Corner { TIn = node.Radius + 8f, TOut = node.Radius + 8f, EIn = sa.Lane, EOut = sb.Lane };
        float f0 = fin + 0.2f, f1 = fin + sweep - 0.2f;
        int steps = Math.Max(2, (int)MathF.Ceiling(ring * (f1 - f0) / 1.5f));
        for (int i = 0; i <= steps; i++)
        {
            float f = f0 + (f1 - f0) * i / steps;
            c.Arc.Add(new PathPoint(World(node.At + new Vector2(MathF.Cos(f), MathF.Sin(f)) * ring), MathF.Min(limit, RingLimit)));
        }
        return c;
    }

    /// <summary>The straight part of a segment between its corners, moving across to the lane and back as the corners ask.</summary>
    private void Straight(List<PathPoint> into, Seg s, Corner? start, Corner? end, bool first)
    {
        var d = s.Dir; var r = Right(d);
        float t0 = start?.TOut ?? 0f, t1 = s.Len - (end?.TIn ?? 0f);
        float e0 = start?.EOut ?? (first ? 0f : s.Lane), e1 = end?.EIn ?? s.Lane;
        if (t1 < t0) t0 = t1 = (t0 + t1) / 2;
        float span = t1 - t0;
        float shift = MathF.Min(Shift, span / 2);
        var bumps = new List<float>();
        if (s.Road != null)
            foreach (var f in s.Road.Bumps)
            {
                var at = _m.Node(s.Road.From)!.At + (_m.Node(s.Road.To)!.At - _m.Node(s.Road.From)!.At) * f;
                bumps.Add(Vector2.Dot(at - s.A, d));
            }
        float Offset(float t)
        {
            if (span < 1e-3f) return (e0 + e1) / 2;
            if (t - t0 < shift) return e0 + (s.Lane - e0) * Smooth((t - t0) / shift);
            if (t1 - t < shift) return e1 + (s.Lane - e1) * Smooth((t1 - t) / shift);
            return s.Lane;
        }
        int steps = Math.Max(1, (int)MathF.Ceiling(span / Step));
        for (int i = 0; i <= steps; i++)
        {
            float t = t0 + span * i / steps;
            float limit = s.Limit;
            foreach (var bt in bumps) if (MathF.Abs(t - bt) < 12f) limit = MathF.Min(limit, BumpLimit);
            into.Add(new PathPoint(World(s.A + d * t + r * Offset(t)), limit, s.Yard));
        }
    }

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static Vector2 Rotate(Vector2 v, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

}
