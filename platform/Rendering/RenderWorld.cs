namespace LinhaViva.Platform.Rendering;

/// <summary>
/// The renderers, cameras and lights currently taking part in drawing (enabled, on active
/// objects). Static renderers are kept per scene and merged into <see cref="StaticBatch"/>es the
/// first time the renderer asks after that scene's set changed; transparent ones are left loose
/// so they can be sorted.
/// </summary>
public sealed class RenderWorld
{
    private sealed class Group
    {
        public readonly List<MeshRenderer> Renderers = new();
        public List<StaticBatch> Batches = new();
        public readonly List<MeshRenderer> Loose = new();
        public bool Dirty = true;
        /// <summary>Goes up with every change of the group's static set.</summary>
        public int Version;
        /// <summary>Merged in steps by <see cref="RefreshInSteps"/>: the renderer's refresh leaves it alone meanwhile.</summary>
        public bool Stepping;
    }

    private readonly RenderSettings _settings;
    private readonly List<MeshRenderer> _dynamic = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly Dictionary<object, Group> _groups = new();
    private readonly object _sceneless = new();
    private readonly List<StaticBatch> _allBatches = new();
    private readonly List<MeshRenderer> _allLoose = new();
    private StaticGrid _grid = StaticGrid.Empty;
    private bool _anyDirty;

    internal RenderWorld(RenderSettings settings) => _settings = settings;

    /// <summary>Ground cell edge of static chunks, metres.</summary>
    public float StaticCellSize { get; set; } = StaticBatcher.DefaultCellSize;

    public IReadOnlyList<MeshRenderer> DynamicRenderers => _dynamic;
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;
    public int StaticRendererCount { get { int n = 0; foreach (var g in _groups.Values) n += g.Renderers.Count; return n; } }

    /// <summary>
    /// Called with each static batch as it is merged, on the thread that asked for the batches (the
    /// renderer's): it uploads the batch there and then, so the CPU copies of the whole city never
    /// pile up at once.
    /// </summary>
    public Action<StaticBatch>? BatchBuilt { get; set; }

    /// <summary>How many times a scene's static batches were rebuilt.</summary>
    public int BatchBuilds { get; private set; }

    /// <summary>All static batches, rebuilt first where their scene's static set changed.</summary>
    public IReadOnlyList<StaticBatch> StaticBatches { get { Refresh(); return _allBatches; } }

    /// <summary>The static batches by ground cell, for culling without visiting each.</summary>
    public StaticGrid StaticIndex { get { Refresh(); return _grid; } }

    /// <summary>Static renderers that cannot be merged (transparent, or with a near limit): drawn one by one.</summary>
    public IReadOnlyList<MeshRenderer> LooseStatics { get { Refresh(); return _allLoose; } }

    internal void Add(RenderComponent c)
    {
        c.Registered = true;
        switch (c)
        {
            case MeshRenderer r when r.Static:
                var g = GroupFor(r);
                r.StaticGroupKey = KeyOf(r);
                r.WorldIndex = g.Renderers.Count;
                g.Renderers.Add(r);
                Changed(g);
                break;
            case MeshRenderer r: AddTo(_dynamic, r); break;
            case Camera cam: AddTo(_cameras, cam); break;
            case Light l: AddTo(_lights, l); break;
        }
    }

    internal void Remove(RenderComponent c)
    {
        c.Registered = false;
        switch (c)
        {
            case MeshRenderer { StaticGroupKey: not null } r:
                if (_groups.TryGetValue(r.StaticGroupKey, out var g))
                {
                    RemoveFrom(g.Renderers, r);
                    Changed(g);
                }
                r.StaticGroupKey = null;
                break;
            case MeshRenderer r: RemoveFrom(_dynamic, r); break;
            case Camera cam: RemoveFrom(_cameras, cam); break;
            case Light l: RemoveFrom(_lights, l); break;
        }
        c.WorldIndex = -1;
    }

    /// <summary>Static flag, mesh, material or level of detail changed on a registered renderer.</summary>
    internal void RendererChanged(MeshRenderer r)
    {
        Remove(r);
        Add(r);
    }

    /// <summary>Forces every static batch to be rebuilt (after moving static objects on purpose).</summary>
    public void RebuildStatics()
    {
        foreach (var g in _groups.Values) Changed(g);
    }

    private void Changed(Group g)
    {
        g.Dirty = _anyDirty = true;
        g.Version++;
    }

    /// <summary>True when a renderer takes the merged batches (a window); headless nothing draws them.</summary>
    public bool HasRenderer => BatchBuilt != null;

    /// <summary>
    /// Merges the static batches of the changed scenes a cell and material a step, yielding the
    /// share done (0 to 1), so a loading map's merge is spread over frames instead of landing on the
    /// first frame that draws it. Meanwhile the renderer draws those scenes' old batches; a change
    /// to a scene during the merge drops the merge, and the renderer's next refresh merges it at once
    /// (a scene still being built in steps waits for its build to end).
    /// </summary>
    public IEnumerable<float> RefreshInSteps()
    {
        var todo = new List<(object Key, Group G)>();
        int total = 0;
        foreach (var (key, g) in _groups)
            if (g.Dirty && !g.Stepping) { todo.Add((key, g)); total += g.Renderers.Count; }
        int before = 0;
        foreach (var (key, g) in todo)
        {
            int version = g.Version;
            g.Stepping = true;
            var made = new List<StaticBatch>();
            bool done = false;
            try
            {
                var sources = Sources(g, out var loose);
                foreach (var merged in StaticBatcher.Steps(sources, made, StaticCellSize, built: BatchBuilt))
                {
                    yield return Math.Clamp((before + merged) / (float)Math.Max(1, total), 0f, 1f);
                    if (g.Version != version) break;
                }
                if (g.Version == version)
                {
                    Install(key, g, made, loose);
                    Reindex();
                    done = true;
                }
            }
            finally
            {
                g.Stepping = false;
                if (!done)
                {
                    foreach (var b in made) b.Release();
                    _anyDirty = true;
                }
            }
            before += g.Renderers.Count;
        }
    }

    private static List<BatchSource> Sources(Group g, out List<MeshRenderer> loose)
    {
        loose = new List<MeshRenderer>();
        var sources = new List<BatchSource>(g.Renderers.Count);
        foreach (var r in g.Renderers)
        {
            if (r.Mesh == null || r.Material == null) continue;
            if (r.Material.Transparent || r.MinDistance > 0) { loose.Add(r); continue; }
            sources.Add(new BatchSource(r.Mesh, r.Material, r.WorldMatrix, r.Layer, r.LodMesh, r.LodDistance, r.CullDistance));
        }
        return sources;
    }

    private void Install(object key, Group g, List<StaticBatch> batches, List<MeshRenderer> loose)
    {
        g.Dirty = false;
        foreach (var b in g.Batches) b.Release();
        g.Batches = batches;
        g.Loose.Clear();
        g.Loose.AddRange(loose);
        BatchBuilds++;
        if (g.Renderers.Count == 0) _groups.Remove(key);
    }

    private void Reindex()
    {
        _allBatches.Clear();
        _allLoose.Clear();
        foreach (var g in _groups.Values) { _allBatches.AddRange(g.Batches); _allLoose.AddRange(g.Loose); }
        _grid = new StaticGrid(_allBatches, StaticCellSize);
    }

    private object KeyOf(MeshRenderer r) => (object?)r.GameObject.Scene ?? _sceneless;

    private Group GroupFor(MeshRenderer r)
    {
        var key = KeyOf(r);
        if (!_groups.TryGetValue(key, out var g)) _groups[key] = g = new Group();
        return g;
    }

    private static void AddTo<T>(List<T> list, T c) where T : RenderComponent
    {
        c.WorldIndex = list.Count;
        list.Add(c);
    }

    // Swap-remove: thousands of renderers come and go with scenes.
    private static void RemoveFrom<T>(List<T> list, T c) where T : RenderComponent
    {
        int i = c.WorldIndex;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], c)) { i = list.IndexOf(c); if (i < 0) return; }
        int last = list.Count - 1;
        if (i != last) { list[i] = list[last]; list[i].WorldIndex = i; }
        list.RemoveAt(last);
    }

    private void Refresh()
    {
        if (!_anyDirty) return;
        _anyDirty = false;
        bool changed = false;
        foreach (var (key, g) in _groups.ToArray())
        {
            if (!g.Dirty) continue;
            // A scene still being built is merged when its build is done (or by the build itself, in steps).
            if (g.Stepping || key is Scene { IsBuilding: true }) { _anyDirty = true; continue; }
            changed = true;
            // The old chunks go first, so two copies of a city never sit in memory at once.
            foreach (var b in g.Batches) b.Release();
            g.Batches = new List<StaticBatch>();
            var sources = Sources(g, out var loose);
            Install(key, g, StaticBatcher.Build(sources, StaticCellSize, built: BatchBuilt), loose);
        }
        if (changed) Reindex();
    }
}
