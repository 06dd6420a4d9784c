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

    /// <summary>Where the files come from; tests put a memory source here.</summary>
    public static IContentSource Source { get; set; } = DirectoryContentSource.Default;

    public static string BusFile(string name) => $"Buses/{name}.json";
    public static string MapFile(string name) => $"Maps/{name}.json";

    public static void RegisterAll(Engine engine)
    {
        foreach (var path in Source.List("Buses", ".json"))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            engine.Scenes.Register(name, (e, s) => ContentErrorScreen.Guard(e, () => BuildBus(e, name)));
        }
        foreach (var path in Source.List("Maps", ".json"))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            if (name == TestGround) continue;
            engine.Scenes.Register(name, (e, s) => ContentErrorScreen.Guard(e, () => BuildMap(e, name)));
        }
        engine.Scenes.Register(TestGround, (e, s) => ContentErrorScreen.Guard(e, () => BuildTestGround(e)));
        // Still views of the test ground for looking at a bus: three-quarter front and the driver's seat.
        engine.Scenes.Register(TestGround + "Frente", (e, s) => ContentErrorScreen.Guard(e, () => Showcase(e, "NORMAL", false)));
        engine.Scenes.Register(TestGround + "Cabine", (e, s) => ContentErrorScreen.Guard(e, () => Showcase(e, "NORMAL", true)));
    }

    public static BusParts BuildBus(Engine engine, string name, Transform? parent = null) =>
        BusBuilder.Build(engine, BusModelFormat.Load(Source, BusFile(name)), parent);

    public static MapParts BuildMap(Engine engine, string name) => MapBuilder.Build(engine, MapFormat.Load(Source, MapFile(name)));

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
