using LinhaViva.Content.Audio;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Scene.Weather;
using LinhaViva.Platform;
using LinhaViva.Platform.Audio;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Content.Driving;

/// <summary>
/// The driving scene's rain: the streaks outside ("Chuva", the scene controller's <c>chuvaMesh</c>)
/// and around the bus ("ChuvaInterna", its <c>rainIntBus</c>), both hidden until it rains, the
/// controller that moves them, and the rain and thunder sounds in the "Clima" group.
/// </summary>
public static class RainSetup
{
    public const string GroupName = "Clima";

    public static void Build(Engine engine, ControlScenes cs)
    {
        // Lit, so the streaks darken with the night, with a faint glow of their own (the city's
        // light in the drops) so a night shower still shows; both faces, as they are single sheets.
        var mat = new Material("Chuva", new Color(1f, 1f, 1f, 0.55f))
        {
            Transparent = true, DoubleSided = true, Emission = new Color(0.1f, 0.11f, 0.13f),
        };
        var weather = engine.CreateObject("Clima");
        var rain = engine.CreateObject("Chuva", weather.Transform);
        rain.AddComponent(new MeshRenderer(null, mat));
        rain.SetActive(false);
        var inside = engine.CreateObject("ChuvaInterna");
        inside.AddComponent(new MeshRenderer(null, mat));
        inside.SetActive(false);
        cs.chuvaMesh = rain;
        cs.rainIntBus = inside;
        weather.AddComponent(new RainController { controlScenes = cs, material = mat });

        var sound = engine.CreateObject("ClimaSom", weather.Transform);
        var group = engine.Audio.Group(GroupName);
        AudioSource Source(string name)
        {
            var s = (AudioSource)engine.CreateObject(name, sound.Transform).AddComponent(new AudioSource());
            s.Group = group;
            s.SpatialBlend = 0f;
            s.Volume = 0f;
            return s;
        }
        var thunder = Source("Trovao");
        thunder.Volume = 1f;
        sound.AddComponent(new RainSound
        {
            controlScenes = cs,
            sourceRain = Source("SomChuva"),
            sourceRoof = Source("SomChuvaTeto"),
            sourceThunder = thunder,
            pendingClips = RainSounds.Prepare(),
        });
    }
}
