using LinhaViva.Platform.Audio;

namespace LinhaViva.Platform.Tests.Audio;

public class AudioMixerTests
{
    private const int Rate = 8000;

    private static AudioClip Constant(int frames, float value = 1f) =>
        AudioClip.Create("dc", Enumerable.Repeat(value, frames).ToArray(), Rate);

    private static AudioVoice Voice(AudioClip clip, long id = 1, double time = 0, float pitch = 1, bool loop = false, float gain = 1, float pan = 0, bool paused = false) =>
        new(id, clip, time, pitch, loop, gain, pan, paused);

    private static float[] Render(AudioMixer m, int frames)
    {
        var b = new float[frames * 2];
        m.Render(b);
        return b;
    }

    [Theory]
    [InlineData(0.5f, 0f, 0.5f, 0.5f)]
    [InlineData(1f, 1f, 0f, 1f)]
    [InlineData(1f, -1f, 1f, 0f)]
    [InlineData(1f, -0.5f, 1f, 0.5f)]
    public void Gain_and_pan_set_each_side(float gain, float pan, float left, float right)
    {
        var m = new AudioMixer(Rate);
        m.Update(new[] { Voice(Constant(1000), gain: gain, pan: pan) });
        var b = Render(m, 100);
        Assert.Equal(left, b[100], 4);
        Assert.Equal(right, b[101], 4);
    }

    [Theory]
    [InlineData(1f, 400)]
    [InlineData(2f, 200)]
    [InlineData(0.5f, 800)]
    public void Pitch_sets_how_fast_the_clip_is_used_up(float pitch, int audibleFrames)
    {
        var m = new AudioMixer(Rate);
        m.Update(new[] { Voice(Constant(400), pitch: pitch) });
        var b = Render(m, 1000);
        Assert.Equal(1f, b[2 * (audibleFrames - 2)], 3);
        Assert.Equal(0f, b[2 * (audibleFrames + 1)]);
    }

    [Fact]
    public void A_looping_voice_wraps_without_a_seam()
    {
        var samples = Enumerable.Range(0, 100).Select(i => MathF.Sin(2 * MathF.PI * i / 100f)).ToArray();
        var clip = AudioClip.Create("sine", samples, Rate);
        var m = new AudioMixer(Rate);
        m.Update(new[] { Voice(clip, loop: true) });
        var b = Render(m, 250);
        for (int f = 0; f < 250; f++) Assert.Equal(samples[f % 100], b[2 * f], 1e-4f);
    }

    [Fact]
    public void The_mixer_follows_a_seek_but_not_the_small_lead_of_its_own_clock()
    {
        var ramp = AudioClip.Create("ramp", Enumerable.Range(0, 8000).Select(i => i / 8000f).ToArray(), Rate);
        var m = new AudioMixer(Rate);
        m.Update(new[] { Voice(ramp) });
        Render(m, 800); // the mixer is now 0.1 s in
        m.Update(new[] { Voice(ramp, time: 0.05) }); // the runtime a little behind: keep going
        Assert.Equal(0.1f, Render(m, 1)[0], 3);
        m.Update(new[] { Voice(ramp, time: 0.75) }); // a seek
        Assert.Equal(0.75f, Render(m, 1)[0], 3);
    }

    [Fact]
    public void A_stopped_voice_fades_out_over_one_buffer_and_is_forgotten()
    {
        var m = new AudioMixer(Rate);
        m.Update(new[] { Voice(Constant(8000)) });
        Render(m, 100);
        m.Update(Array.Empty<AudioVoice>());
        var b = Render(m, 100);
        Assert.True(b[0] > 0.9f);
        Assert.True(b[198] < 0.05f);
        Assert.Equal(0, m.TrackedVoices);
        Assert.All(Render(m, 10), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void A_voice_that_ended_in_the_runtime_is_still_played_out_from_its_start()
    {
        var m = new AudioMixer(Rate);
        var click = Constant(40);
        m.Update(new[] { Voice(click, time: click.Length) }); // reported once, at its end
        m.Update(Array.Empty<AudioVoice>());
        var b = Render(m, 100);
        Assert.Equal(1f, b[2 * 10], 4);
        Assert.Equal(0f, b[2 * 60]);
    }

    [Fact]
    public void Paused_voices_are_silent_and_resume_where_they_were()
    {
        var ramp = AudioClip.Create("ramp", Enumerable.Range(0, 8000).Select(i => i / 8000f).ToArray(), Rate);
        var m = new AudioMixer(Rate);
        m.Update(new[] { Voice(ramp) });
        Render(m, 800);
        m.Update(new[] { Voice(ramp, time: 0.1, paused: true) });
        Assert.All(Render(m, 400), v => Assert.Equal(0f, v));
        m.Update(new[] { Voice(ramp, time: 0.1) });
        var b = Render(m, 400);
        Assert.Equal(0.15f, b[2 * 399], 2); // ramped back up while going on from 0.1 s
    }

    [Fact]
    public void Loud_mixes_are_clamped_to_full_scale()
    {
        var m = new AudioMixer(Rate);
        m.Update(new[] { Voice(Constant(100), id: 1), Voice(Constant(100), id: 2), Voice(Constant(100), id: 3) });
        Assert.All(Render(m, 50), v => Assert.InRange(v, -1f, 1f));
    }

    [Fact]
    public void A_playing_source_is_heard_through_the_mixer_at_its_volume_and_stops_when_stopped()
    {
        var engine = new Engine(EngineServices.ForTests());
        var s = AudioTestKit.Source(engine, Constant(Rate * 4, 0.8f));
        s.Loop = true;
        s.Volume = 0.5f;
        s.StereoPan = 1f;
        s.Play();
        engine.Tick(1f / 60f);
        var voices = new List<AudioVoice>();
        var m = new AudioMixer(Rate);
        engine.Audio.CollectVoices(voices);
        m.Update(voices);
        var b = Render(m, 64);
        Assert.Equal(0f, b[2 * 10]);
        Assert.Equal(0.4f, b[2 * 10 + 1], 4);
        s.Stop();
        engine.Tick(1f / 60f);
        engine.Audio.CollectVoices(voices);
        m.Update(voices);
        Render(m, 64);
        Assert.All(Render(m, 64), v => Assert.Equal(0f, v));
    }
}
