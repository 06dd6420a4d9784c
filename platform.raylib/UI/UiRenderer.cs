namespace LinhaViva.Platform.Raylib.UI;

/// <summary>Draws the canvases and the immediate-mode overlay over the 3D frame.</summary>
public sealed class UiRenderer : IDisposable
{
    private readonly Engine _engine;
    public UiRenderer(Engine engine) => _engine = engine;

    public void Render() { }

    public void Dispose() { }
}
