namespace LinhaViva.Platform.Services;

/// <summary>
/// One game per data folder: the running game holds an exclusive lock on "linhaviva.lock" in the
/// folder. The operating system releases it when the process ends, however it ends, so a lock
/// left by a crash is never in the way. While it is held, temporary files left by an earlier
/// write that never finished are removed.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "linhaviva.lock";
    // Windows reports a sharing violation; Unix reports the lock's "would block" (EWOULDBLOCK) as the HResult.
    private const int SharingViolation = unchecked((int)0x80070020);
    private static bool HeldElsewhere(IOException e) =>
        e.HResult == SharingViolation || (OperatingSystem.IsLinux() && e.HResult == 11) || (OperatingSystem.IsMacOS() && e.HResult == 35);

    private readonly FileStream? _stream;

    private DataFolderLock(FileStream? stream, string? unlockedReason)
    {
        _stream = stream;
        UnlockedReason = unlockedReason;
    }

    /// <summary>Why the folder could not be locked (it cannot be written at all); null when the lock is held.</summary>
    public string? UnlockedReason { get; }

    /// <summary>
    /// The lock of <paramref name="root"/>, or null with a message for the player when another copy
    /// holds it. A folder where no lock file can be made is run unlocked (the reason is kept).
    /// </summary>
    public static DataFolderLock? TryAcquire(string root, out string? error)
    {
        error = null;
        var path = Path.Combine(root, FileName);
        var kind = GuardedFile.KindOf(path);
        if (kind is FileKind.Directory or FileKind.Other)
        {
            error = $"{path} is not a regular file; remove it and start again";
            return null;
        }
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            error = $"another copy of the game is already using the data folder {root}. Close it first, or start this one with --data-dir and another folder.";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(null, LogText.Clip(e.Message));
        }
        try
        {
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n"));
            stream.Flush();
        }
        catch (IOException) { /* a full disk: the lock itself still holds */ }
        DeleteLeftovers(root);
        return new DataFolderLock(stream, null);
    }

    private static void DeleteLeftovers(string root)
    {
        AtomicFile.DeleteLeftovers(root);
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(root)) AtomicFile.DeleteLeftovers(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose() => _stream?.Dispose();
}
