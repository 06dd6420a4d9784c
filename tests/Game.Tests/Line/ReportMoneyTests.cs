using LinhaViva.Game.Scene;

namespace LinhaViva.Game.Tests.Line;

/// <summary>The line report paying into the scene's real money controller, with a speed-camera fine in the run.</summary>
public class ReportMoneyTests
{
    [Fact]
    public void Twenty_passengers_and_a_150_fine_report_a_negative_balance_and_pay_the_fares()
    {
        var rig = new LineRig(new DateTime(2026, 3, 10, 14, 10, 0));
        var go = rig.Scene.GameObject;
        var money = go.AddComponent<MoneyController>();
        rig.Scene.moneyController = money;
        var service = go.AddComponent<SceneMoneyService>();
        rig.Control.money = service;
        float start = money.Money;   // a first start: the new-player money

        rig.Start();
        rig.Scene.allPassengersEnter = 20;
        rig.Scene.penaltysPerson = 1;
        rig.Scene.AddCostPenaltys(150f);            // charged at once, and totalled for the report
        Assert.Equal(start - 150f, money.Money);
        rig.ArriveAt(new DateTime(2026, 3, 10, 14, 55, 0));

        var c = rig.Control;
        Assert.Equal("PASSAGENS: R$ 110", c.textMoneyRoute!.Text);
        Assert.Equal("MULTAS: R$150", c.textCostPenaltys!.Text);
        Assert.Equal("SALDO: R$-40", c.textResultMoney!.Text);
        Assert.Equal(110f, c.lastFares);
        Assert.Same(service, c.money);
        Assert.Equal(start - 150f + 110f, money.Money);
        Assert.Equal(1, money.dataPerfilCompany.penaltys);
    }
}
