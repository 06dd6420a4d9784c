namespace LinhaViva.Platform.Services;

/// <summary>
/// An image's kind and size read from its first bytes only, so a file is judged before any
/// pixel is decoded: a small file can claim a picture of gigabytes.
/// </summary>
public readonly record struct ImageHeader(string Kind, int Width, int Height)
{
    /// <summary>The header of a PNG, JPEG, BMP or GIF, or null when the bytes start none of them.</summary>
    public static ImageHeader? Read(ReadOnlySpan<byte> b)
    {
        ReadOnlySpan<byte> png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (b.Length >= 24 && b[..8].SequenceEqual(png) && b[12] == 'I' && b[13] == 'H' && b[14] == 'D' && b[15] == 'R')
            return new("PNG", Big32(b, 16), Big32(b, 20));
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8) return Jpeg(b);
        if (b.Length >= 26 && b[0] == 'B' && b[1] == 'M')
        {
            // BITMAPINFOHEADER and later: signed 32-bit sizes, a negative height is a top-down picture.
            uint info = Little32(b, 14);
            if (info == 12) return new("BMP", b[18] | b[19] << 8, b[20] | b[21] << 8);
            if (info < 40) return null;
            long w = (int)Little32(b, 18), h = (int)Little32(b, 22);
            return new("BMP", Clamp(Math.Abs(w)), Clamp(Math.Abs(h)));
        }
        if (b.Length >= 10 && b[0] == 'G' && b[1] == 'I' && b[2] == 'F' && b[3] == '8')
            return new("GIF", b[6] | b[7] << 8, b[8] | b[9] << 8);
        return null;
    }

    private static ImageHeader? Jpeg(ReadOnlySpan<byte> b)
    {
        // Walk the segments up to the frame header, which holds the size.
        int i = 2;
        while (i + 9 < b.Length)
        {
            if (b[i] != 0xFF) return null;
            byte marker = b[i + 1];
            if (marker == 0xFF) { i++; continue; }
            if (marker is 0xD8 or 0x01 || marker is >= 0xD0 and <= 0xD7) { i += 2; continue; }
            int len = b[i + 2] << 8 | b[i + 3];
            if (len < 2) return null;
            bool frame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (frame) return new("JPEG", b[i + 7] << 8 | b[i + 8], b[i + 5] << 8 | b[i + 6]);
            i += 2 + len;
        }
        return null;
    }

    private static int Big32(ReadOnlySpan<byte> b, int at) =>
        Clamp((long)b[at] << 24 | (long)b[at + 1] << 16 | (long)b[at + 2] << 8 | b[at + 3]);

    private static uint Little32(ReadOnlySpan<byte> b, int at) =>
        (uint)(b[at] | b[at + 1] << 8 | b[at + 2] << 16 | b[at + 3] << 24);

    private static int Clamp(long v) => v > int.MaxValue ? int.MaxValue : (int)v;
}

/// <summary>Whether a path inside the data folder goes through a symbolic link on its way.</summary>
public static class DataFolderLinks
{
    /// <summary>
    /// True when the path, or any folder between the data folder and it, is a link (or cannot
    /// be looked at): what it names might lie outside the folder, whatever the name says.
    /// </summary>
    public static bool PassesThroughLink(IDataFolder data, string relativePath)
    {
        string full;
        try { full = data.Resolve(relativePath); }
        catch (UnauthorizedAccessException) { return true; }
        string root = Path.TrimEndingDirectorySeparator(data.RootPath);
        if (full.Length <= root.Length) return false;
        var parts = full[(root.Length + 1)..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        string at = root;
        foreach (var part in parts)
        {
            at = Path.Combine(at, part);
            try
            {
                var info = new FileInfo(at);
                if (!info.Exists && !Directory.Exists(at)) return false;
                if (info.LinkTarget != null || info.Attributes.HasFlag(FileAttributes.ReparsePoint)) return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
        }
        return false;
    }
}
