using System.Numerics;
using LinhaViva.Content.Driving;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Scene.SaveFiles;
using LinhaViva.Game.Tests.Vehicle;
using LinhaViva.Platform;

namespace LinhaViva.Game.Tests.Scene;

public class FuelTests
{
    /// <summary>A rig with the economy screens; optionally a pump <paramref name="pumpAt"/> metres to the bus's right.</summary>
    private static (DrivingRig Rig, EconomyHudControls Ui) Rig(float? fuel, float? pumpAt = null, string busType = "NORMAL")
    {
        EconomyHudControls ui = null!;
        var rig = DrivingRig.Create(new RigOptions
        {
            Fuel = fuel,
            Setup = (e, r) =>
            {
                ui = EconomyHud.Build(e, r.Scene);
                r.Bus.typeVehicle = busType;
                if (pumpAt is float d)
                {
                    var pump = e.CreateObject(EconomySetup.PumpPrefix + "1");
                    pump.Transform.Position = r.Bus.Transform.Position + r.Bus.Transform.Right * d;
                }
            },
        });
        return (rig, ui);
    }

    private static float StoredFuel(DrivingRig rig) =>
        new RecordFiles(rig.E.Data, rig.E.Device, rig.Log).Load<VehicleData>("/DataVehicles/NORMAL.dat").Record!.fuelBus;

    /// <summary>Opens the pump panel as switching the engine off at the pump does; a dry tank's panel is answered with its third choice first.</summary>
    private static void OpenPump(DrivingRig rig, EconomyHudControls ui)
    {
        if (rig.Scene.groupEmptyFuel!.ActiveSelf) rig.Click(ui.AtThePump);
        rig.Scene.LoadPlayerData();
        rig.Scene.ModeFuelPump(1);
    }

    [Fact]
    public void Filling_an_empty_tank_takes_about_ten_seconds_and_costs_about_300_when_the_panel_closes()
    {
        var (rig, ui) = Rig(fuel: 0f);
        var cs = rig.Scene;
        OpenPump(rig, ui);
        Assert.True(ui.Pump.Enabled);
        Assert.True(cs.groupFuelPump!.ActiveSelf);

        rig.Click(ui.StartPump);
        Assert.True(cs.fueling);
        Assert.Equal("ABASTECENDO...", cs.textStatusFueling!.Text);
        float start = rig.E.Time.Time;
        Assert.True(rig.RunUntil(() => !cs.fueling, 15f));
        Assert.InRange(rig.E.Time.Time - start, 9.8f, 10.3f);
        Assert.Equal(100f, cs.vehicleData.fuelBus);
        Assert.Equal("CLIQUE PARA ABASTECER!", cs.textStatusFueling.Text);
        // Nothing is charged while pumping.
        Assert.Equal(35100f, cs.moneyController!.Money);

        rig.Click(ui.ClosePump);
        Assert.InRange(cs.moneyController.Money, 35100f - 303f, 35100f - 297f);
        Assert.Equal(MoneyMath.Round2(cs.moneyController.Money), cs.moneyController.Money);
        Assert.False(ui.Pump.Enabled);
        Assert.Equal(0f, cs.currLiter);
        Assert.Equal(100f, cs.fuelBus);
        Assert.Equal(100f, StoredFuel(rig));
        Assert.Equal("R$ " + MoneyMath.Text(cs.moneyController.Money), ui.MoneyLabel.Text);
    }

    [Fact]
    public void With_thirty_reais_the_pump_stops_past_27_and_closing_charges_what_was_pumped()
    {
        var (rig, ui) = Rig(fuel: 0f);
        var cs = rig.Scene;
        cs.moneyController!.playerData.moneyPlayer = 30f;
        OpenPump(rig, ui);
        rig.Click(ui.StartPump);
        Assert.True(rig.RunUntil(() => !cs.fueling, 5f));
        float cost = cs.currLiter * cs.costPerLiter;
        Assert.InRange(cost, 27f, 27.6f);
        Assert.Equal("VOCÊ ESTÁ SEM DINHEIRO PARA ABASTECER!", cs.textStatusFueling!.Text);
        // Starting again is refused: the reserve is gone.
        rig.Click(ui.StartPump);
        Assert.False(cs.fueling);

        rig.Click(ui.ClosePump);
        Assert.Equal(MoneyMath.Round2(30f - cost), cs.moneyController.Money);
        Assert.InRange(StoredFuel(rig), 9f, 9.2f);
    }

    [Fact]
    public void Start_with_a_full_tank_clicks_and_does_not_pump()
    {
        var (rig, ui) = Rig(fuel: 100f);
        var cs = rig.Scene;
        OpenPump(rig, ui);
        cs.ChangeFuelMode(1);
        Assert.False(cs.fueling);
        Assert.Equal("CLIQUE PARA ABASTECER!", cs.textStatusFueling!.Text);
        Assert.True(cs.soundFuel!.OneShotCount > 0);
        Assert.False(cs.soundFuel.IsPlaying);
        rig.Run(1f);
        Assert.Equal(0f, cs.currLiter);
    }

    [Theory]
    // bus type, pump distance in metres, counts as at the pump
    [InlineData("NORMAL", 7.8f, true)]
    [InlineData("NORMAL", 8.3f, false)]
    [InlineData("ARTICULADO", 15.8f, true)]
    [InlineData("ARTICULADO", 16.3f, false)]
    [InlineData("LIGEIRINHO ARTICULADO", 15.8f, true)]
    [InlineData("BIARTICULADO", 23.8f, true)]
    [InlineData("BIARTICULADO", 24.3f, false)]
    public void Longer_buses_reach_the_pump_from_farther(string type, float distance, bool atPump)
    {
        var (rig, _) = Rig(fuel: 50f, pumpAt: distance, busType: type);
        rig.Run(0.2f);
        Assert.Equal(atPump, rig.Scene.busInPos);
        Assert.Equal(atPump, rig.Scene.backgWarning!.ActiveSelf && rig.Scene.textWarning!.Text == "DESLIGUE O MOTOR PARA ABASTECER.");
    }

    [Fact]
    public void Two_pumps_report_together_so_the_far_one_does_not_hide_the_near_one()
    {
        var (rig, _) = Rig(fuel: 50f, pumpAt: 4f);
        var far = rig.E.CreateObject(EconomySetup.PumpPrefix + "2");
        far.Transform.Position = rig.Bus.Transform.Position + new Vector3(0, 0, 60f);
        far.AddComponent(new ControlFuel { controlScenes = rig.Scene });
        rig.Run(0.2f);
        Assert.True(rig.Scene.busInPos);
    }

    [Fact]
    public void Leaving_the_pump_takes_its_banner_down_and_closes_its_panel_paying_what_was_pumped()
    {
        var (rig, ui) = Rig(fuel: 50f, pumpAt: 3f);
        var cs = rig.Scene;
        var pump = rig.E.Find(EconomySetup.PumpPrefix + "1")!.Transform;
        var near = pump.Position;
        rig.Run(0.2f);
        Assert.True(cs.backgWarning!.ActiveSelf);
        // The bus drives on (the pump moves away from it: the same for the distance test).
        pump.Position = near + new Vector3(0, 0, 40f);
        rig.Frame();
        rig.Frame();
        Assert.False(cs.backgWarning.ActiveSelf);
        // Another warning still shows in full afterwards.
        cs.ShowWarning("OUTRO AVISO");
        Assert.True(cs.backgWarning.ActiveSelf);
        rig.Run(ControlScenes.WarningSeconds + 0.2f);
        Assert.False(cs.backgWarning.ActiveSelf);

        pump.Position = near;
        rig.Run(0.1f);
        Assert.True(cs.backgWarning.ActiveSelf);
        OpenPump(rig, ui);
        rig.Frame();
        Assert.False(cs.backgWarning.ActiveSelf, "the open panel takes the banner down");
        cs.ChangeFuelMode(1);
        rig.Run(1f);
        Assert.True(cs.fueling && cs.currLiter > 0f);
        float money = cs.moneyController!.Money;
        pump.Position = near + new Vector3(0, 0, 40f);
        rig.Frame();
        rig.Frame();
        Assert.False(ui.Pump.Enabled);
        Assert.False(cs.groupFuelPump!.ActiveSelf);
        Assert.False(cs.fueling);
        Assert.True(cs.moneyController.Money < money, "what was pumped is paid");
    }

    [Fact]
    public void Switching_the_engine_off_at_the_pump_opens_the_panel_with_the_money_refreshed()
    {
        var (rig, ui) = Rig(fuel: 50f, pumpAt: 3f);
        rig.StartEngine();
        Assert.True(rig.RunUntil(() => rig.Bus.currentSpeed < 0.5f, 5f));
        rig.Scene.moneyController!.playerData.moneyPlayer = 1234f;
        rig.Click(rig.Hud.EngineButton);
        rig.Frame();
        Assert.True(ui.Pump.Enabled);
        Assert.True(rig.Scene.groupFuelPump!.ActiveSelf);
        Assert.Equal(1234f, rig.Scene.moneyPlayer);
        Assert.Equal("DINHEIRO DISPONIVEL: R$1234", rig.Scene.textYourMoney!.Text);
    }

    [Theory]
    // tank, gauge colour (r, g, b), warning shown
    [InlineData(21f, 0f, 1f, 0f, null)]
    [InlineData(20f, 1f, 235f / 255f, 4f / 255f, null)]
    [InlineData(16.5f, 1f, 235f / 255f, 4f / 255f, null)]
    [InlineData(15.9f, 1f, 0f, 0f, null)]
    [InlineData(14f, 1f, 0f, 0f, "COMBUSTIVEL ACABANDO. ABASTEÇA NA GARAGEM!")]
    [InlineData(5f, 1f, 0f, 0f, "COMBUSTIVEL ACABANDO. ABASTEÇA NA GARAGEM!")]
    [InlineData(4.5f, 1f, 0f, 0f, null)]
    [InlineData(3f, 1f, 0f, 0f, null)]
    [InlineData(2.9f, 1f, 0f, 0f, "TANQUE QUASE VAZIO. ABASTEÇA NA GARAGEM!")]
    [InlineData(0f, 1f, 0f, 0f, "TANQUE QUASE VAZIO. ABASTEÇA NA GARAGEM!")]
    public void The_gauge_colour_and_warning_follow_the_whole_percent(float tank, float r, float g, float b, string? warning)
    {
        var (rig, ui) = Rig(fuel: tank);
        var cs = rig.Scene;
        cs.lastShowedWarningFuel = -10000f;
        cs.textWarning!.Text = "";
        cs.AtualizeFuel();
        int p = (int)MathF.Floor(tank);
        Assert.Equal(new Color(r, g, b, 1f), cs.currFuelImage!.Color);
        Assert.Equal(p + "%", ui.FuelLabel.Text);
        Assert.Equal(3f * p, ui.FuelBar.SizeDelta.X);
        Assert.Equal(warning ?? "", cs.textWarning.Text);
        Assert.Equal(p <= 2, cs.audioWarningFuelEmpty!.IsPlaying);
    }

    [Fact]
    public void A_low_tank_warns_again_only_after_twenty_seconds_per_percent()
    {
        var (rig, _) = Rig(fuel: 10f);
        var cs = rig.Scene;
        rig.Run(3f);
        Assert.False(cs.backgWarning!.ActiveSelf);
        cs.lastShowedWarningFuel = rig.E.Time.Time - 199f;
        cs.AtualizeFuel();
        Assert.False(cs.backgWarning.ActiveSelf);
        cs.lastShowedWarningFuel = rig.E.Time.Time - 201f;
        cs.AtualizeFuel();
        Assert.True(cs.backgWarning.ActiveSelf);
    }

    [Fact]
    public void The_alarm_stops_once_the_tank_is_above_two_percent()
    {
        var (rig, _) = Rig(fuel: 1f);
        var cs = rig.Scene;
        Assert.True(cs.audioWarningFuelEmpty!.IsPlaying);
        cs.fuelBus = cs.vehicleData.fuelBus = 3.5f;
        cs.AtualizeFuel();
        Assert.False(cs.audioWarningFuelEmpty.IsPlaying);
    }

    [Fact]
    public void A_dry_tank_with_the_bus_stopped_opens_the_empty_tank_panel()
    {
        var (rig, ui) = Rig(fuel: 0.3f);
        rig.StartEngine();
        rig.Scene.fuelBus = rig.Scene.vehicleData.fuelBus = 0.005f;
        Assert.True(rig.RunUntil(() => rig.Scene.groupEmptyFuel!.ActiveSelf, 5f));
        Assert.True(ui.Pump.Enabled);
        Assert.False(rig.Bus.motorOn);
        // The periodic save waits while the panel is open.
        rig.Scene.fuelBus = 50f;
        rig.Run(3.5f);
        Assert.True(StoredFuel(rig) < 1f);
    }

    [Fact]
    public void Restarting_from_the_empty_tank_panel_comes_back_with_four_percent()
    {
        var (rig, ui) = Rig(fuel: 0f);
        var before = rig.Scene;
        rig.Scene.fuelBus = 0f;
        rig.Scene.ModeEmptyFuel(1);
        rig.Click(ui.RestartWithFuel);
        Assert.True(rig.Scene.groupRestartingGame!.ActiveSelf);
        rig.Run(1.5f);
        Assert.NotSame(before, rig.Scene);
        Assert.Equal(4f, rig.Scene.fuelBus);
        Assert.Equal(4f, StoredFuel(rig));
    }

    [Fact]
    public void A_watched_advertisement_on_the_empty_tank_panel_puts_in_four_percent()
    {
        var (rig, ui) = Rig(fuel: 0f);
        var cs = rig.Scene;
        rig.E.UseAdverts(new LinhaViva.Platform.Services.FakeAdvertService { IsInitialized = true });
        cs.ModeEmptyFuel(1);
        rig.Click(ui.WatchAdvert);
        rig.Run(ControlScenes.ReadyWaitSeconds + 0.1f);
        Assert.Equal(4f, cs.fuelBus);
        Assert.Equal(4f, cs.vehicleData.fuelBus);
        Assert.False(cs.groupEmptyFuel!.ActiveSelf);
        Assert.False(ui.Pump.Enabled);
    }

    [Fact]
    public void The_third_choice_closes_the_panel_and_counts_the_bus_at_the_pump()
    {
        var (rig, ui) = Rig(fuel: 0f);
        var cs = rig.Scene;
        cs.busEmptyFuel = true;
        cs.ModeEmptyFuel(1);
        rig.Click(ui.AtThePump);
        Assert.False(cs.groupEmptyFuel!.ActiveSelf);
        Assert.False(ui.Pump.Enabled);
        Assert.False(cs.busEmptyFuel);
        Assert.True(cs.busInPos);
    }

    [Theory]
    // the throttle's burn per second: in gear (0.015) and revving in neutral (0.05), at full throttle
    [InlineData(0.015f, 0.9f)]
    [InlineData(0.05f, 3f)]
    public void Burning_takes_the_rate_from_the_tank_each_second(float rate, float perMinute)
    {
        var (rig, _) = Rig(fuel: 50f);
        for (int i = 0; i < 3600; i++)
        {
            rig.Scene.ConsumeFuel(rate);
            rig.Frame();
        }
        Assert.InRange(rig.Scene.vehicleData.fuelBus, 50f - perMinute - 0.02f, 50f - perMinute + 0.02f);
        Assert.Equal(rig.Scene.vehicleData.fuelBus, rig.Scene.fuelBus);
    }
}
