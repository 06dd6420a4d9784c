using LinhaViva.Platform;

namespace LinhaViva.Game.Vehicle;

/// <summary>
/// The cab switches the driving core touches: indicators, hazard lights, head lamps, wipers and
/// the destination sign. For now they only keep their flags; lamps, sounds and the panel hang
/// on these calls when the cab arrives.
/// </summary>
public sealed partial class ControlBUS
{
    public bool setaEsqOn, setaDirOn, piscaAlertaOn;
    public bool parabrisaOn;
    public bool letreiroOn;
    /// <summary>Head-lamp step: 0 off, 1 parking lights, 2 dipped.</summary>
    public int stateFarol;
    public bool hornOn, sinalLightOn, luzCabineOn, chuvaAnimOn;
    /// <summary>The bus's skin-folder name; the seat view is stored under it.</summary>
    public string pathSkinsThisBus = "";
    public AnimPainelInstr? scriptPainel;

    public void Horn() => hornOn = true;
    public void NoHorn() => hornOn = false;

    /// <summary>Headlamp flash: 0 while the key is held, 1 when it is let go.</summary>
    public void ControlSinalLight(int mode) => sinalLightOn = mode == 0;

    public void ControlLuzCabine() => luzCabineOn = !luzCabineOn;
    public void SetChuvaAnim() => chuvaAnimOn = !chuvaAnimOn;
    public void ShowLetreiro() => letreiroOn = !letreiroOn;

    public void ControlSetaIndicateEsq() => setaEsqOn = !setaEsqOn;
    public void ControlSetaIndicateDir() => setaDirOn = !setaDirOn;

    public void SetaIndicateEsq()
    {
        setaEsqOn = !setaEsqOn;
        if (setaEsqOn) setaDirOn = false;
    }

    public void SetaIndicateDir()
    {
        setaDirOn = !setaDirOn;
        if (setaDirOn) setaEsqOn = false;
    }

    public void ControlPiscaAlerta() => piscaAlertaOn = !piscaAlertaOn;

    /// <summary>Steps the head lamps; from the last step they go off.</summary>
    public void ControlFarol() => stateFarol = stateFarol >= 2 ? 0 : stateFarol + 1;

    public void SetOffLetreiros() => letreiroOn = false;
    public void ActiveParabrisa() => parabrisaOn = !parabrisaOn;
}
