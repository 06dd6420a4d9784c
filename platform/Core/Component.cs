using System.Collections;

namespace LinhaViva.Platform;

/// <summary>Anything attached to an object. Plain components have no lifecycle calls; behaviours do.</summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public bool IsAttached => _gameObject != null;
    public Transform Transform => GameObject.Transform;
    public Engine Engine => GameObject.Engine;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public bool IsDestroyed { get; internal set; }

    internal void Attach(GameObject go) => _gameObject = go;

    /// <summary>A field-by-field copy with the runtime's own state cleared, for <see cref="Engine.Instantiate"/>.</summary>
    internal Component CloneRaw()
    {
        var c = (Component)MemberwiseClone();
        c._gameObject = null;
        c.IsDestroyed = false;
        c.ResetRuntimeState();
        return c;
    }

    internal virtual void ResetRuntimeState() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Called on a copy made by <see cref="Engine.Instantiate"/> after its fields were copied and remapped.</summary>
    protected virtual void OnCloned(CloneMap map) { }
    internal void CallOnCloned(CloneMap map) => OnCloned(map);

    // Component-level hooks the runtime uses; behaviours turn them into the public lifecycle.
    internal virtual void RuntimeCreated() { }
    internal virtual void RuntimeEnabled() { }
    internal virtual void RuntimeDisabled() { }
    internal virtual void RuntimeDestroyed() { }
    internal virtual bool WantsEnable => true;
}

/// <summary>
/// A component with a lifecycle. Override the calls you need; they are plain virtual methods,
/// called from lists the runtime keeps, in the order written in docs/architecture.md.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;   // OnEnable ran and OnDisable has not yet
    internal int Slot = -1;        // index in the runtime's behaviour list
    internal readonly BehaviourHooks Hooks;
    internal List<Routine>? Routines;
    internal List<RepeatingTimer>? Timers;

    protected Behaviour() => Hooks = BehaviourHooks.For(GetType());

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached) Engine.Lifecycle.OnEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && IsAttached && GameObject.ActiveInHierarchy && Awoken;

    internal override bool WantsEnable => _enabled;

    internal override void ResetRuntimeState()
    {
        Awoken = Started = EnabledCalled = false;
        Slot = -1;
        Routines = null;
        Timers = null;
    }

    protected GameTime Time => Engine.Time;

    /// <summary>Once, when the component is created in an active object (or when its object first becomes active).</summary>
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    /// <summary>Once, before the first per-frame call.</summary>
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>A body entered one of this object's trigger volumes, or this object entered another's.</summary>
    protected virtual void OnTriggerEnter(GameObject other) { }
    protected virtual void OnTriggerExit(GameObject other) { }
    /// <summary>A solid contact began with another object.</summary>
    protected virtual void OnCollisionEnter(GameObject other) { }
    /// <summary>Immediate-mode overlay, called while the frame is drawn.</summary>
    protected virtual void OnOverlay(UI.Overlay gui) { }


    // The runtime calls the lifecycle through these, so overrides stay protected.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallTriggerEnter(GameObject other) => OnTriggerEnter(other);
    internal void CallTriggerExit(GameObject other) => OnTriggerExit(other);
    internal void CallCollisionEnter(GameObject other) => OnCollisionEnter(other);
    internal void CallOverlay(UI.Overlay gui) => OnOverlay(gui);

    // ---- timed routines ----

    /// <summary>
    /// Runs an iterator as a timed routine: at once up to its first yield, then on later frames as
    /// its waits end; see <see cref="Wait"/> for what it may yield.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var r = new Routine(this, routine);
        if (!IsAttached || !GameObject.ActiveInHierarchy) { r.Finish(); return r; }
        if (!r.Step(Engine.Time, Engine.Time.InFixedStep)) return r;
        (Routines ??= new()).Add(r);
        Engine.Routines.Add(r);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Finish();
    }

    public void StopAllRoutines()
    {
        if (Routines == null) return;
        foreach (var r in Routines) r.Finish();
        Routines.Clear();
    }

    // ---- repeating timers ----

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(Action action, float delay) => AddTimer(action, delay, -1f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="firstDelay"/>, then every <paramref name="period"/> seconds of scaled time.</summary>
    public void InvokeRepeating(Action action, float firstDelay, float period) =>
        AddTimer(action, firstDelay, MathF.Max(period, 0.0001f));

    private void AddTimer(Action action, float delay, float period)
    {
        var t = new RepeatingTimer(this, action, Engine.Time.Time + MathF.Max(0f, delay), period);
        (Timers ??= new()).Add(t);
        Engine.Timers.Add(t);
    }

    /// <summary>Cancels the timers that call <paramref name="action"/>, or all of this behaviour's timers.</summary>
    public void CancelInvoke(Action? action = null)
    {
        if (Timers == null) return;
        foreach (var t in Timers) if (action == null || t.Action == action) t.Cancelled = true;
        Timers.RemoveAll(t => t.Cancelled);
    }

    public bool IsInvoking(Action? action = null)
    {
        if (Timers == null) return false;
        foreach (var t in Timers) if (!t.Cancelled && (action == null || t.Action == action)) return true;
        return false;
    }
}
