using System.Diagnostics;
using LinhaViva.Content.Driving;
using LinhaViva.Content.Maps;
using LinhaViva.Game.Scene;
using LinhaViva.Platform;
using LinhaViva.Platform.Raylib.Rendering;
using RL = Raylib_cs.Raylib;

namespace LinhaViva.Bench.Content;

/// <summary>
/// The city at street level by a junction, dry and in rain (streaks round the camera, the road
/// soaked) at rain levels 10 and 20: frame time of tick plus drawing at 1280x720, the cases taken
/// in turns so a busy machine weighs on each alike, what a tick allocates while it rains, and a
/// screenshot of the heaviest rain in the temporary folder.
/// </summary>
public sealed class RainRenderBenchmark : IBenchmark
{
    public string Name => "render-rain";
    public string Description => "street level at 1280x720: dry, then rain at levels 10 and 20 (tick + draw, in turns), allocation per tick in rain";
    public bool NeedsWindow => true;

    private static readonly (string Name, bool Rain, float Level)[] Cases = { ("dry", false, 0f), ("rain, level 10", true, 10f), ("rain, level 20", true, 20f) };

    public void Run(BenchReport report)
    {
        if (!TrafficRenderBenchmark.OpenWindow(report, Name)) return;
        try { Measure(report); }
        finally { RL.CloseWindow(); }
    }

    private static void Measure(BenchReport report)
    {
        var e = new Engine(EngineServices.ForTests());
        var map = ContentScenes.BuildMap(e, ContentLoadBenchmark.City);
        var cs = e.CreateObject(ControlScenes.ObjectName).AddComponent<ControlScenes>();
        RainSetup.Build(e, cs);
        e.Tick(1 / 60f);
        // At a bus driver's eye height.
        var (eye, look) = TrafficRenderBenchmark.BySignal(map, 2.4f);
        var camera = PreviewCamera.Create(e, null, eye, look);
        cs.cameraObj = camera.GameObject;

        using var renderer = new SceneRenderer(e);
        const int rounds = 4, frames = 120;
        var samples = Cases.Select(_ => new List<double>()).ToArray();
        var sw = new Stopwatch();
        for (int round = 0; round < rounds; round++)
            for (int c = 0; c < Cases.Length; c++)
            {
                Set(e, cs, Cases[c]);
                for (int i = 0; i < 20; i++) TrafficRenderBenchmark.Frame(e, renderer);
                for (int i = 0; i < frames; i++)
                {
                    sw.Restart();
                    TrafficRenderBenchmark.Frame(e, renderer);
                    samples[c].Add(sw.Elapsed.TotalMilliseconds);
                }
            }
        for (int c = 0; c < Cases.Length; c++)
        {
            var s = samples[c];
            s.Sort();
            report.Note($"-- {Cases[c].Name}");
            report.Figure("frame (tick + draw + present), mean", s.Average(), "ms");
            report.Figure("frame, 95th percentile", s[(int)(s.Count * 0.95)], "ms");
            report.Figure("frames per second (uncapped)", 1000.0 / s.Average(), "fps");
        }

        // What the rain's bookkeeping makes per tick once it falls, beside a dry tick's.
        report.Figure("allocated per tick dry (no drawing)", AllocatedPerTick(e, cs, Cases[0]), "bytes");
        report.Figure("allocated per tick in rain (no drawing)", AllocatedPerTick(e, cs, Cases[^1]), "bytes");

        var shot = Path.Combine(Path.GetTempPath(), "linhaviva-chuva.png");
        e.Tick(1 / 60f);
        RL.BeginDrawing();
        renderer.Render();
        bool saved = Screenshot.Save(e, shot);
        RL.EndDrawing();
        if (saved) report.Note("screenshot " + shot);
        e.Dispose();
    }

    private static double AllocatedPerTick(Engine e, ControlScenes cs, (string Name, bool Rain, float Level) c)
    {
        Set(e, cs, c);
        for (int i = 0; i < 120; i++) e.Tick(1 / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int ticks = 600;
        for (int i = 0; i < ticks; i++) e.Tick(1 / 60f);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)ticks;
    }

    private static void Set(Engine e, ControlScenes cs, (string Name, bool Rain, float Level) c)
    {
        cs.nivelRain = c.Level;
        cs.chuvaON = c.Rain;
        e.Render.Wetness = c.Rain ? 1f : 0f;
    }
}
