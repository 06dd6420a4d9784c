namespace LinhaViva.Platform.Rendering;

/// <summary>Scene-wide look: ambient light, fog, sky colour, quality level.</summary>
public sealed class RenderSettings
{
}
