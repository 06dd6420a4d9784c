namespace LinhaViva.Platform.Services;

/// <summary>
/// The screen the game is shown on: the monitor's own size, the sizes offered for full screen, and
/// the window size the game asks for. The window host applies a request at the end of the frame it
/// was made in and reports the outcome in <see cref="Current"/>; headless runs take it at once.
/// </summary>
public sealed class DisplayModes
{
    private static readonly (int W, int H)[] CommonSizes =
    {
        (640, 360), (800, 450), (854, 480), (1024, 576), (1280, 720), (1366, 768), (1600, 900),
        (1920, 1080), (2560, 1440), (3200, 1800), (3840, 2160),
    };

    private (int W, int H)[] _supported = Array.Empty<(int, int)>();

    public DisplayModes() => SetNative(1280, 720);

    /// <summary>The monitor's size in pixels.</summary>
    public int NativeWidth { get; private set; }
    public int NativeHeight { get; private set; }

    /// <summary>Full-screen sizes, smallest first: the common sizes that fit the monitor, and the monitor's own.</summary>
    public IReadOnlyList<(int W, int H)> Supported => _supported;

    /// <summary>The size and mode in force.</summary>
    public (int W, int H, bool FullScreen) Current { get; private set; } = (1280, 720, false);

    /// <summary>A size asked for and not yet applied by the host.</summary>
    public (int W, int H, bool FullScreen)? Pending { get; private set; }

    /// <summary>Set by the window host; without one the request is taken as applied at once.</summary>
    public bool HostApplies { get; set; }

    public void SetNative(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        (NativeWidth, NativeHeight) = (width, height);
        var list = CommonSizes.Where(s => s.W <= width && s.H <= height).ToList();
        if (!list.Contains((width, height))) list.Add((width, height));
        _supported = list.OrderBy(s => s.W).ThenBy(s => s.H).ToArray();
    }

    /// <summary>
    /// Asks for a window of that size. Sizes beyond the monitor are brought down to it (a window
    /// larger than the screen cannot be seen whole); non-positive sizes are refused.
    /// </summary>
    public bool Request(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) return false;
        var want = (Math.Min(width, NativeWidth), Math.Min(height, NativeHeight), fullScreen);
        if (HostApplies) Pending = want;
        else Current = want;
        return true;
    }

    /// <summary>The host calls this once it has resized the window.</summary>
    public void Applied(int width, int height, bool fullScreen)
    {
        Pending = null;
        Current = (width, height, fullScreen);
    }
}
