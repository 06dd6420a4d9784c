using System.Numerics;
using LinhaViva.Content.Maps;
using LinhaViva.Platform;

namespace LinhaViva.Content.Format;

/// <summary>Reads and checks a map file ("Maps/NAME.json"): every reference between its parts is resolved here.</summary>
public static class MapFormat
{
    public static readonly string[] Categories = { "linesConfig", "linesConfigLig", "linesConfigExp", "linesConfigFret" };
    public static readonly string[] PropKinds = { "cone", "barreira", "pneus", "arvore", "poste", "banco", "lixeira" };

    public static MapModel Load(IContentSource source, string path)
    {
        var text = source.ReadText(path) ?? throw new ContentLoadException(path, "", "the file is missing");
        return Parse(path, text);
    }

    public static MapModel Parse(string file, string text)
    {
        var root = JsonNode.Parse(file, text).Only(
            "name", "displayName", "environment", "ground", "nodes", "roads", "blocks", "props", "spawns", "stops", "lines",
            "speedCameras", "garage", "sections", "fields", "hills", "rivers");
        const float L = 20000f;

        var env = root.Get("environment").Only("sky", "horizon", "fog", "fogStart", "fogEnd", "ambient", "sun", "sunColour");
        float fogStart = env.Float("fogStart", 1f, 5000f, 80f);
        var environment = new MapEnvironment(
            env.Colour("sky", new Color(0.3f, 0.53f, 0.86f)), env.Colour("horizon", new Color(0.75f, 0.84f, 0.93f)),
            env.Colour("fog", new Color(0.73f, 0.8f, 0.88f)), fogStart, env.Float("fogEnd", fogStart + 1f, 10000f, 400f),
            env.Colour("ambient", new Color(0.46f, 0.5f, 0.58f)),
            env.Has("sun") ? env.Vec2("sun", 360f) : new Vector2(48f, -28f), env.Colour("sunColour", new Color(1f, 0.95f, 0.86f)));

        var g = root.Get("ground").Only("min", "max", "surface");
        var gmin = g.Vec2("min", L); var gmax = g.Vec2("max", L);
        if (gmax.X <= gmin.X || gmax.Y <= gmin.Y) g.Fail(g.FieldPath("max"), "must lie above and right of \"min\"");
        string gs = g.EnumOr("surface", "grama", "grama", "asfalto", "terra");
        var ground = new MapGround(gmin, gmax, gs, gs == "asfalto" ? "Asphalt" : gs == "terra" ? "Dirt" : "Untagged");

        var sections = Sections(root, L);

        var nodeIds = new HashSet<string>(StringComparer.Ordinal);
        var nodes = root.List("nodes", n =>
        {
            n.Only("id", "at", "control", "radius");
            var id = n.Str("id");
            if (id.Length == 0) n.Fail(n.FieldPath("id"), "must not be empty");
            if (!nodeIds.Add(id)) n.Fail(n.FieldPath("id"), $"\"{id}\" is used by another node");
            var at = n.Vec2("at", L);
            Inside(n, "at", at, gmin, gmax);
            string control = n.EnumOr("control", "nenhum", "nenhum", "semaforo", "rotatoria");
            return new MapNode(id, at, control, n.Float("radius", 4f, 60f, control == "rotatoria" ? 16f : 0f));
        });
        var nodeById = nodes.ToDictionary(n => n.Id, StringComparer.Ordinal);

        var roadIds = new HashSet<string>(StringComparer.Ordinal);
        var roads = root.List("roads", r =>
        {
            r.Only("id", "from", "to", "lanes", "laneWidth", "surface", "pavement", "kerb", "median", "bumps", "trees", "lamps", "rural", "bridge");
            var id = r.Str("id");
            if (!roadIds.Add(id)) r.Fail(r.FieldPath("id"), $"\"{id}\" is used by another road");
            var from = NodeRef(r, "from", nodeById); var to = NodeRef(r, "to", nodeById);
            if (from == to) r.Fail(r.FieldPath("to"), "a road must join two different nodes");
            var bumps = r.Has("bumps") ? r.Floats("bumps", 0, 20, 0.05f, 0.95f) : Array.Empty<float>();
            var road = new MapRoad
            {
                Id = id, From = from, To = to,
                Lanes = r.Int("lanes", 1, 6, 2), LaneWidth = r.Float("laneWidth", 2.8f, 5f, 3.5f),
                Surface = r.EnumOr("surface", "asfalto", "asfalto", "terra", "canaleta"),
                Pavement = r.Float("pavement", 0f, 12f, 3f), Kerb = r.Bool("kerb", true), Median = r.Float("median", 0f, 30f, 0f),
                Bumps = bumps, Trees = r.Bool("trees", true), Lamps = r.Bool("lamps", true),
                Rural = r.Bool("rural", false), Bridge = r.Has("bridge") ? Span(r, "bridge") : null,
            };
            float len = Vector2.Distance(nodeById[from].At, nodeById[to].At);
            if (len < 10f) r.Fail(r.FieldPath("to"), $"the road is only {len:0.#} m long; at least 10 m");
            return road;
        });
        var roadById = roads.ToDictionary(r => r.Id, StringComparer.Ordinal);

        var blocks = root.List("blocks", b =>
        {
            b.Only("min", "max", "kind", "seed");
            var min = b.Vec2("min", L); var max = b.Vec2("max", L);
            if (max.X - min.X < 20f || max.Y - min.Y < 20f) b.Fail(b.FieldPath("max"), "a block must be at least 20 m each way");
            return new MapBlock(min, max, b.EnumOr("kind", "bairro", "bairro", "centro", "parque", "industrial"), b.Int("seed", 0, 1 << 30, 1));
        });

        var props = root.List("props", p =>
        {
            p.Only("kind", "at", "yaw");
            return new MapProp(p.Enum("kind", PropKinds), At3(p, "at", L), p.Float("yaw", -360f, 360f, 0f));
        });

        var spawnNames = new HashSet<string>(StringComparer.Ordinal);
        var spawns = root.List("spawns", s =>
        {
            s.Only("name", "at", "yaw", "tag");
            var name = s.Str("name");
            if (!spawnNames.Add(name)) s.Fail(s.FieldPath("name"), $"\"{name}\" is used by another spawn");
            return new MapSpawn(name, At3(s, "at", L), s.Float("yaw", -360f, 360f, 0f), s.Str("tag", "spawnBus"));
        });

        var stopIds = new HashSet<string>(StringComparer.Ordinal);
        var stops = root.List("stops", s =>
        {
            s.Only("id", "name", "road", "at", "side", "kind", "bays");
            var id = s.Str("id");
            if (!stopIds.Add(id)) s.Fail(s.FieldPath("id"), $"\"{id}\" is used by another stop");
            var road = s.Str("road");
            if (!roadById.ContainsKey(road)) s.Fail(s.FieldPath("road"), $"no road \"{road}\" in this map");
            string kind = s.EnumOr("kind", "ponto", "ponto", "tubo", "terminal");
            var name = s.Str("name");
            if (name.Length == 0) s.Fail(s.FieldPath("name"), "a stop needs a name");
            return new MapStop(id, name, road, s.Float("at", 0.1f, 0.9f), s.EnumOr("side", "direita", "direita", "esquerda") == "direita" ? 1 : -1,
                kind, s.Int("bays", 1, 8, kind == "terminal" ? 4 : 1));
        });
        var stopById = stops.ToDictionary(s => s.Id, StringComparer.Ordinal);

        var lineIds = new HashSet<string>(StringComparer.Ordinal);
        var lines = root.List("lines", l =>
        {
            l.Only("id", "category", "number", "name", "stops", "route", "departures", "tripMinutes", "signGoing", "signReturn", "fretado");
            var id = l.Str("id");
            if (!lineIds.Add(id)) l.Fail(l.FieldPath("id"), $"\"{id}\" is used by another line");
            var line = new MapLine
            {
                Id = id, Category = l.Enum("category", Categories), Number = l.Str("number"), Name = l.Str("name"),
                Stops = l.Strings("stops", 3, 200), Route = l.Strings("route", 2, 400),
                Departures = l.Int("departures", 1, 100, 6), TripMinutes = l.Float("tripMinutes", 1f, 600f, 30f),
                SignGoing = l.Str("signGoing", ""), SignReturn = l.Str("signReturn", ""),
                Charter = l.Has("fretado") ? l.Bool("fretado", false) : null,
            };
            CheckLine(l, line, nodeById, roads, stopById);
            return line;
        });

        var cameras = root.List("speedCameras", c =>
        {
            c.Only("id", "road", "at", "side", "limit");
            var road = c.Str("road");
            if (!roadById.ContainsKey(road)) c.Fail(c.FieldPath("road"), $"no road \"{road}\" in this map");
            return new MapSpeedCamera(c.Str("id"), road, c.Float("at", 0.05f, 0.95f),
                c.EnumOr("side", "direita", "direita", "esquerda") == "direita" ? 1 : -1, c.Int("limit", 10, 99));
        });

        MapGarage? garage = null;
        if (root.Opt("garage") is { } ga)
        {
            ga.Only("min", "max", "gateSide", "gateAt", "bays", "parked", "driveway");
            var min = ga.Vec2("min", L); var max = ga.Vec2("max", L);
            if (max.X - min.X < 60f || max.Y - min.Y < 60f) ga.Fail(ga.FieldPath("max"), "the garage yard must be at least 60 m each way");
            garage = new MapGarage
            {
                Min = min, Max = max, GateSide = ga.Enum("gateSide", "norte", "sul", "leste", "oeste"),
                GateAt = ga.Float("gateAt", 0.15f, 0.85f, 0.5f), Bays = ga.Int("bays", 2, 30, 10), Parked = ga.Strings("parked"),
                Driveway = ga.Float("driveway", 0f, 40f, 0f),
            };
            if (!spawns.Any(s => s.Name == "SpawnGaragem1") || !spawns.Any(s => s.Name == "SpawnGaragem2"))
                ga.Fail("spawns", "a map with a garage needs the start points \"SpawnGaragem1\" and \"SpawnGaragem2\"");
        }

        var (fields, hills, rivers) = MapCountryFormat.Parse(root, gmin, gmax);

        return new MapModel
        {
            Name = root.Str("name"), DisplayName = root.Str("displayName", ""), Environment = environment, Ground = ground,
            Nodes = nodes, Roads = roads, Blocks = blocks, Props = props, Spawns = spawns, Stops = stops, Lines = lines,
            SpeedCameras = cameras, Garage = garage, Sections = sections, Fields = fields, Hills = hills, Rivers = rivers,
        };
    }

    /// <summary>Two fractions of a road's length, the first below the second.</summary>
    private static Vector2 Span(JsonNode n, string field)
    {
        var f = n.Floats(field, 2, 2, 0.02f, 0.98f);
        if (f[1] <= f[0]) n.Fail(n.FieldPath(field), "the second fraction must be above the first");
        return new Vector2(f[0], f[1]);
    }

    /// <summary>The map's sections: named rectangles of the plan, each built as a scene of its own.</summary>
    private static List<MapSection> Sections(JsonNode root, float limit)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        return root.List("sections", s =>
        {
            s.Only("name", "min", "max");
            var name = s.Str("name");
            if (name.Length == 0 || name.Length > 40 || !name.All(char.IsAsciiLetterOrDigit))
                s.Fail(s.FieldPath("name"), "must be 1 to 40 letters or digits");
            if (!names.Add(name)) s.Fail(s.FieldPath("name"), $"\"{name}\" is used by another section");
            var min = s.Vec2("min", limit); var max = s.Vec2("max", limit);
            if (max.X <= min.X || max.Y <= min.Y) s.Fail(s.FieldPath("max"), "must lie above and right of \"min\"");
            return new MapSection(name, min, max);
        }, maxCount: 64);
    }

    private static string NodeRef(JsonNode n, string field, Dictionary<string, MapNode> nodes)
    {
        var id = n.Str(field);
        if (!nodes.ContainsKey(id)) n.Fail(n.FieldPath(field), $"no node \"{id}\" in this map");
        return id;
    }

    private static void Inside(JsonNode n, string field, Vector2 p, Vector2 min, Vector2 max)
    {
        if (p.X < min.X || p.X > max.X || p.Y < min.Y || p.Y > max.Y) n.Fail(n.FieldPath(field), "lies outside the ground");
    }

    /// <summary>[x, z] on the ground or [x, y, z].</summary>
    private static Vector3 At3(JsonNode n, string field, float limit)
    {
        var f = n.Floats(field, 2, 3, -limit, limit);
        return f.Length == 2 ? new Vector3(f[0], 0, f[1]) : new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>The roads a line's route drives, one per leg between consecutive route nodes (null where none joins them).</summary>
    public static List<MapRoad?> Legs(MapLine line, IReadOnlyList<MapRoad> roads)
    {
        var legs = new List<MapRoad?>();
        for (int i = 0; i + 1 < line.Route.Count; i++)
        {
            string a = line.Route[i], b = line.Route[i + 1];
            legs.Add(roads.FirstOrDefault(r => (r.From == a && r.To == b) || (r.From == b && r.To == a)));
        }
        return legs;
    }

    /// <summary>
    /// The leg each stop of the chain is served on, walking the route from its start; -1 for a
    /// stop not found after the one before it (on the side the bus serves it from). The first and
    /// last entries (the starting terminal) are 0 and the last leg.
    /// </summary>
    public static int[] LegsOfStops(MapLine line, IReadOnlyList<MapRoad> legs, IReadOnlyDictionary<string, MapStop> stops)
    {
        var result = new int[line.Stops.Count];
        result[^1] = legs.Count - 1;
        int leg = 0;
        float along = -1f;
        for (int i = 1; i < line.Stops.Count - 1; i++)
        {
            result[i] = -1;
            var s = stops[line.Stops[i]];
            for (int k = leg; k < legs.Count; k++)
            {
                var r = legs[k];
                if (r.Id != s.Road) continue;
                bool forward = r.From == line.Route[k];
                float t = forward ? s.At : 1 - s.At;
                int side = forward ? s.Side : -s.Side;
                // Kerbside stops are served from the right-hand kerb; tube stations stand on the
                // corridor's central island and terminals are entered, so either way serves them.
                if (s.Kind == "ponto" && side != 1) continue;
                if (k == leg && t <= along) continue;
                leg = k; along = t; result[i] = k;
                break;
            }
            if (result[i] < 0) return result;
        }
        return result;
    }

    /// <summary>
    /// A line's stop chain runs from its first terminal round to it again, through a second
    /// terminal; the route is the chain of nodes it drives, and each stop lies on a road of the
    /// route, in the route's order.
    /// </summary>
    private static void CheckLine(JsonNode l, MapLine line, Dictionary<string, MapNode> nodes, List<MapRoad> roads, Dictionary<string, MapStop> stops)
    {
        string Field(string f) => l.FieldPath(f);
        for (int i = 0; i < line.Route.Count; i++)
            if (!nodes.ContainsKey(line.Route[i])) l.Fail($"{Field("route")}[{i}]", $"no node \"{line.Route[i]}\" in this map");
        var found = Legs(line, roads);
        for (int i = 0; i < found.Count; i++)
            if (found[i] == null) l.Fail($"{Field("route")}[{i + 1}]", $"no road joins \"{line.Route[i]}\" and \"{line.Route[i + 1]}\"");
        var legs = found.Select(r => r!).ToList();
        if (line.Route[0] != line.Route[^1]) l.Fail(Field("route"), "the route must end where it starts (a closed loop)");
        for (int i = 0; i < line.Stops.Count; i++)
            if (!stops.ContainsKey(line.Stops[i])) l.Fail($"{Field("stops")}[{i}]", $"no stop \"{line.Stops[i]}\" in this map");
        if (line.Stops[0] != line.Stops[^1]) l.Fail(Field("stops"), "the stop chain must end at the stop it starts from (closed)");
        if (stops[line.Stops[0]].Kind != "terminal") l.Fail($"{Field("stops")}[0]", "the chain must start at a terminal");
        if (!legs.Any(r => r.Id == stops[line.Stops[0]].Road)) l.Fail($"{Field("stops")}[0]", "the first terminal is not on the route");
        int terminals = line.Stops.Skip(1).Take(line.Stops.Count - 2).Count(s => stops[s].Kind == "terminal");
        if (terminals != 1) l.Fail(Field("stops"), $"the chain must pass exactly one other terminal (passes {terminals})");

        var legsOfStops = LegsOfStops(line, legs, stops);
        for (int i = 1; i < line.Stops.Count - 1; i++)
            if (legsOfStops[i] < 0)
                l.Fail($"{Field("stops")}[{i}]", $"stop \"{line.Stops[i]}\" is not on the route after the stop before it, on the side the bus serves it from");
    }
}
