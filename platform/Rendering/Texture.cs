using LinhaViva.Platform.Services;

namespace LinhaViva.Platform.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum WrapMode { Repeat, Clamp }

/// <summary>Anything a material or an interface image can show: a picture or a camera's target.</summary>
/// <summary>Base of pictures the renderer uploads; interface images can show them too.</summary>
public abstract class TextureBase : UI.IUiTexture
{
    public string Name { get; set; } = "Texture";
    public abstract int Width { get; }
    public abstract int Height { get; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public WrapMode Wrap { get; set; } = WrapMode.Repeat;

    /// <summary>Increases when the renderer must upload or recreate the GPU copy.</summary>
    public int Version { get; protected set; }
}

/// <summary>A picture held in memory; change <see cref="Image"/>'s pixels and call <see cref="MarkChanged"/>.</summary>
public sealed class Texture : TextureBase
{
    private Image _image;

    public Texture(Image image, string name = "Texture")
    {
        _image = image;
        Name = name;
        Filter = FilterMode.Trilinear;
    }

    public Image Image => _image;
    public override int Width => _image.Width;
    public override int Height => _image.Height;

    /// <summary>Mipmaps keep distant tiled surfaces (roads, walls) from shimmering.</summary>
    public bool Mipmaps { get; set; } = true;

    public void SetImage(Image image) { _image = image; Version++; }
    public void MarkChanged() => Version++;

    /// <summary>A texture from encoded file bytes, or null (logged) when they are not an image.</summary>
    public static Texture? Decode(Engine engine, ReadOnlySpan<byte> bytes, string name)
    {
        var img = engine.Images.Decode(bytes);
        if (img == null) { engine.Log.Warn($"Texture '{name}': not an image this game reads"); return null; }
        return new Texture(img, name);
    }
}

/// <summary>A target a camera draws into; materials and interface images can show it (mirrors, screens).</summary>
public sealed class RenderTexture : TextureBase
{
    public const int MaxSide = 4096;
    private int _width, _height;

    public RenderTexture(int width, int height, string name = "RenderTexture")
    {
        Name = name;
        Filter = FilterMode.Bilinear;
        Wrap = WrapMode.Clamp;
        (_width, _height) = (Clamp(width), Clamp(height));
    }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>Frame number of the last draw into it; 0 before the first.</summary>
    public long LastRenderedFrame { get; internal set; }

    public void Resize(int width, int height)
    {
        int w = Clamp(width), h = Clamp(height);
        if (w == _width && h == _height) return;
        (_width, _height) = (w, h);
        Version++;
    }

    public void MarkRendered(long frame) => LastRenderedFrame = frame;

    /// <summary>
    /// When set, the next picture drawn into this texture is copied back (top row first, RGBA)
    /// and handed to it once, then it is cleared. Without a window nothing is drawn, so it is
    /// never called there.
    /// </summary>
    public Action<Services.Image>? ReadBack { get; set; }

    private static int Clamp(int v) => Math.Clamp(v, 1, MaxSide);
}

/// <summary>Pictures drawn by code, for the demo and for content that needs no image files.</summary>
public static class TexturePainter
{
    public static Image Solid(int width, int height, Color c)
    {
        var img = new Image(Math.Max(1, width), Math.Max(1, height));
        Fill(img, 0, 0, img.Width, img.Height, c);
        return img;
    }

    public static Image Checker(int size, int cells, Color a, Color b)
    {
        size = Math.Max(1, size);
        int cell = Math.Max(1, size / Math.Max(1, cells));
        var img = new Image(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                img.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
        return img;
    }

    /// <summary>Stripes across x (vertical stripes) or across y.</summary>
    public static Image Stripes(int width, int height, int stripes, Color a, Color b, bool vertical = true)
    {
        var img = new Image(Math.Max(1, width), Math.Max(1, height));
        int n = Math.Max(1, stripes);
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                int k = vertical ? x * n * 2 / img.Width : y * n * 2 / img.Height;
                img.SetPixel(x, y, k % 2 == 0 ? a : b);
            }
        return img;
    }

    /// <summary>Adds per-pixel brightness noise (grain of asphalt, concrete); deterministic for a seed.</summary>
    public static void AddNoise(Image img, float amount, int seed)
    {
        uint s = (uint)seed * 2654435761u + 1;
        for (int i = 0; i < img.Rgba.Length; i += 4)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            float k = 1f + ((s & 0xFFFF) / 65535f - 0.5f) * 2f * amount;
            for (int c = 0; c < 3; c++) img.Rgba[i + c] = (byte)Math.Clamp((int)(img.Rgba[i + c] * k), 0, 255);
        }
    }

    /// <summary>Fills a rectangle given in pixels from the top-left, clipped to the image.</summary>
    public static void Fill(Image img, int x, int y, int w, int h, Color c)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(img.Width, x + w), y1 = Math.Min(img.Height, y + h);
        for (int yy = y0; yy < y1; yy++)
            for (int xx = x0; xx < x1; xx++) img.SetPixel(xx, yy, c);
    }
}
