/*
 * Buys and rents buses through the menu's buttons and checks money, messages, ownership and
 * rentals together. Buses are addressed by category and position, so (0, 1) is ARTICULADO, the
 * second feeder bus. Tests of a restart open a second MenuRig on the same data folder and
 * settings, so what it knows must have been stored by the first. The closing class fills a profile
 * with a purchase, a rental, fuel and a history, then resets it and checks that they are gone.
 */
using LinhaViva.Game.Menu;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Scene.SaveFiles;
using LinhaViva.Game.Settings;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Tests.Menu;

/// <summary>Buying and renting buses in the menu's store, and what survives a restart.</summary>
public sealed class StoreTests
{
    // ARTICULADO: the second feeder bus, not owned by a new player.
    private static void ShowArticulated(MenuRig rig)
    {
        // The store is opened first, then the category is set before the bus, because a position
        // in the bus list has a meaning only within its category.
        MenuRig.Click(rig.Parts.Ui.Store);
        rig.Store.dropListTypesLines!.Value = 0;
        rig.Store.dropBus!.Value = 1;
    }

    [Fact]
    public void Buying_with_enough_money_pays_the_price_and_the_bus_stays_owned_after_a_restart()
    {
        var data = DataFolder.Temporary();
        var settings = SettingsStore.InMemory(new MemoryLog());
        float price;
        using (var rig = new MenuRig(data, settings))
        {
            ShowArticulated(rig);
            // The price is taken from the store while the bus is on sale and kept outside the rig,
            // so the second rig can be held to the same sum.
            price = rig.Store.priceBus;
            Assert.Equal("VOCE NAO POSSUI ESSE ONIBUS", rig.Store.textStatusBusSelected!.Text);
            Assert.True(rig.Store.iconBuyBus!.ActiveSelf);
            MenuRig.Click(rig.Parts.Ui.Buy);
            Assert.Equal(StoreController.Bought, rig.Store.textLogPurchase!.Text);
            Assert.Equal(MoneyController.NewPlayerMoney - price, rig.Parts.Money.Money);
            Assert.False(rig.Store.iconBuyBus.ActiveSelf);
            Assert.Equal("VOCE JA POSSUI ESSE ONIBUS", rig.Store.textStatusBusSelected.Text);
            // The balance changes with the purchase itself, but its label on the store screen is
            // given a few frames to follow.
            rig.Run(0.1f);
            Assert.Equal("R$" + MoneyMath.Text(MoneyController.NewPlayerMoney - price), rig.Parts.Ui.StoreMoney.Text);
        }
        using (var again = new MenuRig(data, settings))
        {
            Assert.Equal(MoneyController.NewPlayerMoney - price, again.Parts.Money.Money);
            again.Store.LoadVehicleData();
            Assert.True(again.Store.IsOwned(0, 1));
            Assert.False(again.Store.IsOwned(2, 0));
            var record = new RecordFiles(again.E.Data, again.E.Device, again.Log).Load<VehicleDataStore>(RecordPaths.StoreRecord);
            // Zero marks a bus that is not locked, so both feeder buses are now owned. Reading the
            // record directly proves the purchase is in the file and not just in the controller's
            // memory.
            Assert.Equal(new[] { 0, 0 }, record.Record!.busLockedAlim);
        }
        data.DeleteTemporary();
    }

    [Fact]
    public void Buying_with_too_little_money_says_so_and_changes_nothing()
    {
        using var rig = new MenuRig();
        // Paying away everything but 100 leaves a balance well below the price without touching
        // the store.
        rig.Parts.Money.PayMoney(MoneyController.NewPlayerMoney - 100f);
        ShowArticulated(rig);
        MenuRig.Click(rig.Parts.Ui.Buy);
        Assert.Equal(StoreController.NoMoney, rig.Store.textLogPurchase!.Text);
        // A refusal uses the same panel as a purchase, and it stays up until the player presses
        // OK.
        Assert.True(rig.Store.groupConfirmPurchase!.ActiveSelf);
        Assert.Equal(100f, rig.Parts.Money.Money);
        Assert.False(rig.Store.IsOwned(0, 1));
        MenuRig.Click(rig.Parts.Ui.ConfirmOk);
        Assert.False(rig.Store.groupConfirmPurchase.ActiveSelf);
    }

    /// <summary>
    /// The expected rents fit the price divided by 15, plus one more for every ten full runs, with
    /// the fraction dropped: 26500 / 15 gives 1766, 26500 / 16 gives 1656, and 230 runs give 26500
    /// / 38, or 697. Nine runs change nothing.
    /// </summary>
    [Theory]
    [InlineData(26500f, 0, 1766)]
    [InlineData(26500f, 9, 1766)]
    [InlineData(26500f, 10, 1656)]
    [InlineData(26500f, 230, 697)]
    public void The_rent_falls_by_one_fifteenth_step_every_ten_runs(float price, int runs, int rent) =>
        Assert.Equal(rent, StoreController.RentPrice(price, runs));

    [Fact]
    public void Renting_pays_the_rent_lets_the_bus_be_driven_and_only_the_last_rental_returns_after_a_restart()
    {
        var data = DataFolder.Temporary();
        var settings = SettingsStore.InMemory(new MemoryLog());
        using (var rig = new MenuRig(data, settings))
        {
            MenuRig.Click(rig.Parts.Ui.Play);
            rig.Menu.SetMapLoad();
            rig.Menu.drop!.Value = 1;
            // Read before the button is pressed, so that the sum offered is compared with the sum
            // paid.
            int rent = rig.Store.priceForRent;
            Assert.Equal(StoreController.RentPrice(rig.Store.PriceOf(0, 1), 0), rent);
            Assert.Equal("POR R$ " + rent, rig.Store.textPriceForRent!.Text);
            MenuRig.Click(rig.Parts.Ui.Rent);
            Assert.Equal(StoreController.Rented, rig.Store.textLogPurchase!.Text);
            Assert.Equal(MoneyController.NewPlayerMoney - rent, rig.Parts.Money.Money);
            Assert.True(rig.Store.iconContinue!.ActiveSelf);
            // The bus is not bought here, so a rental alone must be enough to pass the bus choice,
            // which otherwise turns an unowned bus away.
            Assert.True(rig.Menu.ChosenBusDrivable);
            rig.Menu.ContinueWithBus();
            Assert.Equal("ARTICULADO", rig.E.Settings.GetString(SettingsKeys.NameBus));
            // A later rental of another category replaces it.
            rig.Menu.BackInMenu();
            MenuRig.Click(rig.Parts.Ui.Play);
            rig.Menu.dropListTypesLines!.Value = 2;
            rig.Menu.SetMapLoad();
            rig.Menu.drop!.Value = 1;
            MenuRig.Click(rig.Parts.Ui.Rent);
            Assert.True(rig.Store.IsRented(2, 1));
        }
        using (var again = new MenuRig(data, settings))
        {
            // The first rig rented in two categories, but the settings bring back just the later
            // one, so (0, 1) is no longer rented.
            Assert.True(again.Store.IsRented(2, 1));
            Assert.Equal("EXPRESSO", again.Store.nameBusRented);
            Assert.False(again.Store.IsRented(0, 1));
        }
        data.DeleteTemporary();
    }

    [Fact]
    public void Without_an_advertising_service_the_advertisement_rental_is_offered_nowhere_and_rents_nothing()
    {
        using var rig = new MenuRig();
        MenuRig.Click(rig.Parts.Ui.Play);
        rig.Menu.SetMapLoad();
        rig.Menu.drop!.Value = 1;
        Assert.Equal("ANUNCIO DESATIVADO", rig.Store.textPriceForRentWithVideo!.Text);
        MenuRig.Click(rig.Parts.Ui.RentAdvert);
        Assert.Equal(StoreController.AdvertOffPc, rig.Store.textLogPurchase!.Text);
        // The wait of 66 frames would show a rental or a new message arriving late; the text, the
        // rental and the money must all stay as they were.
        rig.Run(1.1f);
        Assert.Equal(StoreController.AdvertOffPc, rig.Store.textLogPurchase.Text);
        Assert.False(rig.Store.IsRented(0, 1));
        Assert.Equal(MoneyController.NewPlayerMoney, rig.Parts.Money.Money);
    }

    [Fact]
    public void A_new_player_with_no_rental_keys_has_nothing_rented()
    {
        using var rig = new MenuRig();
        // Position 0 is a real bus, so a missing key must not be taken for a rental of the first
        // one. The loops therefore ask about every bus in the four categories.
        Assert.False(rig.E.Settings.HasKey(SettingsKeys.RentalBus));
        for (int c = 0; c < 4; c++)
            for (int b = 0; b < rig.Menu.BusList(c).Count; b++) Assert.False(rig.Store.IsRented(c, b), $"category {c}, bus {b} rented");
        Assert.Equal("", rig.Store.nameBusRented);
    }
}

/// <summary>The profile reset made in the menu: a new player again.</summary>
public sealed class ProfileResetTests
{
    [Fact]
    public void The_reset_gives_back_the_new_players_money_locks_the_bought_bus_and_forgets_rentals_fuel_and_history()
    {
        using var rig = new MenuRig();
        var data = rig.E.Data;
        MenuRig.Click(rig.Parts.Ui.Store);
        rig.Store.dropBus!.Value = 1;
        MenuRig.Click(rig.Parts.Ui.Buy);
        rig.Store.ConfirmBuyMode();
        // The rental is written straight into the settings, so LoadRentedBus has to be called
        // before the store knows of it. The stored category 4 is read back as category 2.
        rig.E.Settings.SetInt(SettingsKeys.RentalCategory, 4);
        rig.E.Settings.SetInt(SettingsKeys.RentalBus, 0);
        rig.Store.LoadRentedBus();
        Assert.True(rig.Store.IsRented(2, 0));
        // The content does not matter here; the file just has to exist, so that its absence after
        // the reset proves something.
        data.WriteAllText("/DataVehicles/NORMAL.dat", "fuel");
        new RunHistory().Append(data, new RunEntry { line = "Linha 203" });
        rig.Menu.BackInMenu();

        MenuRig.Click(rig.Parts.Ui.Profile);
        MenuRig.Click(rig.Parts.Ui.Reset);
        // The reset button only opens the question. Nothing is checked as erased until the player
        // has answered yes.
        Assert.True(rig.Parts.Money.groupCollapseConfirm!.ActiveSelf);
        MenuRig.Click(rig.Parts.Ui.ResetYes);
        Assert.False(rig.Parts.Money.groupCollapseConfirm.ActiveSelf);
        Assert.Equal(MoneyController.NewPlayerMoney, rig.Parts.Money.Money);
        Assert.False(rig.Store.IsOwned(0, 1));
        Assert.False(rig.Store.IsRented(2, 0));
        Assert.False(data.FileExists("/DataVehicles/NORMAL.dat"));
        Assert.False(data.FileExists(RunHistory.FilePath));
        // -1 stands for no chosen run, so the open profile view has let go of the deleted history
        // as well.
        Assert.Equal(-1, rig.Parts.History.Chosen);
    }
}
