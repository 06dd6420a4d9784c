using System.Numerics;
using LinhaViva.Platform.Services;

namespace LinhaViva.Platform;

/// <summary>A system the engine steps once per fixed step, after the behaviours' fixed-step calls (physics).</summary>
public interface IFixedStepSystem
{
    void FixedStep(float dt);
}

/// <summary>A system the engine runs once per frame, after the late per-frame calls (audio, animation).</summary>
public interface IFrameSystem
{
    void Frame(float dt);
}

/// <summary>
/// Services an engine is built with. Anything left null is made by the engine: the real device
/// (its identifier kept in the data folder) and the real web, unless <see cref="TestDoubles"/>
/// asks for the deterministic stand-ins (a fake device and web, a seeded random source). Without
/// a given folder, store or log the engine keeps them to itself: a temporary data folder, an
/// in-memory store and log. The game passes every service it has explicitly (app/Program.cs).
/// </summary>
public sealed class EngineServices
{
    public ILog? Log { get; init; }
    public ISettingsStore? Settings { get; init; }
    public IDataFolder? Data { get; init; }
    public IDeviceInfo? Device { get; init; }
    public IRandomService? Random { get; init; }
    public IWebClient? Web { get; init; }
    public IImageCodec? Images { get; init; }
    /// <summary>The advertising service; none given: a device without advertisements.</summary>
    public IAdvertService? Adverts { get; init; }
    /// <summary>Tests opt into the fake device and web and a seeded random source.</summary>
    public bool TestDoubles { get; init; }
    /// <summary>
    /// One full collection once a map has loaded (see the map loading); null: the game's engines do it, test
    /// engines, which load many maps side by side, do not.
    /// </summary>
    public bool? SettleHeapAfterLoad { get; init; }
    /// <summary>See <see cref="Engine.WorkOffFrame"/>; null: the game's engines do, test engines do not.</summary>
    public bool? WorkOffFrame { get; init; }

    /// <summary>What a test engine is made with when it needs nothing of its own.</summary>
    public static EngineServices ForTests() => new() { TestDoubles = true };
}

/// <summary>
/// The runtime: objects, scenes, time, the frame loop and the services. One engine per game
/// (or per test); nothing in it is static, so tests run side by side. Disposing it removes the
/// temporary data folder it made for itself.
/// </summary>
public sealed class Engine : IDisposable
{
    internal readonly ObjectRegistry Registry = new();
    internal readonly Lifecycle Lifecycle;
    internal readonly List<Routine> Routines = new();
    internal readonly List<RepeatingTimer> Timers = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _destroyComponentQueue = new();
    private readonly List<IFixedStepSystem> _fixedSystems = new();
    private readonly List<IFrameSystem> _frameSystems = new();
    private readonly List<Routine> _routineScratch = new();

    public Engine(EngineServices? services = null)
    {
        services ??= new EngineServices();
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager(this);
        Log = services.Log ?? new MemoryLog();
        Settings = services.Settings ?? SettingsStore.InMemory(Log);
        Data = services.Data ?? (_ownData = DataFolder.Temporary(Log));
        bool doubles = services.TestDoubles;
        Device = services.Device ?? (doubles ? new FakeDevice() : new SystemDevice(Data, Log, AppVersion(), 0));
        Random = services.Random ?? (doubles ? new SeededRandom(12345) : new SeededRandom());
        Web = services.Web ?? (doubles ? new FakeWebClient() : (IWebClient)(_ownWeb = new HttpWebClient()));
        Images = services.Images ?? new StbImageCodec();
        Adverts = services.Adverts ?? new NoAdvertService();
        SettleHeapAfterLoad = services.SettleHeapAfterLoad ?? !doubles;
        WorkOffFrame = services.WorkOffFrame ?? !doubles;
        Input = new Input.InputSystem();
        Audio = new Audio.AudioSystem(this);
        Render = new Rendering.RenderSettings();
        UI = new UI.UiSystem(this);
    }

    private readonly DataFolder? _ownData;
    private readonly HttpWebClient? _ownWeb;

    private static string AppVersion() =>
        System.Reflection.Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>Removes the temporary data folder this engine made (a folder it was given is left alone).</summary>
    public void Dispose()
    {
        _ownWeb?.Dispose();
        _ownData?.DeleteTemporary();
    }

    public GameTime Time { get; } = new();
    public SceneManager Scenes { get; }
    public ILog Log { get; }
    public ISettingsStore Settings { get; }
    public IDataFolder Data { get; }
    public IDeviceInfo Device { get; }
    public IRandomService Random { get; }
    public IWebClient Web { get; }
    public IImageCodec Images { get; }
    /// <summary>The rewarded-video advertising service.</summary>
    public IAdvertService Adverts { get; private set; }
    /// <summary>Puts in a service that needs the engine itself (the game's own advertisements draw scene objects).</summary>
    public void UseAdverts(IAdvertService adverts) => Adverts = adverts;
    /// <summary>Whether loading a map ends with one full, compacting collection.</summary>
    public bool SettleHeapAfterLoad { get; }
    /// <summary>
    /// Whether work that need not hold up a frame (serialising a record to save it) goes to a worker.
    /// Test engines keep it on the frame, so a test sees it done when the frame is.
    /// </summary>
    public bool WorkOffFrame { get; }

    /// <summary>
    /// Behind a loading screen, once what it built will live as long as the scene: two young collections
    /// carry it to the old generation now, so the first collections while playing do not copy it frame by
    /// frame (each megabyte copied then is some 7 ms of one frame). Does nothing where the heap is not settled.
    /// </summary>
    public void SettleYoung()
    {
        if (!SettleHeapAfterLoad) return;
        // From here the frames are the player's: the young generation is collected a little at a time.
        Pacer.PaceBytes = YoungPacer.DrivingPace;
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
    }
    /// <summary>Paces young collections while someone drives (see <see cref="SettleYoung"/>); loading a scene hands the pace back to the runtime.</summary>
    public YoungPacer Pacer { get; } = new();
    public Input.InputSystem Input { get; }
    public Audio.AudioSystem Audio { get; }
    public Rendering.RenderSettings Render { get; }
    /// <summary>Monitor size, full-screen sizes and the window size asked for.</summary>
    public DisplayModes Display { get; } = new();
    public UI.UiSystem UI { get; }

    /// <summary>Set when the game asks to quit; the host ends its loop.</summary>
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    public int ObjectCount => Registry.Count;
    public int BehaviourCount => Lifecycle.Behaviours.Count;

    private Hosting.FrameStats? _stats;
    /// <summary>Load time and frame figures of this run; the host feeds it, the scene marks its load.</summary>
    public Hosting.FrameStats Stats => _stats ??= new Hosting.FrameStats();
    /// <summary>Draws <see cref="Stats"/> live over the interface (F3 in the window with --stats).</summary>
    public bool ShowStats { get; set; }

    public void AddFixedSystem(IFixedStepSystem s) { if (!_fixedSystems.Contains(s)) _fixedSystems.Add(s); }
    public void AddFrameSystem(IFrameSystem s) { if (!_frameSystems.Contains(s)) _frameSystems.Add(s); }
    public void RemoveSystem(object s) { if (s is IFixedStepSystem f) _fixedSystems.Remove(f); if (s is IFrameSystem r) _frameSystems.Remove(r); }
    public T? GetSystem<T>() where T : class
    {
        foreach (var s in _fixedSystems) if (s is T t) return t;
        foreach (var s in _frameSystems) if (s is T t) return t;
        return null;
    }

    // ---------------------------------------------------------------- objects

    /// <summary>A new object in the scene being built, else in the active scene.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var scene = parent?.GameObject.Scene ?? Scenes.SceneForNewObject();
        var go = new GameObject(this, name, scene);
        scene.AddRoot(go);
        if (parent != null) go.Transform.SetParent(parent, keepWorld: false);
        return go;
    }

    /// <summary>
    /// First active object with this name (or a '/'-separated path from a root). Inactive objects
    /// and objects waiting to be destroyed are never returned; search an inactive object's parent
    /// with <see cref="Transform.Find"/> instead.
    /// </summary>
    public GameObject? Find(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/');
        if (slash >= 0)
        {
            var rootName = nameOrPath[..slash];
            var rest = nameOrPath[(slash + 1)..];
            var roots = Registry.WithName(rootName);
            if (roots == null) return null;
            foreach (var r in roots)
            {
                if (!r.IsAlive) continue;
                var t = r.Transform.Find(rest);
                if (t != null && t.GameObject.ActiveInHierarchy && t.GameObject.IsAlive) return t.GameObject;
            }
            return null;
        }
        var list = Registry.WithName(nameOrPath);
        if (list == null) return null;
        foreach (var go in list) if (go.ActiveInHierarchy && go.IsAlive) return go;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        var list = Registry.WithTag(tag);
        if (list == null) return null;
        foreach (var go in list) if (go.ActiveInHierarchy && go.IsAlive) return go;
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag)
    {
        var result = new List<GameObject>();
        FindAllWithTag(tag, result);
        return result;
    }

    /// <summary>As <see cref="FindAllWithTag(string)"/>, into <paramref name="into"/> (cleared first): for callers that look every frame.</summary>
    public int FindAllWithTag(string tag, List<GameObject> into)
    {
        into.Clear();
        var list = Registry.WithTag(tag);
        if (list == null) return 0;
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (go.ActiveInHierarchy && go.IsAlive) into.Add(go);
        }
        return into.Count;
    }

    /// <summary>First behaviour or component of type T on an active object, in creation order of loaded scenes.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var s in Scenes.LoadedScenes)
            foreach (var root in s.RootObjects)
            {
                var c = root.GetComponentInChildren<T>();
                if (c != null) return c;
            }
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var result = new List<T>();
        foreach (var s in Scenes.LoadedScenes)
            foreach (var root in s.RootObjects)
                result.AddRange(root.GetComponentsInChildren<T>());
        return result;
    }

    /// <summary>
    /// Copies a template object with its subtree and components. References inside the template
    /// point to the copy's own parts; the copy's components are created once the whole copy exists.
    /// </summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null)
    {
        var map = new CloneMap();
        Lifecycle.BeginBatch();
        try
        {
            var copy = CopyTree(template, parent, map);
            foreach (var c in map.Copies) { map.RemapFields(c); c.CallOnCloned(map); }
            return copy;
        }
        finally { Lifecycle.EndBatch(); }
    }

    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = Instantiate(template, parent);
        copy.Transform.SetPositionAndRotation(position, rotation);
        return copy;
    }

    private GameObject CopyTree(GameObject src, Transform? parent, CloneMap map)
    {
        var scene = parent?.GameObject.Scene ?? Scenes.SceneForNewObject();
        var go = new GameObject(this, src.Name, scene) { Layer = src.Layer };
        go.Tag = src.Tag;
        scene.AddRoot(go);
        map.Add(src, go);
        map.Add(src.Transform, go.Transform);
        go.Transform.CopyLocalFrom(src.Transform);
        if (!src.ActiveSelf) go.SetActive(false);
        if (parent != null) go.Transform.SetParent(parent, keepWorld: false);
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var copy = c.CloneRaw();
            map.Add(c, copy);
            map.Copies.Add(copy);
            go.AddComponent(copy);
        }
        foreach (var child in src.Transform.Children) CopyTree(child.GameObject, go.Transform, map);
        return go;
    }

    /// <summary>Destroys an object and its subtree at the end of the frame.</summary>
    public void Destroy(GameObject? go)
    {
        if (go == null || go.DestroyQueued || go.IsDestroyed) return;
        go.DestroyQueued = true;
        _destroyQueue.Add(go);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed || c is Transform) return;
        _destroyComponentQueue.Add(c);
    }

    /// <summary>Destroys an object now. Only for set-up code, never inside a frame's iteration.</summary>
    public void DestroyImmediate(GameObject go) => DestroyTree(go);

    private void DestroyTree(GameObject go)
    {
        if (go.IsDestroyed) return;
        foreach (var child in go.Transform.Children.ToArray()) DestroyTree(child.GameObject);
        foreach (var c in go.Components.ToArray()) Lifecycle.DestroyComponent(c);
        go.IsDestroyed = true;
        go.ActiveCached = false;
        Registry.Remove(go);
        if (go.Transform.Parent == null) go.Scene?.RemoveRoot(go);
        else go.Transform.SetParentOnDestroy();
        go.Transform.DetachChildrenList();
    }

    // ---------------------------------------------------------------- frame loop

    /// <summary>
    /// Runs one frame of <paramref name="realDeltaSeconds"/>: input edges, loaded scenes reported,
    /// a slice of the scenes being built in steps, first-frame calls, interface pointer events,
    /// fixed steps (behaviours then systems), per-frame calls, timed routines, repeating timers, late per-frame calls, audio, frame systems, then
    /// pending destroys.
    /// </summary>
    public void Tick(float realDeltaSeconds)
    {
        long frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
        var t = Time;
        float real = MathF.Min(MathF.Max(realDeltaSeconds, 0f), t.MaximumDeltaTime);
        t.UnscaledDeltaTime = real;
        t.UnscaledTime += real;
        t.DeltaTime = real * t.TimeScale;
        t.Time += t.DeltaTime;
        t.FrameCount++;

        Input.BeginFrame();
        Scenes.ReportLoaded();
        Scenes.StepBuilds();
        Lifecycle.RunStarts();
        UI.ProcessInput();

        if (t.DeltaTime > 0f)
        {
            t.FixedAccumulator += t.DeltaTime;
            float step = t.FixedDeltaTime;
            // Keep the float error of the accumulator from eating a step.
            while (t.FixedAccumulator >= step - 1e-6f)
            {
                t.FixedAccumulator -= step;
                RunFixedStep(step);
            }
        }

        var list = Lifecycle.Updates;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b.Started || !b.Enabled || b.IsDestroyed || !b.GameObject.ActiveCached) continue;
            try { b.CallUpdate(); } catch (Exception e) { Lifecycle.LogFailure(b, "Update", e); }
        }

        StepRoutines(fixedPhase: false);
        RunTimers();

        list = Lifecycle.LateUpdates;
        n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b.Started || !b.Enabled || b.IsDestroyed || !b.GameObject.ActiveCached) continue;
            try { b.CallLateUpdate(); } catch (Exception e) { Lifecycle.LogFailure(b, "LateUpdate", e); }
        }

        Audio.Frame(real);
        foreach (var s in _frameSystems.ToArray())
        {
            try { s.Frame(t.DeltaTime); } catch (Exception e) { Log.Error($"{s.GetType().Name} failed: {e}"); }
        }

        FlushDestroys();
        Pacer.Frame(System.Diagnostics.Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds, realDeltaSeconds * 1000.0);
    }


    private void RunFixedStep(float step)
    {
        var t = Time;
        t.InFixedStep = true;
        var list = Lifecycle.FixedUpdates;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b.Started || !b.Enabled || b.IsDestroyed || !b.GameObject.ActiveCached) continue;
            try { b.CallFixedUpdate(); } catch (Exception e) { Lifecycle.LogFailure(b, "FixedUpdate", e); }
        }
        StepRoutines(fixedPhase: true);
        foreach (var s in _fixedSystems)
        {
            try { s.FixedStep(step); } catch (Exception e) { Log.Error($"{s.GetType().Name} failed: {e}"); }
        }
        t.InFixedStep = false;
    }

    private void StepRoutines(bool fixedPhase)
    {
        if (Routines.Count == 0) return;
        // Routines started while stepping begin on the next pass.
        _routineScratch.Clear();
        _routineScratch.AddRange(Routines);
        bool anyDone = false;
        foreach (var r in _routineScratch)
        {
            if (!r.Step(Time, fixedPhase)) anyDone = true;
        }
        if (anyDone)
        {
            Routines.RemoveAll(static r => r.IsDone);
            foreach (var r in _routineScratch)
                if (r.IsDone) r.Owner.Routines?.Remove(r);
        }
    }

    private void RunTimers()
    {
        if (Timers.Count == 0) return;
        float now = Time.Time;
        int n = Timers.Count;
        bool anyDone = false;
        for (int i = 0; i < n; i++)
        {
            var tm = Timers[i];
            if (tm.Cancelled) { anyDone = true; continue; }
            if (now + 1e-5f < tm.NextAt) continue;
            if (tm.Owner.IsDestroyed) { tm.Cancelled = true; anyDone = true; continue; }
            if (tm.Period < 0f) tm.Cancelled = true;
            else
            {
                // One call per frame at most; a long frame does not replay missed periods.
                tm.NextAt += tm.Period;
                if (tm.NextAt <= now) tm.NextAt = now + tm.Period;
            }
            try { tm.Action(); }
            catch (Exception e) { Lifecycle.LogFailure(tm.Owner, "timer", e); }
            if (tm.Cancelled) anyDone = true;
        }
        if (anyDone)
        {
            foreach (var tm in Timers) if (tm.Cancelled) tm.Owner.Timers?.Remove(tm);
            Timers.RemoveAll(static x => x.Cancelled);
        }
    }

    private void FlushDestroys()
    {
        while (_destroyQueue.Count > 0 || _destroyComponentQueue.Count > 0)
        {
            if (_destroyComponentQueue.Count > 0)
            {
                var comps = _destroyComponentQueue.ToArray();
                _destroyComponentQueue.Clear();
                foreach (var c in comps)
                {
                    if (c.IsDestroyed) continue;
                    Lifecycle.DestroyComponent(c);
                    c.GameObject.RemoveComponentEntry(c);
                }
            }
            if (_destroyQueue.Count > 0)
            {
                var objs = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (var go in objs) DestroyTree(go);
            }
        }
        Lifecycle.CompactIfNeeded();
    }

    /// <summary>Calls the immediate-mode overlay of every active behaviour that draws one, then the live statistics when shown.</summary>
    public void DrawOverlay(UI.Overlay gui)
    {
        var list = Lifecycle.Overlays;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b.Started || !b.Enabled || b.IsDestroyed || !b.GameObject.ActiveCached) continue;
            try { b.CallOverlay(gui); } catch (Exception e) { Lifecycle.LogFailure(b, "OnOverlay", e); }
        }
        if (ShowStats) Stats.DrawOverlay(gui, UI.CanvasSize);
    }

    /// <summary>Calls the trigger-enter of every enabled behaviour of <paramref name="target"/>; used by physics.</summary>
    public void SendTriggerEnter(GameObject target, GameObject other) => SendContact(target, other, 0);
    public void SendTriggerExit(GameObject target, GameObject other) => SendContact(target, other, 1);
    public void SendCollisionEnter(GameObject target, GameObject other) => SendContact(target, other, 2);

    private void SendContact(GameObject target, GameObject other, int kind)
    {
        if (target.IsDestroyed) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed || !b.Awoken || !b.Enabled) continue;
            try
            {
                if (kind == 0) b.CallTriggerEnter(other);
                else if (kind == 1) b.CallTriggerExit(other);
                else b.CallCollisionEnter(other);
            }
            catch (Exception e) { Lifecycle.LogFailure(b, kind == 0 ? "OnTriggerEnter" : kind == 1 ? "OnTriggerExit" : "OnCollisionEnter", e); }
        }
    }
}
