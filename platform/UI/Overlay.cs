using System.Numerics;

namespace LinhaViva.Platform.UI;

/// <summary>How an overlay control looks.</summary>
public sealed class OverlayStyle
{
    public float FontSize { get; set; } = 18f;
    public Color TextColor { get; set; } = Color.White;
    public Color Background { get; set; } = Color.Clear;
    public Color HoverBackground { get; set; } = Color.Clear;
    public Color ActiveBackground { get; set; } = Color.Clear;
    public TextAlign Alignment { get; set; } = TextAlign.MiddleLeft;
    public bool Bold { get; set; }
    public bool Wrap { get; set; }
    public float CornerRadius { get; set; } = 6f;
    public float Padding { get; set; } = 6f;

    public OverlayStyle Clone() => (OverlayStyle)MemberwiseClone();
}

/// <summary>
/// Immediate-mode overlay, handed to behaviours while a frame is drawn (their OnOverlay). Each
/// call draws at once and interactive calls answer at once: <see cref="Button"/> is true in the
/// frame a press that began on it is released over it. Rectangles are canvas reference units,
/// like the canvases, so the overlay scales with the window. Controls are told apart by the
/// order of the calls, which must stay the same from frame to frame while one is held.
/// </summary>
public class Overlay
{
    private readonly UiSystem _ui;
    private readonly Engine _engine;
    private int _nextId;
    private int _active;

    internal Overlay(UiSystem ui, Engine engine)
    {
        _ui = ui;
        _engine = engine;
    }

    /// <summary>What this frame's calls drew, in order.</summary>
    public UiDrawList Commands { get; } = new();

    /// <summary>Multiplies everything drawn; reset to white every frame.</summary>
    public Color Tint { get; set; } = Color.White;
    /// <summary>When false, controls draw dimmed and do not react; reset every frame.</summary>
    public bool Enabled { get; set; } = true;

    public OverlayStyle LabelStyle { get; set; } = new();
    public OverlayStyle BoxStyle { get; set; } = new()
    {
        Background = new Color(0.08f, 0.1f, 0.14f, 0.82f), Alignment = TextAlign.UpperCenter, Bold = true,
    };
    public OverlayStyle ButtonStyle { get; set; } = new()
    {
        Background = new Color(0.2f, 0.24f, 0.32f, 0.95f), HoverBackground = new Color(0.27f, 0.32f, 0.42f, 1f),
        ActiveBackground = new Color(0.13f, 0.16f, 0.22f, 1f), Alignment = TextAlign.MiddleCenter,
    };

    internal void Begin()
    {
        Commands.Clear();
        _nextId = 0;
        Tint = Color.White;
        Enabled = true;
    }

    internal void End()
    {
        var input = _engine.Input;
        if (!input.GetMouseButton(0)) _active = 0;
    }

    private Vector2 Mouse => _engine.Input.MouseReferencePosition;
    private bool PointerLive => _engine.Input.MousePresent && !_ui.CursorLocked;

    public bool IsMouseOver(Rect r) => PointerLive && r.Contains(Mouse);

    public void Label(Rect r, string? text, OverlayStyle? style = null)
    {
        style ??= LabelStyle;
        Background(r, style.Background, style);
        Text(r, text, style);
    }

    public void Box(Rect r, string? text = null, OverlayStyle? style = null)
    {
        style ??= BoxStyle;
        Background(r, style.Background, style);
        Text(r, text, style);
    }

    public bool Button(Rect r, string? text, OverlayStyle? style = null)
    {
        style ??= ButtonStyle;
        int id = ++_nextId;
        var input = _engine.Input;
        bool over = IsMouseOver(r);
        if (Enabled && over && input.GetMouseButtonDown(0)) _active = id;
        bool clicked = Enabled && over && _active == id && input.GetMouseButtonUp(0);
        bool held = _active == id && input.GetMouseButton(0);
        var bg = held ? style.ActiveBackground : over && Enabled ? style.HoverBackground : style.Background;
        if (bg.A <= 0f) bg = style.Background;
        Background(r, bg, style);
        Text(r, text, style);
        return clicked;
    }

    /// <summary>A check box with a caption; returns the new value.</summary>
    public bool Toggle(Rect r, bool value, string? text, OverlayStyle? style = null)
    {
        style ??= LabelStyle;
        int id = ++_nextId;
        var input = _engine.Input;
        bool over = IsMouseOver(r);
        if (Enabled && over && input.GetMouseButtonDown(0)) _active = id;
        if (Enabled && over && _active == id && input.GetMouseButtonUp(0)) value = !value;
        float box = MathF.Min(r.Height, style.FontSize + 6f);
        var br = new Rect(r.X, r.Y + (r.Height - box) * 0.5f, box, box);
        Add(UiDrawKind.Rect, br, new Color(0.95f, 0.95f, 0.97f), 4f);
        if (value) Add(UiDrawKind.Rect, br.Inset(box * 0.22f), new Color(0.1f, 0.45f, 0.9f), 2f);
        Text(new Rect(r.X + box + 8f, r.Y, r.Width - box - 8f, r.Height), text, style, pad: false);
        return value;
    }

    /// <summary>A horizontal slider; returns the new value, clamped to min..max.</summary>
    public float HorizontalSlider(Rect r, float value, float min, float max)
    {
        int id = ++_nextId;
        var input = _engine.Input;
        bool over = IsMouseOver(r);
        if (Enabled && over && input.GetMouseButtonDown(0)) _active = id;
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        if (!float.IsFinite(value)) value = lo;
        if (Enabled && _active == id && input.GetMouseButton(0) && r.Width > 0f)
        {
            float t = Math.Clamp((Mouse.X - r.X) / r.Width, 0f, 1f);
            value = min + (max - min) * t;
        }
        value = Math.Clamp(value, lo, hi);
        float n = max == min ? 0f : (value - min) / (max - min);
        float th = MathF.Max(4f, r.Height * 0.25f);
        var track = new Rect(r.X, r.Y + (r.Height - th) * 0.5f, r.Width, th);
        Add(UiDrawKind.Rect, track, new Color(0.25f, 0.28f, 0.34f, 0.95f), th * 0.5f);
        Add(UiDrawKind.Rect, track with { Width = r.Width * n }, new Color(0.2f, 0.55f, 1f), th * 0.5f);
        float k = MathF.Max(th * 2.5f, r.Height * 0.8f);
        Add(UiDrawKind.Rect, new Rect(r.X + r.Width * n - k * 0.5f, r.Y + (r.Height - k) * 0.5f, k, k), Color.White, k * 0.5f);
        return value;
    }

    public void DrawTexture(Rect r, IUiTexture? texture, Color? tint = null)
    {
        if (texture == null) return;
        var c = (tint ?? Color.White) * Tint;
        Commands.Add(new UiDrawCommand { Kind = UiDrawKind.Texture, Rect = r, ToCanvas = Matrix3x2.Identity, Color = Dim(c), Texture = texture, Uv = new Rect(0, 0, 1, 1), Source = this });
    }

    private void Background(Rect r, Color c, OverlayStyle style)
    {
        if (c.A > 0f) Add(UiDrawKind.Rect, r, c, style.CornerRadius);
    }

    private void Text(Rect r, string? text, OverlayStyle style, bool pad = true)
    {
        if (string.IsNullOrEmpty(text)) return;
        var tr = pad ? r.Inset(style.Padding) : r;
        Commands.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Text, Rect = tr, ToCanvas = Matrix3x2.Identity, Color = Dim(style.TextColor * Tint), Text = text,
            FontSize = style.FontSize, Align = style.Alignment, Wrap = style.Wrap, Bold = style.Bold, Source = this,
        });
    }

    private void Add(UiDrawKind kind, Rect r, Color c, float radius) =>
        Commands.Add(new UiDrawCommand { Kind = kind, Rect = r, ToCanvas = Matrix3x2.Identity, Color = Dim(c * Tint), CornerRadius = radius, Source = this });

    private Color Dim(Color c) => Enabled ? c : c with { A = c.A * 0.5f };
}
