using System.Numerics;
using LinhaViva.Game.Cameras;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Tests.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Hosting;
using LinhaViva.Platform.Input;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Tests.Cameras;

using Camera = Platform.Rendering.Camera;

/// <summary>Mirrors drawn only as often and only when they should be, and the look components' limits.</summary>
public class MirrorAndLookTests
{
    private const float Dt = 1f / 60f;

    private static Engine NewEngine(int smooth = 1, int passengers = 1)
    {
        var e = new Engine(EngineServices.ForTests());
        e.Settings.SetInt(SettingsKeys.UseSmoothMirrors, smooth);
        e.Settings.SetInt(SettingsKeys.ShowPassengers, passengers);
        e.Settings.SetInt(SettingsKeys.ShowMirrorLeft, 1);
        return e;
    }

    private static (Camera Cam, GameObject Go) MirrorCam(Engine e, Action<GameObject> add)
    {
        var go = e.CreateObject("EspelhoCAM");
        var cam = (Camera)go.AddComponent(new Camera { TargetTexture = new RenderTexture(64, 64) });
        add(go);
        return (cam, go);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 3)]
    public void A_smooth_mirror_draws_every_second_or_third_frame(bool important, int every)
    {
        var e = NewEngine();
        var (cam, _) = MirrorCam(e, go => go.AddComponent(new ativadorCamEspelho { ehEspelhoImportante = important, namePrefsEsp = SettingsKeys.ShowMirrorLeft }));
        var drawn = new List<int>();
        for (int f = 0; f < 13; f++)
        {
            e.Tick(Dt);
            if (cam.Enabled) drawn.Add(f);
        }
        Assert.True(drawn.Count >= 4);
        for (int i = 1; i < drawn.Count; i++) Assert.Equal(every, drawn[i] - drawn[i - 1]);
    }

    [Theory]
    [InlineData(0, 1, false)]   // its setting off: switched off for good
    [InlineData(1, 0, true)]    // smooth mirrors off: it draws every frame
    public void Without_its_setting_or_smooth_mirrors_the_component_goes_and_leaves_the_camera_as_it_must(int show, int smooth, bool on)
    {
        var e = NewEngine(smooth);
        e.Settings.SetInt(SettingsKeys.ShowMirrorLeft, show);
        var (cam, go) = MirrorCam(e, go => go.AddComponent(new ativadorCamEspelho { namePrefsEsp = SettingsKeys.ShowMirrorLeft }));
        for (int f = 0; f < 6; f++) e.Tick(Dt);
        Assert.Equal(on, cam.Enabled);
        Assert.Null(go.GetComponent<ativadorCamEspelho>());
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Mirrors_never_show_the_route_map_and_show_passengers_only_when_asked(int passengers, bool seen)
    {
        var e = NewEngine(passengers: passengers);
        var (cam, _) = MirrorCam(e, go => go.AddComponent(new ativadorCamEspelho()));
        e.Tick(Dt);
        Assert.Equal(seen, cam.SeesLayer(10));
        Assert.False(cam.SeesLayer(11));
    }

    [Fact]
    public void Bursts_switch_the_mirror_on_for_their_length_every_period()
    {
        var e = NewEngine();
        var (cam, _) = MirrorCam(e, go => go.AddComponent(new OptimizeMirror { mirrorTime = 0.5f, mirrorTimeDelay = 0.1f }));
        cam.Enabled = false;
        int on = 0;
        for (int f = 0; f < 120; f++) { e.Tick(Dt); if (cam.Enabled) on++; }
        // Two seconds: four bursts of about six frames.
        Assert.InRange(on, 20, 28);
    }

    [Fact]
    public void A_mirror_turned_out_of_view_stops_drawing_at_the_next_check_and_comes_back_in_view()
    {
        var rig = CanvasRig.Loaded(s => s.SetString(SettingsKeys.NameBus, "NORMAL"));
        // The line-choice screen holds game time still, and the half-second timer with it: check by hand.
        var check = rig.Parts.Camera.GetComponent<VerifyVisibleMirror>()!;
        var left = rig.Parts.Core.Scene.mirrorLeft!;
        check.VerifyVisible();
        Assert.True(left.ActiveSelf);
        for (int i = 0; i < 3; i++) { rig.Tap(KeyCode.E); rig.Run(0.2f); }
        check.VerifyVisible();
        Assert.False(left.ActiveSelf);
        for (int i = 0; i < 3; i++) { rig.Tap(KeyCode.Q); rig.Run(0.2f); }
        check.VerifyVisible();
        Assert.True(left.ActiveSelf);
    }

    [Fact]
    public void A_mirror_switched_off_in_the_settings_is_never_switched_on_by_the_check()
    {
        var rig = CanvasRig.Loaded(s => { s.SetString(SettingsKeys.NameBus, "NORMAL"); s.SetInt(SettingsKeys.ShowMirrorLeft, 0); });
        rig.Parts.Camera.GetComponent<VerifyVisibleMirror>()!.VerifyVisible();
        Assert.False(rig.Parts.Core.Scene.mirrorLeft!.ActiveSelf);
        Assert.True(rig.Parts.Core.Scene.mirrorRight!.ActiveSelf);
    }

    [Fact]
    public void Mirrors_draw_the_bus_as_its_plain_stand_in_and_the_player_camera_the_real_one()
    {
        var rig = CanvasRig.Loaded(s => s.SetString(SettingsKeys.NameBus, "ARTICULADO"));
        var mirror = rig.Parts.Core.Scene.mirrorRight!.GetComponent<Camera>()!;
        var main = rig.Parts.Camera.GetComponent<Camera>()!;
        var root = rig.Hub.auxBusObject!.Transform;
        foreach (var section in new[] { "Body", "Trailer1" })
        {
            var s = root.Find(section)!;
            var standIn = s.Find("EspelhoSilhueta")!.GameObject.Layer;
            var shell = s.Find("Lataria")!.GameObject.Layer;
            var seats = s.Find("Bancos")!.GameObject.Layer;
            Assert.True(mirror.SeesLayer(standIn) && !main.SeesLayer(standIn));
            Assert.True(main.SeesLayer(shell) && !mirror.SeesLayer(shell));
            Assert.True(main.SeesLayer(seats) && !mirror.SeesLayer(seats));
        }
        // The doors stay the real ones in both, so an open door shows in the mirror.
        var leaf = root.FindDeep("Door1-Folha1")!.GameObject.Layer;
        Assert.True(mirror.SeesLayer(leaf) && main.SeesLayer(leaf));
        // Colliders keep the bus's layer.
        Assert.Equal(8, root.FindDeep("ColisorCarroceria")!.GameObject.Layer);
    }

    [Fact]
    public void The_cab_steering_wheel_turns_clockwise_for_a_right_turn()
    {
        var rig = CanvasRig.Loaded(s => s.SetString(SettingsKeys.NameBus, "NORMAL"));
        rig.StartEngine();
        var wheel = rig.Bus!.Transform.FindDeep("SteerAngle-Mesh")!;
        var rest = wheel.TransformDirection(Vector3.UnitY);
        rig.E.Input.SetKeyState(KeyCode.D, true);
        rig.Run(0.5f);
        // Seen from the seat its top has moved to the right.
        var top = wheel.TransformDirection(Vector3.UnitY);
        var right = rig.Bus.Transform.Right;
        Assert.True(Vector3.Dot(top - rest, right) > 0.1f, $"top {rest} -> {top}");
    }

    // ------------------------------------------------------------------ looking

    private static (Engine E, FreeLook Look, ControlScenes Cs) FreeLookRig(int viewWithSteer = 0)
    {
        var e = new Engine(EngineServices.ForTests());
        e.Settings.SetInt(SettingsKeys.ViewWithSteer, viewWithSteer);
        var cs = e.CreateObject(ControlScenes.ObjectName).AddComponent<ControlScenes>();
        var holder = e.CreateObject("PosCameraInterna");
        var look = holder.AddComponent<FreeLook>();
        e.Tick(Dt);
        look.sensitivity = Vector2.One;
        cs.sensitivityCamInt = 1f;
        cs.pausedGame = false;
        return (e, look, cs);
    }

    [Fact]
    public void Free_look_turns_at_most_90_degrees_each_way()
    {
        var (_, look, _) = FreeLookRig();
        for (int i = 0; i < 400; i++) look.Look(new Vector2(5f, 0f));
        Assert.Equal(90f, look._mouseAbsolute.X);
        Assert.Equal(90f, look.Transform.LocalEulerAngles.Y, 2);
        for (int i = 0; i < 800; i++) look.Look(new Vector2(-5f, -5f));
        Assert.Equal(new Vector2(-90f, -90f), look._mouseAbsolute);
    }

    [Theory]
    [InlineData(0.5f, 7.5f)]
    [InlineData(1f, 30f)]
    [InlineData(-1f, -30f)]
    public void Following_the_steering_turns_the_view_with_the_square_of_the_wheel(float steer, float yaw)
    {
        var (e, look, cs) = FreeLookRig(viewWithSteer: 1);
        cs.currSteerAngle = steer;
        e.Tick(Dt);
        Assert.Equal(yaw, MathX.WrapSigned(look.Transform.LocalEulerAngles.Y), 3);
    }

    [Fact]
    public void Free_look_holds_still_in_the_exterior_view_and_while_paused()
    {
        var (e, look, cs) = FreeLookRig(viewWithSteer: 1);
        cs.currSteerAngle = 1f;
        cs.camExtON = true;
        e.Tick(Dt);
        cs.camExtON = false;
        cs.pausedGame = true;
        e.Tick(Dt);
        Assert.Equal(0f, MathX.WrapSigned(look.Transform.LocalEulerAngles.Y), 3);
    }

    [Fact]
    public void Walking_look_turns_round_freely_and_tilts_at_most_its_limits()
    {
        var e = new Engine(EngineServices.ForTests());
        var look = e.CreateObject("Olhos").AddComponent<MouseLookPC>();
        e.Tick(Dt);
        for (int i = 0; i < 10; i++) look.Look(2f, 1f);
        Assert.Equal(300f, look.rotationX);
        Assert.Equal(look.maximumY, look.rotationY);
        // Looking right turns +Z towards +X; looking up raises the view.
        look.rotationX = look.rotationY = 0f;
        look.Look(6f, 0f);
        Assert.True(look.Transform.Forward.X > 0.99f, $"forward {look.Transform.Forward}");
        look.rotationX = look.rotationY = 0f;
        look.Look(0f, 2f);
        Assert.True(look.Transform.Forward.Y > 0.5f, $"forward {look.Transform.Forward}");
    }
}
