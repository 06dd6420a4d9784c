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

    private const string StoreFileName = "busStoreConfig.dat";
    // File names stop at 255 bytes; the record's temporary and set-aside names add about 40.
    private const int MaxBusNameBytes = 200;

    /// <summary>
    /// The fuel record of a bus ("/DataVehicles/" + bus name + ".dat"). Refuses a name that could
    /// leave the folder or land on another file: empty, "." or "..", a path separator, a control
    /// character, the store record's own name, or a name too long for a file name.
    /// </summary>
    public static bool TryBusRecord(string? busName, out string path)
    {
        path = "";
        if (string.IsNullOrWhiteSpace(busName) || busName is "." or ".."
            || System.Text.Encoding.UTF8.GetByteCount(busName) > MaxBusNameBytes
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
    /// <summary>The file existed but could not be read; it was set aside and no good copy was left. The owner treats it as missing.</summary>
    Unreadable,
}

public readonly record struct RecordLoad<T>(RecordLoadStatus Status, T? Record, string? Reason, bool Restored = false) where T : class
{
    public static RecordLoad<T> Loaded(T record, bool restored = false) => new(RecordLoadStatus.Loaded, record, null, restored);
    public static RecordLoad<T> Missing() => new(RecordLoadStatus.Missing, null, null);
    public static RecordLoad<T> Unreadable(string reason) => new(RecordLoadStatus.Unreadable, null, reason);
}

/// <summary>
/// Saves and loads the record files in the data folder. Writes replace the file atomically, so a
/// failed write leaves the previous record, and each record keeps a last good copy beside it
/// ("name.last"). A main file that cannot be read is set aside as "name.TIME.bad" and the last
/// good copy put back in its place, with one log line; only when there is none is the record
/// reported unreadable. A write that would not change the file is skipped. Nothing here throws
/// on a bad file or a failing disk; the data folder logs a failing write once per file.
/// </summary>
public sealed class RecordFiles
{
    public const string LastGoodSuffix = ".last";

    private readonly IDataFolder _data;
    private readonly IDeviceInfo _device;
    private readonly ILog _log;

    public RecordFiles(IDataFolder data, IDeviceInfo device, ILog log)
    {
        _data = data;
        _device = device;
        _log = log;
    }

    /// <summary>True when the record or its last good copy is there (the copy is put back on load).</summary>
    public bool Exists(string path) => Present(path) || Present(path + LastGoodSuffix);

    private bool Present(string path)
    {
        try { return _data.FileExists(path) || _data.DirectoryExists(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Makes sure "DataVehicles" exists; false when it cannot be made (the data folder logs it).</summary>
    public bool EnsureVehiclesFolder()
    {
        try
        {
            if (!_data.DirectoryExists(RecordPaths.VehiclesFolder)) _data.CreateDirectory(RecordPaths.VehiclesFolder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Writes the record and its last good copy; false when the write failed, in which case the old file is untouched.</summary>
    public bool Save<T>(string path, T record) where T : class, ISaveRecord<T>
    {
        var bytes = NrbfRecordWriter.Encode(T.Layout, record.MemberValues());
        if (path.StartsWith(RecordPaths.VehiclesFolder + "/", StringComparison.Ordinal) && !EnsureVehiclesFolder())
            return false;
        var last = path + LastGoodSuffix;
        if (Same(path, bytes) && Same(last, bytes)) return true;
        try
        {
            _data.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        try { _data.WriteAllBytes(last, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the main file is saved */ }
        return true;
    }

    private bool Same(string path, byte[] bytes)
    {
        try { return _data.FileExists(path) && _data.ReadAllBytes(path, RecordDecoder.MaxFileBytes).AsSpan().SequenceEqual(bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public RecordLoad<T> Load<T>(string path) where T : class, ISaveRecord<T>
    {
        if (!Present(path))
        {
            if (!Present(path + LastGoodSuffix)) return RecordLoad<T>.Missing();
            return Restore<T>(path, "it was missing", setAside: false);
        }
        var read = Read<T>(path);
        if (read.Record == null) return Restore<T>(path, read.Error!, setAside: true);
        return RecordLoad<T>.Loaded(Checked(path, read.Record));
    }

    private (T? Record, string? Error) Read<T>(string path) where T : class, ISaveRecord<T>
    {
        byte[] bytes;
        try { bytes = _data.ReadAllBytes(path, RecordDecoder.MaxFileBytes); }
        catch (RefusedFileException e) { return (null, e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (null, $"cannot be opened ({LogText.Clip(e.Message)})"); }
        var decoded = RecordDecoder.Decode(bytes, T.Layout);
        return decoded.Ok ? (T.FromMembers(decoded.Values), null) : (null, decoded.Error);
    }

    private T Checked<T>(string path, T record) where T : class, ISaveRecord<T>
    {
        // The tamper check is only a note for support: a record from another device still loads.
        if (record.DeviceId != _device.UniqueIdentifier)
            _log.Warn($"Record {path} was written by device '{LogText.Clip(record.DeviceId)}', this is '{_device.UniqueIdentifier}'");
        return record;
    }

    /// <summary>Sets the damaged main file aside and puts the last good copy in its place; one log line either way.</summary>
    private RecordLoad<T> Restore<T>(string path, string reason, bool setAside) where T : class, ISaveRecord<T>
    {
        string fate = "";
        if (setAside)
        {
            try { fate = $"; kept as {_data.SetAside(path)}"; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { fate = $"; it could not be moved aside ({LogText.Clip(e.Message)})"; }
        }
        var last = path + LastGoodSuffix;
        var copy = Present(last) ? Read<T>(last) : (null, "there is no last good copy");
        if (copy.Record == null)
        {
            _log.Warn($"Record {path} cannot be read: {reason}{fate}; {(Present(last) ? "its last good copy cannot be read either (" + copy.Error + ")" : "there is no last good copy")}");
            return RecordLoad<T>.Unreadable(reason);
        }
        try { _data.WriteAllBytes(path, _data.ReadAllBytes(last, RecordDecoder.MaxFileBytes)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* still loaded from the copy */ }
        _log.Warn($"Record {path} cannot be read: {reason}{fate}; the last good copy {last} was restored");
        return RecordLoad<T>.Loaded(Checked(path, copy.Record), restored: true);
    }

    /// <summary>Deletes a record file and its last good copy if present; false (logged) when it could not be deleted.</summary>
    public bool Delete(string path)
    {
        try
        {
            _data.Delete(path);
            _data.Delete(path + LastGoodSuffix);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"Record {path} could not be deleted: {LogText.Clip(e.Message)}");
            return false;
        }
    }
}
