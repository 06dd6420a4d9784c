using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Options;

/// <summary>
/// What each graphics quality level draws: how far detailed models are kept before their simple
/// stand-ins take over, and (on the top level only) lamps lit per pixel.
/// </summary>
public static class QualityLevels
{
    public static readonly IReadOnlyList<string> Names = new[] { "MUITO BAIXA", "BAIXA", "MÉDIA", "ALTA", "MUITO ALTA", "ULTRA" };

    private static readonly float[] DetailDistance = { 0.5f, 0.7f, 0.85f, 1f, 1.2f, 1.4f };

    public static float LodBiasOf(int level) => DetailDistance[Math.Clamp(level, 0, DetailDistance.Length - 1)];

    public static void Apply(RenderSettings render, int level)
    {
        if (render.QualityNames.Count != Names.Count) render.SetQualityNames(Names);
        render.QualityLevel = level;
        render.LodBias = LodBiasOf(render.QualityLevel);
        render.PixelLights = render.QualityLevel >= Names.Count - 1;
    }
}

/// <summary>Keeps the drawing in step with the quality level, whoever sets it (the driving scene sets it from the store).</summary>
public sealed class QualityFollower : Behaviour
{
    private int _seen = -1;

    protected override void LateUpdate()
    {
        var r = Engine.Render;
        if (r.QualityLevel == _seen && r.QualityNames.Count == QualityLevels.Names.Count) return;
        QualityLevels.Apply(r, r.QualityLevel);
        _seen = r.QualityLevel;
    }
}
