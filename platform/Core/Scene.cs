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
/// Scenes registered by name. Loading builds the scene at once but reports it loaded on the next
/// frame, as an engine that streams scenes would; code waiting for "is loaded" sees the same order.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly Dictionary<string, SceneBuilder> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _scenes = new();
    private readonly List<Scene> _pendingLoaded = new();
    private int _nextHandle = 1;

    internal SceneManager(Engine engine) => _engine = engine;

    public Scene? ActiveScene { get; private set; }
    public IReadOnlyList<Scene> LoadedScenes => _scenes;
    /// <summary>The scene whose builder is running, if any; new objects go there.</summary>
    internal Scene? Building { get; private set; }

    public void Register(string name, SceneBuilder builder) => _builders[name] = builder;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);
    public IEnumerable<string> RegisteredNames => _builders.Keys;

    /// <summary>Unloads every scene, then loads <paramref name="name"/> as the only (and active) scene.</summary>
    public Scene? Load(string name)
    {
        if (!_builders.ContainsKey(name)) { _engine.Log.Error($"Scene '{Services.LogText.Clip(name)}' is not registered."); return null; }
        foreach (var s in _scenes.ToArray()) Unload(s);
        return LoadInternal(name, makeActive: true);
    }

    /// <summary>Loads <paramref name="name"/> beside the scenes already loaded.</summary>
    public Scene? LoadAdditive(string name)
    {
        if (!_builders.ContainsKey(name)) { _engine.Log.Error($"Scene '{Services.LogText.Clip(name)}' is not registered."); return null; }
        return LoadInternal(name, makeActive: ActiveScene == null);
    }

    private Scene LoadInternal(string name, bool makeActive)
    {
        var scene = new Scene(name, _nextHandle++);
        _scenes.Add(scene);
        if (makeActive) ActiveScene = scene;
        var previous = Building;
        Building = scene;
        _engine.Lifecycle.BeginBatch();
        try { _builders[name](_engine, scene); }
        catch (Exception e) { _engine.Log.Error($"Building scene '{name}' failed: {e}"); }
        finally
        {
            Building = previous;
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
        if (Building != null) return Building;
        if (ActiveScene != null) return ActiveScene;
        var s = new Scene("Untitled", _nextHandle++) { IsLoaded = true };
        _scenes.Add(s);
        ActiveScene = s;
        return s;
    }

    internal void ReportLoaded()
    {
        if (_pendingLoaded.Count == 0) return;
        foreach (var s in _pendingLoaded) s.IsLoaded = true;
        _pendingLoaded.Clear();
    }
}
