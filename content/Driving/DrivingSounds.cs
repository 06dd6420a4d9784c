using LinhaViva.Content.Audio;
using LinhaViva.Platform.Audio;

namespace LinhaViva.Content.Driving;

/// <summary>The bus's generated sounds, made once per run and shared by every bus that is set up.</summary>
public sealed class DrivingSounds
{
    private static readonly Lazy<DrivingSounds> Cache = new(() => new DrivingSounds(), LazyThreadSafetyMode.ExecutionAndPublication);

    private static readonly Lazy<AudioClip> ClickCache = new(GeneratedSounds.Click, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The switch click alone (the key panel needs nothing else).</summary>
    public static AudioClip Click => ClickCache.Value;

    /// <summary>The shared set (built on first use).</summary>
    public static DrivingSounds Shared => Cache.Value;

    /// <summary>
    /// Starts making the shared set on a worker thread, so it is ready when the bus is fitted instead
    /// of costing that frame a third of a second. The set is the same whichever thread makes it.
    /// </summary>
    public static void Prepare()
    {
        if (!Cache.IsValueCreated) ThreadPool.QueueUserWorkItem(static _ => { _ = Cache.Value; });
    }

    /// <summary>Engine loop per gear, first gear first; entry 0 also serves neutral and reverse.</summary>
    public readonly AudioClip[] GearLoops;
    public readonly AudioClip Idle, PullAway, Revving, Load;
    public readonly AudioClip Starter, Stop, Electrics, KeyTurn, BrakeRelease, Squeal, Retarder, Handbrake;
    public readonly AudioClip DoorOpen, DoorClose;
    public readonly AudioClip Turnstile, StopBell, Crowd;
    public readonly AudioClip[] Footsteps;
    /// <summary>The cab equipment: the engine-noise mixer's six loops, the indicator tick, the horn, the wiper motor.</summary>
    public readonly AudioClip[] EngineLayers;
    public readonly AudioClip Tick, Horn, WiperMotor;

    private DrivingSounds()
    {
        var layers = GeneratedSounds.DieselLayers();
        // Gear loops climb from the second layer; the lowest is the idle's neighbour.
        GearLoops = layers.Skip(1).Take(5).ToArray();
        Idle = GeneratedSounds.DieselIdle();
        PullAway = GeneratedSounds.DieselLoop(1200f, 0.85f, "diesel-pull", seed: 11);
        Revving = GeneratedSounds.DieselLoop(1550f, 0.5f, "diesel-rev", seed: 12);
        Load = GeneratedSounds.DieselLoop(1900f, 0.9f, "diesel-load", seed: 13);
        Starter = GeneratedSounds.Starter();
        Stop = GeneratedSounds.EngineStop();
        Electrics = GeneratedSounds.Relay();
        KeyTurn = GeneratedSounds.Click();
        BrakeRelease = GeneratedSounds.BrakeAirRelease();
        Squeal = GeneratedSounds.BrakeSqueal();
        Retarder = GeneratedSounds.RetarderWhine();
        Handbrake = GeneratedSounds.HandbrakeAir();
        DoorOpen = GeneratedSounds.DoorOpen();
        DoorClose = GeneratedSounds.DoorClose();
        Turnstile = GeneratedSounds.Turnstile();
        StopBell = GeneratedSounds.StopBell();
        Crowd = GeneratedSounds.Crowd();
        Footsteps = Enumerable.Range(0, 4).Select(GeneratedSounds.Footstep).ToArray();
        EngineLayers = CabSounds.EngineLayers();
        Tick = GeneratedSounds.IndicatorTick();
        Horn = GeneratedSounds.Horn();
        WiperMotor = CabSounds.WiperMotor();
    }
}
