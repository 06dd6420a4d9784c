namespace LinhaViva.Platform;

/// <summary>
/// Runs the lifecycle calls of components: created, enabled/disabled, first frame and destroy.
/// The per-frame calls are driven by <see cref="Engine.Tick"/> over the per-call lists, which hold
/// only the behaviours whose type overrides that call (<see cref="BehaviourHooks"/>), in creation order.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Engine _engine;
    private int _batchDepth;
    private readonly List<Component> _batch = new();
    private List<Behaviour> _startPending = new();
    private List<Behaviour> _startSwap = new();
    private bool _needsCompact;

    /// <summary>Every behaviour that was created, by slot; destroyed ones become null until compacted.</summary>
    public readonly List<Behaviour?> Behaviours = new();
    /// <summary>Created behaviours that have the call, from creation to destruction; the loops skip disabled ones.</summary>
    public readonly List<Behaviour> Updates = new(), FixedUpdates = new(), LateUpdates = new(), Overlays = new();

    public Lifecycle(Engine engine) => _engine = engine;

    public void BeginBatch() => _batchDepth++;

    /// <summary>Ends a batch (scene build, copy of a template): everything made in it is created now, in order.</summary>
    public void EndBatch()
    {
        if (--_batchDepth > 0) return;
        if (_batch.Count == 0) return;
        var items = _batch.ToArray();
        _batch.Clear();
        foreach (var c in items)
            if (!c.IsDestroyed && !Deferred(c) && c.GameObject.ActiveInHierarchy) Create(c);
    }

    public void OnComponentAdded(Component c)
    {
        if (Deferred(c)) return;
        if (_batchDepth > 0) { _batch.Add(c); return; }
        if (c.GameObject.ActiveInHierarchy) Create(c);
    }

    /// <summary>A component of a scene being built in steps waits for the scene's components to be created together.</summary>
    private static bool Deferred(Component c)
    {
        var pending = c.GameObject.Scene?.Pending;
        if (pending == null) return false;
        pending.Add(c);
        return true;
    }

    /// <summary>Creates the components a stepped build held back, in the order they were made.</summary>
    public void CreateAll(List<Component> items)
    {
        foreach (var c in items)
            if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy) Create(c);
    }

    private void Create(Component c)
    {
        if (c is Behaviour b)
        {
            if (b.Awoken) return;
            b.Awoken = true;
            b.Slot = Behaviours.Count;
            Behaviours.Add(b);
            var hooks = b.Hooks;
            if (hooks.Update) Updates.Add(b);
            if (hooks.FixedUpdate) FixedUpdates.Add(b);
            if (hooks.LateUpdate) LateUpdates.Add(b);
            if (hooks.Overlay) Overlays.Add(b);
            _startPending.Add(b);
            try { b.CallAwake(); }
            catch (Exception e) { LogFailure(b, "Awake", e); }
            if (!b.IsDestroyed && b.Enabled && b.GameObject.ActiveInHierarchy) Enable(b);
        }
        else
        {
            c.RuntimeCreated();
            if (c.WantsEnable) c.RuntimeEnabled();
        }
    }

    private void Enable(Behaviour b)
    {
        if (b.EnabledCalled) return;
        b.EnabledCalled = true;
        try { b.CallOnEnable(); }
        catch (Exception e) { LogFailure(b, "OnEnable", e); }
    }

    private void Disable(Behaviour b)
    {
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        try { b.CallOnDisable(); }
        catch (Exception e) { LogFailure(b, "OnDisable", e); }
    }

    public void OnEnabledChanged(Behaviour b)
    {
        if (!b.Awoken || !b.GameObject.ActiveInHierarchy) return;
        if (b.Enabled) Enable(b); else Disable(b);
    }

    public void OnActiveChanged(GameObject go, bool active)
    {
        // Held back for its scene's build: created (or not) with the rest when the build is done.
        if (active && go.Scene?.Pending != null) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is Behaviour b)
            {
                if (active)
                {
                    if (!b.Awoken) { if (_batchDepth == 0) Create(b); }
                    else if (b.Enabled) Enable(b);
                }
                else
                {
                    Disable(b);
                    // Routines end with their object's activity; repeating timers go on.
                    b.StopAllRoutines();
                }
            }
            else if (active) { c.RuntimeEnabled(); }
            else c.RuntimeDisabled();
        }
    }

    /// <summary>Runs the first-frame call of behaviours that are active and enabled and have not started.</summary>
    public void RunStarts()
    {
        if (_startPending.Count == 0) return;
        // Behaviours created inside a Start land in the fresh list and start next frame.
        (_startPending, _startSwap) = (_startSwap, _startPending);
        foreach (var b in _startSwap)
        {
            if (b.IsDestroyed || b.Started) continue;
            if (!b.Enabled || !b.GameObject.ActiveInHierarchy) { _startPending.Add(b); continue; }
            b.Started = true;
            try { b.CallStart(); }
            catch (Exception e) { LogFailure(b, "Start", e); }
        }
        _startSwap.Clear();
    }

    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            Disable(b);
            if (b.Awoken)
            {
                try { b.CallOnDestroy(); }
                catch (Exception e) { LogFailure(b, "OnDestroy", e); }
            }
            b.StopAllRoutines();
            b.CancelInvoke();
            if (b.Slot >= 0 && b.Slot < Behaviours.Count && Behaviours[b.Slot] == b) { Behaviours[b.Slot] = null; _needsCompact = true; }
        }
        else
        {
            c.RuntimeDisabled();
            c.RuntimeDestroyed();
        }
        c.IsDestroyed = true;
    }

    public void CompactIfNeeded()
    {
        if (!_needsCompact) return;
        _needsCompact = false;
        int w = 0;
        for (int r = 0; r < Behaviours.Count; r++)
        {
            var b = Behaviours[r];
            if (b == null) continue;
            b.Slot = w;
            Behaviours[w++] = b;
        }
        Behaviours.RemoveRange(w, Behaviours.Count - w);
        Updates.RemoveAll(Gone);
        FixedUpdates.RemoveAll(Gone);
        LateUpdates.RemoveAll(Gone);
        Overlays.RemoveAll(Gone);
    }

    private static readonly Predicate<Behaviour> Gone = static b => b.IsDestroyed;

    public void LogFailure(Behaviour b, string call, Exception e) =>
        _engine.Log.Error($"{b.GetType().Name}.{call} on '{(b.IsAttached ? b.Name : "?")}' failed: {e}");
}
