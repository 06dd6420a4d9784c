using System.Numerics;
using LinhaViva.Content.Maps;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Vehicle;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Input;
using LinhaViva.Platform.Rendering;
using LinhaViva.Platform.Services;

namespace LinhaViva.Content.Driving;

/// <summary>What <see cref="DrivingScene.BuildCore"/> made.</summary>
public sealed record DrivingCore(ControlScenes Scene, BusSelected Hub, DrivingHudControls Hud);

/// <summary>
/// The driving scene's own objects ("ControlScenes", "BusSelected", the HUD), and the test
/// ground "DirecaoTeste": a stand-in bus on a flat plane, to try the driving in the window.
/// </summary>
public static class DrivingScene
{
    public const string TestSceneName = "DirecaoTeste";

    /// <summary>The scene controller, the bus hub and the HUD, wired together.</summary>
    public static DrivingCore BuildCore(Engine engine, bool loadScenes = false)
    {
        var csGo = engine.CreateObject(ControlScenes.ObjectName);
        var cs = csGo.AddComponent<ControlScenes>();
        var hubGo = engine.CreateObject(BusSelected.ObjectName);
        var hub = hubGo.AddComponent<BusSelected>();
        hub.loadScenes = loadScenes;
        hub.controlScenes = cs;
        hub.mixerAudioMotor = engine.Audio.Group("Engine");
        var hud = DrivingHud.Build(engine, cs, hub);
        EconomyHud.Build(engine, cs);
        return new DrivingCore(cs, hub, hud);
    }

    /// <summary>Values the options menu would normally have stored, written only where nothing is stored yet.</summary>
    public static void SeedDefaults(ISettingsStore s)
    {
        void F(string key, float v) { if (!s.HasKey(key)) s.SetFloat(key, v); }
        void I(string key, int v) { if (!s.HasKey(key)) s.SetInt(key, v); }
        void S(string key, string v) { if (!s.HasKey(key)) s.SetString(key, v); }
        S(SettingsKeys.NameBus, "NORMAL");
        // The options screen's first-visit values, for a run started before it was ever opened.
        Game.Options.OptionsPresets.WriteMissingFirstRun(s);
        F(SettingsKeys.DistanceRender, 400f);
        // With the mouse: the on-screen arrows and the key.
        I(SettingsKeys.CurrSteerMode, 2);
        I(SettingsKeys.CurrStartMode, 1);
        // The route display is on until the player turns it off.
        I(SettingsKeys.UseGPS, 1);
    }

    /// <summary>
    /// The test ground with the bus chosen under <c>NameBus</c> ("NORMAL" on a fresh install) made
    /// drivable: map, bus at the spawn, scene controller, hub, HUD and a chase view.
    /// </summary>
    public static void BuildTestGround(Engine engine, Scene scene)
    {
        SeedDefaults(engine.Settings);
        // The player's bindings, as on the road.
        var inputs = engine.CreateObject("InputControls");
        inputs.AddComponent(new InputBindingsLoader { example = 0 });
        inputs.AddComponent<LoadInputControls>();
        var map = ContentScenes.BuildMap(engine, ContentScenes.TestGround);
        var busName = engine.Settings.GetString(SettingsKeys.NameBus);
        if (ContentScenes.Source.ReadText(ContentScenes.BusFile(busName)) == null) busName = "NORMAL";
        var parts = ContentScenes.BuildBus(engine, busName);
        ContentScenes.Place(parts, map, "SpawnBus");

        var core = BuildCore(engine);
        var wheels = new BusWheels(parts.Wheels["FL"], parts.Wheels["FR"], parts.Wheels["RL"], parts.Wheels["RR"],
            parts.Wheel("RL2"), parts.Wheel("RR2"), parts.Wheel("RL3"), parts.Wheel("RR3"))
        {
            Driven1 = parts.DrivenLeft,
            Driven2 = parts.DrivenRight,
        };
        DrivingSetup.AttachToBus(parts.Body, core.Hub, wheels, parts.Model.Type, DrivingSounds.Shared, parts.Gears);

        var cam = engine.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = (Camera)cam.AddComponent(new Camera { FieldOfView = 55f, Near = 0.2f, Far = 800f, CullingMask = RouteDisplay.WorldCullingMask });
        cam.AddComponent(new Platform.Audio.AudioListener());
        cam.AddComponent(new ChaseView { target = parts.Body.Transform });
        cam.Transform.Position = parts.Body.Transform.TransformPoint(new Vector3(0f, 5.5f, -17f));
        core.Scene.cameraObj = cam;
        core.Scene.cameraPlayer = camera;
        PhysicsWorld.Of(engine).WarmUp();
    }
}

/// <summary>A plain chase view behind the bus until the camera rig arrives; it stops following while the driver walks.</summary>
public sealed class ChaseView : Behaviour, IBusCameraRig
{
    public Transform? target;
    public Vector3 offset = new(0f, 5.5f, -17f);
    public bool following = true;
    public float lookYaw;

    public void CameraFirstPerson() => following = false;
    public void CameraInt() => following = true;
    public void NextCamera() => lookYaw = 0f;
    // Looking right swings the view round to the bus's right side (the kerb and the doors).
    public void OlharEsquerda() => lookYaw = MathX.Wrap360(lookYaw + 30f);
    public void OlharDireita() => lookYaw = MathX.Wrap360(lookYaw - 30f);
    public void ResetCam() => lookYaw = 0f;
    public void SetZoom(int direction)
    {
        if (direction == 0) return;
        var next = offset * (direction > 0 ? 0.9f : 1.1f);
        if (next.Length() is > 6f and < 45f) offset = next;
    }

    /// <summary>Puts the view behind the target at once.</summary>
    public void Snap()
    {
        if (target == null) return;
        Transform.Position = target.TransformPoint(Orbit());
        Transform.LookAt(target.TransformPoint(new Vector3(0f, 1.8f, 4f)));
    }

    private Vector3 Orbit() => Vector3.Transform(offset, MathX.Euler(0f, lookYaw, 0f));

    protected override void LateUpdate()
    {
        if (target == null || !following) return;
        var want = target.TransformPoint(Orbit());
        float k = 1f - MathF.Exp(-4f * Time.UnscaledDeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, want, k);
        Transform.LookAt(target.TransformPoint(new Vector3(0f, 1.8f, 4f)));
    }
}
