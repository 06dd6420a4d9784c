using LinhaViva.Game.Line;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Audio;

namespace LinhaViva.Game.Tests.Line;

/// <summary>The bus loudspeaker's two sequences, heard from the source on the bus's loudspeaker point.</summary>
public sealed class LoudspeakerTests
{
    private static AudioClip Clip(string name) => AudioClip.Create(name, new float[2205], 44100);

    /// <summary>Notes every clip the loudspeaker point starts, frame by frame.</summary>
    private sealed class Ear : Behaviour
    {
        public AudioSource? source;
        public readonly List<AudioClip> Heard = new();
        private AudioClip? _last;

        protected override void LateUpdate()
        {
            if (source is not { IsPlaying: true })
            {
                _last = null;
                return;
            }
            if (source.Clip != _last) Heard.Add((_last = source.Clip)!);
        }
    }

    private static Ear Listen(Engine e, AudioSource source) => (Ear)e.CreateObject("Ouvido").AddComponent(new Ear { source = source });

    /// <summary>Runs until the loudspeaker has switched itself on and off again.</summary>
    private static void UntilQuiet(Engine e, CaixaDeSom speaker, float seconds)
    {
        int frames = (int)(seconds * 60f), i = 0;
        for (; i < frames && !speaker.Enabled; i++) e.Tick(1f / 60f);
        Assert.True(speaker.Enabled, "the loudspeaker never spoke");
        for (; i < frames && speaker.Enabled; i++) e.Tick(1f / 60f);
        Assert.False(speaker.Enabled, "the loudspeaker never went quiet");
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
        var e = new Engine(EngineServices.ForTests());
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
        var ear = Listen(e, source);

        ILineLoudspeaker line = speaker;
        line.SetLineAnnouncement(Clip("line"));
        if (engineStart) line.PlaySoundLine();
        else line.PlayOneExp();
        // The stop's call, as a stop makes it: at once; with an engine start pending it waits for the line announcement.
        speaker.AnnounceStop(stopClip ? Clip("stop") : null, type);

        UntilQuiet(e, speaker, 10f);
        Assert.Equal(expected, string.Join(" ", ear.Heard.Select(c => c.Name)));
        Assert.False(speaker.playSoundLine || speaker.playSoundStop);
        Assert.Equal(0, speaker.typeStop);
    }

    [Theory]
    // start mode, key turned to (0: the single ignition button)
    [InlineData(0, 0f)]
    [InlineData(1, 30f)]    // the electrics: the announcement comes a second later, with the key free to start
    [InlineData(1, 120f)]   // straight past the electrics to the start
    public void On_a_tube_line_the_engine_start_announces_the_line_and_then_a_station_calls_out_its_name(int startMode, float keyAngle)
    {
        var p = new PassengerRig("Linha 500", bus: "LIGEIRINHO", type: LineConfig.TagLigeirinho,
            settings: s => s.SetInt(SettingsKeys.CurrStartMode, startMode));
        var box = p.Rig.Hub.GetComponent<CaixaDeSom>()!;
        var lineClip = p.Config.soundAvisoLineConfig!;
        var source = p.E.Find(ChangeGPS.BusPointName)!.GetComponent<AudioSource>()!;
        // The line has its own announcement: stations keep quiet until it has played.
        Assert.False(box.playOneExp);
        var ear = Listen(p.E, source);

        var cs = p.Scene;
        if (keyAngle == 0f)
        {
            p.Rig.Hub.ShowKeyIgnation();
        }
        else
        {
            // The key as a drag leaves it: held at the angle for a frame, then let go there.
            var key = cs.keyScript!;
            key.wheelBeingHeld = true;
            key.SetAngleIgnation(keyAngle);
            p.Rig.Frame();
            p.Rig.Hub.EngineChangeState();
            key.wheelBeingHeld = false;
        }
        UntilQuiet(p.E, box, 20f);
        Assert.Equal(new[] { box.soundAvisoSimples!, lineClip }, ear.Heard);
        Assert.True(box.playOneExp);

        int tube = p.Info.Chain.FindIndex(l => l.Tag == EstacaoTubo.TubeTag);
        Assert.True(tube >= 0, "the line has no tube station");
        var station = p.Stop(tube);
        int type = station.typeStop;
        ear.Heard.Clear();
        p.Activate(tube);
        p.PlaceAt(tube);
        UntilQuiet(p.E, box, 40f);
        Assert.Equal(new[] { box.soundFixed!, box.soundTypeStop[type]!, station.soundLine! }, ear.Heard.Take(3));
        Assert.Contains(ear.Heard[^1], box.soundsComplements);
    }
}
