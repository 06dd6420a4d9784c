using System.Numerics;
using LinhaViva.Platform.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using PColor = LinhaViva.Platform.Color;

namespace LinhaViva.Platform.Raylib.UI;

/// <summary>A texture on the graphics card for an interface texture, and whether its rows run bottom-up (render targets).</summary>
public readonly record struct ResolvedTexture(Texture2D Texture, bool FlipY);

/// <summary>
/// Draws the canvases (in sorting order) and then the immediate-mode overlay, over the 3D frame.
/// It only draws: layout, input and state live in the platform's interface system.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    /// <summary>Latin-1 plus the few symbols the widgets use (bullets, dashes, quotes, arrows, tick).</summary>
    private static readonly int[] ExtraCodepoints = { 0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x20AC, 0x25B2, 0x25BC, 0x25B6, 0x25C0, 0x2713, 0x2212, 0x00D7 };
    private const int FontBaseSize = 64;

    private readonly Engine _engine;
    private readonly UiDrawList _list = new();
    private Font _regular, _bold;
    private bool _ownFonts;
    private readonly Dictionary<IUiTexture, Cached> _textures = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    private sealed class Cached
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }

    /// <summary>Supplies textures the interface cannot make itself (the rendering layer's textures and render targets).</summary>
    public Func<IUiTexture, ResolvedTexture?>? ResolveTexture { get; set; }

    public UiRenderer(Engine engine)
    {
        _engine = engine;
        LoadFonts();
        _engine.UI.TextMeasure = new FontMeasure(this);
    }

    private void LoadFonts()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Fonts");
        var regular = Path.Combine(dir, "DejaVuSans.ttf");
        var bold = Path.Combine(dir, "DejaVuSans-Bold.ttf");
        var codepoints = Enumerable.Range(32, 224).Concat(ExtraCodepoints).ToArray();
        if (File.Exists(regular))
        {
            _regular = Load(regular, codepoints);
            _bold = File.Exists(bold) ? Load(bold, codepoints) : _regular;
            _ownFonts = RL.IsFontValid(_regular);
        }
        if (!_ownFonts)
        {
            // The built-in font lacks most accents, so this is a last resort only.
            _engine.Log.Warn($"Interface font not found in {dir}; using the built-in font");
            _regular = _bold = RL.GetFontDefault();
        }
    }

    private static Font Load(string path, int[] codepoints)
    {
        var f = RL.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
        if (!RL.IsFontValid(f)) return f;
        // Mipmaps keep small text smooth when the 64-pixel glyphs are drawn smaller.
        var tex = f.Texture;
        RL.GenTextureMipmaps(ref tex);
        RL.SetTextureFilter(tex, TextureFilter.Trilinear);
        f.Texture = tex;
        return f;
    }

    private Font FontFor(bool bold) => bold ? _bold : _regular;

    private float Spacing(float px) => _ownFonts ? 0f : px / 10f;

    private sealed class FontMeasure : ITextMeasure
    {
        private readonly UiRenderer _r;
        public FontMeasure(UiRenderer r) => _r = r;
        public float Width(string text, float fontSize, bool bold) =>
            string.IsNullOrEmpty(text) ? 0f : RL.MeasureTextEx(_r.FontFor(bold), text, fontSize, _r.Spacing(fontSize)).X;
    }

    public void Render()
    {
        _frame++;
        var ui = _engine.UI;
        ui.SetScreenSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        float scale = ui.Scale;
        Draw(ui.BuildDrawList(_list), scale);
        Draw(ui.RunOverlay(), scale);
        if (_frame % 120 == 0) ReleaseUnused();
    }

    private void Draw(UiDrawList list, float scale)
    {
        var items = list.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i];
            try { DrawOne(c, scale); }
            catch (Exception e) { _engine.Log.Error($"Interface drawing failed: {e.Message}"); }
        }
    }

    private static Raylib_cs.Color Rl(PColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    private void DrawOne(in UiDrawCommand c, float scale)
    {
        var m = c.ToCanvas;
        var ax = new Vector2(m.M11, m.M12);
        var ay = new Vector2(m.M21, m.M22);
        float sx = ax.Length(), sy = ay.Length();
        float angle = MathF.Atan2(ax.Y, ax.X) * 180f / MathF.PI;
        bool straight = MathF.Abs(angle) < 0.01f;
        var center = Vector2.Transform(c.Rect.Center, m) * scale;
        var size = new Vector2(c.Rect.Width * sx, c.Rect.Height * sy) * scale;
        if (size.X <= 0f || size.Y <= 0f) { if (c.Kind != UiDrawKind.Text) return; }
        var col = Rl(c.Color);
        var aligned = new Rectangle(center.X - size.X * 0.5f, center.Y - size.Y * 0.5f, size.X, size.Y);
        var pro = new Rectangle(center.X, center.Y, size.X, size.Y);
        var origin = size * 0.5f;
        float radius = c.CornerRadius * MathF.Min(sx, sy) * scale;
        float roundness = radius <= 0f ? 0f : MathF.Min(1f, 2f * radius / MathF.Max(1f, MathF.Min(size.X, size.Y)));
        int segments = Math.Clamp((int)(radius / 2f) + 4, 4, 16);

        switch (c.Kind)
        {
            case UiDrawKind.Rect:
                if (!straight) RL.DrawRectanglePro(pro, origin, angle, col);
                else if (roundness > 0f) RL.DrawRectangleRounded(aligned, roundness, segments, col);
                else RL.DrawRectangleRec(aligned, col);
                break;
            case UiDrawKind.Outline:
                float lw = MathF.Max(1f, c.LineWidth * scale);
                if (roundness > 0f) RL.DrawRectangleRoundedLinesEx(aligned, roundness, segments, lw, col);
                else RL.DrawRectangleLinesEx(aligned, lw, col);
                break;
            case UiDrawKind.Texture:
            case UiDrawKind.SlicedTexture:
            {
                if (c.Texture == null) break;
                var t = Resolve(c.Texture);
                if (t == null) break;
                var tex = t.Value.Texture;
                var uv = c.Uv;
                var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
                // Rows run bottom-up: the same rows counted from the bottom, and a negative height flips them.
                if (t.Value.FlipY) { src.Y = tex.Height - src.Y - src.Height; src.Height = -src.Height; }
                if (c.Kind == UiDrawKind.SlicedTexture)
                {
                    var info = new NPatchInfo
                    {
                        Source = src, Left = (int)c.Slice.X, Top = (int)c.Slice.Y, Right = (int)c.Slice.Z, Bottom = (int)c.Slice.W,
                        Layout = NPatchLayout.NinePatch,
                    };
                    RL.DrawTextureNPatch(tex, info, pro, origin, angle, col);
                }
                else RL.DrawTexturePro(tex, src, pro, origin, angle, col);
                break;
            }
            case UiDrawKind.Text:
                DrawText(c, m, sx, sy, angle, scale, col);
                break;
        }
    }

    // The same labels are laid out every frame: their lines are kept, a few hundred texts at most.
    private readonly Dictionary<(string Text, float Size, float Width, bool Wrap, bool Bold), List<string>> _lines = new();
    private const int MaxLaidOut = 512;

    private ITextMeasure? _linesMeasure;

    private List<string> LinesOf(in UiDrawCommand c, ITextMeasure measure)
    {
        if (!ReferenceEquals(measure, _linesMeasure)) { _lines.Clear(); _linesMeasure = measure; }
        var key = (c.Text!, c.FontSize, c.Wrap ? c.Rect.Width : 0f, c.Wrap, c.Bold);
        if (_lines.TryGetValue(key, out var lines)) return lines;
        if (_lines.Count >= MaxLaidOut) _lines.Clear();
        return _lines[key] = TextLayout.Lines(c.Text!, c.FontSize, c.Rect.Width, c.Wrap, c.Bold, measure);
    }

    private void DrawText(in UiDrawCommand c, Matrix3x2 m, float sx, float sy, float angle, float scale, Raylib_cs.Color col)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0f) return;
        var measure = _engine.UI.TextMeasure;
        var font = FontFor(c.Bold);
        var lines = LinesOf(c, measure);
        float lineH = c.FontSize * TextLayout.LineHeight;
        float blockH = lines.Count * lineH;
        var f = c.Align.Factor();
        float px = c.FontSize * sy * scale;
        float top = c.Rect.Y + (c.Rect.Height - blockH) * f.Y + (lineH - c.FontSize) * 0.5f;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            float w = measure.Width(line, c.FontSize, c.Bold);
            var local = new Vector2(c.Rect.X + (c.Rect.Width - w) * f.X, top + i * lineH);
            var pos = Vector2.Transform(local, m) * scale;
            // Whole pixels keep unrotated text crisp.
            if (MathF.Abs(angle) < 0.01f) pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
            RL.DrawTextPro(font, line, pos, Vector2.Zero, angle, px, Spacing(px), col);
        }
    }

    private ResolvedTexture? Resolve(IUiTexture t)
    {
        if (t is ImageTexture it)
        {
            if (!_textures.TryGetValue(it, out var cached))
            {
                cached = new Cached { Texture = Upload(it), Version = it.Version };
                _textures[it] = cached;
            }
            else if (cached.Version != it.Version)
            {
                RL.UpdateTexture(cached.Texture, it.Image.Rgba);
                cached.Version = it.Version;
            }
            cached.LastUsed = _frame;
            return cached.Texture.Id == 0 ? null : new ResolvedTexture(cached.Texture, false);
        }
        return ResolveTexture?.Invoke(t);
    }

    private static unsafe Texture2D Upload(ImageTexture t)
    {
        fixed (byte* p = t.Image.Rgba)
        {
            var img = new Raylib_cs.Image
            {
                Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var tex = RL.LoadTextureFromImage(img);
            RL.SetTextureFilter(tex, t.Filtered ? TextureFilter.Bilinear : TextureFilter.Point);
            return tex;
        }
    }

    private void ReleaseUnused()
    {
        foreach (var (key, c) in _textures.ToArray())
        {
            if (_frame - c.LastUsed < 600) continue;
            RL.UnloadTexture(c.Texture);
            _textures.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var c in _textures.Values) RL.UnloadTexture(c.Texture);
        _textures.Clear();
        if (_ownFonts)
        {
            if (_bold.Texture.Id != _regular.Texture.Id) RL.UnloadFont(_bold);
            RL.UnloadFont(_regular);
        }
        _ownFonts = false;
    }
}
