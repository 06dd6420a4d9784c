using System.Numerics;

namespace LinhaViva.Platform.UI;

/// <summary>
/// Canvases, widgets, pointer events, the selected element and the mouse cursor.
/// </summary>
/// <remarks>
/// Layout happens at a reference resolution (1280x720 by default) and is scaled to the window by
/// one factor: the geometric blend of width ratio and height ratio weighted by
/// <see cref="MatchWidthOrHeight"/> (0 follows the width, 1 the height, 0.5 halfway). The canvas
/// then spans <see cref="CanvasSize"/> reference units, so anchored layouts reach every edge.
/// Input is processed once per frame from the engine's input state (left mouse button), hit
/// testing topmost first: higher canvas sorting order first, then later siblings over earlier
/// ones; graphics under a group that does not block input are never hit, and widgets under a
/// non-interactable group ignore the pointer (they still hide what lies behind them).
/// </remarks>
public sealed class UiSystem
{
    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private bool _sortDirty;
    private int _serial;
    private readonly List<Node> _nodes = new();
    private readonly List<int> _afterStack = new();
    private Vector2 _reference = new(1280f, 720f);
    private float _match = 0.5f;

    // Pointer press in progress.
    private bool _pressing;
    private Vector2 _pressPos, _lastPos;
    private GameObject? _pressObject;
    private Behaviour? _downTarget, _upTarget, _dragTarget, _clickTarget;
    private Selectable? _heldSelectable, _hovered;
    private bool _pressOnPopup;

    private Dropdown? _openDropdown;
    private int _popupHighlight = -1, _popupScroll;

    public UiSystem(Engine engine)
    {
        _engine = engine;
        // The engine makes input before the interface; input reports to the same log and maps
        // the pointer with this system's scale.
        engine.Input.Log ??= engine.Log;
        engine.Input.ToReference = ScreenToCanvas;
        Overlay = new Overlay(this, engine);
    }

    // ------------------------------------------------------------------ scaling

    public Vector2 ReferenceResolution
    {
        get => _reference;
        set { if (value.X >= 1f && value.Y >= 1f && float.IsFinite(value.X) && float.IsFinite(value.Y)) _reference = value; }
    }

    public float MatchWidthOrHeight { get => _match; set => _match = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0.5f; }

    /// <summary>The window in pixels; the backend sets it every frame.</summary>
    public Vector2 ScreenSize { get; private set; } = new(1280f, 720f);

    public void SetScreenSize(int width, int height)
    {
        if (width > 0 && height > 0) ScreenSize = new(width, height);
    }

    /// <summary>Window pixels per reference unit.</summary>
    public float Scale
    {
        get
        {
            float lw = MathF.Log(ScreenSize.X / _reference.X), lh = MathF.Log(ScreenSize.Y / _reference.Y);
            return MathF.Exp(lw + (lh - lw) * _match);
        }
    }

    /// <summary>The whole window in reference units.</summary>
    public Vector2 CanvasSize => ScreenSize / Scale;
    public Vector2 ScreenToCanvas(Vector2 pixels) => pixels / Scale;
    public Vector2 CanvasToScreen(Vector2 units) => units * Scale;

    // ------------------------------------------------------------------ cursor, selection

    /// <summary>Whether the backend shows the mouse cursor.</summary>
    public bool CursorVisible { get; set; } = true;
    /// <summary>Keeps the cursor in the window and hidden, for mouse look; the pointer then hits no widget.</summary>
    public bool CursorLocked { get; set; }

    /// <summary>The selected element (the last widget pressed, or set by code); null when none.</summary>
    public GameObject? Selected { get; private set; }

    public void SetSelected(GameObject? go)
    {
        if (go != null && !go.IsAlive) go = null;
        if (Selected == go) return;
        var old = Selected;
        Selected = go;
        if (old != null && !old.IsDestroyed)
            foreach (var s in old.GetComponents<Selectable>()) Safe(() => s.OnDeselected(), "deselect");
        if (go != null)
            foreach (var s in go.GetComponents<Selectable>()) if (s is InputField f) Safe(f.OnFocused, "focus");
    }

    public void ClearSelected() => SetSelected(null);

    /// <summary>True while an input field has the keyboard: the game should not read typing as driving keys.</summary>
    public bool IsTextInputFocused => Selected?.GetComponent<InputField>() is { IsActiveAndEnabled: true };

    /// <summary>True when the pointer was over a graphic that blocks input in this frame's input pass.</summary>
    public bool IsPointerOverUi { get; private set; }

    public ITextMeasure TextMeasure { get; set; } = new ApproximateTextMeasure();

    /// <summary>The immediate-mode overlay that behaviours draw into.</summary>
    public Overlay Overlay { get; }

    // ------------------------------------------------------------------ canvases

    internal int NextSerial() => ++_serial;
    internal void Register(Canvas c) { if (!_canvases.Contains(c)) { _canvases.Add(c); _sortDirty = true; } }
    internal void Unregister(Canvas c) { if (_canvases.Remove(c)) _sortDirty = true; }
    internal void CanvasOrderChanged() => _sortDirty = true;

    /// <summary>Enabled canvases in drawing order (the last is on top).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            if (_sortDirty)
            {
                _sorted.Clear();
                _sorted.AddRange(_canvases);
                _sorted.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Serial.CompareTo(b.Serial));
                _sortDirty = false;
            }
            return _sorted;
        }
    }

    public Dropdown? OpenDropdown => _openDropdown;

    // ------------------------------------------------------------------ layout pass

    private struct Node
    {
        public GameObject Go;
        public UiFrame Frame;
        public GroupState Groups;
        public int End;
    }

    private void Layout()
    {
        _nodes.Clear();
        var full = UiFrame.Root(new Rect(0, 0, CanvasSize.X, CanvasSize.Y));
        // By index: a foreach over the interface would box its enumerator every frame.
        var canvases = Canvases;
        for (int ci = 0; ci < canvases.Count; ci++)
        {
            var c = canvases[ci];
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            var go = c.GameObject;
            var r = go.GetComponent<UiRect>();
            var frame = r != null ? r.ComputeFrame() : full;
            Visit(go, frame, GroupState.Of(go));
        }
    }

    private void Visit(GameObject go, in UiFrame frame, in GroupState groups)
    {
        int index = _nodes.Count;
        _nodes.Add(new Node { Go = go, Frame = frame, Groups = groups });
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiElement e && e.IsActiveAndEnabled)
            {
                try { e.Refresh(frame, groups); }
                catch (Exception ex) { _engine.Log.Error($"{e.GetType().Name} on '{go.Name}' failed to refresh: {ex}"); }
            }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var cg = children[i].GameObject;
            if (!cg.ActiveInHierarchy || cg.GetComponent<Canvas>() != null) continue;
            var cr = cg.GetComponent<UiRect>();
            var cf = cr != null ? UiFrame.Child(cr, frame) : frame;
            Visit(cg, cf, groups.With(cg.GetComponent<AlphaGroup>()));
        }
        var n = _nodes[index];
        n.End = _nodes.Count;
        _nodes[index] = n;
    }

    // ------------------------------------------------------------------ hit testing

    /// <summary>The topmost object with a hittable graphic under a canvas point, or null.</summary>
    public GameObject? RaycastTop(Vector2 canvasPoint)
    {
        Layout();
        return TopHit(canvasPoint);
    }

    /// <summary>Every object with a hittable graphic under the point, topmost first.</summary>
    public List<GameObject> RaycastAll(Vector2 canvasPoint)
    {
        Layout();
        var list = new List<GameObject>();
        for (int i = _nodes.Count - 1; i >= 0; i--) if (Hits(_nodes[i], canvasPoint)) list.Add(_nodes[i].Go);
        return list;
    }

    private GameObject? TopHit(Vector2 p)
    {
        for (int i = _nodes.Count - 1; i >= 0; i--) if (Hits(_nodes[i], p)) return _nodes[i].Go;
        return null;
    }

    private static bool Hits(in Node n, Vector2 p)
    {
        if (!n.Groups.Blocks) return false;
        bool target = false;
        var comps = n.Go.Components;
        for (int i = 0; i < comps.Count && !target; i++)
            if (comps[i] is Graphic g && g.RaycastTarget && g.IsActiveAndEnabled) target = true;
        return target && n.Frame.Contains(p);
    }

    /// <summary>The nearest behaviour implementing T on the object or above it; null when it is not interactable.</summary>
    private static Behaviour? FindHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not T || comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
                bool ok = b is Selectable s ? s.IsInteractable : GroupState.Of(b.GameObject).Interactable;
                return ok ? b : null;
            }
        }
        return null;
    }

    private static Selectable? FindSelectable(GameObject? go)
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
        {
            var s = t.GameObject.GetComponent<Selectable>();
            if (s != null && s.IsActiveAndEnabled) return s;
        }
        return null;
    }

    private static bool Alive(Behaviour? b) => b != null && !b.IsDestroyed && b.IsActiveAndEnabled;

    // ------------------------------------------------------------------ input pass

    /// <summary>Called by the engine each frame after the first-frame calls and before the per-frame calls: pointer and keyboard events to widgets.</summary>
    public void ProcessInput()
    {
        if (Selected != null && (!Selected.IsAlive || !Selected.ActiveInHierarchy)) SetSelected(null);
        if (_openDropdown != null && (!_openDropdown.IsActiveAndEnabled || !_openDropdown.IsInteractable)) CloseDropdown();

        Layout();
        var input = _engine.Input;
        var pos = input.MouseReferencePosition;
        bool pointerLive = input.MousePresent && !CursorLocked;
        var top = pointerLive ? TopHit(pos) : null;
        bool overPopup = pointerLive && _openDropdown != null && PopupBounds().Contains(pos);
        IsPointerOverUi = top != null || overPopup;

        var hover = pointerLive && !overPopup && (_openDropdown == null) ? FindSelectable(top) : null;
        if (hover != _hovered)
        {
            if (_hovered != null) _hovered.PointerInside = false;
            _hovered = hover;
            if (hover != null) hover.PointerInside = true;
        }

        if (_openDropdown != null)
        {
            _popupHighlight = overPopup ? PopupItemAt(pos) : _popupHighlight;
            if (overPopup && input.ScrollDelta != 0f) ScrollPopup(-(int)MathF.Round(input.ScrollDelta));
        }

        if (pointerLive && input.GetMouseButtonDown(0)) Press(top, pos);
        if (_pressing && input.GetMouseButton(0) && pos != _lastPos) Drag(pos);
        if (_pressing && !input.GetMouseButton(0)) Release(pos);

        Keyboard(input);
    }

    private void Press(GameObject? top, Vector2 pos)
    {
        _pressing = true;
        _pressPos = _lastPos = pos;
        _pressObject = top;
        _downTarget = _upTarget = _dragTarget = _clickTarget = null;
        _heldSelectable = null;
        _pressOnPopup = false;

        if (_openDropdown != null)
        {
            // An open list takes the whole screen's press: inside it picks, outside it closes.
            if (PopupBounds().Contains(pos)) _pressOnPopup = true;
            else CloseDropdown();
            return;
        }

        var sel = FindSelectable(top);
        SetSelected(sel != null && sel.IsInteractable ? sel.GameObject : null);
        if (sel != null && sel.IsInteractable) { sel.PointerHeld = true; _heldSelectable = sel; }
        _downTarget = FindHandler<IPointerDownHandler>(top);
        _upTarget = FindHandler<IPointerUpHandler>(top);
        _dragTarget = FindHandler<IDragHandler>(top);
        _clickTarget = FindHandler<IPointerClickHandler>(top);
        if (_downTarget is IPointerDownHandler d) Safe(() => d.OnPointerDown(MakeEvent(pos, Vector2.Zero, top)), "press");
    }

    private void Drag(Vector2 pos)
    {
        var delta = pos - _lastPos;
        _lastPos = pos;
        if (Alive(_dragTarget) && _dragTarget is IDragHandler h)
            Safe(() => h.OnDrag(MakeEvent(pos, delta, TopHit(pos))), "drag");
    }

    private void Release(Vector2 pos)
    {
        _pressing = false;
        var delta = pos - _lastPos;
        _lastPos = pos;
        if (_heldSelectable != null) { _heldSelectable.PointerHeld = false; _heldSelectable = null; }

        if (_pressOnPopup)
        {
            _pressOnPopup = false;
            if (_openDropdown != null && PopupBounds().Contains(pos))
            {
                int item = PopupItemAt(pos);
                var dd = _openDropdown;
                if (item >= 0) { CloseDropdown(); Safe(() => dd.Value = item, "choose"); }
            }
            return;
        }

        var now = TopHit(pos);
        var ev = MakeEvent(pos, delta, now);
        if (Alive(_upTarget) && _upTarget is IPointerUpHandler u) Safe(() => u.OnPointerUp(ev), "release");
        if (_clickTarget != null && Alive(_clickTarget) && FindHandler<IPointerClickHandler>(now) == _clickTarget && _clickTarget is IPointerClickHandler c)
            Safe(() => c.OnPointerClick(ev), "click");
        _downTarget = _upTarget = _dragTarget = _clickTarget = null;
    }

    private PointerEvent MakeEvent(Vector2 pos, Vector2 delta, GameObject? current) => new()
    {
        Position = pos, Delta = delta, PressPosition = _pressPos, PressedObject = _pressObject, CurrentObject = current, Button = 0,
    };

    private void Keyboard(Input.InputSystem input)
    {
        float now = _engine.Time.UnscaledTime;
        if (_openDropdown != null)
        {
            var dd = _openDropdown;
            int n = dd.Options.Count;
            if (input.GetKeyDown(Input.KeyCode.Escape)) { CloseDropdown(); return; }
            if (input.GetKeyDown(Input.KeyCode.DownArrow) && n > 0) { _popupHighlight = Math.Min(n - 1, Math.Max(0, _popupHighlight + 1)); KeepHighlightVisible(); }
            if (input.GetKeyDown(Input.KeyCode.UpArrow) && n > 0) { _popupHighlight = Math.Max(0, _popupHighlight - 1); KeepHighlightVisible(); }
            if ((input.GetKeyDown(Input.KeyCode.Return) || input.GetKeyDown(Input.KeyCode.KeypadEnter)) && _popupHighlight >= 0 && _popupHighlight < n)
            {
                int item = _popupHighlight;
                CloseDropdown();
                Safe(() => dd.Value = item, "choose");
            }
            return;
        }
        var sel = Selected;
        if (sel == null) return;
        SelectedKeys(input, sel, now);
    }

    // Apart from Keyboard so that its closures are made only while something is selected.
    private void SelectedKeys(Input.InputSystem input, GameObject sel, float now)
    {
        foreach (var s in sel.GetComponents<Selectable>())
        {
            if (!s.IsInteractable) continue;
            Safe(() => s.OnSelectedKeys(input, now), "keys");
            if (Selected == sel && (input.GetKeyDown(Input.KeyCode.Return) || input.GetKeyDown(Input.KeyCode.KeypadEnter)))
                Safe(s.Submit, "submit");
        }
    }

    private void Safe(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { _engine.Log.Error($"Interface {what} handler failed: {e}"); }
    }

    // ------------------------------------------------------------------ drop-down list

    internal void OpenList(Dropdown d)
    {
        if (_openDropdown == d) return;
        _openDropdown = d;
        _popupHighlight = d.Options.Count > 0 ? Math.Clamp(d.Value, 0, d.Options.Count - 1) : -1;
        _popupScroll = 0;
        KeepHighlightVisible();
    }

    internal void CloseList(Dropdown d) { if (_openDropdown == d) CloseDropdown(); }

    private void CloseDropdown()
    {
        _openDropdown = null;
        _popupHighlight = -1;
        _pressOnPopup = false;
    }

    private int VisibleItems => _openDropdown == null ? 0 : Math.Min(_openDropdown.Options.Count, Math.Max(1, _openDropdown.MaxVisibleItems));

    private float ItemHeight
    {
        get
        {
            var d = _openDropdown!;
            return d.ItemHeight > 0f ? d.ItemHeight : MathF.Max(20f, d.UiRect.CanvasBounds.Height);
        }
    }

    /// <summary>Where the open list lies on the canvas: under the widget, or over it when there is no room below.</summary>
    internal Rect PopupBounds()
    {
        if (_openDropdown == null) return default;
        var b = _openDropdown.UiRect.CanvasBounds;
        float h = VisibleItems * ItemHeight + 2f * Dropdown.ListPadding;
        float y = b.YMax + 2f;
        if (y + h > CanvasSize.Y && b.Y - h - 2f >= 0f) y = b.Y - h - 2f;
        return new Rect(b.X, y, b.Width, h);
    }

    private int PopupItemAt(Vector2 p)
    {
        var r = PopupBounds();
        if (!r.Contains(p)) return -1;
        int i = (int)MathF.Floor((p.Y - r.Y - Dropdown.ListPadding) / ItemHeight);
        if (i < 0 || i >= VisibleItems) return -1;
        return i + _popupScroll;
    }

    private void ScrollPopup(int by)
    {
        if (_openDropdown == null) return;
        int max = Math.Max(0, _openDropdown.Options.Count - VisibleItems);
        _popupScroll = Math.Clamp(_popupScroll + by, 0, max);
    }

    private void KeepHighlightVisible()
    {
        if (_openDropdown == null || _popupHighlight < 0) return;
        int vis = VisibleItems;
        if (_popupHighlight < _popupScroll) _popupScroll = _popupHighlight;
        if (_popupHighlight >= _popupScroll + vis) _popupScroll = _popupHighlight - vis + 1;
        ScrollPopup(0);
    }

    private void EmitPopup(UiDrawList list)
    {
        var d = _openDropdown;
        if (d == null) return;
        var r = PopupBounds();
        float ih = ItemHeight;
        var id = Matrix3x2.Identity;
        list.Add(new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = new Rect(r.X + 3, r.Y + 4, r.Width, r.Height), ToCanvas = id, Color = new Color(0, 0, 0, 0.25f), CornerRadius = d.ListCornerRadius, Source = d });
        list.Add(new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = r, ToCanvas = id, Color = d.ListColor, CornerRadius = d.ListCornerRadius, Source = d });
        float fs = d.ItemFontSize > 0f ? d.ItemFontSize : d.CaptionLabel?.FontSize ?? 20f;
        for (int v = 0; v < VisibleItems; v++)
        {
            int i = v + _popupScroll;
            if (i >= d.Options.Count) break;
            var ir = new Rect(r.X + Dropdown.ListPadding, r.Y + Dropdown.ListPadding + v * ih, r.Width - 2 * Dropdown.ListPadding, ih);
            bool current = i == d.Value, hi = i == _popupHighlight;
            if (hi || current)
                list.Add(new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = ir, ToCanvas = id, Color = hi ? d.HighlightColor : d.SelectedItemColor, CornerRadius = MathF.Min(8f, d.ListCornerRadius), Source = d });
            if (current)
                list.Add(new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = new Rect(ir.X + 4, ir.Y + ih * 0.25f, 4, ih * 0.5f), ToCanvas = id, Color = d.AccentColor, CornerRadius = 2, Source = d });
            list.Add(new UiDrawCommand
            {
                Kind = UiDrawKind.Text, Rect = ir.Inset(16, 0, 8, 0), ToCanvas = id, Color = d.ItemTextColor, Text = d.Options[i] ?? "",
                FontSize = fs, Align = TextAlign.MiddleLeft, Bold = current, Source = d,
            });
        }
        if (d.Options.Count > VisibleItems)
        {
            // A thin scroll bar shows there is more.
            float track = r.Height - 2 * Dropdown.ListPadding;
            float frac = VisibleItems / (float)d.Options.Count;
            float start = _popupScroll / (float)d.Options.Count;
            list.Add(new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = new Rect(r.XMax - 7, r.Y + Dropdown.ListPadding + track * start, 4, track * frac), ToCanvas = id, Color = d.AccentColor with { A = 0.6f }, CornerRadius = 2, Source = d });
        }
    }

    /// <summary>The highlighted entry of the open list (-1 when closed).</summary>
    public int OpenListHighlight => _openDropdown != null ? _popupHighlight : -1;

    // ------------------------------------------------------------------ drawing

    /// <summary>Lays the canvases out again and lists what to draw, back to front; an open list comes last.</summary>
    public UiDrawList BuildDrawList(UiDrawList? into = null)
    {
        var list = into ?? new UiDrawList();
        list.Clear();
        Layout();
        _afterStack.Clear();
        for (int i = 0; i < _nodes.Count; i++)
        {
            FlushAfter(list, i);
            var n = _nodes[i];
            var comps = n.Go.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is UiElement e && e.IsActiveAndEnabled)
                {
                    try { e.Emit(list, n.Frame, n.Groups.Alpha); }
                    catch (Exception ex) { _engine.Log.Error($"{e.GetType().Name} on '{n.Go.Name}' failed to draw: {ex}"); }
                }
            _afterStack.Add(i);
        }
        FlushAfter(list, int.MaxValue);
        EmitPopup(list);
        return list;
    }

    private void FlushAfter(UiDrawList list, int index)
    {
        while (_afterStack.Count > 0)
        {
            int top = _afterStack[^1];
            if (_nodes[top].End > index) break;
            _afterStack.RemoveAt(_afterStack.Count - 1);
            var n = _nodes[top];
            var comps = n.Go.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is UiElement e && e.IsActiveAndEnabled)
                {
                    try { e.EmitAfterChildren(list, n.Frame, n.Groups.Alpha); }
                    catch (Exception ex) { _engine.Log.Error($"{e.GetType().Name} on '{n.Go.Name}' failed to draw: {ex}"); }
                }
        }
    }

    /// <summary>Runs every behaviour's overlay call for this frame and returns what they drew.</summary>
    public UiDrawList RunOverlay()
    {
        Overlay.Begin();
        _engine.DrawOverlay(Overlay);
        Overlay.End();
        return Overlay.Commands;
    }
}
