using LinhaViva.Game.Scene;
using LinhaViva.Game.Scene.SaveFiles;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Tests.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Services;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Tests.Scene;

public class MoneyTests
{
    private static Label NewLabel(Engine e, string name) => (Label)e.CreateObject(name).AddComponent(new Label());

    /// <summary>A rig whose scene shows the money and a report canvas with its bonus group.</summary>
    private static DrivingRig RunRig(bool online = false) => DrivingRig.Create(new RigOptions
    {
        Setup = (e, rig) =>
        {
            ((FakeDevice)e.Device).NetworkReachable = online;
            var cs = rig.Scene;
            cs.textMoney = NewLabel(e, "TextMoney");
            cs.textBonus = NewLabel(e, "TextBonus");
            cs.textResultMoney = NewLabel(e, "TextResult");
            cs.canvasFinalLine = (Canvas)e.CreateObject("CanvasFinalLine").AddComponent(new Canvas());
            cs.groupBonusMoney = e.CreateObject("GroupBonus");
            cs.groupBonusMoney.SetActive(false);
        },
    });

    [Theory]
    // start, change, money after: halves go to the even cent
    [InlineData(10f, -0.125f, 9.88f)]
    [InlineData(10f, -0.375f, 9.62f)]
    [InlineData(10f, 0.625f, 10.62f)]
    [InlineData(10f, 0.875f, 10.88f)]
    [InlineData(0f, -0.005f, 0f)]
    [InlineData(100f, -150f, -50f)]
    public void Payments_and_earnings_keep_the_money_to_the_cent_with_halves_to_even(float start, float change, float after)
    {
        var rig = DrivingRig.Create();
        var money = rig.Scene.moneyController!;
        money.playerData.moneyPlayer = start;
        if (change < 0f) money.PayMoney(-change);
        else money.EarningMoney(change);
        Assert.Equal(after, money.Money);
        Assert.Equal(after, new RecordFiles(rig.E.Data, rig.E.Device, rig.Log).Load<PlayerData>(RecordPaths.PlayerData).Record!.moneyPlayer);
    }

    [Fact]
    public void A_payment_that_is_not_a_number_changes_nothing()
    {
        var rig = DrivingRig.Create();
        var money = rig.Scene.moneyController!;
        money.PayMoney(float.NaN);
        money.EarningMoney(float.PositiveInfinity);
        Assert.Equal(35100f, money.Money);
    }

    [Fact]
    public void A_run_of_twenty_passengers_with_one_fine_reports_the_fine_and_pays_only_the_fares()
    {
        var rig = RunRig();
        var cs = rig.Scene;
        Assert.Equal("R$ 35100", cs.textMoney!.Text);

        cs.allPassengersEnter = 20;
        cs.AddCostPenaltys(150f);
        cs.penaltysPerson = 1;
        Assert.Equal(34950f, cs.moneyController!.Money);
        Assert.Equal("R$ 34950", cs.textMoney.Text);

        cs.FinishRunMoney(highBrakes: 2);
        Assert.Equal(110f, cs.moneyRouteEnded);
        Assert.Equal(150f, cs.costPenaltysEnded);
        Assert.Equal(-40f, cs.resultMoney);
        Assert.Equal(35060f, cs.moneyController.Money);
        Assert.Equal("R$ 35060", cs.textMoney.Text);
        Assert.True(cs.groupBonusMoney!.ActiveSelf);
        // The run is cleared for the next one.
        Assert.Equal((0, 0f, 0f, 0), (cs.allPassengersEnter, cs.currMoneyRoute, cs.currCostPenaltys, cs.penaltysPerson));
        var profile = cs.moneyController.dataPerfilCompany;
        Assert.Equal((2, 1, 1), (profile.highBrakes, profile.penaltys, profile.allTrips));
    }

    [Fact]
    public void Five_watched_advertisements_bring_the_bonus_to_750_and_close_the_offer()
    {
        var rig = RunRig();
        var cs = rig.Scene;
        cs.allPassengersEnter = 20;
        cs.AddCostPenaltys(150f);
        cs.FinishRunMoney(0);
        for (int i = 0; i < 5; i++)
        {
            Assert.True(cs.groupBonusMoney!.ActiveSelf);
            cs.RewardAdvertisement();
        }
        Assert.False(cs.groupBonusMoney!.ActiveSelf);
        cs.RewardAdvertisement();
        Assert.Equal(750f, cs.currBonus);
        Assert.Equal(5, cs.moneyController!.dataPerfilCompany.bonusRescue);
        Assert.Equal("BÔNUS: R$ 750", cs.textBonus!.Text);
        Assert.Equal("SALDO: R$710", cs.textResultMoney!.Text);

        float before = cs.moneyController.Money;
        cs.AddBonusMoney();
        Assert.Equal(before + 750f, cs.moneyController.Money);
        Assert.Equal(0f, cs.currBonus);
        Assert.Equal("BÔNUS: R$ 0", cs.textBonus.Text);
    }

    [Fact]
    public void An_advertisement_outside_the_report_pays_no_bonus()
    {
        var rig = RunRig();
        rig.Scene.canvasFinalLine!.Enabled = false;
        rig.Scene.RewardAdvertisement();
        Assert.Equal(0f, rig.Scene.currBonus);
        Assert.Equal(0, rig.Scene.moneyController!.dataPerfilCompany.bonusRescue);
    }

    [Theory]
    // network, how the end-of-run advertisement ended, online runs, all runs
    [InlineData(false, AdvertCompletion.Skipped, 0, 1)]
    [InlineData(true, AdvertCompletion.Skipped, 1, 1)]
    [InlineData(true, AdvertCompletion.Completed, 1, 1)]
    [InlineData(true, AdvertCompletion.Unknown, 0, 0)]
    public void Runs_are_counted_online_when_the_advertisement_ends_and_offline_without_a_network(
        bool online, AdvertCompletion ending, int tripsOnline, int allTrips)
    {
        var rig = RunRig(online);
        var money = rig.Scene.moneyController!;
        // The advertising service plays only with a network, and reports how it ended.
        money.showEndOfRunAdvert = () => { if (rig.E.Device.NetworkReachable) money.OnEndOfRunAdvertEnded(ending); };
        rig.Scene.allPassengersEnter = 3;
        rig.Scene.FinishRunMoney(0);
        Assert.Equal(tripsOnline, money.dataPerfilCompany.tripsOnline);
        Assert.Equal(allTrips, money.dataPerfilCompany.allTrips);
    }

    // ------------------------------------------------------------------ trip goal

    private static (Engine E, MoneyController Money, Label Done, Label Message) Goal(DeviceKind kind, int metaTrips, int online, int bonuses)
    {
        var device = new FakeDevice { Kind = kind };
        var e = new Engine(new EngineServices { Device = device, Log = new MemoryLog() });
        e.Settings.SetInt(SettingsKeys.MetaTrips, metaTrips);
        var files = new RecordFiles(e.Data, device, new MemoryLog());
        files.Save(RecordPaths.Experience, new PlayerExp { deviceID = device.UniqueIdentifier });
        files.Save(RecordPaths.PlayerData, new PlayerData { moneyPlayer = 1000f, deviceID = device.UniqueIdentifier });
        files.Save(RecordPaths.Profile, new DataPerfilCompany { tripsOnline = online, bonusRescue = bonuses, allTrips = online + 7 });
        var done = NewLabel(e, "Done");
        var message = NewLabel(e, "Message");
        var money = (MoneyController)e.CreateObject("MoneyController").AddComponent(new MoneyController
        {
            textForTripsAndBonus = done, textRemainingTrips = message,
        });
        return (e, money, done, message);
    }

    [Theory]
    // device, stored goal, online runs, bonuses, message
    [InlineData(DeviceKind.Handheld, 1, 60, 40, "CLIQUE AQUI PARA GANHAR BONUS DE R$5000")]
    [InlineData(DeviceKind.Handheld, 1, 30, 10, "FALTAM 60 PARA GANHAR BONUS DE R$5000")]
    [InlineData(DeviceKind.Handheld, 0, 10, 0, "FALTAM 90 PARA GANHAR BONUS DE R$5000")]
    [InlineData(DeviceKind.Handheld, 3, 310, 0, "CLIQUE AQUI PARA GANHAR BONUS DE R$15000")]
    [InlineData(DeviceKind.Desktop, 1, 49, 0, "FALTAM 1 PARA GANHAR BONUS DE R$50000")]
    [InlineData(DeviceKind.Console, 2, 100, 0, "CLIQUE AQUI PARA GANHAR BONUS DE R$100000")]
    public void The_trip_goal_message_follows_the_goal_and_the_platform(DeviceKind kind, int metaTrips, int online, int bonuses, string message)
    {
        var g = Goal(kind, metaTrips, online, bonuses);
        Assert.Equal(message, g.Message.Text);
        Assert.Equal((online + bonuses).ToString(), g.Done.Text);
        // Refreshing again does not raise the desktop bonus again.
        g.Money.AtualizePerfil();
        g.Money.AtualizePerfil();
        Assert.Equal(message, g.Message.Text);
        Assert.Equal(Math.Max(metaTrips, 1), g.E.Settings.GetInt(SettingsKeys.MetaTrips));
    }

    [Theory]
    [InlineData(DeviceKind.Handheld, 5000f, "FALTAM 100 PARA GANHAR BONUS DE R$10000")]
    [InlineData(DeviceKind.Desktop, 50000f, "CLIQUE AQUI PARA GANHAR BONUS DE R$100000")]
    public void A_reached_goal_pays_once_and_moves_on_to_the_next(DeviceKind kind, float bonus, string next)
    {
        var g = Goal(kind, 1, 60, 40);
        g.Money.GetBonusForMetaTrips();
        Assert.Equal(1000f + bonus, g.Money.Money);
        Assert.Equal(2, g.E.Settings.GetInt(SettingsKeys.MetaTrips));
        // On a desktop the 100 runs reach the second goal as well.
        Assert.Equal(next, g.Message.Text);

        // Putting the goal back by hand does not pay the first goal again.
        g.E.Settings.SetInt(SettingsKeys.MetaTrips, 1);
        g.Money.GetBonusForMetaTrips();
        Assert.Equal(1000f + bonus, g.Money.Money);
    }

    [Fact]
    public void A_goal_not_reached_pays_nothing()
    {
        var g = Goal(DeviceKind.Handheld, 1, 50, 49);
        g.Money.GetBonusForMetaTrips();
        Assert.Equal(1000f, g.Money.Money);
        Assert.Equal(1, g.E.Settings.GetInt(SettingsKeys.MetaTrips));
    }

    [Fact]
    public void The_profile_panel_shows_each_counter()
    {
        var g = Goal(DeviceKind.Handheld, 1, 4, 2);
        var ui = g.Money.uiPerfilCompany;
        ui.tripsOnline = NewLabel(g.E, "A");
        ui.bonusRescue = NewLabel(g.E, "B");
        ui.allTrips = NewLabel(g.E, "C");
        ui.highBrakes = NewLabel(g.E, "D");
        ui.penaltys = NewLabel(g.E, "E");
        g.Money.AddHighBrakesAndPenaltys(3, 1);
        Assert.Equal(new[] { " 4", " 2", " 11", " 3", " 1" },
            new[] { ui.tripsOnline, ui.bonusRescue, ui.allTrips, ui.highBrakes, ui.penaltys }.Select(l => l.Text));
    }
}
