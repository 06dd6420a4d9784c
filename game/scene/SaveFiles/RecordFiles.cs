using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Scene.SaveFiles;

/// <summary>Where each record lives, relative to the data folder.</summary>
public static class RecordPaths
{
    /// <summary>The experience file's name: a fixed string of 40 binary digits.</summary>
    public const string ExperienceFileName = "1011001110001111000010100110110100101101.dat";

    public const string PlayerData = "/playerData.dat";
    public const string Experience = "/" + ExperienceFileName;
    public const string Profile = "/readMe.dat";
    public const string VehiclesFolder = "/DataVehicles";
    public const string StoreRecord = VehiclesFolder + "/" + StoreFileName;
    public const string BadSuffix = ".bad";

    private const string StoreFileName = "busStoreConfig.dat";

    /// <summary>
    /// The fuel record of a bus ("/DataVehicles/" + bus name + ".dat"). Refuses a name that could
    /// leave the folder or land on another file: empty, "." or "..", a path separator, a control
    /// character, or the store record's own name.
    /// </summary>
    public static bool TryBusRecord(string? busName, out string path)
    {
        path = "";
        if (string.IsNullOrWhiteSpace(busName) || busName is "." or ".."
            || busName.Any(c => c is '/' or '\\' or ':' || char.IsControl(c))
            || string.Equals(busName + ".dat", StoreFileName, StringComparison.OrdinalIgnoreCase))
            return false;
        path = VehiclesFolder + "/" + busName + ".dat";
        return true;
    }
}

public enum RecordLoadStatus
{
    Loaded,
    Missing,
    /// <summary>The file existed but could not be read; it was moved aside. The owner treats it as missing.</summary>
    Unreadable,
}

public readonly record struct RecordLoad<T>(RecordLoadStatus Status, T? Record, string? Reason) where T : class
{
    public static RecordLoad<T> Loaded(T record) => new(RecordLoadStatus.Loaded, record, null);
    public static RecordLoad<T> Missing() => new(RecordLoadStatus.Missing, null, null);
    public static RecordLoad<T> Unreadable(string reason) => new(RecordLoadStatus.Unreadable, null, reason);
}

/// <summary>
/// Saves and loads the record files in the data folder. Writes replace the file atomically, so a
/// failed write leaves the previous record. A file that cannot be read is moved aside as
/// "&lt;name&gt;.bad" (replacing an older one), logged once and reported as unreadable; nothing
/// here throws on a bad file or a failing disk.
/// </summary>
public sealed class RecordFiles
{
    private readonly IDataFolder _data;
    private readonly IDeviceInfo _device;
    private readonly ILog _log;

    public RecordFiles(IDataFolder data, IDeviceInfo device, ILog log)
    {
        _data = data;
        _device = device;
        _log = log;
    }

    public bool Exists(string path)
    {
        try { return _data.FileExists(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Makes sure "DataVehicles" exists; false (logged) when it cannot be made.</summary>
    public bool EnsureVehiclesFolder()
    {
        try
        {
            if (!_data.DirectoryExists(RecordPaths.VehiclesFolder)) _data.CreateDirectory(RecordPaths.VehiclesFolder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"Folder {RecordPaths.VehiclesFolder} could not be created: {e.Message}");
            return false;
        }
    }

    /// <summary>Writes the record; false (logged) when the write failed, in which case the old file is untouched.</summary>
    public bool Save<T>(string path, T record) where T : class, ISaveRecord<T>
    {
        var bytes = NrbfRecordWriter.Encode(T.Layout, record.MemberValues());
        try
        {
            if (path.StartsWith(RecordPaths.VehiclesFolder + "/", StringComparison.Ordinal) && !EnsureVehiclesFolder())
                return false;
            _data.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Record {path} could not be written, the previous one is kept: {e.Message}");
            return false;
        }
    }

    public RecordLoad<T> Load<T>(string path) where T : class, ISaveRecord<T>
    {
        byte[] bytes;
        try
        {
            if (!_data.FileExists(path)) return RecordLoad<T>.Missing();
            var length = _data.FileLength(path);
            if (length > RecordDecoder.MaxFileBytes)
                return SetAside<T>(path, RecordDecoder.TooLarge(length));
            bytes = _data.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return SetAside<T>(path, $"cannot be opened ({e.Message})");
        }

        var decoded = RecordDecoder.Decode(bytes, T.Layout);
        if (!decoded.Ok) return SetAside<T>(path, decoded.Error!);

        var record = T.FromMembers(decoded.Values);
        // The tamper check is only a note for support: a record from another device still loads.
        if (record.DeviceId != _device.UniqueIdentifier)
            _log.Warn($"Record {path} was written by device '{record.DeviceId}', this is '{_device.UniqueIdentifier}'");
        return RecordLoad<T>.Loaded(record);
    }

    /// <summary>Deletes a record file if present; false (logged) when it could not be deleted.</summary>
    public bool Delete(string path)
    {
        try
        {
            _data.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"Record {path} could not be deleted: {e.Message}");
            return false;
        }
    }

    private RecordLoad<T> SetAside<T>(string path, string reason) where T : class, ISaveRecord<T>
    {
        var bad = path + RecordPaths.BadSuffix;
        string fate;
        try
        {
            _data.Move(path, bad, overwrite: true);
            fate = $"moved aside as {bad}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fate = $"could not be moved aside ({e.Message})";
        }
        _log.Warn($"Record {path} cannot be read: {reason}; {fate}");
        return RecordLoad<T>.Unreadable(reason);
    }
}
