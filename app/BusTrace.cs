using System.Diagnostics;
using System.Globalization;
using LinhaViva.Game.Line;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;

namespace LinhaViva.App;

/// <summary>
/// Writes the bus's pose, speed, steering, fuel and how many passengers are getting on, ten times
/// a second, so a play test driven from outside (keys sent to the window) can steer by where the
/// bus really is and time the run from launch. Polled by the host after every frame, so it lives
/// through the menu and every scene change.
/// </summary>
public sealed class BusTrace : IDisposable
{
    private readonly Engine _engine;
    private readonly StreamWriter _output;
    private readonly Stopwatch _sinceLaunch;
    private BusSelected? _hub;
    private double _next;

    public BusTrace(Engine engine, string path, Stopwatch sinceLaunch)
    {
        _engine = engine;
        _sinceLaunch = sinceLaunch;
        _output = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read));
    }

    public void Sample()
    {
        double now = _sinceLaunch.Elapsed.TotalSeconds;
        if (now < _next) return;
        _next = now + 0.1;
        if (_hub == null || !_hub.GameObject.IsAlive)
            _hub = _engine.Find(BusSelected.ObjectName)?.GetComponent<BusSelected>();
        var bus = _hub?.scriptControlBus;
        if (bus == null) return;
        var p = bus.Transform.Position;
        var f = bus.Transform.Forward;
        double heading = Math.Atan2(f.X, f.Z) * 180.0 / Math.PI;
        int boarding = 0;
        foreach (var pax in _engine.FindObjectsOfType<ScriptPassenger>())
            if (pax.booleans.getInBusNow) boarding++;
        string flags = $"{B(bus.acceleration)}{B(bus.braked)}{B(bus.motorOn)}{B(bus.lockEngineBus)}{B(bus.handBrake)}";
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{now:F2} {p.X:F2} {p.Z:F2} {heading:F1} {bus.currentSpeed:F1} {_engine.Time.TimeScale:F0} {boarding} {bus.currSteerWheel:F2} {bus.controlScenes?.fuelBus ?? -1:F2} {flags} {bus.speedLimit} {bus.currAcceleration:F2}"));
        _output.Flush();
    }

    private static char B(bool b) => b ? '1' : '0';

    public void Dispose() => _output.Dispose();
}
