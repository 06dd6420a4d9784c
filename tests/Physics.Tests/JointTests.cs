using System.Numerics;
using LinhaViva.Platform;

namespace LinhaViva.Physics.Tests;

public class JointTests
{
    [Fact]
    public void Articulated_pair_follows_through_a_turn_without_the_hinge_drifting()
    {
        var e = new Engine(EngineServices.ForTests());
        Scene.Ground(e);
        var front = new Vehicle(e, "Front", mass: 11000f, wheelbase: 5f);
        // Trailer: hinged 3.5 m behind the front body's centre, one axle 6 m further back.
        var trailer = e.CreateObject("Trailer");
        trailer.Transform.Position = front.Root.Transform.Position + new Vector3(0, 0, -9.5f);
        var trb = trailer.AddComponent<Rigidbody>();
        trb.Mass = 7000f;
        trb.CenterOfMass = new Vector3(0, 0.8f, 1f);
        var shell = e.CreateObject("Shell", trailer.Transform);
        shell.Transform.LocalPosition = new Vector3(0, 1.8f, 0.5f);
        shell.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 1.6f, 7f);
        foreach (var x in new[] { -1.1f, 1.1f })
        {
            var w = e.CreateObject("TrailerWheel", trailer.Transform);
            w.Transform.LocalPosition = new Vector3(x, 0.6f, -1f);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = Vehicle.Radius; wc.SuspensionDistance = Vehicle.Travel; wc.TargetPosition = Vehicle.Target;
            wc.Spring = Vehicle.SpringRate; wc.Damper = 30000f;
        }
        var hinge = trailer.AddComponent<HingeJoint>();
        hinge.ConnectedBody = front.Body;
        hinge.Anchor = new Vector3(0, 0.8f, 6f);
        hinge.Axis = Vector3.UnitY;

        var cruise = front.Root.AddComponent<Cruise>();
        cruise.Vehicle = front;
        cruise.TargetSpeed = 4f;
        Scene.Run(e, 3f);
        front.Steer(20f);
        float drift = 0f;
        for (int i = 0; i < 600; i++)
        {
            e.Tick(Scene.Step);
            drift = MathF.Max(drift, Vector3.Distance(hinge.WorldAnchor, hinge.ConnectedWorldAnchor));
        }
        Assert.True(drift < 0.05f, $"hinge drifted {drift:0.000} m");
        float turned = MathX.WrapSigned(Scene.Yaw(trailer.Transform));
        Assert.True(turned > 30f, $"trailer turned only {turned:0} degrees");
        float angle = MathX.WrapSigned(Scene.Yaw(front.Root.Transform) - Scene.Yaw(trailer.Transform));
        Assert.InRange(MathF.Abs(angle), 1f, 60f);
    }
}
