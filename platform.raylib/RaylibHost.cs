using LinhaViva.Platform.Raylib.Audio;
using LinhaViva.Platform.Raylib.Input;
using LinhaViva.Platform.Raylib.Rendering;
using LinhaViva.Platform.Raylib.UI;
using RL = Raylib_cs.Raylib;

namespace LinhaViva.Platform.Raylib;

/// <summary>
/// The windowed host: opens the native window, feeds input to the engine, ticks it, draws the
/// scene and the interface, and makes audio audible. Game code never sees any of this.
/// </summary>
public sealed class RaylibHost
{
    /// <summary>
    /// Milliseconds of scene building a window frame runs while a scene loads in steps: with a collection
    /// of up to 45 ms falling in one, a loading frame stays under 100 ms.
    /// </summary>
    public const double LoadSliceMilliseconds = 40;

    private readonly Engine _engine;
    private readonly HostOptions _options;

    public RaylibHost(Engine engine, HostOptions options)
    {
        _engine = engine;
        _options = options;
    }

    /// <summary>Runs until the window closes, the game quits or the frame count is reached. Returns the process exit code.</summary>
    /// <summary>Exit code when there is no display or no OpenGL to open the window on.</summary>
    public const int NoWindow = 69;

    private int Fail(string message)
    {
        // The log writes to the console too: one line says what is missing and the way out.
        _engine.Log.Error(message);
        return NoWindow;
    }

    public int Run()
    {
        var problem = DisplayProbe.Problem(Environment.GetEnvironmentVariable);
        if (problem != null) return Fail(problem);
        // No multisampling: on a software rasteriser 4x MSAA costs more than the whole scene.
        var flags = Raylib_cs.ConfigFlags.ResizableWindow;
        if (_options.Fullscreen) flags |= Raylib_cs.ConfigFlags.FullscreenMode;
        RL.SetConfigFlags(flags);
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!RL.IsWindowReady())
            return Fail("the window could not be opened: no OpenGL 3.3 context on this display (install libgl1 and libgl1-mesa-dri, or try LIBGL_ALWAYS_SOFTWARE=1), or run without a window with --headless");
        RL.SetExitKey(Raylib_cs.KeyboardKey.Null); // Escape belongs to the game
        _options.WindowOpened?.Invoke();
        _engine.Log.Info($"Window {RL.GetScreenWidth()}x{RL.GetScreenHeight()} opened");
        int monitor = RL.GetCurrentMonitor();
        _engine.Display.SetNative(RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
        _engine.Display.HostApplies = true;
        _engine.Display.Applied(RL.GetScreenWidth(), RL.GetScreenHeight(), RL.IsWindowFullscreen());

        var audio = new RaylibAudio(_engine);
        var input = new RaylibInput(_engine);
        var renderer = new SceneRenderer(_engine);
        var ui = new UiRenderer(_engine)
        {
            // Rendering textures and render targets (mirrors, the route display) shown in image widgets.
            ResolveTexture = t => t is LinhaViva.Platform.Rendering.TextureBase tb && SceneRenderer.TryGetTexture(_engine, tb, out var gpu, out bool bottomUp)
                ? new ResolvedTexture(gpu, bottomUp)
                : null,
        };
        try
        {
            return Loop(input, audio, renderer, ui);
        }
        finally
        {
            // GPU and audio resources go before the window and its GL context do.
            ui.Dispose();
            renderer.Dispose();
            audio.Dispose();
            input.Dispose();
            RL.CloseWindow();
        }
    }

    /// <summary>Resizes the window, or switches full screen, when the game asked for it this frame.</summary>
    private void ApplyDisplayRequest()
    {
        if (_engine.Display.Pending is not { } want) return;
        if (RL.IsWindowFullscreen() != want.FullScreen)
        {
            // Full screen takes the monitor at the asked size; leaving it restores the window first.
            if (want.FullScreen) RL.SetWindowSize(want.W, want.H);
            RL.ToggleFullscreen();
        }
        RL.SetWindowSize(want.W, want.H);
        _engine.Display.Applied(RL.GetScreenWidth(), RL.GetScreenHeight(), RL.IsWindowFullscreen());
        _engine.Log.Info($"Window {RL.GetScreenWidth()}x{RL.GetScreenHeight()}{(RL.IsWindowFullscreen() ? " full screen" : "")}");
    }

    /// <summary>"shot.png" and frame 1200 give "shot-1200.png" beside it.</summary>
    public static string Numbered(string path, long frame)
    {
        string ext = Path.GetExtension(path);
        return Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + "-" + frame.ToString(System.Globalization.CultureInfo.InvariantCulture) + (ext.Length > 0 ? ext : ".png"));
    }

    private int Loop(RaylibInput input, RaylibAudio audio, SceneRenderer renderer, UiRenderer ui)
    {
        int appliedFps = int.MinValue;
        long frame = 0;
        bool screenshotDone = false;
        var stats = _engine.Stats;
        long frameStart = 0;
        // The renderer's code compiles on a worker while the first scene loads.
        LinhaViva.Platform.Hosting.CodeWarmUp.Start(typeof(RaylibHost));
        // Scenes built in steps get this much of each frame, so the loading screen keeps drawing.
        if (_engine.Scenes.SliceMilliseconds <= 0)
        {
            _engine.Scenes.SliceMilliseconds = LoadSliceMilliseconds;
            _engine.Scenes.EndSliceOnCollection = true;
        }
        while (!RL.WindowShouldClose() && !_engine.QuitRequested)
        {
            // A window frame lasts from one frame's start to the next: tick, drawing and the wait for the display.
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (frame > 0) stats.AddFrame(System.Diagnostics.Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds);
            frameStart = now;
            if (appliedFps != _engine.Time.TargetFrameRate)
            {
                appliedFps = _engine.Time.TargetFrameRate;
                RL.SetTargetFPS(Math.Max(0, appliedFps));
            }
            // The first frame's time includes window creation; count it as one normal frame.
            float dt = frame == 0 ? 1f / 60f : RL.GetFrameTime();
            input.Poll();
            _engine.Tick(dt);
            _options.AfterTick?.Invoke();
            ApplyDisplayRequest();
            if (_options.StatsKey && _engine.Input.GetKeyDown(LinhaViva.Platform.Input.KeyCode.F3)) _engine.ShowStats = !_engine.ShowStats;
            audio.Sync();

            bool last = _options.Frames > 0 && frame + 1 >= _options.Frames;
            RL.BeginDrawing();
            renderer.Render();
            ui.Render();
            // Read the picture before the swap: afterwards the back buffer's content is undefined.
            if (last && _options.ScreenshotPath != null) screenshotDone = Screenshot.Save(_engine, _options.ScreenshotPath);
            else if (_options.ScreenshotPath != null && _options.ScreenshotEvery > 0 && (frame + 1) % _options.ScreenshotEvery == 0)
                Screenshot.Save(_engine, Numbered(_options.ScreenshotPath, frame + 1));
            RL.EndDrawing();
            frame++;

            if (last) break;
        }

        if (_options.ScreenshotPath != null && !screenshotDone) return 3;
        return 0;
    }
}
