/*
 * Times the demo street with parts of it switched off, then checks what the renderer still holds
 * once the street is unloaded. Run loads the scene and calls Measure three times on the same
 * engine: complete, without the mirror camera, and without mirror and lamps. It then turns both
 * back on, reads the renderer's resource counts, loads an empty scene and reads them again. The
 * order matters, as each measurement builds on the switches made before it.
 */
using System.Diagnostics;
using LinhaViva.Content;
using LinhaViva.Platform;
using LinhaViva.Platform.Raylib.Rendering;
using RL = Raylib_cs.Raylib;

namespace LinhaViva.Bench.Rendering;

/// <summary>The demo street at 1280x720 (main view plus the mirror), and what an unload leaves on the GPU.</summary>
public sealed class RenderDemoBenchmark : IBenchmark
{
    public string Name => "render-demo";
    public string Description => "frame time of the demo street with its mirror camera; GPU objects left after unloading it";
    public bool NeedsWindow => true;

    public void Run(BenchReport report)
    {
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.InitWindow(1280, 720, "render-demo");
        if (!RL.IsWindowReady()) { report.Note("no window (run under xvfb-run)"); return; }
        RL.SetTargetFPS(0);
        try
        {
            var e = new Engine(EngineServices.ForTests());
            Scenes.RegisterAll(e);
            // A scene that builds nothing, so that loading it replaces the street without adding
            // objects that would blur the second count.
            e.Scenes.Register("Empty", (_, _) => { });
            e.Scenes.Load(DemoScene.Name);
            using var renderer = new SceneRenderer(e);
            Measure(report, e, renderer, "-- demo street, main view and mirror");
            var mirror = e.Find(DemoWorld.MirrorCameraName)!.GetComponent<LinhaViva.Platform.Rendering.Camera>()!;
            // Stays off through the next two measurements, so the lamps' cost is the difference
            // between the second and the third, not between the first and the third.
            mirror.Enabled = false;
            Measure(report, e, renderer, "-- without the mirror camera");
            var lamps = e.FindObjectsOfType<LinhaViva.Platform.Rendering.Light>().Where(l => l.Type != LinhaViva.Platform.Rendering.LightType.Directional).ToList();
            foreach (var l in lamps) l.Enabled = false;
            Measure(report, e, renderer, "-- without mirror and lamps");
            foreach (var l in lamps) l.Enabled = true;
            mirror.Enabled = true;
            var before = renderer.Resources;
            report.Figure("GPU meshes while loaded", before.Meshes, "");
            report.Figure("GPU textures + targets while loaded", before.Textures + before.Targets, "");

            e.Scenes.Load("Empty");
            // The second count is read only after three full frames, so that anything released
            // during a tick or a draw is already gone from it.
            for (int i = 0; i < 3; i++) Frame(e, renderer);
            var after = renderer.Resources;
            report.Figure("GPU meshes after unloading it", after.Meshes, "");
            report.Figure("GPU textures + targets after unloading it", after.Textures + after.Targets, "");
        }
        finally { RL.CloseWindow(); }
    }

    /// <summary>
    /// Twenty untimed frames absorb the effect of the last switch before 200 are sampled. The tick
    /// is inside the timed span here, so the times include the engine's update. Sorting puts the
    /// 95th percentile at index 190.
    /// </summary>
    private static void Measure(BenchReport report, Engine e, SceneRenderer renderer, string label)
    {
        for (int i = 0; i < 20; i++) Frame(e, renderer);
        var sw = new Stopwatch();
        const int frames = 200;
        var samples = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            Frame(e, renderer);
            samples[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(samples);
        var s = e.Render.LastFrame;
        report.Note(label);
        report.Figure("frame (tick + draw + present), mean", samples.Average(), "ms");
        report.Figure("frame, 95th percentile", samples[(int)(frames * 0.95)], "ms");
        report.Figure("triangles drawn (all cameras)", s.Triangles, "");
        report.Figure("draw calls", s.DrawCalls, "");
    }

    private static void Frame(Engine e, SceneRenderer r)
    {
        e.Tick(1 / 60f);
        RL.BeginDrawing();
        r.Render();
        RL.EndDrawing();
    }
}
