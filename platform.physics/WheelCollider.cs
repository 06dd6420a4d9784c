using System.Numerics;
using LinhaViva.Platform;

namespace LinhaViva.Physics;

/// <summary>
/// Grip of a tyre in one direction. Slip is the sliding speed at the contact in metres per
/// second; the grip coefficient is <see cref="ExtremumValue"/> up to <see cref="ExtremumSlip"/>,
/// then falls linearly to <see cref="AsymptoteValue"/> at <see cref="AsymptoteSlip"/>; the
/// tyre force is at most coefficient * <see cref="Stiffness"/> * wheel load.
/// </summary>
public record struct WheelFriction(float ExtremumSlip, float ExtremumValue, float AsymptoteSlip, float AsymptoteValue, float Stiffness)
{
    public static WheelFriction Default => new(1f, 1f, 4f, 0.75f, 1f);

    public readonly float Coefficient(float slip)
    {
        slip = MathF.Abs(slip);
        float c;
        if (slip <= ExtremumSlip || AsymptoteSlip <= ExtremumSlip) c = ExtremumValue;
        else if (slip >= AsymptoteSlip) c = AsymptoteValue;
        else c = ExtremumValue + (AsymptoteValue - ExtremumValue) * (slip - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
        return MathF.Max(0f, c * Stiffness);
    }
}

/// <summary>What a wheel stands on.</summary>
public struct WheelHit
{
    public Collider Collider;
    public GameObject GameObject;
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>Suspension force pressing the tyre on the ground, in newtons.</summary>
    public float Force;
    /// <summary>Tyre surface speed minus ground speed along the wheel's heading, m/s (positive: spinning).</summary>
    public float ForwardSlip;
    /// <summary>Sideways sliding speed at the contact, m/s (positive: to the wheel's right).</summary>
    public float SidewaysSlip;
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;
}

/// <summary>
/// A ray-cast wheel on the nearest <see cref="Rigidbody"/> up the tree. The object's position is
/// the top of the suspension; the wheel hangs along the parent's down axis. Steering turns the
/// wheel about the parent's up axis (degrees, positive to the right). Motor torque drives the
/// body with torque / radius while the tyre grips; brake torque opposes the rolling; sideways
/// grip holds the wheel on its heading up to the friction limit, so a steered body turns on a
/// radius close to wheelbase / tan(steer).
/// </summary>
public sealed class WheelCollider : Behaviour
{
    private float _radius = 0.5f;

    internal PhysicsWorld? World;
    internal bool InWorld;
    internal Rigidbody? HostBody;

    // Per-step state, filled by the world's wheel pass.
    internal bool Grounded;
    internal WheelHit Hit;
    internal float Extension;       // distance from the suspension top to the wheel centre
    internal float AngularSpeed;    // rad/s, positive rolling forward
    internal float SpinAngle;       // rad, for the visual wheel
    // Solver scratch.
    internal Vector3 SolvePoint, SolveForward, SolveSide, GroundVelocity, SuspensionImpulse, SuspensionPoint;
    internal float MassForward, MassSide, LimitForward, LimitSide, BrakeLimit, AccumForward, AccumSide, DriveImpulse;
    internal bool Spinning;

    public float Radius { get => _radius; set => _radius = Collider.Positive(value, 0.05f); }
    /// <summary>Length of suspension travel, metres.</summary>
    public float SuspensionDistance { get; set; } = 0.3f;
    /// <summary>Spring rate, newtons per metre.</summary>
    public float Spring { get; set; } = 35000f;
    /// <summary>Damper rate, newton-seconds per metre.</summary>
    public float Damper { get; set; } = 4500f;
    /// <summary>Where along the travel the spring is relaxed: 0 fully extended, 1 fully compressed.</summary>
    public float TargetPosition { get; set; } = 0.5f;
    /// <summary>Wheel mass, kilograms; sets how fast a wheel spins up off the ground or when the tyre slips.</summary>
    public float Mass { get; set; } = 20f;
    public float MotorTorque { get; set; }
    public float BrakeTorque { get; set; }
    /// <summary>Degrees; positive steers to the right.</summary>
    public float SteerAngle { get; set; }
    public WheelFriction ForwardFriction { get; set; } = WheelFriction.Default;
    public WheelFriction SidewaysFriction { get; set; } = WheelFriction.Default;
    /// <summary>Layers the wheel stands on.</summary>
    public int LayerMask { get; set; } = ~0;

    /// <summary>Shortcut for the stiffness of <see cref="SidewaysFriction"/> (the game raises it with speed).</summary>
    public float SidewaysStiffness
    {
        get => SidewaysFriction.Stiffness;
        set => SidewaysFriction = SidewaysFriction with { Stiffness = MathF.Max(0f, value) };
    }

    public float ForwardStiffness
    {
        get => ForwardFriction.Stiffness;
        set => ForwardFriction = ForwardFriction with { Stiffness = MathF.Max(0f, value) };
    }

    /// <summary>Rotation speed, revolutions per minute (positive rolling forward).</summary>
    public float Rpm => AngularSpeed * 60f / (2f * MathF.PI);
    public bool IsGrounded => Grounded;
    public Rigidbody? AttachedRigidbody => HostBody;

    /// <summary>Compression of the suspension, 0 (fully extended) to 1 (fully compressed).</summary>
    public float Compression => SuspensionDistance > 0f ? 1f - Extension / SuspensionDistance : 0f;

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = Hit;
        return Grounded;
    }

    /// <summary>Pose of the visual wheel: hanging at the suspension's extension, steered and spun.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var frame = SteerFrame();
        var up = Vector3.Transform(Vector3.UnitY, ParentRotation());
        position = Transform.Position - up * Extension;
        rotation = frame * Quaternion.CreateFromAxisAngle(Vector3.UnitX, SpinAngle);
    }

    internal Quaternion ParentRotation() => Transform.Parent?.Rotation ?? Transform.Rotation;

    internal Quaternion SteerFrame() =>
        ParentRotation() * Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * MathX.Deg2Rad);

    protected override void OnEnable()
    {
        World = PhysicsWorld.Of(Engine);
        Extension = SuspensionDistance;
        World.AddWheel(this);
    }

    protected override void OnDisable() => World?.RemoveWheel(this);

    protected override void OnCloned(CloneMap map)
    {
        World = null;
        InWorld = false;
        HostBody = null;
        Grounded = false;
        Hit = default;
        AngularSpeed = SpinAngle = 0f;
    }
}
