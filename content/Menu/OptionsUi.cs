using System.Numerics;
using LinhaViva.Platform;
using LinhaViva.Platform.Input;
using LinhaViva.Platform.UI;
using static LinhaViva.Content.Menu.MenuUi;

namespace LinhaViva.Content.Menu;

/// <summary>
/// A list of rows taller than its card: the rows that fit are shown, the wheel (or moving the
/// keyboard selection past an edge) scrolls. Rows can be left out while a condition is false (a
/// group of the graphics page that is not chosen).
/// </summary>
internal sealed class ScrollList : Behaviour
{
    public readonly List<(GameObject Row, Func<bool>? When)> rows = new();
    public float top, rowHeight = 58f;
    public int visible = 8;
    public int offset;
    public Label? hint;
    private List<GameObject> _shown = new();

    public void Add(GameObject row, Func<bool>? when = null) => rows.Add((row, when));

    public List<GameObject> Wanted => rows.Where(r => r.When?.Invoke() ?? true).Select(r => r.Row).ToList();

    protected override void Update()
    {
        if (!GameObject.ActiveInHierarchy) return;
        var input = Engine.Input;
        if (input.ScrollDelta != 0f) offset -= Math.Sign(input.ScrollDelta);
        if (input.GetKeyDown(KeyCode.PageDown)) offset += visible;
        if (input.GetKeyDown(KeyCode.PageUp)) offset -= visible;
        var sel = Engine.UI.Selected;
        var wanted = Wanted;
        if (sel != null)
        {
            int at = wanted.FindIndex(r => sel == r || sel.Transform.IsChildOf(r.Transform));
            if (at >= 0 && at < offset) offset = at;
            if (at >= offset + visible) offset = at - visible + 1;
        }
        Layout(wanted);
        // The row holding the keyboard selection is lit, so the keyboard's place is seen.
        foreach (var row in _shown)
        {
            var bg = row.Transform.Find("Fundo")?.GameObject.GetComponent<Image>();
            if (bg == null) continue;
            bool here = sel != null && (sel == row || sel.Transform.IsChildOf(row.Transform));
            var want = here ? Lit : Inner;
            if (bg.Color != want) bg.Color = want;
        }
    }

    private static readonly Color Lit = new(0.2f, 0.27f, 0.4f, 1f);

    public void Layout() => Layout(Wanted);

    private void Layout(List<GameObject> wanted)
    {
        offset = Math.Clamp(offset, 0, Math.Max(0, wanted.Count - visible));
        var shown = new List<GameObject>(visible);
        for (int i = offset; i < Math.Min(wanted.Count, offset + visible); i++)
        {
            var r = wanted[i];
            var rect = r.GetComponent<UiRect>();
            var at = new Vector2(rect?.AnchoredPosition.X ?? 0f, top + (i - offset) * rowHeight);
            if (rect != null && rect.AnchoredPosition != at) rect.AnchoredPosition = at;
            shown.Add(r);
        }
        // Only rows whose state changes are switched: switching a row off and on again would drop a press on it.
        foreach (var (row, _) in rows)
        {
            bool on = shown.Contains(row);
            if (row.ActiveSelf != on) row.SetActive(on);
        }
        _shown = shown;
        if (hint != null)
            hint.Text = wanted.Count > visible ? $"{offset + 1}–{offset + shown.Count} DE {wanted.Count}  ·  RODA DO MOUSE OU PGUP/PGDN ROLAM" : "";
    }

    /// <summary>The interactable controls of the rows on show, top to bottom.</summary>
    public List<Selectable> Controls() =>
        _shown.SelectMany(r => r.GetComponentsInChildren<Selectable>()).Where(s => s.IsInteractable).ToList();
}

/// <summary>
/// Keyboard use of a page: up and down move between its controls, left and right change a slider,
/// drop-down or switch; Enter presses (the interface's own). Other pages' keys stay with them.
/// </summary>
internal sealed class KeyNav : Behaviour
{
    public ScrollList? list;
    public Func<List<Selectable>>? controls;

    protected override void Update()
    {
        if (!GameObject.ActiveInHierarchy || Engine.UI.IsTextInputFocused || Engine.UI.OpenDropdown != null) return;
        var input = Engine.Input;
        var items = list?.Controls() ?? controls?.Invoke() ?? new();
        if (items.Count == 0) return;
        var sel = Engine.UI.Selected;
        int at = sel == null ? -1 : items.FindIndex(s => s.GameObject == sel);
        if (input.GetKeyDown(KeyCode.DownArrow) || input.GetKeyDown(KeyCode.Tab) && !input.GetKey(KeyCode.LeftShift))
            Move(items, at, +1);
        else if (input.GetKeyDown(KeyCode.UpArrow) || input.GetKeyDown(KeyCode.Tab))
            Move(items, at, -1);
        else if (at >= 0 && (input.GetKeyDown(KeyCode.LeftArrow) || input.GetKeyDown(KeyCode.RightArrow)))
            Nudge(items[at], input.GetKeyDown(KeyCode.RightArrow) ? 1 : -1);
    }

    private void Move(List<Selectable> items, int at, int step)
    {
        int next = at < 0 ? (step > 0 ? 0 : items.Count - 1) : at + step;
        if (next < 0 || next >= items.Count)
        {
            // Past the edge of the rows shown: scroll one row and pick up there next frame.
            if (list != null) { list.offset += step; list.Layout(); var again = list.Controls(); if (again.Count > 0) again[step > 0 ? again.Count - 1 : 0].Select(); }
            return;
        }
        items[next].Select();
    }

    private static void Nudge(Selectable s, int dir)
    {
        switch (s)
        {
            case Slider sl:
                float step = sl.WholeNumbers ? 1f : (sl.MaxValue - sl.MinValue) / 20f;
                sl.Value += dir * step;
                break;
            case Dropdown d when d.Options.Count > 0:
                d.Value = Math.Clamp(d.Value + dir, 0, d.Options.Count - 1);
                break;
            case Toggle t:
                t.IsOn = dir > 0;
                break;
        }
    }
}

/// <summary>Rows of the option pages: a caption on the left and its control on the right.</summary>
internal static class OptionRows
{
    public const float Width = 920f, CaptionWidth = 420f, ControlX = 450f, ControlWidth = 330f;

    public static GameObject Row(Transform parent, string name, string caption)
    {
        var r = UiFactory.CreateRect(parent, "Linha" + name);
        r.Place(Anchor.TopLeft, new(40, 0), new(Width, 52));
        var bg = UiFactory.CreatePanel(r.Transform, "Fundo", Inner, 10);
        bg.RaycastTarget = false;
        Text(r.Transform, "Legenda", caption, 18, new(16, 0), new(CaptionWidth, 52), TextAlign.MiddleLeft, Ink);
        return r.GameObject;
    }

    public static (GameObject Row, Slider Slider, Label Value) Slider(Transform parent, string name, string caption, float min, float max, bool whole = false)
    {
        var row = Row(parent, name, caption);
        var s = UiFactory.CreateSlider(row.Transform, "slider" + name, min, max, min, whole);
        s.UiRect.Place(Anchor.TopLeft, new(ControlX, 14), new(ControlWidth, 24));
        var v = Text(row.Transform, "Valor", "", 18, new(ControlX + ControlWidth + 16, 0), new(110, 52), TextAlign.MiddleLeft, Gold, bold: true);
        return (row, s, v);
    }

    public static (GameObject Row, Toggle Toggle) Switch(Transform parent, string name, string caption)
    {
        var row = Row(parent, name, caption);
        var t = UiFactory.CreateToggle(row.Transform, "toggle" + name, "LIGADO", false);
        t.UiRect.Place(Anchor.TopLeft, new(ControlX, 10), new(ControlWidth, 32));
        foreach (var l in t.GetComponentsInChildren<Label>(true)) { l.FontSize = 17; l.Color = Dim; }
        t.GameObject.AddComponent(new ToggleText { toggle = t, label = t.GetComponentInChildren<Label>(true) });
        return (row, t);
    }

    public static (GameObject Row, Dropdown Drop) Choice(Transform parent, string name, string caption, IEnumerable<string> options)
    {
        var row = Row(parent, name, caption);
        var d = Drop(row.Transform, "drop" + name, options, new(ControlX, 6), new(ControlWidth, 40));
        return (row, d);
    }

    public static (GameObject Row, Button Button) Action(Transform parent, string name, string caption, string text, Action click)
    {
        var row = Row(parent, name, caption);
        var b = Btn(row.Transform, "Button" + name, text, new(ControlX, 6), new(ControlWidth, 40), click, font: 17);
        return (row, b);
    }

    /// <summary>A card with a title, a scrolling list and a back button; returns the list to fill.</summary>
    public static (Image Card, ScrollList List) Page(Transform parent, string name, string title, Action back, int visible = 8)
    {
        var card = Panel(parent, name, new(140, 30), new(1000, 660));
        Title(card.Transform, title, 1000);
        var list = (ScrollList)card.GameObject.AddComponent(new ScrollList { top = 74, visible = visible });
        list.hint = Text(card.Transform, "Dica", "", 14, new(40, 74 + visible * 58 + 2), new(920, 20), TextAlign.MiddleCenter, Dim);
        Btn(card.Transform, "ButtonVoltar", "VOLTAR", new(350, 590), new(300, 52), back);
        card.GameObject.AddComponent(new KeyNav { list = list });
        return (card, list);
    }

}

/// <summary>A switch says "LIGADO" or "DESLIGADO", however its state was set.</summary>
internal sealed class ToggleText : Behaviour
{
    public Toggle? toggle;
    public Label? label;

    protected override void LateUpdate()
    {
        if (toggle != null && label != null) label.Text = toggle.IsOn ? "LIGADO" : "DESLIGADO";
    }
}
