namespace LinhaViva.Platform.UI;

/// <summary>Canvases, widgets, pointer events and the selected element.</summary>
public sealed class UiSystem
{
    private readonly Engine _engine;
    public UiSystem(Engine engine) => _engine = engine;

    /// <summary>Called by the engine each frame after the first-frame calls and before the per-frame calls: pointer and keyboard events to widgets.</summary>
    public void ProcessInput() { }
}
