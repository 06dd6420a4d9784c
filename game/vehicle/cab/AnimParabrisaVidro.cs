using LinhaViva.Game.Scene;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Vehicle;

/// <summary>
/// The rain on the windscreen while the wipers run: its alpha climbs quickly as drops land and
/// falls slowly as the blades clear them, over and over. Enabled only while the wipers run.
/// </summary>
public sealed class AnimParabrisaVidro : Behaviour
{
    public const float Top = 1.5f, Bottom = -0.2f;

    public MeshRenderer? windowRain, windowRainExt;
    public Material? matVidro;
    public float changeTime = 1f;
    /// <summary>The rain's alpha now (shown clamped to 0..1).</summary>
    public float index = Top;
    public bool showRain = true;
    public Color colorConfig, colorConfigV2;
    public ControlScenes? controlScenes;

    protected override void Update()
    {
        controlScenes ??= Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        if (controlScenes is not { chuvaON: true }) return;
        Step(Time.DeltaTime);
    }

    public void Step(float dt)
    {
        float rate = changeTime > 0f ? 1f / changeTime : 1f;
        if (showRain && index <= Top) index += 5f * rate * dt;
        if (!showRain && index >= Bottom) index -= rate * dt;
        if (index >= Top) showRain = false;
        if (index <= Bottom) showRain = true;
        var first = windowRain?.Material;
        if (first == null) return;
        colorConfig = first.Color with { A = index };
        first.Color = colorConfig;
        var ext = (windowRainExt ?? windowRain)?.Material;
        if (ext != null && ext != first)
        {
            colorConfigV2 = ext.Color with { A = index };
            ext.Color = colorConfigV2;
        }
        if (matVidro != null && matVidro != first) matVidro.Color = matVidro.Color with { A = index };
    }
}
