using LinhaViva.Platform;

namespace LinhaViva.Game.Vehicle;

/// <summary>
/// The instrument panel as far as the doors and the stops use it: the passenger-exit lamp.
/// </summary>
public sealed class PainelBus : Behaviour
{
    public bool lightPassOn;
    /// <summary>The lamp's object, shown while lit (optional).</summary>
    public GameObject? lightPass;

    public void SetLightPass(bool state)
    {
        lightPassOn = state;
        lightPass?.SetActive(state);
    }
}

/// <summary>The bus's skin-folder name and its panel; the cab switches live in game/vehicle/cab.</summary>
public sealed partial class ControlBUS
{
    /// <summary>The bus's skin-folder name; the seat view is stored under it.</summary>
    public string pathSkinsThisBus = "";
    public PainelBus? scriptPainel;
}
