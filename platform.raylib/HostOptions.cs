namespace LinhaViva.Platform.Raylib;

public sealed record HostOptions
{
    public string Title { get; init; } = "Linha Viva";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    /// <summary>Frames to draw before the host stops; 0 runs until the window closes.</summary>
    public long Frames { get; init; }
    /// <summary>PNG written after the last frame when set.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>With a screenshot path: also write "name-FRAME.png" every this many frames (0: only the last).</summary>
    public long ScreenshotEvery { get; init; }
    /// <summary>F3 shows the frame statistics live (F3 is also a door key, so only when statistics are asked for).</summary>
    public bool StatsKey { get; init; }
    /// <summary>
    /// Called once the window is open, before the host touches the engine: the app builds its first
    /// scene on a worker meanwhile and waits for it here.
    /// </summary>
    public Action? WindowOpened { get; init; }
    /// <summary>Called after every frame's tick, whatever scene is loaded (the app's play-test trace).</summary>
    public Action? AfterTick { get; init; }
}
