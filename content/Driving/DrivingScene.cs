using System.Numerics;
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
    public static DrivingCore BuildCore(Engine engine)
    {
        var csGo = engine.CreateObject(ControlScenes.ObjectName);
        var cs = csGo.AddComponent<ControlScenes>();
        var hubGo = engine.CreateObject(BusSelected.ObjectName);
        var hub = hubGo.AddComponent<BusSelected>();
        hub.controlScenes = cs;
        hub.mixerAudioMotor = engine.Audio.Group("Engine");
        var hud = DrivingHud.Build(engine, cs, hub);
        return new DrivingCore(cs, hub, hud);
    }

    /// <summary>Values the options menu would normally have stored, written only where nothing is stored yet.</summary>
    public static void SeedDefaults(ISettingsStore s)
    {
        void F(string key, float v) { if (!s.HasKey(key)) s.SetFloat(key, v); }
        void I(string key, int v) { if (!s.HasKey(key)) s.SetInt(key, v); }
        void S(string key, string v) { if (!s.HasKey(key)) s.SetString(key, v); }
        S(SettingsKeys.NameBus, "NORMAL");
        F(SettingsKeys.SensTrothle, 0.5f);
        F(SettingsKeys.SensitivitySteer, 1f);
        F(SettingsKeys.ReturnSteer, 1f);
        F(SettingsKeys.SensitivityAcelerometer, 1f);
        F(SettingsKeys.MinDetectAcelerometer, 0.1f);
        F(SettingsKeys.Volume, 1f);
        F(SettingsKeys.AlphaCanvas, 1f);
        F(SettingsKeys.DistanceRender, 400f);
        // With the mouse: the on-screen arrows and the key.
        I(SettingsKeys.CurrSteerMode, 2);
        I(SettingsKeys.CurrStartMode, 1);
    }

    public static void BuildTestGround(Engine engine, Scene scene)
    {
        SeedDefaults(engine.Settings);
        var r = engine.Render;
        r.AmbientColor = new Color(0.46f, 0.5f, 0.58f);
        r.SkyColor = new Color(0.3f, 0.53f, 0.86f);
        var sun = engine.CreateObject("Sun");
        sun.Transform.Rotation = MathX.Euler(50f, -30f, 0f);
        r.Sun = (Light)sun.AddComponent(new Light { Type = LightType.Directional, Color = new Color(1f, 0.95f, 0.88f), Intensity = 1.05f });

        var ground = engine.CreateObject("Ground");
        ground.Tag = "Asphalt";
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(1000f, 1f, 1000f);
        var plane = new MeshBuilder();
        plane.AddBox(Vector3.Zero, new Vector3(1000f, 1f, 1000f), new Color(0.3f, 0.31f, 0.33f));
        for (int i = -20; i <= 20; i++)
        {
            plane.AddBox(new Vector3(i * 20f, 0.505f, 0f), new Vector3(0.2f, 0.01f, 1000f), new Color(0.85f, 0.85f, 0.8f));
            plane.AddBox(new Vector3(0f, 0.505f, i * 20f), new Vector3(1000f, 0.01f, 0.2f), new Color(0.85f, 0.85f, 0.8f));
        }
        ground.AddComponent(new MeshRenderer(plane.Build("Test ground"), new Material("Ground"), isStatic: true));

        var core = BuildCore(engine);
        var (body, wheels) = StandInBus.Build(engine, new Vector3(0f, 0f, 0f));
        DrivingSetup.AttachToBus(body, core.Hub, wheels, sounds: DrivingSounds.Shared);

        var cam = engine.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = (Camera)cam.AddComponent(new Camera { FieldOfView = 55f, Near = 0.2f, Far = 800f });
        cam.AddComponent(new Platform.Audio.AudioListener());
        cam.AddComponent(new ChaseView { target = body.Transform });
        cam.Transform.Position = new Vector3(0f, 5f, -16f);
        core.Scene.cameraObj = cam;
        core.Scene.cameraPlayer = camera;
        PhysicsWorld.Of(engine);
    }
}

/// <summary>A plain chase view behind the bus until the camera rig arrives.</summary>
public sealed class ChaseView : Behaviour
{
    public Transform? target;
    public Vector3 offset = new(0f, 5.5f, -17f);

    protected override void LateUpdate()
    {
        if (target == null) return;
        var want = target.TransformPoint(offset);
        float k = 1f - MathF.Exp(-4f * Time.UnscaledDeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, want, k);
        Transform.LookAt(target.TransformPoint(new Vector3(0f, 1.8f, 4f)));
    }
}
