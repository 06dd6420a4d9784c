using System.Numerics;
using LinhaViva.Content.Maps;
using LinhaViva.Game.Scene;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Audio;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Content.Driving;

/// <summary>
/// Gives a map's fuel pumps and speed cameras their game components: a <see cref="ControlFuel"/>
/// on each "BombaCombustivel" object, and on each speed camera a <see cref="RadarController"/> on
/// its trigger, a seven-segment display and the pose it photographs from.
/// </summary>
public static class EconomySetup
{
    public const string PumpPrefix = "BombaCombustivel";
    /// <summary>The test ground with the money and fuel screens, a pump and a speed camera.</summary>
    public const string TestSceneName = "DirecaoTesteEconomia";

    /// <summary>Segment order: top, upper right, lower right, bottom, lower left, upper left, middle.</summary>
    public static readonly int[][] SevenSegments =
    {
        new[] { 1, 1, 1, 1, 1, 1, 0 }, new[] { 0, 1, 1, 0, 0, 0, 0 }, new[] { 1, 1, 0, 1, 1, 0, 1 }, new[] { 1, 1, 1, 1, 0, 0, 1 },
        new[] { 0, 1, 1, 0, 0, 1, 1 }, new[] { 1, 0, 1, 1, 0, 1, 1 }, new[] { 1, 0, 1, 1, 1, 1, 1 }, new[] { 1, 1, 1, 0, 0, 0, 0 },
        new[] { 1, 1, 1, 1, 1, 1, 1 }, new[] { 1, 1, 1, 1, 0, 1, 1 },
    };

    private static readonly Lazy<Material[]> SegmentLooks = new(() => new[]
    {
        new Material("Segmento apagado", new Color(0.16f, 0.04f, 0.03f), Shading.Unlit),
        new Material("Segmento aceso", new Color(1f, 0.32f, 0.12f), Shading.Unlit) { Emission = new Color(1f, 0.3f, 0.1f) },
    });

    /// <summary>
    /// Keeps the scene's pumps and speed cameras linked, also those of a map loaded later; put it
    /// on the driving scene once (the economy HUD's caller does).
    /// </summary>
    public static EconomyLinker AddLinker(ControlScenes cs) => (EconomyLinker)cs.GameObject.AddComponent(new EconomyLinker { controlScenes = cs });

    /// <summary>Gives a pump its fuel control; a speed camera is noted, to be linked once its walk ends.</summary>
    internal static void LinkOne(GameObject go, ControlScenes cs, List<SpeedCameraInfo> cameras)
    {
        if (go.Name.StartsWith(PumpPrefix, StringComparison.Ordinal) && go.GetComponent<ControlFuel>() == null)
            go.AddComponent(new ControlFuel { controlScenes = cs });
        if (go.GetComponent<SpeedCameraInfo>() is { } info) cameras.Add(info);
    }

    public static RadarController? AttachSpeedCamera(SpeedCameraInfo info, ControlScenes? cs)
    {
        var trigger = info.Trigger;
        if (trigger == null || trigger.GetComponent<RadarController>() != null) return null;
        var engine = info.GameObject.Engine;
        var radar = new RadarController { maxSpeed = info.Limit, controlScenes = cs, materialState = SegmentLooks.Value.ToList<Material?>() };
        for (int d = 0; d < 10; d++) radar.SegmentMap(d).AddRange(SevenSegments[d]);

        var display = info.Display ?? engine.CreateObject("Display", info.GameObject.Transform);
        if (info.Display == null) display.Transform.LocalPosition = new Vector3(0, 3.75f, -0.3f);
        // The lamp digits take the place of the printed limit (the plate below still shows it).
        var printed = display.GetComponent<MeshRenderer>();
        if (printed != null) printed.Enabled = false;
        var face = engine.CreateObject("DisplayFundo", display.Transform);
        face.AddComponent(new MeshRenderer(MeshBuilder.Box(new Vector3(0.5f, 0.36f, 0.02f), new Color(0.02f, 0.02f, 0.02f)),
            new Material("Display fundo", new Color(0.02f, 0.02f, 0.02f), Shading.Unlit)));
        radar.meshsIndAlg1 = Digit(engine, display.Transform, -0.11f);
        radar.meshsIndAlg2 = Digit(engine, display.Transform, 0.11f);

        // Downstream and up high, looking back at a vehicle in the volume.
        var t = info.GameObject.Transform;
        var inVolume = trigger.Transform.LocalPosition;
        var snap = engine.CreateObject("CamPrintVehicle", t);
        snap.Transform.LocalPosition = new Vector3(inVolume.X * 0.4f, 5.2f, 9f);
        snap.Transform.LookAt(t.TransformPoint(new Vector3(inVolume.X, 1.2f, inVolume.Z - 3f)));
        radar.camPrintVehicle = snap;

        trigger.AddComponent(radar);
        return radar;
    }

    private static List<MeshRenderer?> Digit(Engine engine, Transform parent, float cx)
    {
        const float h = 0.26f, w = 0.13f, thick = 0.028f;
        var spots = new (Vector3 At, Vector3 Size)[]
        {
            (new(cx, h / 2, 0), new(w, thick, 0.01f)),
            (new(cx + w / 2, h / 4, 0), new(thick, h / 2, 0.01f)),
            (new(cx + w / 2, -h / 4, 0), new(thick, h / 2, 0.01f)),
            (new(cx, -h / 2, 0), new(w, thick, 0.01f)),
            (new(cx - w / 2, -h / 4, 0), new(thick, h / 2, 0.01f)),
            (new(cx - w / 2, h / 4, 0), new(thick, h / 2, 0.01f)),
            (new(cx, 0, 0), new(w, thick, 0.01f)),
        };
        var list = new List<MeshRenderer?>();
        for (int i = 0; i < spots.Length; i++)
        {
            var seg = engine.CreateObject("Segmento" + i, parent);
            seg.Transform.LocalPosition = spots[i].At + new Vector3(0, 0, -0.02f);
            list.Add((MeshRenderer)seg.AddComponent(new MeshRenderer(MeshBuilder.Box(spots[i].Size, Color.White), SegmentLooks.Value[0])));
        }
        return list;
    }

    // ------------------------------------------------------------------ the test ground's own

    public static void BuildTestGroundScene(Engine engine, Platform.Scene scene)
    {
        DrivingScene.BuildTestGround(engine, scene);
        var bus = engine.FindWithTag(Game.Vehicle.ControlBUS.BusTag);
        if (bus != null) BuildTestGroundFixtures(engine, bus.Transform.Position with { Y = 0f }, bus.Transform.Rotation);
    }

    /// <summary>A pump beside the test ground's start and a speed camera (limit 40) further down the straight, for trying the economy there.</summary>
    public static void BuildTestGroundFixtures(Engine engine, Vector3 spawn, Quaternion heading)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, heading);
        var right = Vector3.Transform(Vector3.UnitX, heading);

        var area = engine.CreateObject("PostoTeste");
        area.Transform.SetPositionAndRotation(spawn + fwd * 26f + right * 3.4f, heading);
        var pump = engine.CreateObject(PumpPrefix + "1", area.Transform);
        pump.Transform.LocalPosition = new Vector3(1.2f, 0f, 0f);
        var m = new MeshBuilder();
        m.AddBox(new Vector3(0, 0.9f, 0), new Vector3(0.7f, 1.8f, 1.2f), new Color(0.95f, 0.95f, 0.95f));
        m.AddBox(new Vector3(0, 1.3f, 0), new Vector3(0.72f, 0.5f, 0.9f), new Color(0.1f, 0.1f, 0.12f));
        m.AddBox(new Vector3(0, 1.85f, 0), new Vector3(0.75f, 0.12f, 1.25f), new Color(0.85f, 0.15f, 0.1f));
        pump.AddComponent(new MeshRenderer(m.Build("Pump"), new Material("Bomba", Color.White)));
        var island = engine.CreateObject("Ilha", area.Transform);
        island.AddComponent(new MeshRenderer(MeshBuilder.Box(new Vector3(1.4f, 0.2f, 5f), new Color(0.9f, 0.8f, 0.1f)), new Material("Ilha", Color.White)));
        island.Transform.LocalPosition = new Vector3(1.2f, 0.1f, 0f);

        var cam = engine.CreateObject("Radar Teste");
        // Far enough down the straight that a bus from a standstill passes it above the limit.
        cam.Transform.SetPositionAndRotation(spawn + fwd * 220f + right * 5.5f, heading);
        var pole = new MeshBuilder();
        pole.AddCylinder(new Vector3(0, 2f, 0), 0.1f, 4f, new Color(0.3f, 0.3f, 0.32f), 8);
        pole.AddBox(new Vector3(0, 4.3f, 0), new Vector3(0.6f, 0.7f, 0.5f), new Color(0.9f, 0.9f, 0.9f));
        pole.AddBox(new Vector3(0, 3.75f, -0.26f), new Vector3(0.56f, 0.42f, 0.04f), new Color(0.1f, 0.1f, 0.1f));
        cam.AddComponent(new MeshRenderer(pole.Build("Speed camera"), new Material("Radar", Color.White)));
        var info = cam.AddComponent<SpeedCameraInfo>();
        info.Limit = 40;
        var trig = engine.CreateObject("GatilhoRadar", cam.Transform);
        trig.Transform.LocalPosition = new Vector3(-5.5f, 1.5f, -4f);
        var box = trig.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(9f, 3f, 4f);
        info.Trigger = trig;
        var display = engine.CreateObject("Display", cam.Transform);
        display.Transform.LocalPosition = new Vector3(0, 3.75f, -0.3f);
        info.Display = display;
    }
}

/// <summary>
/// Links pumps and speed cameras of every scene as it loads (maps come in additively). The walk of a
/// fresh scene goes a slice of objects a frame: the city is some 15 000 objects, and the frames it and
/// the bus are reported loaded already carry the hub's placing of them.
/// </summary>
public sealed class EconomyLinker : Behaviour
{
    /// <summary>Objects looked at per frame while a walk is under way (about a millisecond of them on the city).</summary>
    public const int ObjectsPerFrame = 1500;

    public ControlScenes? controlScenes;
    private readonly HashSet<Platform.Scene> _linked = new();
    private readonly Stack<Transform> _toWalk = new();
    private readonly List<SpeedCameraInfo> _cameras = new();

    /// <summary>True while objects of a loaded scene are still waiting to be looked at.</summary>
    public bool Walking => _toWalk.Count > 0;

    protected override void Start() => LinkNew();

    protected override void Update() => LinkNew();

    private void LinkNew()
    {
        var cs = controlScenes;
        if (cs == null) return;
        bool fresh = false;
        // By index: this runs every frame, and a foreach over the interface boxes its enumerator.
        var scenes = Engine.Scenes.LoadedScenes;
        for (int i = 0; i < scenes.Count; i++)
            if (scenes[i].IsLoaded && _linked.Add(scenes[i])) fresh = true;
        // The hub may already have taken a new map's root under itself (out of its scene's roots), so every scene is walked again.
        if (fresh)
            for (int i = 0; i < scenes.Count; i++)
            {
                if (!scenes[i].IsLoaded) continue;
                var roots = scenes[i].RootObjects;
                for (int r = roots.Count - 1; r >= 0; r--) _toWalk.Push(roots[r].Transform);
            }
        if (_toWalk.Count == 0) return;
        for (int n = 0; n < ObjectsPerFrame && _toWalk.Count > 0; n++)
        {
            var t = _toWalk.Pop();
            if (!t.GameObject.IsAlive) continue;
            EconomySetup.LinkOne(t.GameObject, cs, _cameras);
            var children = t.Children;
            // Pushed last first, so the walk goes in creation order, as a whole walk does.
            for (int i = children.Count - 1; i >= 0; i--) _toWalk.Push(children[i]);
        }
        if (_toWalk.Count > 0) return;
        foreach (var info in _cameras) if (info.IsAttached && !info.IsDestroyed) EconomySetup.AttachSpeedCamera(info, cs);
        _cameras.Clear();
    }
}

/// <summary>While the penalty view is up, the player camera's own followers stand still so the snapshot pose holds.</summary>
public sealed class PenaltyViewHold : Behaviour
{
    public ControlScenes? controlScenes;
    private readonly List<Behaviour> _held = new();

    protected override void Update()
    {
        var cs = controlScenes;
        if (cs == null) return;
        if (cs.showPenalty && _held.Count == 0 && cs.cameraObj != null)
        {
            foreach (var b in cs.cameraObj.GetComponents<Behaviour>())
            {
                if (!b.Enabled || b is AudioListener or AudioSource) continue;
                b.Enabled = false;
                _held.Add(b);
            }
        }
        else if (!cs.showPenalty && _held.Count > 0)
        {
            foreach (var b in _held) if (b.IsAttached && !b.IsDestroyed) b.Enabled = true;
            _held.Clear();
        }
    }
}
