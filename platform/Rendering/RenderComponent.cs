namespace LinhaViva.Platform.Rendering;

/// <summary>
/// A drawable or viewing component (renderer, camera, light). It takes part in drawing exactly
/// while it is enabled, created and its object is active in the hierarchy; the engine's
/// <see cref="RenderWorld"/> keeps the current set so the renderer never searches the scene.
/// </summary>
public abstract class RenderComponent : Component
{
    private bool _enabled = true;
    private bool _created;
    internal bool Registered;
    internal int WorldIndex = -1;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Refresh();
        }
    }

    /// <summary>True while the renderer takes this component into account.</summary>
    public bool IsActive => Registered;

    internal override bool WantsEnable => _enabled;

    internal override void RuntimeCreated() => _created = true;
    internal override void RuntimeEnabled() { _created = true; Refresh(); }
    internal override void RuntimeDisabled() => SetRegistered(false);
    internal override void RuntimeDestroyed() => SetRegistered(false);

    internal override void ResetRuntimeState()
    {
        _created = false;
        Registered = false;
        WorldIndex = -1;
    }

    private void Refresh()
    {
        if (!IsAttached) return;
        SetRegistered(_created && _enabled && !IsDestroyed && GameObject.ActiveInHierarchy);
    }

    private void SetRegistered(bool on)
    {
        if (on == Registered || !IsAttached) return;
        var world = Engine.Render.World;
        if (on) world.Add(this); else world.Remove(this);
    }

    /// <summary>Something the static batches depend on changed.</summary>
    protected void StaticInputsChanged()
    {
        if (Registered && this is MeshRenderer r) Engine.Render.World.RendererChanged(r);
    }
}
