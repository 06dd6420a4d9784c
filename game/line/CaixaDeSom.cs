using LinhaViva.Platform;
using LinhaViva.Platform.Audio;

namespace LinhaViva.Game.Line;

/// <summary>
/// The bus loudspeaker (on "BusSelected"): the line announcement after the engine starts and
/// the stop announcement of tube lines, each a fixed sequence of clips played one after another
/// from the source on the bus's "CaixaDeSom" point. A missing clip is a silent step.
/// </summary>
public sealed class CaixaDeSom : Behaviour, ILineLoudspeaker
{
    public AudioSource? audioBus;
    public AudioClip? soundAvisoSimples, soundAvisoLine;
    public AudioClip? soundFixed, soundStop, soundTypeDesemb, soundTypeAllDsemb;
    public List<AudioClip?> soundTypeStop = new();
    public List<AudioClip?> soundsComplements = new();
    public int stageSound;
    public bool playSoundLine, playSoundStop, playOneExp;
    /// <summary>0 passengers alight, 1 and 2 no alighting notice (2 once), 3 everybody alights.</summary>
    public int typeStop;

    protected override void Update()
    {
        if (audioBus == null || audioBus.IsDestroyed) audioBus = FindSource();
        if (playSoundLine) PlayMotorONSound();
        else if (playSoundStop && playOneExp) PlaySoundStop();
    }

    private AudioSource? FindSource()
    {
        var point = Engine.Find(ChangeGPS.BusPointName);
        if (point == null) return null;
        return point.GetComponent<AudioSource>() ?? point.AddComponent<AudioSource>();
    }

    private bool Busy => audioBus == null || audioBus.IsPlaying;

    public void PlayMotorONSound()
    {
        if (Busy) return;
        switch (stageSound)
        {
            case 0: break;
            case 1: Play(soundAvisoSimples); break;
            case 2: Play(soundAvisoLine); break;
            default:
                stageSound = 0;
                playSoundLine = false;
                playOneExp = true;
                if (!playSoundStop) Enabled = false;
                break;
        }
        stageSound++;
    }

    public void PlaySoundStop()
    {
        if (Busy) return;
        switch (stageSound)
        {
            case 0: break;
            case 1: Play(soundFixed); break;
            case 2:
                Play(typeStop >= 0 && typeStop < soundTypeStop.Count ? soundTypeStop[typeStop] : null);
                if (typeStop == 2) typeStop = 1;
                break;
            case 3: Play(soundStop); break;
            case 4:
                if (typeStop == 3) Play(soundTypeAllDsemb);
                else if (typeStop == 0) Play(soundTypeDesemb);
                break;
            case 5:
                if (soundsComplements.Count > 0) Play(soundsComplements[Engine.Random.Range(0, soundsComplements.Count)]);
                break;
            default:
                stageSound = 0;
                typeStop = 0;
                playSoundStop = false;
                Enabled = false;
                break;
        }
        stageSound++;
    }

    private void Play(AudioClip? clip)
    {
        if (clip == null || audioBus == null) return;
        audioBus.Clip = clip;
        audioBus.Play();
    }

    /// <summary>A stop of a tube line asks for its announcement.</summary>
    public void AnnounceStop(AudioClip? stopClip, int type, AudioSource? source = null)
    {
        if (source != null) audioBus = source;
        soundStop = stopClip;
        typeStop = type;
        playSoundStop = true;
        Enabled = true;
    }

    public void SetLineAnnouncement(AudioClip clip) => soundAvisoLine = clip;

    public void PlayOneExp() => playOneExp = true;

    public void PlaySoundLine()
    {
        playSoundLine = true;
        Enabled = true;
    }
}
