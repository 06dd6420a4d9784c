using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using LinhaViva.Platform;

namespace LinhaViva.Physics;

public enum ForceMode
{
    /// <summary>Newtons, spread over one fixed step; mass matters.</summary>
    Force,
    /// <summary>Metres per second squared over one fixed step; mass does not matter.</summary>
    Acceleration,
    /// <summary>Newton-seconds, at once; mass matters.</summary>
    Impulse,
    /// <summary>Metres per second, at once; mass does not matter.</summary>
    VelocityChange,
}

/// <summary>Axes a body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A simulated body. Its colliders are the colliders on its object and on child objects up to
/// the next rigid body. Dynamic bodies are moved by the simulation and write their pose back to
/// the transform after each step; kinematic bodies follow their transform (a move becomes a
/// velocity, so they push dynamic bodies) or <see cref="MovePosition"/>.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float _mass = 1f;
    private Vector3 _centerOfMass;
    private bool _centerOfMassSet;
    private bool _isKinematic;
    private bool _useGravity = true;
    private RigidbodyConstraints _constraints;
    private Vector3 _velocity, _angularVelocity;   // kept while there is no body
    private float _friction = 0.5f;

    internal PhysicsWorld? World;
    internal bool InWorld;
    internal RigidBody? Body;
    internal List<Collider> Colliders = new();
    internal List<WheelCollider> Wheels = new();
    internal int SyncedVersion = -1;
    /// <summary>Centre of mass in use, in the object's local space.</summary>
    internal Vector3 ComLocal;
    internal Vector3 PendingLinearImpulse, PendingAngularImpulse, PendingDv, PendingDw;
    internal bool HasMoveTarget, HasRotateTarget;
    internal Vector3 MoveTarget;
    internal Quaternion RotateTarget = Quaternion.Identity;
    internal bool MovedByTransform;   // set during a step's sync

    /// <summary>Kilograms; the colliders spread it over the body's volume.</summary>
    public float Mass
    {
        get => _mass;
        set { _mass = float.IsFinite(value) && value > 1e-6f ? value : 1e-6f; Rebuild(); }
    }

    /// <summary>Local centre of mass. Until set it is the centroid of the solid colliders.</summary>
    public Vector3 CenterOfMass
    {
        get => Body != null ? ComLocal : _centerOfMassSet ? _centerOfMass : ComLocal;
        set { _centerOfMass = value; _centerOfMassSet = true; Rebuild(); }
    }

    public void ResetCenterOfMass() { _centerOfMassSet = false; Rebuild(); }

    internal bool CenterOfMassSet => _centerOfMassSet;
    internal Vector3 CenterOfMassValue => _centerOfMass;

    public Vector3 WorldCenterOfMass => Body != null ? (Vector3)Body.Position : Transform.TransformPoint(CenterOfMass);

    /// <summary>Linear drag d: each step the velocity is multiplied by 1 / (1 + d * step).</summary>
    public float Drag { get; set; }
    /// <summary>
    /// Metres below the centre of mass (along the body's up) at which <see cref="Drag"/> acts: a
    /// drag that slows the body along the ground then also pitches it, as braking at the tyres
    /// does. 0 keeps the drag at the centre of mass (no turn).
    /// </summary>
    public float DragHeight { get; set; }
    /// <summary>Angular drag, applied to the angular velocity the same way as <see cref="Drag"/>.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>Friction coefficient of the body's contacts.</summary>
    public float Friction
    {
        get => _friction;
        set { _friction = MathF.Max(0f, float.IsFinite(value) ? value : 0f); if (Body != null) Body.Friction = _friction; }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body != null)
            {
                Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value) { Body.Velocity = JVector.Zero; Body.AngularVelocity = JVector.Zero; }
                SyncedVersion = -1;
            }
        }
    }

    /// <summary>
    /// Swept contacts: while the body moves faster than <see cref="PhysicsWorld.SweptSpeed"/>, its
    /// contacts are found before it reaches what it would hit within a step, so a fast body meets a
    /// thin wall or post instead of passing it. A contact found early may begin twice (once ahead,
    /// once touching).
    /// </summary>
    public bool ContinuousCollision { get; set; }

    /// <summary>
    /// The change of velocity, m/s, in the step of the body's newest solid contact (what the
    /// contact took away or gave: a hard hit on a wall is near the speed it was hit at). Read it
    /// in <c>OnCollisionEnter</c>.
    /// </summary>
    public float LastImpactSpeed { get; internal set; }

    /// <summary>The direction of that change, in world space (away from what was hit).</summary>
    public Vector3 LastImpactDirection { get; internal set; }

    /// <summary>
    /// What the last step's contacts and joints did to the body's velocity, m/s, world space. A
    /// contact found ahead of time (<see cref="ContinuousCollision"/>) begins a step or two before
    /// the hit takes the speed away: watch this for a few steps after the contact begins.
    /// </summary>
    public Vector3 ContactVelocityChange { get; internal set; }

    internal Vector3 PreStepVelocity;
    internal Vector3 WheelShareDv, WheelShareDw;   // what the wheels give in each later substep

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body != null) Body.AffectedByGravity = value; }
    }

    /// <summary>Frozen axes; set <see cref="RigidbodyConstraints.None"/> to release all constraints.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; if (Body != null) Body.AllowedMotion = ToMotionAxes(value); }
    }

    public Vector3 Velocity
    {
        get => Body != null ? (Vector3)Body.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (Body != null) Body.Velocity = value;
        }
    }

    /// <summary>Radians per second about each world axis; positive Y turns +Z toward +X.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? (Vector3)Body.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body != null) Body.AngularVelocity = value;
        }
    }

    /// <summary>Body pose in the world (the object's pose, not the centre of mass).</summary>
    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    public bool IsSleeping => Body != null && Body.MotionType != MotionType.Static && !Body.IsActive;
    public void Sleep() => Body?.SetActivationState(false);
    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>Velocity of a world point carried by the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body == null) return _velocity + Vector3.Cross(_angularVelocity, worldPoint - Transform.TransformPoint(CenterOfMass));
        Vector3 r = worldPoint - (Vector3)Body.Position;
        return (Vector3)Body.Velocity + Vector3.Cross(Body.AngularVelocity, r);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        float dt = Engine.Time.FixedDeltaTime;
        switch (mode)
        {
            case ForceMode.Force: PendingLinearImpulse += force * dt; break;
            case ForceMode.Impulse: PendingLinearImpulse += force; break;
            case ForceMode.Acceleration: PendingDv += force * dt; break;
            case ForceMode.VelocityChange: PendingDv += force; break;
        }
    }

    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Transform.TransformDirection(localForce), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force) || !IsFinite(worldPoint)) return;
        AddForce(force, mode);
        var torque = Vector3.Cross(worldPoint - WorldCenterOfMass, force);
        AddTorque(torque, mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(torque)) return;
        float dt = Engine.Time.FixedDeltaTime;
        switch (mode)
        {
            case ForceMode.Force: PendingAngularImpulse += torque * dt; break;
            case ForceMode.Impulse: PendingAngularImpulse += torque; break;
            case ForceMode.Acceleration: PendingDw += torque * dt; break;
            case ForceMode.VelocityChange: PendingDw += torque; break;
        }
    }

    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Transform.TransformDirection(localTorque), mode);

    /// <summary>Moves a kinematic body to a pose over the next step, pushing what is in the way; teleports a dynamic one.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position)) return;
        MoveTarget = position;
        HasMoveTarget = true;
    }

    public void MoveRotation(Quaternion rotation)
    {
        RotateTarget = Quaternion.Normalize(rotation);
        HasRotateTarget = true;
    }

    private void Rebuild() { if (InWorld) World?.BodyChanged(this); }

    protected override void OnEnable()
    {
        World = PhysicsWorld.Of(Engine);
        World.AddBody(this);
    }

    protected override void OnDisable() => World?.RemoveBody(this);

    protected override void OnCloned(CloneMap map)
    {
        World = null;
        InWorld = false;
        Body = null;
        Colliders = new();
        Wheels = new();
        SyncedVersion = -1;
        PendingLinearImpulse = PendingAngularImpulse = PendingDv = PendingDw = Vector3.Zero;
        HasMoveTarget = HasRotateTarget = false;
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
