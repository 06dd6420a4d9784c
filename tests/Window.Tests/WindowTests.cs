using System.Diagnostics;
using System.Reflection;
using LinhaViva.Platform.Services;

namespace LinhaViva.Window.Tests;

public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "linhaviva-window-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static string AppDll()
    {
        var folder = typeof(WindowTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "AppOutput").Value!;
        return Path.GetFullPath(Path.Combine(folder, "linhaviva.dll"));
    }

    private (int Code, string Output) RunApp(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(AppDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not exit within 3 minutes");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void Game_window_draws_the_scene_and_writes_a_screenshot()
    {
        var shot = Path.Combine(_dir, "shot.png");
        var (code, output) = RunApp("--data-dir", Path.Combine(_dir, "data"), "--frames", "150", "--screenshot", shot);

        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.True(File.Exists(shot), "no screenshot written:\n" + output);
        var img = new StbImageCodec().Decode(File.ReadAllBytes(shot));
        Assert.NotNull(img);
        Assert.True(img!.Width >= 640 && img.Height >= 360, $"screenshot is only {img.Width}x{img.Height}");

        // A blank or nearly one-colour frame means nothing was drawn.
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < img.Rgba.Length; i += 4)
        {
            int key = (img.Rgba[i] >> 3) << 10 | (img.Rgba[i + 1] >> 3) << 5 | (img.Rgba[i + 2] >> 3);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        int pixels = img.Width * img.Height;
        double dominant = counts.Values.Max() / (double)pixels;
        Assert.True(dominant < 0.6, $"one colour covers {dominant:P0} of the frame");
        Assert.True(counts.Count > 200, $"only {counts.Count} distinct colours");

        // Without a sound card the game says so once and goes on.
        var log = File.ReadAllText(Path.Combine(_dir, "data", "log.txt"));
        Assert.Contains("Screenshot written", log);
    }
}
