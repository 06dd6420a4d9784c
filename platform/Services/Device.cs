namespace LinhaViva.Platform.Services;

public enum DeviceKind { Desktop, Console, Handheld }

/// <summary>Facts about the machine the game runs on, and its local clock.</summary>
public interface IDeviceInfo
{
    DeviceKind Kind { get; }
    /// <summary>Stable per installation; kept in the data folder.</summary>
    string UniqueIdentifier { get; }
    string Name { get; }
    string Model { get; }
    int MemoryMegabytes { get; }
    int ProcessorCount { get; }
    /// <summary>The device's local date and time; timetables run on it.</summary>
    DateTime LocalNow { get; }
    bool NetworkReachable { get; }
    string Version { get; }
    int VersionNumber { get; }
}

/// <summary>The real machine. The clock can be replaced (a test, a demonstration at a fixed hour).</summary>
public sealed class SystemDevice : IDeviceInfo
{
    public const string IdentifierFile = "device-id.txt";
    private readonly Func<DateTime> _clock;

    public SystemDevice(IDataFolder data, ILog log, string version, int versionNumber, Func<DateTime>? clock = null)
    {
        _clock = clock ?? (() => DateTime.Now);
        Version = version;
        VersionNumber = versionNumber;
        UniqueIdentifier = LoadOrCreateId(data, log);
        MemoryMegabytes = (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        ProbeNetworkSoon();
    }

    public DeviceKind Kind => DeviceKind.Desktop;
    public string UniqueIdentifier { get; }
    public string Name => Environment.MachineName;
    public string Model => $"{System.Runtime.InteropServices.RuntimeInformation.OSDescription} {System.Runtime.InteropServices.RuntimeInformation.OSArchitecture}";
    public int MemoryMegabytes { get; }
    public int ProcessorCount => Environment.ProcessorCount;
    public DateTime LocalNow => _clock();
    /// <summary>
    /// Whether a network is up, as last seen. Asking the system walks every interface (milliseconds, and
    /// the first time a good deal more), and the game asks on the frame the bus leaves the garage, so the
    /// answer is kept and looked up again on a worker once it is older than five seconds.
    /// </summary>
    public bool NetworkReachable
    {
        get
        {
            int known = Volatile.Read(ref _network);
            if (known < 0) return ProbeNetwork();
            if (Environment.TickCount64 - Interlocked.Read(ref _networkAt) > NetworkRecheckMilliseconds && Interlocked.Exchange(ref _probing, 1) == 0)
                QueueProbe();
            return known == 1;
        }
    }

    /// <summary>How old a kept answer may be before it is looked up again (a test sets 0).</summary>
    internal long NetworkRecheckMilliseconds { get; set; } = 5_000;
    /// <summary>The system's own answer; a test puts its own in.</summary>
    internal Func<bool> NetworkProbe { get; set; } = System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable;
    private int _network = -1, _probing;
    private long _networkAt;
    internal bool NetworkLookupRunning => Volatile.Read(ref _probing) == 1;

    /// <summary>Starts the first look-up on a worker, so the answer is there before the game asks.</summary>
    private void ProbeNetworkSoon()
    {
        Interlocked.Exchange(ref _probing, 1);
        QueueProbe();
    }

    private void QueueProbe() =>
        ThreadPool.UnsafeQueueUserWorkItem(static d => { d.ProbeNetwork(); Volatile.Write(ref d._probing, 0); }, this, preferLocal: false);

    private bool ProbeNetwork()
    {
        bool up;
        try { up = NetworkProbe(); }
        catch (System.Net.NetworkInformation.NetworkInformationException) { up = false; }
        Interlocked.Exchange(ref _networkAt, Environment.TickCount64);
        Volatile.Write(ref _network, up ? 1 : 0);
        return up;
    }

    public string Version { get; }
    public int VersionNumber { get; }

    private static string LoadOrCreateId(IDataFolder data, ILog log)
    {
        try
        {
            if (data.FileExists(IdentifierFile) || data.DirectoryExists(IdentifierFile))
            {
                string id;
                try { id = data.ReadAllText(IdentifierFile, 1024).Trim(); }
                catch (Exception e) when (e is IOException or InvalidDataException) { id = ""; log.Warn($"Device identifier file unreadable ({LogText.Clip(e.Message)})"); }
                if (id.Length == 32 && id.All(Uri.IsHexDigit)) return id;
                log.Warn("Device identifier file was damaged; a new identifier was made");
                if (data.DirectoryExists(IdentifierFile)) data.SetAside(IdentifierFile);
            }
            var fresh = Guid.NewGuid().ToString("N");
            data.WriteAllText(IdentifierFile, fresh);
            return fresh;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.Warn($"Device identifier could not be stored ({LogText.Clip(e.Message)}); using one for this run only");
            return Guid.NewGuid().ToString("N");
        }
    }
}

/// <summary>A deterministic device for tests: every fact is a settable property.</summary>
public sealed class FakeDevice : IDeviceInfo
{
    public DeviceKind Kind { get; set; } = DeviceKind.Desktop;
    public string UniqueIdentifier { get; set; } = "0123456789abcdef0123456789abcdef";
    public string Name { get; set; } = "test-device";
    public string Model { get; set; } = "test-model";
    public int MemoryMegabytes { get; set; } = 8192;
    public int ProcessorCount { get; set; } = 8;
    public DateTime LocalNow { get; set; } = new(2026, 3, 10, 8, 0, 0);
    public bool NetworkReachable { get; set; }
    public string Version { get; set; } = "1.0.0";
    public int VersionNumber { get; set; } = 600;

    public void Advance(TimeSpan span) => LocalNow += span;
}
