namespace LinhaViva.Platform.Rendering;

public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light. Directional lights shine along the object's forward axis (the sun); point and spot
/// lights reach <see cref="Range"/> metres. The renderer uses the nearest few lamps per view.
/// </summary>
public sealed class Light : RenderComponent
{
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    /// <summary>Full cone angle of a spot light, degrees.</summary>
    public float SpotAngle { get; set; } = 30f;
}
