/*
 * Runs the bus's ignition, stall, empty-tank and handbrake behaviour as timed coroutines.
 * EngineKeyState turns the key's angle into a mode and starts the matching electrics and engine
 * routines, which update stateMotorBus and motorOn before or after their waits. Those routines
 * share engineChanging as a lock, so a second sequence cannot begin while one is waiting; the
 * handbrake has its own lock in handBrakeChanging. SuspensionAjust, repeated from Start, forces a
 * shutdown when the fuel runs out. Wheel torque, body drag and the scene object come from the rest
 * of the class.
 */
using System.Collections;
using LinhaViva.Platform;
using LinhaViva.Platform.Audio;

namespace LinhaViva.Game.Vehicle;

/// <summary>Engine, electrics and handbrake: the ignition states and their timed sequences.</summary>
public sealed partial class ControlBUS
{
    public const float HandbrakeSeconds = 0.8f;
    public const float MotorOffSeconds = 2f;
    public const float ElectricsSeconds = 1f;

    /// <summary>0 off, 1 electrics on, 2 engine starting or running.</summary>
    public int stateMotorBus;
    /// <summary>
    /// motorOn turns true only after the starting wait, so stateMotorBus 2 with motorOn false means
    /// the engine is still cranking.
    /// </summary>
    public bool motorOn, engineChanging;
    public bool handBrake, handBrakeChanging;
    public bool fuelEmpty;
    public float timeForActiveMotor;
    public AudioSource? motorAudioSource;
    public AudioClip? motorSoundON, motorSoundOFF, soundEletricStart;
    public GameObject? motorPos;
    /// <summary>One-shot sound objects copied at <see cref="motorPos"/> when the handbrake is set or released.</summary>
    public GameObject? soundHandbrakeON, soundHandbrakeOFF;

    private static readonly Color On = new(1f, 1f, 1f, 1f);
    private static readonly Color Off = new(0.5f, 0.5f, 0.5f, 1f);

    private KeyIgnation? Key => controlScenes?.keyScript;

    /// <summary>Reads the ignition key's position from its rotation and acts on it.</summary>
    public void EngineKeyState()
    {
        var cs = controlScenes;
        if (cs == null) return;
        if (cs.rectT != null)
        {
            // The z part of the key's rotation as a unit quaternion: a clockwise turn by θ gives −100·sin(θ/2).
            float z = 100f * MathF.Sin(cs.rectT.Rotation * MathX.Deg2Rad * 0.5f);
            // Worked values: a rotation of -45° gives z = -38.3, mode 1; -90° gives -70.7, mode 2.
            // The limits fall near 23° and 81° of clockwise turn. A positive z matches no branch
            // and keeps the previous mode.
            if (z >= -20f && z <= 0f) cs.keyModeBus = 0;
            else if (z >= -65f && z < -20f) cs.keyModeBus = 1;
            else if (z < -65f) cs.keyModeBus = 2;
        }

        var key = Key;
        if (key != null && key.keyFuelEmpty)
        {
            // After a stall or an empty tank the key is ignored until it is back in the off range.
            // The call that finds it there clears the flag and goes on into the off branch below.
            if (cs.keyModeBus != 0) return;
            cs.keyModeBus = 0;
            key.keyFuelEmpty = false;
        }

        switch (cs.keyModeBus)
        {
            case 1:
                StartRoutine(EletricState(1));
                break;
            case 2:
                cs.ResetPosAngle(90f);
                StartRoutine(MotorON());
                StartRoutine(EletricState(2));
                break;
            default:
                cs.ResetPosAngle(45f);
                // MotorOFF comes first: it needs a non-zero stateMotorBus, which EletricState(0)
                // clears, and it resets motorOn, which makes EletricState exit.
                if (stateMotorBus == 2) StartRoutine(MotorOFF());
                StartRoutine(EletricState(0));
                break;
        }
    }

    public IEnumerator EletricState(int mode)
    {
        // With the engine running, no electrics mode is applied; turning the key back to mode 1
        // therefore leaves the engine on.
        if (motorOn) yield break;
        switch (mode)
        {
            case 0:
                stateMotorBus = 0;
                SetOffLetreiros();
                scriptPainel?.SetEletricStart(0);
                if (parabriseON) ActiveParabrisa();
                break;
            case 1:
                if (stateMotorBus == 1 || engineChanging) yield break;
                stateMotorBus = 1;
                if (motorAudioSource != null && soundEletricStart != null) motorAudioSource.PlayOneShot(soundEletricStart);
                scriptPainel?.SetEletricStart(1);
                controlScenes?.PlayIgnition();
                // Held for the one-second wait, during which MotorON exits at its first check.
                engineChanging = true;
                yield return Wait.Seconds(ElectricsSeconds);
                controlScenes?.ResetPosAngle(90f);
                engineChanging = false;
                auxControlLine?.PlaySoundMotorON();
                break;
            case 2:
                scriptPainel?.SetEletricStart(2);
                break;
        }
    }

    public IEnumerator MotorON()
    {
        var cs = controlScenes;
        // The fuel limit is the same 0.01 at which SuspensionAjust declares the tank empty, so
        // keep the two equal.
        if (engineChanging || motorOn || cs == null || cs.fuelBus <= 0.01f) yield break;
        stateMotorBus = 2;
        cs.PlayIgnition();
        motorPos?.SetActive(true);
        var gb = Gearbox;
        if (gb != null && gb.automaticGear) gb.SetGearAtual(1);
        if (motorAudioSource != null && motorSoundON != null) motorAudioSource.PlayOneShot(motorSoundON);
        engineChanging = true;
        yield return Wait.Seconds(timeForActiveMotor);
        motorOn = true;
        if (motorButton != null) motorButton.Color = On;
        engineChanging = false;
        // Every start announces the line, also a key turned straight past the electrics step; a
        // call while the announcement still plays changes nothing.
        auxControlLine?.PlaySoundMotorON();
    }

    public IEnumerator MotorOFF()
    {
        var cs = controlScenes;
        // Placed ahead of the exit below so that the pump opens even when the engine is already
        // off. Clearing busInPos keeps later calls from repeating it until it is set again.
        if (cs != null && cs.busInPos && currentSpeed < 1f)
        {
            cs.LoadPlayerData();
            cs.ModeFuelPump(1);
            cs.busInPos = false;
        }
        if (stateMotorBus == 0 || engineChanging) yield break;
        scriptPainel?.SetPadronRPM();
        stateFarol = 2;
        ControlFarol();
        stateMotorBus = 0;
        cs?.PlayIgnition();
        Gearbox?.EngineOFF();
        if (motorAudioSource != null && motorSoundOFF != null) motorAudioSource.PlayOneShot(motorSoundOFF);
        motorPos?.SetActive(false);
        // Cleared before the wait, so the bus counts as off at once, while engineChanging blocks a
        // restart for the next two seconds.
        motorOn = false;
        if (motorButton != null) motorButton.Color = Off;
        engineChanging = true;
        SetOffLetreiros();
        NoAcceleration();
        yield return Wait.Seconds(MotorOffSeconds);
        engineChanging = false;
    }

    /// <summary>The stall jolt: a lurch forward, then a hard stop, with the handbrake flag inverted meanwhile.</summary>
    public IEnumerator EngineOffTransmission()
    {
        controlScenes?.SetAngleIgnation(0f);
        var key = Key;
        if (key != null) key.keyFuelEmpty = true;
        var gb = Gearbox;

        // Example with the handbrake set, rates of 15, valueTorque 250 and maxBrakeTorque 2: the
        // flag clears and drag drops to 0, torque is 3750 for timeForTranco, then 0 with drag 30
        // for timeForBraked, and finally the flag returns with drag 10.
        handBrake = !handBrake;
        if (!handBrake) BrakeWithDrag(0f);
        SetDrivenTorque(rateForceEngine * (gb?.valueTorque ?? maxTorque));
        yield return Wait.Seconds(timeForTranco);

        Engine.Log.Info("FOI AQUI 1 SEG");
        SetDrivenTorque(0f);
        if (!handBrake) BrakeWithDrag(rateBrakeEngine * maxBrakeTorque);
        yield return Wait.Seconds(timeForBraked);

        if (!handBrake) BrakeWithDrag(0f);
        if (gb != null) gb.timeEmbreagemActive = 0f;
        handBrake = !handBrake;
        if (handBrake) BrakeWithDrag(10f);
    }

    /// <summary>Empty-tank check, every 4 seconds.</summary>
    public void SuspensionAjust()
    {
        var cs = controlScenes;
        if (cs == null) return;
        if (cs.fuelBus <= 0.01f)
        {
            if (currentSpeed < 1f) cs.busEmptyFuel = true;
            cs.fuelBus = 0f;
            cs.SetAngleIgnation(0f);
            // Runs again at each check while the tank stays empty; once stateMotorBus is 0,
            // MotorOFF stops at its own guard.
            StartRoutine(MotorOFF());
            StartRoutine(EletricState(0));
            var key = Key;
            if (key != null) key.keyFuelEmpty = true;
            fuelEmpty = true;
        }
        else
        {
            // Only this flag resets after refuelling, at the next check; keyFuelEmpty stays set
            // until EngineKeyState sees the key at off.
            fuelEmpty = false;
        }
    }

    public void HandBrake()
    {
        // Presses during the 0.8-second change are dropped, since handBrake still holds the old
        // value until the wait ends.
        if (handBrakeChanging) return;
        if (handBrake)
        {
            StartRoutine(HandBrakeOFF());
        }
        else
        {
            StartRoutine(HandBrakeON());
            flareBrake?.SetActive(true);
        }
    }

    /// <summary>
    /// VerifyScripts also starts this at set-up, so the bus begins with the handbrake applied.
    /// </summary>
    public IEnumerator HandBrakeON()
    {
        handBrakeChanging = true;
        yield return Wait.Seconds(HandbrakeSeconds);
        SpawnOneShot(soundHandbrakeON);
        var button = busSelected?.handbrakeButton ?? handbrakeButton;
        if (button != null) button.Color = On;
        handBrake = true;
        // The handbrake holds by body drag, not wheel torque; HandBrakeOFF sets the drag back to
        // 0.
        BrakeWithDrag(10f);
        handBrakeChanging = false;
        scriptPainel?.SetHandBrake(true);
    }

    public IEnumerator HandBrakeOFF()
    {
        handBrakeChanging = true;
        yield return Wait.Seconds(HandbrakeSeconds);
        SpawnOneShot(soundHandbrakeOFF);
        if (handbrakeButton != null) handbrakeButton.Color = Off;
        handBrake = false;
        BrakeWithDrag(0f);
        StartRoutine(AddForceNoBrake());
        handBrakeChanging = false;
        flareBrake?.SetActive(false);
        scriptPainel?.SetHandBrake(false);
    }

    private void SpawnOneShot(GameObject? template)
    {
        if (template == null || motorPos == null) return;
        var copy = Engine.Instantiate(template, motorPos.Transform.Position, motorPos.Transform.Rotation);
        copy.SetActive(true);
        var source = copy.GetComponent<AudioSource>();
        // Lifetime when there is no clip to measure. Otherwise it is the clip length plus a
        // 0.1-second margin so the end is not cut: a 1.4-second clip lives 1.5 seconds.
        float life = 2f;
        if (source?.Clip != null)
        {
            source.Play();
            life = source.Clip.Length + 0.1f;
        }
        Invoke(() => Engine.Destroy(copy), life);
    }
}
