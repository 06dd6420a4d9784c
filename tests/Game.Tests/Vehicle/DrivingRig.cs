using System.Numerics;
using LinhaViva.Content.Driving;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Scene.SaveFiles;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Vehicle;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Services;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Tests.Vehicle;

/// <summary>A door that only says whether it is open, for the drive lock.</summary>
public sealed class TestDoor : Behaviour, IBusDoor
{
    public bool Open;
    public bool IsOpen => Open;
}

public sealed class RigOptions
{
    public Action<ISettingsStore>? Settings;
    public bool Ground = true;
    public bool Gravity = true;
    public bool FrontDrive;
    public bool Door;
    public int[]? Gears;
    public DeviceKind Device = DeviceKind.Desktop;
    /// <summary>The bus's tank as stored before the scene loads; null leaves no record (a first drive).</summary>
    public float? Fuel = 100f;
    /// <summary>More scene set-up, run at the end of the rig's own build.</summary>
    public Action<Engine, DrivingRig>? Setup;
}

/// <summary>
/// A small driving scene: ground, the scene controller, the bus hub and the HUD, and the stand-in
/// 12-tonne bus on two axles with the driving components attached. Built as a registered scene so
/// a restart reloads it; the references below always point at the latest build.
/// </summary>
public sealed class DrivingRig
{
    public const float Dt = 1f / 60f;
    public const string SceneName = "RigScene";

    public readonly Engine E;
    public readonly MemoryLog Log = new();
    public readonly RigOptions Options;
    public DrivingCore Core = null!;
    public ControlBUS Bus = null!;
    public BusWheels Wheels = null!;
    public TestDoor? Door;

    public ControlScenes Scene => Core.Scene;
    public BusSelected Hub => Core.Hub;
    public DrivingHudControls Hud => Core.Hud;
    public CaixaDeMarcha Box => Hub.scriptCaixaDeMarcha!;
    public Rigidbody Body => Bus.rigidbodyBus ?? Bus.GetComponent<Rigidbody>()!;

    private DrivingRig(RigOptions options)
    {
        Options = options;
        var device = new FakeDevice { Kind = options.Device };
        E = new Engine(new EngineServices { TestDoubles = true, Log = Log, Device = device });
        DrivingScene.SeedDefaults(E.Settings);
        E.Settings.SetInt(SettingsKeys.OneExperienceGame, 1);
        options.Settings?.Invoke(E.Settings);
        if (options.Fuel is float fuel && RecordPaths.TryBusRecord(E.Settings.GetString(SettingsKeys.NameBus), out var record))
            new RecordFiles(E.Data, E.Device, Log).Save(record, new VehicleData { fuelBus = fuel, deviceID = device.UniqueIdentifier });
        E.Scenes.Register(SceneName, Build);
        E.Scenes.Load(SceneName);
    }

    public static DrivingRig Create(RigOptions? options = null)
    {
        var rig = new DrivingRig(options ?? new RigOptions());
        rig.Run(0.05f);
        return rig;
    }

    private void Build(Engine e, Platform.Scene scene)
    {
        if (Options.Ground)
        {
            var g = e.CreateObject("Ground");
            g.Tag = "Asphalt";
            g.Transform.Position = new Vector3(0, -0.5f, 0);
            g.AddComponent<BoxCollider>().Size = new Vector3(2000, 1, 2000);
        }
        Core = DrivingScene.BuildCore(e);
        var (body, wheels) = StandInBus.Build(e, Vector3.Zero, withMeshes: true);
        if (Options.FrontDrive) wheels = wheels with { Driven1 = null, Driven2 = null };
        Wheels = wheels;
        if (!Options.Gravity) body.GetComponent<Rigidbody>()!.UseGravity = false;
        Bus = DrivingSetup.AttachToBus(body, Core.Hub, wheels, gears: Options.Gears);
        if (Options.Door)
        {
            var d = e.CreateObject("Door1", body.Transform);
            d.Tag = "door1";
            Door = d.AddComponent<TestDoor>();
            Core.Hub.allDoors = new List<IBusDoor?> { null };
        }
        PhysicsWorld.Of(e);
        Options.Setup?.Invoke(e, this);
    }

    public void Run(float seconds)
    {
        int n = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < n; i++) E.Tick(Dt);
    }

    public void Frame() => E.Tick(Dt);

    /// <summary>Runs frames until the condition holds or the time is up; true when it held.</summary>
    public bool RunUntil(Func<bool> done, float maxSeconds)
    {
        int n = (int)MathF.Round(maxSeconds / Dt);
        for (int i = 0; i < n; i++)
        {
            if (done()) return true;
            E.Tick(Dt);
        }
        return done();
    }

    // ---- pointer, as the mouse does it ----

    public void PointerDown(Vector2 canvasPoint)
    {
        E.Input.SetMousePosition(E.UI.CanvasToScreen(canvasPoint));
        E.Input.SetMouseButton(0, true);
        Frame();
    }

    public void PointerMove(Vector2 canvasPoint)
    {
        E.Input.SetMousePosition(E.UI.CanvasToScreen(canvasPoint));
        Frame();
    }

    public void PointerUp(Vector2 canvasPoint)
    {
        E.Input.SetMousePosition(E.UI.CanvasToScreen(canvasPoint));
        E.Input.SetMouseButton(0, false);
        Frame();
    }

    public void Click(Selectable widget)
    {
        var p = widget.UiRect.CanvasBounds.Center;
        PointerDown(p);
        PointerUp(p);
    }

    public void Press(PointerEvents hold) => PointerDown(hold.UiRect.CanvasBounds.Center);
    public void Release(PointerEvents hold) => PointerUp(hold.UiRect.CanvasBounds.Center);

    /// <summary>Drags the ignition key from its top round clockwise by <paramref name="degrees"/> and lets go.</summary>
    public void TurnKey(float degrees)
    {
        ShowIgnitionPanel();
        var c = Hud.Key.CanvasBounds.Center;
        const float r = 60f;
        Vector2 At(float a) => c + new Vector2(MathF.Sin(a * MathX.Deg2Rad), -MathF.Cos(a * MathX.Deg2Rad)) * r;
        PointerDown(At(0.5f));
        for (float a = 5f; a < degrees; a += 5f) PointerMove(At(a));
        PointerMove(At(degrees));
        PointerUp(At(degrees));
    }

    public void ShowIgnitionPanel()
    {
        if (Scene.canvasIgnation is { Alpha: 1f }) return;
        Click(Hud.IgnitionButton);
    }

    // ---- the usual starts ----

    /// <summary>Engine on with the engine button, waiting out the starter.</summary>
    public void StartEngine()
    {
        Click(Hud.EngineButton);
        Assert.True(RunUntil(() => Bus.motorOn, 5f), "the engine did not start");
    }

    /// <summary>Waits for the start-up handbrake, then releases it with its button.</summary>
    public void ReleaseHandbrake()
    {
        Assert.True(RunUntil(() => Bus.handBrake && !Bus.handBrakeChanging, 3f), "the handbrake never came on");
        Click(Hud.HandbrakeButton);
        Assert.True(RunUntil(() => !Bus.handBrake && !Bus.handBrakeChanging, 3f), "the handbrake did not release");
    }

    public void ReadyToDrive()
    {
        StartEngine();
        ReleaseHandbrake();
    }

    /// <summary>Velocity along the bus's heading, metres per second.</summary>
    public void SetForwardSpeed(float metresPerSecond) => Body.Velocity = Bus.Transform.Forward * metresPerSecond;

    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Bus.Transform.Forward);
}
