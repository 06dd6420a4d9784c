using LinhaViva.Platform;
using LinhaViva.Platform.Audio;

namespace LinhaViva.Game.Vehicle;

/// <summary>The visible engine parts (fan, pulleys) spinning with the engine sound's pitch.</summary>
public sealed class MotorAnimBUS : Behaviour
{
    public Transform?[] motorRot = new Transform?[4];
    public Transform?[] objsMotorRot = new Transform?[4];
    public AudioSource? pitchMotor;
    /// <summary>Degrees per second per unit of pitch.</summary>
    public float fatorSpeed = 900f;

    // Each pivot's own pose, kept so the spin never drifts its other axes.
    private readonly System.Numerics.Quaternion[] _base = new System.Numerics.Quaternion[4];
    private readonly float[] _angle = new float[4];

    protected override void Start()
    {
        for (int i = 0; i < motorRot.Length && i < objsMotorRot.Length; i++)
        {
            var pivot = motorRot[i];
            var part = objsMotorRot[i];
            if (pivot == null || part == null || part.Parent == pivot) continue;
            pivot.Position = part.Position;
            part.SetParent(pivot, keepWorld: true);
        }
        for (int i = 0; i < motorRot.Length && i < _base.Length; i++)
            if (motorRot[i] != null) _base[i] = motorRot[i]!.LocalRotation;
    }

    /// <summary>Degrees a pivot has turned.</summary>
    public float Angle(int i) => _angle[i];

    protected override void Update()
    {
        // A stopped engine's source keeps its last pitch; only a playing one turns the parts.
        var src = pitchMotor;
        float pitch = src is { IsPlaying: true } ? src.Pitch : 0f;
        float step = pitch * Time.DeltaTime * fatorSpeed;
        if (step == 0f) return;
        for (int i = 0; i < motorRot.Length && i < _base.Length; i++)
        {
            var pivot = motorRot[i];
            if (pivot == null) continue;
            _angle[i] = MathX.Wrap360(_angle[i] + step);
            pivot.LocalRotation = _base[i] * MathX.Euler(0f, 0f, _angle[i]);
        }
    }
}

/// <summary>Keeps its object at the position of a part of an articulated bus.</summary>
public sealed class AnimArtic : Behaviour
{
    public Transform? partBusRef;

    protected override void LateUpdate()
    {
        if (partBusRef != null) Transform.Position = partBusRef.Position;
    }
}
