/*
 * Tests the cameras by loading the driving scene, pressing keys as a player would and reading the
 * resulting mount, angles and field of view. CameraController holds the current view; its
 * scriptCamInt looks after the driver's view and its scriptOrbit the chase view, so most tests
 * reach one of these through Controller. Obstacle tests put box colliders at measured places
 * around the bus or the walking driver. Camera movement takes time, so a test has to run the rig
 * between an action and a check that depends on it.
 */
using System.Numerics;
using LinhaViva.Content.Cameras;
using LinhaViva.Game.Cameras;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Tests.Vehicle;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Input;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Tests.Cameras;

using Camera = Platform.Rendering.Camera;

/// <summary>The camera rig in the real driving scene: views, look steps, zoom, chase view and walking.</summary>
public class CameraRigTests
{
    /// <summary>
    /// The settings callback runs after the bus name is stored and before the scene is used, so a
    /// test can seed values that are read on loading. The half second lets the scene settle.
    /// </summary>
    private static CanvasRig Scene(string bus = "NORMAL", Action<Platform.Services.ISettingsStore>? settings = null)
    {
        var rig = CanvasRig.Loaded(s => { s.SetString(SettingsKeys.NameBus, bus); settings?.Invoke(s); });
        rig.Run(0.5f);
        return rig;
    }

    private static CameraController Controller(CanvasRig rig) => rig.Parts.Camera.GetComponent<CameraController>()!;
    private static Camera Cam(CanvasRig rig) => rig.Parts.Camera.GetComponent<Camera>()!;

    [Theory]
    [InlineData(KeyCode.Alpha2, "PosCameraExterna", CameraController.Exterior)]
    [InlineData(KeyCode.Alpha3, "PosCameraPsgro", CameraController.Passenger)]
    [InlineData(KeyCode.Alpha4, CameraController.FreeMountName, CameraController.Free)]
    [InlineData(KeyCode.Alpha5, "PosCameraExternaFix", CameraController.FixedExterior)]
    [InlineData(KeyCode.Alpha1, "PosCameraInterna", CameraController.Driver)]
    public void Each_key_takes_its_mount_and_switches_what_goes_with_the_view(KeyCode key, string mount, int view)
    {
        // An articulated bus, because the check on the trailer's interior needs a bus that has
        // one.
        var rig = Scene("ARTICULADO");
        var c = Controller(rig);
        var cs = rig.Parts.Core.Scene;
        // The scene starts in the driver's view, so key 1 proves something only after another view
        // has been taken.
        if (key == KeyCode.Alpha1) rig.Tap(KeyCode.Alpha2);
        rig.Tap(key);
        rig.Run(0.2f);

        Assert.Equal(view, c.View);
        Assert.Equal(mount, rig.Parts.Camera.Transform.Parent?.GameObject.Name);
        Assert.Equal(view == CameraController.Driver, cs.camIntON);
        Assert.Equal(view is CameraController.Exterior or CameraController.FixedExterior, cs.camExtON);
        Assert.Equal(view == CameraController.Passenger, cs.camPsgrON);
        Assert.Equal(view == CameraController.Free, cs.camLivreON);
        // Mirror checks in the driver's and the free view; outside and in a passenger's seat the mirrors are off.
        bool mirrors = view is CameraController.Driver or CameraController.Free;
        Assert.Equal(mirrors, c.scriptMirrorVisible!.showMirrors);
        if (view is CameraController.Exterior or CameraController.Passenger or CameraController.FixedExterior)
            Assert.False(cs.mirrorLeft!.ActiveSelf);
        // The trailer's inside is hidden only from the driver's seat.
        Assert.Equal(view != CameraController.Driver, c.interiorBusTras!.ActiveSelf);
        // Interior engine sound (through the effect group) in the driver's and passenger's seats.
        var source = rig.Box!.audioMotor ?? rig.Bus!.motorAudioSource;
        Assert.Equal(view is CameraController.Driver or CameraController.Passenger, source!.Group != null);
        // Outside the driver's seat the field of view rests at distance; the driver's view has its
        // own resting value, fieldPadron.
        if (view != CameraController.Driver) Assert.Equal(c.distance, Cam(rig).FieldOfView);
    }

    [Fact]
    public void The_cycle_runs_through_the_mounts_in_its_list_and_back_to_the_driver()
    {
        var rig = Scene();
        var c = Controller(rig);
        // Cuts the list to three mounts so the result doesn't depend on the bus. From the driver,
        // three steps come back to the driver and the fourth shows that the cycle goes round
        // again.
        c.posCameras.RemoveRange(3, c.posCameras.Count - 3);
        var seen = new List<int>();
        for (int i = 0; i < 4; i++) { c.NextCamera(); seen.Add(c.View); }
        Assert.Equal(new[] { CameraController.Exterior, CameraController.Passenger, CameraController.Driver, CameraController.Exterior }, seen);
    }

    [Fact]
    public void Key_5_does_nothing_on_a_bus_without_a_fixed_exterior_mount()
    {
        var rig = Scene();
        var c = Controller(rig);
        // Taking the mount away stands for a bus built without one; the key must then leave the
        // view alone.
        c.posCameraExternaFix = null;
        rig.Tap(KeyCode.Alpha5);
        Assert.Equal(CameraController.Driver, c.View);
    }

    [Fact]
    public void Looking_sideways_steps_30_degrees_narrows_and_tilts_towards_the_mirrors_and_recentres_at_the_middle()
    {
        var rig = Scene();
        var look = Controller(rig).scriptCamInt!;
        var cam = Cam(rig);
        float std = look.fieldPadron;
        var got = new List<(int Angle, float Fov, bool Tilted)>();
        // Waits 0.2 s after each key so that the field of view and tilt are read once settled; any
        // tilt above 1 degree counts as tilted.
        void Step(KeyCode k) { rig.Tap(k); rig.Run(0.2f); got.Add((look.counterAngle, cam.FieldOfView, MathF.Abs(look.Tilt) > 1f)); }
        for (int i = 0; i < 4; i++) Step(KeyCode.E);
        for (int i = 0; i < 3; i++) Step(KeyCode.Q);
        // The fourth E leaves the angle at 90, the limit. Only 60 degrees narrows the picture, by
        // 30, and it does so from either direction; the tilt is there at 60 and 90 but gone at 30.
        Assert.Equal(new[]
        {
            (30, std, false), (60, std - 30, true), (90, std, true), (90, std, true),
            (60, std - 30, true), (30, std, false), (0, std, false),
        }, got);
        // Back in the middle the free look is on the holder again.
        Assert.NotNull(look.GameObject.GetComponent<FreeLook>());
    }

    [Fact]
    public void C_recentres_the_driver_view_and_the_chase_view()
    {
        var rig = Scene();
        var c = Controller(rig);
        var look = c.scriptCamInt!;
        var holder = look.Transform;
        var front = holder.LocalRotation;
        rig.Tap(KeyCode.Q);
        Assert.Equal(-30, look.counterAngle);
        rig.Tap(KeyCode.C);
        rig.Run(0.2f);
        Assert.Equal(0, look.counterAngle);
        // A dot product near 1 means the same orientation; 0.9999 allows a difference of about 1.6
        // degrees.
        Assert.True(Quaternion.Dot(front, holder.LocalRotation) > 0.9999f);

        rig.Tap(KeyCode.Alpha2);
        rig.Tap(KeyCode.E);
        // The same key turns the orbit here instead of the driver's head, again by 30 degrees.
        Assert.Equal(30f, c.scriptOrbit!.x);
        rig.Tap(KeyCode.C);
        Assert.Equal(0f, c.scriptOrbit.x);
    }

    [Fact]
    public void A_stored_field_of_view_of_0_becomes_60_and_is_stored()
    {
        // The value is kept per bus, so the 0 has to be seeded under this bus's key before
        // loading.
        var rig = Scene(settings: s => s.SetInt(SettingsKeys.ClampCam("NORMAL"), 0));
        Assert.Equal(60, Controller(rig).scriptCamInt!.fieldPadron);
        Assert.Equal(60, rig.E.Settings.GetInt(SettingsKeys.ClampCam("NORMAL")));
        Assert.Equal(60f, Cam(rig).FieldOfView);
    }

    [Fact]
    public void Zoom_stays_between_20_degrees_and_its_widest()
    {
        var rig = Scene();
        var c = Controller(rig);
        var cam = Cam(rig);
        // Forty steps each way push well past both ends, so an exact match shows the value being
        // held at its limit.
        for (int i = 0; i < 40; i++) c.WheelZoom(0.1f);
        Assert.Equal(CameraController.MinFieldOfView, cam.FieldOfView);
        for (int i = 0; i < 40; i++) c.WheelZoom(-0.1f);
        Assert.Equal(c.distance, cam.FieldOfView);

        // Recentres first, since the keys zoom the driver's view between limits of their own:
        // CentralizeCam.MinFieldOfView and fieldPadron.
        c.scriptCamInt!.CentralCam();
        // Held down, not tapped, because this zoom goes on for as long as the key is down; the
        // extra frame after release lets the key-up take effect.
        rig.E.Input.SetKeyState(KeyCode.Equals, true);
        rig.Run(4f);
        rig.E.Input.SetKeyState(KeyCode.Equals, false);
        rig.Frame();
        Assert.Equal(CentralizeCam.MinFieldOfView, cam.FieldOfView);
        rig.E.Input.SetKeyState(KeyCode.Minus, true);
        rig.Run(4f);
        rig.E.Input.SetKeyState(KeyCode.Minus, false);
        rig.Frame();
        Assert.Equal(c.scriptCamInt.fieldPadron, cam.FieldOfView);
    }

    [Theory]
    [InlineData("NORMAL")]
    [InlineData("LIGEIRINHO")]
    [InlineData("ARTICULADO")]
    [InlineData("EXPRESSO")]
    [InlineData("BIARTICULADO")]
    [InlineData("RODOVIARIO")]
    public void The_chase_view_shows_the_whole_bus_from_above_its_roof(string bus)
    {
        var rig = Scene(bus);
        rig.Tap(KeyCode.Alpha2);
        rig.Run(0.5f);
        var cam = Cam(rig);
        var orbit = Controller(rig).scriptOrbit!;
        // The front is measured from target and the back from rear, which are separate transforms,
        // so the back point follows the rear section of the bus.
        var front = orbit.target!.TransformPoint(new Vector3(0, 0, orbit.frontZ));
        var back = orbit.rear!.TransformPoint(new Vector3(0, 0, orbit.rearZ));
        foreach (var p in new[] { front, back, front + Vector3.UnitY * orbit.busHeight, back + Vector3.UnitY * orbit.busHeight })
        {
            var v = cam.WorldToViewportPoint(p);
            // Z must be positive because a point behind the camera can still give X and Y within
            // the picture. The other bounds keep a 5 percent margin on each side.
            Assert.True(v.Z > 0 && v.X is > 0.05f and < 0.95f && v.Y is > 0.05f and < 0.95f, $"{bus}: {p} at {v}");
        }
        Assert.True(cam.Transform.Position.Y > orbit.busHeight + 1f, $"{bus}: camera at {cam.Transform.Position}");
    }

    [Fact]
    public void A_wall_behind_the_bus_pulls_the_chase_camera_in_before_it()
    {
        var rig = Scene();
        rig.Tap(KeyCode.Alpha2);
        rig.Run(0.5f);
        var cam = Cam(rig).Transform;
        var orbit = Controller(rig).scriptOrbit!;
        var bus = orbit.target!;
        // The distance with nothing in the way, taken before the wall exists, is the yardstick for
        // both the pull-in and the return.
        float free = Vector3.Distance(cam.Position, orbit.Pivot);
        // A wall across the road 4 m behind the rear bumper, taller than the camera.
        var wall = rig.E.CreateObject("Parede");
        wall.Transform.SetPositionAndRotation(bus.TransformPoint(new Vector3(0, 6f, orbit.rearZ - 4f)), bus.Rotation);
        wall.AddComponent<BoxCollider>().Size = new Vector3(30f, 12f, 0.5f);
        rig.Run(0.3f);
        // Turns local Z into metres behind the bumper for the message: with rearZ at -6 and the
        // camera at -9 it gives 9 - 6 = 3.
        float behindBumper = -bus.InverseTransformPoint(cam.Position).Z + orbit.rearZ;
        Assert.True(Vector3.Distance(cam.Position, orbit.Pivot) < free - 3f);
        Assert.True(bus.InverseTransformPoint(cam.Position).Z > orbit.rearZ - 4f, $"camera {behindBumper} m behind the bumper");
        // Gone again, the camera goes back out.
        rig.E.Destroy(wall);
        // The pull-in had to happen within 0.3 s, while the way back out is given 4 s.
        rig.Run(4f);
        Assert.InRange(Vector3.Distance(cam.Position, orbit.Pivot), free - 0.5f, free + 0.5f);
    }

    [Fact]
    public void Under_a_roof_the_chase_camera_comes_down_and_stays_behind_the_bus()
    {
        var rig = Scene();
        rig.Tap(KeyCode.Alpha2);
        var orbit = Controller(rig).scriptOrbit!;
        var bus = orbit.target!;
        float bottom = orbit.busHeight + 1.2f;
        var roof = rig.E.CreateObject("Telhado");
        roof.Layer = CameraBlockers.Layer;
        // The slab is 0.5 m thick and its centre sits 0.25 m above bottom, so its underside is
        // exactly at bottom. It is 70 m long and centred at Z -10, reaching from -45 to 25, so the
        // camera cannot slip out past its end.
        roof.Transform.SetPositionAndRotation(bus.TransformPoint(new Vector3(0, bottom + 0.25f, -10f)), bus.Rotation);
        roof.AddComponent<BoxCollider>().Size = new Vector3(30f, 0.5f, 70f);
        rig.Run(3f);
        var cam = Cam(rig).Transform.Position;
        var local = bus.InverseTransformPoint(cam);
        Assert.True(cam.Y < bus.Position.Y + bottom, $"camera at {cam}");
        // Coming down must not bring the camera over the bus: it stays more than 2 m behind the
        // rear.
        Assert.True(local.Z < orbit.rearZ - 2f, $"camera {local} not behind the bus");
    }

    [Fact]
    public void Roofs_get_a_box_only_the_camera_sees_and_it_stops_the_chase_camera()
    {
        var rig = Scene(settings: s => s.SetString(SettingsKeys.NameMap, "NovaPinheira"));
        var e = rig.E;
        // The city's fuel canopy, garage gate and terminal roofs got theirs at the bus's fitting.
        var found = rig.Hub.Transform.GetComponentsInChildren<BoxCollider>(true).Where(b => b.GameObject.Name == CameraBlockers.ObjectName).ToList();
        Assert.True(found.Count >= 3, $"{found.Count} roofs");
        Assert.Contains(found, b => b.Transform.Parent!.Parent!.GameObject.Name == "AreaAbastecimento" || b.Transform.Parent.GameObject.Name == "AreaAbastecimento");
        var roof = e.CreateObject("Cobertura");
        // Set 60 m up, clear of the city, so the ray below can meet nothing else on its way.
        roof.Transform.Position = new Vector3(0f, 60f, 0f);
        var mesh = MeshBuilder.Box(new Vector3(20f, 0.5f, 20f));
        mesh.Name = "Fuel canopy";
        roof.AddComponent(new MeshRenderer(mesh, new Material("Teste")));
        Assert.Equal(1, CameraBlockers.Build(e, roof.Transform));
        // A second call adds nothing, so a roof that already has its box does not collect another.
        Assert.Equal(0, CameraBlockers.Build(e, roof.Transform));
        var world = PhysicsWorld.Of(e);
        // The ray runs from height 65 down to 55 and meets the canopy's top at about 60.25;
        // OrbitMask is the mask given to it, so the box must be on a layer that mask includes.
        Assert.True(world.Raycast(new Vector3(0, 65, 0), -Vector3.UnitY, 10f, out var hit, CameraRig.OrbitMask));
        Assert.Equal(CameraBlockers.ObjectName, hit.Name);
        // Nothing else collides with it: a bus or a passenger drives and walks under and through it.
        for (int i = 0; i < 32; i++) Assert.False(world.GetLayerCollision(CameraBlockers.Layer, i));
    }

    [Fact]
    public void The_walking_driver_is_stopped_by_a_wall_and_getting_back_in_restores_the_driver_view()
    {
        var rig = Scene();
        // Leaves from the outside view on purpose, so that ending in the driver's view cannot be
        // just a return to the view used before.
        rig.Tap(KeyCode.Alpha2);
        rig.Tap(KeyCode.Keypad9);
        var walker = rig.Hub.auxFirstPerson!;
        rig.Run(1f);
        var start = walker.Transform.Position;
        var look = walker.GetComponent<FirstPersonWalker>()!;
        // Dropping the vertical part and normalising again keeps the wall upright and the 2 m
        // measured along the ground, even if the walker looks up or down.
        var ahead = MathX.Forward(look.Look) with { Y = 0 };
        ahead = Vector3.Normalize(ahead);
        var wall = rig.E.CreateObject("Muro");
        wall.Transform.SetPositionAndRotation(start + ahead * 2f + Vector3.UnitY, MathX.LookRotation(ahead));
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 3f, 0.4f);
        rig.E.Input.SetKeyState(KeyCode.W, true);
        rig.Run(3f);
        rig.E.Input.SetKeyState(KeyCode.W, false);
        float walked = Vector3.Dot(walker.Transform.Position - start, ahead);
        // The wall's near face is 2 - 0.2 = 1.8 m from the start. At least 1 m shows that the
        // driver walked, and at most 1.85 m that the wall held.
        Assert.InRange(walked, 1f, 1.85f);

        rig.Tap(KeyCode.Keypad9);
        rig.Run(0.3f);
        var cs = rig.Parts.Core.Scene;
        Assert.True(cs.camIntON);
        Assert.Equal("PosCameraInterna", rig.Parts.Camera.Transform.Parent?.GameObject.Name);
        Assert.Equal(CameraController.Driver, Controller(rig).View);
        Assert.Equal(Controller(rig).scriptCamInt!.fieldPadron, Cam(rig).FieldOfView);
    }
}
