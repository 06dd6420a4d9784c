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
                g.Dirty = _anyDirty = true;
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
                    g.Dirty = _anyDirty = true;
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
        foreach (var g in _groups.Values) g.Dirty = true;
        _anyDirty = true;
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
        foreach (var (key, g) in _groups.ToArray())
        {
            if (!g.Dirty) continue;
            g.Dirty = false;
            foreach (var b in g.Batches) b.Release();
            g.Loose.Clear();
            var sources = new List<BatchSource>(g.Renderers.Count);
            foreach (var r in g.Renderers)
            {
                if (r.Mesh == null || r.Material == null) continue;
                if (r.Material.Transparent || r.MinDistance > 0) { g.Loose.Add(r); continue; }
                sources.Add(new BatchSource(r.Mesh, r.Material, r.WorldMatrix, r.Layer, r.LodMesh, r.LodDistance, r.CullDistance));
            }
            g.Batches = StaticBatcher.Build(sources, StaticCellSize, built: BatchBuilt);
            BatchBuilds++;
            if (g.Renderers.Count == 0) _groups.Remove(key);
        }
        _allBatches.Clear();
        _allLoose.Clear();
        foreach (var g in _groups.Values) { _allBatches.AddRange(g.Batches); _allLoose.AddRange(g.Loose); }
        _grid = new StaticGrid(_allBatches, StaticCellSize);
    }
}
