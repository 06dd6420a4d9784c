using LinhaViva.Platform.Audio;
using LinhaViva.Platform.Services;

namespace LinhaViva.Platform.Tests.Audio;

internal static class AudioTestKit
{
    /// <summary>A silent mono clip of exactly <paramref name="seconds"/> at a small rate.</summary>
    public static AudioClip Clip(float seconds, int rate = 1000, string name = "test") =>
        AudioClip.Create(name, new float[(int)MathF.Round(seconds * rate)], rate);

    public static (Engine engine, MemoryLog log) NewEngine()
    {
        var log = new MemoryLog();
        return (new Engine(new EngineServices { TestDoubles = true, Log = log }), log);
    }

    public static AudioSource Source(Engine engine, AudioClip? clip, string name = "speaker")
    {
        var go = engine.CreateObject(name);
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    /// <summary>Steps frames of <paramref name="dt"/> (exact in binary) for <paramref name="seconds"/>.</summary>
    public static void Run(Engine engine, float seconds, float dt = 0.125f)
    {
        int n = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < n; i++) engine.Tick(dt);
    }
}
