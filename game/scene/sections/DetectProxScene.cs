using System.Numerics;
using LinhaViva.Game.Traffic;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;

namespace LinhaViva.Game.Scene.Sections;

/// <summary>Puts the driving components on a section's objects as it comes in, and takes them off as it goes.</summary>
public interface ISectionBinder
{
    void Bind(GameObject sectionRoot);
    void Unbind(GameObject sectionRoot);
}

/// <summary>
/// One per section of a map, in the map's shared scene at the section's centre: every 4 s it loads
/// the section's scene beside the others when the bus is within 600 m of the section's ground and
/// unloads it when the bus has gone further. Once the section is in, its traffic is bound and its
/// border waypoints are joined to the loaded neighbours.
/// </summary>
public sealed class DetectProxScene : Behaviour
{
    public const float Range = 600f, FirstCheck = 1f, Period = 4f;

    public string nameScene = "";
    /// <summary>Where the section's root is put once loaded (sections are built in place: the map's origin).</summary>
    public Transform? positionNewScene;
    public bool sceneInitial;
    public bool sceneActive;
    public GameObject? objNewScene;
    public float distance;
    public Transform? busPosition;
    public BusSelected? busSelected;
    public ControlScenes? controlScenes;
    /// <summary>Where the section's spawners put their cars (outside every section).</summary>
    public Transform? spawnCars;
    /// <summary>Set: the section is not joined to its neighbours.</summary>
    public bool oneSceneDetect;
    /// <summary>
    /// Half the size of the section's ground. The distance is to its nearest point, so a large
    /// section is in whenever the bus is within the range of any part of it (zero: to this object).
    /// </summary>
    public Vector2 halfExtent;
    /// <summary>Every section loader of the map, this one included.</summary>
    public List<DetectProxScene> sections = new();

    public SceneController? Controller { get; private set; }

    protected override void Awake()
    {
        sceneActive = Engine.Scenes.GetScene(nameScene) != null;
        // The bus's own section is built with the map, behind the loading screen.
        if (sceneInitial && !sceneActive)
        {
            LoadSection();
            sceneActive = true;
        }
        InvokeRepeating(VerifyDistance, FirstCheck, Period);
    }

    /// <summary>From the bus hub once the bus is placed: the first section is in (or on its way).</summary>
    public void LoadPrincScene()
    {
        if (!sceneInitial) return;
        if (Engine.Scenes.GetScene(nameScene) == null) LoadSection();
        else Engine.Log.Info("Loading complete");
        sceneActive = true;
    }

    /// <summary>Straight-line distance from <paramref name="p"/> to the section (its ground when it has an extent).</summary>
    public float DistanceTo(Vector3 p)
    {
        var c = Transform.Position;
        float dx = MathF.Max(0f, MathF.Abs(p.X - c.X) - halfExtent.X);
        float dz = MathF.Max(0f, MathF.Abs(p.Z - c.Z) - halfExtent.Y);
        float dy = halfExtent == Vector2.Zero ? p.Y - c.Y : 0f;
        return MathF.Sqrt(dx * dx + dy * dy + dz * dz);
    }

    public void VerifyDistance()
    {
        // A section on its way out goes fully before it may come back.
        if (_leaving != null) return;
        if (busPosition == null || busPosition.IsDestroyed)
        {
            busPosition = Engine.FindWithTag(ControlBUS.BusTag)?.Transform;
            if (busPosition == null) return;
        }
        distance = DistanceTo(busPosition.Position);
        if (distance <= Range)
        {
            if (!sceneActive)
            {
                LoadSection();
                sceneActive = true;
            }
        }
        else if (sceneActive && objNewScene != null) UnloadSection();
    }

    private void LoadSection()
    {
        // Never twice: a second copy of a section would stand in the first.
        if (Engine.Scenes.GetScene(nameScene) == null) Engine.Scenes.LoadAdditive(nameScene);
        Engine.Log.Info("Loading complete");
    }

    /// <summary>Colliders switched off per frame as a section goes: taking a static shape out of the physics world is its dearest part.</summary>
    public const int CollidersPerFrame = 40;

    private Routine? _leaving;

    /// <summary>True while a section that is going still has objects in the world.</summary>
    public bool Leaving => _leaving != null;

    private void UnloadSection()
    {
        var root = objNewScene!;
        Controller?.Leave(Traffic());
        Binder()?.Unbind(root);
        Controller = null;
        sceneActive = false;
        objNewScene = null;
        Engine.Log.Info("Descarregou");
        _leaving = StartRoutine(Leave(root));
    }

    /// <summary>
    /// The section goes over a few frames, so none of them is long: its colliders a slice a frame
    /// (the bus is far off), then its renderers all in one frame (the renderer drops the section's
    /// chunks at once instead of merging what is left), then the scene itself on the next.
    /// </summary>
    private System.Collections.IEnumerator Leave(GameObject root)
    {
        var colliders = root.GetComponentsInChildren<LinhaViva.Physics.Collider>();
        for (int i = 0; i < colliders.Count; i++)
        {
            if (colliders[i].IsAttached && !colliders[i].IsDestroyed) colliders[i].Enabled = false;
            if ((i + 1) % CollidersPerFrame == 0) yield return null;
        }
        yield return null;
        foreach (var r in root.GetComponentsInChildren<Platform.Rendering.MeshRenderer>()) r.Enabled = false;
        yield return null;
        Engine.Scenes.Unload(nameScene);
        _leaving = null;
    }

    protected override void Update()
    {
        if (!sceneActive || objNewScene != null) return;
        var scene = Engine.Scenes.GetScene(nameScene);
        if (scene == null || !scene.IsLoaded || scene.RootObjects.Count == 0) return;
        var root = objNewScene = scene.RootObjects[0];
        if (positionNewScene != null) root.Transform.SetPositionAndRotation(positionNewScene.Position, positionNewScene.Rotation);
        busSelected ??= Engine.Find(BusSelected.ObjectName)?.GetComponent<BusSelected>();
        controlScenes ??= Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        Binder()?.Bind(root);
        foreach (var sp in root.GetComponentsInChildren<SpawnCarAI>(includeInactive: true)) sp.objCarsSpawn = spawnCars;
        var controller = Controller = root.GetComponent<SceneController>();
        if (controller == null) return;
        controller.scriptControlScenes = controlScenes;
        controller.objCarsSpawn = spawnCars;
        controller.posBus = busPosition;
        if (!oneSceneDetect)
            foreach (var other in sections)
                if (other != this && other.Controller != null) controller.Join(other.Controller);
        if (busSelected != null) busSelected.scriptThisScene = controller;
        Engine.Log.Info("MUDOU");
    }

    private ISectionBinder? Binder() => controlScenes?.GetComponent<ISectionBinder>();

    private SpawnCarController? Traffic() => controlScenes?.GetComponent<SpawnCarController>();
}
