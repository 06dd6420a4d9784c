using System.Diagnostics;
using LinhaViva.Content;
using LinhaViva.Content.Driving;
using LinhaViva.Game.Line;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Traffic;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Hosting;
using LinhaViva.Platform.Services;

namespace LinhaViva.Bench.Content;

/// <summary>
/// The driving scene as a headless run plays it: the city, the scripted driver on a line with the
/// scene's passengers boarding and alighting, frame by frame with the fixed step. Reports the
/// figures of --stats for the frames after the bus is placed, and what the frames allocate.
/// Without traffic here; the traffic cases below put that many vehicles on the road as the bus
/// is placed (the limit is set to the same number, so parked ones are reused round the bus).
/// </summary>
public class DrivingSceneBenchmark : IBenchmark
{
    public virtual string Name => "driving-scene";
    public virtual string Description => "the city with the scripted driver on line 203 and its passengers: frame figures after the bus is placed, allocations per frame";
    public bool NeedsWindow => false;
    /// <summary>Traffic vehicles on the road from the start (and the limit).</summary>
    protected virtual int Vehicles => 0;

    /// <summary>Game time one direction may take before the run counts as stuck.</summary>
    private const float Budget = 40f * 60f;
    /// <summary>Five seconds of frames after the bus is placed.</summary>
    private const int SettleFrames = 300;
    /// <summary>One minute of frames.</summary>
    private const int BusyFrames = 3600;

    /// <summary>A headless engine set up as a run of the game on the city: simulated clock, saves on a writer thread, the standard bus on a feeder line.</summary>
    internal static Engine CityEngine(int vehicles)
    {
        var device = new SimulatedClockDevice(new FakeDevice());
        var engine = new Engine(new EngineServices { TestDoubles = true, Device = device, SettleHeapAfterLoad = true, WorkOffFrame = true });
        device.Follow(engine.Time);
        // As the game saves: on the data folder's writer thread.
        if (engine.Data is DataFolder folder) folder.WritesInBackground = true;
        engine.Settings.SetString(SettingsKeys.NameMap, GameInfo.DefaultMap);
        engine.Settings.SetString(SettingsKeys.NameBus, "NORMAL");
        engine.Settings.SetString(SettingsKeys.TypeLineChose, LineConfig.TagFeeder);
        engine.Settings.SetFloat(SettingsKeys.MaxCarsActive, vehicles);
        Scenes.RegisterAll(engine);
        return engine;
    }

    public void Run(BenchReport report)
    {
        using var engine = CityEngine(Vehicles);
        var guide = MapDrivingGuide.Load(GameInfo.DefaultMap);

        var sw = Stopwatch.StartNew();
        engine.Scenes.Load(GameInfo.DefaultScene);
        var driver = (ScriptedDriver)engine.CreateObject(ScriptedDriver.ObjectName).AddComponent(new ScriptedDriver { guide = guide });

        var stats = engine.Stats;
        traffic = null;
        var busy = new FrameStats(() => 0, () => 0, () => 0);
        var world = LinhaViva.Physics.PhysicsWorld.Of(engine);
        double physicsMs = 0, physicsWorst = 0;
        long allocated = 0, allocatingFrames = 0, worstAlloc = 0, frames = 0;
        double placedAt = -1;
        var late = new List<(long Frame, double Ms, long Bytes)>();
        long maxFrames = (long)(Budget / HeadlessHost.DefaultStep) + 60 * 600;
        while (frames < maxFrames && !driver.Finished && !driver.Failed && engine.Time.Time <= Budget)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            engine.Tick(HeadlessHost.DefaultStep);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            long made = GC.GetAllocatedBytesForCurrentThread() - bytes;
            stats.AddFrame(ms);
            frames++;
            if (!stats.Counting) continue;
            if (placedAt < 0)
            {
                placedAt = sw.Elapsed.TotalSeconds;
                if (Vehicles > 0) PutTraffic(engine, report);
            }
            if (Vehicles > 0 && (frames & 63) == 0 && traffic != null) stats.NoteCars(traffic.ActiveCount());
            // The first seconds after placement belong to the load's settling; report the rest apart.
            if (ms > 8.0 && stats.Frames > SettleFrames) late.Add((stats.Frames, ms, made));
            // The first minute after placement, while all the traffic put out is still round the bus.
            if (Vehicles > 0 && stats.Frames > SettleFrames && stats.Frames <= SettleFrames + BusyFrames) { busy.AddFrame(ms); physicsMs += world.LastStepMilliseconds; }
            physicsWorst = Math.Max(physicsWorst, world.LastStepMilliseconds);
            allocated += made;
            if (made > 0) allocatingFrames++;
            worstAlloc = Math.Max(worstAlloc, made);
        }

        report.Note(driver.Finished ? $"line {driver.LineChosen}: {driver.StopsServed} stops, {driver.Boarded} boarded, {driver.Alighted} alighted"
            : $"the drive did not finish: {(driver.Failed ? driver.FailReason : driver.WhereNow())}");
        report.Note(stats.Line());
        report.Figure("scene load to the bus placed (wall, with waits)", placedAt, "s");
        report.Figure("frames after the bus is placed", stats.Frames, "");
        report.Figure("frame, mean", stats.MeanMs, "ms");
        report.Figure("frame, 99th percentile", stats.P99Ms, "ms");
        report.Figure("frame, worst", stats.MaxMs, "ms");
        report.Figure("frames over 8 ms", stats.Over8, "");
        report.Figure("physics step after the bus is placed, worst", physicsWorst, "ms");
        report.Figure("gen 1/2 collections while driving", stats.Gc1, "");
        report.Figure("allocated per frame while driving, mean", stats.Frames == 0 ? 0 : allocated / (double)stats.Frames, "bytes");
        report.Figure("frames that allocate anything", allocatingFrames, "");
        report.Figure("most allocated in one frame", worstAlloc, "bytes");
        report.Figure("frames over 8 ms after the first 5 s", late.Count, "");
        foreach (var (f, ms, bytes) in late.Take(12)) report.Note($"  frame {f}: {ms:0.0} ms, {bytes} bytes allocated");
        report.Note($"objects {engine.ObjectCount}, behaviours {engine.BehaviourCount}");
        if (traffic != null)
        {
            report.Figure($"busy minute (frames 5..65 s, {Vehicles} vehicles put out), mean", busy.MeanMs, "ms");
            report.Figure("busy minute, 99th percentile", busy.P99Ms, "ms");
            report.Figure("busy minute, worst", busy.MaxMs, "ms");
            report.Figure("busy minute, physics step (last of the frame), mean", physicsMs / BusyFrames, "ms");
            report.Figure("traffic vehicles on the road at the end", traffic.ActiveCount(), "");
        }
    }

    private SpawnCarController? traffic;

    private void PutTraffic(Engine engine, BenchReport report)
    {
        var hub = engine.Find(ControlScenes.ObjectName);
        traffic = hub?.GetComponent<SpawnCarController>();
        var scene = hub?.GetComponent<ControlScenes>();
        var bus = engine.FindWithTag(LinhaViva.Game.Traffic.CarAI.BusTag);
        if (traffic == null || scene == null || bus == null) { report.Note("no traffic in the scene"); return; }
        int made = TrafficSetup.Populate(engine, traffic, scene, bus.Transform.Position, Vehicles);
        // Putting them all out at once is the benchmark's own loading step (the game's traffic comes a
        // few at a time): settle what it made, as the game settles its load, so the first collections
        // while driving do not carry it.
        engine.SettleYoung();
        report.Note($"{made} traffic vehicles put on the road round the bus");
    }
}

public sealed class DrivingSceneTraffic50 : DrivingSceneBenchmark
{
    public override string Name => "driving-traffic-50";
    public override string Description => "the driving scene with 50 traffic vehicles round the bus";
    protected override int Vehicles => 50;
}

public sealed class DrivingSceneTraffic100 : DrivingSceneBenchmark
{
    public override string Name => "driving-traffic-100";
    public override string Description => "the driving scene with 100 traffic vehicles round the bus";
    protected override int Vehicles => 100;
}

public sealed class DrivingSceneTraffic200 : DrivingSceneBenchmark
{
    public override string Name => "driving-traffic-200";
    public override string Description => "the driving scene with 200 traffic vehicles round the bus";
    protected override int Vehicles => 200;
}
