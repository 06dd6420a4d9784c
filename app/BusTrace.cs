using System.Diagnostics;
using System.Globalization;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;

namespace LinhaViva.App;

/// <summary>
/// Writes the bus's pose and how many passengers are getting on, ten times a second, to a file, so a play test driven from outside (keys
/// sent to the window) can steer by where the bus really is and time the run from launch.
/// </summary>
public sealed class BusTrace : Behaviour
{
    public const string ObjectName = "BusTrace";
    public required StreamWriter output;
    public required Stopwatch sinceLaunch;
    private BusSelected? _hub;
    private float _next;

    protected override void Update()
    {
        float now = Engine.Time.UnscaledTime;
        if (now < _next) return;
        _next = now + 0.1f;
        _hub ??= Engine.Find(BusSelected.ObjectName)?.GetComponent<BusSelected>();
        var bus = _hub?.scriptControlBus;
        if (bus == null) return;
        var t = bus.Transform;
        var p = t.Position;
        var f = t.Forward;
        int boarding = 0;
        foreach (var pax in Engine.FindObjectsOfType<LinhaViva.Game.Line.ScriptPassenger>())
            if (pax.booleans.getInBusNow) boarding++;
        double heading = Math.Atan2(f.X, f.Z) * 180.0 / Math.PI;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{sinceLaunch.Elapsed.TotalSeconds:F2} {p.X:F2} {p.Z:F2} {heading:F1} {bus.currentSpeed:F1} {Engine.Time.TimeScale:F0} {boarding} {bus.currSteerWheel:F2} {bus.controlScenes?.fuelBus ?? -1:F2} {(bus.acceleration ? 1 : 0)}{(bus.braked ? 1 : 0)}{(bus.motorOn ? 1 : 0)}{(bus.lockEngineBus ? 1 : 0)}{(bus.handBrake ? 1 : 0)} {bus.speedLimit} {bus.currAcceleration:F2}"));
        output.Flush();
    }

    protected override void OnDestroy() => output.Dispose();

    public static void Attach(Engine engine, string path, Stopwatch sinceLaunch)
    {
        var stream = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read));
        engine.CreateObject(ObjectName).AddComponent(new BusTrace { output = stream, sinceLaunch = sinceLaunch });
    }
}
