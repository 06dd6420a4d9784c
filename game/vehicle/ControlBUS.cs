using System.Numerics;
using LinhaViva.Game.Line;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Settings;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Audio;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Vehicle;

/// <summary>
/// The driving controller of one bus, on its body object (tag "meshBus"). Each frame it measures
/// the speed, turns the pedal inputs of the current control mode into throttle, brake and clutch,
/// drives the driven wheels, brakes by raising the body's drag, steers the front wheels, places
/// and spins the wheel meshes and raises the tyres' grip with speed. The engine, ignition and
/// handbrake routines live in the other parts of this class.
/// </summary>
public sealed partial class ControlBUS : Behaviour
{
    public const string BusTag = "meshBus";

    // ---- wheels ----
    public WheelCollider? wheelFL, wheelFR, wheelRL, wheelRR, wheelRL2, wheelRR2, wheelRL3, wheelRR3;
    public WheelCollider? wheelTorque1, wheelTorque2;
    public Transform? wheelFLTrans, wheelFRTrans, wheelRLTrans, wheelRRTrans, wheelRL2Trans, wheelRR2Trans, wheelRL3Trans, wheelRR3Trans;
    public Transform? volante;

    // ---- tuning ----
    public string typeVehicle = "NORMAL";
    public int maxTorque = 50;
    public int maxBrakeTorque = 300;
    public float torqueAcceleration = 0.5f;
    public float torqueBraking;
    public int lowSpeedSteerAngel = 40, highSpeedSteerAngel = 1, lowestSteerAtSpeed = 50;
    public int speedLimit;
    public int rateForceEngine = 15;
    public float timeForTranco = 1f, timeForBraked = 0.5f;
    public int rateBrakeEngine = 15;
    public Vector3 pauseVelocity;
    public float distChangeThisBus = 0.1f;
    public float duration = 1f, changeTime = 2f;
    public string nameMatIndPainel = "botões", mensagem = "";
    public bool correctAngleAndPosSteer = true;
    /// <summary>Find the wheel and steering-wheel meshes by name at start-up and hang them on their holders.</summary>
    public bool searchParentsObjs;

    // ---- references ----
    public Rigidbody? rigidbodyBus, corpoRigido;
    public ControlScenes? controlScenes;
    public BusSelected? busSelected;
    /// <summary>The line being driven: the engine start announces it, long braking recounts its riders.</summary>
    public ControlLine? auxControlLine;
    public IBusCameraRig? cameraController;
    public Tutorial? tutorialScript;
    public Image? handbrakeButton, motorButton, buttonSetaEsq, buttonSetaDir, fuelEmptyButton;
    public GameObject? flareBrake;

    // ---- sounds ----
    public GameObject? soundBraking;
    public AudioSource? soundHighBraking;
    public GameObject? soundBrakeObj;
    public AudioSource? audSourceBrake, audSourceAccDown, audSourceAcceleration, soundRetarder;
    public GameObject? suspensionSound;

    // ---- driving state ----
    public float currentSpeed;
    public int lastSpeed;
    public float lastSpeedReg, speedDifference, reforceSpeedTorque, speedConvertedAnim;
    public bool acceleration, braked, reverse;
    public float currAcceleration, currBrake, currClutch;
    public float currAccelG27, currBrakeG27;
    public float currSteerWheel;
    public bool steerLeftOn, steerRightOn, steerMax;
    public bool lockEngineBus;
    public float timeBraked, timeInPressBrake;
    public bool playSoundFreio;
    public bool addingForceNoBrake;
    public float lastMomentAddForceB = float.NegativeInfinity;
    public bool suspensionActive;
    public float timeForSuspension;
    public float valueStifnessWhells = 1f;
    public float lastTimeAudAccDown = float.NegativeInfinity, lastTimeAudAcc = float.NegativeInfinity;
    public int passengers;
    /// <summary>Passengers on board who asked to alight at the coming stop.</summary>
    public int passengersExit;
    /// <summary>How many were asked to alight at the coming stop when it chose them.</summary>
    public int passengersExitOrig;
    /// <summary>A stop has been requested: the bell rang and the sign is lit.</summary>
    public bool iComingExit;
    /// <summary>The turnstile by door 1 and its click; the crowd murmur shown with more than three aboard.</summary>
    public AudioSource? audCatraca;
    public AudioClip? soundCatraca;
    public GameObject? soundPeople;
    /// <summary>The stop bell (source on the body's "SoundCampainha" point).</summary>
    public AudioSource? soundCampainha;
    public bool verifyScripts = true;

    private CaixaDeMarcha? _ownGearbox;
    private readonly float[] _spin = new float[8];
    // Each mesh holder's own pitch and yaw, taken once so the spin does not drift them.
    private readonly Vector2?[] _meshBase = new Vector2?[8];

    /// <summary>The gearbox as the hub knows it, or the one on this body.</summary>
    public CaixaDeMarcha? Gearbox => busSelected?.scriptCaixaDeMarcha ?? _ownGearbox;

    protected override void Start()
    {
        _ownGearbox = GetComponent<CaixaDeMarcha>();
        InvokeRepeating(VerifySpeedDif, 3f, 3f);
        wheelTorque1 ??= wheelFL;
        wheelTorque2 ??= wheelFR;
        torqueAcceleration = Engine.Settings.GetFloat(SettingsKeys.SensTrothle);
        InvokeRepeating(SuspensionAjust, 0f, 4f);
        rigidbodyBus = GetComponent<Rigidbody>();
        ConfigWhells();
        CabStart();
    }

    protected override void Update()
    {
        VerifyScripts();
        if (controlScenes == null) return;
        WheelPosition();
        ControlBus();
        AnimationWheels();
        ConfigWhells();
        CabStep();
        if (stateMotorBus != 0 || piscaAlerta) controlScenes.currSteerAngle = currSteerWheel;
    }

    /// <summary>The one-time set-up, once the bus's own scene reports loaded.</summary>
    public void VerifyScripts()
    {
        if (!verifyScripts) return;
        if (GameObject.Scene is { IsLoaded: false }) return;
        controlScenes = Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        busSelected ??= Engine.Find(BusSelected.ObjectName)?.GetComponent<BusSelected>();
        auxControlLine ??= Engine.Find(ControlLine.ObjectName)?.GetComponent<ControlLine>();
        if (searchParentsObjs) DefineTransfObjs();
        CabOneTime();
        // Liveries, steering-wheel picture and banner, after the windows took their materials.
        if (controlScenes != null) { controlScenes.bannerWindow ??= windowBackBus; controlScenes.SkinChecks(); }
        motorOn = false;
        StartRoutine(HandBrakeON());
        verifyScripts = false;
        busSelected?.VerifyModeCambio();
        busSelected?.SearchDoors();
        torqueBraking = torqueAcceleration;
        ApplyBusType();
    }

    /// <summary>Drive torque and brake scale by bus type.</summary>
    public void ApplyBusType()
    {
        int torque;
        switch (typeVehicle)
        {
            case "ARTICULADO":
            case "ARTICULADO EXPRESSO":
            case "LIGEIRINHO ARTICULADO":
                torque = 25000; maxBrakeTorque = 4; break;
            case "BIARTICULADO":
                torque = 50000; maxBrakeTorque = 4; break;
            case "INTERMODAL SIMPLES":
            case "RODOVIARIO":
                torque = 250; maxBrakeTorque = 2; SetTubeDoors(); break;
            case "INTERMODAL":
                torque = 500; maxBrakeTorque = 2; SetTubeDoors(); break;
            case "INTERCITY":
                torque = 500; maxBrakeTorque = 2; torqueAcceleration *= 0.5f; break;
            default:
                torque = 250; maxBrakeTorque = 2; break;
        }
        maxTorque = torque;
        var gb = Gearbox;
        if (gb != null)
        {
            gb.maxTorque = torque;
            gb.valueTorque = torque;
        }
    }

    private void SetTubeDoors()
    {
        if (busSelected != null) busSelected.doorsTub = new List<int> { 4, 5, 0 };
    }

    /// <summary>Speed sample every 3 s: positive when the bus slowed.</summary>
    public void VerifySpeedDif()
    {
        speedDifference = lastSpeedReg - currentSpeed;
        lastSpeedReg = currentSpeed;
    }

    // ------------------------------------------------------------------ wheel sets

    private void SetDrivenTorque(float torque)
    {
        if (wheelTorque1 != null) wheelTorque1.MotorTorque = torque;
        if (wheelTorque2 != null) wheelTorque2.MotorTorque = torque;
    }

    private void SetExtraAxleTorque(float torque)
    {
        if (wheelRL2 == null) return;
        Extra(wheelRL, torque);
        Extra(wheelRR, torque);
        Extra(wheelRL2, torque);
        Extra(wheelRR2, torque);
        if (wheelRL3 == null) return;
        Extra(wheelRL3, torque);
        Extra(wheelRR3, torque);
    }

    // The push of the other rear axles never replaces the driven pair's torque (a pusher's driven
    // axle is one of them).
    private void Extra(WheelCollider? wheel, float torque)
    {
        if (wheel != null && wheel != wheelTorque1 && wheel != wheelTorque2) wheel.MotorTorque = torque;
    }

    private void ZeroMotorTorques()
    {
        SetDrivenTorque(0f);
        SetExtraAxleTorque(0f);
    }

    // Indexed rather than an iterator: the wheel loops run every frame and must not allocate.
    /// <summary>The wheel slots the bus has: 4, 6 or 8.</summary>
    private int WheelSlots => wheelRL2 == null ? 4 : wheelRL3 == null ? 6 : 8;

    private (WheelCollider? Wheel, Transform? Mesh, bool Left, int Slot) WheelAt(int slot) => slot switch
    {
        0 => (wheelFL, wheelFLTrans, true, 0),
        1 => (wheelFR, wheelFRTrans, false, 1),
        2 => (wheelRL, wheelRLTrans, true, 2),
        3 => (wheelRR, wheelRRTrans, false, 3),
        4 => (wheelRL2, wheelRL2Trans, true, 4),
        5 => (wheelRR2, wheelRR2Trans, false, 5),
        6 => (wheelRL3, wheelRL3Trans, true, 6),
        _ => (wheelRR3, wheelRR3Trans, false, 7),
    };

    // ------------------------------------------------------------------ wheel meshes and grip

    public void WheelPosition()
    {
        var world = PhysicsWorld.Of(Engine);
        for (int i = 0, n = WheelSlots; i < n; i++)
        {
            var (wheel, mesh, _, _) = WheelAt(i);
            if (wheel == null || mesh == null) continue;
            var t = wheel.Transform;
            var up = t.Up;
            float reach = wheel.Radius + wheel.SuspensionDistance;
            if (world.Raycast(t.Position, -up, reach, out var hit, wheel.LayerMask, false, GameObject))
                mesh.Position = hit.Point + up * wheel.Radius;
            else
                mesh.Position = t.Position - up * wheel.SuspensionDistance;
        }
    }

    public void AnimationWheels()
    {
        speedConvertedAnim = reverse ? -currentSpeed : currentSpeed;
        bool spin = currentSpeed > 0.001f || acceleration;
        float step = speedConvertedAnim / 10f * 360f * Time.DeltaTime;
        for (int i = 0, n = WheelSlots; i < n; i++)
        {
            var (_, mesh, left, slot) = WheelAt(i);
            if (mesh == null) continue;
            if (spin) _spin[slot] = MathX.Wrap360(_spin[slot] + (left ? -step : step));
            var baseXY = _meshBase[slot] ??= new Vector2(mesh.LocalEulerAngles.X, mesh.LocalEulerAngles.Y);
            float yaw = baseXY.Y;
            if (slot == 0 && wheelFL != null) yaw = wheelFL.SteerAngle - 90f;
            else if (slot == 1 && wheelFR != null) yaw = wheelFR.SteerAngle - 90f + 180f;
            mesh.LocalRotation = MathX.Euler(baseXY.X, yaw, _spin[slot]);
        }
    }

    public void ConfigWhells()
    {
        valueStifnessWhells = MathF.Max(1f, currentSpeed / 14f);
        for (int i = 0, n = WheelSlots; i < n; i++)
            if (WheelAt(i).Wheel is { } wheel) wheel.SidewaysStiffness = valueStifnessWhells;
    }

    /// <summary>Hangs the wheel meshes on their holders and the steering-wheel mesh on <see cref="volante"/>.</summary>
    public void DefineTransfObjs()
    {
        var root = Transform.Root;
        Hang(root, "WheelFR-Mesh", wheelFRTrans);
        Hang(root, "WheelFL-Mesh", wheelFLTrans);
        Hang(root, "WheelRR-Mesh", wheelRRTrans);
        Hang(root, "WheelRL-Mesh", wheelRLTrans);
        if (root.FindDeep("WheelRL3-Mesh") != null)
        {
            Hang(root, "WheelRL3-Mesh", wheelRL2Trans);
            Hang(root, "WheelRR3-Mesh", wheelRR2Trans);
        }
        if (root.FindDeep("WheelRL4-Mesh") != null)
        {
            Hang(root, "WheelRL4-Mesh", wheelRL3Trans);
            Hang(root, "WheelRR4-Mesh", wheelRR3Trans);
        }
        var steerMesh = root.FindDeep("SteerAngle-Mesh");
        if (volante == null || steerMesh == null) return;
        var place = root.FindDeep("SteerAngle-Transf");
        if (place != null)
        {
            volante.Position = place.Position;
            if (correctAngleAndPosSteer)
            {
                var e = volante.LocalEulerAngles;
                volante.LocalEulerAngles = new Vector3(place.LocalEulerAngles.X, e.Y, e.Z);
            }
        }
        steerMesh.SetParent(volante, keepWorld: true);
    }

    private static void Hang(Transform root, string meshName, Transform? holder)
    {
        var mesh = root.FindDeep(meshName);
        if (mesh == null || holder == null) return;
        holder.Position = mesh.Position;
        mesh.SetParent(holder, keepWorld: true);
    }
}
