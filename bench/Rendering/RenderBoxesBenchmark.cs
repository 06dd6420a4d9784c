/*
 * Times the renderer on a generated field of boxes, merged into static batches or drawn one by
 * one. BoxCity fills an engine with the boxes, a sun and cameras; Run opens one window and calls
 * Case five times, the first time without boxes to show the cost of a bare frame. Each case has
 * its own engine and renderer, so no objects or batches carry over. Within a case, building, the
 * first frame and the 200 sampled frames are timed separately.
 */
using System.Diagnostics;
using System.Numerics;
using LinhaViva.Platform;
using LinhaViva.Platform.Raylib.Rendering;
using LinhaViva.Platform.Rendering;
using LinhaViva.Platform.Services;
using RL = Raylib_cs.Raylib;

namespace LinhaViva.Bench.Rendering;

/// <summary>A city-sized field of boxes, shared by the rendering benchmarks.</summary>
internal static class BoxCity
{
    public const int Count = 5000;

    /// <summary>5 000 boxes on a 100 x 50 grid, 6 m apart, in five materials; static or not.</summary>
    public static void Build(Engine e, bool isStatic)
    {
        // The fixed seed, with the same three draws per box in the same order (height, width,
        // depth), gives each case an identical city, so their times can be compared.
        var rng = new SeededRandom(99);
        var mats = Enumerable.Range(0, 5).Select(i => new Material($"m{i}", new Color(0.5f + 0.1f * i, 0.6f, 0.7f - 0.1f * i))).ToArray();
        var cube = MeshBuilder.Box(Vector3.One);
        for (int i = 0; i < Count; i++)
        {
            var go = e.CreateObject($"box {i}");
            float h = rng.Range(3f, 20f);
            // The remainder gives the column and the quotient the row: box 250 is in column 50,
            // row 2, at x 300, z 12. Half the height lifts a box centred on its origin to stand on
            // the ground. Widths stop at 5 m on a 6 m grid, so neighbours keep at least 1 m
            // between them.
            go.Transform.LocalPosition = new Vector3((i % 100) * 6f, h / 2, (i / 100) * 6f);
            go.Transform.LocalScale = new Vector3(rng.Range(2f, 5f), h, rng.Range(2f, 5f));
            // As 100 is a multiple of 5, the boxes of a column share one material, and each
            // material gets 1 000 boxes.
            go.AddComponent(new MeshRenderer(cube, mats[i % mats.Length], isStatic));
        }
        var sun = e.CreateObject("sun");
        sun.Transform.Rotation = MathX.Euler(50, -30, 0);
        sun.AddComponent(new Light { Type = LightType.Directional });
    }

    public static Camera AddCamera(Engine e, Vector3 at, Vector3 lookAt, float far)
    {
        var go = e.CreateObject("camera");
        // The position is set before LookAt, since the direction to the target depends on where
        // the camera stands.
        go.Transform.Position = at;
        go.Transform.LookAt(lookAt);
        return (Camera)go.AddComponent(new Camera { Far = far, FieldOfView = 60 });
    }
}

/// <summary>Frame time of the renderer drawing 5 000 boxes at 1280x720, batched and one by one.</summary>
public sealed class RenderBoxesBenchmark : IBenchmark
{
    public string Name => "render-boxes";
    public string Description => "5 000 boxes at 1280x720: static batches vs one draw each, whole city and street views, with a mirror";
    public bool NeedsWindow => true;

    public void Run(BenchReport report)
    {
        // The game's window has no multisampling; LINHAVIVA_BENCH_MSAA=1 measures what it would cost.
        bool msaa = Environment.GetEnvironmentVariable("LINHAVIVA_BENCH_MSAA") == "1";
        // Set before InitWindow because raylib reads the multisampling hint when it creates the
        // window.
        RL.SetConfigFlags(msaa ? Raylib_cs.ConfigFlags.Msaa4xHint : 0);
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.InitWindow(1280, 720, "render-boxes");
        if (!RL.IsWindowReady()) { report.Note("no window (run under xvfb-run)"); return; }
        RL.SetTargetFPS(0);
        report.Note($"window {RL.GetRenderWidth()}x{RL.GetRenderHeight()}, MSAA 4x {(msaa ? "on" : "off")} (LINHAVIVA_BENCH_MSAA=1 turns it on)");
        try
        {
            Case(report, "empty scene (clear, sky, present)", isStatic: true, overview: true, mirror: false, boxes: false);
            Case(report, "static, whole city in view", isStatic: true, overview: true, mirror: false);
            Case(report, "static, street level with fog", isStatic: true, overview: false, mirror: false);
            Case(report, "static, street level + mirror camera", isStatic: true, overview: false, mirror: true);
            Case(report, "one draw per box, whole city in view", isStatic: false, overview: true, mirror: false);
        }
        finally { RL.CloseWindow(); }
    }

    private static void Case(BenchReport report, string label, bool isStatic, bool overview, bool mirror, bool boxes = true)
    {
        var e = new Engine(EngineServices.ForTests());
        // Without the variable, or with text that is not a number, TryParse returns false and the
        // engine keeps its own cell size. It is set before any box exists, so the whole city is
        // batched with the same size.
        if (float.TryParse(Environment.GetEnvironmentVariable("LINHAVIVA_BENCH_CELL"), out var cell)) e.Render.World.StaticCellSize = cell;
        var build = Stopwatch.StartNew();
        if (boxes) BoxCity.Build(e, isStatic);
        double buildMs = build.Elapsed.TotalMilliseconds;
        // 297 is the middle of the columns, which run from x 0 to 594. The farthest corner is
        // about 630 m away, within the far distance of 1000.
        if (overview) BoxCity.AddCamera(e, new Vector3(297, 260, -200), new Vector3(297, 0, 150), 1000);
        else
        {
            // x 3 lies midway between the first two columns, at 0 and 6. Boxes reach at most 2.5 m
            // from their centres, so the camera looks down a free gap.
            BoxCity.AddCamera(e, new Vector3(3, 1.8f, -5), new Vector3(3, 2, 100), 1000);
            e.Render.Fog = true;
            e.Render.FogStart = 60;
            e.Render.FogEnd = 220;
        }
        if (mirror)
        {
            var m = BoxCity.AddCamera(e, new Vector3(4.5f, 2.2f, -4), new Vector3(5, 2, -100), 300);
            m.TargetTexture = new RenderTexture(320, 200);
            m.MirrorImage = true;
        }
        using var renderer = new SceneRenderer(e);
        e.Tick(1 / 60f);
        // The first frame batches and uploads; time it apart.
        var first = Stopwatch.StartNew();
        Frame(renderer);
        double firstMs = first.Elapsed.TotalMilliseconds;
        for (int i = 0; i < 20; i++) Frame(renderer);

        const int frames = 200;
        var samples = new double[frames];
        double renderMs = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            // Ticked before the stopwatch restarts, so the samples hold drawing and presenting but
            // no engine update.
            e.Tick(1 / 60f);
            sw.Restart();
            Frame(renderer);
            samples[i] = sw.Elapsed.TotalMilliseconds;
            renderMs += e.Render.LastFrame.Milliseconds;
        }
        // Sorted for the percentile: 200 * 0.95 gives index 190, which leaves nine slower samples
        // above it.
        Array.Sort(samples);
        // Triangles and draw calls are those of the final frame alone, while the times are taken
        // over all 200.
        var s = e.Render.LastFrame;
        double mean = samples.Average();
        report.Note($"-- {label}");
        report.Figure("frame (draw + present), mean", mean, "ms");
        report.Figure("frame, 95th percentile", samples[(int)(frames * 0.95)], "ms");
        report.Figure("frames per second (uncapped)", 1000.0 / mean, "fps");
        report.Figure("renderer CPU time (cull, sort, submit)", renderMs / frames, "ms");
        report.Figure("triangles drawn", s.Triangles, "");
        report.Figure("draw calls", s.DrawCalls, "");
        report.Figure("creating the 5 000 objects", buildMs, "ms");
        report.Figure("first frame (batching + upload)", firstMs, "ms");
    }

    private static void Frame(SceneRenderer r)
    {
        RL.BeginDrawing();
        r.Render();
        RL.EndDrawing();
    }
}
