/*
 * Lets ScriptedDriver drive a bus on the city map and checks its stops, refuelling, failure report
 * and final report, along with the fuel stand's position and the command-line options around it.
 * Start loads the scene, swaps the stop controllers of a line for StopDouble, links these in a
 * ring and waits until the driver is in its "Drive" phase. From there the tests run frames until a
 * condition on the driver or a stop holds, with a time limit in game seconds. One stop at a time
 * is meant to be enabled: it hands over to the next once the doors have opened and closed.
 */
using System.Numerics;
using LinhaViva.App;
using LinhaViva.Content.Driving;
using LinhaViva.Game.Line;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Tests.Vehicle;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;

namespace LinhaViva.Game.Tests.Line;

/// <summary>The scripted driver in the real driving scene on the city map, with stand-in stop controllers on the chain.</summary>
public sealed class ScriptedDriverTests
{
    /// <summary>
    /// Stands in for the stop controller: switched on in turn; once the bus stood here with its
    /// doors open and closed them again, it switches itself off and the next link on.
    /// </summary>
    private sealed class StopDouble : Behaviour, IBoardingStop
    {
        public bool thisPointIsInit { get; set; }
        public StopDouble? next;
        /// <summary>
        /// When false the stop stays enabled after the doors close, which is how a test makes the
        /// driver wait in vain.
        /// </summary>
        public bool release = true;
        public BusSelected? hub;
        /// <summary>
        /// Latches at the first opening and is not reset, so door1Miss keeps the value measured
        /// then.
        /// </summary>
        public bool doorsOpened;
        /// <summary>Door 1's distance from the driver's mark when the doors first opened.</summary>
        public float door1Miss = float.NaN;
        /// <summary>
        /// Filled in by Start once the driver is under way; it must be set before the doors open
        /// here, or the miss is measured from the world origin.
        /// </summary>
        public Vector3 mark;

        /// <summary>
        /// Measures at the moment the doors open, and hands over only after they have been seen
        /// open and then all closed. Closed doors alone are not enough, since the bus also arrives
        /// with them closed.
        /// </summary>
        protected override void Update()
        {
            var doors = hub?.allDoors;
            if (doors == null || doors.Count == 0 || doors[0] == null) return;
            // The property pattern is false for a null entry, so gaps in the door list are passed
            // over.
            bool open = doors.Any(d => d is { IsOpen: true });
            if (open && !doorsOpened)
            {
                doorsOpened = true;
                var door1 = Engine.FindWithTag("door1")!.Transform;
                // Projecting on the heading drops door 1's sideways offset. With the bus at the
                // origin facing +Z and the door at (1.2, 1, 4.85), the dot product is 4.85 and the
                // point is (0, 0, 4.85). The distance to the mark is then taken in plan, without
                // height.
                var bus = hub!.scriptControlBus!.Transform;
                // The point of the bus's centre line level with door 1.
                var p = bus.Position + bus.Forward * Vector3.Dot(door1.Position - bus.Position, bus.Forward);
                door1Miss = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(mark.X, mark.Z));
            }
            if (doorsOpened && !open && release)
            {
                Enabled = false;
                if (next != null) next.Enabled = true;
            }
        }
    }

    /// <param name="fuel">The tank before setting off (percent); null leaves a new player's first-drive tank.</param>
    private static (CanvasRig Rig, ScriptedDriver Driver, List<StopDouble> Stops) Start(string line, bool release = true, float maxDwell = 90f, float? fuel = null)
    {
        var rig = new CanvasRig(s => s.SetString(SettingsKeys.NameMap, "NovaPinheira"));
        var control = rig.E.Find(ControlLine.ObjectName)!.GetComponent<ControlLine>()!;
        Assert.True(rig.RunUntil(() => control.canvasHoursLine!.ActiveSelf, 10f), "no line choice");
        var cs = Scene(rig);
        // Both the scene's fuel and the vehicle data's copy are set, so that the two agree before
        // the driver sets off.
        if (fuel is { } f) cs.fuelBus = cs.vehicleData.fuelBus = f;
        var guide = MapDrivingGuide.Load("NovaPinheira");
        var chain = guide.Chain(rig.E.Find("Linha " + line)!);
        // The driver alone: the real stop controllers make way for the stand-ins.
        foreach (var l in chain)
        {
            rig.E.Destroy(l.GetComponent<EstacaoTubo>());
            rig.E.Destroy(l.GetComponent<DesembarqueEstacao>());
        }
        rig.Frame();
        var stops = chain.Select(l => (StopDouble)l.AddComponent(new StopDouble { Enabled = false, hub = rig.Hub, release = release })).ToList();
        var config = rig.E.Find("Linha " + line)!.GetComponent<LineConfig>()!;
        config.pointInicial = stops[0];
        config.pointInicialDes = null;
        // Without a stop controller the guidance switches arm themselves.
        foreach (var sw in config.routeSwitches)
        {
            sw.scriptTubo = null;
            sw.Enabled = true;
        }
        // The modulo closes the ring: with three stops, index 2 leads to (2 + 1) % 3 = 0.
        for (int i = 0; i < stops.Count; i++) stops[i].next = stops[(i + 1) % stops.Count];
        var driver = (ScriptedDriver)rig.E.CreateObject(ScriptedDriver.ObjectName)
            .AddComponent(new ScriptedDriver { guide = guide, lineName = line, maxDwell = maxDwell });
        Assert.True(rig.RunUntil(() => driver.Phase == "Drive", 30f), "the driver did not get going: " + driver.FailReason);
        // 4.85 is how far door 1 lies ahead of the bus's centre, the same offset the fuel stand
        // test subtracts to get back to the centre.
        foreach (var (link, stop) in chain.Zip(stops)) stop.mark = guide.PoseAt(link, 4.85f)!.Value.Door1;
        return (rig, driver, stops);
    }

    [Fact]
    public void Drives_line_203_from_the_garage_calling_at_every_stop_to_the_far_terminal_report()
    {
        var (rig, driver, stops) = Start("203");
        var control = rig.E.Find(ControlLine.ObjectName)!.GetComponent<ControlLine>()!;
        Assert.Equal("Linha 203", driver.LineChosen);
        Assert.True(stops[0].Enabled, "the line switches its first stop on");

        // The first call, the garage's terminal: doors open level with the bay, then it drives on.
        Assert.True(rig.RunUntil(() => stops[0].doorsOpened, 300f), "never opened the doors at the first stop: " + driver.WhereNow());
        // An unmeasured stop cannot slip through: door1Miss starts as NaN, which sorts below 0 and
        // falls outside the range.
        Assert.InRange(stops[0].door1Miss, 0f, 1.5f);
        Assert.True(rig.RunUntil(() => stops[1].Enabled && driver.Phase == "Drive", 120f), "did not close up and leave the first stop");
        Assert.Equal(1, driver.StopsServed);
        var left = rig.Bus!.Transform.Position;
        rig.Run(10f);
        Assert.True(Vector3.Distance(left, rig.Bus.Transform.Position) > 20f, "did not drive on");

        // On to the far terminal, where the report comes up.
        int final = stops.FindIndex(s => s.GameObject.Name.Contains("T_ERVEIRAS"));
        // The limit is 2400 s of game time. Failure ends the wait as well, so the next assert can
        // show the driver's own reason instead of a timeout.
        Assert.True(rig.RunUntil(() => driver.Finished || driver.Failed, 40f * 60f), "did not finish: " + driver.WhereNow());
        Assert.True(driver.Finished, driver.FailReason);
        Assert.True(control.canvasFinalLine!.ActiveSelf);
        // The index counts from zero, so a far terminal at index 7 would mean eight stops served,
        // the terminal included.
        Assert.Equal(final + 1, driver.StopsServed);
        Assert.All(stops.Take(final + 1), s => Assert.True(s.doorsOpened, s.GameObject.Name + " was passed"));
        // Kerbside stops and the terminal bays: door 1 stops at the mark.
        Assert.All(stops.Take(final + 1), s => Assert.InRange(s.door1Miss, 0f, 1.5f));
        Assert.Equal(1, driver.Reports);
        Assert.Equal(control.delayHorario, driver.Delay);
    }

    private static ControlScenes Scene(CanvasRig rig) => rig.E.Find(ControlScenes.ObjectName)!.GetComponent<ControlScenes>()!;

    /// <summary>
    /// With null the tank keeps the first-drive level, which is low enough to send the bus to the
    /// pumps; at 50 it must leave without coming within reach of one.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(50f, false)]
    public void A_low_tank_is_filled_at_the_garage_pumps_before_the_bus_leaves_the_yard(float? fuel, bool refuels)
    {
        var (rig, driver, _) = Start("203", fuel: fuel);
        var cs = Scene(rig);
        var garage = MapDrivingGuide.Load("NovaPinheira").Model.Garage!;
        float startFuel = cs.fuelBus;
        Assert.Equal(refuels ? ControlScenes.FirstDriveFuel : fuel!.Value, startFuel, 1);

        // Until the bus is out of the yard: was it ever in reach of a pump, and did the pump panel open.
        bool inReach = false, panel = false, engineOffAtPump = false;
        // The garage bounds are two-dimensional, so their Y is compared with world Z. The 3 m
        // margin means the bus counts as out only when clearly past the edge.
        bool Outside(Vector3 p) => p.X < garage.Min.X - 3f || p.X > garage.Max.X + 3f || p.Z < garage.Min.Y - 3f || p.Z > garage.Max.Y + 3f;
        // The condition doubles as a recorder: it runs repeatedly during the wait, and the |=
        // flags keep anything that was true for just a moment on the way out.
        Assert.True(rig.RunUntil(() =>
        {
            inReach |= cs.busInPos;
            bool open = cs.fuelPumpButton!.Enabled && cs.groupFuelPump!.ActiveSelf;
            panel |= open;
            // Needs the panel open and the motor off at the same moment; an engine stopped
            // elsewhere in the yard does not count.
            engineOffAtPump |= open && !rig.Bus!.motorOn;
            return driver.Failed || Outside(rig.Bus!.Transform.Position);
        }, 300f), "did not leave the yard: " + driver.WhereNow());
        Assert.False(driver.Failed, driver.FailReason);
        Assert.Equal(refuels, driver.Refuelled);
        Assert.Equal(refuels, panel);
        Assert.Equal(refuels, inReach);
        if (refuels)
        {
            Assert.True(engineOffAtPump, "the pump opened with the engine running");
            Assert.InRange(driver.FuelBefore, 1f, startFuel);
            Assert.InRange(driver.FuelAfter, 95f, cs.maxFuel);
            // What was pumped, at the pump's price, is what left the money (one frame's pumping past full at most).
            Assert.InRange(driver.FuelPaid - (driver.FuelAfter - driver.FuelBefore) * cs.costPerLiter, -0.05f, cs.rateFuel * CanvasRig.Dt * cs.costPerLiter + 0.05f);
            Assert.Equal(driver.MoneyBefore - driver.FuelPaid, driver.MoneyNow, 2);
            Assert.False(cs.fuelPumpButton!.Enabled, "the pump panel stayed open");
        }
        else
        {
            Assert.Equal(driver.MoneyBefore, driver.MoneyNow, 2);
        }

        // Out through the gate, engine running, on to the road and along the way in its lane.
        Assert.Equal("Drive", driver.Phase);
        Assert.True(rig.Bus!.motorOn, "the engine is off");
        rig.Run(10f);
        Assert.False(driver.Failed, driver.FailReason);
        var p = rig.Bus.Transform.Position;
        var path = driver.Path!;
        // The position is projected on the path and measured back to that point, which gives the
        // sideways distance from the lane whatever the progress along it.
        Assert.InRange(Vector2.Distance(path.PointAt(path.Project(new Vector2(p.X, p.Z), 0f, 0f, float.MaxValue)), new Vector2(p.X, p.Z)), 0f, 3f);
        Assert.True(Outside(p), "back in the yard");
        Assert.True(rig.Bus.currentSpeed > 5f, "not driving");
        // The wheels only leave the road crossing the pavement in front of the gate.
        Assert.True(driver.OffRoadSeconds < 3f && (driver.LastOffRoad.Length == 0 || driver.LastOffRoad.StartsWith("Calcada")),
            $"{driver.OffRoadSeconds} s off the road, last on {driver.LastOffRoad}");
        // Leaves room for what the drive burns: a bus that started at 50 must still hold more than
        // 49, and a refuelled one more than 95.
        Assert.True(cs.fuelBus > (refuels ? 95f : startFuel - 1f));
    }

    [Fact]
    public void The_fuel_stand_lies_between_the_pumps_of_the_built_garage()
    {
        var rig = CanvasRig.Loaded(s => s.SetString(SettingsKeys.NameMap, "NovaPinheira"));
        var pose = MapDrivingGuide.Load("NovaPinheira").FuelPose(4.85f)!.Value;
        var pumps = new[] { "BombaCombustivel1", "BombaCombustivel2" }.Select(n => rig.E.Find(n)!.Transform.Position).ToList();
        var middle = (pumps[0] + pumps[1]) / 2;
        // Door1 is the door's mark, so stepping back 4.85 along the heading gives the bus's
        // centre.
        var body = pose.Door1 - pose.Forward * 4.85f;
        // On the line through the middle between the pumps, across theirs, and within a standard bus's reach of both.
        var right = Vector3.Cross(Vector3.UnitY, pose.Forward);
        // The dot product with the side axis is the sideways offset from the middle, at most 5 cm.
        // Position along the heading is left to the reach check on both pumps.
        Assert.InRange(MathF.Abs(Vector3.Dot(body - middle, right)), 0f, 0.05f);
        // A dot product near 0 means the bus stands at right angles to the line joining the pumps,
        // with one on either side.
        Assert.InRange(MathF.Abs(Vector3.Dot(Vector3.Normalize(pumps[1] - pumps[0]), pose.Forward)), 0f, 0.01f);
        Assert.All(pumps, p => Assert.InRange(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(body.X, body.Z)), 3f, 7f));
    }

    [Fact]
    public void A_stop_that_stays_on_after_being_served_leaves_the_driver_stuck_there_with_its_name()
    {
        // A dwell limit of 12 s in place of the default 90 makes the driver give up soon; the 400
        // s below also has to cover the drive to the first stop.
        var (rig, driver, stops) = Start("203", release: false, maxDwell: 12f);
        Assert.True(rig.RunUntil(() => driver.Failed, 400f), "never gave up: " + driver.WhereNow());
        Assert.True(stops[0].doorsOpened);
        Assert.Contains(stops[0].GameObject.Name, driver.FailReason);
        Assert.False(driver.Finished);
    }

    /// <summary>
    /// An empty wish takes the first line offered, a bare number matches the end of "Linha 211",
    /// and case is ignored. No match, or no lines at all, gives -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Linha 203", "Linha 211" }, "", 0)]
    [InlineData(new[] { "Linha 203", "Linha 211" }, "211", 1)]
    [InlineData(new[] { "Linha 203", "Linha 211" }, "linha 203", 0)]
    [InlineData(new[] { "Linha 203", "Linha 211" }, "500", -1)]
    [InlineData(new string[0], "", -1)]
    public void Line_is_found_by_number_or_object_name(string[] offered, string wanted, int index) =>
        Assert.Equal(index, ScriptedDriver.FindLine(offered, wanted));

    [Theory]
    [InlineData(new[] { "--headless", "--autopilot" }, true, null, null)]
    [InlineData(new[] { "--autopilot", "--line", "500", "--bus", "LIGEIRINHO" }, true, "500", null)]
    [InlineData(new[] { "--autopilot", "--line", "Linha 203" }, true, "Linha 203", null)]
    [InlineData(new[] { "--line", "203" }, false, "203", "--line needs --autopilot")]
    [InlineData(new[] { "--autopilot", "--line" }, true, null, "--line needs a name of letters, digits, spaces, '-' or '_'")]
    [InlineData(new[] { "--autopilot", "--line", "../x" }, true, null, "--line needs a name of letters, digits, spaces, '-' or '_'")]
    public void Command_line_reads_the_autopilot_options(string[] args, bool autopilot, string? line, string? error)
    {
        var cmd = CommandLine.Parse(args, out var err);
        Assert.Equal(error, err);
        // In rows with an error only its text is compared; their other expected values are not
        // checked.
        if (error != null) return;
        Assert.Equal(autopilot, cmd.Autopilot);
        Assert.Equal(line, cmd.Line);
    }

    /// <summary>
    /// Rows with an error compare the message alone, so their frame count has no effect.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "900", "--screenshot", "shots/s.png", "--screenshot-every", "300" }, 300L, null)]
    [InlineData(new[] { "--screenshot-every", "300" }, 300L, "--screenshot-every needs --screenshot")]
    [InlineData(new[] { "--screenshot", "s.png", "--screenshot-every", "-5" }, 0L, "--screenshot-every needs a positive number of frames")]
    public void Command_line_reads_the_screenshot_series(string[] args, long every, string? error)
    {
        var cmd = CommandLine.Parse(args, out var err);
        Assert.Equal(error, err);
        if (error == null) Assert.Equal(every, cmd.ScreenshotEvery);
    }

    /// <summary>
    /// The frame number goes in front of the extension, and a path without one gets .png. Expected
    /// paths are written with '/' and converted, so the rows hold on platforms with another
    /// separator.
    /// </summary>
    [Theory]
    [InlineData("shots/s.png", 300L, "shots/s-300.png")]
    [InlineData("s", 12L, "s-12.png")]
    public void Series_screenshots_are_numbered_beside_the_last_one(string path, long frame, string expected) =>
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), LinhaViva.Platform.Raylib.RaylibHost.Numbered(path, frame));
}
