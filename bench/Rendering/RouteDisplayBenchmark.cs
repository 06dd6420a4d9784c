using LinhaViva.Game.Line;
using LinhaViva.Game.Settings;
using LinhaViva.Platform.Rendering;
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
        if (!DrivingWindow.Open(report, "route-display")) return;
        try
        {
            var e = DrivingWindow.StartOnCity(s => s.SetInt(SettingsKeys.UseGPS, 1), out var renderer);
            using var owned = renderer;
            var gps = e.Find(GPSCamera.ObjectName)?.GetComponent<GPSCamera>();
            if (gps?.componentCamera == null) { report.Note("no route display in the scene"); return; }
            var cam = gps.componentCamera;
            int shipped = cam.RenderInterval;
            // The bus stands in the yard with its engine off.
            var cases = new (string Label, Action Set)[]
            {
                ("route display off", () => cam.Enabled = false),
                ($"route display every {shipped} frames (as shipped)", () => { cam.Enabled = true; cam.RenderInterval = shipped; cam.CullingMask = GPSCamera.LayerMask; }),
                ("route display every frame", () => { cam.Enabled = true; cam.RenderInterval = 1; cam.CullingMask = GPSCamera.LayerMask; }),
                ("route camera drawing the real city from above, every frame", () => { cam.Enabled = true; cam.RenderInterval = 1; cam.CullingMask = -1; }),
            };
            for (int i = 0; i < 300; i++) DrivingWindow.Frame(e, renderer);
            var (frame, draw, _) = DrivingWindow.Measure(e, renderer, cases);
            for (int k = 0; k < cases.Length; k++)
            {
                report.Note("-- " + cases[k].Label);
                report.Figure("frame (tick + draw + present), mean", frame[k].Average(), "ms");
                report.Figure("scene draw (all cameras), mean", draw[k].Average(), "ms");
            }
        }
        finally { RL.CloseWindow(); }
    }
}
