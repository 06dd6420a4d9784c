namespace LinhaViva.Platform.UI;

/// <summary>Immediate-mode overlay drawing, handed to behaviours while a frame is drawn.</summary>
public class Overlay
{
}
