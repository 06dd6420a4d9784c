using System.Text.RegularExpressions;

namespace LinhaViva.Platform.Services;

/// <summary>
/// Replaces a file so that a crash or a full disk at any moment leaves either the old contents or
/// the new ones: write a temporary file beside it, flush it to disk, then rename it over the old.
/// Each write has a temporary name of its own, so two writers never share one.
/// </summary>
public static partial class AtomicFile
{
    public const string TempSuffix = ".tmp";

    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var copy = bytes.ToArray();
        Write(path, s => s.Write(copy));
    }

    public static void Write(string path, Action<Stream> writeContents)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = TempName(path);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                writeContents(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>"name.0123456789ab.tmp": the temporary name of one write of <paramref name="path"/>.</summary>
    public static string TempName(string path) => path + "." + Guid.NewGuid().ToString("N")[..12] + TempSuffix;

    /// <summary>True for a temporary file left by a write that never finished (a crash, a kill).</summary>
    public static bool IsLeftover(string fileName) => LeftoverName().IsMatch(fileName);

    /// <summary>Deletes leftover temporary files directly in <paramref name="folder"/>; only safe while no other copy of the game writes there.</summary>
    public static int DeleteLeftovers(string folder)
    {
        int n = 0;
        try
        {
            foreach (var f in Directory.EnumerateFiles(folder, "*" + TempSuffix))
                if (IsLeftover(Path.GetFileName(f)) && TryDelete(f)) n++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return n;
    }

    [GeneratedRegex(@"\.[0-9a-f]{12}\.tmp$")]
    private static partial Regex LeftoverName();

    private static bool TryDelete(string p)
    {
        try { if (File.Exists(p)) { File.Delete(p); return true; } }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return false;
    }
}
