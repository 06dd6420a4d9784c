/*
 * Builds buses from their content files in a test engine and checks the structure the game relies
 * on: object names, tags, doors, wheels, joints and seats. Most tests only build a bus and inspect
 * the returned BusParts beside the engine's tag lookups, without running a frame. The settling
 * test lays its own ground and steps the physics through Drive.Run. The last test parks a bus and
 * checks that the same lookups no longer find it.
 */
using System.Numerics;
using LinhaViva.Content.Buses;
using LinhaViva.Content.Format;
using LinhaViva.Content.Maps;
using LinhaViva.Physics;
using LinhaViva.Platform;

namespace LinhaViva.Game.Tests.Content;

public class BusModelTests
{
    // Every object the driving, door, passenger, camera and cab logic looks up by name on a bus.
    private static readonly string[] Names =
    {
        "WheelFL-Mesh", "WheelFR-Mesh", "WheelRL-Mesh", "WheelRR-Mesh", "SteerAngle-Mesh", "SteerAngle-Transf",
        "CaixaDeSom", "EspelhoEsqCAM", "EspelhoDirCAM", "PosFirstPersonExit", "FAROLBus", "FarolProject", "TelaGPS",
        "LuzCabine", "WindowRain", "WindowInt", "WindowExt", "WindowBanner", "PlacaFrontal", "Letreiros", "LetreirosText",
        "Pont-Speed", "Pont-RPM", "Pont-PressionAir", "HandbrakeMesh", "CambioMesh", "SoundCampainha", "PathDoor1GetIn",
        "Path-Catraca", "SujeiraSKIN", "PosCameraInterna",
    };

    /// <summary>
    /// A new engine for each call means that searches across the whole engine see this one bus, so
    /// tag counts can be compared directly with the lists in BusParts.
    /// </summary>
    private static (Engine, BusParts) Build(string name)
    {
        var e = new Engine(EngineServices.ForTests());
        return (e, ContentScenes.BuildBus(e, name));
    }

    [Theory]
    [MemberData(nameof(Shipped.Buses), MemberType = typeof(Shipped))]
    public void Every_bus_carries_the_names_and_tags_the_game_looks_up(string bus)
    {
        var (e, parts) = Build(bus);
        // The search goes down from the bus root, and the first missing name ends the test with
        // that name in the message.
        foreach (var name in Names)
            Assert.True(parts.Root.Transform.FindDeep(name) != null, $"{bus} has no object \"{name}\"");
        // Assert.Single fails on none as well as on two, and returns the one match, which must
        // then be the very object that BusParts calls the body.
        var body = Assert.Single(e.FindAllWithTag(BusBuilder.BodyTag));
        Assert.Same(parts.Body, body);
        Assert.NotNull(body.GetComponent<Rigidbody>());
        Assert.Equal("SujeiraSKIN", parts.Root.Transform.FindDeep("SujeiraSKIN")!.GameObject.Tag);
        // Equal counts tie the tagged objects to the lists: a seat without its tag, or a tag on
        // something that is not listed, makes the two numbers differ.
        Assert.Equal(parts.Seats.Count, e.FindAllWithTag("bankOfBus").Count);
        Assert.Equal(parts.StandingPlaces.Count, e.FindAllWithTag("bankOfBusPe").Count);
        Assert.True(parts.Seats.Count >= 8, $"{bus} has only {parts.Seats.Count} seats");
        // The turnstile point belongs to door 1's boarding path.
        Assert.Equal("PathDoor1GetIn", parts.Root.Transform.FindDeep("Path-Catraca")!.Parent!.GameObject.Name);
        foreach (var lamp in new[] { "head", "brake", "tail", "indicatorL", "indicatorR", "reverse" })
            Assert.True(parts.Lamps.ContainsKey(lamp), $"{bus} has no {lamp} lamp");
    }

    [Theory]
    [MemberData(nameof(Shipped.Buses), MemberType = typeof(Shipped))]
    public void Doors_are_numbered_from_one_each_with_two_leaf_pivots_a_lamp_and_paths(string bus)
    {
        var (e, parts) = Build(bus);
        int n = parts.Model.DoorCount;
        // The sorted numbers are compared as a sequence, so with three doors only 1, 2, 3 passes;
        // a gap such as 1, 3, 4 or a duplicate such as 1, 1, 2 fails.
        Assert.Equal(Enumerable.Range(1, n), parts.Doors.Select(d => d.Number).Order());
        for (int i = 1; i <= n; i++)
        {
            // The tag is built from the door's number, so door 2 must be the only object tagged
            // "door2", and its child names repeat the same number.
            var door = Assert.Single(e.FindAllWithTag("door" + i));
            Assert.NotNull(door.Transform.Find($"Door{i}-Pivot1"));
            Assert.NotNull(door.Transform.Find($"Door{i}-Pivot2"));
            Assert.NotNull(door.Transform.FindDeep($"Door{i}-Lamp"));
            var path = parts.Root.Transform.FindDeep($"PathDoor{i}GetIn");
            Assert.NotNull(path);
            Assert.True(path!.ChildCount >= 6, $"door {i} path has {path.ChildCount} points");
        }
        // The tag after the last door must be unused: with two doors, nothing may answer to
        // "door3".
        Assert.Empty(e.FindAllWithTag("door" + (n + 1)));
    }

    [Theory]
    [InlineData("NORMAL", 1, false)]
    [InlineData("RODOVIARIO", 1, false)]
    [InlineData("LIGEIRINHO", -1, true)]
    [InlineData("BIARTICULADO", -1, true)]
    public void Doors_open_on_the_kerb_side_or_on_the_left_with_platforms_for_tube_stations(string bus, int side, bool platforms)
    {
        var (_, parts) = Build(bus);
        // A side of 1 stands for positive X and -1 for negative X. MathF.Sign gives 0 for zero, so
        // a door on the centre line or a leaf that does not turn fails in both cases.
        foreach (var d in parts.Doors)
        {
            var local = d.Door.Transform.LocalPosition;
            Assert.Equal(side, MathF.Sign(local.X));
            Assert.Equal(platforms, d.Platform != null);
            // Leaves swing out of the body: their open angles turn them to the door's side.
            Assert.Equal(side, MathF.Sign(d.LimitRot2));
        }
    }

    [Fact]
    public void Front_door_of_the_standard_bus_is_ahead_of_the_front_axle_at_the_kerb()
    {
        var (_, parts) = Build("NORMAL");
        var door1 = parts.Doors.Single(d => d.Number == 1).Door.Transform.LocalPosition;
        var frontAxle = parts.Wheels["FR"].Transform.LocalPosition;
        // Z grows towards the front, so the door has to sit more than half a unit ahead of the
        // front right wheel.
        Assert.True(door1.Z > frontAxle.Z + 0.5f);
        Assert.True(door1.X > 0);
        Assert.InRange(parts.Model.Sections[0].Length, 11.5f, 12.5f);
        // Comparing the sorted keys fixes the set exactly: an extra wheel or a missing one fails,
        // whatever order the builder added them in.
        Assert.Equal(new[] { "FL", "FR", "RL", "RR" }, parts.Wheels.Keys.Order());
        Assert.Same(parts.Wheels["RL"], parts.DrivenLeft);
        Assert.Same(parts.Wheels["RR"], parts.DrivenRight);
    }

    /// <summary>
    /// The columns depend on one another: n sections need n - 1 joints, and two wheels to an axle
    /// give the last mesh its number. BIARTICULADO has 3 sections, 2 joints and 8 wheels, hence 4
    /// axles and "WheelRL4-Mesh".
    /// </summary>
    [Theory]
    [InlineData("ARTICULADO", 2, 6, "WheelRL3-Mesh")]
    [InlineData("EXPRESSO", 2, 6, "WheelRL3-Mesh")]
    [InlineData("BIARTICULADO", 3, 8, "WheelRL4-Mesh")]
    public void Articulated_buses_hinge_their_sections_and_name_the_extra_axles(string bus, int sections, int wheels, string lastMesh)
    {
        var (_, parts) = Build(bus);
        Assert.Equal(sections, parts.Sections.Count);
        Assert.Equal(sections - 1, parts.Joints.Count);
        Assert.Equal(wheels, parts.Wheels.Count);
        Assert.NotNull(parts.Root.Transform.FindDeep(lastMesh));
        // The driven axle is the last: the trailer pushes.
        Assert.Equal(parts.Sections[^1].GameObject, parts.DrivenLeft.Transform.Parent!.GameObject);
    }

    [Theory]
    [InlineData("ARTICULADO")]
    [InlineData("BIARTICULADO")]
    [InlineData("RODOVIARIO")]
    public void Every_bus_settles_level_on_flat_ground_with_its_joints_holding(string bus)
    {
        // The ground has to exist before the bus starts to settle, so the engine is made here and
        // not through Build.
        var e = new Engine(EngineServices.ForTests());
        var ground = e.CreateObject("Chao");
        ground.Tag = "Asphalt";
        // The box is 1 high and centred at -0.5, which puts its top face at y = 0, the height at
        // which the loaded wheels are meant to stand.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        var parts = ContentScenes.BuildBus(e, bus);
        // Three seconds are 150 steps of 0.02.
        Drive.Run(e, 3f);
        foreach (var (key, w) in parts.Wheels) Assert.True(w.IsGrounded, $"{bus} {key} off the ground");
        foreach (var rb in parts.Sections)
        {
            // The dot product of two unit vectors is the cosine of the angle between them, so
            // 0.998 allows each section about 3.6 degrees of lean.
            Assert.True(Vector3.Dot(rb.Transform.Up, Vector3.UnitY) > 0.998f, $"{rb.GameObject.Name} leans");
            Assert.True(rb.Velocity.Length() < 0.05f);
        }
        // Each joint has an anchor on either of the sections it links; the distance between the
        // two in world space is how far the hinge has been pulled apart.
        foreach (var j in parts.Joints) Assert.True(Vector3.Distance(j.WorldAnchor, j.ConnectedWorldAnchor) < 0.05f);
    }

    [Fact]
    public void Parked_buses_are_scenery_the_game_cannot_mistake_for_the_players()
    {
        var e = new Engine(EngineServices.ForTests());
        var parts = ContentScenes.BuildBus(e, "NORMAL");
        // Parking has to defeat lookups by tag and by name, and also stop the physics from moving
        // the sections, so all three are checked below.
        BusBuilder.Park(parts);
        Assert.Empty(e.FindAllWithTag(BusBuilder.BodyTag));
        Assert.Empty(e.FindAllWithTag("door1"));
        Assert.Empty(e.FindAllWithTag("bankOfBus"));
        Assert.Null(e.Find("SteerAngle-Mesh"));
        Assert.All(parts.Sections, rb => Assert.True(rb.IsKinematic));
    }
}
