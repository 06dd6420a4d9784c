using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using LinhaViva.Platform;

namespace LinhaViva.Physics;

/// <summary>
/// Joins this object's <see cref="Rigidbody"/> to <see cref="ConnectedBody"/> (or to the world
/// when null) at <see cref="Anchor"/>, turning freely about <see cref="Axis"/> (an articulated
/// bus: trailer hinged to the front section). Anchor and axis are in this object's local space
/// and are taken in the pose the bodies have when the joint is made.
/// </summary>
public sealed class HingeJoint : Behaviour
{
    private Rigidbody? _connected;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitY;
    private bool _useLimits;
    private float _min = -45f, _max = 45f;

    internal PhysicsWorld? World;
    internal bool InWorld;
    internal Jitter2.Dynamics.Constraints.HingeJoint? Joint;
    internal Jitter2.Dynamics.RigidBody? Bound1, Bound2;

    public Rigidbody? ConnectedBody { get => _connected; set { _connected = value; Changed(); } }
    public Vector3 Anchor { get => _anchor; set { _anchor = value; Changed(); } }
    public Vector3 Axis { get => _axis; set { _axis = value; Changed(); } }
    public bool UseLimits { get => _useLimits; set { _useLimits = value; Changed(); } }
    /// <summary>Degrees from the pose at creation.</summary>
    public float MinAngle { get => _min; set { _min = value; Changed(); } }
    public float MaxAngle { get => _max; set { _max = value; Changed(); } }

    /// <summary>Current hinge angle in degrees (0 until the joint exists).</summary>
    public float Angle => Joint != null && Joint.HingeAngle.IsValid ? (float)Joint.HingeAngle.Angle.Degree : 0f;

    /// <summary>The anchor in the world, as carried by this body.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(_anchor);

    /// <summary>The same anchor as carried by the connected body (drifts from <see cref="WorldAnchor"/> if the joint gives).</summary>
    public Vector3 ConnectedWorldAnchor { get; internal set; }

    private void Changed()
    {
        if (InWorld) World?.JointChanged(this);
    }

    protected override void OnEnable()
    {
        World = PhysicsWorld.Of(Engine);
        World.AddJoint(this);
    }

    protected override void OnDisable() => World?.RemoveJoint(this);

    protected override void OnCloned(CloneMap map)
    {
        World = null;
        InWorld = false;
        Joint = null;
        Bound1 = Bound2 = null;
    }

    internal Vector3 ConnectedLocalAnchor;   // anchor in the connected body's object space, fixed at creation

    internal void Create(Jitter2.World world, Jitter2.Dynamics.RigidBody self, Jitter2.Dynamics.RigidBody other)
    {
        var anchorWorld = WorldAnchor;
        var axisWorld = Transform.TransformDirection(_axis.LengthSquared() > 1e-8f ? Vector3.Normalize(_axis) : Vector3.UnitY);
        var limit = _useLimits ? AngularLimit.FromDegree(MathF.Min(_min, _max), MathF.Max(_min, _max)) : AngularLimit.Full;
        Joint = new Jitter2.Dynamics.Constraints.HingeJoint(world, self, other, (JVector)anchorWorld, (JVector)axisWorld, limit, JointDrive.None);
        Bound1 = self;
        Bound2 = other;
        ConnectedLocalAnchor = _connected != null ? _connected.Transform.InverseTransformPoint(anchorWorld) : anchorWorld;
        ConnectedWorldAnchor = anchorWorld;
    }
}
