using System.Numerics;
using LinhaViva.Content.Buses;
using LinhaViva.Content.Format;
using LinhaViva.Physics;
using LinhaViva.Platform;

namespace LinhaViva.Content.Maps;

/// <summary>
/// The scenes made from content files: one per bus model ("NORMAL", ...), one per map (its
/// name), and preview scenes that put a bus on a map with a camera ("PistaTeste").
/// </summary>
public static class ContentScenes
{
    public const string TestGround = "PistaTeste";
    public const string TestGroundMap = "PistaTesteMapa";

    /// <summary>Where the game's files come from: the data folder beside the program, with the player's content when the program attached it.</summary>
    public static IContentSource Source => (IContentSource?)PlayerContent.Active ?? DirectoryContentSource.Default;

    public static string BusFile(string name) => $"Buses/{name}.json";
    public static string MapFile(string name) => $"Maps/{name}.json";

    /// <summary>The bus models a run can drive: one per bus file.</summary>
    public static IReadOnlyList<string> BusNames(IContentSource? source = null) =>
        (source ?? Source).List("Buses", ".json").Select(p => Path.GetFileNameWithoutExtension(p)).ToList();

    /// <summary>The maps a run can drive on: one per map file, the test ground as its map scene.</summary>
    public static IReadOnlyList<string> MapNames(IContentSource? source = null) =>
        (source ?? Source).List("Maps", ".json").Select(p => Path.GetFileNameWithoutExtension(p))
            .Select(n => n == TestGround ? TestGroundMap : n).ToList();

    /// <summary>Registers the scenes of every content file of <paramref name="source"/> (the game's data folder by default).</summary>
    public static void RegisterAll(Engine engine, IContentSource? source = null)
    {
        var src = source ?? Source;
        foreach (var path in src.List("Buses", ".json"))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            engine.Scenes.Register(name, (e, s) => ContentErrorScreen.Guard(e, () => BuildBus(e, name, null, src)));
        }
        foreach (var path in src.List("Maps", ".json"))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            if (name == TestGround) continue;
            // The driving scene's map: built over several frames behind the loading screen.
            engine.Scenes.RegisterStepped(name, SteppedMap(name, src));
            // Views of the map with a bus in place, to look at it without the driving scene.
            foreach (var view in Views)
                engine.Scenes.Register(name + view, (e, s) => ContentErrorScreen.Guard(e, () => BuildView(e, name, view)));
        }
        engine.Scenes.Register(TestGround, (e, s) => ContentErrorScreen.Guard(e, () => BuildTestGround(e)));
        // The ground alone, for the driving scene to load as its map (built in steps, as every map it loads).
        engine.Scenes.RegisterStepped(TestGroundMap, SteppedMap(TestGround, src));
        // Still views of the test ground for looking at a bus: three-quarter front and the driver's seat.
        engine.Scenes.Register(TestGround + "Frente", (e, s) => ContentErrorScreen.Guard(e, () => Showcase(e, "NORMAL", false)));
        engine.Scenes.Register(TestGround + "Cabine", (e, s) => ContentErrorScreen.Guard(e, () => Showcase(e, "NORMAL", true)));
        engine.Scenes.Register(TestGround + "Frota", (e, s) => ContentErrorScreen.Guard(e, () => Fleet(e)));
        // A row of passengers walking, standing and seated, to look at their figures.
        engine.Scenes.Register(TestGround + "Passageiros", (e, s) => ContentErrorScreen.Guard(e, () => Passengers.PassengerPreview.Build(e)));
    }

    public static BusParts BuildBus(Engine engine, string name, Transform? parent = null, IContentSource? source = null) =>
        BusBuilder.Build(engine, BusModelFormat.Load(source ?? Source, BusFile(name)), parent);

    /// <summary>The scene builder of a map loaded behind the loading screen, over several frames.</summary>
    public static SteppedSceneBuilder SteppedMap(string name, IContentSource? source = null)
    {
        var src = source ?? Source;
        return (e, s) => MapLoading.Start(e, s, () => MapFormat.Load(src, MapFile(name)), src);
    }

    /// <summary>Builds a map; the buses parked in its garage come from the same source.</summary>
    public static MapParts BuildMap(Engine engine, string name, IContentSource? source = null) =>
        MapBuilder.Build(engine, MapFormat.Load(source ?? Source, MapFile(name)), source ?? Source);

    /// <summary>The test ground with the standard bus at its spawn and a chase camera.</summary>
    public static (MapParts Map, BusParts Bus) BuildTestGround(Engine engine, string bus = "NORMAL")
    {
        var map = BuildMap(engine, TestGround);
        var parts = BuildBus(engine, bus);
        Place(parts, map, "SpawnBus");
        PreviewCamera.Create(engine, parts.Body.Transform);
        PhysicsWorld.Of(engine).WarmUp();
        return (map, parts);
    }

    public static readonly string[] Views = { "Garagem", "Ponto", "Tubo", "Terminal", "Cabine" };

    /// <summary>A map with a bus placed for one of the <see cref="Views"/> and a still camera looking at it.</summary>
    public static (MapParts Map, BusParts? Bus) BuildView(Engine engine, string mapName, string view)
    {
        var map = BuildMap(engine, mapName);
        var m = map.Model;
        BusParts? bus = null;
        Platform.Rendering.Camera? cam = null;
        switch (view)
        {
            case "Garagem":
            {
                MapBuilder.ShowPark(map);
                bus = BuildBus(engine, "NORMAL");
                Place(bus, map, "SpawnGaragem1");
                var gate = map.Root.Transform.FindDeep("PortaoGaragem")!;
                // From above the gate, looking into the yard at the parked fleet.
                cam = PreviewCamera.Create(engine, null, gate.TransformPoint(new Vector3(-18f, 20f, -14f)), gate.TransformPoint(new Vector3(4f, 0f, 52f))).GetComponent<Platform.Rendering.Camera>();
                break;
            }
            case "Ponto":
            case "Cabine":
            {
                // A feeder stop among the houses, not at the edge of town; on a map without feeder lines, a stop out on a country road.
                var stop = m.Stops.Where(s => s.Kind == "ponto" && m.Lines.Any(l => l.Category == "linesConfig" && l.Stops.Contains(s.Id)))
                    .OrderBy(s => MapBuilder.StopFrame(m, s).Centre.Length()).FirstOrDefault()
                    ?? m.Stops.Where(s => s.Kind == "ponto" && m.Lines.Any(l => l.Stops.Contains(s.Id))).OrderBy(s => m.Road(s.Road)!.Rural ? 0 : 1).First();
                var t = map.Stops[stop.Id].Transform;
                bus = BuildBus(engine, "NORMAL");
                var door = bus.Model.Sections[0].Doors.First(d => d.Number == 1);
                bus.Root.Transform.Position = t.TransformPoint(new Vector3(-1.95f, -MapBuilder.KerbHeight + 0.02f, 6.5f - door.Z));
                bus.Root.Transform.Rotation = t.Rotation;
                if (view == "Cabine")
                {
                    var eye = bus.Body.Transform.FindDeep("PosCameraInterna")!;
                    cam = PreviewCamera.Create(engine, null, eye.Position, eye.Position + eye.Forward * 10f - new Vector3(0, 1.2f, 0)).GetComponent<Platform.Rendering.Camera>();
                    cam!.Near = 0.05f;
                    cam.FieldOfView = 70f;
                }
                else
                    cam = PreviewCamera.Create(engine, null, t.TransformPoint(new Vector3(4.5f, 2.6f, 26f)), t.TransformPoint(new Vector3(-0.5f, 1.5f, 2f))).GetComponent<Platform.Rendering.Camera>();
                break;
            }
            case "Tubo":
            {
                // A map without tube stations (the road map) shows its terminal instead.
                var stop = m.Stops.FirstOrDefault(s => s.Kind == "tubo");
                if (stop == null) goto default;
                var t = map.Stops[stop.Id].Transform;
                var road = m.Road(stop.Road)!;
                bus = BuildBus(engine, "LIGEIRINHO");
                // In the lane to the right of the island: the left-hand doors face the platform.
                float x = road.Median / 2 + road.LaneWidth / 2;
                bus.Root.Transform.Position = t.TransformPoint(new Vector3(x, 0.02f, -1.5f));
                bus.Root.Transform.Rotation = t.Rotation;
                // Over the far lane ahead of the bus, looking back at its doors and the platform.
                cam = PreviewCamera.Create(engine, null, t.TransformPoint(new Vector3(-x - 1f, 5.5f, 22f)), t.TransformPoint(new Vector3(1.5f, 1.4f, -2f))).GetComponent<Platform.Rendering.Camera>();
                break;
            }
            default:
            {
                var stop = m.Stops.First(s => s.Kind == "terminal");
                var info = map.Stops[stop.Id].GetComponent<StopInfo>()!;
                var t = info.GameObject.Transform;
                bus = BuildBus(engine, "NORMAL");
                var bay = info.Bays[0];
                bus.Root.Transform.Position = bay.Position + new Vector3(0, 0.02f, 0);
                bus.Root.Transform.Rotation = t.Rotation;
                cam = PreviewCamera.Create(engine, null, t.TransformPoint(new Vector3(-14f, 9f, -38f)), t.TransformPoint(new Vector3(4f, 2f, 0f))).GetComponent<Platform.Rendering.Camera>();
                break;
            }
        }
        PhysicsWorld.Of(engine).WarmUp();
        return (map, bus);
    }

    /// <summary>Every bus model side by side on the test ground, seen from their front right.</summary>
    private static void Fleet(Engine engine)
    {
        BuildMap(engine, TestGround);
        var names = Source.List("Buses", ".json").Select(p => Path.GetFileNameWithoutExtension(p)).ToList();
        for (int i = 0; i < names.Count; i++)
        {
            var bus = BuildBus(engine, names[i]);
            bus.Root.Transform.Position = new Vector3(-40f + i * 5.5f, 0.02f, 20f);
            // On show, not to be driven: none of them is the player's bus.
            BusBuilder.Park(bus);
        }
        PreviewCamera.Create(engine, null, new Vector3(-62f, 6f, 34f), new Vector3(-36f, 1f, 12f));
        PhysicsWorld.Of(engine).WarmUp();
    }

    private static void Showcase(Engine engine, string bus, bool cab)
    {
        var map = BuildMap(engine, TestGround);
        var parts = BuildBus(engine, bus);
        Place(parts, map, "SpawnBus");
        if (cab)
        {
            var eye = parts.Body.Transform.FindDeep("PosCameraInterna")!;
            var cam = PreviewCamera.Create(engine, null, eye.Position, eye.Position + eye.Forward * 10f - new Vector3(0, 1.2f, 0));
            cam.GetComponent<Platform.Rendering.Camera>()!.Near = 0.05f;
            cam.GetComponent<Platform.Rendering.Camera>()!.FieldOfView = 70f;
        }
        else
        {
            var t = parts.Body.Transform;
            PreviewCamera.Create(engine, null, t.TransformPoint(new Vector3(7.5f, 3.2f, 13f)), t.TransformPoint(new Vector3(0, 1.4f, 1.5f)));
        }
    }

    /// <summary>Puts a bus at a spawn of the map (as the driving scene's hub does).</summary>
    public static void Place(BusParts bus, MapParts map, string spawn)
    {
        if (!map.Spawns.TryGetValue(spawn, out var s)) return;
        bus.Root.Transform.Position = s.Transform.Position + new Vector3(0, 0.02f, 0);
        bus.Root.Transform.Rotation = s.Transform.Rotation;
    }
}
