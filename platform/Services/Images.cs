namespace LinhaViva.Platform.Services;

/// <summary>An image in memory: RGBA, 8 bits per channel, rows top to bottom.</summary>
public sealed class Image
{
    public Image(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Image size must be positive.");
        Width = width;
        Height = height;
        Rgba = rgba ?? new byte[width * height * 4];
        if (Rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Rgba[i] = ToByte(c.R); Rgba[i + 1] = ToByte(c.G); Rgba[i + 2] = ToByte(c.B); Rgba[i + 3] = ToByte(c.A);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>Image decoding (PNG, JPEG, BMP, TGA) and encoding (PNG, JPEG).</summary>
public interface IImageCodec
{
    /// <summary>The decoded image, or null when the bytes are not an image this codec reads.</summary>
    Image? Decode(ReadOnlySpan<byte> bytes);
    byte[] EncodePng(Image image);
    byte[] EncodeJpeg(Image image, int quality = 90);
}

public sealed class StbImageCodec : IImageCodec
{
    /// <summary>Larger images are refused: a hostile file must not make the game allocate gigabytes.</summary>
    public const int MaxSide = 8192;

    public Image? Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 8) return null;
        try
        {
            var data = bytes.ToArray();
            using (var probe = new MemoryStream(data))
            {
                var info = StbImageSharp.ImageInfo.FromStream(probe);
                if (info == null || info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > MaxSide || info.Value.Height > MaxSide) return null;
            }
            var img = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Image(img.Width, img.Height, img.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or OverflowException)
        {
            return null;
        }
    }

    public byte[] EncodePng(Image image)
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(image.Rgba, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public byte[] EncodeJpeg(Image image, int quality = 90)
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(image.Rgba, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }
}
