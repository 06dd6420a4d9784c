using System.Text;
using LinhaViva.Platform.Input;

namespace LinhaViva.Platform.UI;

public enum ContentType
{
    Standard,
    /// <summary>Digits with an optional leading minus.</summary>
    Integer,
    /// <summary>Digits, one decimal separator (comma or point), optional leading minus.</summary>
    Decimal,
    /// <summary>Letters (accented ones too) and digits.</summary>
    Alphanumeric,
    /// <summary>Digits only.</summary>
    Pin,
    /// <summary>No spaces.</summary>
    Email,
    /// <summary>Anything; shown as asterisks.</summary>
    Password,
}

/// <summary>
/// A one-line text box. Pressing it gives it the keyboard (it becomes the selected element);
/// typed characters come from the input system, so accents arrive as typed. Return submits and
/// ends the edit; clicking elsewhere or Escape ends it too. The text is only data: it is never
/// interpreted.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string _text = "";
    private int _caret;
    private float _blinkStart;
    private KeyCode _repeatKey;
    private float _repeatAt;
    private int _limit;

    public const float RepeatDelay = 0.45f;
    public const float RepeatInterval = 0.05f;

    public UiEvent<string> OnValueChanged { get; private set; } = new();
    public UiEvent<string> OnEndEdit { get; private set; } = new();
    public UiEvent<string> OnSubmit { get; private set; } = new();

    /// <summary>Shows the text (or asterisks for passwords).</summary>
    public Label? TextLabel { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }
    public ContentType ContentType { get; set; }
    public Color CaretColor { get; set; } = new(0.1f, 0.35f, 0.85f, 1f);
    public float CaretWidth { get; set; } = 2f;

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set { _limit = Math.Max(0, value); if (_limit > 0 && _text.Length > _limit) SetText(_text[.._limit], true); }
    }

    public string Text { get => _text; set => SetText(value, true); }
    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public int CaretPosition { get => _caret; set => _caret = Math.Clamp(value, 0, _text.Length); }
    public bool IsFocused => IsSelected;

    /// <summary>What the text label shows.</summary>
    public string DisplayText => ContentType == ContentType.Password ? new string('*', _text.Length) : _text;

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        var filtered = new StringBuilder(value.Length);
        foreach (var ch in value) if (Accepts(filtered, filtered.Length, ch)) filtered.Append(ch);
        var v = filtered.ToString();
        if (_limit > 0 && v.Length > _limit) v = v[.._limit];
        if (v == _text) return;
        _text = v;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        ShowText();
        if (notify && IsAttached) OnValueChanged.Invoke(_text, Engine.Log);
    }

    private bool Accepts(StringBuilder current, int at, char ch)
    {
        if (char.IsControl(ch)) return false;
        switch (ContentType)
        {
            case ContentType.Integer:
                return char.IsAsciiDigit(ch) || (ch == '-' && at == 0 && !Has(current, '-'));
            case ContentType.Decimal:
                if (char.IsAsciiDigit(ch)) return true;
                if (ch == '-') return at == 0 && !Has(current, '-');
                if (ch is ',' or '.') return !Has(current, ',') && !Has(current, '.');
                return false;
            case ContentType.Alphanumeric: return char.IsLetterOrDigit(ch);
            case ContentType.Pin: return char.IsAsciiDigit(ch);
            case ContentType.Email: return !char.IsWhiteSpace(ch);
            default: return true;
        }
    }

    private static bool Has(StringBuilder sb, char c)
    {
        for (int i = 0; i < sb.Length; i++) if (sb[i] == c) return true;
        return false;
    }

    private void ShowText()
    {
        if (TextLabel != null) TextLabel.Text = DisplayText;
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
    }

    public void OnPointerClick(PointerEvent e) { }

    internal void OnFocused()
    {
        _caret = _text.Length;
        _blinkStart = Engine.Time.UnscaledTime;
        _repeatKey = KeyCode.None;
    }

    internal override void OnDeselected() => OnEndEdit.Invoke(_text, Engine.Log);

    internal override void Submit()
    {
        OnSubmit.Invoke(_text, Engine.Log);
        if (IsSelected) UI.SetSelected(null);
    }

    internal override void OnSelectedKeys(InputSystem input, float now)
    {
        if (input.GetKeyDown(KeyCode.Escape)) { UI.SetSelected(null); return; }
        bool changed = false;
        var typed = input.TypedText;
        if (typed.Length > 0)
        {
            var sb = new StringBuilder(_text);
            int caret = _caret;
            foreach (var ch in typed)
            {
                if (_limit > 0 && sb.Length >= _limit) break;
                if (!Accepts(sb, caret, ch)) continue;
                sb.Insert(caret++, ch);
                changed = true;
            }
            if (changed) { _text = sb.ToString(); _caret = caret; }
        }
        foreach (var k in EditKeys)
        {
            if (!Repeats(input, k, now)) continue;
            switch (k)
            {
                case KeyCode.Backspace:
                    if (_caret > 0) { _text = _text.Remove(_caret - 1, 1); _caret--; changed = true; }
                    break;
                case KeyCode.Delete:
                    if (_caret < _text.Length) { _text = _text.Remove(_caret, 1); changed = true; }
                    break;
                case KeyCode.LeftArrow: _caret = Math.Max(0, _caret - 1); break;
                case KeyCode.RightArrow: _caret = Math.Min(_text.Length, _caret + 1); break;
                case KeyCode.Home: _caret = 0; break;
                case KeyCode.End: _caret = _text.Length; break;
            }
            _blinkStart = now;
        }
        if (changed)
        {
            _blinkStart = now;
            ShowText();
            OnValueChanged.Invoke(_text, Engine.Log);
        }
    }

    private static readonly KeyCode[] EditKeys =
        { KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Home, KeyCode.End };

    // A held editing key repeats after a short delay, on unscaled time so it works while paused.
    private bool Repeats(InputSystem input, KeyCode k, float now)
    {
        if (input.GetKeyDown(k)) { _repeatKey = k; _repeatAt = now + RepeatDelay; return true; }
        if (_repeatKey != k) return false;
        if (!input.GetKey(k)) { _repeatKey = KeyCode.None; return false; }
        if (now + 1e-5f < _repeatAt) return false;
        _repeatAt = MathF.Max(_repeatAt + RepeatInterval, now);
        return true;
    }

    internal override void Refresh(in UiFrame frame, in GroupState groups)
    {
        base.Refresh(frame, groups);
        if (TextLabel != null && TextLabel.Text != DisplayText) TextLabel.Text = DisplayText;
        if (Placeholder != null && Placeholder.Enabled != (_text.Length == 0)) Placeholder.Enabled = _text.Length == 0;
        // A field with an outline lights it while it has the keyboard.
        if (TargetGraphic is Image face && face.OutlineWidth > 0f) face.OutlineColor = face.OutlineColor with { A = IsFocused ? 1f : 0f };
    }

    internal override void EmitAfterChildren(UiDrawList list, in UiFrame frame, float alpha)
    {
        if (!IsFocused || TextLabel == null || !TextLabel.IsActiveAndEnabled) return;
        float phase = (Engine.Time.UnscaledTime - _blinkStart) % 1f;
        if (phase >= 0.5f) return;
        var lf = TextLabel.UiRect.ComputeFrame();
        var r = lf.Rect;
        var measure = UI.TextMeasure;
        string shown = DisplayText;
        float fs = TextLabel.FontSize;
        float full = measure.Width(shown, fs, TextLabel.Bold);
        float before = measure.Width(shown[..Math.Min(_caret, shown.Length)], fs, TextLabel.Bold);
        var f = TextLabel.Alignment.Factor();
        float x = r.X + (r.Width - full) * f.X + before;
        float h = fs * 1.15f;
        float y = r.Y + (r.Height - h) * f.Y;
        var c = CaretColor with { A = CaretColor.A * alpha };
        list.Add(new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = new Rect(x, y, CaretWidth, h), ToCanvas = lf.ToCanvas, Color = c, Source = this });
    }

    protected override void OnCloned(CloneMap map)
    {
        OnValueChanged = OnValueChanged.Copy();
        OnEndEdit = OnEndEdit.Copy();
        OnSubmit = OnSubmit.Copy();
    }
}
