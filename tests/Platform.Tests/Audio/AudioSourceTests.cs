using System.Numerics;
using LinhaViva.Platform.Audio;
using static LinhaViva.Platform.Tests.Audio.AudioTestKit;

namespace LinhaViva.Platform.Tests.Audio;

public class AudioSourceTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void A_clip_that_does_not_loop_stops_at_its_end_scaled_by_pitch(float pitch)
    {
        var (engine, _) = NewEngine();
        var s = Source(engine, Clip(1f));
        s.Pitch = pitch;
        s.Play();
        float end = 1f / pitch;
        Run(engine, end - 0.125f);
        Assert.True(s.IsPlaying);
        Assert.Equal(1f - 0.125f * pitch, s.Time, 3);
        Run(engine, 0.25f);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_wraps()
    {
        var (engine, _) = NewEngine();
        var s = Source(engine, Clip(1f));
        s.Loop = true;
        s.Play();
        Run(engine, 2.5f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5f, s.Time, 3);
    }

    [Fact]
    public void Play_time_runs_on_real_time_while_the_game_is_paused()
    {
        var (engine, _) = NewEngine();
        var s = Source(engine, Clip(2f));
        engine.Time.TimeScale = 0f;
        s.Play();
        Run(engine, 0.5f);
        Assert.Equal(0.5f, s.Time, 3);
    }

    [Fact]
    public void The_listener_pause_freezes_positions_except_for_sources_that_ignore_it()
    {
        var (engine, _) = NewEngine();
        var game = Source(engine, Clip(2f), "game");
        var ui = Source(engine, Clip(2f), "ui");
        ui.IgnoreListenerPause = true;
        game.Play();
        ui.Play();
        Run(engine, 0.25f);
        engine.Audio.Listener.Pause = true;
        Run(engine, 1f);
        Assert.Equal(0.25f, game.Time, 3);
        Assert.True(game.IsPlaying);
        Assert.Equal(1.25f, ui.Time, 3);
        engine.Audio.Listener.Pause = false;
        Run(engine, 0.25f);
        Assert.Equal(0.5f, game.Time, 3);
    }

    [Fact]
    public void Pause_holds_the_position_and_UnPause_goes_on()
    {
        var (engine, _) = NewEngine();
        var s = Source(engine, Clip(2f));
        s.Play();
        Run(engine, 0.5f);
        s.Pause();
        Run(engine, 1f);
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        Assert.Equal(0.5f, s.Time, 3);
        s.UnPause();
        Run(engine, 0.25f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.75f, s.Time, 3);
    }

    [Theory]
    [InlineData(1f, 1f, 1f, false, false, 1f)]
    [InlineData(0.5f, 0.5f, 1f, false, false, 0.25f)]
    [InlineData(0.8f, 0.5f, 0.5f, false, false, 0.2f)]
    [InlineData(0.8f, 0.5f, 0.5f, true, false, 0f)]
    [InlineData(0.8f, 0.5f, 0.5f, false, true, 0f)]
    public void Heard_volume_is_source_times_group_times_listener(float source, float group, float listener, bool groupMute, bool sourceMute, float expected)
    {
        var (engine, _) = NewEngine();
        var s = Source(engine, Clip(1f));
        s.Volume = source;
        s.Mute = sourceMute;
        s.Group = engine.Audio.Group("Engine");
        s.Group.Volume = group;
        s.Group.Mute = groupMute;
        engine.Audio.Listener.Volume = listener;
        s.Play();
        engine.Tick(0.125f);
        Assert.Equal(expected, s.EffectiveVolume, 4);
    }

    [Fact]
    public void A_muted_parent_group_silences_its_children_and_cycles_are_refused()
    {
        var master = new AudioGroup("Master");
        var engineSounds = new AudioGroup("Engine", master) { Volume = 0.5f };
        master.Volume = 0.5f;
        Assert.Equal(0.25f, engineSounds.EffectiveVolume, 4);
        master.Mute = true;
        Assert.Equal(0f, engineSounds.EffectiveVolume);
        Assert.Throws<InvalidOperationException>(() => master.Parent = engineSounds);
    }

    [Theory]
    [InlineData(AudioRolloff.Logarithmic, 1f, 2f, 1f)]     // inside the minimum distance
    [InlineData(AudioRolloff.Logarithmic, 1f, 8f, 0.25f)]  // min / d
    [InlineData(AudioRolloff.Logarithmic, 1f, 100f, 0.1f)]  // held at min / max beyond the maximum
    [InlineData(AudioRolloff.Linear, 1f, 11f, 0.5f)]       // half way from 2 to 20
    [InlineData(AudioRolloff.Linear, 1f, 30f, 0f)]
    [InlineData(AudioRolloff.Linear, 0.5f, 30f, 0.5f)]     // half spatial: half of the loss
    public void Spatial_sources_fade_with_distance_to_the_listener(AudioRolloff rolloff, float blend, float distance, float expected)
    {
        var (engine, _) = NewEngine();
        var s = Source(engine, Clip(1f));
        s.SpatialBlend = blend;
        s.Rolloff = rolloff;
        s.MinDistance = 2f;
        s.MaxDistance = 20f;
        s.Transform.Position = new Vector3(0, 0, distance);
        s.Play();
        engine.Tick(0.125f);
        Assert.Equal(expected, s.EffectiveVolume, 3);
    }

    [Fact]
    public void The_listener_component_on_the_camera_sets_where_sounds_are_heard_from()
    {
        var (engine, _) = NewEngine();
        var cam = engine.CreateObject("Camera");
        cam.AddComponent<AudioListener>();
        cam.Transform.Position = new Vector3(10, 0, 0);
        var s = Source(engine, Clip(1f));
        s.SpatialBlend = 1f;
        s.Transform.Position = new Vector3(14, 0, 0); // 4 m to the listener's right
        s.Play();
        engine.Tick(0.125f);
        Assert.Equal(new Vector3(10, 0, 0), engine.Audio.Listener.Position);
        Assert.Equal(0.25f, s.EffectiveVolume, 3);
        Assert.Equal(1f, s.EffectivePan, 3);
    }

    [Fact]
    public void A_source_on_a_deactivated_object_stops_and_starts_again_when_it_plays_on_awake()
    {
        var (engine, _) = NewEngine();
        var s = Source(engine, Clip(5f));
        s.Loop = true;
        s.PlayOnAwake = true;
        s.GameObject.SetActive(false);
        s.GameObject.SetActive(true);
        Run(engine, 1f);
        Assert.True(s.IsPlaying);
        s.GameObject.SetActive(false);
        engine.Tick(0.125f);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, engine.Audio.PlayingCount);
        s.GameObject.SetActive(true);
        engine.Tick(0.125f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.125f, s.Time, 3);
    }

    [Fact]
    public void A_source_whose_parent_is_deactivated_or_destroyed_stops()
    {
        var (engine, _) = NewEngine();
        var parent = engine.CreateObject("bus");
        var s = Source(engine, Clip(5f));
        s.Transform.SetParent(parent.Transform);
        s.Play();
        parent.SetActive(false);
        Assert.False(s.IsPlaying);
        parent.SetActive(true);
        s.Play();
        engine.Destroy(parent);
        engine.Tick(0.125f);
        Assert.False(s.IsPlaying);
        Assert.Empty(engine.Audio.Sources);
    }

    [Fact]
    public void One_shots_play_over_the_clip_and_end_on_their_own()
    {
        var (engine, _) = NewEngine();
        var s = Source(engine, Clip(5f));
        s.Play();
        s.PlayOneShot(Clip(0.5f, name: "click"), 0.5f);
        s.PlayOneShot(Clip(1f, name: "thud"));
        Assert.Equal(2, s.OneShotCount);
        Run(engine, 0.75f);
        Assert.Equal(1, s.OneShotCount);
        Run(engine, 0.5f);
        Assert.Equal(0, s.OneShotCount);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void A_one_shot_shorter_than_a_frame_still_reaches_the_mixer_once()
    {
        var (engine, _) = NewEngine();
        var s = Source(engine, null);
        var tick = Clip(0.01f, name: "tick");
        s.PlayOneShot(tick);
        engine.Tick(0.125f);
        Assert.Equal(0, s.OneShotCount);
        var voices = new List<AudioVoice>();
        engine.Audio.CollectVoices(voices);
        Assert.Equal(tick, Assert.Single(voices).Clip);
        engine.Tick(0.125f);
        engine.Audio.CollectVoices(voices);
        Assert.Empty(voices);
    }

    [Fact]
    public void Playing_without_a_clip_or_on_an_inactive_object_logs_and_does_nothing()
    {
        var (engine, log) = NewEngine();
        var s = Source(engine, null);
        s.Play();
        Assert.False(s.IsPlaying);
        s.Clip = Clip(1f);
        s.GameObject.SetActive(false);
        s.Play();
        Assert.False(s.IsPlaying);
        Assert.Equal(2, log.Lines.Count(l => l.StartsWith("WARN", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_copy_of_a_playing_source_starts_silent_with_its_own_state()
    {
        var (engine, _) = NewEngine();
        var s = Source(engine, Clip(3f));
        s.Loop = true;
        s.Play();
        Run(engine, 1f);
        var copy = engine.Instantiate(s.GameObject).GetComponent<AudioSource>()!;
        Assert.False(copy.IsPlaying);
        Assert.Equal(0f, copy.Time);
        Assert.True(copy.Loop);
        copy.Play();
        Run(engine, 0.5f);
        Assert.Equal(0.5f, copy.Time, 3);
        Assert.Equal(1.5f, s.Time, 3);
        Assert.Equal(2, engine.Audio.PlayingCount);
    }

    [Theory]
    [InlineData(false, 2.5f, 2.0f)]
    [InlineData(true, 2.5f, 0.5f)]
    [InlineData(false, -1f, 0f)]
    public void Setting_the_time_seeks_within_the_clip(bool loop, float seek, float expected)
    {
        var (engine, _) = NewEngine();
        var s = Source(engine, Clip(2f));
        s.Loop = loop;
        s.Time = seek;
        Assert.Equal(expected, s.Time, 3);
    }
}
