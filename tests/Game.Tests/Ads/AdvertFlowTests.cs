/*
 * Tests the path from an advert button to its reward. Each test hands an advert service to the
 * engine through UseAdverts, triggers the advert, runs simulated time and reads the label, money,
 * fuel or rental that results. FakeAdvertService plays a scripted ending and records its calls as
 * text, which suits the report bonus, emergency fuel and initialisation tests. The later tests use
 * HouseAdvertService, whose spots are real objects in the menu scene, so they can also check
 * pages, skipping, queueing and scene changes.
 */
using LinhaViva.Content.Ads;
using LinhaViva.Content.Driving;
using LinhaViva.Game.Ads;
using LinhaViva.Game.Menu;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Tests.Line;
using LinhaViva.Game.Tests.Menu;
using LinhaViva.Game.Tests.Vehicle;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Tests.Ads;

public class AdvertFlowTests
{
    private static DateTime At(int h, int m) => new(2026, 3, 10, h, m, 0);

    // How the service behaves: null ending = the service never got ready.
    [Theory]
    [InlineData(ShowCompletion.Completed, "ANUNCIO EXIBIDO! BONUS RESGATADO!", 150f)]
    [InlineData(ShowCompletion.Skipped, ControlScenes.AdvertSkippedText, 0f)]
    [InlineData(ShowCompletion.Unknown, ControlScenes.AdvertFailedText, 0f)]
    [InlineData(null, ControlScenes.AdvertTryAgain, 0f)]
    public void The_report_bonus_button_pays_only_for_an_advertisement_watched_to_the_end(ShowCompletion? ending, string finalStatus, float bonus)
    {
        // A null ending leaves the service uninitialised with 100 failures in store, so retries
        // during the test cannot make it ready.
        var ads = new FakeAdvertService { IsInitialized = ending != null, InitFailures = ending == null ? 100 : 0, Ending = ending };
        var rig = new LineRig(At(14, 10));
        rig.Device.NetworkReachable = true;
        rig.E.UseAdverts(ads);
        rig.DriveRun(6, 0f);
        // Running just past the end-of-run wait and then clearing Calls leaves a list that holds
        // what the button caused, not what the finished run asked for.
        rig.Run(MoneyController.EndOfRunAdvertWait + 0.1f);
        ads.Calls.Clear();
        var report = rig.Hud.Bonus!;

        report.Watch.OnClick.Invoke(rig.Log);
        if (ending != null)
        {
            // Read before any time has run, so the loading text must come from the click itself;
            // the ending may arrive only after the ready wait.
            Assert.Equal("CARREGANDO ANUNCIO...", report.Status.Text);
            rig.Run(ControlScenes.ReadyWaitSeconds + 0.1f);
            Assert.Equal(new[] { "load rewardedVideo", "show rewardedVideo" }, ads.Calls);
        }
        else
        {
            Assert.Equal(ControlScenes.AdvertNotLoaded, report.Status.Text);
            rig.Run(ControlScenes.TryAgainSeconds + 0.1f);
            // The fake records failed initialise calls too, so an empty list means the click asked
            // for no load, show or initialise.
            Assert.Empty(ads.Calls);
        }
        Assert.Equal(finalStatus, report.Status.Text);
        Assert.Equal(bonus, rig.Scene.currBonus);
        Assert.Equal(bonus > 0 ? 1 : 0, rig.Profile.bonusRescue);
        // The log line belongs to the Unknown ending; a skipped advert or a service that is not
        // ready must not write it.
        Assert.Equal(ending == ShowCompletion.Unknown, rig.Log.Contains("The ad failed to be shown."));
    }

    [Theory]
    [InlineData(ShowCompletion.Skipped, 0f, true)]
    [InlineData(ShowCompletion.Completed, 4f, false)]
    public void Emergency_fuel_comes_only_with_a_watched_advertisement(ShowCompletion ending, float fuel, bool panelStays)
    {
        // Assigned by the Setup callback, because the HUD needs the engine and scene that the rig
        // creates; it must have run before ui.WatchAdvert is read.
        EconomyHudControls ui = null!;
        var rig = DrivingRig.Create(new RigOptions { Fuel = 0f, Setup = (e, r) => ui = EconomyHud.Build(e, r.Scene) });
        rig.E.UseAdverts(new FakeAdvertService { IsInitialized = true, Ending = ending });
        rig.Scene.ModeEmptyFuel(1);
        rig.Click(ui.WatchAdvert);
        rig.Run(ControlScenes.ReadyWaitSeconds + 0.1f);
        // Watching to the end takes the tank from 0 to 4 and closes the panel; skipping leaves it
        // at 0 with the panel still open.
        Assert.Equal(fuel, rig.Scene.fuelBus);
        Assert.Equal(panelStays, rig.Scene.groupEmptyFuel!.ActiveSelf);
    }

    [Fact]
    public void An_unsupported_device_says_so_and_never_initialises()
    {
        var ads = new FakeAdvertService { IsSupported = false };
        var rig = DrivingRig.Create(new RigOptions { Setup = (e, r) => e.UseAdverts(ads) });
        // The label has to be in logBonus before Initialize runs, since that call writes the
        // unsupported message.
        var status = (Platform.UI.Label)rig.E.CreateObject("LogBonus").AddComponent(new Platform.UI.Label());
        rig.Scene.logBonus = status;
        rig.Scene.Initialize();
        Assert.Equal("NÃO SUPORTADO!", status.Text);
        Assert.DoesNotContain(ads.Calls, c => c.StartsWith("initialize", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_initialisation_is_tried_again_after_a_pause()
    {
        // The money keeper's try and the store's fail; the store asks again.
        var ads = new FakeAdvertService { InitFailures = 2 };
        using var rig = new MenuRig();
        rig.E.UseAdverts(ads);
        rig.OpenMenu();
        Assert.False(ads.IsInitialized);
        rig.Run(ControlScenes.InitRetrySeconds + 0.2f);
        Assert.True(ads.IsInitialized);
        // Two failed tries plus the one that succeeds make 3 calls; a further retry after success
        // would break the count.
        Assert.Equal(3, ads.Calls.Count(c => c == "initialize " + Adverts.DefaultGameId));
    }

    // ------------------------------------------------------------------ the game's own spots

    private static MenuRig MenuWithHouseAdverts(out HouseAdvertService ads)
    {
        var rig = new MenuRig();
        // The service goes in before OpenMenu so that the menu starts with it. Play, SetMapLoad
        // and drop-down value 1 then bring the store to the bus that the tests look up with
        // IsRented(0, 1).
        ads = new HouseAdvertService(rig.E, AdvertSpots.Build);
        rig.E.UseAdverts(ads);
        rig.OpenMenu();
        MenuRig.Click(rig.Parts.Ui.Play);
        rig.Menu.SetMapLoad();
        rig.Menu.drop!.Value = 1;
        return rig;
    }

    [Fact]
    public void A_spot_watched_to_the_end_rents_the_bus_at_half_price_and_the_game_waits_meanwhile()
    {
        using var rig = MenuWithHouseAdverts(out var ads);
        Assert.StartsWith("POR R$ ", rig.Store.textPriceForRentWithVideo!.Text);
        // The full rent is read before the click. The later rent / 2 is whole-number division, so
        // an odd rent of 75 would cost 37.
        int rent = rig.Store.priceForRent;
        MenuRig.Click(rig.Parts.Ui.RentAdvert);
        rig.Run(1.1f);
        var spot = ads.Showing;
        Assert.NotNull(spot);
        Assert.Equal(Adverts.RewardedVideo, spot.placement);
        // Game time stands still while spot.elapsed keeps growing in the loop below, so a spot
        // must not count its length in scaled time.
        Assert.Equal(0f, rig.E.Time.TimeScale);
        // Its pages turn: a bus, then a line, then a tip.
        var seen = new HashSet<string>();
        // A step begun below Length - 0.6 ends below about Length - 0.1, so the spot is still open
        // when the bus is checked as not yet rented. The next 0.5 s carries it past the end.
        while (spot.elapsed < AdvertSpot.Length - 0.6f)
        {
            rig.Run(0.5f);
            seen.UnionWith(spot.pages.Where(p => p.ActiveSelf).Select(p => p.Name));
        }
        Assert.Equal(3, seen.Count);
        Assert.False(rig.Store.IsRented(0, 1));
        rig.Run(0.5f);
        Assert.Null(ads.Showing);
        Assert.Equal(1f, rig.E.Time.TimeScale);
        Assert.True(rig.Store.IsRented(0, 1));
        Assert.Equal(MoneyController.NewPlayerMoney - rent / 2, rig.Parts.Money.Money);
        Assert.Equal(StoreController.Rented, rig.Store.textLogPurchase!.Text);
    }

    [Fact]
    public void Closing_a_rewarded_spot_early_rents_nothing()
    {
        using var rig = MenuWithHouseAdverts(out var ads);
        MenuRig.Click(rig.Parts.Ui.RentAdvert);
        rig.Run(1.1f);
        var spot = ads.Showing!;
        // About a second in, a rewarded spot can already be closed; the price of doing so is the
        // lost reward, not a wait.
        Assert.True(spot.CanSkip);
        MenuRig.Click(spot.buttonSkip!);
        rig.Run(0.1f);
        Assert.Null(ads.Showing);
        Assert.Equal(StoreController.AdvertSkipped, rig.Store.textLogPurchase!.Text);
        Assert.False(rig.Store.IsRented(0, 1));
        Assert.Equal(MoneyController.NewPlayerMoney, rig.Parts.Money.Money);
    }

    /// <summary>
    /// Keeps endings in the order they arrive, so comparing the whole list also catches a missing
    /// or repeated callback.
    /// </summary>
    private sealed class Heard : IAdvertShowListener
    {
        public readonly List<(string, ShowCompletion)> Endings = new();
        public void OnShowComplete(string placement, ShowCompletion completion) => Endings.Add((placement, completion));
    }

    [Fact]
    public void The_end_of_run_spot_is_skippable_after_five_seconds_and_spots_asked_together_play_in_turn()
    {
        using var rig = MenuWithHouseAdverts(out var ads);
        var heard = new Heard();
        ads.Show(Adverts.RewardedVideo, heard);
        // Asked for while the first spot is up, so it has to wait; after one Length the first has
        // reported and this one is showing.
        ads.Show(Adverts.Video, heard);
        rig.Run(AdvertSpot.Length + 0.1f);
        Assert.Equal(new[] { (Adverts.RewardedVideo, ShowCompletion.Completed) }, heard.Endings);

        var video = ads.Showing!;
        Assert.Equal(Adverts.Video, video.placement);
        // The video has run at most about 0.1 s, so this stops roughly 0.9 s short of
        // VideoSkipAfter; the later 1.1 s takes it past.
        rig.Run(AdvertSpot.VideoSkipAfter - 1f);
        // Called directly instead of through the button, so the refusal must come from the spot
        // itself and not just from a button that cannot be pressed.
        video.Skip();
        Assert.False(video.buttonSkip!.Interactable);
        Assert.StartsWith("PULAR EM ", video.textSkip!.Text);
        Assert.Same(video, ads.Showing);
        rig.Run(1.1f);
        Assert.True(video.buttonSkip.Interactable);
        MenuRig.Click(video.buttonSkip);
        rig.Run(0.1f);
        Assert.Equal((Adverts.Video, ShowCompletion.Skipped), heard.Endings[^1]);
        Assert.Null(ads.Showing);
        Assert.Equal(1f, rig.E.Time.TimeScale);
    }

    [Fact]
    public void A_spot_made_ahead_stays_hidden_and_is_the_one_shown_and_a_scene_change_drops_it()
    {
        using var rig = MenuWithHouseAdverts(out var ads);
        ads.Prepare(Adverts.RewardedVideo);
        var made = rig.E.Find(AdvertSpots.ObjectName);
        Assert.Null(made); // hidden: not found, not drawn
        var heard = new Heard();
        ads.Show(Adverts.RewardedVideo, heard);
        var spot = ads.Showing!;
        Assert.Same(spot.GameObject, rig.E.Find(AdvertSpots.ObjectName));
        // A second object of this name would mean Show had built a new spot instead of using the
        // prepared one.
        Assert.Single(rig.E.Scenes.ActiveScene!.RootObjects, o => o.Name == AdvertSpots.ObjectName);
        rig.Run(AdvertSpot.Length + 0.1f);
        Assert.Equal(new[] { (Adverts.RewardedVideo, ShowCompletion.Completed) }, heard.Endings);

        ads.Prepare(Adverts.RewardedVideo);
        // Opening the menu again replaces the scene that held the prepared spot, so Show must
        // build another instead of reviving the lost one.
        rig.OpenMenu();
        ads.Show(Adverts.RewardedVideo, heard);
        Assert.NotNull(ads.Showing);
        Assert.True(ads.Showing!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_spot_whose_scene_goes_away_ends_as_unknown()
    {
        using var rig = MenuWithHouseAdverts(out var ads);
        var heard = new Heard();
        ads.Show(Adverts.RewardedVideo, heard);
        rig.Run(1f);
        rig.OpenMenu();
        // The listener is still told, exactly once, when the spot goes with its scene; otherwise a
        // caller would wait for an ending that cannot come.
        Assert.Equal(new[] { (Adverts.RewardedVideo, ShowCompletion.Unknown) }, heard.Endings);
        Assert.Null(ads.Showing);
    }
}
