using LinhaViva.Game.Scene;

namespace LinhaViva.Game.Tests.Line;

/// <summary>The line report paying into the scene's money, with a speed-camera fine in the run.</summary>
public class ReportMoneyTests
{
    [Fact]
    public void Twenty_passengers_and_a_150_fine_report_a_negative_balance_and_pay_only_the_fares()
    {
        var rig = new LineRig(new DateTime(2026, 3, 10, 14, 10, 0));
        float start = rig.MoneyAtStart;   // a first start: the new-player money
        rig.Start();
        rig.Scene.allPassengersEnter = 20;
        rig.Scene.penaltysPerson = 1;
        rig.Scene.AddCostPenaltys(150f);            // charged at once, and totalled for the report
        Assert.Equal(start - 150f, rig.Money.Money);
        Assert.Equal("R$ " + MoneyMath.Text(start - 150f), rig.Economy.MoneyLabel.Text);
        rig.Hub.countBrakedHard = 2;
        rig.ArriveAt(new DateTime(2026, 3, 10, 14, 55, 0));

        var c = rig.Control;
        var cs = rig.Scene;
        Assert.Equal("PASSAGENS: R$ 110", c.textMoneyRoute!.Text);
        Assert.Equal("MULTAS: R$150", c.textCostPenaltys!.Text);
        Assert.Equal("SALDO: R$-40", c.textResultMoney!.Text);
        Assert.Equal((110f, 150f, -40f), (cs.moneyRouteEnded, cs.costPenaltysEnded, cs.resultMoney));
        Assert.Equal(110f, c.lastFares);
        Assert.Equal(start - 150f + 110f, rig.Money.Money);
        Assert.Equal("R$ " + MoneyMath.Text(start - 40f), rig.Economy.MoneyLabel.Text);
        Assert.Equal((2, 1, 1), (rig.Profile.highBrakes, rig.Profile.penaltys, rig.Profile.allTrips));
        Assert.True(cs.groupBonusMoney!.ActiveInHierarchy, "no bonus offer on the report");
        // The run is cleared for the next one.
        Assert.Equal((0, 0f, 0f, 0), (cs.allPassengersEnter, cs.currMoneyRoute, cs.currCostPenaltys, cs.penaltysPerson));
    }
}
