/*
 * Makes widgets through UiFactory and places them by their top-left corner with y growing
 * downward, so a page can be written as plain coordinates inside its parent. Text carries the
 * label settings and Title is a preset of it, while Btn and Field create, place and then adjust
 * what the factory made. Nothing is kept here but fixed colours: the caller gets the widget back
 * and stores it if it is needed later.
 */
using System.Numerics;
using LinhaViva.Platform;
using LinhaViva.Platform.UI;

namespace LinhaViva.Content.Menu;

/// <summary>The menu's look: dark cards with gold titles, blue buttons, and the helpers that place them.</summary>
internal static class MenuUi
{
    public static readonly Color Card = new(0.06f, 0.08f, 0.12f, 0.97f);
    public static readonly Color Inner = new(0.12f, 0.15f, 0.21f, 1f);
    public static readonly Color Ink = new(0.96f, 0.97f, 1f, 1f);
    public static readonly Color Dim = new(0.72f, 0.77f, 0.85f, 1f);
    public static readonly Color Gold = new(1f, 0.84f, 0.35f, 1f);
    public static readonly Color Quiet = new(0.2f, 0.24f, 0.32f, 1f);
    public static readonly Color Buy = new(0.14f, 0.62f, 0.3f, 1f);

    /// <summary>A card placed by its top-left corner in the 1280x720 layout.</summary>
    public static Image Panel(Transform parent, string name, Vector2 at, Vector2 size, Color? colour = null)
    {
        var p = UiFactory.CreatePanel(parent, name, colour ?? Card, 14f);
        p.UiRect.Place(Anchor.TopLeft, at, size);
        return p;
    }

    /// <summary>A full-screen layer that holds one screen.</summary>
    public static GameObject Screen(Transform parent, string name)
    {
        var r = UiFactory.CreateRect(parent, name);
        return r.GameObject;
    }

    public static Label Text(Transform parent, string name, string text, float size, Vector2 at, Vector2 box,
        TextAlign align = TextAlign.MiddleLeft, Color? colour = null, bool bold = false)
    {
        var l = UiFactory.CreateLabel(parent, name, text, size, colour ?? Ink, align);
        l.UiRect.Place(Anchor.TopLeft, at, box);
        l.Bold = bold;
        return l;
    }

    /// <summary>
    /// The title takes the band from y 14 to 54, so page content starts at about 70. Pass the
    /// card's own width, since the text is centred within that box.
    /// </summary>
    public static Label Title(Transform parent, string text, float width) =>
        Text(parent, "Titulo", text, 28, new(0, 14), new(width, 40), TextAlign.MiddleCenter, Gold, bold: true);

    public static Button Btn(Transform parent, string name, string text, Vector2 at, Vector2 size, Action click, Color? face = null, float font = 20f)
    {
        var b = UiFactory.CreateButton(parent, name, text);
        b.UiRect.Place(Anchor.TopLeft, at, size);
        // With no face given, the colour set by the factory stays; f is the unwrapped value of the
        // nullable one.
        if (face is { } f && b.TargetGraphic is Graphic g) g.Color = f;
        var label = b.GetComponentInChildren<Label>(true);
        if (label != null) label.FontSize = font;
        b.OnClick.Add(click);
        return b;
    }

    public static Dropdown Drop(Transform parent, string name, IEnumerable<string> options, Vector2 at, Vector2 size)
    {
        var d = UiFactory.CreateDropdown(parent, name, options);
        d.UiRect.Place(Anchor.TopLeft, at, size);
        return d;
    }

    public static InputField Field(Transform parent, string name, string placeholder, Vector2 at, Vector2 size, int limit = 40)
    {
        var f = UiFactory.CreateInputField(parent, name, placeholder);
        f.UiRect.Place(Anchor.TopLeft, at, size);
        f.CharacterLimit = limit;
        // The size goes to each label found under the field, not to a single one as in Btn.
        foreach (var l in f.GetComponentsInChildren<Label>(true)) l.FontSize = 18;
        return f;
    }
}
