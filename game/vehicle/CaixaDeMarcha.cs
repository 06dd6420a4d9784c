/*
 * Keeps the engaged gear of a bus and turns it, with the speed and throttle, into torque, limits
 * and engine sound. Update runs AutomaticStep, which picks the gear from the speed, or ManualStep,
 * where gears come in through SetGearAtual; RetarderStep follows either one. The class writes
 * maxTorque, speedLimit and reverse on ControlBUS, whose driving routine uses them, and reads back
 * the speed, pedals and engine state. ShowGear redraws the label and buttons from that state, so
 * the flags have to be set before it is called. Start prepares the speed band and the shift rate
 * the steps rely on.
 */
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Audio;
using LinhaViva.Platform.Input;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Vehicle;

/// <summary>
/// The gearbox of one bus, next to <see cref="ControlBUS"/>: automatic (0), H-pattern (1) or
/// sequential (2). It picks the gear, hands the bus its torque and throttle limit, raises the
/// neutral and reverse flags, stalls a mishandled manual engine, runs the retarder and plays the
/// engine loop of the gear with a pitch that follows the speed within it.
/// </summary>
public sealed class CaixaDeMarcha : Behaviour
{
    public const int AutomaticMode = 0, HPatternMode = 1, SequentialMode = 2;

    // ---- configuration ----
    public List<int> gearMaxVelocity = new() { 30, 50, 70, 90, 110 };
    /// <summary>
    /// Indexed by gear minus one and clamped, so with a shorter list the higher gears share the
    /// last clip.
    /// </summary>
    public List<AudioClip> motorSoundsInt = new();
    public AudioSource? audioMotor, audioMotorAcc, motorNeutral, accelerationSound, accelerSoundBraked, soundAirRelief;
    public GameObject? soundRe, flareReverse;
    /// <summary>The gear lever in the cab (optional).</summary>
    public AnimCambioBus? animCambio;
    /// <summary>
    /// Base for the torque of the gears. In SetGearAtual, 120 gives 140, 80, 60, 50 and 44 for
    /// gears 1 to 5, by whole-number division plus 20.
    /// </summary>
    public int valueTorque = 120;
    /// <summary>
    /// Start divides this by 20, so 30 becomes a pitch change of 1.5 per second during a shift.
    /// </summary>
    public float valueTransitionGear = 30f;
    public float minEnginePitch = 1.1f;
    public int countAirRelief = 4;
    /// <summary>Engine loop volume at cruise; the camera rig sets it per view.</summary>
    public float volumeInit = 1f;

    // ---- state ----
    public bool automaticGear;
    public int modeCambioBus;
    public int gear;
    public bool neutralGear = true;
    public bool embreagemON;
    /// <summary>
    /// timeEmbreagemActive counts seconds towards a stall and is cleared by the clutch and brake
    /// methods of BusSelected. timeForChangeNeutral counts the time with no shifter button held.
    /// </summary>
    public float timeEmbreagemActive, timeForChangeNeutral;
    public int maxTorque;
    public float gearMaxValue, gearMinValue;
    /// <summary>
    /// The curr pair is the band the speed is in now. The real pair is the band the pitch is worked
    /// out from; it catches up only when a shift transition ends, so the sound can finish the old
    /// gear first.
    /// </summary>
    public float currGearMaxValue, currGearMinValue, realGearMaxValue, realGearMinValue;
    public bool transitionGear, transitionGearPitch, canChangeGear, canChangeGearPitch;
    public float enginePitch = 1f, lastEnginePitch, valueVolumeMotor, currAcc;
    /// <summary>
    /// Whole seconds of game time, compared so that at most one transition starts within a given
    /// second. The -1 allows one in second 0.
    /// </summary>
    public int currTimeChangeGear, lastTimeChangedGear = -1;
    public int indFor;
    public bool retarderSystem;
    public float timeForRetarder;
    public Label? textInfoGearSeq;

    public BusSelected? busSelected;
    public ControlBUS? scriptControlBus;
    public AudioSource? audSourceBrake;

    private static readonly Color On = new(1f, 1f, 1f, 1f);
    private static readonly Color Off = new(0.5f, 0.5f, 0.5f, 1f);

    protected override void Start()
    {
        busSelected ??= Engine.Find(BusSelected.ObjectName)?.GetComponent<BusSelected>();
        scriptControlBus ??= GetComponent<ControlBUS>();
        gear = 0;
        SetVisualMarcha(2);
        modeCambioBus = Engine.Settings.GetInt(SettingsKeys.ModeCambioBus);
        canChangeGear = true;
        // Changes the configured value in place, so this has to run only once per gearbox.
        valueTransitionGear /= 20f;
        gearMaxValue = gearMaxVelocity.Count > 0 ? gearMaxVelocity[0] : 20f;
        gearMinValue = 0f;
        // The manual modes go through SetGearAtual to get neutral with zero torque and limit. The
        // automatic relies on neutralGear already being true from its initial value.
        if (modeCambioBus != AutomaticMode) SetGearAtual(0);
        else automaticGear = true;
        // Both band pairs start on the first gear's band, so the automatic does not begin with a
        // shift transition.
        currGearMaxValue = realGearMaxValue = gearMaxValue;
        currGearMinValue = realGearMinValue = gearMinValue;
        // Has to come before SetEffectsEngineSound, which routes this source along with the
        // others.
        audSourceBrake ??= scriptControlBus?.audSourceBrake;
        SetEffectsEngineSound(true);
    }

    protected override void Update()
    {
        var bus = scriptControlBus;
        if (bus == null) return;
        if (automaticGear) AutomaticStep(bus);
        else
        {
            ManualStep(bus);
            if (modeCambioBus == HPatternMode) ShifterReleaseStep(bus);
        }
        RetarderStep(bus);
    }

    // ------------------------------------------------------------------ engaging gears

    public void SetGearAtual(int newGear)
    {
        var bus = scriptControlBus;
        if (busSelected?.textInfoGearSeq != null) textInfoGearSeq = busSelected.textInfoGearSeq;
        gear = newGear;
        if (newGear != -1 && bus is { reverse: true }) Reverse();

        // Gears 1 to 5 use clips 0 to 4; neutral and reverse use the first.
        SetMotorClip(gear >= 1 && gear <= 5 ? gear - 1 : 0);

        // A manual gearbox keeps its own maxTorque for neutral and reverse, but the switch below
        // then gives the bus its own figure for both.
        if (newGear > 0) maxTorque = valueTorque / newGear + 20;
        else if (automaticGear) maxTorque = valueTorque;
        if (bus != null) bus.maxTorque = maxTorque;

        switch (newGear)
        {
            case -1:
                // Reverse gets the full base torque at a crawl: the driving routine cuts the drive
                // at speedLimit + 2, here 12.
                if (bus != null) { bus.maxTorque = valueTorque; bus.speedLimit = 10; }
                gearMaxValue = 20f; gearMinValue = 0f;
                Reverse();
                break;
            case 0:
                if (bus != null) { bus.maxTorque = 0; bus.speedLimit = 0; }
                gearMinValue = 0f;
                SetVisualMarcha(2);
                // neutralGear and gear are set before ReverseOff, because it calls ShowGear when
                // it clears reverse and the label has to read "N".
                neutralGear = true;
                gear = 0;
                ReverseOff();
                break;
            case 1:
                gearMaxValue = Top(0);
                // In the automatic, first gear means drive, with one limit for the whole range. A
                // manual gear is limited to its own top speed, 30 for first by default.
                if (automaticGear) Drive();
                else if (bus != null) bus.speedLimit = (int)gearMaxValue;
                gearMinValue = 0f;
                break;
            case 2:
            case 3:
            case 4:
                // With the default tops, third gear covers 51 to 70: its own top, and one above
                // the top of second.
                gearMaxValue = Top(newGear - 1);
                gearMinValue = Top(newGear - 2) + 1;
                if (!automaticGear && bus != null) bus.speedLimit = (int)gearMaxValue;
                break;
            case 5:
                gearMaxValue = Top(4);
                gearMinValue = Top(3);
                if (!automaticGear && bus != null) bus.speedLimit = (int)gearMaxValue;
                break;
            default:
                gearMaxValue = 20f; gearMinValue = 0f;
                break;
        }
        if (newGear != 0) neutralGear = false;
        // Leaving reverse also switches off its light, sound and panel lamp. It is done before
        // ShowGear, which puts reverse ahead of the gear number.
        if (newGear != -1) ReverseOff();
        ShowGear();
        MoveLever(newGear);
    }

    private void MoveLever(int toGear)
    {
        if (animCambio == null) return;
        // The target gear is set before the animation starts, so PlayEngate finds the new one.
        animCambio.proxMarcha = toGear;
        animCambio.PlayEngate();
    }

    /// <summary>
    /// The gear label and the lit selector buttons, from the gearbox's state alone, so they cannot
    /// tell different stories: "R" while reversing, the gear number, "N" in neutral, and "D" when
    /// the automatic is in drive before its first gear.
    /// </summary>
    public void ShowGear()
    {
        if (busSelected?.textInfoGearSeq != null) textInfoGearSeq = busSelected.textInfoGearSeq;
        bool reverse = scriptControlBus is { reverse: true };
        string text = reverse ? "R" : gear is >= 1 and <= 5 ? gear.ToString() : neutralGear || !automaticGear ? "N" : "D";
        if (textInfoGearSeq != null) textInfoGearSeq.Text = text;
        SetVisualMarcha(reverse ? 3 : neutralGear ? 2 : 1);
        var hub = busSelected;
        if (hub == null) return;
        // Reverse is matched as -1 here because Reverse() raises only the flag and may leave
        // another number in gear.
        int engaged = reverse ? -1 : gear;
        // Stops at the shorter of the two lists, which are paired by index.
        for (int i = 0; i < hub.imagesMarcha.Count && i < hub.gearsMarcha.Count; i++)
        {
            bool on = hub.gearsMarcha[i] == engaged;
            Tint(hub.imagesMarcha[i], on);
            if (on) hub.PlaceMark(hub.imagesMarcha[i].UiRect);
        }
    }

    /// <summary>
    /// The index is clamped, so with three configured tops gears 4 and 5 use the third. An empty
    /// list gives 20.
    /// </summary>
    private float Top(int i) => gearMaxVelocity.Count == 0 ? 20f : gearMaxVelocity[Math.Clamp(i, 0, gearMaxVelocity.Count - 1)];

    private void SetMotorClip(int index)
    {
        if (audioMotor == null || motorSoundsInt.Count == 0) return;
        var clip = motorSoundsInt[Math.Clamp(index, 0, motorSoundsInt.Count - 1)];
        // Leaves a clip that is already set alone, so the loop does not restart at each call.
        if (audioMotor.Clip == clip) return;
        // Read before the swap, so that a loop that was playing carries on with the new clip and a
        // silent one stays silent.
        bool was = audioMotor.IsPlaying;
        audioMotor.Clip = clip;
        if (was) audioMotor.Play();
    }

    /// <summary>Automatic only: leave neutral with the drive limit and light D. Reverse stays as it is.</summary>
    public void Drive()
    {
        // Clearing the flag lets AutomaticStep get past its neutral check; it then picks gear and
        // torque from the speed on its next run with the engine on.
        neutralGear = false;
        if (scriptControlBus != null)
            scriptControlBus.speedLimit = Engine.Settings.GetInt(SettingsKeys.RealLimitSpeed) == 1 ? 56 : 86;
        SetVisualMarcha(1);
        // Reverse stays engaged (only neutral clears it), and the selector keeps saying so.
        ShowGear();
    }

    /// <summary>
    /// Unlike SetGearAtual(0), this leaves the torque and speed limit of the bus as they were;
    /// ControlBus withholds the drive by reading neutralGear. Both fields are set before ReverseOff
    /// so that its redraw shows neutral.
    /// </summary>
    public void Neutral()
    {
        SetVisualMarcha(2);
        neutralGear = true;
        gear = 0;
        ReverseOff();
        ShowGear();
    }

    /// <summary>
    /// Raises the flag and its visible and audible signs without changing gear or torque. In the
    /// automatic, AutomaticStep halves the first-band torque when it sees the flag.
    /// </summary>
    public void Reverse()
    {
        SetVisualMarcha(3);
        if (scriptControlBus != null) scriptControlBus.reverse = true;
        flareReverse?.SetActive(true);
        soundRe?.SetActive(true);
        scriptControlBus?.scriptPainel?.SetLightReverse(true);
        MoveLever(-1);
        ShowGear();
    }

    public void ReverseOff()
    {
        var bus = scriptControlBus;
        // Does nothing when reverse is not engaged, so SetGearAtual can call it twice for the same
        // shift without redrawing twice.
        if (bus == null || !bus.reverse) return;
        bus.reverse = false;
        flareReverse?.SetActive(false);
        soundRe?.SetActive(false);
        bus.scriptPainel?.SetLightReverse(false);
        ShowGear();
    }

    public void EngineOFF()
    {
        // The automatic drops to neutral with the engine; a manual gearbox stays in the gear the
        // driver left.
        if (automaticGear) SetGearAtual(0);
        if (motorNeutral != null) motorNeutral.Volume = 0f;
        if (audioMotorAcc != null) audioMotorAcc.Volume = 0f;
        if (accelerSoundBraked != null) accelerSoundBraked.Volume = 0f;
        // The source keeps its pitch above zero; stopping silences the loop instead.
        audioMotor?.Stop();
    }

    /// <summary>
    /// 1 lights drive, 2 neutral and 3 reverse; other values change nothing.
    /// </summary>
    public void SetVisualMarcha(int mode)
    {
        var hub = busSelected;
        if (hub == null || mode is < 1 or > 3) return;
        Tint(hub.buttonMarchaD, mode == 1);
        Tint(hub.buttonMarchaN, mode == 2);
        Tint(hub.buttonMarchaRe, mode == 3);
    }

    private static void Tint(Image? image, bool on)
    {
        if (image != null) image.Color = on ? On : Off;
    }

    /// <summary>Routes the engine's sounds through the hub's effect group, or takes them off it.</summary>
    public void SetEffectsEngineSound(bool state)
    {
        // A null group takes the sources off the mixer, which is also the result when there is no
        // hub.
        var group = state ? busSelected?.mixerAudioMotor : null;
        var bus = scriptControlBus;
        foreach (var s in new[] { bus?.motorAudioSource, audSourceBrake, motorNeutral, accelerationSound, accelerSoundBraked, audioMotorAcc, bus?.soundRetarder, audioMotor })
            if (s != null) s.Group = group;
    }

    // ------------------------------------------------------------------ automatic

    private void AutomaticStep(ControlBUS bus)
    {
        if (!bus.motorOn) return;
        float dt = Time.DeltaTime;
        float speed = bus.currentSpeed;
        float throttle = bus.currAcceleration;

        if (accelerationSound != null)
        {
            // The bus cannot pull away here, so the throttle only revs: 0.4 gives volume 0.4 and
            // pitch 1.4.
            if (bus.handBrake || neutralGear)
            {
                if (accelerSoundBraked != null)
                {
                    accelerSoundBraked.Volume = throttle;
                    accelerSoundBraked.Pitch = throttle + 1f;
                }
            }
            else
            {
                // Below 15 the pull-away sound follows the throttle. From 15 up it fades over time
                // and is not started again.
                if (speed < 15f)
                {
                    if (!accelerationSound.IsPlaying && accelerationSound.Volume < 1f) accelerationSound.Play();
                    currAcc = throttle;
                    accelerationSound.Volume = currAcc;
                    if (currAcc >= volumeInit && audioMotor != null) audioMotor.Volume = currAcc;
                }
                else if (accelerationSound.Volume > 0f)
                {
                    accelerationSound.Volume -= bus.torqueAcceleration / 1.5f * dt;
                }
                if (accelerSoundBraked != null && accelerSoundBraked.Volume > 0f)
                    accelerSoundBraked.Volume -= 2f * bus.torqueAcceleration * dt;
            }
        }

        if (motorNeutral != null)
        {
            // At a standstill the idle sound replaces the gear loop; above 0.1 they swap. Both use
            // volumeInit, so the view's volume applies to either.
            if (speed <= 0.1f)
            {
                if (audioMotor != null) audioMotor.Volume = 0f;
                motorNeutral.Volume = volumeInit;
                if (!motorNeutral.IsPlaying && motorNeutral.Clip != null) motorNeutral.Play();
            }
            else
            {
                if (audioMotor != null) audioMotor.Volume = volumeInit;
                motorNeutral.Volume = 0f;
            }
        }

        // The neutral sounds are done by now; gear, torque and pitch below belong to drive only.
        if (neutralGear) return;

        if (audioMotor != null && !audioMotor.IsPlaying && audioMotor.Clip != null) audioMotor.Play();
        if (audioMotorAcc != null && audioMotor != null)
        {
            audioMotorAcc.Volume = throttle * audioMotor.Pitch;
            audioMotorAcc.Pitch = audioMotor.Pitch * 1.2f;
        }

        // Speed band.
        int n = gearMaxVelocity.Count;
        if (n == 0) return;
        // Starts from the top band so that a speed above the last limit stays in the highest gear.
        // With the defaults, 60 is the first speed below 70, giving band 50 to 70 and gear 3;
        // exactly 30 already counts as second gear.
        indFor = n - 1;
        for (int i = 0; i < n; i++)
            if (speed < gearMaxVelocity[i]) { indFor = i; break; }
        gearMinValue = indFor == 0 ? 0f : gearMaxVelocity[indFor - 1];
        gearMaxValue = gearMaxVelocity[indFor];
        if (gearMinValue != currGearMinValue || gearMaxValue != currGearMaxValue)
        {
            currGearMinValue = gearMinValue;
            currGearMaxValue = gearMaxValue;
            canChangeGearPitch = true;
        }
        gear = indFor + 1;

        // Divides by the band index, not the gear number: from 120, gears 2 to 5 get 120, 60, 40
        // and 30. First gear gets 170, or 60 in reverse.
        maxTorque = indFor >= 1 ? valueTorque / indFor : bus.reverse ? valueTorque / 2 : valueTorque + 50;
        bus.maxTorque = maxTorque;

        // A shift sounds in two parts. The pitch first falls from 2 to minEnginePitch, about 0.6 s
        // with the default values, then climbs twice as fast to the pitch that suits the speed in
        // the new band.
        if (transitionGear)
        {
            if (transitionGearPitch)
            {
                enginePitch += 2f * valueTransitionGear * dt;
                float span = gearMaxValue - gearMinValue;
                float target = span != 0f ? (speed - gearMinValue) / span + 1f : 1f;
                if (enginePitch >= target)
                {
                    // Only here does the pitch band move to the new gear; the formula further down
                    // works with the old band until then.
                    canChangeGearPitch = transitionGear = transitionGearPitch = false;
                    realGearMaxValue = currGearMaxValue;
                    realGearMinValue = currGearMinValue;
                }
                if (audioMotor != null) audioMotor.Pitch = enginePitch;
            }
            else
            {
                lastEnginePitch -= valueTransitionGear * dt;
                // Eases the throttle during the drop, as in a real shift. The retarder holds its
                // own conditions on the throttle, so it is left alone while that runs.
                if (!retarderSystem) bus.currAcceleration -= valueTransitionGear * dt;
                if (lastEnginePitch <= minEnginePitch)
                {
                    enginePitch = lastEnginePitch;
                    transitionGearPitch = true;
                    // Raised at the lowest pitch, so the clip below is swapped there and not at
                    // full revs.
                    canChangeGear = true;
                }
                if (audioMotor != null) audioMotor.Pitch = lastEnginePitch;
            }
        }

        if (canChangeGear)
        {
            // In reverse the clip change stays pending and the rest of the step is skipped.
            if (bus.reverse) return;
            if (gear >= 2)
            {
                // NoAcceleration clears the flag, so the pedal state is read first and the press
                // repeated if the driver still holds it.
                bool held = bus.acceleration;
                bus.NoAcceleration();
                if (held) bus.Acceleration();
            }
            if (gear == 2)
            {
                // From its starting value of 4, the air release plays on the first shift into
                // second and then on every fourth: the count goes to 1 after playing and needs
                // three silent shifts to reach 4 again.
                if (soundAirRelief != null && countAirRelief == 4)
                {
                    soundAirRelief.Play();
                    countAirRelief = 0;
                }
                countAirRelief++;
            }
            SetMotorClip(gear - 1);
            if (audioMotor != null && !audioMotor.IsPlaying && audioMotor.Clip != null) audioMotor.Play();
            canChangeGear = false;
            // RetarderStep switches the retarder off when the throttle passes 0.1, so setting 0.2
            // while it runs would end it.
            if (!retarderSystem) bus.currAcceleration = 0.2f;
        }

        if (speed > realGearMaxValue || speed < realGearMinValue)
        {
            // A transition that is already running is not restarted, and a stopped bus does not
            // begin one.
            if (transitionGear || transitionGearPitch || speed == 0f) return;
            currTimeChangeGear = (int)Time.Time;
            if (lastTimeChangedGear < currTimeChangeGear)
            {
                lastTimeChangedGear = currTimeChangeGear;
                transitionGear = true;
                Engine.Log.Info("CHAMOU");
                // The pitch is 2 at the top of a band, and the falling part of the shift starts
                // from there.
                lastEnginePitch = 2f;
            }
        }

        if (transitionGear) enginePitch = lastEnginePitch;
        else
        {
            // Runs from 1 at the bottom of the band to 2 at the top: 40 in the band 30 to 50 gives
            // 1.5.
            float span = realGearMaxValue - realGearMinValue;
            enginePitch = span != 0f ? (speed - realGearMinValue) / span + 1f : 1f;
            if (enginePitch < 1f) enginePitch = 1.1f;
        }

        if (!(transitionGear && transitionGearPitch) && audioMotor != null)
        {
            // The fading rev sound sets a floor for the loop: at volume 0.6 the pitch is at least
            // 1.6, so the engine does not drop suddenly when the bus pulls away.
            if (accelerSoundBraked != null && enginePitch < accelerSoundBraked.Volume + 1f)
                audioMotor.Pitch = accelerSoundBraked.Volume + 1f;
            else
                audioMotor.Pitch = enginePitch;
        }
    }

    // ------------------------------------------------------------------ manual

    private void ManualStep(ControlBUS bus)
    {
        if (!bus.motorOn) return;
        float dt = Time.DeltaTime;
        float speed = bus.currentSpeed;

        if (audioMotor != null)
        {
            if (!audioMotor.Enabled) audioMotor.Enabled = true;
            if (audioMotor.Clip == null && motorSoundsInt.Count > 0) audioMotor.Clip = motorSoundsInt[0];
        }

        // Nearly stopped and still in gear: unless the clutch is down, the engine is on its way to
        // a stall.
        if (speed < 1f && gear != 0)
        {
            if (embreagemON)
            {
                // With the clutch held the engine runs free, so it goes back to the first clip at
                // normal volume.
                if (audioMotor != null && motorSoundsInt.Count > 0 && audioMotor.Clip != motorSoundsInt[0])
                {
                    audioMotor.Clip = motorSoundsInt[0];
                    audioMotor.Volume = volumeInit;
                }
            }
            else if (timeEmbreagemActive < 3f)
            {
                timeEmbreagemActive += dt;
            }

            if (bus.controlScenes?.steerMode == "VOLANTEG27")
            {
                // With the wheel controller there is no countdown: a clutch pedal reading of zero
                // or less stops the engine at once.
                if (DrivingInput.Pedal(Engine, DrivingInput.Clutch) <= 0f && bus.motorOn) bus.StartRoutine(bus.MotorOFF());
            }
            else if (!embreagemON && timeEmbreagemActive > 1.5f)
            {
                // The stall waits for the throttle to be let go.
                if (bus.motorOn && bus.acceleration) return;
                if (bus.motorOn)
                {
                    bus.StartRoutine(bus.EngineOffTransmission());
                    bus.StartRoutine(bus.MotorOFF());
                }
                // Cleared so that the next start gets a full countdown.
                timeEmbreagemActive = 0f;
            }
        }

        float span = gearMaxValue - gearMinValue;
        if (speed < gearMinValue)
        {
            // The gear is far too high for the speed. Third gear starts at 51, so this applies
            // below 10.2; after about 2 s of it the engine stalls unless the clutch is held.
            if (speed < gearMinValue / 5f)
            {
                if (timeEmbreagemActive < 2f) timeEmbreagemActive += dt;
                else if (!embreagemON)
                {
                    if (gear <= 1) return;
                    if (bus.motorOn)
                    {
                        bus.StartRoutine(bus.EngineOffTransmission());
                        bus.StartRoutine(bus.MotorOFF());
                    }
                    timeEmbreagemActive = 0f;
                }
            }
            if (speed >= 2f && span != 0f)
            {
                // Below the band the loop gets quieter, down to 0.6. In third gear (51 to 70),
                // 41.5 gives 0.5, which is raised to 0.6. The pitch keeps its last value here.
                valueVolumeMotor = (speed - gearMinValue) / span + 1f;
                if (audioMotor != null) audioMotor.Volume = MathF.Max(valueVolumeMotor, 0.6f);
            }
        }
        else
        {
            if (audioMotor != null && audioMotor.Volume != volumeInit) audioMotor.Volume = volumeInit;
            // From 1 at the bottom of the gear to 2 at its top; above the top it goes on rising.
            enginePitch = span != 0f ? (speed - gearMinValue) / span + 1f : 1f;
        }

        if (audioMotor != null)
        {
            audioMotor.Pitch = enginePitch;
            if (!audioMotor.IsPlaying && audioMotor.Clip != null) audioMotor.Play();
        }
    }

    /// <summary>
    /// Input action names of the shifter positions, five forward gears and reverse; holding one of
    /// them keeps the gear in.
    /// </summary>
    private static readonly string[] ShifterButtons = { "Marcha1", "Marcha2", "Marcha3", "Marcha4", "Marcha5", "MarchaRe" };

    private void ShifterReleaseStep(ControlBUS bus)
    {
        if (bus.controlScenes?.steerMode != "VOLANTEG27") return;
        InputActions actions = Engine.Input.Actions;
        foreach (var b in ShifterButtons)
            if (actions.GetButton(b)) return;
        if (gear == 0) return;
        // Time without a button adds up, and past 0.4 s the gearbox goes to neutral. The delay
        // lets the lever cross from one position to the next without passing through neutral.
        timeForChangeNeutral += Time.DeltaTime;
        if (timeForChangeNeutral > 0.4f)
        {
            timeForChangeNeutral = 0f;
            SetGearAtual(0);
        }
    }

    // ------------------------------------------------------------------ retarder

    private void RetarderStep(ControlBUS bus)
    {
        float speed = bus.currentSpeed;
        var sound = bus.soundRetarder;
        // Needs the bus rolling with the throttle at exactly zero. Three seconds of this switch
        // the retarder on.
        if (speed > 0.1f && bus.currAcceleration == 0f && !retarderSystem)
        {
            if (sound != null) sound.Volume = 1f;
            timeForRetarder += Time.DeltaTime;
            if (timeForRetarder >= 3f)
            {
                if (sound is { Clip: not null }) sound.Play();
                retarderSystem = true;
                timeForRetarder = 0f;
            }
        }

        if (retarderSystem)
        {
            // The handbrake sets its own drag, which these weaker values would replace.
            if (!bus.handBrake)
            {
                bus.BrakeWithDrag(0.15f);
                // BrakeWithDrag assigns the drag instead of adding to it, so the second value
                // replaces the first. At speed 4 the result is 0.3 * 3 = 0.9.
                if (speed <= 5f) bus.BrakeWithDrag(0.3f);
            }
            if (bus.currAcceleration > 0.1f || bus.currBrake > 0.1f || speed <= 0.1f)
            {
                // The flag and the sound go off before ZeroBrake, which keeps the drag for as long
                // as either tells it that the retarder holds the bus.
                retarderSystem = false;
                sound?.Stop();
                bus.ZeroBrake();
                timeForRetarder = 0f;
                if (sound != null) sound.Volume = 1f;
            }
            // Fades the sound out as the bus slows: 5 gives half volume.
            if (speed <= 10f && sound != null) sound.Volume = speed / 10f;
        }
        else if (sound is { IsPlaying: true })
        {
            // Reached when the retarder was switched off elsewhere, as ControlBus does when the
            // brake is pressed.
            sound.Stop();
        }
    }
}
