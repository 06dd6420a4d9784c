using RL = Raylib_cs.Raylib;

namespace LinhaViva.Platform.Raylib.Rendering;

/// <summary>Draws the engine's cameras, meshes and lights.</summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly Engine _engine;
    public SceneRenderer(Engine engine) => _engine = engine;

    public void Render()
    {
        RL.ClearBackground(new Raylib_cs.Color(40, 60, 90, 255));
    }

    public void Dispose() { }
}
