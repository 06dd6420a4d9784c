using LinhaViva.Platform;
using LinhaViva.Platform.Animation;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Vehicle;

/// <summary>
/// The dashboard: speedometer, rev-counter and air-pressure needles and the tell-tale lamps. The
/// lamps switch by material (index 0 off, 1 on). The driving, gearbox and ignition code call the
/// Set… methods; the indicator and headlamp switches are followed from the bus's own flags, so
/// the panel never misses a switch that nobody told it about.
/// </summary>
public sealed class AnimPainelInstr : Behaviour
{
    // ---- needles ----
    public Transform? pontSpeed, pontRPM, pontPressionAir;
    public MeshRenderer? auxSpeed, auxRPM, auxPressionAir;
    public bool searchObjs;
    /// <summary>Rest angles, degrees.</summary>
    public float valueInicialSpeed = -120f, valueInicialRPM = -120f, valueInicialAir = -120f;
    /// <summary>Degrees per 100 speed units.</summary>
    public float fatorCurrAngleSpeed = 200f;
    /// <summary>Degrees per unit of engine pitch (one unit is a thousand revolutions).</summary>
    public float rotationPontRPM = 80f;
    /// <summary>Degrees per bar.</summary>
    public float fatorAir = 24f;
    public float valueZRPM;

    // ---- air: the compressor fills the tanks while the engine runs; every brake application uses some ----
    public float airPressure, airMax = 8.5f, airFillPerSecond = 0.6f, airPerBrake = 0.35f;

    // ---- lamps ----
    public MeshRenderer? painelInd, piscaEsqInd, piscaDirInd, luzFreioDeMao, luzFreio, luzFreioTras, luzPiscaAlerta,
        luzFarolBaixo, luzFarolAlto, luzPessoasSair, luzReverse;
    public List<MeshRenderer> painelMeshs = new(), arrowEsqLights = new(), arrowDirLights = new();
    public bool oneIndicateArrow;
    /// <summary>Lamp off (0) and on (1).</summary>
    public Material[] materialsSeta = new Material[2];
    /// <summary>Panel tell-tale unlit (0) and lit (1).</summary>
    public Material[] materialsLightPainel = new Material[2];
    /// <summary>The dial faces and needles by daylight (0) and backlit (1); they keep their print either way.</summary>
    public Material[] materialsPainelFace = new Material[2];

    // ---- links ----
    public ControlBUS? controlBus;
    public CaixaDeMarcha? marchaScript;
    public Animation? animHandbrake;
    public AnimationClip? animHanBrakeON, animHanBrakeOFF;

    /// <summary>Seconds of one indicator blink (on, then off for as long).</summary>

    private bool _lightsOn, _started;
    private int _beamState = -1, _esqPhase = -1, _dirPhase = -1;
    private bool _braking;

    protected override void Start()
    {
        controlBus ??= GetComponent<ControlBUS>();
        marchaScript ??= GetComponent<CaixaDeMarcha>();
        if (pontRPM != null) valueZRPM = pontRPM.LocalEulerAngles.Z;
        if (searchObjs)
        {
            Adopt(pontSpeed, "Pont-Speed", ref auxSpeed);
            Adopt(pontRPM, "Pont-RPM", ref auxRPM);
            Adopt(pontPressionAir, "Pont-PressionAir", ref auxPressionAir);
        }
        if (controlBus is { typeVehicle: "NORMAL" } && !oneIndicateArrow)
        {
            painelMeshs = painelInd != null ? new() { painelInd } : new();
            arrowEsqLights = piscaEsqInd != null ? new() { piscaEsqInd } : new();
            arrowDirLights = piscaDirInd != null ? new() { piscaDirInd } : new();
        }
        _started = true;
        // Every lamp starts on its own off look, then shows what the electrics allow.
        SetOffMaterials();
        SetEletricStart(controlBus?.stateMotorBus ?? 0);
    }

    private void Adopt(Transform? holder, string name, ref MeshRenderer? mesh)
    {
        var found = Transform.Root.FindDeep(name);
        if (holder == null || found == null) return;
        holder.Position = found.Position;
        found.SetParent(holder, keepWorld: true);
        mesh = found.GameObject.GetComponent<MeshRenderer>();
    }

    // After the frame's driving and gearbox work, so the needles show this frame's values.
    protected override void LateUpdate()
    {
        var bus = controlBus;
        if (bus == null) return;
        float dt = Time.DeltaTime;
        bool running = bus.stateMotorBus == 2 || bus.motorOn;
        if (running) airPressure = MathF.Min(airMax, airPressure + airFillPerSecond * dt);
        if (running) StepNeedles(bus);
        if (pontPressionAir != null) Turn(pontPressionAir, valueInicialAir + airPressure * fatorAir);
        if (bus.stateMotorBus != 0) FollowSwitches(bus);
    }

    /// <summary>The speedometer from the bus speed; the rev counter from the engine loop's pitch, or from the throttle while revving in place.</summary>
    public void StepNeedles(ControlBUS bus)
    {
        if (pontSpeed != null) Turn(pontSpeed, valueInicialSpeed + bus.currentSpeed * fatorCurrAngleSpeed / 100f);
        if (pontRPM == null) return;
        var box = marchaScript ?? bus.Gearbox;
        bool inGear = !bus.handBrake && box is { neutralGear: false };
        float pitch = inGear ? (box!.audioMotor?.Pitch ?? box.enginePitch) : bus.currAcceleration + 1f;
        Turn(pontRPM, valueInicialRPM + pitch * rotationPontRPM);
    }

    private static void Turn(Transform t, float z) => t.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, z);

    public float SpeedAngle => pontSpeed != null ? Signed(pontSpeed.LocalEulerAngles.Z) : 0f;
    public float RpmAngle => pontRPM != null ? Signed(pontRPM.LocalEulerAngles.Z) : 0f;
    public float AirAngle => pontPressionAir != null ? Signed(pontPressionAir.LocalEulerAngles.Z) : 0f;
    private static float Signed(float a) => a > 180f ? a - 360f : a;

    /// <summary>Engine stop: the rev needle back to its rest.</summary>
    public void SetPadronRPM()
    {
        if (pontRPM != null) pontRPM.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, valueZRPM);
    }

    // ------------------------------------------------------------------ switches followed

    private void FollowSwitches(ControlBUS bus)
    {
        bool lights = bus.stateFarol > 0;
        if (lights != _lightsOn) { if (lights) SetLightON(); else SetLightOFF(); }
        // The switch steps off, dipped, main; the flash lights the main beam lamp too.
        int beam = bus.MainBeamLit ? 2 : bus.stateFarol == 1 ? 1 : 0;
        if (beam != _beamState) ApplyBeam(beam);

        // The arrows blink with the switch's own phase, so they tick and glow together.
        int esq = bus.setaIndicateEsq ? (bus.LeftArrowLit ? 0 : 1) : -1;
        int dir = bus.setaIndicateDir ? (bus.RightArrowLit ? 0 : 1) : -1;
        if (esq != _esqPhase) { _esqPhase = esq; if (esq < 0) SetPiscaEsqOFF(); else SetaEsqInd(esq); }
        if (dir != _dirPhase) { _dirPhase = dir; if (dir < 0) SetPiscaDirOFF(); else SetaDirInd(dir); }
        if (!bus.piscaAlerta) SetPiscaAlertaOFF(0);
    }

    // Parking lights (3) light the needles but no beam lamp.
    private void ApplyBeam(int beam)
    {
        _beamState = beam;
        if (beam == 3) { SetState(luzFarolBaixo, false); SetState(luzFarolAlto, false); SetPontsLight(1); }
        else SetStateLight(beam);
    }

    // ------------------------------------------------------------------ lamps

    private static void Put(MeshRenderer? r, Material[] pair, bool on)
    {
        if (r == null) return;
        var m = pair[on ? 1 : 0];
        if (m != null) r.Material = m;
    }

    private void SetState(MeshRenderer? lamp, bool on) => Put(lamp, materialsSeta, on);
    private void SetPanel(MeshRenderer? lamp, bool on) => Put(lamp, materialsLightPainel, on);

    /// <summary>Is this lamp showing its "on" material (any of the lit looks)?</summary>
    public bool IsLit(MeshRenderer? r) =>
        r?.Material != null && (r.Material == materialsSeta[1] || r.Material == materialsLightPainel[1] || r.Material == materialsPainelFace[1]);

    public void SetLightON() => SetFace(true);
    public void SetLightOFF() => SetFace(false);

    private void SetFace(bool on)
    {
        _lightsOn = on;
        if (painelInd == null) return;
        Put(painelInd, materialsPainelFace, on);
        foreach (var r in painelMeshs) if (r != painelInd) SetPanel(r, on);
    }

    public void SetStateLight(int state)
    {
        _beamState = state;
        if (luzFarolAlto == null) return;
        switch (state)
        {
            case 0:
                SetState(luzFarolBaixo, false);
                SetState(luzFarolAlto, false);
                SetPontsLight(0);
                break;
            case 1:
                SetState(luzFarolBaixo, true);
                SetPontsLight(1);
                break;
            default:
                SetState(luzFarolAlto, true);
                SetPontsLight(1);
                break;
        }
        if (state == 1) SetState(luzFarolAlto, false);
    }

    public void SetPontsLight(int mode)
    {
        bool on = mode == 1;
        Put(auxSpeed, materialsPainelFace, on);
        Put(auxRPM, materialsPainelFace, on);
        Put(auxPressionAir, materialsPainelFace, on);
    }

    public void SetBrake(int state)
    {
        bool on = state == 1;
        if (on && !_braking) airPressure = MathF.Max(0f, airPressure - airPerBrake);
        _braking = on;
        if (luzFreio == null) return;
        if (on && (controlBus?.stateMotorBus ?? 0) == 0) return;
        SetPanel(luzFreio, on);
        SetState(luzFreioTras, on);
    }

    public void SetBrake(bool state) => SetBrake(state ? 1 : 0);

    public void SetHandBrake(int state)
    {
        bool on = state == 1;
        if (!on || (controlBus?.stateMotorBus ?? 0) != 0) SetPanel(luzFreioDeMao, on);
        if (animHandbrake == null) return;
        string name = on ? CreateAnimsBus.ClipOn : CreateAnimsBus.ClipOff;
        var clip = on ? animHanBrakeON : animHanBrakeOFF;
        if (clip == null)
        {
            clip = animHandbrake.GetClip(name);
            if (on) animHanBrakeON = clip; else animHanBrakeOFF = clip;
        }
        if (clip == null) return;
        animHandbrake.Clip = clip;
        animHandbrake.Play(clip.Name);
    }

    public void SetHandBrake(bool state) => SetHandBrake(state ? 1 : 0);

    public void SetaEsqInd(int index) => Arrow(piscaEsqInd, arrowEsqLights, index);
    public void SetaDirInd(int index) => Arrow(piscaDirInd, arrowDirLights, index);

    // Phase 1 is the dark half of a blink; the hazard lamp blinks with the arrows.
    private void Arrow(MeshRenderer? arrow, List<MeshRenderer> together, int index)
    {
        if (arrow == null) return;
        bool on = index != 1;
        foreach (var r in together) if (r != arrow) SetPanel(r, on);
        SetState(arrow, on);
        if (controlBus is { piscaAlerta: true }) SetPiscaAlertaOFF(on ? 1 : 0);
    }

    public void SetPiscaEsqOFF()
    {
        foreach (var r in arrowEsqLights) if (r != piscaEsqInd) SetPanel(r, false);
        SetState(piscaEsqInd, false);
    }

    public void SetPiscaDirOFF()
    {
        foreach (var r in arrowDirLights) if (r != piscaDirInd) SetPanel(r, false);
        SetState(piscaDirInd, false);
    }

    public void SetPiscaOFF() { SetPiscaEsqOFF(); SetPiscaDirOFF(); }

    public void SetPiscaAlertaOFF(int index) => Put(luzPiscaAlerta, materialsLightPainel, index == 1);

    // ---- the passenger-exit lamp (doors and stops) ----
    public bool lightPassOn;
    /// <summary>An extra object shown while the stop-request lamp is lit (optional).</summary>
    public GameObject? lightPass;

    public void SetLightPass(bool state)
    {
        lightPassOn = state;
        lightPass?.SetActive(state);
        SetState(luzPessoasSair, state);
    }

    public void SetLightReverse(int state) => SetState(luzReverse, state == 1);
    public void SetLightReverse(bool state) => SetLightReverse(state ? 1 : 0);

    /// <summary>The check when the electrics change: 1 lamp test, 2 running (lamps tell the truth), 0 all dark.</summary>
    public void SetEletricStart(int state)
    {
        if (!_started) return;
        var bus = controlBus;
        switch (state)
        {
            case 1:
                Put(painelInd, materialsPainelFace, true);
                SetPanel(luzFreioDeMao, true);
                SetPanel(luzFreio, true);
                SetState(luzFreioTras, true);
                SetState(luzPessoasSair, true);
                break;
            case 2:
                SetFace(bus is { stateFarol: > 0 });
                if (bus is not { setaIndicateEsq: true }) SetPiscaEsqOFF();
                if (bus is not { setaIndicateDir: true }) SetPiscaDirOFF();
                SetPanel(luzFreioDeMao, bus is { handBrake: true });
                bool braking = _braking || bus is { braked: true };
                SetPanel(luzFreio, braking);
                SetState(luzFreioTras, braking);
                _beamState = -1;
                SetState(luzFarolBaixo, bus is { stateFarol: >= 2 });
                SetState(luzFarolAlto, bus is { sinalLightOn: true });
                SetState(luzPessoasSair, lightPassOn);
                SetState(luzReverse, bus is { reverse: true });
                break;
            default:
                SetFace(false);
                SetPiscaOFF();
                SetPanel(luzFreioDeMao, false);
                SetPanel(luzFreio, false);
                SetState(luzFreioTras, false);
                SetState(luzFarolBaixo, false);
                SetState(luzFarolAlto, false);
                SetState(luzPessoasSair, false);
                SetState(luzReverse, false);
                SetPiscaAlertaOFF(0);
                SetPontsLight(0);
                _beamState = _esqPhase = _dirPhase = -1;
                break;
        }
    }

    /// <summary>Every lamp, dial face and needle on its off material.</summary>
    public void SetOffMaterials()
    {
        foreach (var r in new[] { piscaEsqInd, piscaDirInd, luzFreioTras, luzFarolBaixo, luzFarolAlto, luzPessoasSair, luzReverse })
            SetState(r, false);
        foreach (var r in new[] { luzFreioDeMao, luzFreio, luzPiscaAlerta }) SetPanel(r, false);
        foreach (var r in painelMeshs) SetPanel(r, false);
        Put(painelInd, materialsPainelFace, false);
        SetPontsLight(0);
    }
}
