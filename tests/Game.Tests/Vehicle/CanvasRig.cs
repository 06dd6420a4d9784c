using LinhaViva.Content;
using LinhaViva.Content.Driving;
using LinhaViva.Content.Maps;
using LinhaViva.Game.Line;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Hosting;
using LinhaViva.Platform.Input;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Tests.Vehicle;

/// <summary>
/// The real driving scene (map and bus scenes from the content files, the hub loading them),
/// stepped headless. Keys go in through the input system as a keyboard would send them.
/// </summary>
public sealed class CanvasRig
{
    public const float Dt = 1f / 60f;
    public const string SceneName = "CanvasTeste";

    public readonly Engine E;
    public readonly MemoryLog Log = new();
    public CanvasScene.Parts Parts = null!;

    public BusSelected Hub => Parts.Core.Hub;
    public ControlBUS? Bus => Hub.scriptControlBus;
    public CaixaDeMarcha? Box => Hub.scriptCaixaDeMarcha;

    /// <param name="configure">Runs on the built scene before its first frame.</param>
    /// <param name="register">Registers extra scenes (test buses, empty scenes).</param>
    /// <param name="simulatedClock">The device clock runs with game time, as in a headless run of the game.</param>
    public CanvasRig(Action<ISettingsStore>? settings = null, Action<CanvasScene.Parts>? configure = null,
        Action<Engine>? register = null, DeviceKind device = DeviceKind.Desktop, bool simulatedClock = false)
    {
        IDeviceInfo facts = new FakeDevice { Kind = device };
        var clock = simulatedClock ? new SimulatedClockDevice(facts) : null;
        E = new Engine(new EngineServices { TestDoubles = true, Log = Log, Device = clock ?? facts });
        clock?.Follow(E.Time);
        E.Settings.SetInt(SettingsKeys.OneExperienceGame, 1);
        // No city traffic unless a test asks for it (MaxCarsActive), so timings of other rules stay their own.
        E.Settings.SetFloat(SettingsKeys.MaxCarsActive, 0f);
        settings?.Invoke(E.Settings);
        LinhaViva.Content.Scenes.RegisterAll(E);
        register?.Invoke(E);
        E.Scenes.Register(SceneName, (e, s) =>
        {
            Parts = CanvasScene.BuildParts(e, example: 0);
            // A test's own bus scenes are not content files: any registered scene is a bus then.
            if (register != null) Parts.Core.Hub.isKnownBus = null;
            configure?.Invoke(Parts);
        });
        E.Scenes.Load(SceneName);
    }

    /// <summary>The scene with its bus placed and set up (doors found), ready to drive.</summary>
    public static CanvasRig Loaded(Action<ISettingsStore>? settings = null, Action<CanvasScene.Parts>? configure = null, Action<Engine>? register = null)
    {
        var rig = new CanvasRig(settings, configure, register);
        Assert.True(rig.RunUntil(() => rig.Bus != null && !rig.Bus.verifyScripts, 5f), "the bus was not placed");
        rig.Run(0.1f);
        return rig;
    }

    public void Frame() => E.Tick(Dt);

    public void Run(float seconds)
    {
        int n = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < n; i++) E.Tick(Dt);
    }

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

    /// <summary>Presses and lets go of a key, one frame each.</summary>
    public void Tap(KeyCode key)
    {
        Down(key);
        Up(key);
    }

    public void Down(KeyCode key)
    {
        E.Input.SetKeyState(key, true);
        Frame();
    }

    public void Up(KeyCode key)
    {
        E.Input.SetKeyState(key, false);
        Frame();
    }

    public ControlDoorBus? Door(int n) => E.FindWithTag("door" + n)?.GetComponent<ControlDoorBus>();

    /// <summary>Starts the engine from the keyboard's ignition panel and waits for the start-up handbrake.</summary>
    public void StartEngine()
    {
        Hub.MotorON();
        Assert.True(RunUntil(() => Bus!.motorOn, 5f), "the engine did not start");
        Assert.True(RunUntil(() => Bus!.handBrake && !Bus.handBrakeChanging, 3f), "the handbrake never came on");
    }
}
