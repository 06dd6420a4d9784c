using LinhaViva.Platform;
using LinhaViva.Platform.Audio;
using LinhaViva.Platform.Rendering;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Vehicle;

/// <summary>
/// The cab switches: headlamps with the main-beam flash, the cabin light, the indicators and
/// hazard lights with their ticking, and the horn. Every switch tints its on-screen button when
/// there is one; the lamps are glow objects shown and hidden, the beam is the "FAROLBus" spot.
/// </summary>
public sealed partial class ControlBUS
{
    public const string FarolObjectName = "FAROLBus", FarolMountName = "FarolProject", CabinLightName = "LuzCabine";
    /// <summary>The projector's beam-strength property: 0 off, 0.1 dipped, 2 main beam, 2.5 flashing.</summary>
    public const string IntensityProperty = "_Intensity";

    private static readonly Color ButtonOn = new(1f, 1f, 1f, 1f), ButtonOff = new(0.5f, 0.5f, 0.5f, 1f);

    // ---- headlamps ----
    public GameObject? objectFarol;
    public Light? farolComponentLight;
    /// <summary>0 off, 1 dipped, 2 main beam.</summary>
    public int stateFarol;
    public bool farolLightOn;
    /// <summary>The flash key is held.</summary>
    public bool sinalLightOn;
    public GameObject? flareFarol, flareFarolBaixo, flareFarolBaixoTras;
    /// <summary>How the beam's strength reads on the spot light: dipped is short and wide, main long and narrow.</summary>
    public float beamDippedIntensity = 2.4f, beamDippedRange = 40f, beamDippedAngle = 74f;
    public float beamMainIntensity = 1.5f, beamMainRange = 80f, beamMainAngle = 50f;
    public Image? buttonFarolLight, buttonSinalLight;
    /// <summary>The beams' pools of light on the road (with the glows); they show as strong as the night is dark.</summary>
    public List<Material> beamPools = new();
    public float beamPoolAlpha = 0.8f;

    // ---- cabin light ----
    public bool cabineLightOn;
    public GameObject? cabineComponentLight;
    public List<Material> matInterior = new();
    public List<GameObject> lampSalao = new();
    /// <summary>The cabin lamps' look: entry 0 unlit, entry 1 lit.</summary>
    public List<Material> materialsLampSalao = new();
    public Image? buttonCabineLight;

    // ---- indicators and hazard ----
    public bool setaIndicateEsq, setaIndicateDir, piscaAlerta;
    /// <summary>Seconds per blink phase.</summary>
    public float changeTimeSeta = 0.4f;
    /// <summary>The blink phases (two: lit, dark); the panel's arrows read the same list.</summary>
    public List<Material> materialsSeta = new();
    public GameObject? flarePiscaEsq, flarePiscaEsqTr, flarePiscaDir, flarePiscaDirTr;
    public AudioSource? audioPisca;
    public float currTimeSeta;
    public int indexEsq, indexDir;
    public Image? buttonPiscaAlerta;

    // ---- horn ----
    public GameObject? hornObj;
    public bool hornBus;

    // ------------------------------------------------------------------ what the instrument panel reads

    /// <summary>The left arrow is lit this moment (its indicator or the hazard on, in the lit phase).</summary>
    public bool LeftArrowLit => setaIndicateEsq && (stateMotorBus != 0 || piscaAlerta) && BlinkPhase == 0;
    public bool RightArrowLit => setaIndicateDir && (stateMotorBus != 0 || piscaAlerta) && BlinkPhase == 0;
    public bool HazardOn => piscaAlerta;
    /// <summary>0 off, 1 dipped, 2 main beam.</summary>
    public int HeadlampState => stateFarol;
    /// <summary>The main beam shines: switched on, or flashed.</summary>
    public bool MainBeamLit => stateFarol == 2 || sinalLightOn;
    public bool CabinLightOn => cabineLightOn;
    public bool HandbrakeOn => handBrake;
    public bool WipersOn => parabriseON;

    // ------------------------------------------------------------------ headlamps

    public void ControlFarol()
    {
        if (stateMotorBus == 0) return;
        switch (stateFarol)
        {
            case 0:
                stateFarol = 1;
                farolLightOn = true;
                Tint(buttonFarolLight, true);
                Show(flareFarolBaixo, true);
                Show(flareFarolBaixoTras, true);
                break;
            case 1:
                stateFarol = 2;
                farolLightOn = true;
                Tint(buttonFarolLight, true);
                Show(flareFarol, true);
                break;
            default:
                stateFarol = 0;
                farolLightOn = false;
                Tint(buttonFarolLight, false);
                Show(flareFarol, false);
                Show(flareFarolBaixo, false);
                Show(flareFarolBaixoTras, false);
                break;
        }
        SetFarolIntensity(stateFarol == 1 ? 0.1f : stateFarol);
    }

    /// <summary>The main-beam flash: 0 while the key is held, 1 when it is let go.</summary>
    public void ControlSinalLight(int mode)
    {
        if (mode == 0)
        {
            sinalLightOn = true;
            farolLightOn = true;
            Tint(buttonSinalLight, true);
            SetFarolIntensity(2.5f);
            Show(flareFarol, true);
            return;
        }
        sinalLightOn = false;
        Tint(buttonSinalLight, false);
        SetFarolIntensity(stateFarol switch { 0 => 0f, 1 => 0.1f, _ => 2f });
        farolLightOn = stateFarol != 0;
        if (stateFarol != 2) Show(flareFarol, false);
    }

    /// <summary>The projector's "_Intensity", as the spot light shows it.</summary>
    public float FarolIntensity { get; private set; }

    public void SetFarolIntensity(float value)
    {
        FarolIntensity = value;
        var a = Engine.Render.AmbientColor;
        float dark = Math.Clamp(1f - (a.R + a.G + a.B) / 3f / 0.4f, 0f, 1f);
        for (int i = 0; i < beamPools.Count; i++) beamPools[i].Color = beamPools[i].Color with { A = beamPoolAlpha * dark };
        var l = farolComponentLight;
        if (l == null) return;
        l.Enabled = value > 0f;
        if (value <= 0f) return;
        bool dipped = value < 1f;
        l.Intensity = dipped ? beamDippedIntensity : beamMainIntensity * value;
        l.Range = dipped ? beamDippedRange : beamMainRange;
        l.SpotAngle = dipped ? beamDippedAngle : beamMainAngle;
    }

    /// <summary>Hangs the scene's projector on the bus's "FarolProject" point, beam off.</summary>
    public void GetFarolObject()
    {
        objectFarol ??= Engine.Find(FarolObjectName) ?? Transform.FindDeep(FarolObjectName)?.GameObject;
        if (objectFarol == null) return;
        farolComponentLight ??= objectFarol.GetComponent<Light>();
        var mount = Transform.FindDeep(FarolMountName);
        if (mount != null && objectFarol.Transform.Parent != mount)
        {
            objectFarol.Transform.SetParent(mount, keepWorld: false);
            objectFarol.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        }
        SetFarolIntensity(0f);
    }

    // ------------------------------------------------------------------ cabin light

    public void ControlLuzCabine()
    {
        if (!motorOn) return;
        cabineComponentLight ??= Transform.FindDeep(CabinLightName)?.GameObject ?? Engine.Find(CabinLightName);
        cabineLightOn = !cabineLightOn;
        Tint(buttonCabineLight, cabineLightOn);
        if (cabineComponentLight?.GetComponent<Light>() is { } l) l.Enabled = cabineLightOn;
        if (cabineLightOn) DefineMaterialLight(); else DefineMaterialNoLight();
    }

    /// <summary>Lit cabin: the interior shows in full (every material but the panel's buttons), the lamps glow.</summary>
    public void DefineMaterialLight() => InteriorLook(Shading.Unlit, 1);

    public void DefineMaterialNoLight() => InteriorLook(Shading.Lit, 0);

    private void InteriorLook(Shading shading, int lamp)
    {
        for (int i = 0; i < matInterior.Count; i++)
        {
            var m = matInterior[i];
            if (m == null || m.Name == nameMatIndPainel) continue;
            m.Shading = shading;
            if (shading == Shading.Lit) m.SetFloat("_Glossiness", 0.2f);
        }
        if (materialsLampSalao.Count <= lamp) return;
        for (int i = 0; i < lampSalao.Count; i++)
            if (lampSalao[i]?.GetComponent<MeshRenderer>() is { } r) r.Material = materialsLampSalao[lamp];
    }

    // ------------------------------------------------------------------ indicators

    public void ControlSetaIndicateDir() => Indicator(right: true);
    public void ControlSetaIndicateEsq() => Indicator(right: false);

    private void Indicator(bool right)
    {
        if (piscaAlerta)
        {
            if (right) setaIndicateDir = false; else setaIndicateEsq = false;
            piscaAlerta = false;
            Tint(buttonPiscaAlerta, false);
        }
        if (!motorOn) return;
        bool on = right ? setaIndicateDir : setaIndicateEsq;
        if (on)
        {
            SideOff(right);
            return;
        }
        if (right) setaIndicateDir = true; else setaIndicateEsq = true;
        Tint(right ? buttonSetaDir : buttonSetaEsq, true);
        SideOff(!right);
    }

    private void SideOff(bool right)
    {
        if (right)
        {
            setaIndicateDir = false;
            Tint(buttonSetaDir, false);
            Show(flarePiscaDir, false);
            Show(flarePiscaDirTr, false);
        }
        else
        {
            setaIndicateEsq = false;
            Tint(buttonSetaEsq, false);
            Show(flarePiscaEsq, false);
            Show(flarePiscaEsqTr, false);
        }
    }

    public void ControlPiscaAlerta()
    {
        if (!piscaAlerta)
        {
            piscaAlerta = setaIndicateEsq = setaIndicateDir = true;
            Tint(buttonPiscaAlerta, true);
            Tint(buttonSetaEsq, true);
            Tint(buttonSetaDir, true);
            return;
        }
        piscaAlerta = false;
        Tint(buttonPiscaAlerta, false);
        SideOff(right: false);
        SideOff(right: true);
    }

    /// <summary>One blink step of the left side.</summary>
    public void SetaIndicateEsq() => indexEsq = Blink(buttonSetaEsq, flarePiscaEsq, flarePiscaEsqTr);

    /// <summary>One blink step of the right side.</summary>
    public void SetaIndicateDir() => indexDir = Blink(buttonSetaDir, flarePiscaDir, flarePiscaDirTr);

    /// <summary>The blink phase this moment of game time falls in (0 lit).</summary>
    public int BlinkPhase
    {
        get
        {
            int phases = Math.Max(2, materialsSeta.Count);
            if (changeTimeSeta <= 0f) return 0;
            return (int)MathF.Floor(Time.Time / changeTimeSeta) % phases;
        }
    }

    private int Blink(Image? button, GameObject? front, GameObject? rear)
    {
        int phase = BlinkPhase;
        bool lit = phase == 0;
        Tint(button, lit);
        Show(front, lit);
        Show(rear, lit);
        return phase;
    }

    private void TickSeta(float dt)
    {
        currTimeSeta += dt;
        if (currTimeSeta < changeTimeSeta) return;
        currTimeSeta = 0f;
        audioPisca?.Play();
    }

    /// <summary>The indicators' part of the frame; false when the bus is dead and the hazard is off.</summary>
    private bool BlinkStep(float dt)
    {
        if (stateMotorBus != 0)
        {
            if (setaIndicateEsq)
            {
                if (!piscaAlerta) TickSeta(dt);
                SetaIndicateEsq();
            }
            if (setaIndicateDir)
            {
                TickSeta(dt);
                SetaIndicateDir();
            }
            return true;
        }
        if (!piscaAlerta) return false;
        SetaIndicateEsq();
        TickSeta(dt);
        SetaIndicateDir();
        return true;
    }

    // ------------------------------------------------------------------ horn

    public void Horn()
    {
        hornBus = true;
        Show(hornObj, true);
    }

    public void NoHorn()
    {
        hornBus = false;
        Show(hornObj, false);
    }

    // ------------------------------------------------------------------ helpers

    private static void Tint(Image? button, bool on)
    {
        if (button != null) button.Color = on ? ButtonOn : ButtonOff;
    }

    private static void Show(GameObject? obj, bool on)
    {
        if (obj != null && obj.ActiveSelf != on) obj.SetActive(on);
    }
}
