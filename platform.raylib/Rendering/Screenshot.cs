using RL = Raylib_cs.Raylib;

namespace LinhaViva.Platform.Raylib.Rendering;

public static class Screenshot
{
    /// <summary>Writes what the window shows as a PNG. Returns false (and logs) when it cannot.</summary>
    public static bool Save(Engine engine, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = RL.LoadImageFromScreen();
            try
            {
                bool ok = RL.ExportImage(img, full);
                if (!ok) engine.Log.Error($"Screenshot could not be written to {full}");
                else engine.Log.Info($"Screenshot written to {full}");
                return ok;
            }
            finally { RL.UnloadImage(img); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"Screenshot failed: {e.Message}");
            return false;
        }
    }
}
