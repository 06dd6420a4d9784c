using LinhaViva.Platform.Audio;

namespace LinhaViva.Platform.Tests.Audio;

public class SynthTests
{
    private const int Rate = 44100;

    [Theory]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Square, 3000f)]
    [InlineData(Waveform.Saw, 1500f)]
    [InlineData(Waveform.Triangle, 100f)]
    public void Oscillators_stay_finite_and_near_full_scale(Waveform w, float hz)
    {
        var s = new Signal(Rate, 0.2f).Tone(w, hz, 1f);
        Assert.All(s.Data, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1.3f));
        Assert.True(s.Data.Max() > 0.8f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.2f, 0.75f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.25f, 0.25f)]
    [InlineData(2f, 0f)]
    public void Adsr_envelope_table(float t, float expected)
    {
        var env = new Adsr(Attack: 0.1f, Decay: 0.2f, Sustain: 0.5f, Release: 0.5f);
        Assert.Equal(expected, env.Evaluate(t, held: 1f), 4);
    }

    [Theory]
    [InlineData(false, 100f, 0.9f)]
    [InlineData(false, 8000f, 0.2f)]
    [InlineData(true, 100f, 0.2f)]
    [InlineData(true, 8000f, 0.9f)]
    public void One_pole_filters_pass_their_side_of_the_cutoff(bool high, float hz, float threshold)
    {
        var s = new Signal(Rate, 0.5f).Tone(Waveform.Sine, hz, 1f);
        if (high) s.HighPass(1000f); else s.LowPass(1000f);
        float peak = s.Data.Skip(Rate / 10).Max(MathF.Abs);
        if (threshold > 0.5f) Assert.True(peak > threshold, $"peak {peak}");
        else Assert.True(peak < threshold, $"peak {peak}");
    }

    [Fact]
    public void A_loop_frequency_fits_whole_cycles_and_loops_without_a_seam()
    {
        float hz = Synth.LoopFrequency(441.3f, 0.5f);
        Assert.Equal(MathF.Round(hz * 0.5f), hz * 0.5f, 3);
        var s = new Signal(Rate, 0.5f).Tone(Waveform.Sine, hz, 1f);
        float step = MathF.Abs(s.Data[1] - s.Data[0]);
        Assert.True(MathF.Abs(s.Data[0] - s.Data[^1]) <= step * 1.01f);
    }

    [Fact]
    public void Making_a_loop_crossfades_noise_so_the_seam_is_no_bigger_than_any_other_step()
    {
        var s = new Signal(Rate, 1.1f).Noise(1f, 3).LowPass(500f);
        var before = (float[])s.Data.Clone();
        s.MakeLoop(0.1f);
        Assert.Equal(Rate, s.Length);
        float maxStep = 0f;
        for (int i = 1; i < s.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(s.Data[i] - s.Data[i - 1]));
        Assert.True(MathF.Abs(s.Data[0] - s.Data[^1]) <= maxStep);
        // Past the crossfade the signal is untouched.
        Assert.Equal(before[s.Length / 2], s.Data[s.Length / 2]);
    }

    [Fact]
    public void Clips_from_overdriven_signals_are_clamped_and_normalising_sets_the_peak()
    {
        var s = new Signal(Rate, 0.1f).Tone(Waveform.Saw, 200f, 5f).Noise(5f, 1);
        var clip = s.ToClip("loud");
        foreach (float v in clip.ToFloats()) Assert.InRange(v, -1f, 1f);
        Assert.Equal(0.5f, s.Normalize(0.5f).Data.Max(MathF.Abs), 4);
        Assert.All(new Signal(Rate, 0.1f).Normalize().Data, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Noise_is_repeatable_by_seed_and_differs_between_seeds()
    {
        var a = new Signal(Rate, 0.01f).Noise(1f, 7).Data;
        var b = new Signal(Rate, 0.01f).Noise(1f, 7).Data;
        var c = new Signal(Rate, 0.01f).Noise(1f, 8).Data;
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.All(a, v => Assert.InRange(v, -1f, 1f));
    }
}
