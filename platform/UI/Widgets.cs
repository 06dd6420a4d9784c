namespace LinhaViva.Platform.UI;

/// <summary>A push button: <see cref="OnClick"/> runs when a press is released over it, or on Return while selected.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; private set; } = new();

    public void OnPointerClick(PointerEvent e) => Click();

    /// <summary>Clicks the button as the player would; nothing happens when it is not interactable.</summary>
    public void Click()
    {
        if (IsInteractable) OnClick.Invoke(Engine.Log);
    }

    internal override void Submit() => Click();

    protected override void OnCloned(CloneMap map) => OnClick = OnClick.Copy();
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Behaviour
{
    internal List<Toggle> Members = new();

    public bool AllowSwitchOff { get; set; }
    public IEnumerable<Toggle> ActiveToggles => Members.Where(t => t.IsOn && !t.IsDestroyed);
    public IReadOnlyList<Toggle> Toggles => Members;

    public void SetAllTogglesOff()
    {
        foreach (var t in Members.ToArray()) t.IsOn = false;
    }

    internal void TurnOthersOff(Toggle on)
    {
        foreach (var t in Members.ToArray()) if (t != on && t.IsOn) t.IsOn = false;
    }

    internal bool IsOnlyOneOn(Toggle t) => t.IsOn && Members.Count(m => m.IsOn && !m.IsDestroyed) == 1;
}

/// <summary>An on/off switch; its <see cref="Checkmark"/> shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UiEvent<bool> OnValueChanged { get; private set; } = new();
    public Graphic? Checkmark { get; set; }

    public bool IsOn { get => _isOn; set => Set(value, true); }
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Members.Remove(this);
            _group = value;
            if (value != null && !value.Members.Contains(this)) value.Members.Add(this);
            if (_isOn) value?.TurnOthersOff(this);
        }
    }

    public void OnPointerClick(PointerEvent e) => Flip();

    /// <summary>Flips the toggle as the player would (a group that needs one on keeps it on).</summary>
    public void Flip()
    {
        if (!IsInteractable) return;
        if (_isOn && _group != null && !_group.AllowSwitchOff && _group.IsOnlyOneOn(this)) return;
        IsOn = !_isOn;
    }

    internal override void Submit() => Flip();

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (value) _group?.TurnOthersOff(this);
        if (Checkmark != null) Checkmark.Enabled = value;
        if (notify && IsAttached) OnValueChanged.Invoke(value, Engine.Log);
    }

    internal override void Refresh(in UiFrame frame, in GroupState groups)
    {
        base.Refresh(frame, groups);
        if (Checkmark != null && Checkmark.Enabled != _isOn) Checkmark.Enabled = _isOn;
    }

    protected override void OnDestroy() => _group?.Members.Remove(this);

    // A copy joins its group here, once every copied field has been remapped.
    protected override void Awake()
    {
        if (_group != null && !_group.Members.Contains(this)) _group.Members.Add(this);
    }

    protected override void OnCloned(CloneMap map) => OnValueChanged = OnValueChanged.Copy();
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by pressing or dragging
/// along the track. The fill and handle rectangles are moved by their anchors to match the value.
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler
{
    private float _min, _max = 1f, _value;
    private bool _whole;

    public UiEvent<float> OnValueChanged { get; private set; } = new();
    /// <summary>Grows from the start of its parent to the value.</summary>
    public UiRect? FillRect { get; set; }
    /// <summary>Sits at the value along its parent, which is the track the pointer is measured on.</summary>
    public UiRect? HandleRect { get; set; }
    public SliderDirection Direction { get; set; }

    public float MinValue { get => _min; set { _min = Finite(value, 0f); Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = Finite(value, 1f); Set(_value, true); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }
    public float Value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(float value) => Set(value, false);

    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(Finite(value, 0f), 0f, 1f);
    }

    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;

    private void Set(float v, bool notify)
    {
        v = Finite(v, _value);
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_whole) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        if (notify && IsAttached) OnValueChanged.Invoke(v, Engine.Log);
    }

    public void OnPointerDown(PointerEvent e) => FollowPointer(e);
    public void OnDrag(PointerEvent e) => FollowPointer(e);

    private void FollowPointer(PointerEvent e)
    {
        if (!IsInteractable) return;
        var track = HandleRect?.ParentRect ?? FillRect?.ParentRect ?? UiRect;
        var n = e.NormalizedPosition(track);
        float t = Direction switch
        {
            SliderDirection.LeftToRight => n.X,
            SliderDirection.RightToLeft => 1f - n.X,
            SliderDirection.TopToBottom => n.Y,
            _ => 1f - n.Y,
        };
        if (float.IsFinite(t)) NormalizedValue = t;
    }

    internal override void Refresh(in UiFrame frame, in GroupState groups)
    {
        base.Refresh(frame, groups);
        float t = NormalizedValue;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        // Position along the track in anchor terms (anchors run top-down on y).
        float a = Direction switch
        {
            SliderDirection.LeftToRight => t,
            SliderDirection.RightToLeft => 1f - t,
            SliderDirection.TopToBottom => t,
            _ => 1f - t,
        };
        if (FillRect != null)
        {
            switch (Direction)
            {
                case SliderDirection.LeftToRight: FillRect.AnchorMin = new(0, 0); FillRect.AnchorMax = new(a, 1); break;
                case SliderDirection.RightToLeft: FillRect.AnchorMin = new(a, 0); FillRect.AnchorMax = new(1, 1); break;
                case SliderDirection.TopToBottom: FillRect.AnchorMin = new(0, 0); FillRect.AnchorMax = new(1, a); break;
                default: FillRect.AnchorMin = new(0, a); FillRect.AnchorMax = new(1, 1); break;
            }
        }
        if (HandleRect != null)
        {
            if (horizontal) { HandleRect.AnchorMin = new(a, 0); HandleRect.AnchorMax = new(a, 1); }
            else { HandleRect.AnchorMin = new(0, a); HandleRect.AnchorMax = new(1, a); }
        }
    }

    protected override void OnCloned(CloneMap map) => OnValueChanged = OnValueChanged.Copy();
}

/// <summary>
/// A choice from a list of strings. Clicking it opens the list over everything else; choosing an
/// entry or clicking anywhere outside the list closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public const float ListPadding = 4f;
    private int _value;
    private List<string> _options = new();

    public UiEvent<int> OnValueChanged { get; private set; } = new();
    /// <summary>Shows the chosen entry.</summary>
    public Label? CaptionLabel { get; set; }

    public List<string> Options
    {
        get => _options;
        set { _options = value ?? new(); RefreshShownValue(); }
    }

    public void ClearOptions() { _options.Clear(); RefreshShownValue(); }
    public void AddOptions(IEnumerable<string> options) { _options.AddRange(options.Select(o => o ?? "")); RefreshShownValue(); }

    public int Value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(int value) => Set(value, false);

    public string SelectedText => _value >= 0 && _value < _options.Count ? _options[_value] ?? "" : "";

    // Look of the open list.
    public float ItemHeight { get; set; }
    public float ItemFontSize { get; set; }
    public int MaxVisibleItems { get; set; } = 6;
    public Color ListColor { get; set; } = new(0.97f, 0.97f, 0.98f, 1f);
    public Color HighlightColor { get; set; } = new(0.85f, 0.9f, 1f, 1f);
    public Color SelectedItemColor { get; set; } = new(0.92f, 0.94f, 0.97f, 1f);
    public Color AccentColor { get; set; } = new(0.1f, 0.45f, 0.9f, 1f);
    public Color ItemTextColor { get; set; } = new(0.12f, 0.12f, 0.15f, 1f);
    public float ListCornerRadius { get; set; } = 10f;

    public bool IsExpanded => IsAttached && UI.OpenDropdown == this;

    public void Show() { if (IsInteractable) UI.OpenList(this); }
    public void Hide() { if (IsAttached) UI.CloseList(this); }

    public void OnPointerClick(PointerEvent e)
    {
        if (IsExpanded) Hide(); else Show();
    }

    internal override void Submit() => Show();

    private void Set(int v, bool notify)
    {
        v = _options.Count == 0 ? 0 : Math.Clamp(v, 0, _options.Count - 1);
        bool changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (changed && notify && IsAttached) OnValueChanged.Invoke(v, Engine.Log);
    }

    /// <summary>Clamps the value to the options and shows the chosen entry in the caption.</summary>
    public void RefreshShownValue()
    {
        if (_value >= _options.Count) _value = Math.Max(0, _options.Count - 1);
        if (_value < 0) _value = 0;
        if (CaptionLabel != null) CaptionLabel.Text = SelectedText;
    }

    internal override void Refresh(in UiFrame frame, in GroupState groups)
    {
        base.Refresh(frame, groups);
        if (CaptionLabel != null && CaptionLabel.Text != SelectedText) CaptionLabel.Text = SelectedText;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected override void OnCloned(CloneMap map)
    {
        OnValueChanged = OnValueChanged.Copy();
        _options = new List<string>(_options);
    }
}
