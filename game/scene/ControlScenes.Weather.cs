namespace LinhaViva.Game.Scene;

public sealed partial class ControlScenes
{
    /// <summary>
    /// A clap of thunder (the dynamic sky's stormy weather), with the weather profile it belongs
    /// to: the rain's sound hooks in here, the sky flashes its own lightning.
    /// </summary>
    public event Action<int>? ThunderClap;

    /// <summary>Whether the weather is thundering now (thunder started and not yet stopped).</summary>
    public bool thunderON;

    /// <summary>One clap: tells whoever listens (the sky's lightning by profile, the rain's rumble).</summary>
    public void Thunder(int profile)
    {
        ThunderClap?.Invoke(profile);
        ThunderStruck?.Invoke();
    }
}
