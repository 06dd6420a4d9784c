namespace LinhaViva.Game.Menu;

/// <summary>A file the player named, read through the guarded reader, or why it could not be.</summary>
public readonly record struct PlayerFileRead(byte[]? Bytes, string? Error)
{
    public static PlayerFileRead Fail(string message) => new(null, message);
}

/// <summary>
/// The checks a driver photo passes before its pixels are decoded: a PNG or JPEG file of at most
/// 20 MB whose header says at most 4096x4096, and the name it is kept under in the company folder.
/// </summary>
public static class PlayerPhoto
{
    public const int MaxFileBytes = 20 * 1024 * 1024;
    public const int MaxSide = 4096;
    /// <summary>The photo is kept at most this large: it is shown small.</summary>
    public const int StoredSide = 512;

    public const string TooLarge = "ARQUIVO MAIOR QUE 20 MB: ESCOLHA UMA FOTO MENOR.";
    public const string TooManyPixels = "IMAGEM MAIOR QUE 4096 x 4096 PIXELS: ESCOLHA UMA FOTO MENOR.";
    public const string NotAnImage = "O ARQUIVO NÃO É UMA IMAGEM PNG OU JPEG.";
    public const string Broken = "A IMAGEM ESTÁ DANIFICADA E NÃO PÔDE SER LIDA.";

    /// <summary>The kind and size the header gives, or null when the bytes start no PNG or JPEG.</summary>
    public static (string Kind, int Width, int Height)? ReadHeader(ReadOnlySpan<byte> b) =>
        Platform.Services.ImageHeader.Read(b) is { Kind: "PNG" or "JPEG" } h ? (h.Kind, h.Width, h.Height) : null;

    /// <summary>Null when the header allows decoding; otherwise the message for the player.</summary>
    public static string? Check(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxFileBytes) return TooLarge;
        var h = ReadHeader(bytes);
        if (h == null) return NotAnImage;
        if (h.Value.Width <= 0 || h.Value.Height <= 0) return Broken;
        if (h.Value.Width > MaxSide || h.Value.Height > MaxSide) return TooManyPixels;
        return null;
    }

    /// <summary>
    /// The name a photo is kept under: the file name the player gave without folder and
    /// extension, only letters, digits, spaces, '-' and '_', at most 40 characters; "FOTO" when
    /// nothing is left. The typed path never names where anything is written.
    /// </summary>
    public static string SafeName(string typedPath)
    {
        string s = typedPath ?? "";
        int slash = Math.Max(s.LastIndexOf('/'), s.LastIndexOf('\\'));
        if (slash >= 0) s = s[(slash + 1)..];
        int dot = s.LastIndexOf('.');
        if (dot >= 0) s = s[..dot];
        var kept = new string(s.Where(c => char.IsLetterOrDigit(c) || c is ' ' or '-' or '_').ToArray()).Trim();
        if (kept.Length > 40) kept = kept[..40].Trim();
        return kept.Length == 0 ? "FOTO" : kept;
    }

    /// <summary>The image scaled down (box filter) so its longer side is at most <paramref name="side"/>.</summary>
    public static Platform.Services.Image Shrink(Platform.Services.Image src, int side)
    {
        int longer = Math.Max(src.Width, src.Height);
        if (longer <= side) return src;
        float k = (float)longer / side;
        int w = Math.Max(1, (int)(src.Width / k)), h = Math.Max(1, (int)(src.Height / k));
        var dst = new Platform.Services.Image(w, h);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int x0 = (int)(x * k), x1 = Math.Min(src.Width, Math.Max(x0 + 1, (int)((x + 1) * k)));
            int y0 = (int)(y * k), y1 = Math.Min(src.Height, Math.Max(y0 + 1, (int)((y + 1) * k)));
            long r = 0, g = 0, b = 0, a = 0, n = 0;
            for (int yy = y0; yy < y1; yy++)
            for (int xx = x0; xx < x1; xx++)
            {
                int i = (yy * src.Width + xx) * 4;
                r += src.Rgba[i]; g += src.Rgba[i + 1]; b += src.Rgba[i + 2]; a += src.Rgba[i + 3]; n++;
            }
            int o = (y * w + x) * 4;
            dst.Rgba[o] = (byte)(r / n); dst.Rgba[o + 1] = (byte)(g / n); dst.Rgba[o + 2] = (byte)(b / n); dst.Rgba[o + 3] = (byte)(a / n);
        }
        return dst;
    }
}
