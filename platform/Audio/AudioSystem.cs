namespace LinhaViva.Platform.Audio;

/// <summary>Play state of every audio source; a backend only makes it audible.</summary>
public sealed class AudioSystem
{
    private readonly Engine _engine;
    public AudioSystem(Engine engine) => _engine = engine;
}
