using System.Numerics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Scene.Weather;

/// <summary>
/// The rain as the scene controller's weather says (<c>chuvaON</c>): the streaks outside
/// (<c>chuvaMesh</c>) fall around the camera while it is outside the bus, the rain seen from the
/// seats and the free view over the driver's shoulder (<c>rainIntBus</c>, shown by the camera rig
/// and the cab, and here for the free view) falls around the bus, the road
/// wets and dries, and the bus's glass is told whenever the weather turns.
/// </summary>
public sealed class RainController : Behaviour
{
    public const string BusTag = "meshBus", BodyName = "Lataria";

    public ControlScenes? controlScenes;
    /// <summary>Metres per second the streaks fall.</summary>
    public float fallSpeed = 11f;
    /// <summary>Wetness gained per second of rain and lost per second of dry weather.</summary>
    public float wetting = 1f / 10f, drying = 1f / 120f;
    /// <summary>The material both rain meshes draw with.</summary>
    public Material? material;

    /// <summary>The rain level the meshes were made for.</summary>
    public float BuiltLevel { get; private set; } = -1f;
    public GameObject? InsideBus { get; private set; }

    private MeshRenderer? _outside, _inside;
    private bool _wasRaining;

    protected override void LateUpdate()
    {
        var cs = controlScenes ??= Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        if (cs == null) return;
        bool raining = cs.chuvaON;
        if (raining != _wasRaining)
        {
            // Whoever switched the weather, the glass and the views follow it.
            _wasRaining = raining;
            cs.activeAnimRain = true;
            // The cab shows it in the driver's view; a passenger's seat sees the same rain.
            if (cs.camPsgrON) cs.rainIntBus?.SetActive(raining);
        }
        var render = Engine.Render;
        float dt = Time.DeltaTime;
        if (raining) render.Wetness = MathF.Min(1f, render.Wetness + wetting * dt);
        else if (render.Wetness > 0f) render.Wetness = MathF.Max(0f, render.Wetness - drying * dt);

        // The free view looks over the driver's shoulder: inside the bus too, so it sees the rain round it.
        bool inside = cs.camIntON || cs.camPsgrON || cs.camLivreON;
        if (cs.camLivreON && cs.rainIntBus is { } seen && seen.ActiveSelf != raining) seen.SetActive(raining);
        var outside = cs.chuvaMesh;
        if (outside != null)
        {
            bool show = raining && !inside;
            if (outside.ActiveSelf != show) outside.SetActive(show);
            if (show) FollowCamera(cs, outside.Transform);
        }
        if (raining && cs.rainIntBus is { } intBus) FollowBus(cs, intBus);
    }

    // The next scene starts dry.
    protected override void OnDestroy() => Engine.Render.Wetness = 0f;

    /// <summary>Makes the meshes for the scene's rain level (the first rain does it when nobody did).</summary>
    public void Build(ControlScenes cs)
    {
        float level = cs.nivelRain;
        if (BuiltLevel == level && (_outside?.Mesh != null || cs.chuvaMesh == null)) return;
        BuiltLevel = level;
        if (cs.chuvaMesh != null)
        {
            _outside = Renderer(cs.chuvaMesh);
            _outside.Mesh = RainMesh.Volume(level);
        }
        InsideBus = null;
    }

    private void FollowCamera(ControlScenes cs, Transform rain)
    {
        if (BuiltLevel != cs.nivelRain || _outside?.Mesh == null) Build(cs);
        var cam = cs.cameraObj?.Transform;
        if (cam == null) return;
        var at = cam.Position;
        // Snapped to the tile grid and slid down within a tile's height: the pattern repeats, so neither shows.
        float x = MathF.Floor(at.X / RainMesh.Tile) * RainMesh.Tile;
        float z = MathF.Floor(at.Z / RainMesh.Tile) * RainMesh.Tile;
        float y = MathF.Floor((at.Y - RainMesh.Height * 0.5f) / RainMesh.Height) * RainMesh.Height;
        rain.Position = new Vector3(x, y - Fall(), z);
    }

    private void FollowBus(ControlScenes cs, GameObject rain)
    {
        if (InsideBus == null || !InsideBus.IsAlive)
        {
            var bus = Engine.FindWithTag(BusTag);
            if (bus == null) return;
            if (BuiltLevel != cs.nivelRain) Build(cs);
            InsideBus = bus;
            _inside = Renderer(rain);
            var (min, max) = BodyBox(bus.Transform);
            _inside.Mesh = RainMesh.AroundBox(BuiltLevel, min, max);
            rain.Transform.SetParent(bus.Transform, keepWorld: false);
            rain.Transform.LocalRotation = Quaternion.Identity;
        }
        if (rain.ActiveSelf) rain.Transform.LocalPosition = new Vector3(0f, -Fall(), 0f);
    }

    private float Fall() => Time.Time * fallSpeed % RainMesh.Height;

    private MeshRenderer Renderer(GameObject go)
    {
        var r = go.GetComponent<MeshRenderer>();
        if (r == null)
        {
            r = new MeshRenderer(null, material);
            go.AddComponent(r);
        }
        if (material != null) r.Material = material;
        return r;
    }

    /// <summary>The bus's bodywork in the body's own frame: every section as it stands now.</summary>
    public static (Vector3 Min, Vector3 Max) BodyBox(Transform body)
    {
        var toBody = Matrix4x4.Invert(body.WorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
        var box = Bounds.Empty;
        var root = body.Parent ?? body;
        foreach (var r in root.GameObject.GetComponentsInChildren<MeshRenderer>(true))
            if (r.GameObject.Name == BodyName && r.Mesh != null)
                box.Encapsulate(r.Mesh.Bounds.Transformed(r.Transform.WorldMatrix * toBody));
        if (box.IsEmpty) box = new Bounds(new Vector3(-1.3f, -0.5f, -6f), new Vector3(1.3f, 3f, 6f));
        return (box.Min, box.Max);
    }
}
