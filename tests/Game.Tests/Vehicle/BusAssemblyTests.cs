/*
 * Runs the loading sequence of the driving scene in a CanvasRig and checks what the hub holds
 * afterwards. Loading goes in a fixed order: the map scene first, then the spawn point named by
 * the hub, then the bus scene, and last the removal of the loading label. The first test steps
 * through that order frame by frame, and two others break it at the spawn and at the bus. The
 * remaining tests start from an already loaded rig and exercise doors, seat, stored settings and
 * the stop lamp.
 */
using System.Numerics;
using LinhaViva.Content.Driving;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Tests.Vehicle;

/// <summary>The driving scene loading its map and bus, placing the bus at the spawn and wiring it.</summary>
public sealed class BusAssemblyTests
{
    /// <summary>
    /// Both rows must end with the same map and bus scenes, FallbackMap and "NORMAL".
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData(BusSelected.FallbackMap, "NORMAL")]
    public void Loading_shows_map_then_bus_labels_and_ends_with_the_bus_wired_at_the_spawn(string map, string bus)
    {
        var rig = new CanvasRig(s =>
        {
            s.SetString(SettingsKeys.NameMap, map);
            s.SetString(SettingsKeys.NameBus, bus);
        });
        var labels = new List<(string Text, float At)>();
        float t = 0f;
        var scenesAtLabel = new Dictionary<string, (bool Map, bool Bus)>();
        (bool Map, bool Bus)? halfway = null;
        // Samples before each frame until the bus exists; 300 frames is the cap that keeps a
        // failed load from hanging the test. A label is added only when the text changes, with the
        // time at which it was first seen.
        for (int i = 0; i < 300 && rig.Bus == null; i++)
        {
            var text = rig.Parts.Loading.Text;
            if (labels.Count == 0 || labels[^1].Text != text) labels.Add((text, t));
            var now = (rig.E.Scenes.GetScene(BusSelected.FallbackMap) != null, rig.E.Scenes.GetScene("NORMAL") != null);
            // TryAdd keeps the first snapshot for a label, so it shows which scenes existed when
            // that label appeared, not when it went away.
            scenesAtLabel.TryAdd(text, now);
            // Taken once, half a second in and before the map label is due, to show that the map
            // is already there behind the screen.
            if (halfway == null && t >= 0.5f) halfway = now;
            rig.Frame();
            t += CanvasRig.Dt;
        }
        // The loading screen stays over the bus's first two frames and goes with the third.
        for (int i = 1; i < BusSelected.RevealAfterFrames; i++)
        {
            Assert.Equal(BusSelected.LoadingBus, rig.Parts.Loading.Text);
            rig.Frame();
        }
        Assert.Equal(BusSelected.LoadingBus, rig.Parts.Loading.Text);
        rig.Frame();
        labels.Add((rig.Parts.Loading.Text, t));

        // Distinct keeps first occurrences in order, so this checks the sequence of the labels as
        // well as their texts.
        Assert.Equal(new[] { "", BusSelected.LoadingMap, BusSelected.LoadingBus, " " }, labels.Select(l => l.Text).Distinct());
        // The map label comes after the first second, not before.
        Assert.InRange(labels.First(l => l.Text == BusSelected.LoadingMap).At, 1f, 1.1f);
        // The map builds behind the loading screen from the start of the wait; the bus is asked for only with the bus label.
        Assert.Equal((false, false), scenesAtLabel[""]);
        // The map scene exists by half a second although its label only comes after one second.
        Assert.Equal((true, false), halfway);
        Assert.Equal((true, false), scenesAtLabel[BusSelected.LoadingMap]);
        Assert.Equal((true, true), scenesAtLabel[BusSelected.LoadingBus]);

        var hub = rig.Hub;
        var busObj = rig.E.FindWithTag(ControlBUS.BusTag)!;
        Assert.Same(rig.Bus, busObj.GetComponent<ControlBUS>());
        Assert.NotNull(busObj.GetComponent<ControlsPC>());
        Assert.Same(busObj.GetComponent<CaixaDeMarcha>(), hub.scriptCaixaDeMarcha);
        var spawn = rig.E.Find("SpawnBus")!.Transform;
        // Compared within 1 cm, since the placed position need not match the spawn to the last
        // bit.
        Assert.True(Vector3.Distance(spawn.Position, hub.auxBusObject!.Transform.Position) < 0.01f);
        // The bus hangs under the scene's group and the map under the hub, so code that moves or
        // switches either parent takes its child along.
        Assert.Same(rig.Parts.Group.Transform, hub.auxBusObject.Transform.Parent);
        Assert.True(rig.Parts.Group.ActiveSelf);
        Assert.Same(hub.Transform, rig.E.Find("PistaTeste")!.Transform.Parent);
        Assert.NotNull(hub.posFirstPersonExit);
        Assert.Equal(1f, rig.E.Time.TimeScale);
        // Desktop: the touch HUD stays off, the information canvas on, no pointer.
        Assert.False(rig.Parts.Core.Hud.Hud.Enabled);
        Assert.True(rig.Parts.Core.Hud.Info.Enabled);
        Assert.False(rig.E.UI.CursorVisible);
    }

    [Fact]
    public void Placed_bus_gets_its_three_doors_and_only_their_buttons()
    {
        var rig = CanvasRig.Loaded();
        var hub = rig.Hub;
        Assert.Equal(3, hub.allDoors.Count);
        Assert.All(hub.allDoors, d => Assert.NotNull(d));
        Assert.Equal(new[] { 1, 2, 3 }, hub.allDoors.Select(d => d!.NumDoor));
        // Walks all seven door buttons: 1 to 3 must show and 4 to 7 must be hidden, because the
        // bus has three doors.
        for (int n = 1; n <= 7; n++) Assert.Equal(n <= 3, hub.DoorButton(n)!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Missing_spawn_never_loads_the_bus()
    {
        // Names a spawn point the map does not contain. Loading must stop after the map: the bus
        // scene is never requested, the map label stays on screen and the log gives the missing
        // name.
        var rig = new CanvasRig(configure: p => p.Core.Hub.nameOfSpawn = "PontoQueNaoExiste");
        rig.Run(4f);
        Assert.True(rig.E.Scenes.IsLoaded(BusSelected.FallbackMap));
        Assert.Null(rig.E.Scenes.GetScene("NORMAL"));
        Assert.Null(rig.E.FindWithTag(ControlBUS.BusTag));
        Assert.Null(rig.Bus);
        Assert.Equal(BusSelected.LoadingMap, rig.Parts.Loading.Text);
        Assert.True(rig.Log.Contains("PontoQueNaoExiste"));
    }

    [Fact]
    public void Bus_scene_without_a_root_object_leaves_the_scene_running_without_a_bus()
    {
        // The registered loader creates nothing, so the scene counts as loaded but offers no bus
        // to place. Unlike with a missing spawn, the loading label is cleared and the scene
        // carries on.
        var rig = new CanvasRig(s => s.SetString(SettingsKeys.NameBus, "ONIBUSVAZIO"),
            register: e => e.Scenes.Register("ONIBUSVAZIO", (_, _) => { }));
        rig.Run(3f);
        Assert.True(rig.E.Scenes.IsLoaded("ONIBUSVAZIO"));
        Assert.Null(rig.Bus);
        Assert.Null(rig.E.FindWithTag(ControlBUS.BusTag));
        Assert.False(rig.Parts.Group.ActiveSelf);
        Assert.Equal(" ", rig.Parts.Loading.Text);
        // Checked here and again after the key and door calls, so an error from loading can be
        // told from one caused by input.
        Assert.DoesNotContain(rig.Log.Lines, l => l.StartsWith("ERROR"));
        // Keys and door presses with no bus do nothing and throw nothing.
        rig.Hub.Door1();
        rig.Hub.ChangeAllDoors(true);
        rig.Tap(Platform.Input.KeyCode.W);
        Assert.DoesNotContain(rig.Log.Lines, l => l.StartsWith("ERROR"));
    }

    [Theory]
    [InlineData(0, 60)]
    [InlineData(75, 75)]
    public void Seat_view_field_of_view_is_stored_as_60_on_a_first_drive(int stored, int expected)
    {
        // A stored value of 0 means that the key is left unwritten, which makes it a first drive:
        // 60 is then saved. The row with 75 shows that an existing value is kept.
        var rig = CanvasRig.Loaded(s => { if (stored != 0) s.SetInt(SettingsKeys.ClampCam("NORMAL"), stored); });
        Assert.Equal(expected, rig.E.Settings.GetInt(SettingsKeys.ClampCam("NORMAL")));
        Assert.Equal(expected, rig.Hub.valueClamp);
    }

    [Fact]
    public void Seat_adjustment_moves_the_view_point_and_stores_it_under_the_bus()
    {
        var rig = CanvasRig.Loaded();
        var hub = rig.Hub;
        var point = hub.posCameraInterna!;
        float y0 = point.LocalPosition.Y;
        // The same call opens the panel here and closes it at the end of the test.
        hub.ActiveAjustBank();
        Assert.True(rig.Parts.Core.Hud.SeatPanel.Enabled);
        // Starts a movement that goes on each frame until NoMoveBankProx. Half a second must raise
        // the seat by 0.4 to 0.6, a rate of about 1 a second.
        hub.MoveBankUp();
        rig.Run(0.5f);
        hub.NoMoveBankProx();
        float stored = rig.E.Settings.GetFloat(SettingsKeys.PosYBank("NORMAL"));
        Assert.InRange(point.LocalPosition.Y - y0, 0.4f, 0.6f);
        // The 3 is the number of decimals compared. The stored height is read after the stop call
        // and must match where the seat came to rest.
        Assert.Equal(point.LocalPosition.Y, stored, 3);
        // Must undo the 0.5 s of movement and leave the field of view stored as 60.
        hub.ResetBank();
        Assert.Equal(y0, point.LocalPosition.Y, 3);
        Assert.Equal(60, rig.E.Settings.GetInt(SettingsKeys.ClampCam("NORMAL")));
        hub.ActiveAjustBank();
        Assert.False(rig.Parts.Core.Hud.SeatPanel.Enabled);
    }

    [Fact]
    public void Stop_request_lamp_follows_its_state_word()
    {
        var rig = CanvasRig.Loaded();
        var lamp = rig.Hub.paradaSolicitada!;
        rig.Hub.ControlParadaSol("true");
        Assert.True(lamp.ActiveSelf);
        // A word other than "true" or "false" changes nothing. It is sent while the lamp is on, so
        // treating it as "false" would be noticed.
        rig.Hub.ControlParadaSol("algo");
        Assert.True(lamp.ActiveSelf);
        rig.Hub.ControlParadaSol("false");
        Assert.False(lamp.ActiveSelf);
    }
}
