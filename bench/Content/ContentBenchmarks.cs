using System.Diagnostics;
using System.Numerics;
using LinhaViva.Content.Format;
using LinhaViva.Content.Maps;
using LinhaViva.Platform;
using LinhaViva.Platform.Raylib.Rendering;
using LinhaViva.Platform.Rendering;
using RL = Raylib_cs.Raylib;

namespace LinhaViva.Bench.Content;

/// <summary>Headless: reading and building the city with every line, the garage and its fleet, and each bus model.</summary>
public sealed class ContentLoadBenchmark : IBenchmark
{
    public const string City = "NovaPinheira";
    public string Name => "content-load";
    public string Description => "parse and build the city map (lines, garage, parked fleet), its static batches, and each bus model";
    public bool NeedsWindow => false;

    public void Run(BenchReport report)
    {
        var source = DirectoryContentSource.Default;
        var text = source.ReadText(ContentScenes.MapFile(City))!;
        var (parse, _, _) = report.Time(2, 10, () => MapFormat.Parse(City, text));
        report.Figure("parse and check the city file", parse, "ms");

        var times = new List<double>();
        MapParts? parts = null;
        Engine? last = null;
        for (int i = 0; i < 5; i++)
        {
            var e = new Engine(EngineServices.ForTests());
            var sw = Stopwatch.StartNew();
            e.Scenes.Register(City, (en, s) => parts = ContentScenes.BuildMap(en, City));
            e.Scenes.Load(City);
            e.Tick(1 / 60f);                 // reported loaded, first frame of its behaviours
            e.Render.World.RebuildStatics(); // what the renderer does before its first frame
            _ = e.Render.World.StaticBatches;
            times.Add(sw.Elapsed.TotalMilliseconds);
            last = e;
        }
        times.Sort();
        report.Figure("city load (build + batches), median of 5", times[2], "ms");
        report.Figure("city load, slowest (first, cold)", times[^1], "ms");
        report.Figure("objects in the city scene", last!.ObjectCount, "");
        report.Figure("buildings", parts!.Buildings, "");
        report.Figure("static batches", last.Render.World.StaticBatches.Count, "");
        report.Figure("static triangles in all batches", last.Render.World.StaticBatches.Sum(b => b.Mesh.TriangleCount), "");

        foreach (var path in source.List("Buses", ".json"))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            int tris = 0;
            var (ms, _, _) = report.Time(1, 5, () =>
            {
                var e = new Engine(EngineServices.ForTests());
                var bus = ContentScenes.BuildBus(e, name);
                tris = bus.Root.GetComponentsInChildren<MeshRenderer>(true).Sum(r => r.Mesh?.TriangleCount ?? 0);
            });
            report.Figure($"bus {name}: build", ms, "ms");
            report.Figure($"bus {name}: triangles", tris, "");
        }
    }
}

/// <summary>Frame time of the city at 1280x720 from the driver's seat and from a chase camera driving down an avenue.</summary>
public sealed class ContentRenderBenchmark : IBenchmark
{
    public string Name => "content-render";
    public string Description => "the city at 1280x720: cab view at a stop, chase view along the avenue, garage overview";
    public bool NeedsWindow => true;

    public void Run(BenchReport report)
    {
        RL.SetConfigFlags(0);
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.InitWindow(1280, 720, "content-render");
        if (!RL.IsWindowReady()) { report.Note("no window (run under xvfb-run)"); return; }
        RL.SetTargetFPS(0);
        try
        {
            Case(report, "driver's seat at a kerbside stop", "Cabine", null);
            Case(report, "chase camera along the avenue (fixed path, 12 m/s)", "Ponto", ChasePath);
            Case(report, "garage with the parked fleet, from above the gate", "Garagem", null);
            Case(report, "garage, driver's seat facing the gate", "Garagem", CabOf("NORMAL"));
            Case(report, "tube station with a Ligeirinho", "Tubo", null);
        }
        finally { RL.CloseWindow(); }
    }

    // Down the Avenida das Bandeirolas, 3.5 m up and 12 m behind a point moving east at 12 m/s.
    private static void ChasePath(Transform cam, int frame)
    {
        float x = -1150f + frame * 12f / 60f;
        cam.Position = new Vector3(x - 12f, 4f, -5.25f);
        cam.LookAt(new Vector3(x, 1.5f, -5.25f));
    }

    // The camera at the driver's eye of the player's bus, looking where the bus looks.
    private static Action<Transform, int> CabOf(string bus) => (cam, frame) =>
    {
        if (frame > 0) return;
        var eye = cam.GameObject.Engine.Find(bus)?.Transform.FindDeep("PosCameraInterna");
        if (eye == null) return;
        cam.Position = eye.Position;
        cam.Rotation = eye.Rotation;
    };

    private static void Case(BenchReport report, string label, string view, Action<Transform, int>? path)
    {
        var e = new Engine(EngineServices.ForTests());
        var build = Stopwatch.StartNew();
        ContentScenes.BuildView(e, ContentLoadBenchmark.City, view);
        double buildMs = build.Elapsed.TotalMilliseconds;
        var cam = e.Render.MainCamera!;
        using var renderer = new SceneRenderer(e);
        e.Tick(1 / 60f);
        var first = Stopwatch.StartNew();
        Frame(renderer);
        double firstMs = first.Elapsed.TotalMilliseconds;
        for (int i = 0; i < 20; i++) Frame(renderer);
        // The build leaves garbage behind; collect it now rather than inside the timed frames.
        GC.Collect();
        GC.WaitForPendingFinalizers();

        const int frames = 300;
        var samples = new double[frames];
        int maxTris = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            path?.Invoke(cam.Transform, i);
            e.Tick(1 / 60f);
            sw.Restart();
            Frame(renderer);
            samples[i] = sw.Elapsed.TotalMilliseconds;
            maxTris = Math.Max(maxTris, e.Render.LastFrame.Triangles);
        }
        Array.Sort(samples);
        var s = e.Render.LastFrame;
        double mean = samples.Average();
        report.Note($"-- {label}");
        report.Figure("scene build", buildMs, "ms");
        report.Figure("first frame (batching, upload)", firstMs, "ms");
        report.Figure("frame (draw + present), mean", mean, "ms");
        report.Figure("frame, 95th percentile", samples[(int)(frames * 0.95)], "ms");
        report.Figure("frames per second (uncapped)", 1000.0 / mean, "fps");
        report.Figure("triangles drawn, last frame", s.Triangles, "");
        report.Figure("triangles drawn, most in a frame", maxTris, "");
        report.Figure("draw calls, last frame", s.DrawCalls, "");
    }

    private static void Frame(SceneRenderer r)
    {
        RL.BeginDrawing();
        r.Render();
        RL.EndDrawing();
    }
}
