using LinhaViva.Platform;
using LinhaViva.Platform.Audio;

namespace LinhaViva.Game.Line;

/// <summary>The menu's spoken instructions: the music steps back to half while they play.</summary>
public sealed class PlayAudioInstructions : Behaviour
{
    public const float MusicUnderSpeech = 0.5f;

    public AudioSource? audioInstruc, audioMenu;

    /// <summary>Bound to the menu's instructions button.</summary>
    public void PlayAudio()
    {
        if (audioMenu != null) audioMenu.Volume = MusicUnderSpeech;
        audioInstruc?.Play();
    }

    protected override void Update()
    {
        if (audioMenu != null && audioInstruc is not { IsPlaying: true }) audioMenu.Volume = 1f;
    }
}
