using LinhaViva.Platform;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Scene;

/// <summary>The run's money: the money label, fares at the end of a run, fines and the report bonus.</summary>
public sealed partial class ControlScenes
{
    public const float Fare = 5.5f;
    public const float AdvertBonus = 150f;
    public const float MaxReportBonus = 750f;

    public MoneyController? moneyController;
    /// <summary>The scene's copy of the money, refreshed by <see cref="LoadPlayerData"/> only.</summary>
    public float moneyPlayer;
    public float currBonus;
    /// <summary>The run's fines as the report shows them; kept after the run is cleared so a bonus balance still counts them.</summary>
    public float costPenaltysEnded;
    public Label? textMoney, textResultMoney, textBonus;
    /// <summary>The end-of-run report; a watched advertisement pays the report bonus only while it shows.</summary>
    public GameObject? canvasFinalLine;
    public GameObject? groupBonusMoney;

    /// <summary>The money keeper; the driving scene makes one on this object when the set-up gave none.</summary>
    private MoneyController? Money
    {
        get
        {
            if (moneyController != null || !IsAttached) return moneyController;
            moneyController = Engine.FindObjectOfType<MoneyController>()
                ?? (MoneyController)GameObject.AddComponent(new MoneyController { canvasInGame = true });
            return moneyController;
        }
    }

    public void LoadPlayerData()
    {
        var m = Money;
        if (m == null) return;
        moneyPlayer = m.Money;
        AtualizeMoney();
    }

    /// <summary>Shows the money and saves it.</summary>
    public void AtualizeMoney()
    {
        var m = Money;
        if (m == null) return;
        if (textMoney != null) textMoney.Text = "R$ " + MoneyMath.Text(m.Money);
        m.SavePlayerData();
    }

    /// <summary>A fine: charged at once, and totalled for the run's report.</summary>
    public void AddCostPenaltys(float costMult)
    {
        if (!float.IsFinite(costMult)) return;
        Money?.PayMoney(costMult);
        currCostPenaltys = MoneyMath.Round2(currCostPenaltys + costMult);
        AtualizeMoney();
    }

    public void SendPerfilData(int highBrakes, int penaltys) => Money?.AddHighBrakesAndPenaltys(highBrakes, penaltys);

    /// <summary>The run's fares and balance, as the report shows them.</summary>
    public void CalculateRouteMoney()
    {
        currMoneyRoute = MoneyMath.Round2(Math.Max(allPassengersEnter, 0) * Fare);
        resultMoney = MoneyMath.Round2(currMoneyRoute - currCostPenaltys);
        moneyRouteEnded = currMoneyRoute;
        costPenaltysEnded = currCostPenaltys;
    }

    /// <summary>
    /// The end-of-run advertisement, which counts the run as an online one when it ends. It plays
    /// only for a run made with a network (without one the payment counts the run); when the
    /// advertising service is not ready there is none to show, and the run is counted here as a
    /// plain one.
    /// </summary>
    public void AddTripsOnData()
    {
        var m = Money;
        if (m == null || !Engine.Device.NetworkReachable) return;
        if (Engine.Adverts.IsInitialized) m.ShowRewardedVideo();
        else m.AddTripsData(0);
    }

    /// <summary>Pays the fares (fines were charged when they happened) and clears the run.</summary>
    public void AddResultMoney()
    {
        var m = Money;
        if (m != null)
        {
            m.EarningMoney(currMoneyRoute);
            if (!Engine.Device.NetworkReachable) m.AddTripsData(0);
        }
        AtualizeMoney();
        allPassengersEnter = 0;
        currMoneyRoute = 0f;
        currCostPenaltys = 0f;
        groupBonusMoney?.SetActive(true);
    }

    /// <summary>The report's collect button: pays the bonus won with advertisements.</summary>
    public void AddBonusMoney()
    {
        Money?.EarningMoney(currBonus);
        AtualizeMoney();
        currBonus = 0f;
        if (textBonus != null) textBonus.Text = "BÔNUS: R$ " + 0;
    }

    /// <summary>
    /// A rewarded advertisement watched to the end: emergency fuel while a fuel panel is open,
    /// and the report bonus while the report is up. The advertising service calls this.
    /// </summary>
    public void RewardAdvertisement()
    {
        Engine.Log.Info("The ad was successfully shown.");
        if (logBonus != null) logBonus.Text = "ANUNCIO EXIBIDO! BONUS RESGATADO!";
        if (PumpCanvasOpen)
        {
            fuelBus = RestartFuel;
            vehicleData.fuelBus = RestartFuel;
            AtualizeFuel();
            ModeEmptyFuel(0);
        }
        if (canvasFinalLine is { ActiveInHierarchy: true } && currBonus < MaxReportBonus)
        {
            Engine.Log.Info("Bonus conquistado com sucesso");
            currBonus += AdvertBonus;
            Money?.AddBonusTripsData();
            resultMoney = MoneyMath.Round2(moneyRouteEnded + currBonus - costPenaltysEnded);
            if (textBonus != null) textBonus.Text = "BÔNUS: R$ " + MoneyMath.Text(currBonus);
            if (textResultMoney != null) textResultMoney.Text = "SALDO: R$" + MoneyMath.Text(resultMoney);
            if (currBonus >= MaxReportBonus) groupBonusMoney?.SetActive(false);
        }
    }
}
