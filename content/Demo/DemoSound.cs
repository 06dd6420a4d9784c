using LinhaViva.Content.Audio;
using LinhaViva.Platform;
using LinhaViva.Platform.Audio;

namespace LinhaViva.Content;

/// <summary>The demo's sound: a diesel idling in the engine group, and the stop chime once at start.</summary>
public static class DemoSound
{
    public static void Build(Engine engine, Scene scene)
    {
        var go = engine.CreateObject("DemoSound");
        var engineGroup = engine.Audio.Group("Engine");
        engineGroup.Volume = 0.6f;

        var idle = go.AddComponent<AudioSource>();
        idle.Clip = GeneratedSounds.DieselIdle();
        idle.Loop = true;
        idle.Group = engineGroup;
        idle.Volume = 0.8f;
        idle.PlayOnAwake = true;

        var chime = go.AddComponent<AudioSource>();
        chime.Clip = GeneratedSounds.Chime();
        chime.Volume = 0.7f;
        chime.PlayOnAwake = true;
    }
}
