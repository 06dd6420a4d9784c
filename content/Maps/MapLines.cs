using System.Numerics;
using LinhaViva.Content.Format;
using LinhaViva.Physics;
using LinhaViva.Platform;

namespace LinhaViva.Content.Maps;

public static partial class MapBuilder
{
    public static string StopTag(string kind) => kind switch
    {
        "tubo" => "estacaoTubo",
        "terminal" => "estacaoTuboTerm",
        _ => "pontoOnibus",
    };

    /// <summary>What every line is built with (after the street map): the guide, the group and the stops by id.</summary>
    private sealed record LineKit(Driving.MapDrivingGuide Guide, Transform Group, Dictionary<string, MapStop> Stops);

    private static LineKit LinesBegin(Context c)
    {
        var guide = new Driving.MapDrivingGuide(c.Model);
        var group = Obj(c, "Linhas", c.Root, Vector3.Zero);
        return new LineKit(guide, group.Transform, c.Model.Stops.ToDictionary(s => s.Id, StringComparer.Ordinal));
    }

    private static void Line(Context c, LineKit kit, MapLine line)
    {
        var (guide, group, stops) = kit;
        var go = Obj(c, $"Linha {line.Number}", group, Vector3.Zero, tag: line.Category);
        var info = go.AddComponent<LineInfo>();
        info.Line = line;
        c.Parts.Lines[line.Id] = go;

        // The chain: one link per call at a stop, each pointing at the next; the last call
        // (back at the first terminal) is the first link again, so the chain is closed.
        var chain = Obj(c, "Paradas", go.Transform, Vector3.Zero);
        int finalIndex = -1;
        var calls = new List<(LineStopInfo Link, MapStop Stop, GameObject StopObj)>();
        for (int i = 0; i < line.Stops.Count - 1; i++)
        {
            var s = stops[line.Stops[i]];
            var stop = c.Parts.Stops[s.Id];
            var approach = stop.GetComponent<StopInfo>()?.Approach ?? stop.Transform;
            var link = Obj(c, $"Parada{i} {s.Id}", chain.Transform, approach.Position, stop.Transform.EulerAngles.Y, StopTag(s.Kind));
            var ls = link.AddComponent<LineStopInfo>();
            ls.LineId = line.Id; ls.Index = i; ls.Stop = stop; ls.Terminal = s.Kind == "terminal"; ls.Initial = i == 0;
            if (i > 0 && s.Kind == "terminal") { ls.Final = true; finalIndex = i; }
            info.Chain.Add(link);
            calls.Add((ls, s, stop));
        }
        for (int i = 0; i < info.Chain.Count; i++)
            info.Chain[i].GetComponent<LineStopInfo>()!.Next = info.Chain[(i + 1) % info.Chain.Count];
        info.Terminal = info.Chain[finalIndex];

        // Start points: the garage's two first, then each terminal's first bay.
        foreach (var name in new[] { "SpawnGaragem1", "SpawnGaragem2" })
            if (c.Parts.Spawns.TryGetValue(name, out var sp)) { info.StartPoints.Add(sp); info.StartStops.Add(info.Chain[0]); }
        foreach (int idx in new[] { 0, finalIndex })
        {
            var term = c.Parts.Stops[line.Stops[idx]].GetComponent<StopInfo>()!;
            var bay = term.Bays.Count > 0 ? term.Bays[0] : term.GameObject.Transform;
            var start = Obj(c, $"Inicio {line.Number} {(idx == 0 ? "A" : "B")}", go.Transform, bay.Position + new Vector3(0, 0.05f, 0), term.GameObject.Transform.EulerAngles.Y, "spawnBus");
            info.StartPoints.Add(start);
            info.StartStops.Add(info.Chain[idx]);
        }

        // Guidance: the route's nodes split where the far terminal is served, and the way from the garage.
        var legs = MapFormat.Legs(line, c.Model.Roads).Select(r => r!).ToList();
        var legOf = MapFormat.LegsOfStops(line, legs, stops);
        for (int i = 0; i < calls.Count; i++) WaitingPlaces(c, line, legs, legOf[i], calls[i].Link, calls[i].Stop, calls[i].StopObj);
        int split = Math.Clamp(legOf[finalIndex] + 1, 1, line.Route.Count - 1);
        info.RouteGoing = Route(c, go.Transform, "RotaIda", line.Route.Take(split + 1));
        info.RouteComeBack = Route(c, go.Transform, "RotaVolta", line.Route.Skip(split));
        Ribbon(c, guide, info.RouteGoing, P(c.Model.Node(line.Route[0])!.At), line.Route.Take(split + 1), RouteColour);
        Ribbon(c, guide, info.RouteComeBack, P(c.Model.Node(line.Route[split])!.At), line.Route.Skip(split), RouteColour);
        var gateNode = GarageNode(c.Model);
        if (gateNode != null)
        {
            // A gate on the line's first leg, before its first stop, leads straight on along that leg. Otherwise
            // come to the line's first node from elsewhere than its first leg, so the bus need not turn back there.
            var path = GateOnFirstLeg(c.Model, line, info.Chain[0].Transform.Position)
                ?? (line.Route.Count > 1 ? ShortestPath(c.Model, gateNode.Id, line.Route[0], avoid: line.Route[1]) : null)
                ?? ShortestPath(c.Model, gateNode.Id, line.Route[0]);
            if (path != null)
            {
                info.RouteToGarage = Route(c, go.Transform, "RotaGaragem", path);
                // From the yard's start point, out of the gate, to the line.
                var from = c.Parts.Spawns.TryGetValue("SpawnGaragem1", out var sp) ? sp.Transform.Position : P(c.Model.Node(path[0])!.At);
                Ribbon(c, guide, info.RouteToGarage, from, path, GarageRouteColour, GarageRibbonLift);
            }
        }
        foreach (int idx in new[] { 0, finalIndex })
        {
            var link = info.Chain[idx];
            var sw = Obj(c, idx == 0 ? "TrocaGPS Volta" : "TrocaGPS Ida", go.Transform, link.Transform.Position + new Vector3(0, 1.5f, 0), link.Transform.EulerAngles.Y);
            var box = sw.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(8f, 3f, 30f);
            info.RouteSwitches.Add(sw);
        }

        info.SignTexts.Add(line.SignGoing.Length > 0 ? line.SignGoing : $"{line.Number} {line.Name}");
        info.SignTexts.Add(line.SignReturn.Length > 0 ? line.SignReturn : $"{line.Number} {line.Name}");
        info.SignNumbers.Add(line.Number);
        info.SignNumbers.Add(line.Number);
        int period = Math.Max(10, (int)MathF.Round(line.TripMinutes * 2 + 10));
        for (int k = 0; k < line.Departures; k++)
        {
            int minutes = 5 * 60 + 30 + k * period;
            info.Departures.Add((minutes / 60 % 24, minutes % 60));
        }
    }

    /// <summary>
    /// Where a call's passengers wait: at a kerbside stop the shelter's places; at a tube station the
    /// platform edge the bus's front door stops at, on the side this call serves it from; at a
    /// terminal next to the first bay's front door.
    /// </summary>
    private static void WaitingPlaces(Context c, MapLine line, List<MapRoad> legs, int leg, LineStopInfo link, MapStop s, GameObject stopObj)
    {
        var info = stopObj.GetComponent<StopInfo>()!;
        switch (s.Kind)
        {
            case "tubo":
            {
                int side = 1;
                if (leg >= 0 && leg < legs.Count) side = (legs[leg].From == line.Route[leg] ? s.Side : -s.Side) >= 0 ? 1 : -1;
                link.Side = side;
                float w = MathF.Max(2.6f, c.Model.Road(s.Road)!.Median - 0.3f), h = TubePlatformHeight;
                string key = side > 0 ? "D" : "E";
                link.Approach = stopObj.Transform.FindDeep("PosAproach" + key) ?? Obj(c, "PosAproach" + key, stopObj.Transform, new Vector3(side * (w / 2 - 0.35f), h, side * TubeDoorZ)).Transform;
                for (int i = 0; i < 10; i++)
                {
                    string name = $"PosSpawn{key}{i}";
                    var at = new Vector3(side * (w / 2 - 0.7f - 0.55f * (i / 5)), h, side * (TubeDoorZ + ((i % 5) - 2) * 0.75f));
                    link.Spawns.Add(stopObj.Transform.FindDeep(name) ?? Obj(c, name, stopObj.Transform, at, side > 0 ? 0f : 180f).Transform);
                }
                break;
            }
            case "terminal":
            {
                // Bay 1: the bus stands on the bay point with its front door about 5 m ahead of it.
                var bay = info.Bays.Count > 0 ? info.Bays[0].LocalPosition : Vector3.Zero;
                float y = TerminalPlatformHeight, z = bay.Z + 4.85f;
                link.Approach = stopObj.Transform.FindDeep("PosAproachBaia") ?? Obj(c, "PosAproachBaia", stopObj.Transform, new Vector3(0.5f, y, z)).Transform;
                for (int i = 0; i < 12; i++)
                {
                    string name = "PosSpawnBaia" + i;
                    var at = new Vector3(1.4f + (i % 3) * 0.9f, y, z - 4f + (i / 3) * 1.3f);
                    link.Spawns.Add(stopObj.Transform.FindDeep(name) ?? Obj(c, name, stopObj.Transform, at, -90f).Transform);
                }
                // The call is where the bus stands: distances, the guidance switch and the riders' way off all meet there.
                link.Transform.Position = link.Approach.Position;
                break;
            }
            default:
                link.Approach = info.Approach;
                link.Spawns.AddRange(info.SpawnPoints);
                break;
        }
    }

    private static GameObject Route(Context c, Transform parent, string name, IEnumerable<string> nodes)
    {
        var go = Obj(c, name, parent, Vector3.Zero);
        int i = 0;
        foreach (var id in nodes)
            Obj(c, $"P{i++}", go.Transform, P(c.Model.Node(id)!.At, 0.5f));
        return go;
    }

    /// <summary>The road in front of the garage gate and the point of its centre line facing the gate.</summary>
    internal static (MapRoad Road, Vector2 Join)? GateRoad(MapModel m)
    {
        if (m.Garage == null) return null;
        var gate = m.Garage.GateFrame().Gate;
        (MapRoad Road, Vector2 Join)? found = null;
        float best = float.MaxValue;
        foreach (var r in m.Roads)
        {
            var a = m.Node(r.From)!.At; var b = m.Node(r.To)!.At;
            var d = b - a;
            float t = Math.Clamp(Vector2.Dot(gate - a, d) / d.LengthSquared(), 0f, 1f);
            var p = a + d * t;
            float dist = Vector2.Distance(p, gate);
            if (dist < best) { best = dist; found = (r, p); }
        }
        return found;
    }

    /// <summary>
    /// The way out of the garage when the gate opens onto the line's first leg ahead of its first stop: on along
    /// that leg to its far node. Null when the gate is elsewhere.
    /// </summary>
    private static List<string>? GateOnFirstLeg(MapModel m, MapLine line, Vector3 firstStop)
    {
        if (line.Route.Count < 2 || GateRoad(m) is not { } g) return null;
        string n0 = line.Route[0], n1 = line.Route[1];
        if (!(g.Road.From == n0 && g.Road.To == n1) && !(g.Road.From == n1 && g.Road.To == n0)) return null;
        var a = m.Node(n0)!.At; var d = m.Node(n1)!.At - a;
        float Along(Vector2 p) => Vector2.Dot(p - a, d) / d.LengthSquared();
        return Along(new Vector2(firstStop.X, firstStop.Z)) > Along(g.Join) ? new List<string> { n1 } : null;
    }

    /// <summary>The road node nearest the garage gate, where buses leave the yard.</summary>
    internal static MapNode? GarageNode(MapModel m)
    {
        if (m.Garage == null || m.Nodes.Count == 0) return null;
        var g = m.Garage;
        var gate = g.GateFrame().Gate;
        return m.Nodes.Where(n => RoadsAt(m, n).Any()).OrderBy(n => Vector2.Distance(n.At, gate)).First();
    }

    /// <summary>Shortest chain of nodes between two nodes along the roads (Dijkstra on road lengths), never through <paramref name="avoid"/>.</summary>
    public static List<string>? ShortestPath(MapModel m, string from, string to, string? avoid = null)
    {
        if (avoid == from || avoid == to) avoid = null;
        var dist = new Dictionary<string, float>(StringComparer.Ordinal) { [from] = 0 };
        var prev = new Dictionary<string, string>(StringComparer.Ordinal);
        var open = new PriorityQueue<string, float>();
        open.Enqueue(from, 0);
        var adjacency = new Dictionary<string, List<(string, float)>>(StringComparer.Ordinal);
        foreach (var r in m.Roads)
        {
            float len = Vector2.Distance(m.Node(r.From)!.At, m.Node(r.To)!.At);
            (adjacency.TryGetValue(r.From, out var a) ? a : adjacency[r.From] = new()).Add((r.To, len));
            (adjacency.TryGetValue(r.To, out var b) ? b : adjacency[r.To] = new()).Add((r.From, len));
        }
        while (open.TryDequeue(out var n, out var d))
        {
            if (n == to) break;
            if (d > dist[n]) continue;
            if (!adjacency.TryGetValue(n, out var next)) continue;
            foreach (var (o, len) in next)
            {
                if (o == avoid) continue;
                float nd = d + len;
                if (dist.TryGetValue(o, out var od) && od <= nd) continue;
                dist[o] = nd; prev[o] = n;
                open.Enqueue(o, nd);
            }
        }
        if (!dist.ContainsKey(to)) return null;
        var path = new List<string> { to };
        while (path[^1] != from) path.Add(prev[path[^1]]);
        path.Reverse();
        return path;
    }
}
