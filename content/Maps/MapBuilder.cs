using System.Numerics;
using LinhaViva.Content.Format;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Content.Maps;

/// <summary>What a built map hands over: its root, its named points and the parts later systems look up.</summary>
public sealed class MapParts
{
    public required MapModel Model { get; init; }
    public required GameObject Root { get; init; }
    public Dictionary<string, GameObject> Spawns { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, GameObject> Stops { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, GameObject> Lines { get; } = new(StringComparer.Ordinal);
    public List<GameObject> Junctions { get; } = new();
    public int Buildings { get; set; }
}

/// <summary>A map being built in steps: the parts fill in as <see cref="Steps"/> runs.</summary>
public sealed record MapBuild(MapParts Parts, IEnumerable<LoadStep> Steps);

/// <summary>
/// Generates a map from its model: ground, roads with lane markings, junction plates, kerbs and
/// pavements with their corners, bumps, buildings, trees, lamps, stops, the garage and the traffic
/// furniture. Everything that never moves is a static renderer, so the renderer batches it by
/// ground cell and culls it by fog distance.
/// </summary>
public static partial class MapBuilder
{
    public const float KerbHeight = 0.15f;
    public const float KerbWidth = 0.2f;
    private const float Piece = 48f;   // a multiple of the 12 m marking repeat, so dashes line up

    /// <summary>Builds the map at once; <paramref name="buses"/> is where the garage's parked bus models are read from.</summary>
    public static MapParts Build(Engine engine, MapModel model, IContentSource? buses = null)
    {
        var build = Begin(engine, model, buses);
        foreach (var _ in build.Steps) { }
        return build.Parts;
    }

    /// <summary>A map build to run a step at a time: <see cref="MapBuild.Steps"/> makes the map, <see cref="MapBuild.Parts"/> holds it.</summary>
    public static MapBuild Begin(Engine engine, MapModel model, IContentSource? buses = null) =>
        Begin(engine, model, buses, MapPiece.Whole);

    /// <summary>
    /// A build of one piece of a map cut into sections: <see cref="MapPiece.Main"/> holds what every
    /// section shares, a section index that section's own part (see <see cref="MapSections"/>).
    /// </summary>
    public static MapBuild Begin(Engine engine, MapModel model, IContentSource? buses, int piece)
    {
        var name = piece >= 0 ? MapSections.SceneName(model.Name, model.Sections[piece]) : model.Name;
        // The pieces of a sectioned map share one set of surfaces: a section loaded again paints nothing again.
        var mats = model.Sections.Count > 0 ? MapMaterials.For(engine) : new MapMaterials();
        var ctx = new Context(engine, model, mats, buses ?? ContentScenes.Source, piece, name);
        if (ctx.Piece >= 0) ctx.Parts.Root.AddComponent<Game.Scene.Sections.SceneController>();
        return new MapBuild(ctx.Parts, Steps(ctx));
    }

    // The loading bar's share of each part of the build, from where the time goes on the city map.
    private static readonly LoadBar Bar = new(
        ("ruas", 110), ("cruzamentos", 66), ("pontos de ônibus", 100), ("garagem", 120),
        ("árvores e postes", 420), ("quadras", 180), ("trânsito", 45), ("linhas", 130), ("acabamentos", 15));

    /// <summary>
    /// The build, a step at a time: one road, junction, stop, parked bus, road side, block or line
    /// a step, so no step is long. The order is the order of a build at once.
    /// </summary>
    private static IEnumerable<LoadStep> Steps(Context ctx)
    {
        var model = ctx.Model;
        bool shared = ctx.Shared;
        if (shared)
        {
            Environment(ctx);
            Ground(ctx);
        }
        for (int i = 0; i < model.Roads.Count; i++)
        {
            if (!ctx.Holds(MapSections.Of(model, model.Roads[i]))) continue;
            Road(ctx, model.Roads[i]);
            yield return Bar.At(0, i + 1, model.Roads.Count);
        }
        for (int i = 0; i < model.Nodes.Count; i++)
        {
            if (!ctx.Holds(MapSections.Of(model, model.Nodes[i]))) continue;
            Junction(ctx, model.Nodes[i]);
            yield return Bar.At(1, i + 1, model.Nodes.Count);
        }
        Props(ctx);
        // Stops, terminals, spawns and the garage are the line's places: they stay with what every
        // section shares, so the line never points at an unloaded object. A section only keeps
        // their ground free, as the whole map would.
        if (!shared) Reservations(ctx);
        else
        {
            Spawns(ctx);
            var stops = StopGroup(ctx);
            for (int i = 0; i < model.Stops.Count; i++) { Stop(ctx, stops, model.Stops[i]); yield return Bar.At(2, i + 1, model.Stops.Count); }
            if (model.Garage != null)
            {
                Garage(ctx, model.Garage);
                yield return Bar.At(3, 1, ctx.ParkedBuses.Count + 1);
                for (int i = 0; i < ctx.ParkedBuses.Count; i++) { ctx.ParkedBuses[i](); yield return Bar.At(3, i + 2, ctx.ParkedBuses.Count + 1); }
                GateApron(ctx, model.Garage);
            }
        }
        // Trees and lamps last among the street things, so they keep clear of stops, terminals and the gate.
        // Their meshes are pure geometry: planned and merged on every core at once, then put in a street a step.
        var plantings = new Action[ctx.RoadSides.Count];
        if (ctx.Piece >= 0 && ctx.Engine.FindWithTag("meshBus") != null)
        {
            // A section loading while the bus drives: the frames go on while the workers plan.
            // (The same for its blocks below.)
            var planning = Task.Run(() => Parallel.For(0, plantings.Length, i => plantings[i] = ctx.RoadSides[i]()));
            while (!planning.IsCompleted) yield return Bar.At(4, 0, 1) with { EndsFrame = true };
            planning.Wait();
        }
        else Parallel.For(0, plantings.Length, i => plantings[i] = ctx.RoadSides[i]());
        for (int i = 0; i < plantings.Length; i++) { plantings[i](); yield return Bar.At(4, i + 1, plantings.Length); }
        bool driving = ctx.Piece >= 0 && ctx.Engine.FindWithTag("meshBus") != null;
        for (int i = 0; i < model.Blocks.Count; i++)
        {
            if (!ctx.Holds(MapSections.Of(model, model.Blocks[i]))) continue;
            // Named by its place in the file, whichever piece builds it.
            ctx.BlocksBuilt = i;
            if (driving)
            {
                // While the bus drives, a block's buildings are planned on a worker and only put in the scene here.
                var block = model.Blocks[i];
                var planning = Task.Run(() => PlanBlock(ctx, block));
                while (!planning.IsCompleted) yield return Bar.At(5, i, model.Blocks.Count) with { EndsFrame = true };
                Block(ctx, block, planning.Result);
            }
            else Block(ctx, model.Blocks[i]);
            yield return Bar.At(5, i + 1, model.Blocks.Count);
        }
        // The countryside (none on a town-only map), a step a part, at the end of the blocks' share.
        foreach (var part in Country(ctx)) { part(); yield return Bar.At(5, 1, 1); }
        foreach (var _ in Traffic(ctx)) yield return Bar.Within(6, 0.5f);
        yield return Bar.At(6, 1, 1);
        if (!shared)
        {
            MapNight.Build(ctx);
            ctx.Solids.Flush(ctx);
            yield return Bar.At(8, 1, 1);
            yield break;
        }
        StreetMap(ctx);
        yield return Bar.At(7, 1, model.Lines.Count + 2);
        var lines = LinesBegin(ctx);
        yield return Bar.At(7, 2, model.Lines.Count + 2);
        for (int i = 0; i < model.Lines.Count; i++) { Line(ctx, lines, model.Lines[i]); yield return Bar.At(7, i + 3, model.Lines.Count + 2); }
        SpawnPoints(ctx);
        if (model.Garage != null) GateSolids(ctx);
        MapNight.Build(ctx);
        Boundary(ctx);
        if (ctx.Piece == MapPiece.Main) SectionDetectors(ctx);
        SharedController(ctx);
        ctx.Solids.Flush(ctx);
        yield return Bar.At(8, 1, 1);
    }

    internal sealed class Context
    {
        public Context(Engine engine, MapModel model, MapMaterials mats, IContentSource buses, int piece = MapPiece.Whole, string? rootName = null)
        {
            Buses = buses;
            Engine = engine;
            Model = model;
            Mats = mats;
            Piece = model.Sections.Count == 0 ? MapPiece.Whole : piece;
            var root = engine.CreateObject(rootName ?? model.Name);
            Parts = new MapParts { Model = model, Root = root };
            Roads = engine.CreateObject("Ruas", root.Transform).Transform;
            Furniture = engine.CreateObject("Mobiliario", root.Transform).Transform;
            Buildings = engine.CreateObject("Edificios", root.Transform).Transform;
        }

        public Engine Engine { get; }
        /// <summary>What this build makes: the whole map, the part every section shares, or one section.</summary>
        public int Piece { get; }
        /// <summary>This build makes what the sections share (sky, ground, stops, garage, lines).</summary>
        public bool Shared => Piece < 0;
        /// <summary>This build makes the things of section <paramref name="section"/>.</summary>
        public bool Holds(int section) => Piece == MapPiece.Whole || Piece == section;
        public IContentSource Buses { get; }
        public MapModel Model { get; }
        public MapMaterials Mats { get; }
        public MapParts Parts { get; }
        public Transform Root => Parts.Root.Transform;
        public Transform Roads { get; }
        public Transform Furniture { get; }
        public Transform Buildings { get; }
        /// <summary>Posts, trunks, shelters and the like, gathered into box sets per ground cell.</summary>
        public Solids Solids { get; } = new();
        /// <summary>Plan areas already taken (roads, pavements, stops), so trees and props keep out.</summary>
        public List<(Vector2 Min, Vector2 Max)> Taken { get; } = new();
        /// <summary>Ground of terminals and the garage: no buildings there.</summary>
        public List<(Vector2 Min, Vector2 Max)> Reserved { get; } = new();
        /// <summary>Pavement kept free of trees and lamps: stop bays, the garage gate's way in and out.</summary>
        public List<(Vector2 Min, Vector2 Max)> Clear { get; } = new();
        /// <summary>Each road's trees and lamps, planted once the stops and the garage have their ground.</summary>
        /// <summary>Plans a street's trees and lamps off the main thread; what each returns puts them in the scene.</summary>
        public List<Func<Action>> RoadSides { get; } = new();
        /// <summary>The garage's parked bus models, built one by one after the garage.</summary>
        public List<Action> ParkedBuses { get; } = new();
        /// <summary>Street lamp heads (world position and turn), for the night's lenses, glows and lamps.</summary>
        public List<(Vector3 At, Quaternion Turn)> LampHeads { get; } = new();
        /// <summary>Objects shown once the bus model has loaded (the map controller's).</summary>
        public List<GameObject> LateObjects { get; } = new();
        public int BlocksBuilt { get; set; }
    }

    // ------------------------------------------------------------------ helpers

    internal static Vector3 P(Vector2 plan, float y = 0) => new(plan.X, y, plan.Y);

    internal static float Yaw(Vector2 dir) => MathF.Atan2(dir.X, dir.Y) * MathX.Rad2Deg;

    /// <summary>The right-hand side of a direction on the plan (x right, z forward).</summary>
    public static Vector2 Right(Vector2 d) => new(d.Y, -d.X);

    internal static GameObject Obj(Context c, string name, Transform parent, Vector3 pos, float yaw = 0, string? tag = null)
    {
        var go = c.Engine.CreateObject(name, parent);
        go.Transform.LocalPosition = pos;
        if (yaw != 0) go.Transform.LocalRotation = MathX.Euler(0, yaw, 0);
        if (tag != null) go.Tag = tag;
        return go;
    }

    internal static MeshRenderer Draw(GameObject go, Mesh mesh, Material mat, float cull = 0, Mesh? lod = null, float lodDistance = 0)
    {
        var r = new MeshRenderer(mesh, mat, isStatic: true) { CullDistance = cull, LodMesh = lod, LodDistance = lodDistance };
        go.AddComponent(r);
        return r;
    }

    internal static void Collide(GameObject go, Mesh mesh)
    {
        var col = go.AddComponent<MeshCollider>();
        var idx = new int[mesh.Indices.Count];
        for (int i = 0; i < idx.Length; i++) idx[i] = mesh.Indices[i];
        col.SetMesh(mesh.Positions, idx);
    }

    internal static void BoxCollide(GameObject go, Vector3 centre, Vector3 size)
    {
        var b = go.AddComponent<BoxCollider>();
        b.Center = centre;
        b.Size = size;
    }

    // ------------------------------------------------------------------ sky and ground

    private static void Environment(Context c)
    {
        var e = c.Model.Environment;
        var r = c.Engine.Render;
        r.SkyColor = e.Sky;
        r.HorizonColor = e.Horizon;
        r.Fog = true;
        r.FogColor = e.Fog;
        r.FogStart = e.FogStart;
        r.FogEnd = e.FogEnd;
        r.AmbientColor = e.Ambient;
        var sun = Obj(c, "LuzSol", c.Root, Vector3.Zero);
        sun.Transform.LocalRotation = MathX.Euler(e.Sun.X, e.Sun.Y, 0);
        var light = new Light { Type = LightType.Directional, Color = e.SunColour, Intensity = 1.05f };
        sun.AddComponent(light);
        r.Sun = light;
    }

    private static void Ground(Context c)
    {
        var g = c.Model.Ground;
        var size = g.Max - g.Min;
        var centre = (g.Min + g.Max) / 2;
        var mat = g.Surface switch { "asfalto" => c.Mats.Junction, "terra" => c.Mats.Dirt, _ => c.Mats.Grass };
        // Tiles of about 100 m so fog and culling work per piece.
        int nx = Math.Max(1, (int)MathF.Ceiling(size.X / 100f)), nz = Math.Max(1, (int)MathF.Ceiling(size.Y / 100f));
        var root = Obj(c, "Chao", c.Root, Vector3.Zero, tag: g.Tag);
        float tx = size.X / nx, tz = size.Y / nz;
        var tile = new MeshBuilder();
        tile.AddPlane(Vector3.Zero, tx, tz, Color.White, g.Surface == "asfalto" ? 4f : 6f, 4, 4);
        var tileMesh = tile.Build("Ground tile");
        for (int i = 0; i < nx; i++)
            for (int k = 0; k < nz; k++)
            {
                var t = Obj(c, $"Chao {i},{k}", root.Transform, new Vector3(g.Min.X + tx * (i + 0.5f), -0.02f, g.Min.Y + tz * (k + 0.5f)), tag: g.Tag);
                Draw(t, tileMesh, mat);
            }
        BoxCollide(root, new Vector3(centre.X, -0.52f, centre.Y), new Vector3(size.X, 1f, size.Y));
    }

    // ------------------------------------------------------------------ roads

    internal readonly record struct RoadEnds(Vector2 Start, Vector2 End, Vector2 Dir, float Length);

    /// <summary>Where a road's carriageway begins and ends once the junctions at both nodes are cut out.</summary>
    internal static RoadEnds Trimmed(MapModel m, MapRoad r)
    {
        var a = m.Node(r.From)!; var b = m.Node(r.To)!;
        var d = Vector2.Normalize(b.At - a.At);
        float ta = Trim(m, a, r), tb = Trim(m, b, r);
        var s = a.At + d * ta; var e = b.At - d * tb;
        return new RoadEnds(s, e, d, Vector2.Distance(s, e));
    }

    internal static float Trim(MapModel m, MapNode node, MapRoad road)
    {
        if (node.Control == "rotatoria") return node.Radius;
        var dir = Outgoing(m, node, road);
        float t = 0;
        foreach (var other in RoadsAt(m, node))
        {
            if (other == road) continue;
            var od = Outgoing(m, node, other);
            // A road carrying straight on needs no cut.
            if (Vector2.Dot(dir, od) < -0.98f) continue;
            float sin = MathF.Abs(dir.X * od.Y - dir.Y * od.X);
            float half = other.Width / 2;
            t = MathF.Max(t, sin > 0.2f ? half / sin + (Vector2.Dot(dir, od) > 0 ? road.Width / 2 * MathF.Abs(Vector2.Dot(dir, od)) / sin : 0) : half);
        }
        return t;
    }

    public static IEnumerable<MapRoad> RoadsAt(MapModel m, MapNode node) => m.RoadsAt(node.Id);

    internal static Vector2 Outgoing(MapModel m, MapNode node, MapRoad r)
    {
        var other = m.Node(r.From == node.Id ? r.To : r.From)!;
        return Vector2.Normalize(other.At - node.At);
    }

    private static void Road(Context c, MapRoad r)
    {
        var ends = Trimmed(c.Model, r);
        if (ends.Length < 1f) return;
        float hw = r.Width / 2;
        string tag = r.Surface == "terra" ? "Dirt" : "Asphalt";
        var mat = c.Mats.Road(r);
        float yaw = Yaw(ends.Dir);
        int pieces = Math.Max(1, (int)MathF.Ceiling(ends.Length / Piece));
        var group = Obj(c, "Rua " + r.Id, c.Roads, Vector3.Zero);
        for (int k = 0; k < pieces; k++)
        {
            float a = k * Piece, b = MathF.Min(ends.Length, (k + 1) * Piece), len = b - a;
            var centre = ends.Start + ends.Dir * ((a + b) / 2);
            var piece = Obj(c, $"Pista {r.Id} {k}", group.Transform, P(centre), yaw, tag);
            var surf = new MeshBuilder();
            var left = new List<Vector3>(); var right = new List<Vector3>();
            int steps = Math.Max(1, (int)MathF.Ceiling(len / 16f));
            for (int i = 0; i <= steps; i++)
            {
                float z = -len / 2 + len * i / steps;
                left.Add(new Vector3(-hw, 0, z)); right.Add(new Vector3(hw, 0, z));
            }
            surf.AddQuadStrip(left, right, Color.White, 0f, 12f);
            var mesh = surf.Build(piece.Name);
            Draw(piece, mesh, mat);
            Collide(piece, mesh);
            if (r.Kerb && r.Surface != "terra")
                foreach (int side in new[] { -1, 1 }) Kerb(c, piece.Transform, $"Calcada {r.Id} {k} {(side < 0 ? "E" : "D")}", side, hw, r.Pavement, len);
            if (r.Median > 0) Median(c, piece.Transform, r, len);
        }
        c.Taken.Add(Box2(ends.Start, ends.End, hw + r.Pavement));

        for (int i = 0; i < r.Bumps.Count; i++) Bump(c, group.Transform, r, ends, r.Bumps[i], i);
        if (r.Surface != "terra" && r.Kerb) c.RoadSides.Add(() => RoadSide(c, group.Transform, r, ends));
    }

    internal static (Vector2, Vector2) Box2(Vector2 a, Vector2 b, float pad) =>
        (Vector2.Min(a, b) - new Vector2(pad), Vector2.Max(a, b) + new Vector2(pad));

    /// <summary>Kerb and pavement along one side of a piece, in the piece's frame.</summary>
    private static void Kerb(Context c, Transform piece, string name, int side, float hw, float pavement, float len)
    {
        float width = MathF.Max(pavement, KerbWidth);
        var pav = Obj(c, name, piece, Vector3.Zero);
        var top = new MeshBuilder();
        float x0 = side * (hw + KerbWidth), x1 = side * (hw + width);
        if (MathF.Abs(x1 - x0) > 0.05f)
            top.AddPlane(new Vector3((x0 + x1) / 2, KerbHeight, 0), MathF.Abs(x1 - x0), len, Color.White, 2f, 1, Math.Max(1, (int)(len / 16f)));
        // The kerb stones in the same draw, a shade greyer than the paving.
        top.AddBox(new Vector3(side * (hw + KerbWidth / 2), KerbHeight / 2, 0), new Vector3(KerbWidth, KerbHeight, len), new Color(0.86f, 0.86f, 0.84f), 0.5f);
        Draw(pav, top.Build(name), c.Mats.Pavement);
        BoxCollide(pav, new Vector3(side * (hw + width / 2), KerbHeight / 2, 0), new Vector3(width, KerbHeight, len));
    }

    private static void Median(Context c, Transform piece, MapRoad r, float len)
    {
        var go = Obj(c, "Canteiro", piece, Vector3.Zero);
        float w = r.Median;
        var b = new MeshBuilder();
        b.AddPlane(new Vector3(0, KerbHeight + 0.01f, 0), w - 0.3f, len, Color.White, 3f, 1, Math.Max(1, (int)(len / 16f)));
        Draw(go, b.Build("Median"), c.Mats.Grass);
        var k = Obj(c, "Meiofio", go.Transform, Vector3.Zero);
        var kb = new MeshBuilder();
        foreach (int s in new[] { -1, 1 }) kb.AddBox(new Vector3(s * (w / 2 - 0.1f), KerbHeight / 2 + 0.005f, 0), new Vector3(0.2f, KerbHeight + 0.01f, len), Color.White);
        Draw(k, kb.Build("Median kerb"), c.Mats.Kerb);
        BoxCollide(go, new Vector3(0, KerbHeight / 2, 0), new Vector3(w, KerbHeight, len));
    }

    private static void Bump(Context c, Transform parent, MapRoad r, RoadEnds ends, float t, int i)
    {
        var full = Vector2.Distance(c.Model.Node(r.From)!.At, c.Model.Node(r.To)!.At);
        var start = c.Model.Node(r.From)!.At;
        var at = start + ends.Dir * (full * t);
        var go = Obj(c, $"Lombada {r.Id} {i}", parent, P(at), Yaw(ends.Dir), "lombada");
        float hw = r.Width / 2, h = 0.09f;
        var b = new MeshBuilder();
        // Profile along the road: ramp up, flat top, ramp down (a rounded hump reads as a bump from the cab).
        float[] zs = { -1.6f, -0.9f, -0.4f, 0.4f, 0.9f, 1.6f };
        float[] ys = { 0f, h * 0.65f, h, h, h * 0.65f, 0f };
        for (int s = 0; s + 1 < zs.Length; s++)
        {
            int stripes = (int)(r.Width / 0.8f);
            for (int k = 0; k < stripes; k++)
            {
                float xa = -hw + r.Width * k / stripes, xb = -hw + r.Width * (k + 1) / stripes;
                var col = k % 2 == 0 ? new Color(0.95f, 0.78f, 0.1f) : new Color(0.15f, 0.15f, 0.15f);
                var n = Vector3.Normalize(new Vector3(0, zs[s + 1] - zs[s], -(ys[s + 1] - ys[s])));
                b.AddQuad(new(xa, ys[s], zs[s]), new(xa, ys[s + 1], zs[s + 1]), new(xb, ys[s + 1], zs[s + 1]), new(xb, ys[s], zs[s]), n, col,
                    new(0, 0), new(0, 1), new(1, 1), new(1, 0));
            }
        }
        var mesh = b.Build("Bump");
        Draw(go, mesh, c.Mats.Painted);
        Collide(go, mesh);
    }
}
