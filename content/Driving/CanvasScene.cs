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
/// loading label, the line controller with its screens, the clock, the tutorial with the garage gate's wiring, the HUD, the camera rig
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
        Sky.SkySetup.Register(engine);
        engine.Scenes.RegisterStepped(TestMapName, ContentScenes.SteppedMap(ContentScenes.TestGround));
    }

    /// <summary>What the builder made, for tests.</summary>
    public sealed record Parts(DrivingCore Core, GameObject Group, GameObject Camera, GameObject Walker, Label Loading);

    public static Parts? Last { get; private set; }

    public static void Build(Engine engine, Scene scene) => Last = BuildParts(engine, example: 0);

    /// <param name="example">The bindings set this scene reads ("/example_{N}/input_config.xml").</param>
    public static Parts BuildParts(Engine engine, int example)
    {
        // Pure geometry and sound, made on workers while this frame builds the scene's objects.
        Announcements.Prepare(engine.Log);
        Passengers.PassengerMeshes.Warm(PassengerModels.Count);
        DrivingScene.SeedDefaults(engine.Settings);
        Ads.AdvertSpots.Prepare(engine);

        var inputs = engine.CreateObject("InputControls");
        inputs.AddComponent(new InputBindingsLoader { example = example });
        inputs.AddComponent<LoadInputControls>();

        var core = DrivingScene.BuildCore(engine, loadScenes: true);
        DrivingSounds.Prepare();
        // The map, bus and physics code compiles on a worker while the hub makes its fixed wait.
        Platform.Hosting.CodeWarmUp.Start(typeof(MapBuilder), typeof(BusSelected), typeof(Engine));
        PhysicsWorld.CompileInBackground();
        var hub = core.Hub;
        hub.busFitter = new BusFitter();
        var maps = ContentScenes.MapNames();
        var buses = ContentScenes.BusNames();
        hub.isKnownMap = maps.Contains;
        hub.isKnownBus = buses.Contains;
        hub.defaultMap = GameInfo.DefaultMap;
        LineHud.Build(engine, engine.CreateObject(ControlLine.ObjectName), hub);
        Sky.SkySetup.BuildSol(engine);
        GateSetup.BuildTutorial(engine, Announcements.GetShared(engine.Log));
        TrafficSetup.Build(engine, core.Scene);
        RainSetup.Build(engine, core.Scene);

        Menu.OptionsInDrive.Build(engine, core.Scene, example);
        SignMenuUi.Build(engine, core.Scene, core.Hud);
        engine.CreateObject("Qualidade").AddComponent<Game.Options.QualityFollower>();

        var loading = BuildLoading(engine, hub);
        hub.textInfoLoads = loading;

        // Waits inactive until the bus is placed; then it holds the bus and its camera.
        var group = engine.CreateObject("ObjetosCena");
        group.SetActive(false);
        hub.groupObjScene = group;
        var cam = engine.CreateObject("Main Camera", group.Transform);
        Cameras.CameraRig.AddTo(cam);
        var camera = cam.GetComponent<Platform.Rendering.Camera>()!;
        core.Scene.cameraObj = cam;
        core.Scene.cameraPlayer = camera;
        hub.cameraBus = cam;
        hub.cameraScene = camera;

        // Each finished run goes into the run history the company profile shows.
        Game.Menu.RunRecorder.Attach(engine, MapLineBinder.StopName);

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

        // The map's progress under the label: a bar, "Carregando mapa… 45%" and the part being built.
        var progress = UiFactory.CreateRect(canvas.Transform, "Progresso");
        progress.Place(Anchor.Center, new(0, 80), new(640, 90));
        var track = UiFactory.CreatePanel(progress.Transform, "Trilho", new Color(0.16f, 0.18f, 0.24f, 1f), 6);
        track.RaycastTarget = false;
        track.UiRect.Place(Anchor.Top, Vector2.Zero, new(640, 14));
        var fill = UiFactory.CreatePanel(track.Transform, "Barra", new Color(0.96f, 0.72f, 0.16f, 1f));
        fill.RaycastTarget = false;
        fill.Type = ImageType.Filled;
        fill.FillDirection = FillDirection.LeftToRight;
        fill.FillAmount = 0f;
        fill.UiRect.Stretch();
        var percent = UiFactory.CreateLabel(progress.Transform, "Porcentagem", "", 24, new Color(0.97f, 0.98f, 1f, 1f), TextAlign.MiddleCenter);
        percent.UiRect.Place(Anchor.Top, new(0, 26), new(640, 32));
        var doing = UiFactory.CreateLabel(progress.Transform, "Etapa", "", 18, new Color(0.7f, 0.74f, 0.82f, 1f), TextAlign.MiddleCenter);
        doing.UiRect.Place(Anchor.Top, new(0, 58), new(640, 26));
        progress.GameObject.SetActive(false);

        canvas.GameObject.AddComponent(new LoadingScreen
        {
            label = label, backdrop = shade.GameObject, hub = hub,
            progress = progress.GameObject, bar = fill, percent = percent, doing = doing,
        });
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

/// <summary>
/// The dark backdrop behind the loading label, up until the bus is placed, with the map's real
/// progress while it is built: a bar, "Carregando mapa… 45%" and the part being built.
/// </summary>
public sealed class LoadingScreen : Behaviour
{
    public const string MapText = "Carregando mapa…", BusText = "Carregando ônibus…";

    public Label? label;
    public GameObject? backdrop;
    public BusSelected? hub;
    public GameObject? progress;
    public Image? bar;
    public Label? percent, doing;

    private int _shownPercent = -1;
    private string _shownDoing = "", _shownHead = "";

    protected override void LateUpdate()
    {
        bool loading = (hub?.verifyScripts ?? false) || (label != null && !string.IsNullOrWhiteSpace(label.Text));
        if (backdrop != null && backdrop.ActiveSelf != loading) backdrop.SetActive(loading);
        ShowProgress(loading);
    }

    private void ShowProgress(bool loading)
    {
        var map = hub == null || hub.nameMapScene.Length == 0 ? null : Engine.Scenes.GetScene(hub.nameMapScene);
        bool show = loading && map != null && (map.IsBuilding || hub!.verifyScripts);
        if (progress != null && progress.ActiveSelf != show) progress.SetActive(show);
        if (!show) return;
        // Built and waiting for the bus: the bar stays full while the bus is made and placed.
        bool busNext = !map!.IsBuilding;
        // A map in sections counts the sections it starts among as well.
        var (built, building) = LinhaViva.Content.Maps.MapLoading.Progress(Engine, map);
        float at = busNext ? 1f : built;
        if (bar != null) bar.FillAmount = at;
        int pct = (int)MathF.Floor(at * 100f);
        string head = busNext ? BusText : MapText;
        if (percent != null && (pct != _shownPercent || head != _shownHead))
        {
            _shownPercent = pct;
            _shownHead = head;
            percent.Text = busNext ? head : $"{head} {pct}%";
        }
        string what = busNext ? "" : building;
        if (doing != null && what != _shownDoing)
        {
            _shownDoing = what;
            doing.Text = what.Length == 0 ? "" : char.ToUpperInvariant(what[0]) + what[1..];
        }
    }
}
