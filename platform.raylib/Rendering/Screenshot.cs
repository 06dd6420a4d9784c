using RL = Raylib_cs.Raylib;

namespace LinhaViva.Platform.Raylib.Rendering;

public static class Screenshot
{
    /// <summary>
    /// Writes the frame being drawn as a PNG. Call it after the scene and the interface are drawn
    /// and before the buffers are swapped, so the pixels read are that frame's. Returns false (and
    /// logs) when it cannot.
    /// </summary>
    public static bool Save(Engine engine, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Flush what raylib still holds in its 2D batch into the frame first.
            Raylib_cs.Rlgl.DrawRenderBatchActive();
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            engine.Log.Error($"Screenshot failed: {e.Message}");
            return false;
        }
    }
}
