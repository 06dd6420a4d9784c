using System.Numerics;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Content.Driving;

/// <summary>
/// A plain 12 m, 12-tonne box bus on two axles, for trying the driving out before the real
/// models are in: a body with its rigid body, four physics wheels ("WheelFL" …), wheel meshes
/// ("WheelFL-Mesh" …) and a steering wheel ("SteerAngle-Mesh" at "SteerAngle-Transf").
/// </summary>
public static class StandInBus
{
    public const float Mass = 12000f, Length = 12f, Width = 2.5f, Wheelbase = 6.2f, Track = 2.1f;
    public const float WheelRadius = 0.5f, Travel = 0.5f;

    public static (GameObject Body, BusWheels Wheels) Build(Engine engine, Vector3 position, float yawDegrees = 0f, bool withMeshes = true)
    {
        var body = engine.CreateObject("BusStandIn");
        body.Transform.Position = position + new Vector3(0f, 0.25f, 0f);
        body.Transform.Rotation = MathX.Euler(0f, yawDegrees, 0f);
        var rb = body.AddComponent<Rigidbody>();
        rb.Mass = Mass;
        rb.CenterOfMass = new Vector3(0f, 0.9f, 0f);

        var shell = engine.CreateObject("Shell", body.Transform);
        shell.Transform.LocalPosition = new Vector3(0f, 1.9f, 0f);
        shell.AddComponent<BoxCollider>().Size = new Vector3(Width, 2.6f, Length);

        WheelCollider Wheel(string name, float x, float z)
        {
            var w = engine.CreateObject(name, body.Transform);
            w.Transform.LocalPosition = new Vector3(x, 0.6f, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = WheelRadius;
            wc.SuspensionDistance = Travel;
            wc.TargetPosition = 0.3f;
            wc.Spring = 150000f;
            wc.Damper = 25000f;
            return wc;
        }
        float zf = Length / 2f - 2.6f, zr = zf - Wheelbase, hx = Width / 2f - 0.12f;
        var rl = Wheel("WheelRL", -hx, zr);
        var rr = Wheel("WheelRR", hx, zr);
        // City buses drive the rear axle.
        var wheels = new BusWheels(Wheel("WheelFL", -hx, zf), Wheel("WheelFR", hx, zf), rl, rr) { Driven1 = rl, Driven2 = rr };

        if (withMeshes) AddMeshes(engine, body, zf, zr, hx);
        return (body, wheels);
    }

    private static void AddMeshes(Engine engine, GameObject body, float zf, float zr, float hx)
    {
        var painted = new Material("StandInPaint");
        var hull = new MeshBuilder();
        var red = new Color(0.85f, 0.18f, 0.13f);
        var white = new Color(0.95f, 0.95f, 0.93f);
        var glass = new Color(0.15f, 0.2f, 0.27f);
        hull.AddBox(new Vector3(0f, 0.95f, 0f), new Vector3(Width, 1.1f, Length), red);
        hull.AddBox(new Vector3(0f, 2.3f, 0f), new Vector3(Width, 1.6f, Length), white);
        hull.AddBox(new Vector3(0f, 2.05f, Length / 2f + 0.01f), new Vector3(Width - 0.2f, 1.4f, 0.04f), glass);
        foreach (float sx in new[] { -1f, 1f })
            hull.AddBox(new Vector3(sx * (Width / 2f + 0.01f), 2.1f, -0.4f), new Vector3(0.04f, 1.0f, Length - 3f), glass);
        var hullGo = engine.CreateObject("Hull", body.Transform);
        hullGo.AddComponent(new MeshRenderer(hull.Build("Stand-in hull"), painted));

        var tyre = new MeshBuilder();
        tyre.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
        tyre.AddCylinder(Vector3.Zero, WheelRadius, 0.32f, new Color(0.08f, 0.08f, 0.09f), 18);
        tyre.AddBox(Vector3.Zero, new Vector3(0.7f, 0.34f, 0.12f), new Color(0.6f, 0.6f, 0.62f));
        var tyreMesh = tyre.Build("Stand-in wheel");
        void WheelMesh(string name, float x, float z)
        {
            var go = engine.CreateObject(name, body.Transform);
            go.Transform.LocalPosition = new Vector3(x, 0.6f - Travel, z);
            go.AddComponent(new MeshRenderer(tyreMesh, painted));
        }
        WheelMesh("WheelFL-Mesh", -hx, zf);
        WheelMesh("WheelFR-Mesh", hx, zf);
        WheelMesh("WheelRL-Mesh", -hx, zr);
        WheelMesh("WheelRR-Mesh", hx, zr);

        var place = engine.CreateObject("SteerAngle-Transf", body.Transform);
        place.Transform.LocalPosition = new Vector3(-0.7f, 1.7f, Length / 2f - 0.7f);
        place.Transform.LocalRotation = MathX.Euler(-35f, 0f, 0f);
        var wheel = new MeshBuilder();
        wheel.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        wheel.AddCylinder(Vector3.Zero, 0.25f, 0.04f, new Color(0.1f, 0.1f, 0.1f), 16);
        wheel.Transform = Matrix4x4.Identity;
        wheel.AddBox(Vector3.Zero, new Vector3(0.46f, 0.05f, 0.05f), new Color(0.3f, 0.3f, 0.3f));
        var steer = engine.CreateObject("SteerAngle-Mesh", body.Transform);
        steer.Transform.LocalPosition = place.Transform.LocalPosition;
        steer.AddComponent(new MeshRenderer(wheel.Build("Stand-in steering wheel"), painted));
    }
}
