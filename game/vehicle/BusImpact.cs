using System.Numerics;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Audio;

namespace LinhaViva.Game.Vehicle;

/// <summary>
/// Makes a hit felt: when the bus body strikes something solid hard enough, a crash sound and a
/// jolt of the body on its springs (which every camera on the bus shows), both scaled by how
/// much speed the hit took away. Hits close together count once; scraping along a wall or
/// nudging a kerb is quiet.
/// </summary>
public sealed class BusImpact : Behaviour
{
    /// <summary>Speed change (m/s) below which a contact is a touch, not a hit.</summary>
    public float minImpactSpeed = 1.2f;
    /// <summary>Speed change (m/s) at which the sound and the jolt are at their fullest.</summary>
    public float fullImpactSpeed = 12f;
    /// <summary>Seconds after a hit before another one is heard.</summary>
    public float minInterval = 0.4f;
    /// <summary>The body's turn (rad/s) given by the hardest jolt.</summary>
    public float joltTurn = 1.0f;

    public Rigidbody? body;
    public AudioSource? audioImpact;
    public AudioClip? soundImpact;

    /// <summary>Hits felt so far, and the speed change of the last one.</summary>
    public int impacts;
    public float lastImpactSpeed;
    /// <summary>0..1: how hard the last hit was on the scale above.</summary>
    public float lastStrength;

    private float _lastAt = float.NegativeInfinity;

    protected override void Awake() => body ??= GetComponent<Rigidbody>();

    // A trailer of this bus (hinged to it, or to a trailer that is) touching the body is no hit.
    private bool OwnSection(GameObject other)
    {
        var hinge = other.GetComponent<HingeJoint>();
        for (int guard = 0; hinge != null && guard < 8; guard++)
        {
            if (hinge.ConnectedBody == body) return true;
            hinge = hinge.ConnectedBody?.GetComponent<HingeJoint>();
        }
        return false;
    }

    /// <summary>Seconds after a contact begins in which its hit may still come (a contact found ahead of time).</summary>
    public const float Watch = 0.15f;
    private float _watchUntil = float.NegativeInfinity;

    protected override void OnCollisionEnter(GameObject other)
    {
        if (body == null || OwnSection(other)) return;
        _watchUntil = Time.Time + Watch;
        Feel(body.LastImpactSpeed, body.LastImpactDirection);
    }

    protected override void FixedUpdate()
    {
        if (body == null || Time.Time > _watchUntil) return;
        var dv = body.ContactVelocityChange;
        float speed = dv.Length();
        if (speed > 1e-6f) Feel(speed, dv / speed);
    }

    private void Feel(float speed, Vector3 push)
    {
        if (!(speed >= minImpactSpeed) || Time.Time - _lastAt < minInterval) return;
        _lastAt = Time.Time;
        _watchUntil = float.NegativeInfinity;
        impacts++;
        lastImpactSpeed = speed;
        float k = Math.Clamp((speed - minImpactSpeed) / MathF.Max(0.01f, fullImpactSpeed - minImpactSpeed), 0f, 1f);
        lastStrength = k;

        if (audioImpact != null && soundImpact != null)
        {
            // Harder hits are louder and a little deeper.
            audioImpact.Pitch = 1.1f - 0.25f * k;
            audioImpact.PlayOneShot(soundImpact, 0.35f + 0.65f * k);
        }

        // The sprung body carries on into the hit: the nose dips (or the roof leans towards a side
        // hit), then the springs rock it back.
        var axis = Vector3.Cross(push, Vector3.UnitY);
        if (axis.LengthSquared() > 1e-6f)
            body!.AddTorque(Vector3.Normalize(axis) * (joltTurn * (0.3f + 0.7f * k)), ForceMode.VelocityChange);
    }
}
