/*
 * Measures how a bus rides: body roll, brake dive, dirt, steered trailer axles and adjustable
 * suspension height. RideBench puts a built bus with its stabiliser and a TestDriver on flat
 * ground and lets it settle; tests then set throttle, steer or brake and step the engine with
 * Drive. Driver inputs stay as set until changed, so a test has to lift the throttle itself before
 * braking. The axle tests need no road, and the height tests work the hub's suspension commands,
 * which go on moving the bus until SaveValuesSusp ends them.
 */
using System.Numerics;
using LinhaViva.Content.Buses;
using LinhaViva.Content.Maps;
using LinhaViva.Game.Tests.Content;
using LinhaViva.Game.Vehicle;
using LinhaViva.Physics;
using LinhaViva.Platform;

namespace LinhaViva.Game.Tests.Vehicle.Ride;

/// <summary>A built bus with its stabiliser and a test driver on a wide flat ground.</summary>
public sealed class RideBench
{
    public readonly Engine E = new(EngineServices.ForTests());
    public readonly GameObject Ground;
    public readonly BusParts Bus;
    public readonly TestDriver Driver;
    public readonly EstabilizarVeiculo Ride;

    public RideBench(string bus = "NORMAL", string surface = "Asphalt")
    {
        Ground = E.CreateObject("Chao");
        Ground.Tag = surface;
        // The box is 1 m high and centred half a metre down, so the road surface lies at height 0.
        Ground.Transform.Position = new Vector3(0, -0.5f, 0);
        Ground.AddComponent<BoxCollider>().Size = new Vector3(4000, 1, 4000);
        Bus = ContentScenes.BuildBus(E, bus);
        Driver = Bus.Body.AddComponent<TestDriver>();
        Driver.Bus = Bus;
        // Torque and brake strength come from the bus model, so different buses drive differently
        // under the same pedal values.
        Driver.ValueTorque = Bus.Model.Torque;
        Driver.BrakeScale = Bus.Model.BrakeScale;
        Ride = DashboardFitter.Stabiliser(Bus.Body, Bus.Wheel("RL"), Bus.Wheel("RR"), Bus.Model);
        // Buses with more axles hand them over here, before the stabiliser is added to the body
        // and can start.
        Ride.trailerAxles.AddRange(DashboardFitter.TrailerAxles(Bus.Root.Transform, Bus.Model));
        Bus.Body.AddComponent(Ride);
        // Two seconds for the bus to come to rest on its springs before a test measures anything.
        Drive.Run(E, 2f);
    }

    public float Speed => Bus.Rigidbody.Velocity.Length();
    /// <summary>Lean to the left, degrees (the body's right side up).</summary>
    public float Roll => MathF.Asin(Bus.Body.Transform.Right.Y) * MathX.Rad2Deg;
    /// <summary>Nose down, degrees.</summary>
    public float Dive => -MathF.Asin(Bus.Body.Transform.Forward.Y) * MathX.Rad2Deg;

    /// <summary>
    /// Leaves the throttle fully open on return, so the bus goes on accelerating until the caller
    /// changes it. Fails if the speed is not reached within 60 s.
    /// </summary>
    public void Reach(float metresPerSecond)
    {
        Driver.Throttle = 1;
        Assert.NotNull(Drive.Until(E, () => Speed >= metresPerSecond, 60f));
    }
}

public class RideTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void In_a_turn_at_speed_the_anti_roll_bar_lifts_the_pressed_rear_wheel(float steer)
    {
        var b = new RideBench();
        b.Reach(14f);
        b.Driver.Steer = steer;
        float force = 0f;
        // Summing the force over 60 steps lets the sign show the turn as a whole, and not a single
        // bounce.
        for (int i = 0; i < 60; i++) { Drive.Run(b.E, Drive.Step); force += b.Ride.LastAntiRollForce; }
        // Turning right the body leans left: the left rear wheel is pressed in, so the force is negative.
        Assert.True(MathF.Sign(force) == -MathF.Sign(steer), $"anti-roll {force:0} for steer {steer}");
        // The body leans out of the turn: a right turn lifts its right side.
        Assert.True(MathF.Sign(b.Roll) == MathF.Sign(steer) && MathF.Abs(b.Roll) > 1f, $"roll {b.Roll:0.00} for steer {steer}");
        // Recomputes the force from the wheels' present travel. With left 0.4, right 0.5 and a
        // scale of 1 it is -0.1 * 5000 = -500. The 2 percent tolerance allows for the wheels
        // having moved since the force was applied.
        float left = EstabilizarVeiculo.Travel(b.Bus.Wheel("RL"), out _), right = EstabilizarVeiculo.Travel(b.Bus.Wheel("RR"), out _);
        float expected = (left - right) * 5000f * b.Ride.antiRollScale;
        Assert.Equal(expected, b.Ride.LastAntiRollForce, MathF.Abs(expected) * 0.02f);
    }

    [Fact]
    public void Below_ten_metres_a_second_the_anti_roll_bar_and_the_dirt_rest()
    {
        var b = new RideBench(surface: EstabilizarVeiculo.DirtTag);
        // 7 m/s leaves room to speed up during the turn; the loop confirms on each step that the
        // bus is still under 10, or the zero force would prove nothing.
        b.Reach(7f);
        b.Driver.Throttle = 0.3f;
        b.Driver.Steer = 1f;
        for (int i = 0; i < 100; i++)
        {
            Drive.Run(b.E, Drive.Step);
            Assert.True(b.Speed < 10f);
            Assert.Equal(0f, b.Ride.LastAntiRollForce);
        }
        Assert.Equal(0f, b.Ride.Dirt);
    }

    [Fact]
    public void Dirt_builds_up_on_a_dirt_road_and_washes_off_on_asphalt_within_its_limits()
    {
        var b = new RideBench(surface: EstabilizarVeiculo.DirtTag);
        b.Reach(12f);
        b.Driver.Throttle = 0.5f;
        Drive.Run(b.E, 10f);
        float soiled = b.Ride.Dirt;
        // Ten seconds at speed should add about ten times rateDirt, with some slack on either
        // side.
        Assert.InRange(soiled, b.Ride.rateDirt * 9f, b.Ride.rateDirt * 12f);
        // The dirt level is used directly as the opacity of the dirt mesh.
        Assert.Equal(soiled, b.Ride.dirtMesh!.Color.A);
        // Retagging the ground under the moving bus changes the surface without a second road.
        b.Ground.Tag = EstabilizarVeiculo.AsphaltTag;
        Drive.Run(b.E, 5f);
        // Still above 0 after 5 s, which shows that the dirt washes off gradually; the following
        // minute takes it to exactly 0, not below.
        Assert.InRange(b.Ride.Dirt, 0.0001f, soiled - 0.01f);
        Drive.Run(b.E, 60f);
        Assert.Equal(0f, b.Ride.Dirt);
        // The setter itself limits the value: 3 is stored as 1.
        b.Ride.Dirt = 3f;
        Assert.Equal(1f, b.Ride.Dirt);
    }

    [Theory]
    [InlineData("NORMAL")]
    [InlineData("RODOVIARIO")]
    [InlineData("LIGEIRINHO")]
    [InlineData("ARTICULADO")]
    [InlineData("BIARTICULADO")]
    public void A_hard_turn_at_top_speed_rolls_the_body_visibly_and_never_tips_it(string name)
    {
        var b = new RideBench(name);
        b.Driver.Throttle = 1;
        // 40 s at full throttle stands in for top speed; the label check below makes sure the turn
        // is entered fast enough to mean something.
        Drive.Run(b.E, 40f);
        Assert.True(b.Driver.Label > 40f, $"{name} reached only {b.Driver.Label:0}");
        b.Driver.Steer = 1f;
        float roll = 0f, minUp = 1f;
        for (int i = 0; i < 300; i++)
        {
            Drive.Run(b.E, Drive.Step);
            roll = MathF.Max(roll, MathF.Abs(b.Roll));
            // Articulated buses have several sections, and the worst lean of any of them counts.
            foreach (var s in b.Bus.Sections) minUp = MathF.Min(minUp, Vector3.Dot(s.Transform.Up, Vector3.UnitY));
        }
        Assert.True(roll > 1f, $"{name} rolled only {roll:0.0} degrees");
        // cos 12 degrees is about 0.978, so a larger up component means a lean of less than 12
        // degrees.
        Assert.True(minUp > MathF.Cos(12f * MathX.Deg2Rad), $"{name} leaned to {MathF.Acos(minUp) * MathX.Rad2Deg:0.0} degrees");
        Assert.All(b.Bus.Wheels.Values, w => Assert.True(w.IsGrounded));
    }

    [Theory]
    [InlineData(15f, 1f)]
    [InlineData(30f, 5f)]   // as hard as the handbrake's drag, from twice the speed: the dive holds its limit
    public void Hard_braking_dips_the_nose_and_the_body_comes_level_at_rest(float from, float brake)
    {
        var b = new RideBench();
        b.Reach(from);
        b.Driver.Throttle = 0;
        b.Driver.Brake = brake;
        float dive = 0f;
        for (int i = 0; i < 50; i++) { Drive.Run(b.E, Drive.Step); dive = MathF.Max(dive, b.Dive); }
        // The lower bound demands a visible dip; the upper one must hold in both rows, although
        // the second brakes five times as hard.
        Assert.InRange(dive, 1f, 4.5f);
        Drive.Run(b.E, 6f);
        Assert.True(b.Speed < 0.1f);
        // The drag of a held brake also stills the springs; let go, the body settles level.
        b.Driver.Brake = 0;
        Drive.Run(b.E, 4f);
        Assert.InRange(b.Dive, -0.3f, 0.3f);
    }
}

public class SteeredAxleTests
{
    /// <summary>
    /// Forward, the axle turns by minus half the front angle: 20 gives -10. Negative torque counts
    /// as reverse and gives plus half: 20 gives 10. The middle row shows that zero torque is
    /// treated as forward.
    /// </summary>
    [Theory]
    [InlineData(20f, 100f, -10f)]
    [InlineData(-30f, 0f, 15f)]
    [InlineData(20f, -100f, 10f)]
    public void The_trailer_axle_steers_half_as_far_against_the_front_and_with_it_in_reverse(float front, float torque, float expected)
    {
        var e = new Engine(EngineServices.ForTests());
        WheelCollider W(string n) => e.CreateObject(n).AddComponent<WheelCollider>();
        var fl = W("WheelFL");
        var axle = e.CreateObject("Trailer1").AddComponent<EixoDirecional>();
        axle.wheelRef = fl;
        axle.wheelL = W("WheelRL2");
        axle.wheelR = W("WheelRR2");
        axle.wheelLTransf = e.CreateObject("WheelRL3-Mesh").Transform;
        axle.wheelRTransf = e.CreateObject("WheelRR3-Mesh").Transform;
        fl.SteerAngle = front;
        fl.MotorTorque = torque;
        e.Tick(1f / 60f);
        Assert.Equal(expected, axle.wheelL.SteerAngle, 3);
        Assert.Equal(expected, axle.wheelR.SteerAngle, 3);
        Assert.Equal(torque < 0 ? -1 : 1, axle.typeSteer);
        // The wheel meshes are turned 90 degrees to opposite sides, and angles are compared within
        // 0 to 360: for -10 the left one reads -100, that is 260, and the right one 80.
        Assert.Equal(MathX.Wrap360(expected - 90f), axle.wheelLTransf.LocalEulerAngles.Y, 2);
        Assert.Equal(MathX.Wrap360(expected + 90f), axle.wheelRTransf.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void The_biarticulated_bus_steers_its_middle_axle_and_keeps_the_pusher_straight()
    {
        var e = new Engine(EngineServices.ForTests());
        var bus = ContentScenes.BuildBus(e, "BIARTICULADO");
        var control = bus.Body.AddComponent(new ControlBUS { wheelFL = bus.Wheel("FL"), wheelRL = bus.Wheel("RL"), wheelRR = bus.Wheel("RR") }) as ControlBUS;
        DashboardFitter.Fit(bus.Root, bus.Body, control!, bus.Model);
        var axles = bus.Root.GetComponentsInChildren<EixoDirecional>();
        // A steered pusher would carry a second such component, so finding a single one proves
        // that the pusher stays straight.
        var only = Assert.Single(axles);
        Assert.Equal((bus.Wheel("RL2"), bus.Wheel("RR2")), (only.wheelL, only.wheelR));
        Assert.Equal("Trailer1", only.GameObject.Name);
    }
}

public class RideHeightTests
{
    /// <summary>Steps a hub's held suspension buttons every frame, as its own per-frame step does in the driving scene.</summary>
    private sealed class Buttons : Behaviour
    {
        public BusSelected? Hub;
        /// <summary>
        /// Without a hub the frame does nothing.
        /// </summary>
        protected override void Update() => Hub?.SuspensionStep(Time.DeltaTime);
    }

    [Fact]
    public void Kneeling_lowers_the_front_of_a_standard_bus_and_raising_brings_it_back()
    {
        var b = new RideBench();
        // The hub and controller only lend their fields here: kept inactive, nothing of theirs runs.
        var holder = b.E.CreateObject("Comandos");
        // Has to come before the components are added, so that they join an object that is already
        // inactive.
        holder.SetActive(false);
        var control = holder.AddComponent<ControlBUS>();
        control.wheelFL = b.Bus.Wheel("FL"); control.wheelFR = b.Bus.Wheel("FR");
        control.wheelRL = b.Bus.Wheel("RL"); control.wheelRR = b.Bus.Wheel("RR");
        var hub = holder.AddComponent<BusSelected>();
        hub.scriptControlBus = control;
        // Sits on the active bus body, because an Update on the inactive holder would not run.
        b.Bus.Body.AddComponent(new Buttons { Hub = hub });
        // World height of a point 5 m ahead of the body's origin; Rear takes one 5 m behind, so
        // tilting shows as a difference between the two.
        float Front() => b.Bus.Body.Transform.TransformPoint(new Vector3(0, 0, 5f)).Y;
        float Rear() => b.Bus.Body.Transform.TransformPoint(new Vector3(0, 0, -5f)).Y;
        float start = Front(), rear = Rear(), travel = hub.FrontSusp;

        // 0 lowers and 1 raises, and the command stays held over the following frames.
        hub.SetSuspDiant(0);
        Drive.Run(b.E, 4f);
        // The travel stops at the lowest value that still holds the bus up, so the front wheels
        // stay grounded and short of full compression.
        float lowest = hub.LowestHolding(control.wheelFL!);
        Assert.Equal(lowest, hub.FrontSusp, 4);
        Assert.Equal(travel, hub.RearSusp, 4);
        Assert.InRange(start - Front(), 0.05f, 0.2f);
        Assert.Equal(rear, Rear(), 1);
        Assert.All(new[] { control.wheelFL!, control.wheelFR! }, w => Assert.True(w.IsGrounded && w.Compression < 0.99f));

        // Lets go of the button; the raise that follows is a new press.
        hub.SaveValuesSusp();
        hub.SetSuspDiant(1);
        // Stops at the original travel, not at the upper limit, so the height can be compared with
        // the starting one. The 2 s that follow let the springs settle.
        Assert.NotNull(Drive.Until(b.E, () => hub.FrontSusp >= travel, 5f));
        hub.SaveValuesSusp();
        Drive.Run(b.E, 2f);
        Assert.True(MathF.Abs(start - Front()) < 0.015f, $"front back at {Front() - start:0.000} m from where it stood");
        hub.SetSuspDiant(1);
        Drive.Run(b.E, 6f);
        Assert.Equal(hub.maxSusp, hub.FrontSusp, 4);
        Assert.True(Front() > start + 0.1f);
    }

    [Fact]
    public void The_whole_bus_button_levels_the_lower_end_first_then_moves_both()
    {
        var rig = DrivingRig.Create();
        rig.Run(1f);
        float travel = rig.Hub.FrontSusp;
        // Lowers the rear alone for a second, which creates the uneven stance that the whole-bus
        // button has to level first.
        rig.Hub.SetSuspTras(0);
        rig.Run(1f);
        rig.Hub.SaveValuesSusp();
        float rear = rig.Hub.RearSusp;
        Assert.True(rear < travel - 0.05f);
        // The front is the higher end here, so it comes down alone while the rear waits at its
        // saved travel.
        rig.Hub.SetSuspAll(0);
        rig.Run(0.5f);
        Assert.True(rig.Hub.FrontSusp < travel && rig.Hub.FrontSusp > rear, "only the higher front moves first");
        Assert.Equal(rear, rig.Hub.RearSusp, 4);
        rig.Run(4f);
        // The rear cannot go lower; the front comes down level with it and stays there.
        Assert.Equal(rig.Hub.LowestHolding(rig.Bus.wheelRL!), rig.Hub.RearSusp, 4);
        Assert.Equal(rig.Hub.RearSusp, rig.Hub.FrontSusp, 2);
        rig.Hub.SaveValuesSusp();
        // Raising ends with both at maxSusp, so the order in which the ends moved no longer shows.
        rig.Hub.SetSuspAll(1);
        rig.Run(10f);
        Assert.Equal(rig.Hub.maxSusp, rig.Hub.FrontSusp, 4);
        Assert.Equal(rig.Hub.maxSusp, rig.Hub.RearSusp, 4);
    }
}
