using LinhaViva.Game.Scene;
using LinhaViva.Game.Scene.Sky;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Content.Sky;

/// <summary>
/// The driving scene's sky: the clock "SOL" with its moon for the plain sun's nights, and the
/// dynamic sky scene "ClimateAzureSky" the scene controller loads when the option is on.
/// </summary>
public static class SkySetup
{
    public static void Register(Engine engine) => engine.Scenes.Register(ControlScenes.ClimateSceneName, BuildClimate);

    /// <summary>"SOL": the clock and the period of the day, with a faint moon that lights the night.</summary>
    public static Sol BuildSol(Engine engine)
    {
        var go = engine.CreateObject(Sol.ObjectName);
        var moon = engine.CreateObject("Lua", go.Transform);
        moon.Transform.LocalRotation = MathX.Euler(55f, 210f, 0f);
        var light = (Light)moon.AddComponent(new Light
        {
            Type = LightType.Directional, Color = SkyLook.Night.Sun, Intensity = SkyLook.Night.SunIntensity, Enabled = false,
        });
        return (Sol)go.AddComponent(new Sol { moonLight = light });
    }

    private static void BuildClimate(Engine engine, Scene scene)
    {
        var go = engine.CreateObject(ClimateAzureSky.ObjectName);
        var sun = engine.CreateObject("SolDinamico", go.Transform);
        var light = (Light)sun.AddComponent(new Light { Type = LightType.Directional, Color = SkyLook.Day.Sun, Intensity = SkyLook.Day.SunIntensity });
        go.AddComponent(new ClimateAzureSky { sunLight = light });
    }
}
