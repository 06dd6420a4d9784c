using System.Numerics;

namespace LinhaViva.Platform.UI;

/// <summary>Colours and sizes the standard widgets are built with.</summary>
public sealed class UiTheme
{
    public Color Panel { get; set; } = new(0.07f, 0.09f, 0.13f, 0.78f);
    public Color Accent { get; set; } = new(0.12f, 0.56f, 1f, 1f);
    public Color Text { get; set; } = new(0.97f, 0.98f, 1f, 1f);
    public Color MutedText { get; set; } = new(0.62f, 0.67f, 0.75f, 1f);
    public Color ButtonFace { get; set; } = new(0.12f, 0.56f, 1f, 1f);
    public Color ButtonText { get; set; } = Color.White;
    public Color Track { get; set; } = new(1f, 1f, 1f, 0.22f);
    public Color FieldFace { get; set; } = new(0.97f, 0.97f, 0.98f, 1f);
    public Color FieldText { get; set; } = new(0.1f, 0.11f, 0.14f, 1f);
    public Color FieldPlaceholder { get; set; } = new(0.55f, 0.57f, 0.62f, 1f);
    public float CornerRadius { get; set; } = 12f;
    public float FontSize { get; set; } = 22f;

    public static UiTheme Default { get; } = new();
}

/// <summary>
/// Builds the standard widgets as small object trees (a button is a rounded image with a label
/// child, a slider has its track, fill and handle). Each comes centred at a default size; place
/// it with its <see cref="UiRect"/>.
/// </summary>
public static class UiFactory
{
    public static Canvas CreateCanvas(Engine engine, string name, int sortingOrder = 0, Transform? parent = null)
    {
        var go = engine.CreateObject(name, parent);
        go.AddComponent(new UiRect());
        var c = (Canvas)go.AddComponent(new Canvas());
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An empty object with a rectangle that fills its parent.</summary>
    public static UiRect CreateRect(Transform parent, string name)
    {
        var go = parent.GameObject.Engine.CreateObject(name, parent);
        var r = (UiRect)go.AddComponent(new UiRect());
        r.Stretch();
        return r;
    }

    public static Image CreatePanel(Transform parent, string name, Color color, float cornerRadius = 0f)
    {
        var r = CreateRect(parent, name);
        var img = (Image)r.GameObject.AddComponent(new Image { Color = color, CornerRadius = cornerRadius });
        return img;
    }

    public static Image CreateImage(Transform parent, string name, IUiTexture? texture, Vector2 size, Color? tint = null)
    {
        var r = CreateRect(parent, name);
        r.Place(Anchor.Center, Vector2.Zero, size);
        return (Image)r.GameObject.AddComponent(new Image { Texture = texture, Color = tint ?? Color.White });
    }

    public static Label CreateLabel(Transform parent, string name, string text, float fontSize = 22f, Color? color = null,
        TextAlign align = TextAlign.MiddleLeft, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        var r = CreateRect(parent, name);
        return (Label)r.GameObject.AddComponent(new Label { Text = text, FontSize = fontSize, Color = color ?? theme.Text, Alignment = align });
    }

    public static Button CreateButton(Transform parent, string name, string text, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        var r = CreateRect(parent, name);
        r.Place(Anchor.Center, Vector2.Zero, new(200f, 56f));
        var go = r.GameObject;
        var face = (Image)go.AddComponent(new Image { Color = theme.ButtonFace, CornerRadius = theme.CornerRadius });
        var b = (Button)go.AddComponent(new Button { TargetGraphic = face });
        var label = CreateLabel(go.Transform, "Text", text, theme.FontSize, theme.ButtonText, TextAlign.MiddleCenter, theme);
        label.Bold = true;
        return b;
    }

    public static Slider CreateSlider(Transform parent, string name, float min, float max, float value, bool wholeNumbers = false, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        const float height = 32f, track = 8f, knob = 28f;
        var r = CreateRect(parent, name);
        r.Place(Anchor.Center, Vector2.Zero, new(260f, height));
        var go = r.GameObject;
        // Invisible, but catches presses a little above and below the thin track.
        go.AddComponent(new Image { Color = Color.Clear });

        var bg = CreatePanel(go.Transform, "Background", theme.Track, track * 0.5f);
        bg.UiRect.Span(new(0, 0.5f), new(1, 0.5f));
        bg.UiRect.SizeDelta = new(0, track);

        var fillArea = CreateRect(go.Transform, "Fill Area");
        fillArea.Span(new(0, 0.5f), new(1, 0.5f));
        fillArea.SizeDelta = new(0, track);
        var fill = CreatePanel(fillArea.Transform, "Fill", theme.Accent, track * 0.5f);

        var slideArea = CreateRect(go.Transform, "Handle Slide Area");
        slideArea.Stretch(knob * 0.5f, 0, knob * 0.5f, 0);
        var handleRect = CreateRect(slideArea.Transform, "Handle");
        handleRect.AnchorMin = new(0, 0);
        handleRect.AnchorMax = new(0, 1);
        handleRect.AnchoredPosition = Vector2.Zero;
        handleRect.SizeDelta = new(knob, knob - height);
        var handle = (Image)handleRect.GameObject.AddComponent(new Image { Color = Color.White, CornerRadius = knob * 0.5f });
        handle.OutlineWidth = 2f;
        handle.OutlineColor = theme.Accent;

        var s = new Slider { FillRect = fill.UiRect, HandleRect = handleRect, TargetGraphic = handle };
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = wholeNumbers;
        s.SetValueWithoutNotify(value);
        go.AddComponent(s);
        return s;
    }

    public static Toggle CreateToggle(Transform parent, string name, string text, bool isOn, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        const float box = 32f;
        var r = CreateRect(parent, name);
        r.Place(Anchor.Center, Vector2.Zero, new(240f, 40f));
        var go = r.GameObject;
        go.AddComponent(new Image { Color = Color.Clear });

        var bg = CreatePanel(go.Transform, "Background", theme.FieldFace, 8f);
        bg.UiRect.Place(Anchor.Left, Vector2.Zero, new(box, box));
        var check = CreatePanel(bg.Transform, "Checkmark", theme.Accent, 5f);
        check.UiRect.Stretch(6, 6, 6, 6);
        check.RaycastTarget = false;

        var label = CreateLabel(go.Transform, "Label", text, theme.FontSize, theme.Text, TextAlign.MiddleLeft, theme);
        label.UiRect.Stretch(box + 12f, 0, 0, 0);

        var t = new Toggle { Checkmark = check, TargetGraphic = bg };
        t.SetIsOnWithoutNotify(isOn);
        check.Enabled = isOn;
        go.AddComponent(t);
        return t;
    }

    public static Dropdown CreateDropdown(Transform parent, string name, IEnumerable<string> options, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        var r = CreateRect(parent, name);
        r.Place(Anchor.Center, Vector2.Zero, new(260f, 48f));
        var go = r.GameObject;
        var face = (Image)go.AddComponent(new Image { Color = theme.FieldFace, CornerRadius = theme.CornerRadius });
        var caption = CreateLabel(go.Transform, "Label", "", theme.FontSize, theme.FieldText, TextAlign.MiddleLeft, theme);
        caption.UiRect.Stretch(16, 0, 44, 0);
        var arrow = CreateLabel(go.Transform, "Arrow", "▼", theme.FontSize * 0.7f, theme.Accent, TextAlign.MiddleCenter, theme);
        arrow.UiRect.Place(Anchor.Right, new(-8, 0), new(32, 32));
        var d = new Dropdown { CaptionLabel = caption, TargetGraphic = face, AccentColor = theme.Accent };
        d.Options = options.Select(o => o ?? "").ToList();
        go.AddComponent(d);
        d.RefreshShownValue();
        return d;
    }

    public static InputField CreateInputField(Transform parent, string name, string placeholder, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        var r = CreateRect(parent, name);
        r.Place(Anchor.Center, Vector2.Zero, new(300f, 48f));
        var go = r.GameObject;
        var face = (Image)go.AddComponent(new Image { Color = theme.FieldFace, CornerRadius = theme.CornerRadius });
        face.OutlineWidth = 2f;
        face.OutlineColor = theme.Accent with { A = 0.0f };
        var ph = CreateLabel(go.Transform, "Placeholder", placeholder, theme.FontSize, theme.FieldPlaceholder, TextAlign.MiddleLeft, theme);
        ph.UiRect.Stretch(16, 0, 16, 0);
        var text = CreateLabel(go.Transform, "Text", "", theme.FontSize, theme.FieldText, TextAlign.MiddleLeft, theme);
        text.UiRect.Stretch(16, 0, 16, 0);
        var f = new InputField { TextLabel = text, Placeholder = ph, TargetGraphic = face, CaretColor = theme.Accent };
        go.AddComponent(f);
        return f;
    }
}
