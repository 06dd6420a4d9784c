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
        if (corpoRigido != null) corpoRigido.DragHeight = brakeDiveHeight;
        controlScenes ??= Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        Dirt = 0f;
    }

    protected override void FixedUpdate()
    {
        LastAntiRollForce = 0f;
        var body = corpoRigido;
        if (body == null || body.Velocity.Length() < MinSpeed) return;
        float left = Travel(rodaTrazEsq, out bool gl), right = Travel(rodaTrazDir, out bool gr);
        float force = (left - right) * AntiRoll * antiRollScale;
        LastAntiRollForce = force;
        if (gl) body.AddForceAtPosition(rodaTrazEsq!.Transform.Up * -force, rodaTrazEsq.Transform.Position);
        if (gr) body.AddForceAtPosition(rodaTrazDir!.Transform.Up * force, rodaTrazDir.Transform.Position);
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
