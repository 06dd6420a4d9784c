/*
 * Turns pedal and steering input into wheel torque, body drag and steering angles. The pedal and
 * steering methods mostly set flags, and ControlBus reads them each frame in a fixed order: locks,
 * speed, clutch, throttle, drive, brake, then steering. Braking goes through BrakeWithDrag, which
 * overwrites the drag, so the last call in a frame decides. Torque limits, neutral and the
 * retarder flag are shared with the gearbox. AddForceNoBrake runs beside the frame routine and
 * uses addingForceNoBrake to keep its short push from being zeroed.
 */
using System.Collections;
using LinhaViva.Platform;

namespace LinhaViva.Game.Vehicle;

public sealed partial class ControlBUS
{
    public const string WarnLocked = "ÔNIBUS TRAVADO. VERIFIQUE SE HÁ PORTAS ABERTAS!";
    public const string WarnEngineOff = "VOCÊ PRECISA LIGAR O ÔNIBUS PARA ACELERAR.";
    public const string WarnHandbrake = "FREIO DE MÃO ATIVADO, DESATIVE-O.";

    /// <summary>
    /// CaixaDeMarcha compares steerMode with the same text, so the two have to match.
    /// </summary>
    private const string ModeController = "VOLANTEG27";
    /// <summary>
    /// No speed floors to -1, so the first frame with a label writes it.
    /// </summary>
    private int _shownSpeed = -1;

    /// <summary>The per-frame driving routine.</summary>
    public void ControlBus()
    {
        var cs = controlScenes;
        if (cs == null) return;
        var gb = Gearbox;
        float dt = Time.DeltaTime;
        bool controller = cs.steerMode == ModeController;

        // 1. Speed label, from last frame's measurement; rewritten only when the whole number changes.
        int shown = (int)MathF.Floor(currentSpeed);
        // The stored number changes only when the label exists, so a label that arrives late is
        // still filled in.
        if (shown != _shownSpeed && busSelected?.textSpeed != null)
        {
            _shownSpeed = shown;
            busSelected.textSpeed.Text = shown + " KM/H";
        }

        // 2-3. Drive locks and their warnings.
        if (lockEngineBus) BrakeWithDrag(10f);
        if (acceleration)
        {
            if (lockEngineBus)
            {
                busSelected?.CheckDoorsState();
                cs.ShowWarning(WarnLocked);
            }
            if (acceleration && !motorOn) cs.ShowWarning(WarnEngineOff);
            if (acceleration && handBrake && motorOn) cs.ShowWarning(WarnHandbrake);
        }

        // 4. Speed in the game's unit.
        currentSpeed = rigidbodyBus != null ? rigidbodyBus.Velocity.Length() * 2.5f : 0f;
        // The gearbox, the limits and the steps below use this scaled speed: a velocity of 20
        // reads as 50.
        lastSpeed = (int)currentSpeed;

        // 5. Suspension knock.
        if (currentSpeed <= 2f && suspensionActive)
        {
            suspensionSound?.SetActive(false);
            suspensionActive = false;
            timeForSuspension = 0f;
        }
        // The knock lasts about one second less than the timer, because the check below ends it at
        // 1 and clears the rest: 3 s gives about 2 s of sound.
        if (timeForSuspension > 0f && currentSpeed > 2f)
        {
            timeForSuspension -= dt;
            if (!suspensionActive)
            {
                suspensionSound?.SetActive(true);
                suspensionActive = true;
            }
        }
        if (timeForSuspension <= 1f && suspensionActive)
        {
            suspensionSound?.SetActive(false);
            suspensionActive = false;
            timeForSuspension = 0f;
        }

        // 6. Clutch.
        if (gb != null && gb.embreagemON)
        {
            // The button builds the clutch up over time, while the slider gives its position
            // directly.
            if (cs.pedalModeAnalogic) currClutch += torqueAcceleration * dt;
            else if (cs.sliderClutch != null) currClutch = cs.sliderClutch.Value;
            if (currClutch > 1f) currClutch = 1f;
        }
        else
        {
            // Releases twice as fast as it engages, and the slider follows.
            currClutch -= 2f * torqueAcceleration * dt;
            cs.sliderClutch?.SetValueWithoutNotify(currClutch);
            if (currClutch < 0f) currClutch = 0f;
        }

        // 7. Throttle and brake input.
        bool neutral = gb?.neutralGear ?? false;
        if (controller)
        {
            float a = DrivingInput.Pedal(Engine, DrivingInput.Throttle);
            // Maps the axis to 0..1: -1 gives 0, -0.2 gives 0.4, 0 gives 0.5, and 0.5 or more
            // gives 1. Both branches meet at 0.5.
            a = a < 0f ? (a + 1f) * 0.5f : MathF.Min(a + 0.5f, 1f);
            float b = DrivingInput.Pedal(Engine, DrivingInput.Brake);
            b = b < 0f ? (b + 1f) * 0.5f : b + 0.5f;
            currAccelG27 = a;
            currBrakeG27 = b;
            // While the bus is held, the revs still follow the pedal, because the drive step may
            // not run to set them.
            if ((braked || handBrake) && a > 0.1f) currAcceleration = a;
            // Throttle goes before brake: Braking ignores the pedal while acceleration is set, so
            // this frame's throttle has to be known first. Readings up to 0.1 count as released.
            if (a > 0.1f) Acceleration(); else NoAcceleration();
            if (b > 0.1f) Braking(); else NoBrake();
        }
        else if (handBrake || braked || neutral)
        {
            // Revving while the bus is held: fuel is still used, and the button raises the
            // throttle at half the driving rate.
            if (acceleration)
            {
                cs.ConsumeFuel(currAcceleration * 0.05f);
                if (currAcceleration <= 1f)
                {
                    if (cs.pedalModeAnalogic) currAcceleration += 0.5f * torqueAcceleration * dt;
                    else if (cs.sliderThrothle != null) currAcceleration = cs.sliderThrothle.Value;
                }
            }
            else if (currAcceleration > 0f)
            {
                currAcceleration -= torqueAcceleration * dt;
                cs.sliderThrothle?.SetValueWithoutNotify(currAcceleration);
            }
        }

        // 8. No throttle without the engine.
        if (!acceleration && !motorOn)
        {
            cs.sliderThrothle?.SetValueWithoutNotify(0f);
            currAcceleration = 0f;
        }

        // 9. Drive.
        if (!handBrake && !neutral)
        {
            if (currentSpeed < 1f) busSelected?.CheckDoorsState();
            // The limit has a margin of 2: with a limit of 30, torque is applied until 32. Past
            // that the branch below cuts it and lets the throttle fall.
            if (acceleration && motorOn && currentSpeed < speedLimit + 2 && !lockEngineBus)
            {
                cs.ConsumeFuel(currAcceleration * 0.015f);
                if (!controller)
                {
                    if (cs.pedalModeAnalogic)
                        currAcceleration = currAcceleration <= 1f ? currAcceleration + torqueAcceleration * dt : 1f;
                    else if (!cs.versionPC && cs.sliderThrothle != null)
                        currAcceleration = cs.sliderThrothle.Value;

                    if (reverse)
                    {
                        // Throttle and brake together in reverse hold everything as it is.
                        if (braked) return;
                        // Negative torque drives the wheels backwards.
                        SetDrivenTorque(-(currAcceleration * maxTorque));
                        // maxTorque / 100 is a whole-number division: 140 gives 1, and anything
                        // below 100 gives the extra axle no torque.
                        SetExtraAxleTorque(-(currAcceleration * (maxTorque / 100)));
                    }
                    else
                    {
                        // A pull-away boost that adds the full torque below 30. With maxTorque 140
                        // and half throttle, the driven wheels get 140 + 70 = 210.
                        reforceSpeedTorque = speedDifference < 2f && currentSpeed < 30f ? maxTorque : 0f;
                        SetDrivenTorque(reforceSpeedTorque + currAcceleration * maxTorque);
                        SetExtraAxleTorque(currAcceleration * (maxTorque / 100));
                    }
                }
                else if (currAccelG27 > 0.1f)
                {
                    currAcceleration = currAccelG27;
                    float sign = reverse ? -1f : 1f;
                    SetDrivenTorque(sign * currAccelG27 * maxTorque);
                    SetExtraAxleTorque(sign * currAcceleration * (maxTorque / 100));
                }
                else
                {
                    currAcceleration = currAcceleration > 0f ? currAcceleration - (torqueAcceleration - 0.1f) * dt : 0f;
                    // A running creep pulse owns the torque, so it is not zeroed until the pulse
                    // ends.
                    if (!addingForceNoBrake) ZeroMotorTorques();
                }
            }
            else
            {
                if (!addingForceNoBrake) ZeroMotorTorques();
                currAcceleration = currAcceleration > 0f ? currAcceleration - 1.5f * torqueAcceleration * dt : 0f;
                cs.sliderThrothle?.SetValueWithoutNotify(currAcceleration);
            }
        }

        // 10. Brake.
        if (braked)
        {
            // The service brake takes over from the retarder; RetarderStep sees the cleared flag
            // and stops its sound.
            if (gb != null) gb.retarderSystem = false;
            // Counts firm braking only: a slider has to be at 0.9 or more, while the button always
            // counts. Half a second of it above 10 starts the screech, and NoBrake uses the total
            // to judge harsh braking.
            if (currentSpeed > 5f && (cs.pedalModeAnalogic || (cs.sliderBrake?.Value ?? 0f) >= 0.9f))
            {
                timeBraked += dt;
                if (timeBraked >= 0.5f && currentSpeed > 10f && soundBraking != null && !soundBraking.ActiveSelf)
                    soundBraking.SetActive(true);
            }
            if (soundBraking != null && currentSpeed < 1f) soundBraking.SetActive(false);

            if (controller)
            {
                if (currBrakeG27 > 0.1f && !acceleration)
                {
                    currBrake = currBrakeG27;
                    BrakeWithDrag(currBrakeG27 * (maxBrakeTorque - 0.75f));
                }
                else
                {
                    currBrake = 0f;
                    // Releases the drag but leaves a set handbrake holding the bus.
                    if (!handBrake) BrakeWithDrag(0f);
                }
            }
            else
            {
                // Measures how long the pedal is held while moving; NoBrake reads it together with
                // playSoundFreio.
                if (currentSpeed != 0f) timeInPressBrake += dt;
                if (cs.pedalModeAnalogic)
                {
                    if (currBrake <= 1f) currBrake += torqueBraking / 1.25f * dt;
                }
                else if (!cs.versionPC && cs.sliderBrake != null)
                {
                    currBrake = cs.sliderBrake.Value;
                }
                float b = currBrake;
                if (b > 0.8f) playSoundFreio = true;
                BrakeWithDrag(b * (maxBrakeTorque - 0.75f));
                // Replaces the drag just set with a stronger one for the final stop. With
                // maxBrakeTorque 4 and a full pedal, the input rises from 3.25 to 4.
                if (currentSpeed <= 5f) BrakeWithDrag(currBrake * maxBrakeTorque);
                if (!addingForceNoBrake) ZeroMotorTorques();
            }
        }

        // 11-12. Steering.
        SteeringInput(cs, dt);
        // Runs after the input so that the wheels use this frame's steering value.
        SteeringOutput();
    }

    // ------------------------------------------------------------------ steering

    private void SteeringInput(Scene.ControlScenes cs, float dt)
    {
        switch (cs.steerMode)
        {
            case "DIRECIONAIS":
            case "TECLADO":
            case "TECLADOMOB":
                IndicatorSelfCancel(0.6f);
                // Steering builds up while the key is held, to about 1.6 on either side.
                if (steerLeftOn && currSteerWheel > -1.6f) currSteerWheel -= cs.sensitivitySteer * dt;
                if (steerRightOn && currSteerWheel < 1.6f) currSteerWheel += cs.sensitivitySteer * dt;
                if (!steerLeftOn && !steerRightOn && currSteerWheel != 0f)
                {
                    if (currSteerWheel >= 0.02f) currSteerWheel -= cs.returnSteer * dt;
                    else currSteerWheel += cs.returnSteer * dt;
                    // Snaps to exact zero near the centre; otherwise the return steps would swing
                    // around it, and IndicatorSelfCancel needs a true zero.
                    if (currSteerWheel >= -0.04f && currSteerWheel <= 0.04f)
                    {
                        currSteerWheel = 0f;
                        if (wheelFL != null) wheelFL.SteerAngle = 0f;
                        if (wheelFR != null) wheelFR.SteerAngle = 0f;
                    }
                }
                break;
            case "ACELEROMETRO":
                IndicatorSelfCancel(0.6f);
                // Tilt up to the minimum counts as straight ahead, so a slightly unsteady hand
                // does not steer.
                currSteerWheel = MathF.Abs(cs.valueAcceleration) > cs.minDetectAcceleration
                    ? cs.valueAcceleration * cs.sensitivityAcelerometer : 0f;
                break;
            case "VOLANTE":
                currSteerWheel = cs.steerWheelAngle;
                IndicatorSelfCancel(0.8f);
                break;
            case ModeController:
                currSteerWheel = Engine.Input.Actions.GetAxis(DrivingInput.Wheel);
                break;
        }
    }

    private void IndicatorSelfCancel(float threshold)
    {
        // Needs an indicator on, and leaves the hazard lights alone.
        if (!(setaIndicateEsq || setaIndicateDir) || piscaAlerta) return;
        // Remembers that the wheel was turned far enough while moving; the indicators are dealt
        // with only once it is back at zero.
        if ((currSteerWheel > threshold || currSteerWheel < -threshold) && currentSpeed != 0f) steerMax = true;
        if (currSteerWheel == 0f && steerMax)
        {
            setaIndicateEsq = true;
            setaIndicateDir = true;
            ControlSetaIndicateDir();
            ControlSetaIndicateEsq();
            steerMax = false;
        }
    }

    private void SteeringOutput()
    {
        float ms = rigidbodyBus?.Velocity.Length() ?? 0f;
        // Uses the raw velocity, not the scaled speed. A threshold of zero or less selects the
        // high-speed angle and avoids dividing by it.
        float t = lowestSteerAtSpeed > 0 ? Math.Clamp(ms / lowestSteerAtSpeed, 0f, 1f) : 1f;
        // Blends from the low-speed to the high-speed angle. With 30 and 10, halfway and steering
        // at 1, the angle is 20; the road wheels then turn about 15.6 and the cab wheel 200
        // degrees.
        float angle = currSteerWheel * (lowSpeedSteerAngel + (highSpeedSteerAngel - lowSpeedSteerAngel) * t);
        float wheels = angle / 90f * 70f;
        if (wheelFL != null) wheelFL.SteerAngle = wheels;
        if (wheelFR != null) wheelFR.SteerAngle = wheels;
        if (volante != null)
        {
            var e = volante.LocalEulerAngles;
            volante.LocalRotation = MathX.Euler(e.X, e.Y, angle * 10f);
        }
    }

    public void MoveSteerLeft() => steerLeftOn = true;
    public void NoMoveLeft() => steerLeftOn = false;
    public void MoveSteerRight() => steerRightOn = true;
    public void NoMoveRight() => steerRightOn = false;

    // ------------------------------------------------------------------ pedals

    public void Acceleration()
    {
        acceleration = true;
        // A pressed brake keeps its drag; otherwise what is left of it is released so the bus can
        // move.
        if (!braked) ZeroBrake();
        // Below 1 the body may be held kinematic, and torque would not move it until it is
        // released.
        if (currentSpeed < 1f) PauseBus(false);
        if (audSourceAccDown != null && Time.Time - lastTimeAudAccDown > 5f)
        {
            audSourceAccDown.Play();
            lastTimeAudAccDown = Time.Time;
        }
    }

    public void NoAcceleration()
    {
        // The routine waits 0.1 s before pushing, so the torques are zeroed first. The wheel
        // controller calls this each frame, which the routine's own time limit allows for.
        StartRoutine(AddForceNoBrake());
        acceleration = false;
        if (!addingForceNoBrake) ZeroMotorTorques();
        if (audSourceAcceleration != null && Time.Time - lastTimeAudAcc > 5f)
        {
            audSourceAcceleration.Play();
            lastTimeAudAcc = Time.Time;
        }
    }

    public void Braking()
    {
        // Throttle wins: the brake does not engage while the accelerator is held.
        if (acceleration) return;
        braked = true;
        flareBrake?.SetActive(true);
        scriptPainel?.SetBrake(true);
    }

    public void NoBrake()
    {
        StartRoutine(AddForceNoBrake());
        if (soundBraking != null && soundBraking.ActiveSelf)
        {
            soundHighBraking?.Play();
            soundBraking.SetActive(false);
        }
        // Three seconds or more of firm braking with at least two passengers counts as harsh. This
        // is read before timeBraked is cleared below.
        if (timeBraked >= 3f)
        {
            if (passengers > 1)
            {
                if (busSelected != null) busSelected.countBrakedHard++;
                controlScenes?.Complain();
            }
        }
        timeBraked = 0f;
        braked = false;
        audSourceBrake?.Play();
        flareBrake?.SetActive(false);
        // A second reason to complain: the pedal went past 0.8 and was held for over a second
        // while moving. The passengers are recounted first so that the list is current.
        if (soundBrakeObj != null && playSoundFreio && timeInPressBrake > 1f)
        {
            playSoundFreio = false;
            var line = auxControlLine;
            line?.PassengersCount();
            if (line is { passengers.Count: > 0 }) controlScenes?.Complain();
        }
        timeInPressBrake = 0f;
        scriptPainel?.SetBrake(false);
        // Comes after braked is cleared, and releases the drag unless something else holds the
        // bus.
        ZeroBrake();
    }

    /// <summary>Releases the brake drag unless the retarder or the handbrake holds the bus.</summary>
    public void ZeroBrake()
    {
        // With a retarder sound, its playing decides; without one, the gearbox flag does.
        // RetarderStep therefore stops the sound before it calls here.
        bool retarderHolds = soundRetarder != null ? soundRetarder.IsPlaying : Gearbox?.retarderSystem ?? false;
        if (!handBrake && !retarderHolds) BrakeWithDrag(0f);
        currBrake = 0f;
        controlScenes?.sliderBrake?.SetValueWithoutNotify(0f);
    }

    /// <summary>All braking is linear drag on the body, 3 to 5 times harder below 10 km/h.</summary>
    public void BrakeWithDrag(float valueBrake)
    {
        if (rigidbodyBus == null) return;
        // NaN or infinity would spoil the physics body, so it counts as no braking.
        if (!float.IsFinite(valueBrake)) valueBrake = 0f;
        // A locked bus keeps a drag of at least 10, even when another caller asks for 0. Unlocked,
        // the factor at low speed is 5 at standstill, 4 at speed 2 and 3 from 4 up to 10.
        if (valueBrake < 10f && lockEngineBus) rigidbodyBus.Drag = 10f;
        else if (currentSpeed > 10f) rigidbodyBus.Drag = valueBrake;
        else rigidbodyBus.Drag = valueBrake * MathF.Max(3f, (10f - currentSpeed) * 0.5f);
    }

    public void PauseBus(bool state)
    {
        // Acts only on a change, so repeated calls do not overwrite the velocity of a moving bus.
        if (corpoRigido == null || corpoRigido.IsKinematic == state) return;
        corpoRigido.IsKinematic = state;
        corpoRigido.Velocity = pauseVelocity;
    }

    /// <summary>The creep pulse: a short push after a pedal is let go, at most once every 2 s.</summary>
    public IEnumerator AddForceNoBrake()
    {
        yield return Wait.Seconds(0.1f);
        // Pedal releases come often, so starts within 2 s of the last one end here.
        if (Time.Time - lastMomentAddForceB <= 2f) yield break;
        lastMomentAddForceB = Time.Time;
        if (!addingForceNoBrake && !handBrake)
        {
            // Whole-number division: a maxTorque below 100 gives a pulse of 0, so there is no push
            // in neutral.
            int pulse = maxTorque / 100;
            SetDrivenTorque(pulse);
            SetExtraAxleTorque(pulse);
            // Tells ControlBus and NoAcceleration to leave the torque alone until the push ends
            // 0.025 s later.
            addingForceNoBrake = true;
        }
        yield return Wait.Seconds(0.025f);
        if (addingForceNoBrake)
        {
            if (!handBrake) ZeroMotorTorques();
            addingForceNoBrake = false;
        }
    }
}
