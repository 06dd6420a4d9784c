using System.Numerics;
using LinhaViva.Content.Buses;
using LinhaViva.Content.Maps;
using LinhaViva.Game.Line;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Tests.Vehicle;
using LinhaViva.Game.Vehicle;
using LinhaViva.Physics;
using LinhaViva.Platform;

namespace LinhaViva.Game.Tests.Content;

/// <summary>The city is solid: walls, buildings, posts and parked buses stop the bus, kerbs are a step, the map has an edge.</summary>
public sealed class WorldCollisionTests
{
    /// <summary>Faster than any bus of the fleet goes (its top is 88 on the speed label, 35 m/s).</summary>
    private const float Beyond = 40f;

    /// <summary>A face of something solid: a point on it, its outward normal.</summary>
    private readonly record struct Face(Vector3 At, Vector3 Out);

    private static (Engine Engine, MapParts Map, BusParts Bus, TestDriver Driver) City(string bus = "NORMAL")
    {
        var engine = new Engine(EngineServices.ForTests());
        var map = ContentScenes.BuildMap(engine, Shipped.City);
        var parts = ContentScenes.BuildBus(engine, bus);
        // As the driving scene's fitter does for the player's bus.
        foreach (var rb in parts.Sections) rb.ContinuousCollision = true;
        var driver = parts.Body.AddComponent<TestDriver>();
        driver.Bus = parts;
        driver.ValueTorque = parts.Model.Torque;
        driver.BrakeScale = parts.Model.BrakeScale;
        return (engine, map, parts, driver);
    }

    /// <summary>The garage gate on the plan (x, z); the yard's places below are found from it.</summary>
    private static Vector2 Gate(MapParts map) => map.Model.Garage!.GateFrame().Gate;

    private static Face Target(MapParts map, string what)
    {
        var boxes = map.Root.GetComponentsInChildren<BoxSetCollider>();
        switch (what)
        {
            case "garage wall":
                // The yard's north wall from inside, east of the gate.
                return new Face(new Vector3(Gate(map).X - 15f, 0f, map.Model.Garage!.Max.Y - 0.125f), -Vector3.UnitZ);
            case "building":
            {
                // The street face of a long row of houses.
                var b = boxes.Where(s => s.GameObject.Name == "ColisorEdificios").SelectMany(s => s.Boxes).First(x => x.Size.Z > 20f && x.Size.Y < 12f);
                var outward = -Vector3.Transform(Vector3.UnitX, Quaternion.CreateFromAxisAngle(Vector3.UnitY, b.Yaw * MathX.Deg2Rad));
                return new Face(b.Centre with { Y = 0 } + outward * (b.Size.X / 2), outward);
            }
            case "canopy post":
            {
                // A post of the fuel island's canopy, from the open yard east of it.
                var b = Nearest(boxes, new Vector3(Gate(map).X - 23f, 2.75f, Gate(map).Y - 11f));
                return new Face(b.Centre with { Y = 0 } + Vector3.UnitX * (b.Size.X / 2), Vector3.UnitX);
            }
            default:
            {
                // The nose of a parked bus, seen from the yard: the park fills the bays at the highest detail.
                map.Root.Transform.FindDeep("ParqueOnibus")!.GameObject.SetActive(true);
                var park = map.Root.Transform.FindDeep("ParqueOnibus")!.GetComponent<LinhaViva.Game.Scene.Sections.NewBusPark>()!;
                map.Root.Engine.Settings.SetInt(LinhaViva.Game.Settings.SettingsKeys.DetailsMap, 2);
                park.activeScript = true;
                Drive.Run(map.Root.Engine, 0.1f);
                var bay = map.Root.Transform.FindDeep("VagasOcupaveis")!.Find("Vaga6")!;
                var front = bay.FindDeep("Solido 0")!;
                var box = front.GetComponent<BoxCollider>()!;
                var nose = front.TransformPoint(box.Center + new Vector3(0, 0, box.Size.Z / 2));
                return new Face(nose with { Y = 0 }, bay.Forward);
            }
        }
    }

    private static BoxSetCollider.Box Nearest(IEnumerable<BoxSetCollider> sets, Vector3 p) =>
        sets.SelectMany(s => s.Boxes).MinBy(b => Vector3.DistanceSquared(b.Centre with { Y = p.Y }, p));

    [Theory]
    [InlineData("garage wall", 0f, 0f)]
    [InlineData("garage wall", Beyond, 0f)]
    [InlineData("garage wall", Beyond, 50f)]
    [InlineData("building", 0f, 0f)]
    [InlineData("building", Beyond, 0f)]
    [InlineData("building", Beyond, 35f)]
    [InlineData("canopy post", Beyond, 0f)]
    [InlineData("canopy post", 0f, 0f)]
    [InlineData("parked bus", 25f, 0f)]
    public void A_bus_at_full_throttle_stops_against_what_it_hits(string what, float speed, float angle)
    {
        var (engine, map, bus, driver) = City();
        var face = Target(map, what);
        // Aimed at the face from 14 m off it, turned by the angle.
        var heading = Vector3.Transform(-face.Out, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathX.Deg2Rad));
        var start = face.At - heading * 14f;
        Assert.True(PhysicsWorld.Of(engine).Raycast(start + new Vector3(0, 8, 0), -Vector3.UnitY, 20f, out var ground));
        bus.Root.Transform.Position = start with { Y = ground.Point.Y + 0.02f };
        bus.Root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(heading.X, heading.Z));
        Drive.Run(engine, 0.5f);
        bus.Rigidbody.Velocity = heading * speed;
        driver.Throttle = 1;

        var shell = bus.Body.Transform.FindDeep("ColisorCarroceria")!;
        var size = shell.GameObject.GetComponent<BoxCollider>()!.Size;
        float deepest = float.NegativeInfinity;
        for (float t = 0; t < 6f; t += Drive.Step)
        {
            engine.Tick(Drive.Step);
            // How far the body's furthest corner got past the face.
            for (int k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f) * size;
                deepest = MathF.Max(deepest, -Vector3.Dot(shell.TransformPoint(corner) - face.At, face.Out));
            }
        }
        Assert.True(deepest > -0.3f, $"never reached the {what} ({deepest:0.00} m short)");
        Assert.True(deepest < 0.15f, $"went {deepest:0.00} m into the {what}");
        // Pressed against it under full throttle, it goes nowhere.
        var at = bus.Body.Transform.Position;
        Drive.Run(engine, 1f);
        Assert.True(Vector3.Dot(bus.Body.Transform.Position - at, -face.Out) < 0.1f, "still pushing on");
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(1, 0)]
    [InlineData(0, -1)]
    [InlineData(0, 1)]
    public void No_bus_leaves_the_ground_of_the_map(int dx, int dz)
    {
        var (engine, map, bus, driver) = City();
        var g = map.Model.Ground;
        var dir = new Vector3(dx, 0, dz);
        // Over the grass 30 m from the edge, flat out towards it.
        var edge = new Vector3(dx < 0 ? g.Min.X : dx > 0 ? g.Max.X : 300f, 0, dz < 0 ? g.Min.Y : dz > 0 ? g.Max.Y : 300f);
        var start = edge - dir * 30f;
        bus.Root.Transform.Position = new Vector3(dx != 0 ? start.X : 300f, 0.02f, dz != 0 ? start.Z : 300f);
        bus.Root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
        Drive.Run(engine, 0.5f);
        bus.Rigidbody.Velocity = dir * Beyond;
        driver.Throttle = 1;
        float furthest = float.NegativeInfinity;
        for (float t = 0; t < 5f; t += Drive.Step)
        {
            engine.Tick(Drive.Step);
            furthest = MathF.Max(furthest, Vector3.Dot(bus.Body.Transform.Position - edge, dir));
        }
        Assert.True(furthest < -bus.Model.Sections[0].Length / 2 + 0.3f, $"the bus's middle got to {furthest:0.0} m from the edge");
        Assert.True(bus.Body.Transform.Position.Y > -0.5f, "fell off the ground");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(20f)]
    public void A_bus_rolls_up_the_kerb_onto_the_pavement_with_a_jolt_and_is_not_stopped_by_it(float speed)
    {
        var (engine, map, bus, driver) = City();
        // On the street across from the garage driveway, where the pavement is kept clear, angled 15 degrees at the far
        // kerb 3 m ahead (the street outside the gate has four lanes of 3.5 m).
        var heading = Vector3.Transform(Vector3.UnitX, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -15f * MathX.Deg2Rad));
        var gate = Gate(map);
        bus.Root.Transform.Position = new Vector3(gate.X - 16f, 0.02f, gate.Y + map.Model.Garage!.Driveway + 14f - 3f);
        bus.Root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(heading.X, heading.Z));
        Drive.Run(engine, 1f);
        // Creeping up on it under a little throttle, or arriving fast and coasting.
        if (speed > 0f) bus.Rigidbody.Velocity = heading * speed;
        else
        {
            driver.Throttle = 0.25f;
            driver.SpeedLimit = 6;
        }

        float y0 = bus.Body.Transform.Position.Y, kick = 0f, slowest = float.PositiveInfinity, upright = 1f;
        bool touched = false;
        var from = bus.Body.Transform.Position;
        var front = new[] { bus.Wheels["FL"], bus.Wheels["FR"] };
        static bool AtKerb(WheelCollider w) => w.GetGroundHit(out var h) && h.GameObject.Name.StartsWith("Calcada");
        static bool OnTop(WheelCollider w) => AtKerb(w) && w.GetGroundHit(out var h) && h.Point.Y > MapBuilder.KerbHeight - 0.01f;
        float? onTop = Drive.Until(engine, () =>
        {
            touched |= front.Any(AtKerb);
            if (touched)
            {
                kick = MathF.Max(kick, MathF.Abs(bus.Rigidbody.Velocity.Y));
                slowest = MathF.Min(slowest, bus.Rigidbody.Velocity.Length());
                upright = MathF.Min(upright, Drive.Uprightness(bus));
            }
            return front.All(OnTop);
        }, 20f);
        Assert.True(onTop != null, $"never up on the pavement; stopped at {bus.Body.Transform.Position} on {(front[0].GetGroundHit(out var g0) ? g0.GameObject.Name : "nothing")}");
        Assert.True(slowest > MathF.Max(0.2f, speed * 0.6f), $"the kerb all but stopped it ({slowest:0.00} m/s)");
        Assert.True(kick > 0.05f, $"no jolt as the wheels went up ({kick:0.000} m/s)");
        Assert.True(upright > 0.95f, $"tipped to {MathF.Acos(upright) * 57.3f:0} degrees");
        Assert.True(Vector3.Distance(from, bus.Body.Transform.Position) > 3f);
        Assert.True(speed > 0f || bus.Body.Transform.Position.Y > y0);
    }

    [Fact]
    public void Hitting_the_yard_wall_in_the_driving_scene_is_felt_once_with_a_crash_sound()
    {
        var rig = CanvasRig.Loaded(s => s.SetString(SettingsKeys.NameMap, Shipped.City));
        // The player takes the first line offered, which lets the game run.
        var control = rig.E.Find(ControlLine.ObjectName)!.GetComponent<ControlLine>()!;
        Assert.True(rig.RunUntil(() => control.canvasHoursLine!.ActiveSelf, 10f), "no line choice");
        control.SetChooseLine();
        rig.StartEngine();
        rig.Hub.HandBrakeOFF();
        Assert.True(rig.RunUntil(() => !rig.Bus!.handBrake, 3f), "the handbrake stayed on");
        var body = rig.Bus!.GameObject;
        var impact = body.GetComponent<BusImpact>();
        Assert.NotNull(impact);
        var rb = body.GetComponent<Rigidbody>()!;
        Assert.True(rb.ContinuousCollision, "the player's bus is not swept");
        // In the yard heading east, 5 m short of the east wall (inside face 0.125 m in from the yard's edge).
        var garage = LinhaViva.Content.Format.MapFormat.Load(ContentScenes.Source, ContentScenes.MapFile(Shipped.City)).Garage!;
        var root = body.Transform.Parent!;
        root.Position = new Vector3(garage.Max.X - 11.5f, 0.17f, garage.Max.Y - 30f);
        root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        rig.Run(0.5f);
        Assert.Equal(0, impact!.impacts);
        rb.Velocity = new Vector3(14f, 0, 0);
        var audio = impact.audioImpact!;
        bool heard = false;
        for (int i = 0; i < 120 && !heard; i++) { rig.Frame(); heard = audio.OneShotCount > 0; }
        Assert.True(heard, $"no crash sound (bus at {body.Transform.Position}, {rb.Velocity} m/s)");
        Assert.Equal(1, impact.impacts);
        Assert.True(impact.lastImpactSpeed > 5f, $"felt as {impact.lastImpactSpeed:0.0} m/s");
        // The jolt: the nose dips into the wall, then the springs bring it back.
        float dip = 0f;
        for (int i = 0; i < 60; i++) { rig.Frame(); dip = MathF.Min(dip, body.Transform.Forward.Y); }
        Assert.True(dip < -0.01f, $"no jolt (nose at {dip:0.000})");
        rig.Run(2f);
        Assert.Equal(1, impact.impacts);
        Assert.True(MathF.Abs(body.Transform.Forward.Y) < 0.01f, "still rocking");
        // Stopped with its nose at the wall.
        float half = body.Transform.FindDeep("ColisorCarroceria")!.GameObject.GetComponent<BoxCollider>()!.Size.Z / 2;
        Assert.InRange(body.Transform.Position.X + half, garage.Max.X - 1.5f, garage.Max.X + 0.1f);
    }
}
