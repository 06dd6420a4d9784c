namespace LinhaViva.Platform.Hosting;

/// <summary>Runs the frame loop without a window, with a fixed frame step; tests and --headless use it.</summary>
public static class HeadlessHost
{
    public const float DefaultStep = 1f / 60f;

    /// <summary>Runs <paramref name="frames"/> frames (0: until the game quits). Returns the frames run.</summary>
    public static long Run(Engine engine, long frames, float step = DefaultStep, Func<bool>? stop = null)
    {
        long n = 0;
        var stats = engine.Stats;
        while ((frames <= 0 || n < frames) && !engine.QuitRequested)
        {
            // Headless a frame costs what the tick costs.
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            engine.Tick(step);
            stats.AddFrame(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            n++;
            if (stop != null && stop()) break;
        }
        return n;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real (unscaled) time have passed.</summary>
    public static long RunSeconds(Engine engine, float seconds, float step = DefaultStep) =>
        Run(engine, (long)MathF.Ceiling(seconds / step), step);
}
