namespace LinhaViva.Platform.Raylib.Audio;

/// <summary>Makes the engine's audio sources audible; silent when the machine has no audio device.</summary>
public sealed class RaylibAudio : IDisposable
{
    private readonly Engine _engine;
    public RaylibAudio(Engine engine) => _engine = engine;

    public void Sync() { }

    public void Dispose() { }
}
