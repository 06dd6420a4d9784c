namespace LinhaViva.Platform.Audio;

/// <summary>Play state of every audio source; a backend only makes it audible.</summary>
public sealed class AudioSystem
{
    private readonly Engine _engine;
    public AudioSystem(Engine engine) => _engine = engine;

    /// <summary>Called by the engine once per frame with real (unscaled) seconds: advances play positions.</summary>
    public void Frame(float realDeltaSeconds) { }
}
