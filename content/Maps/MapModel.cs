using System.Numerics;
using System.Runtime.CompilerServices;
using LinhaViva.Platform;

namespace LinhaViva.Content.Maps;

/// <summary>A map as its data file describes it. Plan positions are (x, z) metres; y is up.</summary>
public sealed record MapModel
{
    public required string Name { get; init; }
    public string DisplayName { get; init; } = "";
    public required MapEnvironment Environment { get; init; }
    public required MapGround Ground { get; init; }
    public IReadOnlyList<MapNode> Nodes { get; init; } = Array.Empty<MapNode>();
    public IReadOnlyList<MapRoad> Roads { get; init; } = Array.Empty<MapRoad>();
    public IReadOnlyList<MapBlock> Blocks { get; init; } = Array.Empty<MapBlock>();
    public IReadOnlyList<MapProp> Props { get; init; } = Array.Empty<MapProp>();
    public IReadOnlyList<MapSpawn> Spawns { get; init; } = Array.Empty<MapSpawn>();
    public IReadOnlyList<MapStop> Stops { get; init; } = Array.Empty<MapStop>();
    public IReadOnlyList<MapLine> Lines { get; init; } = Array.Empty<MapLine>();
    public IReadOnlyList<MapSpeedCamera> SpeedCameras { get; init; } = Array.Empty<MapSpeedCamera>();
    public MapGarage? Garage { get; init; }
    /// <summary>The parts the map is cut into for loading; empty: one whole.</summary>
    public IReadOnlyList<MapSection> Sections { get; init; } = Array.Empty<MapSection>();
    /// <summary>Countryside between the towns: farm fields, woods, hills and rivers.</summary>
    public IReadOnlyList<MapField> Fields { get; init; } = Array.Empty<MapField>();
    public IReadOnlyList<MapHill> Hills { get; init; } = Array.Empty<MapHill>();
    public IReadOnlyList<MapRiver> Rivers { get; init; } = Array.Empty<MapRiver>();

    /// <summary>The section a plan point belongs to: the first whose rectangle holds it; null when none does.</summary>
    public MapSection? SectionOf(Vector2 p)
    {
        foreach (var s in Sections)
            if (p.X >= s.Min.X && p.X <= s.Max.X && p.Y >= s.Min.Y && p.Y <= s.Max.Y) return s;
        return null;
    }

    public MapNode? Node(string id) => Index(Nodes, n => n.Id).GetValueOrDefault(id);
    public MapRoad? Road(string id) => Index(Roads, r => r.Id).GetValueOrDefault(id);
    public MapStop? Stop(string id) => Index(Stops, s => s.Id).GetValueOrDefault(id);

    /// <summary>The roads that start or end at a node, in file order.</summary>
    public IReadOnlyList<MapRoad> RoadsAt(string nodeId) =>
        RoadIndex.GetValue(Roads, BuildRoadIndex).GetValueOrDefault(nodeId) ?? (IReadOnlyList<MapRoad>)Array.Empty<MapRoad>();

    // Lookups by id, built once per list: a map build asks for nodes and roads hundreds of thousands
    // of times. Keyed by the list itself, so a copy made with other lists gets its own, and the
    // record's equality is untouched.
    private static class Ids<T> where T : class
    {
        public static readonly ConditionalWeakTable<IReadOnlyList<T>, Dictionary<string, T>> Table = new();
    }

    private static Dictionary<string, T> Index<T>(IReadOnlyList<T> list, Func<T, string> id) where T : class =>
        Ids<T>.Table.GetValue(list, l =>
        {
            var d = new Dictionary<string, T>(l.Count, StringComparer.Ordinal);
            foreach (var x in l) d.TryAdd(id(x), x);   // the first of a repeated id, as a scan would find
            return d;
        });

    private static readonly ConditionalWeakTable<IReadOnlyList<MapRoad>, Dictionary<string, List<MapRoad>>> RoadIndex = new();

    private static Dictionary<string, List<MapRoad>> BuildRoadIndex(IReadOnlyList<MapRoad> roads)
    {
        var d = new Dictionary<string, List<MapRoad>>(StringComparer.Ordinal);
        void Add(string node, MapRoad r)
        {
            if (!d.TryGetValue(node, out var l)) d[node] = l = new List<MapRoad>(4);
            l.Add(r);
        }
        foreach (var r in roads)
        {
            Add(r.From, r);
            if (r.To != r.From) Add(r.To, r);
        }
        return d;
    }
}

public sealed record MapEnvironment(Color Sky, Color Horizon, Color Fog, float FogStart, float FogEnd, Color Ambient, Vector2 Sun, Color SunColour);

/// <summary>The open ground under everything: a rectangle of grass or asphalt with its surface tag.</summary>
public sealed record MapGround(Vector2 Min, Vector2 Max, string Surface, string Tag);

/// <summary>A road end point or junction. Control: "nenhum", "semaforo" (traffic lights), "rotatoria" (roundabout).</summary>
public sealed record MapNode(string Id, Vector2 At, string Control, float Radius);

/// <summary>
/// A straight road between two nodes. Lanes run both ways (half each) unless one-way; the
/// surface is "asfalto", "terra" (dirt) or "canaleta" (the bus corridor, buses only).
/// </summary>
public sealed record MapRoad
{
    public required string Id { get; init; }
    public required string From { get; init; }
    public required string To { get; init; }
    public int Lanes { get; init; } = 2;
    public float LaneWidth { get; init; } = 3.5f;
    public string Surface { get; init; } = "asfalto";
    public float Pavement { get; init; } = 3f;
    public bool Kerb { get; init; } = true;
    /// <summary>Central reservation between the two directions, metres (0: none).</summary>
    public float Median { get; init; }
    /// <summary>Speed bumps, as fractions of the length from <see cref="From"/>.</summary>
    public IReadOnlyList<float> Bumps { get; init; } = Array.Empty<float>();
    public bool Trees { get; init; } = true;
    public bool Lamps { get; init; } = true;
    /// <summary>A country road: gravel shoulders, marker posts and trees along its verges.</summary>
    public bool Rural { get; init; }
    /// <summary>Where it crosses a river on a bridge, as fractions of its length from <see cref="From"/>; null: no bridge.</summary>
    public Vector2? Bridge { get; init; }
    public float Width => Lanes * LaneWidth + Median;
}

/// <summary>A city block between road centre lines, filled with buildings of its kind.</summary>
public sealed record MapBlock(Vector2 Min, Vector2 Max, string Kind, int Seed);

/// <summary>Loose objects: "cone", "barreira", "pneus", "arvore", "poste", "banco", "lixeira".</summary>
public sealed record MapProp(string Kind, Vector3 At, float Yaw);

/// <summary>A named point: bus spawns, line start points.</summary>
public sealed record MapSpawn(string Name, Vector3 At, float Yaw, string Tag);

/// <summary>
/// A stop on a road: "ponto" (kerbside with shelter), "tubo" (raised tube station) or "terminal"
/// (several bays). <see cref="At"/> is the fraction along the road from its From node; side +1 is
/// the right of the road going From → To.
/// </summary>
public sealed record MapStop(string Id, string Name, string Road, float At, int Side, string Kind, int Bays);

/// <summary>A bus line: category tag, number, name, its stops from terminal A to terminal B, timetable figures.</summary>
public sealed record MapLine
{
    public required string Id { get; init; }
    public required string Category { get; init; }
    public required string Number { get; init; }
    public required string Name { get; init; }
    public required IReadOnlyList<string> Stops { get; init; }
    public required IReadOnlyList<string> Route { get; init; }
    public int Departures { get; init; } = 6;
    public float TripMinutes { get; init; } = 30;
    public string SignGoing { get; init; } = "";
    public string SignReturn { get; init; } = "";
    /// <summary>Takes and leaves passengers at its terminals only; null: as its category (the charter lines do).</summary>
    public bool? Charter { get; init; }
}

/// <summary>A named rectangle of the plan: a part of the map loaded as one.</summary>

/// <summary>Farm land: "lavoura" (crop rows), "pasto" (fenced pasture with a farmhouse) or "mata" (woods).</summary>
public sealed record MapField(Vector2 Min, Vector2 Max, string Kind, int Seed);

/// <summary>A rounded hill standing on the ground, for the view; roads keep off it.</summary>
public sealed record MapHill(Vector2 At, float Radius, float Height);

/// <summary>A river drawn along a line of plan points; roads cross it on their bridges.</summary>
public sealed record MapRiver(string Name, float Width, IReadOnlyList<Vector2> Points);

/// <summary>A speed camera facing the traffic of a road, with its limit in the speed-label unit.</summary>
public sealed record MapSpeedCamera(string Id, string Road, float At, int Side, int Limit);

/// <summary>The bus garage: yard rectangle, gate on one edge, fuel pumps, wash bay, parking bays, start points.</summary>
public sealed record MapGarage
{
    public required Vector2 Min { get; init; }
    public required Vector2 Max { get; init; }
    /// <summary>Edge with the gate: "norte" (+z), "sul", "leste" (+x), "oeste".</summary>
    public required string GateSide { get; init; }
    public float GateAt { get; init; } = 0.5f;
    public int Bays { get; init; } = 10;
    public IReadOnlyList<string> Parked { get; init; } = Array.Empty<string>();
    /// <summary>How far the paved driveway runs out from the gate to the street (0: the gate opens onto it).</summary>
    public float Driveway { get; init; }

    /// <summary>The driveway's plan rectangle: the gate's width and some, from the gate edge outwards.</summary>
    public (Vector2 Min, Vector2 Max) DrivewayRect(float halfWidth)
    {
        var (a, b, outward, gate) = GateFrame();
        var along = Vector2.Normalize(b - a);
        var p0 = gate - along * halfWidth;
        var p1 = gate + along * halfWidth + outward * Driveway;
        return (Vector2.Min(p0, p1), Vector2.Max(p0, p1));
    }

    /// <summary>The gate's edge (its two corners, walked with the yard on the right), its outward normal, and the gate on it.</summary>
    public (Vector2 EdgeA, Vector2 EdgeB, Vector2 Outward, Vector2 Gate) GateFrame()
    {
        var (a, b, outward) = GateSide switch
        {
            "norte" => (new Vector2(Min.X, Max.Y), new Vector2(Max.X, Max.Y), new Vector2(0, 1)),
            "sul" => (new Vector2(Max.X, Min.Y), new Vector2(Min.X, Min.Y), new Vector2(0, -1)),
            "leste" => (new Vector2(Max.X, Max.Y), new Vector2(Max.X, Min.Y), new Vector2(1, 0)),
            _ => (new Vector2(Min.X, Min.Y), new Vector2(Min.X, Max.Y), new Vector2(-1, 0)),
        };
        return (a, b, outward, a + (b - a) * GateAt);
    }
}
