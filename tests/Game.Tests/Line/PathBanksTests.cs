/*
 * Builds small bus models in a bare engine and loads the fleet's buses through CanvasRig, then
 * checks what PathBanks gathers from them: seats, standing places and the door paths left once the
 * line's layout is applied. The small models come from Bus, which registers a scene, loads it and
 * ticks twice before handing back the engine, the component and the body. Board then sends
 * passengers into such a bus one at a time, so each finds the places left by those before. The
 * fleet test compares PathBanks with the doors the rig reports.
 */
using LinhaViva.Game.Line;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Tests.Vehicle;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Tests.Line;

/// <summary>Seats, standing places and the door paths of the bus models.</summary>
public sealed class PathBanksTests
{
    /// <summary>
    /// The order inside matters: seats, places and doors exist before PathBanks is added, and setup
    /// changes the component within the scene loader, ahead of the first tick. With hideOne one
    /// standing place is inactive, so a count that skipped inactive objects would come out one
    /// short.
    /// </summary>
    private static (Engine E, PathBanks Banks, GameObject Body) Bus(int seats, int standing, string type = "NORMAL", string lineType = "", int doors = 0, Action<PathBanks>? setup = null, bool hideOne = true)
    {
        var e = new Engine(new EngineServices { TestDoubles = true, Device = new FakeDevice() });
        e.Settings.SetString(SettingsKeys.TypeLineChose, lineType);
        PathBanks banks = null!;
        GameObject body = null!;
        e.Scenes.Register("Onibus", (en, s) =>
        {
            var root = en.CreateObject("Onibus");
            body = en.CreateObject("Body", root.Transform);
            body.Tag = ControlBUS.BusTag;
            body.AddComponent(new ControlBUS { Enabled = false, typeVehicle = type });
            for (int i = 0; i < seats; i++) en.CreateObject("Banco" + i, body.Transform).Tag = PathBanks.SeatTag;
            // Standing places hang deeper in the model, and one starts hidden.
            var back = en.CreateObject("Traseira", body.Transform);
            for (int i = 0; i < standing; i++) en.CreateObject("BancoPe" + i, back.Transform).Tag = PathBanks.StandTag;
            if (standing > 0 && hideOne) back.Transform.GetChild(0).GameObject.SetActive(false);
            for (int n = 1; n <= doors; n++)
            {
                en.CreateObject(PathDoor.Prefix + n + PathDoor.Suffix, body.Transform);
                en.CreateObject(PathBanks.DoorPosPrefix + n, body.Transform);
            }
            // A parked bus nearby: its seats are not this bus's.
            var parked = en.CreateObject("Estacionado");
            // These carry the same SeatTag, so a search by tag over the whole scene would find 29
            // seats for a 24-seat bus.
            for (int i = 0; i < 5; i++) en.CreateObject("Banco" + i, parked.Transform).Tag = PathBanks.SeatTag;
            banks = (PathBanks)body.AddComponent(new PathBanks());
            setup?.Invoke(banks);
        });
        e.Scenes.Load("Onibus");
        e.Tick(1f / 60f);
        e.Tick(1f / 60f);
        return (e, banks, body);
    }

    /// <summary>
    /// One passenger at the end of its boarding path, choosing a place as a boarded passenger
    /// does; runs until it rests (seated, standing, or with no place left, where it is).
    /// </summary>
    private static ScriptPassenger Board(Engine e, GameObject body, int i)
    {
        var p = (ScriptPassenger)e.CreateObject("Passageiro" + i).AddComponent(new ScriptPassenger { busTransform = body.Transform });
        p.booleans.waitingForBus = false;
        p.booleans.choosingBank = true;
        // Rest is read from the component being disabled; 600 frames of 1/60 s allow ten seconds
        // for it.
        for (int f = 0; f < 600 && p.Enabled; f++) e.Tick(1f / 60f);
        Assert.False(p.Enabled, $"passenger {i} never came to rest");
        return p;
    }

    [Theory]
    [InlineData(24, 12, 36)]
    [InlineData(20, 10, 30)]
    [InlineData(0, 0, 0)]
    public void Capacity_is_this_bus_seats_plus_standing_places(int seats, int standing, int capacity)
    {
        var (_, banks, _) = Bus(seats, standing);
        Assert.Equal((seats, standing, capacity), (banks.banksOfBus.Count, banks.banksPe.Count, banks.posAvailable));
    }

    [Fact]
    public void Thirty_aboard_take_the_seats_in_order_but_the_last_then_the_standing_places_and_the_thirtieth_stays_put()
    {
        var (e, banks, body) = Bus(20, 10, hideOne: false);
        Assert.Equal(30, banks.posAvailable);
        // Passengers 0 to 18 must sit on seats 0 to 18. A placed passenger becomes the child of
        // its place, so the parent shows which one it took.
        for (int i = 0; i < 19; i++)
        {
            var p = Board(e, body, i);
            Assert.True(p.booleans.seated);
            Assert.Same(banks.banksOfBus[i].Transform, p.Transform.Parent);
        }
        // Passengers 19 to 28 go to the standing places although seat 19 is free. They are flagged
        // seated too, so the parent's tag is what tells the two kinds of place apart.
        for (int i = 0; i < 10; i++)
        {
            var p = Board(e, body, 19 + i);
            Assert.True(p.booleans.seated);
            Assert.Equal(PathBanks.StandTag, p.Transform.Parent?.GameObject.Tag);
        }
        Assert.All(banks.banksPe, place => Assert.Equal(1, place.Transform.ChildCount));
        Assert.False(PathBanks.IsTaken(banks.banksOfBus[^1]));

        // Room for thirty, but the last seat is never offered: the thirtieth stands where it is.
        var last = Board(e, body, 29);
        // Board creates the passenger without a parent, so a null parent here means it took no
        // place.
        Assert.Null(last.Transform.Parent);
        Assert.False(PathBanks.IsTaken(banks.banksOfBus[^1]));
    }

    [Theory]
    [InlineData("INTERMODAL", LineConfig.TagLigeirinho, "DoorPos3,DoorPos4")]
    [InlineData("INTERMODAL", LineConfig.TagFeeder, "DoorPos1,DoorPos2,DoorPos4")]
    [InlineData("NORMAL", LineConfig.TagLigeirinho, "DoorPos1,DoorPos2,DoorPos3,DoorPos4")]
    public void Intermodal_bus_keeps_the_doors_of_its_line_layout(string type, string lineType, string expected)
    {
        var (_, banks, _) = Bus(4, 2, type, lineType, doors: 4, setup: b =>
        {
            // The layout lists hold zero-based door indexes: 2 and 3 keep DoorPos3 and DoorPos4.
            // The NORMAL row gets the same lists and still keeps all four doors.
            b.configDoorsLig = new() { 2, 3 };
            b.numberDoorsLig = 2;
            b.configDoorsAlim = new() { 0, 1, 3 };
            b.numberDoorsAlim = 3;
        });
        Assert.Equal(expected, string.Join(",", banks.doorsPos.Select(t => t.Name)));
        // Swapping the prefix turns "DoorPos3" into the matching path name without its suffix, so
        // one expected string checks that positions and paths hold the same doors in the same
        // order.
        Assert.Equal(expected.Replace(PathBanks.DoorPosPrefix, PathDoor.Prefix).Split(','),
            banks.doorsScripts.Select(t => t.Name.Replace(PathDoor.Suffix, "")));
        Assert.Equal(banks.doorsPos.Count, banks.activePosDoor.Count);
        Assert.Equal(banks.doorsPos.Count, banks.doorsPosTerm.Count);
    }

    /// <summary>
    /// A number the method does not accept gives 0, not an exception: 7 is still read as a door,
    /// while 8, a letter or a name without a door number is not.
    /// </summary>
    [Theory]
    [InlineData("PathDoor1GetIn", 1)]
    [InlineData("PathDoor7GetIn", 7)]
    [InlineData("PathDoor8GetIn", 0)]
    [InlineData("PathDoorXGetIn", 0)]
    [InlineData("Path-Catraca", 0)]
    public void Door_number_comes_from_the_path_name(string name, int n) => Assert.Equal(n, PathDoor.DoorNumber(name));

    public static TheoryData<string> Fleet() => new() { "NORMAL", "LIGEIRINHO", "ARTICULADO", "BIARTICULADO", "EXPRESSO", "RODOVIARIO" };

    [Theory]
    [MemberData(nameof(Fleet))]
    public void Every_fleet_bus_gets_its_places_and_door_paths(string bus)
    {
        var rig = CanvasRig.Loaded(s => s.SetString(SettingsKeys.NameBus, bus));
        var body = rig.E.FindWithTag(ControlBUS.BusTag)!;
        var banks = body.GetComponent<PathBanks>();
        Assert.NotNull(banks);
        Assert.True(banks!.banksOfBus.Count > 0, "no seats");
        Assert.Equal(banks.banksOfBus.Count + banks.banksPe.Count, banks.posAvailable);
        Assert.All(banks.banksOfBus, s => Assert.Same(body.Transform.Root, s.Transform.Root));

        // OfType drops the nulls for door numbers this bus lacks, so the list holds its real doors
        // in rising order.
        var doors = Enumerable.Range(1, BusSelected.MaxDoors).Select(rig.Door).OfType<ControlDoorBus>().ToList();
        Assert.NotEmpty(doors);
        // A swinging front door calls nobody out: riders alight by the other doors when there are any.
        var callers = doors.Where(d => d.scriptAnimDoor?.animDoor == null).ToList();
        // If every door has an animDoor, the filter leaves none, and all doors count as exits so
        // that riders can still get off.
        var exits = callers.Count > 0 ? callers : doors;
        Assert.Equal(exits.Select(d => d.numDoor), banks.doorsScripts.Select(t => t.GetComponent<PathDoor>()!.numDoor));
        Assert.Equal(exits.Count, banks.doorsPos.Count);
        foreach (var door in doors)
        {
            var path = door.scriptPathDoor;
            Assert.NotNull(path);
            Assert.Equal(door.numDoor, path!.numDoor);
            Assert.Same(door, path.scriptDoor);
            // Doors that are not exits are checked as well: a path needs two points or more each
            // way to have a direction.
            Assert.True(path.pathDoorGetIn.Count >= 2 && path.pathDoorGetOut.Count >= 2, $"door {door.numDoor} paths");
            Assert.NotNull(path.refPathGetOut);
        }
        Assert.NotNull(doors.Single(d => d.numDoor == 1).scriptPathDoor!.Turnstile);
    }
}
