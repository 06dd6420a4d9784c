using System.Numerics;
using LinhaViva.Game.Vehicle;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Audio;

namespace LinhaViva.Content.Driving;

/// <summary>The physics wheels of a bus, front axle first; the extra rear axles are optional.</summary>
public sealed record BusWheels(
    WheelCollider FL, WheelCollider FR, WheelCollider RL, WheelCollider RR,
    WheelCollider? RL2 = null, WheelCollider? RR2 = null, WheelCollider? RL3 = null, WheelCollider? RR3 = null)
{
    /// <summary>The driven pair; the front wheels when not given.</summary>
    public WheelCollider? Driven1 { get; init; }
    public WheelCollider? Driven2 { get; init; }

    /// <summary>Finds wheels named "WheelFL", "WheelFR", "WheelRL", "WheelRR" (and "WheelRL2"…) under the body.</summary>
    public static BusWheels? FindByName(GameObject body)
    {
        WheelCollider? W(string n) => body.Transform.FindDeep(n)?.GameObject.GetComponent<WheelCollider>();
        var fl = W("WheelFL"); var fr = W("WheelFR"); var rl = W("WheelRL"); var rr = W("WheelRR");
        if (fl == null || fr == null || rl == null || rr == null) return null;
        return new BusWheels(fl, fr, rl, rr, W("WheelRL2"), W("WheelRR2"), W("WheelRL3"), W("WheelRR3"));
    }
}

/// <summary>
/// Puts the driving components on a bus body: <see cref="ControlBUS"/> and
/// <see cref="CaixaDeMarcha"/> with their wheel references, mesh holders, sounds and the wiring to
/// the scene's <see cref="BusSelected"/>. The one place a bus model is made drivable.
/// </summary>
public static class DrivingSetup
{
    /// <summary>Top speed of each forward gear on the speed label.</summary>
    public static readonly int[] DefaultGears = { 20, 35, 50, 65, 86 };

    public static ControlBUS AttachToBus(GameObject busBody, BusSelected? hub, BusWheels wheels,
        string typeVehicle = "NORMAL", DrivingSounds? sounds = null, IReadOnlyList<int>? gears = null)
    {
        var engine = busBody.Engine;
        busBody.Tag = ControlBUS.BusTag;
        var body = busBody.GetComponent<Rigidbody>() ?? busBody.AddComponent<Rigidbody>();

        var bus = new ControlBUS
        {
            typeVehicle = typeVehicle,
            wheelFL = wheels.FL, wheelFR = wheels.FR, wheelRL = wheels.RL, wheelRR = wheels.RR,
            wheelRL2 = wheels.RL2, wheelRR2 = wheels.RR2, wheelRL3 = wheels.RL3, wheelRR3 = wheels.RR3,
            wheelTorque1 = wheels.Driven1, wheelTorque2 = wheels.Driven2,
            rigidbodyBus = body,
            corpoRigido = body,
            busSelected = hub,
            searchParentsObjs = true,
        };
        // Mesh holders: the left ones face out to the left, the right ones to the right, so a
        // wheel mesh hung on them spins about its axle.
        bus.wheelFLTrans = Holder(busBody, "WheelFL-Trans", wheels.FL, left: true);
        bus.wheelFRTrans = Holder(busBody, "WheelFR-Trans", wheels.FR, left: false);
        bus.wheelRLTrans = Holder(busBody, "WheelRL-Trans", wheels.RL, left: true);
        bus.wheelRRTrans = Holder(busBody, "WheelRR-Trans", wheels.RR, left: false);
        bus.wheelRL2Trans = Holder(busBody, "WheelRL2-Trans", wheels.RL2, left: true);
        bus.wheelRR2Trans = Holder(busBody, "WheelRR2-Trans", wheels.RR2, left: false);
        bus.wheelRL3Trans = Holder(busBody, "WheelRL3-Trans", wheels.RL3, left: true);
        bus.wheelRR3Trans = Holder(busBody, "WheelRR3-Trans", wheels.RR3, left: false);
        var steer = engine.CreateObject("Volante", busBody.Transform);
        bus.volante = steer.Transform;

        var gearbox = new CaixaDeMarcha { busSelected = hub, scriptControlBus = bus };
        gearbox.gearMaxVelocity = new List<int>(gears ?? DefaultGears);

        if (hub != null)
        {
            hub.scriptControlBus = bus;
            hub.scriptCaixaDeMarcha = gearbox;
            bus.motorButton = hub.motorButton;
            bus.handbrakeButton = hub.handbrakeButton;
        }

        if (sounds != null) AddSounds(busBody, bus, gearbox, sounds);
        busBody.AddComponent(bus);
        busBody.AddComponent(gearbox);
        return bus;
    }

    private static Transform? Holder(GameObject body, string name, WheelCollider? wheel, bool left)
    {
        if (wheel == null) return null;
        var go = body.Engine.CreateObject(name, body.Transform);
        go.Transform.Position = wheel.Transform.Position - wheel.Transform.Up * wheel.SuspensionDistance;
        go.Transform.LocalRotation = MathX.Euler(0f, left ? -90f : 90f, 0f);
        return go.Transform;
    }

    private static void AddSounds(GameObject busBody, ControlBUS bus, CaixaDeMarcha gearbox, DrivingSounds s)
    {
        var engine = busBody.Engine;
        var group = engine.Audio.Group("Engine");
        AudioSource Source(string name, AudioClip? clip, bool loop, float volume = 1f, bool active = true)
        {
            var go = engine.CreateObject(name, busBody.Transform);
            go.Transform.LocalPosition = new Vector3(0f, 1f, -4f);
            var src = go.AddComponent<AudioSource>();
            src.Clip = clip;
            src.Loop = loop;
            src.Volume = volume;
            src.Group = group;
            src.PlayOnAwake = loop && !active;
            go.SetActive(active);
            return src;
        }

        gearbox.motorSoundsInt = s.GearLoops.ToList();
        gearbox.audioMotor = Source("EngineLoop", s.GearLoops[0], loop: true);
        gearbox.motorNeutral = Source("EngineIdle", s.Idle, loop: true, volume: 0f);
        gearbox.accelerationSound = Source("EnginePullAway", s.PullAway, loop: true, volume: 0f);
        gearbox.accelerSoundBraked = Source("EngineRevving", s.Revving, loop: true, volume: 0f);
        gearbox.audioMotorAcc = Source("EngineLoad", s.Load, loop: true, volume: 0f);
        gearbox.soundAirRelief = Source("AirRelief", s.BrakeRelease, loop: false, volume: 0.5f);

        bus.motorAudioSource = Source("Starter", null, loop: false);
        bus.motorSoundON = s.Starter;
        bus.motorSoundOFF = s.Stop;
        bus.soundEletricStart = s.Electrics;
        bus.timeForActiveMotor = s.Starter.Length;
        bus.audSourceBrake = Source("BrakeRelease", s.BrakeRelease, loop: false, volume: 0.7f);
        bus.soundHighBraking = Source("BrakeSquealEnd", s.Squeal, loop: false, volume: 0.6f);
        // The squeal loops while its object is shown.
        bus.soundBraking = Source("BrakeSqueal", s.Squeal, loop: true, volume: 0.5f, active: false).GameObject;
        bus.soundBrakeObj = bus.soundBraking;
        bus.soundRetarder = Source("Retarder", s.Retarder, loop: true, volume: 0f);
        gearbox.audSourceBrake = bus.audSourceBrake;

        var motorPos = engine.CreateObject("MotorPos", busBody.Transform);
        motorPos.Transform.LocalPosition = new Vector3(0f, 0.8f, -5f);
        motorPos.SetActive(false);
        bus.motorPos = motorPos;
        bus.soundHandbrakeON = OneShotTemplate(engine, busBody, "HandbrakeOnSound", s.Handbrake);
        bus.soundHandbrakeOFF = OneShotTemplate(engine, busBody, "HandbrakeOffSound", s.Handbrake);
    }

    private static GameObject OneShotTemplate(Engine engine, GameObject busBody, string name, AudioClip clip)
    {
        var go = engine.CreateObject(name, busBody.Transform);
        var src = go.AddComponent<AudioSource>();
        src.Clip = clip;
        src.Group = engine.Audio.Group("Engine");
        go.SetActive(false);
        return go;
    }
}
