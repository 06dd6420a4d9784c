using System.Numerics;
using LinhaViva.App;
using LinhaViva.Content.Driving;
using LinhaViva.Game.Line;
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
        public bool release = true;
        public BusSelected? hub;
        public bool doorsOpened;
        /// <summary>Door 1's distance from the driver's mark when the doors first opened.</summary>
        public float door1Miss = float.NaN;
        public Vector3 mark;

        protected override void Update()
        {
            var doors = hub?.allDoors;
            if (doors == null || doors.Count == 0 || doors[0] == null) return;
            bool open = doors.Any(d => d is { IsOpen: true });
            if (open && !doorsOpened)
            {
                doorsOpened = true;
                var door1 = Engine.FindWithTag("door1")!.Transform;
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

    private static (CanvasRig Rig, ScriptedDriver Driver, List<StopDouble> Stops) Start(string line, bool release = true, float maxDwell = 90f)
    {
        var rig = new CanvasRig(s => s.SetString(SettingsKeys.NameMap, "NovaPinheira"));
        var control = rig.E.Find(ControlLine.ObjectName)!.GetComponent<ControlLine>()!;
        Assert.True(rig.RunUntil(() => control.canvasHoursLine!.ActiveSelf, 10f), "no line choice");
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
        for (int i = 0; i < stops.Count; i++) stops[i].next = stops[(i + 1) % stops.Count];
        var driver = (ScriptedDriver)rig.E.CreateObject(ScriptedDriver.ObjectName)
            .AddComponent(new ScriptedDriver { guide = guide, lineName = line, maxDwell = maxDwell });
        Assert.True(rig.RunUntil(() => driver.Phase == "Drive", 30f), "the driver did not get going: " + driver.FailReason);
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
        Assert.InRange(stops[0].door1Miss, 0f, 1.5f);
        Assert.True(rig.RunUntil(() => stops[1].Enabled && driver.Phase == "Drive", 120f), "did not close up and leave the first stop");
        Assert.Equal(1, driver.StopsServed);
        var left = rig.Bus!.Transform.Position;
        rig.Run(10f);
        Assert.True(Vector3.Distance(left, rig.Bus.Transform.Position) > 20f, "did not drive on");

        // On to the far terminal, where the report comes up.
        int final = stops.FindIndex(s => s.GameObject.Name.Contains("T_ERVEIRAS"));
        Assert.True(rig.RunUntil(() => driver.Finished || driver.Failed, 40f * 60f), "did not finish: " + driver.WhereNow());
        Assert.True(driver.Finished, driver.FailReason);
        Assert.True(control.canvasFinalLine!.ActiveSelf);
        Assert.Equal(final + 1, driver.StopsServed);
        Assert.All(stops.Take(final + 1), s => Assert.True(s.doorsOpened, s.GameObject.Name + " was passed"));
        // Kerbside stops and the terminal bays: door 1 stops at the mark.
        Assert.All(stops.Take(final + 1), s => Assert.InRange(s.door1Miss, 0f, 1.5f));
        Assert.Equal(1, driver.Reports);
        Assert.Equal(control.delayHorario, driver.Delay);
    }

    [Fact]
    public void A_stop_that_stays_on_after_being_served_leaves_the_driver_stuck_there_with_its_name()
    {
        var (rig, driver, stops) = Start("203", release: false, maxDwell: 12f);
        Assert.True(rig.RunUntil(() => driver.Failed, 400f), "never gave up: " + driver.WhereNow());
        Assert.True(stops[0].doorsOpened);
        Assert.Contains(stops[0].GameObject.Name, driver.FailReason);
        Assert.False(driver.Finished);
    }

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
        if (error != null) return;
        Assert.Equal(autopilot, cmd.Autopilot);
        Assert.Equal(line, cmd.Line);
    }
}
