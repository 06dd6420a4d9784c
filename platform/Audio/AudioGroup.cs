namespace LinhaViva.Platform.Audio;

/// <summary>
/// A mixer group (the engine sounds, the interface, the announcements): its volume and mute
/// apply to every source routed to it, and to the groups below it.
/// </summary>
public sealed class AudioGroup
{
    private float _volume = 1f;
    private AudioGroup? _parent;

    public AudioGroup(string name, AudioGroup? parent = null)
    {
        Name = name;
        Parent = parent;
    }

    public string Name { get; }

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public bool Mute { get; set; }

    public AudioGroup? Parent
    {
        get => _parent;
        set
        {
            for (var g = value; g != null; g = g._parent)
                if (g == this) throw new InvalidOperationException($"Audio group '{Name}' cannot be its own parent.");
            _parent = value;
        }
    }

    /// <summary>Volume of this group times every group above it; 0 when any of them is muted.</summary>
    public float EffectiveVolume
    {
        get
        {
            float v = 1f;
            for (var g = this; g != null; g = g._parent)
            {
                if (g.Mute) return 0f;
                v *= g._volume;
            }
            return v;
        }
    }

    public override string ToString() => $"AudioGroup '{Name}'";
}
