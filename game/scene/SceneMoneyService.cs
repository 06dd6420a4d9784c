using LinhaViva.Game.Line;
using LinhaViva.Platform;

namespace LinhaViva.Game.Scene;

/// <summary>
/// The line report's view of the player's money, on "ControlScenes": fares go into the scene's
/// <see cref="MoneyController"/> (saved, and shown on the money label), trips and the run's hard
/// brakings and fines into the company profile.
/// </summary>
public sealed class SceneMoneyService : Behaviour, IMoneyService
{
    // The one the scene controller uses, so fares and fines land in the same money.
    private MoneyController? Controller => Scene?.moneyController ?? GetComponent<MoneyController>();
    private ControlScenes? Scene => GetComponent<ControlScenes>();

    public float Money => Controller?.Money ?? 0f;

    public void EarningMoney(float amount)
    {
        var m = Controller;
        if (m == null) return;
        m.EarningMoney(amount);
        Scene?.AtualizeMoney();
    }

    public bool PayMoney(float amount)
    {
        var m = Controller;
        if (m == null || !float.IsFinite(amount) || amount < 0f || amount > m.Money) return false;
        m.PayMoney(amount);
        Scene?.AtualizeMoney();
        return true;
    }

    // Online runs are counted when their end-of-run advertisement completes; offline ones here.
    public void AddTrip(bool online)
    {
        if (!online) Controller?.AddTripsData(0);
    }

    public void SendPerfilData(int hardBrakes, int penaltys) => Scene?.SendPerfilData(hardBrakes, penaltys);
}
