using System.Diagnostics;
using LinhaViva.Content;
using LinhaViva.Content.Driving;
using LinhaViva.Game.Line;
using LinhaViva.Game.Scene.Sections;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Hosting;
using LinhaViva.Platform.Services;

namespace LinhaViva.Bench.Content;

/// <summary>
/// The city in sections as a headless run drives it: the scripted driver takes line 203 out to its
/// far terminal and back to the terminal by the garage while the map's sections stream in and out
/// round the bus (the traffic case with 60 vehicles). Reports the worst frame of those in which a section was
/// building or unloading, against the others, and the managed memory and working set when the bus
/// is placed and back at the terminal (once the sections have settled, 10 s later).
/// </summary>
public class SectionStreamBenchmark : IBenchmark
{
    public virtual string Name => "sections-stream";
    public virtual string Description => "line 203 there and back on the city in sections: worst frame while sections load and unload, memory over the trip";
    public bool NeedsWindow => false;
    /// <summary>Traffic vehicles allowed on the road.</summary>
    protected virtual int Vehicles => 0;

    private const float Budget = 90f * 60f;
    /// <summary>Frames driven on after the trip, so the distance checks (every 4 s) unload what is far again.</summary>
    private const int SettleFrames = 600;

    public void Run(BenchReport report)
    {
        using var engine = DrivingSceneBenchmark.CityEngine(Vehicles);
        // As the game loads in steps: a time slice a frame, not a count of steps.
        engine.Scenes.SliceMilliseconds = LinhaViva.Platform.Raylib.RaylibHost.LoadSliceMilliseconds;
        engine.Scenes.EndSliceOnCollection = true;
        var guide = MapDrivingGuide.Load(GameInfo.DefaultMap);
        engine.Scenes.Load(GameInfo.DefaultScene);
        var driver = (ScriptedDriver)engine.CreateObject(ScriptedDriver.ObjectName)
            .AddComponent(new ScriptedDriver { guide = guide, lineName = "203", demonstration = true });

        var stats = engine.Stats;
        var streaming = new FrameStats(() => 0, () => 0, () => 0);
        var quiet = new FrameStats(() => 0, () => 0, () => 0);
        long frames = 0, maxFrames = (long)(Budget / HeadlessHost.DefaultStep);
        long managedAtStart = 0, setAtStart = 0;
        int loads = 0, unloads = 0, after = 0;
        List<DetectProxScene>? sections = null;
        var active = new List<bool>();
        var worst = new List<(long Frame, double Ms, string What)>();
        var others = new List<(long Frame, double Ms, string What)>();
        while (frames < maxFrames && after < SettleFrames && !driver.Failed && engine.Time.Time <= Budget)
        {
            // A frame that steps a section's build, or the one in which a section goes (its objects are destroyed at its end).
            string what = Building(engine, sections);
            int scenesBefore = engine.Scenes.LoadedScenes.Count;
            int gcBefore = GC.CollectionCount(0);
            long start = Stopwatch.GetTimestamp();
            engine.Tick(HeadlessHost.DefaultStep);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            stats.AddFrame(ms);
            frames++;
            if (driver.Reports >= 2) after++;
            if (engine.Scenes.LoadedScenes.Count < scenesBefore) what = "unload";
            if (!stats.Counting) continue;
            if (sections == null)
            {
                (managedAtStart, setAtStart) = Memory();
                sections = engine.FindObjectsOfType<DetectProxScene>();
                foreach (var d in sections) active.Add(d.sceneActive);
            }
            for (int i = 0; i < sections.Count; i++)
            {
                if (sections[i].sceneActive == active[i]) continue;
                if (sections[i].sceneActive) loads++; else unloads++;
                active[i] = sections[i].sceneActive;
            }
            // A collection in the frame (any generation) is named: its pause is not the section's own work.
            bool collected = GC.CollectionCount(0) != gcBefore;
            if (what.Length > 0)
            {
                if (collected) what += ", with a collection";
                streaming.AddFrame(ms);
                if (ms > 4.0) worst.Add((stats.Frames, ms, what));
            }
            else
            {
                quiet.AddFrame(ms);
                if (ms > 8.0) others.Add((stats.Frames, ms, collected ? "with a collection" : "no collection"));
            }
        }
        // Back to the garage (by hand, should the drive have stopped short), so the same sections are in as at the start.
        driver.Enabled = false;
        if (engine.FindWithTag("meshBus")?.GetComponent<LinhaViva.Physics.Rigidbody>() is { } body && engine.Find("SpawnBus") is { } spawn)
        {
            body.Transform.SetPositionAndRotation(spawn.Transform.Position + new System.Numerics.Vector3(0, 0.2f, 0), spawn.Transform.Rotation);
            body.Velocity = System.Numerics.Vector3.Zero;
        }
        for (int i = 0; i < 60 * 15; i++) engine.Tick(HeadlessHost.DefaultStep);
        string sectionsIn = string.Join(", ", engine.Scenes.LoadedScenes.Where(sc => sc.Name.Contains('_')).Select(sc => sc.Name));
        var (managedAtEnd, setAtEnd) = Memory();

        report.Note(driver.Reports >= 2 ? $"line {driver.LineChosen}: both directions, {driver.StopsServed} stops served, back at the first terminal"
            : $"the drive did not finish ({driver.Reports} reports): {(driver.Failed ? driver.FailReason : driver.WhereNow())}; held by: {driver.TrafficAhead}; bus at {engine.FindWithTag("meshBus")?.Transform.Position}");
        report.Note(stats.Line());
        report.Figure("section loads while driving", loads, "");
        report.Figure("section unloads while driving", unloads, "");
        report.Figure("frames while a section builds or goes", streaming.Frames, "");
        report.Figure("those frames, mean", streaming.MeanMs, "ms");
        report.Figure("those frames, worst", streaming.MaxMs, "ms");
        report.Figure("other frames, worst", quiet.MaxMs, "ms");
        report.Figure("managed memory when the bus is placed", managedAtStart / 1048576.0, "MB");
        report.Note("sections in, back at the garage: " + sectionsIn);
        report.Figure("managed memory back at the garage", managedAtEnd / 1048576.0, "MB");
        report.Figure("working set when the bus is placed", setAtStart / 1048576.0, "MB");
        report.Figure("working set back at the garage", setAtEnd / 1048576.0, "MB");
        foreach (var (f, ms, what) in worst.OrderByDescending(w => w.Ms).Take(8)) report.Note($"  frame {f}: {ms:0.0} ms ({what})");
        report.Note("other frames over 8 ms:");
        foreach (var (f, ms, what) in others.OrderByDescending(w => w.Ms).Take(8)) report.Note($"  frame {f}: {ms:0.0} ms ({what})");
    }

    private static string Building(Engine engine, List<DetectProxScene>? sections)
    {
        foreach (var s in engine.Scenes.Building)
            if (s.Name.Contains('_')) return s.Name + " " + s.Doing;
        if (sections != null)
            foreach (var d in sections)
                if (d.Leaving) return d.nameScene + " saindo";
        return "";
    }

    private static (long Managed, long Set) Memory()
    {
        long managed = GC.GetTotalMemory(forceFullCollection: true);
        return (managed, Process.GetCurrentProcess().WorkingSet64);
    }
}

public sealed class SectionStreamTraffic : SectionStreamBenchmark
{
    public override string Name => "sections-stream-traffic";
    public override string Description => "the same with 60 traffic vehicles handed across the section borders";
    protected override int Vehicles => 60;
}
