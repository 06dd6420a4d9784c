using System.Numerics;
using LinhaViva.Content.Driving;
using LinhaViva.Game.Line;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Tests.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Input;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Tests.Line;

/// <summary>The route display of the bus in the real driving scene on the city map.</summary>
public sealed class RouteDisplayTests
{
    private sealed record City(CanvasRig Rig, ControlLine Control, GPSCamera Gps);

    private static City Load(int useGps = 1)
    {
        var rig = CanvasRig.Loaded(s =>
        {
            s.SetString(SettingsKeys.NameMap, "NovaPinheira");
            s.SetString(SettingsKeys.TypeLineChose, LineConfig.TagFeeder);
            s.SetInt(SettingsKeys.UseGPS, useGps);
        });
        var control = rig.E.Find(ControlLine.ObjectName)!.GetComponent<ControlLine>()!;
        Assert.True(rig.RunUntil(() => control.canvasHoursLine!.ActiveSelf, 2f), "no line choice");
        // The panel looks for the display every 15 frames.
        rig.Run(0.3f);
        var gps = rig.Bus!.Transform.Find(GPSCamera.ObjectName)!.GetComponent<GPSCamera>()!;
        return new City(rig, control, gps);
    }

    /// <summary>What a camera draws now, as the renderer would collect it.</summary>
    private static DrawList Drawn(Engine e, Camera cam)
    {
        var list = new DrawList();
        RenderQueue.Collect(CameraView.From(cam, e.Render), e.Render.World, list);
        return list;
    }

    private static bool Draws(Engine e, Camera cam, MeshRenderer r)
    {
        var list = Drawn(e, cam);
        return list.Opaque.Concat(list.Transparent).Any(i => ReferenceEquals(i.Mesh, r.Mesh));
    }

    private static float Plan(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    private static MeshRenderer Ribbon(GameObject? route) => route!.GetComponent<MeshRenderer>()!;

    private static GameObject Panel(City c) => c.Rig.Parts.Core.Scene.canvasInfo!.Transform.Find("PainelGPS")!.GameObject;

    [Fact]
    public void The_display_draws_the_route_map_above_the_bus_and_the_world_cameras_never_see_it()
    {
        var c = Load();
        var e = c.Rig.E;
        var cam = c.Gps.componentCamera!;
        var bus = c.Rig.Bus!.Transform;
        Assert.Same(c.Gps.GameObject, c.Rig.Parts.Core.Scene.gpsObj);
        Assert.True(c.Gps.Showing);
        Assert.Equal(bus.Position.Y + GPSCamera.Height, cam.Transform.Position.Y, 2);
        // Straight down, with the bus's heading at the top of the picture.
        Assert.True(Vector3.Dot(cam.Transform.Forward, -Vector3.UnitY) > 0.999f);
        var ahead = Vector3.Normalize(bus.Forward with { Y = 0 });
        Assert.True(Vector3.Dot(cam.Transform.Up, ahead) > 0.99f);

        var main = c.Rig.Parts.Core.Scene.cameraPlayer!;
        Assert.True(cam.SeesLayer(GPSCamera.Layer));
        Assert.False(main.SeesLayer(GPSCamera.Layer));
        var list = Drawn(e, cam);
        Assert.True(list.Opaque.Count > 0, "the display draws nothing");
        Assert.All(list.Opaque, i => Assert.Same(LinhaViva.Content.Maps.MapBuilder.RouteMaterial, i.Material));
        Assert.DoesNotContain(Drawn(e, main).Opaque, i => ReferenceEquals(i.Material, LinhaViva.Content.Maps.MapBuilder.RouteMaterial));

        // Before a line runs: the selected line's way from the garage, and only that line's ribbons.
        var selected = c.Control.SelectedLine!.GetComponent<LineConfig>()!;
        Assert.True(Draws(e, cam, Ribbon(selected.routeToGarageInit)), "the way from the garage is not drawn");
        foreach (var other in c.Control.linesConfig.Select(o => o.GetComponent<LineConfig>()!).Where(l => l != selected))
            Assert.False(Ribbon(other.routeToGarageInit).Enabled);
        // The pin stands on the line's first stop.
        var first = selected.scriptsStopsInMap[0].Transform.Position;
        Assert.True(Plan(first, c.Gps.nextStopPin!.Position) < 0.1f);
    }

    /// <summary>The ribbon takes part in drawing: its guidance object shows and it is the shown line's.</summary>
    private static bool Shown(City c, GameObject? route)
    {
        var r = Ribbon(route);
        return route!.ActiveInHierarchy && r.Enabled && c.Rig.E.Render.World.DynamicRenderers.Contains(r);
    }

    private static void StartLine(City c)
    {
        c.Control.dropSpawns!.SetValueWithoutNotify(0);
        c.Control.SetChooseLine();
        c.Rig.Run(0.2f);
    }

    [Fact]
    public void The_route_shown_turns_from_the_way_out_of_the_garage_to_the_going_and_then_the_return_direction()
    {
        var c = Load();
        var config = c.Control.SelectedLine!.GetComponent<LineConfig>()!;
        Assert.True(Shown(c, config.routeToGarageInit));
        Assert.False(Shown(c, config.gpsRouteComeBack));

        StartLine(c);
        Assert.Same(config, c.Gps.shownLine);
        Assert.True(Shown(c, config.routeToGarageInit));
        Assert.True(Shown(c, config.gpsRouteGoing));
        Assert.False(Shown(c, config.gpsRouteComeBack));
        // The pin moves to the stop switched on in the chain.
        Assert.True(Plan(config.pointInicialObj!.Transform.Position, c.Gps.nextStopPin!.Position) < 0.1f);

        // The bus reaches the line's first stop from the garage: the way there is done.
        config.routeSwitches[0].ChangePathGPS();
        c.Rig.Frame();
        Assert.False(Shown(c, config.routeToGarageInit));
        Assert.True(Shown(c, config.gpsRouteGoing));

        // At the far terminal the return direction takes over.
        config.routeSwitches[1].ChangePathGPS();
        c.Rig.Frame();
        Assert.False(Shown(c, config.gpsRouteGoing));
        Assert.True(Shown(c, config.gpsRouteComeBack));
    }

    [Fact]
    public void With_the_setting_off_the_camera_is_off_and_no_panel_shows()
    {
        var c = Load(useGps: 0);
        Assert.False(c.Gps.componentCamera!.Enabled);
        Assert.False(c.Gps.Showing);
        Assert.False(Panel(c).ActiveSelf);
    }

    [Fact]
    public void Key_0_and_the_hud_hiding_take_the_panel_away_and_bring_it_back()
    {
        var c = Load();
        Assert.True(Panel(c).ActiveSelf);
        c.Rig.Tap(KeyCode.Alpha0);
        c.Rig.Frame();
        Assert.False(c.Gps.GameObject.ActiveSelf);
        Assert.False(Panel(c).ActiveSelf);
        c.Rig.Tap(KeyCode.Alpha0);
        c.Rig.Frame();
        Assert.True(Panel(c).ActiveSelf);

        // The HUD hides for a moment (it needs the on-screen controls up, and time running).
        StartLine(c);
        var cs = c.Rig.Parts.Core.Scene;
        cs.ShowCanvasPC();
        cs.ShowCanvas();
        c.Rig.Frame();
        Assert.False(Panel(c).ActiveSelf);
        c.Rig.Run(ControlScenesHudReturn + 0.3f);
        Assert.True(c.Gps.GameObject.ActiveSelf);
        // The touch panel is still up on the desktop and has the corner; closing it gives the
        // picture back (closing it no longer switches the display off).
        Assert.False(Panel(c).ActiveSelf);
        cs.ShowCanvasPC();
        c.Rig.Frame();
        Assert.True(c.Gps.GameObject.ActiveSelf);
        Assert.True(Panel(c).ActiveSelf);
    }

    private static void Put(City c, Vector3 at)
    {
        var body = c.Rig.Bus!.rigidbodyBus!;
        body.Transform.Position = at + new Vector3(0, 0.3f, 0);
        body.Velocity = Vector3.Zero;
        c.Rig.Frame();
    }

    [Fact]
    public void The_pin_stays_on_a_stop_that_handed_over_early_until_the_bus_reaches_it()
    {
        var c = Load();
        var config = c.Control.SelectedLine!.GetComponent<LineConfig>()!;
        StartLine(c);
        var first = config.pointInicialObj!.GetComponent<EstacaoTubo>()!;
        var second = first.scriptProxTerm!.Transform;
        var at = first.Transform.Position;
        // 80 m short of the first stop it hands over to the second, as stops do.
        Put(c, at - first.Transform.Forward * 80f);
        first.DisableScript();
        Assert.True(first.scriptProxTerm!.Enabled);
        c.Rig.Frame();
        Assert.True(Plan(at, c.Gps.nextStopPin!.Position) < 0.1f, "the pin left before the bus got there");
        Assert.True(Draws(c.Rig.E, c.Gps.componentCamera!, c.Gps.nextStopPin.GameObject.GetComponent<MeshRenderer>()!), "the pin is not drawn");
        // Lying flat, so the camera above sees its face.
        Assert.True(Vector3.Dot(c.Gps.nextStopPin.Up, Vector3.UnitY) > 0.999f);
        Put(c, at);
        c.Rig.Frame();
        Assert.True(Plan(second.Position, c.Gps.nextStopPin.Position) < 0.1f, "the pin did not move on to the next stop");
    }

    private const float ControlScenesHudReturn = LinhaViva.Game.Scene.ControlScenes.HudReturnSeconds;
}
