/*
 * Stands between the touch HUD and the bus, and keeps the gear selector and the steering return
 * lock consistent with the gearbox and ControlScenes. Start looks for ControlScenes and begins the
 * assembly; Update then advances the map and bus steps until the bus is placed, and afterwards
 * runs the suspension, fuel and steering checks. The forwarders do nothing while no bus is set, so
 * buttons may be pressed during loading. Gear methods write to CaixaDeMarcha, which reports back
 * through the labels and images held here. The return lock works by moving the return rate between
 * ControlScenes and returnSteerValue.
 */
using LinhaViva.Game.Scene;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Audio;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Vehicle;

/// <summary>
/// The driving scene's hub for the player's bus (object "BusSelected"). The on-screen controls
/// reach the bus only through it: each forwarder calls the bus component that acts. It also owns
/// the gear selector, the drive lock from the doors and the HUD labels handed to the bus.
/// </summary>
public sealed partial class BusSelected : Behaviour
{
    /// <summary>
    /// CaixaDeMarcha.Start finds the hub by this name, so the scene object has to carry it.
    /// </summary>
    public const string ObjectName = "BusSelected";

    // ---- the bus ----
    public ControlBUS? scriptControlBus;
    public CaixaDeMarcha? scriptCaixaDeMarcha;
    public ControlScenes? controlScenes;

    // ---- on-screen objects handed to the bus ----
    public Label? textSpeed, textInfoGearSeq;
    public Image? motorButton, handbrakeButton, fuelEmptyButton, buttonSetaEsq, buttonSetaDir;
    /// <summary>The lamp, wiper and flash switches of the touch HUD, handed to the bus when it is placed.</summary>
    public Image? buttonPiscaAlerta, buttonSinalLight, buttonFarolLight, buttonCabineLight, buttonParabrisa;
    public Image? buttonMarchaD, buttonMarchaN, buttonMarchaRe;
    public GameObject? objGroupAutomatic, objGroupHShifter, objSequencial, objEmbreagem, objEmbreagemSlider;
    public List<Image> imagesMarcha = new();
    /// <summary>The gear of each of <see cref="imagesMarcha"/> (-1 reverse, 0 neutral), so the gearbox can light the engaged one.</summary>
    public List<int> gearsMarcha = new();
    public UiRect? markRect;
    public EnableDoors? ignationButton;
    public AudioGroup? mixerAudioMotor;
    /// <summary>The bus clock and the planned arrival of the running line.</summary>
    public Label? textClock, textClockExit;
    /// <summary>Passengers aboard as "n/capacity", and those waiting to alight.</summary>
    public Label? textPeoplesInBus, textExitPeople;


    // ---- counters and steering return ----
    public int countBrakedHard;
    /// <summary>
    /// Holds the steering return rate while the lock keeps controlScenes.returnSteer at zero;
    /// ReturnSteerCenter and unlocking take it from here.
    /// </summary>
    public float returnSteerValue;

    private static readonly Color On = new(1f, 1f, 1f, 1f);
    private static readonly Color Off = new(0.5f, 0.5f, 0.5f, 1f);

    protected override void Start()
    {
        // A reference set beforehand is kept; if the lookup finds nothing, Update repeats it each
        // frame.
        controlScenes ??= Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        StartAssembly();
    }

    protected override void Update()
    {
        // The countdown and the two assembly steps come before the ControlScenes check, so loading
        // goes on even while that object has not been found. The map step comes before the bus
        // step, which waits until verifyMapScene is cleared.
        if (_revealIn > 0 && --_revealIn == 0) Reveal();
        if (verifyMapScene) MapStep();
        if (verifyScripts && !verifyMapScene) BusStep();
        if (controlScenes == null)
        {
            auxObjControlScene = Engine.Find(ControlScenes.ObjectName);
            controlScenes = auxObjControlScene?.GetComponent<ControlScenes>();
            // Returns even when the lookup has just succeeded; the steps below start on the next
            // frame.
            return;
        }
        SuspensionStep(Time.DeltaTime);
        if (!SeatHolds()) return;
        // An empty tank is reported once, because the flag is cleared right after. While the fuel
        // pump group is showing, the flag stays set and the report waits.
        if (controlScenes.busEmptyFuel && !(controlScenes.groupFuelPump?.ActiveInHierarchy ?? false))
        {
            controlScenes.ModeEmptyFuel(true);
            controlScenes.busEmptyFuel = false;
        }
        // Ends the one-off return begun by ReturnSteerCenter. The rate goes back to zero so that
        // the lock holds the wheel again at the next turn.
        if (controlScenes.returningSteerCenter && controlScenes.currSteerAngle == 0f)
        {
            controlScenes.returningSteerCenter = false;
            controlScenes.returnSteer = 0f;
        }
    }

    // ------------------------------------------------------------------ forwarders

    public void MoveSteerLeft() { scriptControlBus?.MoveSteerLeft(); StopRecentring(); }
    public void MoveSteerRight() { scriptControlBus?.MoveSteerRight(); StopRecentring(); }
    public void NoMoveLeft() => scriptControlBus?.NoMoveLeft();
    public void NoMoveRight() => scriptControlBus?.NoMoveRight();
    public void Acceleration() => scriptControlBus?.Acceleration();
    public void NoAcceleration() => scriptControlBus?.NoAcceleration();
    public void HandBrake() => scriptControlBus?.HandBrake();
    public void ControlFarol() => scriptControlBus?.ControlFarol();
    public void ControlPiscaAlerta() => scriptControlBus?.ControlPiscaAlerta();
    public void ControlSetaIndicateEsq() => scriptControlBus?.ControlSetaIndicateEsq();
    public void ControlSetaIndicateDir() => scriptControlBus?.ControlSetaIndicateDir();
    public void SetaIndicateEsq() => scriptControlBus?.SetaIndicateEsq();
    public void SetaIndicateDir() => scriptControlBus?.SetaIndicateDir();
    public void ActiveParabrisa() => scriptControlBus?.ActiveParabrisa();

    public void Braking()
    {
        scriptControlBus?.Braking();
        // Restarts the stall countdown in ManualStep, which stalls a nearly stopped bus in gear
        // after 1.5 s with the clutch up.
        if (scriptCaixaDeMarcha != null) scriptCaixaDeMarcha.timeEmbreagemActive = 0f;
    }

    public void NoBrake()
    {
        scriptControlBus?.NoBrake();
        if (scriptCaixaDeMarcha != null) scriptCaixaDeMarcha.timeEmbreagemActive = 0f;
    }

    public void EngineChangeState() => scriptControlBus?.EngineKeyState();
    public void ShowKeyIgnation() => ignationButton?.ControlDoors();

    /// <summary>
    /// The routine runs on the bus component, not on the hub. Without a bus, the null-conditional
    /// call skips its argument too, so b.MotorON() is not evaluated.
    /// </summary>
    public void MotorON() { var b = scriptControlBus; b?.StartRoutine(b.MotorON()); }
    public void MotorOFF() { var b = scriptControlBus; b?.StartRoutine(b.MotorOFF()); }
    public void HandBrakeON() { var b = scriptControlBus; b?.StartRoutine(b.HandBrakeON()); }
    public void HandBrakeOFF() { var b = scriptControlBus; b?.StartRoutine(b.HandBrakeOFF()); }

    private void StopRecentring()
    {
        var cs = controlScenes;
        // Only a return made under the lock is cancelled by steering; with the lock off, the
        // normal return rate has to stay as it is.
        if (cs != null && cs.returnSteerBlocked && cs.returningSteerCenter)
        {
            cs.returningSteerCenter = false;
            cs.returnSteer = 0f;
        }
    }

    // ------------------------------------------------------------------ gear selector

    /// <summary>Shows the selector of the stored gearbox mode and sets the clutch rule.</summary>
    public void VerifyModeCambio()
    {
        var gb = scriptCaixaDeMarcha;
        var bus = scriptControlBus;
        int mode = Engine.Settings.GetInt(SettingsKeys.ModeCambioBus);
        objGroupAutomatic?.SetActive(mode == CaixaDeMarcha.AutomaticMode);
        objGroupHShifter?.SetActive(mode == CaixaDeMarcha.HPatternMode);
        // A stored mode other than automatic or H-pattern shows the sequential shifter, unknown
        // values included.
        objSequencial?.SetActive(mode != CaixaDeMarcha.AutomaticMode && mode != CaixaDeMarcha.HPatternMode);
        if (mode != CaixaDeMarcha.AutomaticMode)
        {
            // automaticGear is cleared before SetGearAtual, which reads it to choose the torque
            // and speed limits. The manual modes start in neutral.
            if (gb != null) { gb.modeCambioBus = mode; gb.automaticGear = false; }
            if (bus != null) bus.speedLimit = 10;
            gb?.SetGearAtual(0);
        }
        else
        {
            if (gb != null) { gb.modeCambioBus = mode; gb.automaticGear = true; }
            // The same two limits are chosen in CaixaDeMarcha.Drive; change both together, or the
            // limit will differ after the next shift to drive.
            if (bus != null) bus.speedLimit = Engine.Settings.GetInt(SettingsKeys.RealLimitSpeed) == 1 ? 56 : 86;
        }

        // With the setting at 1 the clutch controls are hidden and embreagemON stays true from
        // here, so ChangeGear and ChoseMarcha accept shifts without a pedal. Otherwise the clutch
        // starts released and the driver has to hold it.
        bool clutchAlwaysHeld = Engine.Settings.GetInt(SettingsKeys.UseClutch) == 1;
        objEmbreagem?.SetActive(!clutchAlwaysHeld);
        objEmbreagemSlider?.SetActive(!clutchAlwaysHeld);
        if (gb != null) gb.embreagemON = clutchAlwaysHeld;
    }

    /// <summary>Sequential shifter, only with the clutch held: "Next" goes up, anything else down.</summary>
    public void ChangeGear(string modeChangeGear)
    {
        var gb = scriptCaixaDeMarcha;
        if (gb == null || !gb.embreagemON) return;
        if (modeChangeGear == "Next")
        {
            // Gears run from -1 (reverse) through 0 (neutral) to 5. "Next" at 4 gives 5 and at 5
            // does nothing; going down, 0 gives -1 and -1 does nothing.
            if (gb.gear <= 4) gb.SetGearAtual(gb.gear + 1);
        }
        else if (gb.gear >= 0)
        {
            gb.SetGearAtual(gb.gear - 1);
        }
    }

    public void ChoseMarcha(int marcha)
    {
        var gb = scriptCaixaDeMarcha;
        if (gb == null) return;
        // The automatic shifts without the clutch. Choosing the gear already engaged is ignored,
        // so the lever animation is not started again.
        if ((gb.automaticGear || gb.embreagemON) && marcha != gb.gear) gb.SetGearAtual(marcha);
    }

    /// <summary>Moves the selector marker under the chosen gear button.</summary>
    public void ChoseMark(UiRect? rect)
    {
        // The pattern also fails when there is no gearbox. The clutch is required here but not in
        // PlaceMark, which ShowGear calls to follow a gear that is already engaged.
        if (scriptCaixaDeMarcha is not { embreagemON: true }) return;
        PlaceMark(rect);
    }

    public void PlaceMark(UiRect? rect)
    {
        if (rect == null || markRect == null) return;
        // The marker sits a hair below the button (y grows downwards on the canvas).
        markRect.AnchoredPosition = new(rect.AnchoredPosition.X, rect.AnchoredPosition.Y + 1.5f);
    }

    public void ChoseColorMarcha(Image? image)
    {
        if (image == null || scriptCaixaDeMarcha is not { embreagemON: true }) return;
        foreach (var other in imagesMarcha)
            if (other != null) other.Color = other == image ? On : Off;
        // Lights the chosen button even if it is not in imagesMarcha, which the loop alone would
        // miss.
        image.Color = On;
    }

    public void Embreagem()
    {
        if (scriptCaixaDeMarcha == null) return;
        scriptCaixaDeMarcha.embreagemON = true;
        // Clearing the time on press and again on release gives the driver the full stall delay
        // after the clutch comes up.
        scriptCaixaDeMarcha.timeEmbreagemActive = 0f;
    }

    public void NoEmbreagem()
    {
        if (scriptCaixaDeMarcha == null) return;
        scriptCaixaDeMarcha.embreagemON = false;
        scriptCaixaDeMarcha.timeEmbreagemActive = 0f;
    }

    /// <summary>
    /// Goes straight to the gearbox with no clutch check. It raises the reverse flag and leaves the
    /// gear number alone.
    /// </summary>
    public void Reverse() => scriptCaixaDeMarcha?.Reverse();

    // ------------------------------------------------------------------ steering return lock

    public void BloqReturnSteer()
    {
        var cs = controlScenes;
        if (cs == null) return;
        if (!cs.returnSteerBlocked)
        {
            // Locking stores the rate and sets the live one to zero. With a rate of 2,
            // returnSteerValue becomes 2 and SteeringInput then moves the released wheel by 0 *
            // dt, so it stays turned.
            returnSteerValue = cs.returnSteer;
            cs.returnSteer = 0f;
        }
        else
        {
            cs.returnSteer = returnSteerValue;
        }
        cs.returnSteerBlocked = !cs.returnSteerBlocked;
    }

    /// <summary>
    /// A single return to centre while locked: the stored rate is lent to ControlScenes until
    /// Update sees the angle at zero or StopRecentring cancels it.
    /// </summary>
    public void ReturnSteerCenter()
    {
        var cs = controlScenes;
        if (cs == null || !cs.returnSteerBlocked) return;
        cs.returningSteerCenter = true;
        cs.returnSteer = returnSteerValue;
    }

    internal static Color Tint(bool on) => on ? On : Off;
}
