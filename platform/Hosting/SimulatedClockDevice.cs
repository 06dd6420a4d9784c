using LinhaViva.Platform.Services;

namespace LinhaViva.Platform.Hosting;

/// <summary>
/// A device whose local clock runs with the game instead of the wall: the time it was made
/// (or the given start) plus the engine's scaled game time. A headless run steps frames far
/// faster than real time, so timetables and the end-of-line report would otherwise compare a
/// half-hour drive against the few seconds the machine took. Scaled time, so a paused game
/// (the line-choice screen, the penalty view) stops the clock as it stops everything else.
/// Every other fact comes from the wrapped device.
/// </summary>
public sealed class SimulatedClockDevice : IDeviceInfo
{
    private readonly IDeviceInfo _inner;
    private readonly DateTime _start;
    private GameTime? _time;

    public SimulatedClockDevice(IDeviceInfo inner, DateTime? start = null)
    {
        _inner = inner;
        _start = start ?? inner.LocalNow;
    }

    /// <summary>Lets the clock follow <paramref name="time"/> (the engine is made after its device).</summary>
    public SimulatedClockDevice Follow(GameTime time)
    {
        _time = time;
        return this;
    }

    public DateTime Start => _start;
    public DateTime LocalNow => _start + TimeSpan.FromSeconds(_time?.Time ?? 0f);

    public DeviceKind Kind => _inner.Kind;
    public string UniqueIdentifier => _inner.UniqueIdentifier;
    public string Name => _inner.Name;
    public string Model => _inner.Model;
    public int MemoryMegabytes => _inner.MemoryMegabytes;
    public int ProcessorCount => _inner.ProcessorCount;
    public bool NetworkReachable => _inner.NetworkReachable;
    public string Version => _inner.Version;
    public int VersionNumber => _inner.VersionNumber;
}
