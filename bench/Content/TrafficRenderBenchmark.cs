using System.Diagnostics;
using System.Numerics;
using LinhaViva.Content.Driving;
using LinhaViva.Content.Maps;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Traffic;
using LinhaViva.Platform;
using LinhaViva.Platform.Raylib.Rendering;
using RL = Raylib_cs.Raylib;

namespace LinhaViva.Bench.Content;

/// <summary>
/// The city at street level by a signalled junction, without traffic and with 200 vehicles put
/// out round the viewer half a minute earlier (queues formed at the lights): frame time of tick
/// plus drawing at 1280x720 (by day, and with 200 at night), and a screenshot of each case in the temporary folder.
/// </summary>
public sealed class TrafficRenderBenchmark : IBenchmark
{
    public string Name => "render-traffic";
    public string Description => "street level by a signalled junction at 1280x720: no traffic, then 200 vehicles (tick + draw), with screenshots";
    public bool NeedsWindow => true;

    public void Run(BenchReport report)
    {
        if (!OpenWindow(report, Name)) return;
        try
        {
            Case(report, 0, night: false);
            Case(report, 200, night: false);
            Case(report, 200, night: true);
        }
        finally { RL.CloseWindow(); }
    }

    private static void Case(BenchReport report, int vehicles, bool night)
    {
        var e = new Engine(EngineServices.ForTests());
        e.Settings.SetFloat(Game.Settings.SettingsKeys.MaxCarsActive, vehicles);
        var map = ContentScenes.BuildMap(e, ContentLoadBenchmark.City);
        if (night)
        {
            // The clock at 22 h: night sky, and the traffic's headlights on from their first frame.
            var sol = (Sol)e.CreateObject(Sol.ObjectName).AddComponent(new Sol { currHours = 22 });
            sol.Enabled = false;
            sol.SetPeriod(3);
        }
        var scene = e.CreateObject(ControlScenes.ObjectName).AddComponent<ControlScenes>();
        var traffic = TrafficSetup.Build(e, scene);
        e.Tick(1 / 60f);

        var (eye, look) = BySignal(map, 1.6f);
        var camera = PreviewCamera.Create(e, null, eye, look);
        // The traffic gathers round the viewer as round the player's bus.
        var viewer = e.CreateObject("Observador");
        viewer.Tag = CarAI.BusTag;
        viewer.Transform.Position = eye;
        e.Tick(1 / 60f);
        int made = vehicles > 0 ? TrafficSetup.Populate(e, traffic, scene, eye, vehicles, near: 15f, far: 450f) : 0;
        for (int i = 0; i < 30 * 60; i++) e.Tick(1 / 60f);

        using var renderer = new SceneRenderer(e);
        for (int i = 0; i < 20; i++) Frame(e, renderer);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        const int frames = 300;
        var samples = new double[frames];
        var sw = new Stopwatch();
        int maxDraws = 0;
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            Frame(e, renderer);
            samples[i] = sw.Elapsed.TotalMilliseconds;
            maxDraws = Math.Max(maxDraws, e.Render.LastFrame.DrawCalls);
        }
        var shot = Path.Combine(Path.GetTempPath(), $"linhaviva-traffic-{vehicles}{(night ? "-noite" : "")}.png");
        // Read before the buffers swap, as the game's own screenshots are.
        e.Tick(1 / 60f);
        RL.BeginDrawing();
        renderer.Render();
        bool saved = Screenshot.Save(e, shot);
        RL.EndDrawing();
        Array.Sort(samples);
        double mean = samples.Average();
        var s = e.Render.LastFrame;
        report.Note($"-- {vehicles} vehicles{(night ? " at night" : "")} ({made} put out, {traffic.ActiveCount()} on the road){(saved ? ", screenshot " + shot : "")}");
        report.Figure("frame (tick + draw + present), mean", mean, "ms");
        report.Figure("frame, 95th percentile", samples[(int)(frames * 0.95)], "ms");
        report.Figure("frames per second (uncapped)", 1000.0 / mean, "fps");
        report.Figure("triangles drawn, last frame", s.Triangles, "");
        report.Figure("draw calls, last frame", s.DrawCalls, "");
        report.Figure("draw calls, most in a frame", maxDraws, "");
        if (vehicles > 0 && !night) IndicatingShot(report, e, renderer, camera);
        e.Dispose();
    }

    // Not timed: the camera follows the first car that indicates for a curve, and the picture is
    // taken with its lamp lit, to look at the indicators.
    private static void IndicatingShot(BenchReport report, Engine e, SceneRenderer renderer, PreviewCamera camera)
    {
        CarAI? car = null;
        for (int i = 0; i < 60 * 60 && car == null; i++)
        {
            e.Tick(1 / 60f);
            car = e.FindObjectsOfType<CarAI>().FirstOrDefault(c => c.setaON && c.IsActiveAndEnabled);
        }
        if (car == null) { report.Note("no car indicated within a minute"); return; }
        camera.Target = car.Transform;
        camera.Distance = 8f;
        camera.Height = 3f;
        camera.Enabled = true;
        camera.Snap();
        bool lit = false;
        for (int i = 0; i < 120 && !lit; i++)
        {
            Frame(e, renderer);
            lit = car.setaON && (car.flareSetaEsq?.ActiveSelf == true || car.flareSetaDir?.ActiveSelf == true);
        }
        var shot = Path.Combine(Path.GetTempPath(), "linhaviva-traffic-seta.png");
        e.Tick(1 / 60f);
        RL.BeginDrawing();
        renderer.Render();
        bool saved = Screenshot.Save(e, shot);
        RL.EndDrawing();
        report.Note($"-- a car indicating ({car.GameObject.Name}, {(car.setaEsqON ? "left" : "right")}, lamp {(lit ? "lit" : "dark")}){(saved ? ", screenshot " + shot : "")}");
    }

    /// <summary>A 1280x720 window drawing as fast as it can; false (and a note) without a display.</summary>
    internal static bool OpenWindow(BenchReport report, string title)
    {
        RL.SetConfigFlags(0);
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.InitWindow(1280, 720, title);
        if (!RL.IsWindowReady()) { report.Note("no window (run under xvfb-run)"); return false; }
        RL.SetTargetFPS(0);
        return true;
    }

    /// <summary>Behind the stop line of the city's most central signalled approach, <paramref name="height"/> up, looking down the street.</summary>
    internal static (Vector3 Eye, Vector3 Look) BySignal(MapParts map, float height)
    {
        var barrier = map.Root.GetComponentsInChildren<SignalInfo>().Select(s => s.Barrier!).OrderBy(b => b.Transform.Position.Length()).First();
        var back = -barrier.Transform.Forward;
        var eye = barrier.Transform.Position + back * 30f + new Vector3(0, height, 0) + barrier.Transform.Right * 2.5f;
        return (eye, barrier.Transform.Position - back * 30f + new Vector3(0, 1.2f, 0));
    }

    internal static void Frame(Engine e, SceneRenderer r)
    {
        e.Tick(1 / 60f);
        RL.BeginDrawing();
        r.Render();
        RL.EndDrawing();
    }
}
