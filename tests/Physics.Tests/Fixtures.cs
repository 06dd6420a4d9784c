using System.Numerics;
using LinhaViva.Platform;

namespace LinhaViva.Physics.Tests;

/// <summary>Counts the contact calls an object hears, with the other object's name.</summary>
public sealed class Recorder : Behaviour
{
    public readonly List<string> Enters = new();
    public readonly List<string> Exits = new();
    public readonly List<string> Collisions = new();
    protected override void OnTriggerEnter(GameObject other) => Enters.Add(other.Name);
    protected override void OnTriggerExit(GameObject other) => Exits.Add(other.Name);
    protected override void OnCollisionEnter(GameObject other) => Collisions.Add(other.Name);
}

/// <summary>Moves its object every frame, as traffic and passengers do.</summary>
public sealed class Mover : Behaviour
{
    public Vector3 Speed;
    protected override void Update() => Transform.Position += Speed * Time.DeltaTime;
}

public static class Scene
{
    public const float Step = 0.02f;

    public static GameObject Box(Engine e, string name, Vector3 pos, Vector3 size, bool trigger = false, int layer = 0)
    {
        var go = e.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = pos;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    public static GameObject Ground(Engine e, string tag = "Asphalt")
    {
        var g = Box(e, "Ground", new Vector3(0, -0.5f, 0), new Vector3(2000, 1, 2000));
        g.Tag = tag;
        return g;
    }

    /// <summary>Runs whole fixed steps (one per frame).</summary>
    public static void Run(Engine e, float seconds)
    {
        int n = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < n; i++) e.Tick(Step);
    }

    public static float Yaw(Transform t) { var f = t.Forward; return MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg; }
}

/// <summary>A four-wheel body: wheel tops at (±track/2, 0.6, ±wheelbase/2) from the root, centre of mass between them.</summary>
public sealed class Vehicle
{
    public const float Radius = 0.5f, Travel = 0.5f, Target = 0.3f, SpringRate = 200000f;
    public readonly GameObject Root;
    public readonly Rigidbody Body;
    public readonly WheelCollider[] Wheels;   // front left, front right, rear left, rear right
    public readonly float Wheelbase;

    public Vehicle(Engine e, string name, float mass = 12000f, float wheelbase = 6f, Vector3? position = null)
    {
        Wheelbase = wheelbase;
        Root = e.CreateObject(name);
        float rest = Travel * (1 - Target);
        Root.Transform.Position = (position ?? Vector3.Zero) + new Vector3(0, rest + Radius - 0.6f, 0);
        Body = Root.AddComponent<Rigidbody>();
        Body.Mass = mass;
        Body.CenterOfMass = new Vector3(0, 0.8f, 0);
        var shell = e.CreateObject("Shell", Root.Transform);
        shell.Transform.LocalPosition = new Vector3(0, 1.8f, 0);
        shell.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 1.6f, wheelbase + 4f);
        Wheels = new WheelCollider[4];
        int i = 0;
        foreach (var z in new[] { wheelbase / 2, -wheelbase / 2 })
            foreach (var x in new[] { -1.1f, 1.1f })
            {
                var w = e.CreateObject($"Wheel{i}", Root.Transform);
                w.Transform.LocalPosition = new Vector3(x, 0.6f, z);
                var wc = w.AddComponent<WheelCollider>();
                wc.Radius = Radius;
                wc.SuspensionDistance = Travel;
                wc.TargetPosition = Target;
                wc.Spring = SpringRate;
                wc.Damper = 30000f;
                Wheels[i++] = wc;
            }
    }

    public float Speed => new Vector3(Body.Velocity.X, 0, Body.Velocity.Z).Length();
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Root.Transform.Forward);

    public void Drive(float torquePerRearWheel) { Wheels[2].MotorTorque = torquePerRearWheel; Wheels[3].MotorTorque = torquePerRearWheel; }
    public void Steer(float degrees) { Wheels[0].SteerAngle = degrees; Wheels[1].SteerAngle = degrees; }
}

/// <summary>Holds a vehicle near a target speed with the rear motors.</summary>
public sealed class Cruise : Behaviour
{
    public Vehicle? Vehicle;
    public float TargetSpeed;
    protected override void FixedUpdate()
    {
        if (Vehicle == null) return;
        Vehicle.Drive(MathF.Max(0f, (TargetSpeed - Vehicle.ForwardSpeed) * 8000f));
    }
}
