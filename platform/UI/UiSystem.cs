namespace LinhaViva.Platform.UI;

/// <summary>Canvases, widgets, pointer events and the selected element.</summary>
public sealed class UiSystem
{
    private readonly Engine _engine;
    public UiSystem(Engine engine) => _engine = engine;
}
