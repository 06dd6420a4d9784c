using LinhaViva.Game.Line;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Audio;

namespace LinhaViva.Game.Tests.Line;

/// <summary>The bus loudspeaker's two sequences, heard from the source on the bus's loudspeaker point.</summary>
public sealed class LoudspeakerTests
{
    private static AudioClip Clip(string name) => AudioClip.Create(name, new float[2205], 44100);

    /// <summary>Runs until the loudspeaker switches itself off; the names of the clips heard, in order.</summary>
    private static List<string> Listen(Engine e, CaixaDeSom speaker, AudioSource source)
    {
        var heard = new List<string>();
        AudioClip? last = null;
        for (int i = 0; i < 600 && speaker.Enabled; i++)
        {
            e.Tick(1f / 60f);
            if (source.IsPlaying && source.Clip != last) heard.Add((last = source.Clip)!.Name);
            if (!source.IsPlaying) last = null;
        }
        Assert.False(speaker.Enabled, "the loudspeaker never went quiet");
        return heard;
    }

    [Theory]
    // engine start first, the line's chime present, stop type, the stop has its own clip, clips heard
    [InlineData(false, true, 0, true, "fixed t0 stop alight extra")]
    [InlineData(false, true, 1, true, "fixed t1 stop extra")]
    [InlineData(false, true, 2, true, "fixed t2 stop extra")]
    [InlineData(false, true, 3, true, "fixed t3 stop everybody extra")]
    [InlineData(false, true, 0, false, "fixed t0 alight extra")]
    [InlineData(true, true, 1, true, "chime line fixed t1 stop extra")]
    [InlineData(true, false, 3, true, "line fixed t3 stop everybody extra")]
    public void Announcements_play_in_order_the_line_first_and_skip_missing_clips(bool engineStart, bool chime, int type, bool stopClip, string expected)
    {
        var e = new Engine();
        CaixaDeSom speaker = null!;
        AudioSource source = null!;
        e.Scenes.Register("Som", (eng, s) =>
        {
            var point = eng.CreateObject(ChangeGPS.BusPointName);
            source = point.AddComponent<AudioSource>();
            speaker = (CaixaDeSom)eng.CreateObject(BusSelected.ObjectName).AddComponent(new CaixaDeSom
            {
                Enabled = false,
                soundAvisoSimples = chime ? Clip("chime") : null,
                soundFixed = Clip("fixed"),
                soundTypeStop = { Clip("t0"), Clip("t1"), Clip("t2"), Clip("t3") },
                soundTypeDesemb = Clip("alight"),
                soundTypeAllDsemb = Clip("everybody"),
                soundsComplements = { Clip("extra") },
            });
        });
        e.Scenes.Load("Som");
        e.Tick(1f / 60f);

        ILineLoudspeaker line = speaker;
        line.SetLineAnnouncement(Clip("line"));
        if (engineStart) line.PlaySoundLine();
        else line.PlayOneExp();
        // The stop asks at once; with an engine start pending it waits for the line announcement.
        speaker.AnnounceStop(stopClip ? Clip("stop") : null, type);

        Assert.Equal(expected, string.Join(" ", Listen(e, speaker, source)));
        Assert.False(speaker.playSoundLine || speaker.playSoundStop);
        Assert.Equal(0, speaker.typeStop);
    }
}
