/*
 * Checks the player's money end to end: rounding and saving of payments, the advertisement bonus
 * on the end-of-run report, the counting of finished runs, and the bonus for reaching a trip goal.
 * The report tests drive a whole run through Reported and then press the HUD's buttons, so a bonus
 * is followed from the advertisement through currBonus to the balance. The trip goal tests skip
 * the driving: Goal writes the saved records first and then adds a lone MoneyController that reads
 * them. Each test builds its own engine, so no balance, setting or counter carries over.
 */
using LinhaViva.Game.Scene;
using LinhaViva.Game.Scene.SaveFiles;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Tests.Line;
using LinhaViva.Game.Tests.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Services;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Tests.Scene;

public class MoneyTests
{
    private static Label NewLabel(Engine e, string name) => (Label)e.CreateObject(name).AddComponent(new Label());

    private static DateTime At(int h, int m) => new(2026, 3, 10, h, m, 0);

    /// <summary>A line scene whose report has been reached once, online or not.</summary>
    private static LineRig Reported(int passengers, float fine = 0f, bool online = false, Action<LineRig>? before = null)
    {
        // The order matters here: the network state and the caller's hook must be in place before
        // DriveRun, because the end-of-run advertisement is already decided when the report comes
        // up.
        var rig = new LineRig(At(14, 10));
        rig.Device.NetworkReachable = online;
        before?.Invoke(rig);
        rig.DriveRun(passengers, fine);
        return rig;
    }

    /// <summary>
    /// The eighths are exact in binary, so these are real ties: 10 - 0.125 is 987.5 cents and goes
    /// up to 988, while 10 - 0.375 is 962.5 cents and goes down to 962. The last case shows that a
    /// payment larger than the balance is taken in full and leaves a debt.
    /// </summary>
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
        // PayMoney takes a positive amount, so the sign of a negative change is turned before the
        // call.
        if (change < 0f) money.PayMoney(-change);
        else money.EarningMoney(change);
        Assert.Equal(after, money.Money);
        // A fresh RecordFiles reads the record back from storage, which proves that the rounded
        // amount was saved by the payment itself and not only held in memory.
        Assert.Equal(after, new RecordFiles(rig.E.Data, rig.E.Device, rig.Log).Load<PlayerData>(RecordPaths.PlayerData).Record!.moneyPlayer);
    }

    [Fact]
    public void A_payment_that_is_not_a_number_changes_nothing()
    {
        var rig = DrivingRig.Create();
        var money = rig.Scene.moneyController!;
        money.PayMoney(float.NaN);
        money.EarningMoney(float.PositiveInfinity);
        // 35100 is the balance a new DrivingRig starts with. One NaN or infinity let into the sum
        // would spoil every later balance, so both calls must leave it exactly as it was.
        Assert.Equal(35100f, money.Money);
    }

    [Fact]
    public void Five_watched_advertisements_on_the_report_bring_the_bonus_to_750_close_the_offer_and_collect_pays_it()
    {
        var rig = Reported(20, fine: 150f);
        var cs = rig.Scene;
        var bonus = rig.Hud.Bonus!;
        for (int i = 0; i < 5; i++)
        {
            // ActiveInHierarchy also needs the parents to be on, so it proves the offer can be
            // seen. The check after the loop uses ActiveSelf to show that the group itself was
            // switched off, not just a parent.
            Assert.True(bonus.Group.ActiveInHierarchy);
            cs.RewardAdvertisement();
        }
        Assert.False(bonus.Group.ActiveSelf);
        // A sixth advertisement after the offer has closed must add nothing: the bonus stays at 5
        // x 150 = 750 and the profile's counter at 5.
        cs.RewardAdvertisement();
        Assert.Equal(750f, cs.currBonus);
        Assert.Equal(5, rig.Profile.bonusRescue);
        Assert.Equal("BÔNUS: R$ 750", bonus.Bonus.Text);
        // The report's own balance line follows the bonus.
        Assert.Equal("SALDO: R$710", rig.Control.textResultMoney!.Text);

        // Read only after the advertisements, so the difference below is what Collect pays. Until
        // then the bonus waits in currBonus, which must drop to 0 so that it can't be paid twice.
        float before = rig.Money.Money;
        bonus.Collect.OnClick.Invoke(rig.Log);
        Assert.Equal(before + 750f, rig.Money.Money);
        Assert.Equal(0f, cs.currBonus);
        Assert.Equal("BÔNUS: R$ 0", bonus.Bonus.Text);
    }

    [Fact]
    public void A_bonus_left_uncollected_is_paid_when_the_report_closes()
    {
        var rig = Reported(4);
        rig.Scene.RewardAdvertisement();
        float before = rig.Money.Money;
        // Continue closes the report without Collect having been pressed, so closing has to pay
        // the waiting bonus and clear it.
        rig.Hud.Continue.OnClick.Invoke(rig.Log);
        Assert.Equal(before + ControlScenes.AdvertBonus, rig.Money.Money);
        Assert.Equal(0f, rig.Scene.currBonus);
    }

    [Fact]
    public void An_advertisement_outside_the_report_pays_no_bonus()
    {
        var rig = new LineRig(At(14, 10));
        // The line is started but no run is driven, so no report is up when the advertisement is
        // rewarded.
        rig.Start();
        rig.Scene.RewardAdvertisement();
        Assert.Equal(0f, rig.Scene.currBonus);
        Assert.Equal(0, rig.Profile.bonusRescue);
        Assert.False(rig.Hud.Bonus!.Group.ActiveSelf);
    }

    /// <summary>
    /// An online run raises both counters, a plain one only allTrips. With a network and a ready
    /// service the ending decides: skipped counts as much as completed, but an unknown ending
    /// counts the run in neither.
    /// </summary>
    [Theory]
    // network, advertising service there, how the end-of-run advertisement ended, online runs, all runs
    [InlineData(false, true, AdvertCompletion.Skipped, 0, 1)]
    [InlineData(true, true, AdvertCompletion.Skipped, 1, 1)]
    [InlineData(true, true, AdvertCompletion.Completed, 1, 1)]
    [InlineData(true, true, AdvertCompletion.Unknown, 0, 0)]
    // No advertising service yet: the run still counts, as a plain one.
    [InlineData(true, false, AdvertCompletion.Unknown, 0, 1)]
    [InlineData(false, false, AdvertCompletion.Unknown, 0, 1)]
    public void A_finished_run_is_counted_online_when_its_advertisement_ends_and_plainly_otherwise(
        bool online, bool service, AdvertCompletion ending, int tripsOnline, int allTrips)
    {
        // The service goes in through the hook because it must be ready before the run ends.
        var rig = Reported(3, online: online, before: r =>
        {
            // A ready service that reports how the end-of-run advertisement ended.
            if (service) r.E.UseAdverts(new FakeAdvertService { IsInitialized = true, Ending = Platform(ending) });
        });
        // The end-of-run offer comes up only with a network.
        Assert.Equal(online, rig.Hud.Bonus!.AdOffer.ActiveSelf);
        // Runs just past the wait for the advertisement, so the plain count made without a service
        // has happened too.
        rig.Run(MoneyController.EndOfRunAdvertWait + 0.1f);
        Assert.Equal(tripsOnline, rig.Profile.tripsOnline);
        Assert.Equal(allTrips, rig.Profile.allTrips);
        Assert.True(rig.Hud.Bonus.Group.ActiveInHierarchy, "no bonus offer on the report");
    }

    /// <summary>
    /// Translates the ending named in the test data into the platform's own type; whatever is
    /// neither completed nor skipped becomes Unknown.
    /// </summary>
    private static ShowCompletion Platform(AdvertCompletion c) =>
        c switch { AdvertCompletion.Completed => ShowCompletion.Completed, AdvertCompletion.Skipped => ShowCompletion.Skipped, _ => ShowCompletion.Unknown };

    [Fact]
    public void Without_the_advertising_service_the_offers_say_nothing_was_loaded()
    {
        var rig = Reported(3, online: true);
        var bonus = rig.Hud.Bonus!;
        // The end-of-run offer shows for a moment, then goes.
        Assert.True(bonus.AdOffer.ActiveInHierarchy);
        Assert.Equal(ControlScenes.AdvertNotLoaded, bonus.AdStatus.Text);
        rig.Run(ShowAds.HideAfterSeconds + 0.1f);
        Assert.False(bonus.AdOffer.ActiveSelf);

        // Pressing Watch reports the failure at once, then the text changes to an invitation to
        // try again. No bonus may come from an advertisement that was not shown.
        bonus.Watch.OnClick.Invoke(rig.Log);
        Assert.Equal(ControlScenes.AdvertNotLoaded, bonus.Status.Text);
        rig.Run(ControlScenes.TryAgainSeconds + 0.1f);
        Assert.Equal(ControlScenes.AdvertTryAgain, bonus.Status.Text);
        Assert.Equal(0f, rig.Scene.currBonus);

        // The empty-tank panel's advertisement button says the same where it is pressed.
        rig.Hud.Continue.OnClick.Invoke(rig.Log);
        rig.Scene.ModeEmptyFuel(true);
        rig.Frame();
        // The status must start empty, so the message found after the press can only come from
        // this button and not from the report's earlier failure.
        Assert.Equal("", rig.Economy.AdvertStatus.Text);
        rig.Economy.WatchAdvert.OnClick.Invoke(rig.Log);
        rig.Frame();
        Assert.Equal(ControlScenes.AdvertNotLoaded, rig.Economy.AdvertStatus.Text);
    }

    // ------------------------------------------------------------------ trip goal

    private static (Engine E, MoneyController Money, Label Done, Label Message) Goal(DeviceKind kind, int metaTrips, int online, int bonuses)
    {
        var device = new FakeDevice { Kind = kind };
        var e = new Engine(new EngineServices { TestDoubles = true, Device = device, Log = new MemoryLog() });
        e.Settings.SetInt(SettingsKeys.MetaTrips, metaTrips);
        var files = new RecordFiles(e.Data, device, new MemoryLog());
        // The records are saved before the controller exists, since it reads them as it is added.
        // allTrips is 7 above the online runs so that a mix-up of the two counters would show.
        files.Save(RecordPaths.Experience, new PlayerExp { deviceID = device.UniqueIdentifier });
        files.Save(RecordPaths.PlayerData, new PlayerData { moneyPlayer = 1000f, deviceID = device.UniqueIdentifier });
        files.Save(RecordPaths.Profile, new DataPerfilCompany { tripsOnline = online, bonusRescue = bonuses, allTrips = online + 7 });
        var done = NewLabel(e, "Done");
        var message = NewLabel(e, "Message");
        // The labels are set in the initializer because the controller writes to them while it is
        // being added; the tests read them without running a frame.
        var money = (MoneyController)e.CreateObject("MoneyController").AddComponent(new MoneyController
        {
            textForTripsAndBonus = done, textRemainingTrips = message,
        });
        return (e, money, done, message);
    }

    /// <summary>
    /// A goal is 100 runs and bonuses together on a handheld and 50 on a desktop or console, times
    /// the goal's number. Goal 3 with 310 is past 300 and offers 3 x 5000 = 15000; desktop goal 1
    /// with 49 is one short of 50. A stored goal of 0 counts as 1, so 10 runs leave 90.
    /// </summary>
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
        // The stored goal is left alone by refreshing, except that 0 is raised to 1.
        Assert.Equal(Math.Max(metaTrips, 1), g.E.Settings.GetInt(SettingsKeys.MetaTrips));
    }

    [Theory]
    [InlineData(DeviceKind.Handheld, 5000f, "FALTAM 100 PARA GANHAR BONUS DE R$10000")]
    [InlineData(DeviceKind.Desktop, 50000f, "CLIQUE AQUI PARA GANHAR BONUS DE R$100000")]
    public void A_reached_goal_pays_once_and_moves_on_to_the_next(DeviceKind kind, float bonus, string next)
    {
        // 60 + 40 = 100 reaches goal 1 on both devices. The handheld then needs 200, so 100 are
        // missing; the desktop's second goal is 100 and is open at once, yet one call pays only
        // the first.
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
        // 50 + 49 = 99, one short of the handheld's first goal.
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
        // Adding 3 hard brakes and 1 penalty also redraws the whole panel, which is how the labels
        // attached just above get their text. The third value is 4 + 7 = 11 from Goal's records.
        g.Money.AddHighBrakesAndPenaltys(3, 1);
        Assert.Equal(new[] { " 4", " 2", " 11", " 3", " 1" },
            new[] { ui.tripsOnline, ui.bonusRescue, ui.allTrips, ui.highBrakes, ui.penaltys }.Select(l => l.Text));
    }
}
