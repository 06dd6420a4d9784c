using LinhaViva.Platform.Audio;

namespace LinhaViva.Content.Audio;

/// <summary>
/// Generated sounds of the cab equipment: the six engine loops of the engine-noise mixer (one per
/// speed band, a heavier load than the gearbox's loops so the two do not sound alike) and the
/// wiper motor.
/// </summary>
public static class CabSounds
{
    /// <summary>Engine speed each mixer layer was "recorded" at, lowest first.</summary>
    public static readonly float[] LayerRpm = { 700f, 950f, 1250f, 1600f, 2000f, 2450f };

    public static AudioClip[] EngineLayers()
    {
        var clips = new AudioClip[LayerRpm.Length];
        for (int i = 0; i < clips.Length; i++)
            clips[i] = GeneratedSounds.DieselLoop(LayerRpm[i], 0.45f + 0.08f * i, $"motor-faixa{i + 1}", seed: 31 + i);
        return clips;
    }

    /// <summary>
    /// The wiper motor: a geared electric hum with the blades' soft knock at each end of the sweep,
    /// a seamless loop of one sweep (out and back, 2 s at the wipers' speed).
    /// </summary>
    public static AudioClip WiperMotor(float sweepSeconds = 2f)
    {
        const int rate = GeneratedSounds.Rate;
        var s = new Signal(rate, sweepSeconds);
        s.Tone(Waveform.Saw, Synth.LoopFrequency(96f, sweepSeconds), 0.18f);
        s.Tone(Waveform.Square, Synth.LoopFrequency(288f, sweepSeconds), 0.05f, duty: 0.3f);
        s.Noise(0.05f, 41);
        s.LowPass(900f).HighPass(60f);
        foreach (float at in new[] { 0.02f, sweepSeconds / 2f })
        {
            s.Ping(140f, 0.5f, at, 0.03f);
            s.Burst(0.25f, at, 0.004f, (int)(at * 1000f) + 7);
        }
        return s.Normalize(0.5f).ToClip("limpador");
    }
}
