namespace LinhaViva.Platform.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>Tints of a widget's graphic per state; multiplied with the graphic's own colour.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled)
{
    public static readonly ColorBlock Default = new(
        Color.White, new Color(0.92f, 0.92f, 0.92f), new Color(0.75f, 0.75f, 0.75f), Color.White, new Color(0.6f, 0.6f, 0.6f, 0.6f));
}

/// <summary>
/// Base of the widgets the player works: the interactable flag, the state tint of the target
/// graphic, and being the selected element.
/// </summary>
public abstract class Selectable : UiElement
{
    public bool Interactable { get; set; } = true;
    /// <summary>The graphic the state tint goes on; the object's own graphic when not set.</summary>
    public Graphic? TargetGraphic { get; set; }
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    internal bool PointerInside;
    internal bool PointerHeld;

    /// <summary>Interactable itself and under no group that turns interaction off.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && GroupState.Of(GameObject).Interactable;

    public bool IsSelected => IsAttached && UI.Selected == GameObject;

    public SelectionState State => StateFor(Interactable && IsAttached && GroupState.Of(GameObject).Interactable);

    private SelectionState StateFor(bool interactable) =>
        !interactable ? SelectionState.Disabled
        : PointerHeld ? SelectionState.Pressed
        : PointerInside ? SelectionState.Highlighted
        : IsSelected ? SelectionState.Selected
        : SelectionState.Normal;

    public void Select() => UI.SetSelected(GameObject);

    internal override void Refresh(in UiFrame frame, in GroupState groups)
    {
        var state = StateFor(Interactable && groups.Interactable);
        var g = TargetGraphic ?? GetComponent<Graphic>();
        if (g != null)
            g.StateTint = state switch
            {
                SelectionState.Disabled => Colors.Disabled,
                SelectionState.Pressed => Colors.Pressed,
                SelectionState.Highlighted => Colors.Highlighted,
                SelectionState.Selected => Colors.Selected,
                _ => Colors.Normal,
            };
    }

    /// <summary>Return pressed while selected.</summary>
    internal virtual void Submit() { }
    /// <summary>Keyboard handling while selected; true when the widget used the frame's keys.</summary>
    internal virtual void OnSelectedKeys(Input.InputSystem input, float now) { }
    internal virtual void OnDeselected() { }

    protected override void OnDisable()
    {
        PointerInside = PointerHeld = false;
        if (IsSelected) UI.SetSelected(null);
    }

    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        PointerInside = PointerHeld = false;
    }
}
