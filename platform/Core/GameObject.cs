/*
 * Holds one scene object: its name, tag, active flag, transform and component list, tied to the
 * engine that made it. Construction registers the object with the engine's registry, and name or
 * tag changes go through that registry so lookups by either keep working. Activation and parent
 * changes both end in RefreshActive, which caches whether the object is active in its hierarchy
 * and tells the lifecycle when that changes. Component searches walk the list here and recurse
 * through the transform's children or parents. Destruction is driven by the engine, which sets the
 * flags kept here.
 */
namespace LinhaViva.Platform;

/// <summary>
/// A named thing in a scene: a tag, a layer, an active flag, a transform and components.
/// Objects are created through <see cref="Engine.CreateObject"/> or a scene builder.
/// </summary>
public sealed class GameObject
{
    private string _name;
    private string _tag = "Untagged";
    private bool _activeSelf = true;
    private readonly List<Component> _components = new();

    internal bool ActiveCached;      // active in hierarchy, kept up to date on every change
    /// <summary>
    /// Set by Engine.Destroy on the object passed in, not on its children, and stops a second
    /// request from queueing it twice.
    /// </summary>
    internal bool DestroyQueued;
    internal readonly long Serial;   // creation order, for the registry's first-made lookups
    internal int NameSlot = -1, TagSlot = -1;   // places in the registry's buckets

    public Engine Engine { get; }
    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }
    public int Layer { get; set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the object exists and no destroy is pending for it.</summary>
    public bool IsAlive => !IsDestroyed && !DestroyQueued;

    internal GameObject(Engine engine, string name, Scene? scene)
    {
        Engine = engine;
        _name = name;
        Scene = scene;
        Transform = new Transform();
        Transform.Attach(this);
        // Added directly because AddComponent refuses transforms; this keeps the transform first
        // in the list.
        _components.Add(Transform);
        ActiveCached = true;
        Serial = engine.Registry.NextSerial();
        engine.Registry.Add(this);
    }

    public string Name
    {
        get => _name;
        // The registry is given both names so it can move the entry from the old one to the new.
        set { if (value == _name) return; Engine.Registry.Rename(this, _name, value); _name = value; }
    }

    public string Tag
    {
        get => _tag;
        set { if (value == _tag) return; Engine.Registry.Retag(this, _tag, value); _tag = value; }
    }

    public bool CompareTag(string tag) => _tag == tag;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => ActiveCached && !IsDestroyed;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    // Recomputes the cached hierarchy flag for this subtree and runs the enable/disable calls.
    internal void RefreshActive()
    {
        // A root counts as having an active parent. With an inactive parent, a child whose own
        // flag is true gets true && false = false, and keeps its own flag for when the parent
        // returns.
        bool parentActive = Transform.Parent?.GameObject.ActiveCached ?? true;
        bool now = _activeSelf && parentActive;
        // Descendants depend on this object only through ActiveCached, so an unchanged value ends
        // the walk here.
        if (now == ActiveCached) return;
        // Must be stored before the recursion, since each child reads its parent's cached value.
        ActiveCached = now;
        Engine.Lifecycle.OnActiveChanged(this, now);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.RefreshActive();
    }

    internal void OnParentChanged(Transform? oldParent, Transform? newParent)
    {
        // Runs while Scene is still the old one, so that scene hears of the change before the
        // subtree moves. A null new parent leaves the object in its current scene.
        Scene?.OnParentChanged(this, oldParent, newParent);
        if (newParent != null && newParent.GameObject.Scene != Scene) MoveToScene(newParent.GameObject.Scene);
        RefreshActive();
    }

    private void MoveToScene(Scene? scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children) c.GameObject.MoveToScene(scene);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a constructed component. Created (Awake) runs now, or when the object is first active.</summary>
    public Component AddComponent(Component component)
    {
        if (component.IsAttached) throw new InvalidOperationException("Component already attached.");
        if (component is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        component.Attach(this);
        _components.Add(component);
        // Comes last, so a component created during this call already has its object and can be
        // found through GetComponent.
        Engine.Lifecycle.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // Destroyed components are skipped because their entries can outlast them. The object's
        // active state is not checked.
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>This object first, then its subtree depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Nothing below an inactive object is active in the hierarchy, so the whole branch can be
        // skipped.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in Transform.Children)
        {
            var found = c.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var c in Transform.Children) c.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself, then climbs to the root, inactive objects included.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Only drops the list entry; the engine runs the component's destruction through the lifecycle
    /// first.
    /// </summary>
    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    public override string ToString() => $"GameObject '{_name}'";
}
