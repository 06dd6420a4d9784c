using System.Numerics;
using LinhaViva.Content.Audio;
using LinhaViva.Content.Format;
using LinhaViva.Content.Maps;
using LinhaViva.Game.Cameras;
using LinhaViva.Game.Line;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Vehicle;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;
using LinhaViva.Platform.UI;

namespace LinhaViva.Content.Driving;

/// <summary>
/// The driving scene "CanvasScene": input bindings, the scene controller, the bus hub with its
/// loading label, the line controller with its screens, the clock, the tutorial with the garage gate's wiring, the HUD, the chase camera
/// and the walker template. The hub loads the chosen map and bus scenes itself.
/// </summary>
public static class CanvasScene
{
    public const string Name = "CanvasScene";
    /// <summary>The test ground's map alone, as a map scene for the driving scene to load.</summary>
    public const string TestMapName = BusSelected.FallbackMap;

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(Name, Build);
        engine.Scenes.Register(TestMapName, (e, s) => ContentErrorScreen.Guard(e, () => ContentScenes.BuildMap(e, ContentScenes.TestGround)));
    }

    /// <summary>What the builder made, for tests.</summary>
    public sealed record Parts(DrivingCore Core, GameObject Group, GameObject Camera, GameObject Walker, Label Loading);

    public static Parts? Last { get; private set; }

    public static void Build(Engine engine, Scene scene) => Last = BuildParts(engine, example: 0);

    /// <param name="example">The bindings set this scene reads ("/example_{N}/input_config.xml").</param>
    public static Parts BuildParts(Engine engine, int example)
    {
        DrivingScene.SeedDefaults(engine.Settings);

        var inputs = engine.CreateObject("InputControls");
        inputs.AddComponent(new InputBindingsLoader { example = example });
        inputs.AddComponent<LoadInputControls>();

        var core = DrivingScene.BuildCore(engine, loadScenes: true);
        var hub = core.Hub;
        hub.busFitter = new BusFitter();
        var maps = ContentScenes.MapNames();
        var buses = ContentScenes.BusNames();
        hub.isKnownMap = maps.Contains;
        hub.isKnownBus = buses.Contains;
        hub.defaultMap = GameInfo.DefaultMap;
        LineHud.Build(engine, engine.CreateObject(ControlLine.ObjectName), hub);
        engine.CreateObject(Sol.ObjectName).AddComponent<Sol>();
        GateSetup.BuildTutorial(engine, Announcements.GetShared(engine.Log));
        TrafficSetup.Build(engine, core.Scene);

        var loading = BuildLoading(engine, hub);
        hub.textInfoLoads = loading;

        // Waits inactive until the bus is placed; then it holds the bus and its camera.
        var group = engine.CreateObject("ObjetosCena");
        group.SetActive(false);
        hub.groupObjScene = group;
        var cam = engine.CreateObject("Main Camera", group.Transform);
        cam.Tag = Camera.MainCameraTag;
        var camera = (Camera)cam.AddComponent(new Camera { FieldOfView = 55f, Near = 0.2f, Far = 800f, CullingMask = RouteDisplay.WorldCullingMask });
        cam.AddComponent(new Platform.Audio.AudioListener());
        cam.AddComponent(new ChaseView());
        core.Scene.cameraObj = cam;
        core.Scene.cameraPlayer = camera;
        hub.cameraBus = cam;
        hub.cameraScene = camera;

        var walker = BuildWalker(engine);
        hub.firstPersonObj = walker;
        PhysicsWorld.Of(engine);
        return new Parts(core, group, cam, walker, loading);
    }

    private static Label BuildLoading(Engine engine, BusSelected hub)
    {
        var canvas = UiFactory.CreateCanvas(engine, "CanvasLoading", sortingOrder: 30);
        var shade = UiFactory.CreatePanel(canvas.Transform, "Fundo", new Color(0.04f, 0.05f, 0.08f, 1f));
        shade.RaycastTarget = false;
        var label = UiFactory.CreateLabel(canvas.Transform, "TextInfoLoads", "", 34, new Color(0.97f, 0.98f, 1f, 1f), TextAlign.MiddleCenter);
        label.Bold = true;
        label.UiRect.Place(Anchor.Center, Vector2.Zero, new(800, 60));
        canvas.GameObject.AddComponent(new LoadingScreen { label = label, backdrop = shade.GameObject, hub = hub });
        return label;
    }

    /// <summary>The driver on foot: a capsule with its eye as first child, copied when the driver steps out.</summary>
    private static GameObject BuildWalker(Engine engine)
    {
        var walker = engine.CreateObject("FirstPerson");
        walker.SetActive(false);
        var body = walker.AddComponent<Rigidbody>();
        body.Mass = 75f;
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        var capsule = walker.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        var eye = engine.CreateObject("Olhos", walker.Transform);
        eye.Transform.LocalPosition = new Vector3(0f, 1.65f, 0f);
        walker.AddComponent<FirstPersonWalker>();
        return walker;
    }
}

/// <summary>The dark backdrop behind the loading label, up until the bus is placed.</summary>
public sealed class LoadingScreen : Behaviour
{
    public Label? label;
    public GameObject? backdrop;
    public BusSelected? hub;

    protected override void LateUpdate()
    {
        bool loading = (hub?.verifyScripts ?? false) || (label != null && !string.IsNullOrWhiteSpace(label.Text));
        if (backdrop != null && backdrop.ActiveSelf != loading) backdrop.SetActive(loading);
    }
}
