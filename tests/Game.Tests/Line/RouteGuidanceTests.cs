using System.Numerics;
using LinhaViva.Game.Line;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Tests.Vehicle;

namespace LinhaViva.Game.Tests.Line;

/// <summary>The route-guidance switches of the city's lines, reached by driving the bus into them.</summary>
public sealed class RouteGuidanceTests
{
    private sealed record City(CanvasRig Rig, ControlLine Control, LineConfig Config);

    private static City StartLine(int spawn, bool volumeOnly)
    {
        var rig = CanvasRig.Loaded(s =>
        {
            s.SetString(SettingsKeys.NameMap, "NovaPinheira");
            s.SetString(SettingsKeys.TypeLineChose, LineConfig.TagFeeder);
        });
        var control = rig.E.Find(ControlLine.ObjectName)!.GetComponent<ControlLine>()!;
        Assert.True(rig.RunUntil(() => control.canvasHoursLine!.ActiveSelf, 2f), "no line choice");
        var config = control.SelectedLine!.GetComponent<LineConfig>()!;
        Assert.Equal(2, config.routeSwitches.Count);
        // Only the volume can act when the distance check is off.
        if (volumeOnly) foreach (var sw in config.routeSwitches) sw.distForActive = 0;
        control.dropSpawns!.SetValueWithoutNotify(spawn);
        control.dropLocalsInitLine!.SetValueWithoutNotify(spawn);
        control.SetChooseLine();
        rig.Run(0.2f);
        return new City(rig, control, config);
    }

    private static void Place(City c, Vector3 at, Quaternion turn, float speed)
    {
        var body = c.Rig.Bus!.rigidbodyBus!;
        body.Transform.SetPositionAndRotation(at, turn);
        body.Velocity = Vector3.Transform(Vector3.UnitZ, turn) * speed;
        body.AngularVelocity = Vector3.Zero;
        body.WakeUp();
    }

    /// <summary>Drives far away, long enough for the switches to notice the bus has gone.</summary>
    private static void Leave(City c)
    {
        var garage = c.Config.spawnsInMapToInit[0].Transform;
        Place(c, garage.Position, garage.Rotation, 0f);
        c.Rig.Run(4.2f);
    }

    /// <summary>The terminal's stop has taken and let off its passengers: it switches on its guidance switch.</summary>
    private static void Serve(City c, char terminal)
    {
        var link = terminal == 'A' ? c.Config.scriptsStopsInMap[0] : c.Config.terminalLine!;
        var stop = link.GetComponent<EstacaoTubo>()!;
        stop.Enabled = true;
        stop.DisableScript();
        Assert.True(c.Config.routeSwitches[terminal == 'A' ? 0 : 1].Enabled, "the served terminal did not switch on its guidance");
    }

    /// <summary>Drives into terminal <paramref name="terminal"/>'s switch, then stops; true when the report showed.</summary>
    private static bool Arrive(City c, char terminal, bool reportDue)
    {
        var sw = c.Config.routeSwitches[terminal == 'A' ? 0 : 1].Transform;
        // From outside the volume, rolling in as if the driver kept the throttle on.
        var ahead = Vector3.Transform(Vector3.UnitZ, sw.Rotation);
        // Along the terminal's bays, off the kerb line the switch is centred on (the platform's roof posts stand there).
        var ground = sw.Position - new Vector3(0, 1.4f, 0) - Vector3.Transform(Vector3.UnitX, sw.Rotation) * 1.8f;
        Place(c, ground - ahead * 26f, sw.Rotation, 10f);
        var body = c.Rig.Bus!.rigidbodyBus!;
        for (int i = 0; i < 150; i++)
        {
            body.Velocity = ahead * 10f;
            c.Rig.Frame();
        }
        Assert.Equal(reportDue, c.Control.goInfoHour);
        // While the bus rolls the report waits.
        Assert.False(c.Control.canvasFinalLine!.ActiveSelf);
        Assert.Equal(terminal == 'A', c.Config.routeGoing);
        Assert.Equal(terminal == 'B', c.Config.routeComeBack);
        Assert.Equal(terminal == 'A', c.Config.gpsRouteGoing!.ActiveSelf);
        Assert.Equal(terminal == 'B', c.Config.gpsRouteComeBack!.ActiveSelf);

        Place(c, body.Transform.Position, sw.Rotation, 0f);
        bool shown = c.Rig.RunUntil(() => c.Control.canvasFinalLine!.ActiveSelf, 1f);
        c.Control.SetCanvasHours(0);
        Assert.False(c.Control.goInfoHour);
        return shown;
    }

    [Theory]
    // start point (0 garage, 2 first terminal, 3 far terminal; a terminal start is itself the first
    // arrival there, served where the bus stands), terminals served and reached in turn, report at each, distance check off
    [InlineData(0, "ABA", "011", false)]
    [InlineData(0, "ABA", "011", true)]
    [InlineData(2, "ABA", "011", false)]
    [InlineData(3, "BAB", "011", false)]
    public void Reaching_a_terminal_turns_the_guidance_and_the_report_follows_once_the_bus_stands(int spawn, string route, string reports, bool volumeOnly)
    {
        var c = StartLine(spawn, volumeOnly);
        Assert.False(c.Control.goInfoHour);
        for (int i = 0; i < route.Length; i++)
        {
            if (i > 0 || spawn == 0) Leave(c);
            Serve(c, route[i]);
            Assert.Equal(reports[i] == '1', Arrive(c, route[i], reports[i] == '1'));
        }
    }
}

/// <summary>The route-guidance marker and the bus it follows.</summary>
public sealed class GuidanceMarkerTests
{
    [Theory]
    [InlineData(false, ControlGPS.PlayerName)]
    [InlineData(true, ControlGPS.FrontPartName)]
    public void The_marker_hangs_under_the_bus_once_the_bus_is_there(bool articulated, string target)
    {
        var e = new LinhaViva.Platform.Engine();
        ControlGPS marker = null!;
        e.Scenes.Register("Gps", (eng, s) => marker = (ControlGPS)eng.CreateObject("GPS").AddComponent(new ControlGPS { versionArticulado = articulated }));
        e.Scenes.Load("Gps");
        e.Tick(1f / 60f);
        Assert.Null(marker.Transform.Parent);

        var bus = e.CreateObject(target);
        bus.AddComponent<LinhaViva.Platform.Audio.AudioSource>();
        e.Tick(1f / 60f);
        Assert.Same(bus, marker.posPlayer);
        bus.Transform.Position = new Vector3(40f, 0f, -12f);
        Assert.Equal(new Vector3(40f, 0f, -12f), marker.Transform.Position);
    }
}
