namespace LinhaViva.Platform.Rendering;

/// <summary>
/// A texture's mipmap levels made on the CPU, each a box filter of the one above, laid one after
/// another as a GL upload of every level reads them: level i is max(1, size of level i-1 / 2) on
/// each side, down to 1x1.
/// </summary>
public static class MipChain
{
    /// <summary>The levels GL needs for a complete chain of a <paramref name="width"/> x <paramref name="height"/> texture.</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        for (int s = Math.Max(width, height); s > 1; s /= 2) levels++;
        return levels;
    }

    /// <summary>RGBA8 pixels of every level, the top one first (a copy of <paramref name="rgba"/>).</summary>
    public static byte[] Build(ReadOnlySpan<byte> rgba, int width, int height, out int levels)
    {
        byte[]? chain = null;
        Build(rgba, width, height, ref chain, out levels);
        return chain!;
    }

    /// <summary>The same into <paramref name="buffer"/>, grown when too small (a texture painted over and over reuses it); returns the bytes used.</summary>
    public static Span<byte> Build(ReadOnlySpan<byte> rgba, int width, int height, ref byte[]? buffer, out int levels)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"{width}x{height} pixels need {Math.Max(0, width * height * 4)} bytes; {rgba.Length} given");
        levels = Levels(width, height);
        long total = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += (long)w * h * 4;
        if (buffer == null || buffer.Length < total) buffer = new byte[total];
        var chain = buffer.AsSpan(0, (int)total);
        rgba[..(width * height * 4)].CopyTo(chain);
        int srcAt = 0, sw = width, sh = height;
        for (int i = 1; i < levels; i++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            int dstAt = srcAt + sw * sh * 4;
            Halve(chain.Slice(srcAt, sw * sh * 4), sw, sh, chain.Slice(dstAt, dw * dh * 4), dw, dh);
            srcAt = dstAt; sw = dw; sh = dh;
        }
        return chain;
    }

    // Each pixel below averages the 2x2 (or 2x1 at an odd edge) block above it; colour weighted by
    // alpha, so a transparent pixel's colour does not bleed into a sign's letters.
    private static void Halve(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh)
    {
        for (int y = 0; y < dh; y++)
        {
            int y0 = Math.Min(sh - 1, y * 2), y1 = Math.Min(sh - 1, y * 2 + 1);
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(sw - 1, x * 2), x1 = Math.Min(sw - 1, x * 2 + 1);
                int r = 0, g = 0, b = 0, a = 0;
                Add(src, (y0 * sw + x0) * 4, ref r, ref g, ref b, ref a);
                Add(src, (y0 * sw + x1) * 4, ref r, ref g, ref b, ref a);
                Add(src, (y1 * sw + x0) * 4, ref r, ref g, ref b, ref a);
                Add(src, (y1 * sw + x1) * 4, ref r, ref g, ref b, ref a);
                int o = (y * dw + x) * 4;
                if (a > 0)
                {
                    dst[o] = (byte)((r + a / 2) / a);
                    dst[o + 1] = (byte)((g + a / 2) / a);
                    dst[o + 2] = (byte)((b + a / 2) / a);
                }
                else dst[o] = dst[o + 1] = dst[o + 2] = 0;
                dst[o + 3] = (byte)((a + 2) / 4);
            }
        }
    }

    private static void Add(ReadOnlySpan<byte> s, int i, ref int r, ref int g, ref int b, ref int a)
    {
        int al = s[i + 3];
        r += s[i] * al; g += s[i + 1] * al; b += s[i + 2] * al; a += al;
    }
}
