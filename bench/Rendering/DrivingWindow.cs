using System.Diagnostics;
using LinhaViva.Content.Driving;
using LinhaViva.Game.Line;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Raylib.Rendering;
using LinhaViva.Platform.Services;
using RL = Raylib_cs.Raylib;

namespace LinhaViva.Bench.Rendering;

/// <summary>The driving scene on the city in a 1280x720 window, for the rendering benchmarks that compare cases frame by frame.</summary>
internal static class DrivingWindow
{
    /// <summary>Opens the window; false (noted in the report) without a display.</summary>
    public static bool Open(BenchReport report, string title)
    {
        RL.SetConfigFlags(0);
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.InitWindow(1280, 720, title);
        if (RL.IsWindowReady()) { RL.SetTargetFPS(0); return true; }
        report.Note("no window (run under xvfb-run)");
        return false;
    }

    /// <summary>An engine on the city's driving scene, run up to the line choice and past it (a line chosen).</summary>
    /// <summary>The NORMAL bus with both side mirrors drawn smoothly: the cab views' set-up.</summary>
    public static void NormalWithMirrors(ISettingsStore s)
    {
        s.SetString(SettingsKeys.NameBus, "NORMAL");
        s.SetInt(SettingsKeys.UseSmoothMirrors, 1);
        s.SetInt(SettingsKeys.ShowMirrorLeft, 1);
        s.SetInt(SettingsKeys.ShowMirrorRight, 1);
    }

    public static Engine StartOnCity(Action<ISettingsStore> settings, out SceneRenderer renderer)
    {
        var e = new Engine(new EngineServices { TestDoubles = true, Device = new FakeDevice { Kind = DeviceKind.Desktop } });
        e.Settings.SetInt(SettingsKeys.OneExperienceGame, 1);
        e.Settings.SetString(SettingsKeys.NameMap, "NovaPinheira");
        settings(e.Settings);
        LinhaViva.Content.Scenes.RegisterAll(e);
        e.Scenes.Load(CanvasScene.Name);
        renderer = new SceneRenderer(e);
        var line = e.Find(ControlLine.ObjectName)!.GetComponent<ControlLine>()!;
        for (int i = 0; i < 1200 && line.canvasHoursLine is not { ActiveSelf: true }; i++) Frame(e, renderer);
        line.SetChooseLine();
        return e;
    }

    public static void Frame(Engine e, SceneRenderer r)
    {
        e.Tick(1 / 60f);
        RL.BeginDrawing();
        r.Render();
        RL.EndDrawing();
    }

    /// <summary>Frame times, scene draw times and the most draw calls of each case; the cases take turns so drift spreads evenly.</summary>
    public static (List<double>[] Frame, List<double>[] Draw, int[] Calls) Measure(Engine e, SceneRenderer r, (string Label, Action Set)[] cases, int rounds = 5)
    {
        var frame = cases.Select(_ => new List<double>()).ToArray();
        var draw = cases.Select(_ => new List<double>()).ToArray();
        var calls = new int[cases.Length];
        var sw = new Stopwatch();
        for (int round = 0; round < rounds; round++)
            for (int k = 0; k < cases.Length; k++)
            {
                cases[k].Set();
                for (int i = 0; i < 10; i++) Frame(e, r);
                for (int i = 0; i < 90; i++)
                {
                    sw.Restart();
                    Frame(e, r);
                    frame[k].Add(sw.Elapsed.TotalMilliseconds);
                    draw[k].Add(e.Render.LastFrame.Milliseconds);
                    calls[k] = Math.Max(calls[k], e.Render.LastFrame.DrawCalls);
                }
            }
        return (frame, draw, calls);
    }
}
