using System.Numerics;
using LinhaViva.Game.Scene;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Vehicle;

/// <summary>
/// Keeps the bus body well behaved: its centre of mass where the model wants it, an anti-roll bar
/// on the rear axle at speed, a brake dive, and the dirt layer that soils on dirt roads and
/// cleans on asphalt.
/// </summary>
public sealed class EstabilizarVeiculo : Behaviour
{
    public const string DirtTag = "Dirt", AsphaltTag = "Asphalt";
    /// <summary>Speed, metres per second, from which the anti-roll bar and the dirt work.</summary>
    public const float MinSpeed = 10f;

    public WheelCollider? rodaTrazEsq, rodaTrazDir;
    public float AntiRoll = 10f;
    /// <summary>The anti-roll stiffness is for the standard bus; heavier models scale it by their springs.</summary>
    public float antiRollScale = 1f;
    public bool correctRigidbody;
    public Vector3 centerMassFixed = new(0f, -1f, 0f);
    /// <summary>The dirt layer's material; its colour alpha is the amount of dirt.</summary>
    public Material? dirtMesh;
    /// <summary>Alpha change per second on dirt and on asphalt (cleaning is negative).</summary>
    public float rateDirt = 0.012f, rateAsphalt = -0.004f;
    /// <summary>How far below the centre of mass the brakes seem to act, metres (the nose dive); 0 for none.</summary>
    public float brakeDiveHeight;
    /// <summary>The drag and speed (m/s) the dive height is set for; harder drags (the handbrake) and higher speeds dip no further.</summary>
    public float brakeDiveDrag = 2f, brakeDiveSpeed = 15f;
    /// <summary>
    /// Body roll: the lean the tyres' side force would give a bus body standing this high over
    /// the wheel centres (metres), at most <see cref="maxRollDegrees"/> on the springs, so the
    /// body leans out of a turn and never tips however fast it is taken.
    /// </summary>
    public float rollHeight = 0.6f, maxRollDegrees = 3.5f;
    /// <summary>The axles of the sections behind the body (articulated buses), each with the same bar.</summary>
    public List<(WheelCollider Left, WheelCollider Right)> trailerAxles = new();
    public Rigidbody? corpoRigido;
    public BoxCollider? boxCollider;
    public ControlScenes? controlScenes;

    /// <summary>The anti-roll force of the last step, newtons (positive pushes the right wheel's side down).</summary>
    public float LastAntiRollForce { get; private set; }

    /// <summary>Amount of dirt on the body, 0 clean to 1 filthy.</summary>
    public float Dirt
    {
        get => dirtMesh?.Color.A ?? _dirt;
        set
        {
            _dirt = Math.Clamp(value, 0f, 1f);
            if (dirtMesh != null) dirtMesh.Color = dirtMesh.Color with { A = _dirt };
        }
    }

    private float _dirt;

    protected override void Start()
    {
        AntiRoll = 5000f;
        corpoRigido ??= GetComponent<Rigidbody>();
        boxCollider ??= GetComponentInChildren<BoxCollider>();
        if (correctRigidbody && corpoRigido != null) corpoRigido.CenterOfMass = centerMassFixed;
        controlScenes ??= Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        Dirt = 0f;
    }

    protected override void FixedUpdate()
    {
        // Only the body leans: a trailer hangs on its joint and follows it.
        if (corpoRigido != null) { Lean(corpoRigido); Dive(corpoRigido); }
        LastAntiRollForce = 0f;
        var body = corpoRigido;
        if (body == null || body.Velocity.Length() < MinSpeed) return;
        LastAntiRollForce = Bar(body, rodaTrazEsq, rodaTrazDir);
        foreach (var (l, r) in trailerAxles)
            if (l.AttachedRigidbody is { } section) Bar(section, l, r);
    }

    // The bar pushes the pressed-in side up and the stretched side down by the travel difference.
    private float Bar(Rigidbody body, WheelCollider? l, WheelCollider? r)
    {
        float left = Travel(l, out bool gl), right = Travel(r, out bool gr);
        float force = (left - right) * AntiRoll * antiRollScale;
        if (gl) body.AddForceAtPosition(l!.Transform.Up * -force, l.Transform.Position);
        if (gr) body.AddForceAtPosition(r!.Transform.Up * force, r.Transform.Position);
        return force;
    }

    // The dive grows with the braking up to the hard stop it is set for, then holds.
    private void Dive(Rigidbody rb)
    {
        float drag = rb.Drag, speed = rb.Velocity.Length();
        float k = (drag > brakeDiveDrag ? brakeDiveDrag / drag : 1f) * (speed > brakeDiveSpeed ? brakeDiveSpeed / speed : 1f);
        rb.DragHeight = brakeDiveHeight * k;
    }

    /// <summary>The roll moment of the last step on the body, newton metres (positive leans it left).</summary>
    public float LastRollMoment { get; private set; }

    private readonly Dictionary<Rigidbody, float> _rollStiffness = new();

    // The side force of a turn is mass times speed times turn rate; held at the springs' limit.
    private void Lean(Rigidbody rb)
    {
        if (!_rollStiffness.TryGetValue(rb, out float k))
        {
            k = 0f;
            foreach (var w in rb.GetComponentsInChildren<WheelCollider>())
                k += w.Spring * w.Transform.LocalPosition.X * w.Transform.LocalPosition.X;
            _rollStiffness[rb] = k;
        }
        var t = rb.Transform;
        float forward = Vector3.Dot(rb.Velocity, t.Forward), turn = Vector3.Dot(rb.AngularVelocity, t.Up);
        float limit = k * maxRollDegrees * MathX.Deg2Rad;
        float moment = Math.Clamp(rb.Mass * forward * turn * rollHeight, -limit, limit);
        if (rb == corpoRigido) LastRollMoment = moment;
        if (moment != 0f) rb.AddTorque(t.Forward * moment);
    }

    /// <summary>A wheel's suspension travel, 0 pressed fully in to 1 fully out (also when off the ground).</summary>
    public static float Travel(WheelCollider? wheel, out bool grounded)
    {
        grounded = false;
        if (wheel == null || !wheel.GetGroundHit(out var hit)) return 1f;
        grounded = true;
        float below = -wheel.Transform.InverseTransformPoint(hit.Point).Y - wheel.Radius;
        return wheel.SuspensionDistance > 0f ? below / wheel.SuspensionDistance : 1f;
    }

    protected override void Update()
    {
        var body = corpoRigido;
        if (body == null || body.Velocity.Length() < MinSpeed) return;
        // The road under the bus is the last ground read: the right rear wheel's when it touches.
        GameObject? ground = null;
        if (rodaTrazEsq != null && rodaTrazEsq.GetGroundHit(out var hl)) ground = hl.GameObject;
        if (rodaTrazDir != null && rodaTrazDir.GetGroundHit(out var hr)) ground = hr.GameObject;
        if (ground == null) return;
        float dt = Time.DeltaTime;
        if (ground.CompareTag(DirtTag)) Dirt += rateDirt * dt;
        else if (ground.CompareTag(AsphaltTag)) Dirt += rateAsphalt * dt;
    }
}
