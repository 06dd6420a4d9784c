namespace LinhaViva.Platform;

/// <summary>A loaded scene: a named set of root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, int handle) { Name = name; Handle = handle; }

    public string Name { get; }
    internal int Handle { get; }
    /// <summary>True from the frame after the scene was loaded until it is unloaded.</summary>
    public bool IsLoaded { get; internal set; }
    public bool IsUnloaded { get; internal set; }
    public IReadOnlyList<GameObject> RootObjects => _roots;

    /// <summary>True while a scene registered with <see cref="SceneManager.RegisterStepped"/> is still being built.</summary>
    public bool IsBuilding => Steps != null;
    /// <summary>How far the build has come, 0 to 1 (1 once built).</summary>
    public float Progress { get; internal set; }
    /// <summary>What the build is doing now, for the loading screen ("" when it says nothing).</summary>
    public string Doing { get; internal set; } = "";

    /// <summary>The build's remaining steps while it runs.</summary>
    internal IEnumerator<LoadStep>? Steps;
    /// <summary>
    /// Components made in this scene while it is built in steps: they are created together, in the
    /// order they were made, as a scene built at once creates its own (<see cref="SceneManager.CreatePending"/>).
    /// </summary>
    internal List<Component>? Pending;

    internal void AddRoot(GameObject go) => _roots.Add(go);
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void OnParentChanged(GameObject go, Transform? oldParent, Transform? newParent)
    {
        if (oldParent == null && newParent != null) go.Scene?.RemoveRoot(go);
        if (oldParent != null && newParent == null) go.Scene?.AddRoot(go);
    }

    public override string ToString() => $"Scene '{Name}'";
}

/// <summary>Builds a scene's objects; registered by name with <see cref="SceneManager.Register"/>.</summary>
public delegate void SceneBuilder(Engine engine, Scene scene);

/// <summary>
/// One step of a scene built over several frames: how far it has come (0 to 1) and what it is on.
/// <paramref name="EndsFrame"/> ends the frame's slice after this step, so a long step that follows
/// (a collection, say) has a frame of its own.
/// </summary>
public readonly record struct LoadStep(float Progress, string Doing, bool EndsFrame = false);

/// <summary>
/// Turns "part k, i of n done" into a load step: each part of a build has its share of the bar,
/// set from where the time goes, so the bar moves at about an even pace.
/// </summary>
public sealed class LoadBar
{
    private readonly (string Doing, float Weight)[] _parts;
    private readonly float[] _before;
    private readonly float _total;

    public LoadBar(params (string Doing, float Weight)[] parts)
    {
        _parts = parts;
        _before = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++) { _before[i] = _total; _total += MathF.Max(0f, parts[i].Weight); }
    }

    public LoadStep At(int part, int done, int count) => Within(part, count <= 0 ? 1f : (float)done / count);

    /// <summary>Part <paramref name="part"/> is <paramref name="fraction"/> done; <paramref name="doing"/> says more than the part's name.</summary>
    public LoadStep Within(int part, float fraction, string? doing = null)
    {
        part = Math.Clamp(part, 0, _parts.Length - 1);
        float f = Math.Clamp(fraction, 0f, 1f);
        float at = _total <= 0f ? 1f : (_before[part] + MathF.Max(0f, _parts[part].Weight) * f) / _total;
        return new LoadStep(at, string.IsNullOrEmpty(doing) ? _parts[part].Doing : doing);
    }
}

/// <summary>
/// Builds a scene a step at a time: the code between two yields is one step. The manager runs as
/// many steps a frame as its slice allows, so no frame of the load is long.
/// </summary>
public delegate IEnumerable<LoadStep> SteppedSceneBuilder(Engine engine, Scene scene);

/// <summary>
/// Scenes registered by name. Loading builds the scene at once but reports it loaded on the next
/// frame, as an engine that streams scenes would; code waiting for "is loaded" sees the same order.
/// A scene registered as stepped is built over the following frames instead, a slice of its steps
/// each frame at the start of the frame, and reported loaded on the frame after its last step.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly Dictionary<string, SceneBuilder> _builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SteppedSceneBuilder> _stepped = new(StringComparer.Ordinal);
    private readonly List<Scene> _inBuild = new();
    private readonly List<Scene> _scenes = new();
    private readonly List<Scene> _pendingLoaded = new();
    private int _nextHandle = 1;

    internal SceneManager(Engine engine) => _engine = engine;

    public Scene? ActiveScene { get; private set; }
    public IReadOnlyList<Scene> LoadedScenes => _scenes;
    /// <summary>The scene whose builder is running, if any; new objects go there.</summary>
    internal Scene? BuildingNow { get; private set; }

    /// <summary>
    /// Wall milliseconds of steps a frame may run (the window sets it). At 0 a frame runs
    /// <see cref="StepsPerFrame"/> steps, so headless runs and tests load in the same frames every time.
    /// </summary>
    public double SliceMilliseconds { get; set; }
    public int StepsPerFrame { get; set; } = 6;
    /// <summary>
    /// Whether a garbage collection inside a timed slice ends it: while a map loads one takes 10-45 ms,
    /// and the slice's time on top of it made frames of over 100 ms (the game sets it; tests, whose
    /// neighbours collect all the time, keep slices to their clock).
    /// </summary>
    public bool EndSliceOnCollection { get; set; }

    public void Register(string name, SceneBuilder builder) { _stepped.Remove(name); _builders[name] = builder; }
    public void RegisterStepped(string name, SteppedSceneBuilder builder) { _builders.Remove(name); _stepped[name] = builder; }
    public bool IsRegistered(string name) => _builders.ContainsKey(name) || _stepped.ContainsKey(name);
    public IEnumerable<string> RegisteredNames => _builders.Keys.Concat(_stepped.Keys);
    /// <summary>Scenes being built in steps, oldest first.</summary>
    public IReadOnlyList<Scene> Building => _inBuild;

    /// <summary>Unloads every scene, then loads <paramref name="name"/> as the only (and active) scene.</summary>
    public Scene? Load(string name)
    {
        if (!IsRegistered(name)) { _engine.Log.Error($"Scene '{Services.LogText.Clip(name)}' is not registered."); return null; }
        // What the old scenes saved is on disk before the new one reads it.
        (_engine.Data as Services.DataFolder)?.Flush();
        // A load allocates hundreds of megabytes: the runtime's own pace, until the next bus is settled.
        _engine.Pacer.PaceBytes = 0;
        foreach (var s in _scenes.ToArray()) Unload(s);
        return LoadInternal(name, makeActive: true);
    }

    /// <summary>Loads <paramref name="name"/> beside the scenes already loaded.</summary>
    public Scene? LoadAdditive(string name)
    {
        if (!IsRegistered(name)) { _engine.Log.Error($"Scene '{Services.LogText.Clip(name)}' is not registered."); return null; }
        return LoadInternal(name, makeActive: ActiveScene == null);
    }

    private Scene LoadInternal(string name, bool makeActive)
    {
        var scene = new Scene(name, _nextHandle++);
        _scenes.Add(scene);
        if (makeActive) ActiveScene = scene;
        if (_stepped.TryGetValue(name, out var stepped))
        {
            scene.Pending = new List<Component>();
            try { scene.Steps = stepped(_engine, scene).GetEnumerator(); }
            catch (Exception e)
            {
                _engine.Log.Error($"Building scene '{name}' failed: {e}");
                scene.Pending = null;
                _pendingLoaded.Add(scene);
                return scene;
            }
            _inBuild.Add(scene);
            return scene;
        }
        var previous = BuildingNow;
        BuildingNow = scene;
        _engine.Lifecycle.BeginBatch();
        try { _builders[name](_engine, scene); }
        catch (Exception e) { _engine.Log.Error($"Building scene '{name}' failed: {e}"); }
        finally
        {
            BuildingNow = previous;
            _engine.Lifecycle.EndBatch();
        }
        _pendingLoaded.Add(scene);
        return scene;
    }

    public bool Unload(string name)
    {
        var s = GetScene(name);
        if (s == null) return false;
        Unload(s);
        return true;
    }

    public void Unload(Scene scene)
    {
        if (scene.IsUnloaded) return;
        scene.IsUnloaded = true;
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        _pendingLoaded.Remove(scene);
        if (scene.Steps != null) EndBuild(scene, create: false);
        foreach (var root in scene.RootObjects.ToArray()) _engine.Destroy(root);
        if (ActiveScene == scene) ActiveScene = _scenes.Count > 0 ? _scenes[0] : null;
    }

    public bool IsLoaded(string name) => GetScene(name)?.IsLoaded ?? false;

    public Scene? GetScene(string name)
    {
        foreach (var s in _scenes) if (s.Name == name) return s;
        return null;
    }

    public void SetActiveScene(Scene scene)
    {
        if (_scenes.Contains(scene)) ActiveScene = scene;
    }

    /// <summary>Scene for an object created outside any builder: the active scene, made on demand.</summary>
    internal Scene SceneForNewObject()
    {
        if (BuildingNow != null) return BuildingNow;
        if (ActiveScene != null) return ActiveScene;
        var s = new Scene("Untitled", _nextHandle++) { IsLoaded = true };
        _scenes.Add(s);
        ActiveScene = s;
        return s;
    }

    /// <summary>
    /// Creates the components made so far in a scene being built in steps, in the order they were
    /// made; from then on, what its steps make is created at once. A build that needs its objects
    /// live for its later steps (physics shapes, say) calls this first; otherwise it happens after the last step.
    /// </summary>
    public void CreatePending(Scene scene)
    {
        var pending = scene.Pending;
        if (pending == null) return;
        scene.Pending = null;
        _engine.Lifecycle.CreateAll(pending);
    }

    /// <summary>Runs this frame's slice of every scene being built in steps.</summary>
    internal void StepBuilds()
    {
        if (_inBuild.Count == 0) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        _collectionsAtSlice = GC.CollectionCount(0);
        int steps = 0;
        bool ended = false;
        foreach (var scene in _inBuild.ToArray())
        {
            var previous = BuildingNow;
            BuildingNow = scene;
            bool more = true;
            try
            {
                while (more && scene.Steps != null && (steps == 0 || !SliceSpent(start, steps)))
                {
                    more = scene.Steps.MoveNext();
                    steps++;
                    if (!more) break;
                    var step = scene.Steps.Current;
                    scene.Progress = Math.Clamp(step.Progress, 0f, 1f);
                    scene.Doing = step.Doing ?? "";
                    if (step.EndsFrame) { ended = true; break; }
                }
            }
            catch (Exception e)
            {
                _engine.Log.Error($"Building scene '{scene.Name}' failed: {e}");
                more = false;
            }
            finally { BuildingNow = previous; }
            if (!more && scene.Steps != null)
            {
                EndBuild(scene, create: true);
                _pendingLoaded.Add(scene);
            }
            if (ended || SliceSpent(start, steps)) break;
        }
    }

    private int _collectionsAtSlice;

    private bool SliceSpent(long start, int steps) => SliceMilliseconds > 0
        ? System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= SliceMilliseconds
          || (EndSliceOnCollection && GC.CollectionCount(0) != _collectionsAtSlice)
        : steps >= Math.Max(1, StepsPerFrame);

    private void EndBuild(Scene scene, bool create)
    {
        var steps = scene.Steps;
        scene.Steps = null;
        _inBuild.Remove(scene);
        try { steps?.Dispose(); }
        catch (Exception e) { _engine.Log.Error($"Building scene '{scene.Name}' failed: {e}"); }
        if (create)
        {
            CreatePending(scene);
            scene.Progress = 1f;
            scene.Doing = "";
        }
        else scene.Pending = null;
    }

    internal void ReportLoaded()
    {
        if (_pendingLoaded.Count == 0) return;
        foreach (var s in _pendingLoaded) s.IsLoaded = true;
        _pendingLoaded.Clear();
    }
}
