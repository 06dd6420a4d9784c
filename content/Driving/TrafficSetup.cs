using System.Numerics;
using LinhaViva.Content.Maps;
using LinhaViva.Content.Traffic;
using LinhaViva.Game.Line;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Traffic;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;
using LinhaViva.Platform.Services;

namespace LinhaViva.Content.Driving;

/// <summary>
/// The driving scene's traffic: the spawn controller with the vehicle templates and the parking
/// place on "ControlScenes", and the binder that gives the map's traffic data (waypoints,
/// spawners, signal heads) its driving components once the map is there.
/// </summary>
public static class TrafficSetup
{
    /// <summary>Most vehicles made ahead: about what a line run makes at the first-run density (some 110-120 on the road at once, 190 made in all).</summary>
    public const int PrewarmCap = 200;

    public static SpawnCarController Build(Engine engine, ControlScenes scene)
    {
        SeedMaxCars(engine.Settings, engine.Device);
        var controller = scene.GameObject.GetComponent<SpawnCarController>() ?? scene.GameObject.AddComponent<SpawnCarController>();
        var parking = engine.CreateObject("EsperaTrafego");
        parking.Transform.Position = new Vector3(0f, -200f, 0f);
        controller.posForWaiting = parking.Transform;
        var holder = engine.CreateObject("ModelosTrafego");
        holder.SetActive(false);
        var models = TrafficModelFormat.Load(ContentScenes.Source);
        var mats = new CarBuilder.Materials();
        foreach (var m in models.Cars) controller.carTemplates.Add(CarBuilder.Build(engine, m, mats, holder.Transform));
        foreach (var b in models.Buses)
        {
            var bus = TrafficBusBuilder.Build(engine, b, holder.Transform);
            if (bus != null) controller.busTemplates.Add(bus);
        }
        // Enough for the traffic round one bus, made in the hub's wait; more are made when asked for.
        controller.prewarmCopies = (int)Math.Min(engine.Settings.GetFloat(SettingsKeys.MaxCarsActive), PrewarmCap);
        controller.prewarmHolder = holder.Transform;
        scene.GameObject.AddComponent(new TrafficBinder { controller = controller, scene = scene });
        scene.GameObject.AddComponent(new RunCounters { controller = controller });
        return controller;
    }

    /// <summary>
    /// Until the options screen stores a traffic density, the first-run preset's: by the device's
    /// memory 20, 50 or 200 vehicles, doubled on a desktop up to the slider's 400.
    /// </summary>
    public static float FirstRunMaxCars(int memoryMegabytes, bool desktop)
    {
        float cars = memoryMegabytes <= 1000 ? 20f : memoryMegabytes <= 4000 ? 50f : 200f;
        return desktop ? MathF.Min(cars * 2f, 400f) : cars;
    }

    public static void SeedMaxCars(ISettingsStore settings, IDeviceInfo device)
    {
        if (settings.HasKey(SettingsKeys.MaxCarsActive)) return;
        settings.SetFloat(SettingsKeys.MaxCarsActive, FirstRunMaxCars(device.MemoryMegabytes, device.Kind is DeviceKind.Desktop or DeviceKind.Console));
    }

    /// <summary>Gives the map's traffic objects under <paramref name="traffic"/> their components; returns the lights made.</summary>
    public static List<Sinaleiro> Bind(Engine engine, Transform traffic, SpawnCarController? controller, ControlScenes? scene)
    {
        TrafficLayers.Configure(PhysicsWorld.Of(engine));
        var points = traffic.GameObject.GetComponentsInChildren<Waypoint>(includeInactive: true);
        var ai = new Dictionary<Waypoint, WaypointAI>(points.Count);
        foreach (var p in points) ai[p] = (WaypointAI)p.GameObject.AddComponent(new WaypointAI { esqCurve = p.LeftCurve });
        foreach (var p in points)
        {
            var list = ai[p].pointsForNext;
            foreach (var n in p.Next) list.Add(n.GameObject);
        }
        foreach (var sp in traffic.GameObject.GetComponentsInChildren<TrafficSpawner>(includeInactive: true))
        {
            if (sp.First == null || sp.GetComponent<SpawnCarAI>() != null) continue;
            sp.GameObject.AddComponent(new SpawnCarAI { spawns = SpawnPoints(sp.First), spawnCarController = controller, controlScenes = scene });
        }
        Guards(traffic);
        return Lights(engine, traffic);
    }

    /// <summary>A junction guard on each guard object the map made (its two lines and its barrier).</summary>
    private static void Guards(Transform traffic)
    {
        var group = traffic.Find("Guardas");
        if (group == null) return;
        foreach (var g in group.Children)
        {
            if (!g.GameObject.Name.StartsWith(MapBuilder.GuardPrefix, StringComparison.Ordinal) || g.GetComponent<CurvaAI>() != null) continue;
            g.GameObject.AddComponent(new CurvaAI
            {
                posLine1 = g.Find(MapBuilder.GuardLine1),
                posLine2 = g.Find(MapBuilder.GuardLine2),
                colisor = g.Find(MapBuilder.GuardBarrier)?.GetComponent<BoxCollider>(),
                distRaycast = (int)MapBuilder.GuardReach,
                rayMask = TrafficLayers.RayMask,
            });
        }
    }

    /// <summary>
    /// Puts <paramref name="count"/> vehicles on the road at once, at waypoints between the given
    /// distances from <paramref name="around"/> and at least 20 m apart, each owned by its
    /// nearest spawner, and counts them as created (for benchmarks: a city already busy).
    /// </summary>
    public static int Populate(Engine engine, SpawnCarController controller, ControlScenes scene, Vector3 around, int count, float near = 60f, float far = 900f)
    {
        var root = engine.Find(TrafficBinder.TrafficRoot);
        if (root == null) return 0;
        var rnd = engine.Random;
        var points = root.GetComponentsInChildren<WaypointAI>().Where(w => w.pointsForNext.Count > 0 && w.GameObject.Tag == "Untagged")
            .Where(w => Vector3.Distance(w.Transform.Position, around) is var d && d >= near && d <= far)
            .OrderBy(_ => rnd.Value).ToList();
        var spawners = root.GetComponentsInChildren<SpawnCarAI>();
        var taken = new List<Vector3>();
        int made = 0;
        foreach (var wp in points)
        {
            if (made >= count) break;
            var at = wp.Transform.Position;
            if (taken.Any(t => Vector3.DistanceSquared(t, at) < 400f)) continue;
            var template = controller.PickTemplate(rnd);
            if (template == null) break;
            var copy = engine.Instantiate(template, at, wp.Transform.Rotation, wp.Transform.Parent);
            copy.SetActive(true);
            var car = copy.GetComponent<CarAI>()!;
            car.scriptSpawn = spawners.OrderBy(sp => Vector3.DistanceSquared(sp.Transform.Position, at)).FirstOrDefault();
            car.SetDestination(wp.pointsForNext[rnd.Range(0, wp.pointsForNext.Count)]);
            car.speedMove = 0f;
            controller.cars.Add(car);
            taken.Add(at);
            made++;
        }
        scene.carsActive += made;
        return made;
    }

    /// <summary>A spawner's points: its lane's first one and every third one after it along the same road (90 m apart).</summary>
    private static List<GameObject> SpawnPoints(Waypoint first)
    {
        var points = new List<GameObject> { first.GameObject };
        var at = first;
        for (int i = 1; i < 40 && at.Next.Count == 1 && at.Next[0].Road == first.Road; i++)
        {
            at = at.Next[0];
            if (i % 3 == 0 && at.GameObject.Tag == "Untagged" && at.Next.Count > 0) points.Add(at.GameObject);
        }
        return points;
    }

    private static readonly Material LampOff = new("LuzApagada", new Color(0.06f, 0.06f, 0.07f), Shading.Unlit);
    private static readonly Material LampRed = new("LuzVermelha", new Color(1f, 0.1f, 0.06f), Shading.Unlit);
    private static readonly Material LampAmber = new("LuzAmarela", new Color(1f, 0.7f, 0.08f), Shading.Unlit);
    private static readonly Material LampGreen = new("LuzVerde", new Color(0.15f, 1f, 0.35f), Shading.Unlit);

    /// <summary>One light per signalised junction: its east-west heads are direction 1, the north-south ones direction 2.</summary>
    private static List<Sinaleiro> Lights(Engine engine, Transform traffic)
    {
        var made = new List<Sinaleiro>();
        var heads = traffic.GameObject.GetComponentsInChildren<SignalInfo>(includeInactive: true);
        foreach (var junction in heads.GroupBy(h => h.Name.Split(' ') is { Length: >= 2 } parts ? parts[1] : h.Name))
        {
            var go = engine.CreateObject("Sinaleiro " + junction.Key, heads[0].Transform.Parent);
            var centre = Vector3.Zero;
            foreach (var h in junction) centre += h.Transform.Position;
            go.Transform.Position = centre / junction.Count();
            var light = (Sinaleiro)go.AddComponent(new Sinaleiro
            {
                timeGreen = 20f,
                matLuzApag = LampOff, matLuzVermAc = LampRed, matLuzAmarAc = LampAmber, matLuzVerdAc = LampGreen,
                // Junctions do not all change together.
                currTimeGreen = engine.Random.Range(0f, 18f),
            });
            foreach (var h in junction)
            {
                bool first = h.Phase == 0;
                if (h.Barrier != null) (first ? light.colisor1 : light.colisor2).Add(h.Barrier);
                void Lamp(GameObject? lamp, List<MeshRenderer> list)
                {
                    if (lamp?.GetComponent<MeshRenderer>() is { } r) list.Add(r);
                }
                Lamp(h.Red, first ? light.rendVermCol1 : light.rendVermCol2);
                Lamp(h.Amber, first ? light.rendAmarCol1 : light.rendAmarCol2);
                Lamp(h.Green, first ? light.rendVerdCol1 : light.rendVerdCol2);
            }
            // As the first phase expects: direction 2 green, direction 1 red.
            Show(light.rendVermCol1, LampRed); Show(light.rendVerdCol1, LampOff);
            Show(light.rendVermCol2, LampOff); Show(light.rendVerdCol2, LampGreen);
            Show(light.rendAmarCol1, LampOff); Show(light.rendAmarCol2, LampOff);
            foreach (var b in light.colisor1) b.SetActive(true);
            foreach (var b in light.colisor2) b.SetActive(false);
            made.Add(light);
        }
        return made;
    }

    private static void Show(List<MeshRenderer> lamps, Material m)
    {
        foreach (var r in lamps) r.Material = m;
    }
}

/// <summary>Binds the map's traffic once the map scene is in.</summary>
public sealed class TrafficBinder : Behaviour, Game.Scene.Sections.ISectionBinder
{
    public const string TrafficRoot = "Trafego";

    public SpawnCarController? controller;
    public ControlScenes? scene;
    public List<Sinaleiro> lights = new();
    // The traffic roots bound so far: a map in sections brings one with each section it loads.
    private readonly HashSet<Transform> _bound = new();

    protected override void Update()
    {
        var root = Engine.Find(TrafficRoot);
        // A map still building in steps has only part of its lanes yet.
        if (root == null || root.Scene is { IsBuilding: true }) return;
        BindRoot(root.Transform);
        Enabled = false;
    }

    private void BindRoot(Transform root)
    {
        if (!_bound.Add(root)) return;
        lights.AddRange(TrafficSetup.Bind(Engine, root, controller, scene));
        if (controller != null) controller.lights = lights;
    }

    public void Bind(GameObject sectionRoot)
    {
        if (sectionRoot.Transform.Find(TrafficRoot) is { } root) BindRoot(root);
    }

    public void Unbind(GameObject sectionRoot)
    {
        if (sectionRoot.Transform.Find(TrafficRoot) is not { } root || !_bound.Remove(root)) return;
        lights.RemoveAll(l => l.Transform.IsChildOf(root));
    }
}

/// <summary>
/// Reports to the run's statistics how many traffic vehicles and passengers are about, twice a
/// second (counting every frame would cost more than it tells).
/// </summary>
public sealed class RunCounters : Behaviour
{
    public const float Period = 0.5f;
    private static readonly string[] PassengerTags = { ScriptPassenger.OffBusTag, ScriptPassenger.OnBoardTag, ScriptPassenger.WaitExitTag };

    public SpawnCarController? controller;
    private readonly List<GameObject> _found = new();

    protected override void Start() => InvokeRepeating(Count, Period, Period);

    public void Count()
    {
        if (controller != null) Engine.Stats.NoteCars(controller.ActiveCount());
        int people = 0;
        foreach (var tag in PassengerTags) people += Engine.FindAllWithTag(tag, _found);
        Engine.Stats.NotePassengers(people);
    }
}
