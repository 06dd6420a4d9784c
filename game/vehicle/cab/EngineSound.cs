using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Audio;

namespace LinhaViva.Game.Vehicle;

/// <summary>
/// The engine-noise mixer of a bus that carries it: six looping engine recordings, each made for
/// a narrow band of engine speed, cross-faded and pitch-shifted by how fast one physics wheel
/// (<see cref="Fly"/>) turns. It plays beside the gearbox's own engine loop.
/// </summary>
public sealed class EngineSound : Behaviour
{
    public const int Layers = 6;
    public const string RpmLog = "RPM: ";

    public WheelCollider? Fly;
    public AudioSource? Audio1, Audio2, Audio3, Audio4, Audio5, Audio6;

    public List<float> MinrpmTable = new() { 500, 750, 1120, 1669, 2224, 2783, 3335, 3882, 4355, 4833, 5384, 5943, 6436, 6928, 7419, 7900 };
    public List<float> NormalrpmTable = new() { 720, 930, 1559, 2028, 2670, 3145, 3774, 4239, 4721, 5194, 5823, 6313, 6808, 7294, 7788, 8261 };
    public List<float> MaxrpmTable = new() { 920, 1360, 1829, 2474, 2943, 3575, 4036, 4525, 4993, 5625, 6123, 6616, 7088, 7589, 8060, 10000 };
    public List<float> PitchingTable = new() { 0.12f, 0.12f, 0.12f, 0.12f, 0.11f, 0.1f, 0.09f, 0.08f, 0.06f, 0.06f, 0.06f, 0.06f, 0.06f, 0.06f, 0.06f, 0.06f };
    public float RangeDivider = 4f;
    public float RPMDivider = 2f;
    /// <summary>Writes the wheel speed to the log every frame, as the mixer's tuning aid did; off for normal play.</summary>
    public bool logRpm;

    private bool _reduced;

    public AudioSource? Audio(int layer) => layer switch
    {
        0 => Audio1, 1 => Audio2, 2 => Audio3, 3 => Audio4, 4 => Audio5, 5 => Audio6, _ => null,
    };

    /// <summary>Sets the source of a layer (0 the lowest).</summary>
    public void SetAudio(int layer, AudioSource source)
    {
        switch (layer)
        {
            case 0: Audio1 = source; break;
            case 1: Audio2 = source; break;
            case 2: Audio3 = source; break;
            case 3: Audio4 = source; break;
            case 4: Audio5 = source; break;
            case 5: Audio6 = source; break;
        }
    }

    protected override void Start()
    {
        ReduceRPM();
        for (int i = 0; i < Layers; i++)
        {
            var a = Audio(i);
            if (a == null) continue;
            a.Loop = true;
            a.Volume = 0f;
            a.Play();
        }
    }

    protected override void Update()
    {
        if (Fly == null) return;
        float r = Fly.Rpm;
        if (logRpm) Engine.Log.Info(RpmLog + r.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Mix(r);
    }

    /// <summary>The speed tables divided once by <see cref="RPMDivider"/>.</summary>
    public void ReduceRPM()
    {
        if (_reduced || RPMDivider == 0f) return;
        _reduced = true;
        for (int i = 0; i < MinrpmTable.Count; i++) MinrpmTable[i] /= RPMDivider;
        for (int i = 0; i < NormalrpmTable.Count; i++) NormalrpmTable[i] /= RPMDivider;
        for (int i = 0; i < MaxrpmTable.Count; i++) MaxrpmTable[i] /= RPMDivider;
    }

    /// <summary>Sets every layer's volume and pitch for a wheel turning at <paramref name="r"/> revolutions per minute.</summary>
    public void Mix(float r)
    {
        for (int i = 0; i < Layers; i++)
        {
            var a = Audio(i);
            if (a == null) continue;
            float min = MinrpmTable[i], normal = NormalrpmTable[i], max = MaxrpmTable[i], p = PitchingTable[i];
            if (r < min)
            {
                a.Volume = 0f;
            }
            else if (r < normal)
            {
                float x = r - min, span = normal - min;
                a.Volume = x / span;
                a.Pitch = 1f - p + x * p / span;
            }
            else if (r <= max)
            {
                a.Volume = 1f;
                a.Pitch = 1f + (r - normal) * p / (max - normal);
            }
            else
            {
                float f = r - max, e = (MaxrpmTable[i + 1] - max) / RangeDivider;
                a.Volume = 1f - f / e;
                if (i == 0) a.Pitch = 1f + p + f * p / e;
            }
        }
    }
}
