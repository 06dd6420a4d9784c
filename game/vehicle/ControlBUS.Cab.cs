using LinhaViva.Platform;

namespace LinhaViva.Game.Vehicle;

/// <summary>
/// The bus's skin-folder name and its instrument panel; the cab switches live in game/vehicle/cab.
/// </summary>
public sealed partial class ControlBUS
{
    /// <summary>The bus's skin-folder name; the seat view is stored under it.</summary>
    public string pathSkinsThisBus = "";
    public AnimPainelInstr? scriptPainel;
}
