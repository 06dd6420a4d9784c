using System.Numerics;

namespace LinhaViva.Platform.Audio;

/// <summary>
/// The ears of the game: global volume and pause, and where the listener is. The position follows
/// the most recently enabled <see cref="AudioListener"/> component; with none, the game sets it.
/// </summary>
public sealed class ListenerSettings
{
    private float _volume = 1f;

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Freezes every source except those that ignore the listener's pause.</summary>
    public bool Pause { get; set; }
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
}

/// <summary>Put on the camera object: the listener hears from here.</summary>
public sealed class AudioListener : Behaviour
{
    public float Volume { get => Engine.Audio.Listener.Volume; set => Engine.Audio.Listener.Volume = value; }
    public bool Pause { get => Engine.Audio.Listener.Pause; set => Engine.Audio.Listener.Pause = value; }

    protected override void OnEnable() => Engine.Audio.AddListener(this);
    protected override void OnDisable() => Engine.Audio.RemoveListener(this);
}
