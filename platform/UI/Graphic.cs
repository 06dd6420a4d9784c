using System.Numerics;

namespace LinhaViva.Platform.UI;

/// <summary>Base of the interface components: gives them their rectangle and the interface system.</summary>
public abstract class UiElement : Behaviour
{
    private UiRect? _rect;

    /// <summary>The object's rectangle (added when missing).</summary>
    public UiRect UiRect
    {
        get
        {
            if (_rect != null && !_rect.IsDestroyed && _rect.IsAttached && _rect.GameObject == GameObject) return _rect;
            _rect = GetComponent<UiRect>() ?? (UiRect)GameObject.AddComponent(new UiRect());
            return _rect;
        }
    }

    protected UiSystem UI => Engine.UI;

    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        _rect = null;
    }

    /// <summary>Adds this element's drawing to the list (before its children's).</summary>
    internal virtual void Emit(UiDrawList list, in UiFrame frame, float alpha) { }

    /// <summary>Drawing that goes over the children (an input field's caret).</summary>
    internal virtual void EmitAfterChildren(UiDrawList list, in UiFrame frame, float alpha) { }

    /// <summary>Once per layout pass, before drawing or input: keeps visuals in step with state.</summary>
    internal virtual void Refresh(in UiFrame frame, in GroupState groups) { }
}

/// <summary>Something drawn: a colour, and whether the pointer can hit it.</summary>
public abstract class Graphic : UiElement
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Hit by the pointer (and so blocks what lies behind), even when fully transparent.</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>The tint a button or other widget puts on its graphic for its state.</summary>
    public Color StateTint { get; internal set; } = Color.White;

    internal Color Effective(float alpha)
    {
        var c = Color * StateTint;
        return c with { A = c.A * alpha };
    }
}

public enum ImageType { Simple, Sliced, Filled }

public enum FillDirection { LeftToRight, RightToLeft, TopToBottom, BottomToTop }

/// <summary>
/// A tinted rectangle, with a texture when one is set. Filled images show <see cref="FillAmount"/>
/// of themselves (a fuel bar); sliced images keep the texture's borders unstretched.
/// </summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    public IUiTexture? Texture { get; set; }
    public ImageType Type { get; set; }
    /// <summary>Part of the texture shown, in 0..1 texture coordinates (top-left origin).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
    /// <summary>Left, top, right, bottom borders in texture pixels, for sliced images.</summary>
    public Vector4 SliceBorder { get; set; }
    public float FillAmount { get => _fill; set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    public FillDirection FillDirection { get; set; }
    /// <summary>Rounded corners in reference units; plain colour only.</summary>
    public float CornerRadius { get; set; }
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
    /// <summary>Letterboxes the texture inside the rectangle instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    internal override void Emit(UiDrawList list, in UiFrame frame, float alpha)
    {
        var c = Effective(alpha);
        var r = frame.Rect;
        var uv = UvRect;
        if (PreserveAspect && Texture != null && Texture.Width > 0 && Texture.Height > 0 && r.Width > 0 && r.Height > 0)
        {
            float ta = Texture.Width * uv.Width / MathF.Max(1e-6f, Texture.Height * uv.Height);
            float ra = r.Width / r.Height;
            if (ta > ra) { float h = r.Width / ta; r = new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h); }
            else { float w = r.Height * ta; r = new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height); }
        }
        if (Type == ImageType.Filled)
        {
            float f = _fill;
            if (f <= 0f) return;
            switch (FillDirection)
            {
                case FillDirection.LeftToRight: r = r with { Width = r.Width * f }; uv = uv with { Width = uv.Width * f }; break;
                case FillDirection.RightToLeft:
                    r = new Rect(r.XMax - r.Width * f, r.Y, r.Width * f, r.Height);
                    uv = new Rect(uv.XMax - uv.Width * f, uv.Y, uv.Width * f, uv.Height); break;
                case FillDirection.TopToBottom: r = r with { Height = r.Height * f }; uv = uv with { Height = uv.Height * f }; break;
                case FillDirection.BottomToTop:
                    r = new Rect(r.X, r.YMax - r.Height * f, r.Width, r.Height * f);
                    uv = new Rect(uv.X, uv.YMax - uv.Height * f, uv.Width, uv.Height * f); break;
            }
        }
        if (c.A > 0f)
        {
            list.Add(new UiDrawCommand
            {
                Kind = Texture != null ? (Type == ImageType.Sliced ? UiDrawKind.SlicedTexture : UiDrawKind.Texture) : UiDrawKind.Rect,
                Rect = r, ToCanvas = frame.ToCanvas, Color = c, Texture = Texture, Uv = uv, Slice = SliceBorder,
                CornerRadius = CornerRadius, Source = this,
            });
        }
        if (OutlineWidth > 0f)
        {
            var oc = OutlineColor * StateTint;
            oc = oc with { A = oc.A * alpha };
            if (oc.A > 0f)
                list.Add(new UiDrawCommand { Kind = UiDrawKind.Outline, Rect = r, ToCanvas = frame.ToCanvas, Color = oc, CornerRadius = CornerRadius, LineWidth = OutlineWidth, Source = this });
        }
    }
}

/// <summary>A text in its rectangle. Not hit by the pointer unless asked, so it never steals a button's click.</summary>
public sealed class Label : Graphic
{
    private float _fontSize = 24f;

    public Label() => RaycastTarget = false;

    public string Text { get; set; } = "";
    /// <summary>Height of a line in reference units.</summary>
    public float FontSize { get => _fontSize; set => _fontSize = float.IsFinite(value) ? Math.Clamp(value, 1f, 500f) : 24f; }
    public TextAlign Alignment { get; set; } = TextAlign.MiddleLeft;
    /// <summary>Breaks lines at spaces to fit the width; otherwise only at line breaks.</summary>
    public bool Wrap { get; set; }
    public bool Bold { get; set; }
    /// <summary>A drop shadow one twelfth of the font size down and right; Clear for none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    internal override void Emit(UiDrawList list, in UiFrame frame, float alpha)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var c = Effective(alpha);
        if (c.A <= 0f) return;
        if (ShadowColor.A > 0f)
        {
            float d = MathF.Max(1f, FontSize / 12f);
            var sr = frame.Rect;
            list.Add(new UiDrawCommand
            {
                Kind = UiDrawKind.Text, Rect = new Rect(sr.X + d, sr.Y + d, sr.Width, sr.Height), ToCanvas = frame.ToCanvas,
                Color = ShadowColor with { A = ShadowColor.A * c.A }, Text = Text, FontSize = FontSize, Align = Alignment, Wrap = Wrap, Bold = Bold, Source = this,
            });
        }
        list.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Text, Rect = frame.Rect, ToCanvas = frame.ToCanvas, Color = c, Text = Text,
            FontSize = FontSize, Align = Alignment, Wrap = Wrap, Bold = Bold, Source = this,
        });
    }
}
