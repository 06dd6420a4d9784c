using System.Collections;
using LinhaViva.Game.Line;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Vehicle;

/// <summary>
/// The destination sign (its pages change while the bus has power, each typed out letter by
/// letter when the line asks for it), the start-up set-up of the livery, projector and glass
/// (the route display hangs itself under the bus when the bus is fitted), and the cab's part of
/// the frame.
/// </summary>
public sealed partial class ControlBUS
{
    public SignText? rend, rendLat, rendAuxFront;
    public bool useListLetreiros;
    public List<SignText> letreirosList = new();
    public float currTimeLet;
    public int indLetreiro;
    public string lastTextLet = "", textoEntrada = "";
    public char textoSaida;
    /// <summary>Start the typing routine on the next frame.</summary>
    public bool controle;

    public Material? materialThisBus;

    /// <summary>A sign page is being typed out.</summary>
    public bool Typing { get; private set; }

    private ControlLine? SignLine => auxControlLine;
    private Routine? _typing;

    /// <summary>Every <see cref="changeTime"/> seconds the next page of the line's sign.</summary>
    public void Letreiro()
    {
        currTimeLet += Time.DeltaTime;
        if (currTimeLet >= changeTime) NextLetreiroPage();
    }

    /// <summary>Shows the next page of the line's sign now (and types it out when the line asks for that).</summary>
    public void NextLetreiroPage()
    {
        var line = SignLine;
        currTimeLet = 0f;
        if (line == null || line.texturesLine.Count == 0 || stateMotorBus == 0) return;
        mensagem = "";
        indLetreiro++;
        if (indLetreiro >= line.texturesLine.Count) indLetreiro = 0;
        string page = line.texturesLine[indLetreiro] ?? "";
        SetPage(page);
        if (useListLetreiros) AnimListLetreiros(page);
        else ShowSign(page);
        if (rendAuxFront != null)
            rendAuxFront.Text = indLetreiro < line.texturesLineNum.Count ? line.texturesLineNum[indLetreiro] ?? "" : "";
        if (line.animLetreiroBus)
        {
            lastTextLet = useListLetreiros ? page : rend?.Text ?? page;
            changeTime = line.speedAnimLet * lastTextLet.Length + 1f;
            controle = true;
        }
    }

    private void SetPage(string page)
    {
        if (rend != null) rend.Page = page;
        if (rendLat != null) rendLat.Page = page;
        for (int i = 0; i < letreirosList.Count; i++)
            if (letreirosList[i] != null) letreirosList[i].Page = page;
    }

    public void AnimListLetreiros(string textInd)
    {
        for (int i = 0; i < letreirosList.Count; i++)
            if (letreirosList[i] != null) letreirosList[i].Text = textInd;
    }

    private void ShowSign(string text)
    {
        if (useListLetreiros)
        {
            AnimListLetreiros(text);
            return;
        }
        if (rend != null) rend.Text = text;
        if (rendLat != null) rendLat.Text = text;
    }

    /// <summary>Types <see cref="lastTextLet"/> onto the sign, one letter every <c>speedAnimLet</c> seconds.</summary>
    public IEnumerator TypeRight()
    {
        controle = false;
        textoEntrada = lastTextLet;
        Typing = true;
        float step = SignLine?.speedAnimLet ?? 0.2f;
        foreach (char c in textoEntrada)
        {
            textoSaida = c;
            mensagem += c;
            // A bus without power shows nothing (the sign was cleared when it went dark).
            if (stateMotorBus == 0) mensagem = "";
            ShowSign(mensagem);
            yield return Wait.Seconds(step);
        }
        Typing = false;
    }

    public void SetOffLetreiros()
    {
        if (rend != null) rend.Text = "";
        if (rendLat != null) rendLat.Text = "";
        if (rendAuxFront != null) rendAuxFront.Text = "";
        if (useListLetreiros) AnimListLetreiros("");
    }

    /// <summary>Opens the sign editor: the game pauses and the line knows the player composes the sign.</summary>
    public void ShowLetreiro()
    {
        controlScenes?.PauseGame();
        if (SignLine != null) SignLine.letreiroPerson = true;
    }

    // ------------------------------------------------------------------ start-up

    /// <summary>The livery reflects only in daylight and when the player asked for it.</summary>
    public void DefineShaderLataria()
    {
        if (materialThisBus == null) return;
        var s = Engine.Settings;
        int period = s.GetInt(SettingsKeys.CurrPeriodDay);
        bool shiny = period <= 2 && s.GetInt(SettingsKeys.ShaderLataria) != 0;
        materialThisBus.SetFloat("_Glossiness", shiny ? 0.8f : 0f);
    }

    /// <summary>First frame: the lamps and the cabin dark, the glass clear.</summary>
    private void CabStart()
    {
        DefineShaderLataria();
        GetFarolObject();
        Show(flareFarol, false);
        Show(flareFarolBaixo, false);
        Show(flareFarolBaixoTras, false);
        SideOff(right: false);
        SideOff(right: true);
        if (cabineComponentLight?.GetComponent<Light>() is { } l) l.Enabled = false;
        DefineMaterialNoLight();
        NoHorn();
        // A bus without power shows a dark sign.
        if (stateMotorBus == 0) SetOffLetreiros();
    }

    private bool _hadPower;

    /// <summary>
    /// The power went (key to off, or the engine stopped in the single-button mode): what needs
    /// power goes out with it, else it would stay lit with a switch that no longer answers. The
    /// indicators keep their setting and blink again with power; the hazard needs none.
    /// </summary>
    private void PowerLost()
    {
        if (stateFarol != 0 || FarolIntensity > 0f)
        {
            stateFarol = 0;
            farolLightOn = sinalLightOn = false;
            Tint(buttonFarolLight, false);
            Show(flareFarol, false);
            Show(flareFarolBaixo, false);
            Show(flareFarolBaixoTras, false);
            SetFarolIntensity(0f);
        }
        if (parabriseON) ActiveParabrisa();
        if (cabineLightOn)
        {
            cabineLightOn = false;
            Tint(buttonCabineLight, false);
            if (cabineComponentLight?.GetComponent<Light>() is { } l) l.Enabled = false;
            DefineMaterialNoLight();
        }
        if (piscaAlerta) return;
        Show(flarePiscaEsq, false);
        Show(flarePiscaEsqTr, false);
        Show(flarePiscaDir, false);
        Show(flarePiscaDirTr, false);
    }

    /// <summary>The one-time set-up once the bus's scene is in: windows, glass and stickers.</summary>
    private void CabOneTime()
    {
        if (searchParentsObjs) DefineWindowsObjs();
        DefineAlphaWindows();
        if (controlScenes is { chuvaON: true }) controlScenes.activeAnimRain = true;
    }

    /// <summary>The cab's part of the frame: rain on the glass, the wipers' sweep end, blinking, the sign.</summary>
    private void CabStep()
    {
        var cs = controlScenes;
        if (cs == null) return;
        if (cs.activeAnimRain) SetChuvaAnim();
        if (stateMotorBus == 0 && _hadPower) PowerLost();
        _hadPower = stateMotorBus != 0;
        WiperEndStep();
        if (!BlinkStep(Time.DeltaTime)) return;
        if (stateMotorBus == 0) return;
        if (parabriseON) ChangeAlpha();
        Letreiro();
        if (!controle) return;
        // A page turned by hand while the last one still types replaces it.
        StopRoutine(_typing);
        _typing = StartRoutine(TypeRight());
    }
}
