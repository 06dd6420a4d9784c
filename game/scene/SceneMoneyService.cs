using LinhaViva.Game.Line;
using LinhaViva.Platform;

namespace LinhaViva.Game.Scene;

/// <summary>
/// The player's money as read from "ControlScenes": the scene's <see cref="MoneyController"/>,
/// the one fares, fines and fuel are paid through.
/// </summary>
public sealed class SceneMoneyService : Behaviour, IMoneyService
{
    private MoneyController? Controller => GetComponent<ControlScenes>()?.moneyController ?? GetComponent<MoneyController>();

    public float Money => Controller?.Money ?? 0f;
}
