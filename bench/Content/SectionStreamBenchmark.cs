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
/// The city in sections as a headless run drives it: the scripted driver takes line 203 there and
/// back with traffic while the map's sections stream in and out round the bus. Reports the worst
/// frame of those in which a section was building or unloading, against the others, and the
/// managed memory and working set when the bus is placed and after the return trip.
/// </summary>
public sealed class SectionStreamBenchmark : IBenchmark
{
    public string Name => "sections-stream";
    public string Description => "line 203 there and back on the city in sections: worst frame while sections load and unload, memory over the trip";
    public bool NeedsWindow => false;

    private const float Budget = 80f * 60f;
    private const int Vehicles = 60;

    public void Run(BenchReport report)
    {
        var device = new SimulatedClockDevice(new FakeDevice());
        using var engine = new Engine(new EngineServices { TestDoubles = true, Device = device, SettleHeapAfterLoad = true });
        device.Follow(engine.Time);
        // As the game loads in steps: a time slice a frame, not a count of steps.
        engine.Scenes.SliceMilliseconds = 60;
        if (engine.Data is DataFolder folder) folder.WritesInBackground = true;
        engine.Settings.SetString(SettingsKeys.NameMap, GameInfo.DefaultMap);
        engine.Settings.SetString(SettingsKeys.NameBus, "NORMAL");
        engine.Settings.SetString(SettingsKeys.TypeLineChose, LineConfig.TagFeeder);
        engine.Settings.SetFloat(SettingsKeys.MaxCarsActive, Vehicles);
        Scenes.RegisterAll(engine);
        var guide = MapDrivingGuide.Load(GameInfo.DefaultMap);
        engine.Scenes.Load(GameInfo.DefaultScene);
        var driver = (ScriptedDriver)engine.CreateObject(ScriptedDriver.ObjectName)
            .AddComponent(new ScriptedDriver { guide = guide, lineName = "203", demonstration = true });

        var stats = engine.Stats;
        var streaming = new FrameStats(() => 0, () => 0, () => 0);
        var quiet = new FrameStats(() => 0, () => 0, () => 0);
        long frames = 0, maxFrames = (long)(Budget / HeadlessHost.DefaultStep);
        long managedAtStart = 0, setAtStart = 0;
        int loads = 0, unloads = 0, lastScenes = -1;
        var worst = new List<(long Frame, double Ms, string What)>();
        while (frames < maxFrames && driver.Reports < 2 && !driver.Failed && engine.Time.Time <= Budget)
        {
            // A frame that steps a section's build, or the one after a section went (its objects are destroyed at its end).
            string what = Sections(engine);
            int scenesBefore = engine.Scenes.LoadedScenes.Count;
            long start = Stopwatch.GetTimestamp();
            engine.Tick(HeadlessHost.DefaultStep);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            stats.AddFrame(ms);
            frames++;
            int scenesAfter = engine.Scenes.LoadedScenes.Count;
            if (scenesAfter < scenesBefore) { unloads++; what = "unload"; }
            if (lastScenes >= 0 && scenesBefore > lastScenes && stats.Counting) loads++;
            lastScenes = scenesAfter;
            if (!stats.Counting) continue;
            if (managedAtStart == 0) (managedAtStart, setAtStart) = Memory();
            if (what.Length > 0)
            {
                streaming.AddFrame(ms);
                if (ms > 4.0) worst.Add((stats.Frames, ms, what));
            }
            else quiet.AddFrame(ms);
        }
        var (managedAtEnd, setAtEnd) = Memory();

        report.Note(driver.Failed ? $"the drive failed: {driver.FailReason}" : $"line {driver.LineChosen}: {driver.Reports} reports, {driver.StopsServed} stops served");
        report.Note(stats.Line());
        report.Figure("section loads while driving", loads, "");
        report.Figure("section unloads while driving", unloads, "");
        report.Figure("frames while a section builds or goes", streaming.Frames, "");
        report.Figure("those frames, mean", streaming.MeanMs, "ms");
        report.Figure("those frames, worst", streaming.MaxMs, "ms");
        report.Figure("other frames, worst", quiet.MaxMs, "ms");
        report.Figure("managed memory when the bus is placed", managedAtStart / 1048576.0, "MB");
        report.Figure("managed memory after the return trip", managedAtEnd / 1048576.0, "MB");
        report.Figure("working set when the bus is placed", setAtStart / 1048576.0, "MB");
        report.Figure("working set after the return trip", setAtEnd / 1048576.0, "MB");
        foreach (var (f, ms, what) in worst.OrderByDescending(w => w.Ms).Take(8)) report.Note($"  frame {f}: {ms:0.0} ms ({what})");
    }

    private static string Sections(Engine engine)
    {
        foreach (var s in engine.Scenes.Building)
            if (s.Name.Contains('_')) return s.Name + " " + s.Doing;
        return "";
    }

    private static (long Managed, long Set) Memory()
    {
        long managed = GC.GetTotalMemory(forceFullCollection: true);
        return (managed, Process.GetCurrentProcess().WorkingSet64);
    }
}
