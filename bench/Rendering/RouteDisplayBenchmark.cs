using System.Diagnostics;
using LinhaViva.Content.Driving;
using LinhaViva.Game.Line;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Raylib.Rendering;
using LinhaViva.Platform.Rendering;
using LinhaViva.Platform.Services;
using RL = Raylib_cs.Raylib;

namespace LinhaViva.Bench.Rendering;

/// <summary>
/// What the route display costs in the driving scene on the city at 1280x720: the frame with it
/// drawing every third frame (as shipped), every frame, switched off, and drawing the real city
/// from above instead of its own street map.
/// </summary>
public sealed class RouteDisplayBenchmark : IBenchmark
{
    public string Name => "route-display";
    public string Description => "driving scene on the city: frame and draw time with the route display every 3rd frame, every frame, off, and over the real city";
    public bool NeedsWindow => true;

    public void Run(BenchReport report)
    {
        RL.SetConfigFlags(0);
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.InitWindow(1280, 720, "route-display");
        if (!RL.IsWindowReady()) { report.Note("no window (run under xvfb-run)"); return; }
        RL.SetTargetFPS(0);
        try
        {
            var e = new Engine(new EngineServices { TestDoubles = true, Device = new FakeDevice { Kind = DeviceKind.Desktop } });
            e.Settings.SetInt(SettingsKeys.OneExperienceGame, 1);
            e.Settings.SetString(SettingsKeys.NameMap, "NovaPinheira");
            e.Settings.SetInt(SettingsKeys.UseGPS, 1);
            LinhaViva.Content.Scenes.RegisterAll(e);
            e.Scenes.Load(CanvasScene.Name);
            using var renderer = new SceneRenderer(e);
            var line = e.Find(ControlLine.ObjectName)!.GetComponent<ControlLine>()!;
            for (int i = 0; i < 1200 && line.canvasHoursLine is not { ActiveSelf: true }; i++) Frame(e, renderer);
            line.SetChooseLine();
            var gps = e.Find(GPSCamera.ObjectName)?.GetComponent<GPSCamera>();
            if (gps?.componentCamera == null) { report.Note("no route display in the scene"); return; }
            var cam = gps.componentCamera;
            int shipped = cam.RenderInterval;
            // The bus stands in the yard with its engine off; the cases take turns so drift spreads evenly.
            var cases = new (string Label, Action Set)[]
            {
                ("route display off", () => cam.Enabled = false),
                ($"route display every {shipped} frames (as shipped)", () => { cam.Enabled = true; cam.RenderInterval = shipped; cam.CullingMask = GPSCamera.LayerMask; }),
                ("route display every frame", () => { cam.Enabled = true; cam.RenderInterval = 1; cam.CullingMask = GPSCamera.LayerMask; }),
                ("route camera drawing the real city from above, every frame", () => { cam.Enabled = true; cam.RenderInterval = 1; cam.CullingMask = -1; }),
            };
            for (int i = 0; i < 300; i++) Frame(e, renderer);
            var frame = cases.Select(_ => new List<double>()).ToArray();
            var draw = cases.Select(_ => new List<double>()).ToArray();
            var sw = new Stopwatch();
            for (int round = 0; round < 5; round++)
                for (int k = 0; k < cases.Length; k++)
                {
                    cases[k].Set();
                    for (int i = 0; i < 10; i++) Frame(e, renderer);
                    for (int i = 0; i < 90; i++)
                    {
                        sw.Restart();
                        Frame(e, renderer);
                        frame[k].Add(sw.Elapsed.TotalMilliseconds);
                        draw[k].Add(e.Render.LastFrame.Milliseconds);
                    }
                }
            for (int k = 0; k < cases.Length; k++)
            {
                report.Note("-- " + cases[k].Label);
                report.Figure("frame (tick + draw + present), mean", frame[k].Average(), "ms");
                report.Figure("scene draw (all cameras), mean", draw[k].Average(), "ms");
            }
        }
        finally { RL.CloseWindow(); }
    }

    private static void Frame(Engine e, SceneRenderer r)
    {
        e.Tick(1 / 60f);
        RL.BeginDrawing();
        r.Render();
        RL.EndDrawing();
    }
}
