using System.Diagnostics;
using LinhaViva.Content;
using LinhaViva.Content.Driving;
using LinhaViva.Game.Line;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Hosting;
using LinhaViva.Platform.Services;

namespace LinhaViva.Bench.Content;

/// <summary>
/// The road map driven headless from one bus station to the other and back with the road bus on
/// the intercity line, with the scene's traffic and passengers: frame figures after the bus is
/// placed, and memory when the bus is placed, after the first direction and at the end, so a
/// return trip shows whether anything piles up.
/// </summary>
public sealed class RoadMapDriveBenchmark : IBenchmark
{
    private const string Map = "ValeDosCandeeiros";
    /// <summary>Game time both directions may take.</summary>
    private const float Budget = 100f * 60f;

    public string Name => "road-map-drive";
    public string Description => "the road map's intercity line both ways with the road bus: worst and mean frame, memory at the start, half way and the end";
    public bool NeedsWindow => false;

    public void Run(BenchReport report)
    {
        var device = new SimulatedClockDevice(new FakeDevice());
        using var engine = new Engine(new EngineServices { TestDoubles = true, Device = device, SettleHeapAfterLoad = true, WorkOffFrame = true });
        device.Follow(engine.Time);
        if (engine.Data is DataFolder folder) folder.WritesInBackground = true;
        engine.Settings.SetString(SettingsKeys.NameMap, Map);
        engine.Settings.SetString(SettingsKeys.NameBus, "RODOVIARIO");
        engine.Settings.SetString(SettingsKeys.TypeLineChose, LineConfig.TagCharter);
        Scenes.RegisterAll(engine);

        var sw = Stopwatch.StartNew();
        engine.Scenes.Load(GameInfo.DefaultScene);
        // In demonstration mode the driver turns round at the far bus station and carries on.
        var driver = (ScriptedDriver)engine.CreateObject(ScriptedDriver.ObjectName)
            .AddComponent(new ScriptedDriver { guide = MapDrivingGuide.Load(Map), lineName = "815", demonstration = true });

        var stats = engine.Stats;
        double placedAt = -1;
        long heapStart = 0, heapHalf = 0, setStart = 0, setHalf = 0, setPeak = 0;
        long frames = 0, maxFrames = (long)(Budget / HeadlessHost.DefaultStep) + 60 * 600;
        var process = Process.GetCurrentProcess();
        while (frames < maxFrames && driver.Reports < 2 && !driver.Failed && engine.Time.Time <= Budget)
        {
            long start = Stopwatch.GetTimestamp();
            engine.Tick(HeadlessHost.DefaultStep);
            stats.AddFrame(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            frames++;
            if (!stats.Counting) continue;
            if (placedAt < 0)
            {
                placedAt = sw.Elapsed.TotalSeconds;
                (heapStart, setStart) = Memory(process);
            }
            if (heapHalf == 0 && driver.Reports >= 1) (heapHalf, setHalf) = Memory(process);
            if ((frames & 1023) == 0) { process.Refresh(); setPeak = Math.Max(setPeak, process.WorkingSet64); }
        }
        var (heapEnd, setEnd) = Memory(process);

        report.Note(driver.Reports >= 2 ? $"line {driver.LineChosen} both ways: {driver.StopsServed} stops, {driver.Boarded} boarded, {driver.Alighted} alighted"
            : $"the drive did not finish both ways: {(driver.Failed ? driver.FailReason : driver.WhereNow())}");
        report.Note(stats.Line());
        report.Figure("scene load to the bus placed (wall, with waits)", placedAt, "s");
        report.Figure("game time driven", engine.Time.Time / 60f, "min");
        report.Figure("frames after the bus is placed", stats.Frames, "");
        report.Figure("frame, mean", stats.MeanMs, "ms");
        report.Figure("frame, 99th percentile", stats.P99Ms, "ms");
        report.Figure("frame, worst", stats.MaxMs, "ms");
        report.Figure("frames over 8 ms", stats.Over8, "");
        report.Figure("managed heap at the start", heapStart / 1e6, "MB");
        report.Figure("managed heap after one direction", heapHalf / 1e6, "MB");
        report.Figure("managed heap at the end", heapEnd / 1e6, "MB");
        report.Figure("working set at the start", setStart / 1e6, "MB");
        report.Figure("working set after one direction", setHalf / 1e6, "MB");
        report.Figure("working set at the end", setEnd / 1e6, "MB");
        report.Figure("working set, peak", setPeak / 1e6, "MB");
        report.Note($"objects {engine.ObjectCount}, behaviours {engine.BehaviourCount}");
    }

    /// <summary>The live managed heap (after a full collection) and the process's working set.</summary>
    private static (long Heap, long Set) Memory(Process process)
    {
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        process.Refresh();
        return (heap, process.WorkingSet64);
    }
}
