using LinhaViva.Platform.Services;

namespace LinhaViva.App;

/// <summary>The data folder around a run: its lock before anything is opened, and at the end whether the progress was saved.</summary>
public static class DataFolderSafety
{
    /// <summary>Another copy of the game holds the data folder.</summary>
    public const int InUseExit = 75;
    /// <summary>The run ended but its progress could not be written.</summary>
    public const int NotSavedExit = 74;

    /// <summary>The folder's lock, or null after printing why the game cannot start on it.</summary>
    public static DataFolderLock? Lock(string dataRoot, TextWriter error)
    {
        var held = DataFolderLock.TryAcquire(dataRoot, out var message);
        if (held == null) error.WriteLine($"linhaviva: {message}");
        return held;
    }

    /// <summary>Connects the folder to the log (one line per failing file), writes in the background, and notes a folder that could not be locked.</summary>
    public static void Attach(DataFolder data, DataFolderLock folderLock, ILog log)
    {
        data.Log = log;
        // Saves during the run do not hold up a frame; the end of the run waits for them.
        data.WritesInBackground = true;
        if (folderLock.UnlockedReason == null) return;
        // A folder where not even the lock can be made will not take the progress either: the
        // player is told at once instead of at the first save.
        log.Warn($"The data folder could not be locked ({folderLock.UnlockedReason}); it may not be writable");
        data.WriteStatus.NoteFailure("/" + DataFolderLock.FileName);
    }

    /// <summary>The summary's line when some file could not be saved; null when everything was.</summary>
    public static string? NotSavedLine(IDataFolder data)
    {
        (data as DataFolder)?.Flush();
        var failing = data.WriteStatus.FailingFiles;
        if (failing.Count == 0) return null;
        var names = string.Join(", ", failing.Take(5).Select(f => LogText.Clip(f.TrimStart('/'), 80))) + (failing.Count > 5 ? ", …" : "");
        return $"Progresso NÃO salvo: a pasta de dados não pôde ser gravada ({names}).";
    }

    /// <summary>Writes the settings and gives the exit code: a run whose progress was not saved does not end with 0.</summary>
    public static int Finish(int code, IDataFolder data, ISettingsStore settings, TextWriter error)
    {
        settings.Flush();
        if (data is DataFolder folder) folder.RetryFailedWrites();
        var line = NotSavedLine(data);
        if (line == null) return code;
        error.WriteLine($"linhaviva: the progress of this run could not be saved in {data.RootPath}: {string.Join(", ", data.WriteStatus.FailingFiles.Select(f => LogText.Clip(f, 200)))}");
        return code == 0 ? NotSavedExit : code;
    }
}
