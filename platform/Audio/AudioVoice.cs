namespace LinhaViva.Platform.Audio;

/// <summary>
/// One sound being played, as the runtime hands it to the mixer: which clip, where it is, how
/// fast and how loud. <see cref="Id"/> changes whenever playback restarts, so the mixer can tell
/// a new start from a running one.
/// </summary>
public readonly record struct AudioVoice(
    long Id,
    AudioClip Clip,
    double Time,
    float Pitch,
    bool Loop,
    float Gain,
    float Pan,
    bool Paused);
