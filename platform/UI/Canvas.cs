namespace LinhaViva.Platform.UI;

/// <summary>
/// The root of a drawn interface. Canvases draw in ascending <see cref="SortingOrder"/> (equal
/// orders: the one created later on top), over the 3D frame; a disabled canvas neither draws
/// nor takes input. A canvas below another canvas draws and sorts on its own.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortingOrder;
    internal int Serial;

    public int SortingOrder
    {
        get => _sortingOrder;
        set { if (_sortingOrder == value) return; _sortingOrder = value; if (IsAttached) Engine.UI.CanvasOrderChanged(); }
    }

    protected override void Awake() => Serial = Engine.UI.NextSerial();
    protected override void OnEnable() => Engine.UI.Register(this);
    protected override void OnDisable() => Engine.UI.Unregister(this);
}

/// <summary>
/// Fades and locks a subtree: the alpha multiplies into every graphic below; with Interactable
/// off no widget below reacts; with BlocksInput off nothing below is hit, so clicks go through to
/// whatever lies behind. Nested groups multiply (alpha) and combine (both flags must be on).
/// A disabled group has no effect.
/// </summary>
public sealed class AlphaGroup : Behaviour
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }
    public bool Interactable { get; set; } = true;
    public bool BlocksInput { get; set; } = true;
    /// <summary>Stops the groups above from affecting this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>The combined effect of the alpha groups over an object.</summary>
internal readonly record struct GroupState(float Alpha, bool Interactable, bool Blocks)
{
    public static readonly GroupState Open = new(1f, true, true);

    public GroupState With(AlphaGroup? g) =>
        g == null || !g.Enabled ? this
        : g.IgnoreParentGroups ? new(g.Alpha, g.Interactable, g.BlocksInput)
        : new(Alpha * g.Alpha, Interactable && g.Interactable, Blocks && g.BlocksInput);

    /// <summary>Walks up from an object, for code that asks about one element outside a layout pass.</summary>
    public static GroupState Of(GameObject go)
    {
        // Groups combine by product, so the walk up needs no list (it runs for every canvas each frame).
        float alpha = 1f;
        bool interactable = true, blocks = true;
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<AlphaGroup>();
            if (g == null || !g.Enabled) continue;
            alpha *= g.Alpha;
            interactable &= g.Interactable;
            blocks &= g.BlocksInput;
            if (g.IgnoreParentGroups) break;
        }
        return new GroupState(alpha, interactable, blocks);
    }
}
