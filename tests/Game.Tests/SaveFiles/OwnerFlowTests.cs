/*
 * Runs the game's money, store and bus owners against a data folder on disk and checks which
 * record files they read, write, restore or delete. Tests either call Start for an engine and add
 * controllers through Money and Store, reading the outcome back through Files, or take a ready
 * scene from DrivingRig. A second Start on the same folder plays the part of quitting and
 * launching again. The rig has its own folder and device, so its tests must read back through
 * rig.E and not through Files. All engines made by Start within one test share one log, so log
 * checks cover both launches.
 */
using LinhaViva.Game.Menu;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Scene.SaveFiles;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Tests.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Tests.SaveFiles;

/// <summary>Who reads, writes and re-creates each record, through the owners' own start-up and operations.</summary>
public sealed class OwnerFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the folder and the log start
    /// empty every time and records last only from one Start to the next within a test.
    /// </summary>
    private readonly DataFolder _data = DataFolder.Temporary();
    private readonly FakeDevice _device = new() { UniqueIdentifier = "device-A", Name = "Mesa", Model = "Linux x64", Version = "0.1.0" };
    private readonly MemoryLog _log = new();

    public void Dispose()
    {
        _data.DeleteTemporary();
    }

    /// <summary>A new start of the game on the same data folder.</summary>
    private Engine Start() => new(new EngineServices { TestDoubles = true, Data = _data, Device = _device, Log = _log });

    /// <summary>
    /// Gives a new RecordFiles on each use, so a check reads what is on disk and not something an
    /// earlier instance remembers.
    /// </summary>
    private RecordFiles Files => new(_data, _device, _log);

    /// <summary>
    /// The flags are set in the initialiser because start-up has already run when AddComponent
    /// returns; callers read Money straight away.
    /// </summary>
    private static MoneyController Money(Engine e, bool menu = true)
    {
        var go = e.CreateObject("MoneyController");
        return (MoneyController)go.AddComponent(new MoneyController { isMenu = menu, canvasInGame = !menu });
    }

    /// <summary>
    /// Without lig, both lig lists are empty. The in-memory lists start as zeros, so a 1 in a
    /// result must come from the factory list or a saved record and not from this set-up.
    /// </summary>
    private static StoreController Store(Engine e, MoneyController money, int[] feeder, int[]? lig = null)
    {
        var go = e.CreateObject("StoreController");
        var store = new StoreController
        {
            moneyController = money,
            // The menu sets up the in-memory lists as long as the factory lists.
            vehicleDataStore = new VehicleDataStore { busLockedAlim = new int[feeder.Length], busLockedLig = new int[(lig ?? []).Length] },
            defaultDataStore = new DefaultDataStore { busLockedAlim = feeder, busLockedLig = lig ?? [] },
        };
        return (StoreController)go.AddComponent(store);
    }

    private static string Bus(string name) => RecordPaths.TryBusRecord(name, out var p) ? p : throw new ArgumentException(name);

    [Fact]
    public void A_first_start_in_the_menu_makes_a_new_player_and_the_store_comes_from_the_factory_lists()
    {
        var e = Start();
        var money = Money(e);
        Assert.Equal(35100f, money.Money);
        Assert.True(_data.FileExists(RecordPaths.Experience));
        Assert.Equal(35100f, Files.Load<PlayerData>(RecordPaths.PlayerData).Record!.moneyPlayer);
        Assert.Equal("device-A", Files.Load<PlayerData>(RecordPaths.PlayerData).Record!.deviceID);
        Assert.Equal("0.1.0", Files.Load<PlayerExp>(RecordPaths.Experience).Record!.lastVersionInit);
        var profile = Files.Load<DataPerfilCompany>(RecordPaths.Profile);
        Assert.Equal(RecordLoadStatus.Loaded, profile.Status);
        Assert.Equal(0, profile.Record!.allTrips);
        // Starting the money side alone must not create the store record; it appears only after
        // the store's own load below.
        Assert.False(_data.FileExists(RecordPaths.StoreRecord));

        var store = Store(e, money, feeder: [0, 1, 1]);
        store.LoadVehicleData();
        var written = Files.Load<VehicleDataStore>(RecordPaths.StoreRecord).Record!;
        Assert.Equal(new[] { 0, 1, 1 }, written.busLockedAlim);
        Assert.Equal("Mesa", written.nameDevice);
    }

    [Fact]
    public void Money_and_fuel_are_what_they_were_after_quitting_and_starting_again()
    {
        var rig = DrivingRig.Create(new RigOptions { Fuel = null });
        rig.Scene.moneyController!.EarningMoney(110f);
        // Sets the scene's value and the record's value together, so the two agree when the scene
        // saves. The test calls no save itself, so the fuel read back below depends on what the
        // scene writes during the run.
        rig.Scene.fuelBus = rig.Scene.vehicleData.fuelBus = 61.5f;
        rig.Run(3.1f);

        // Built by hand because Start would open this class's folder, while the rig wrote to its
        // own. The expected money is 35100 + 110 = 35210.
        var again = new Engine(new EngineServices { TestDoubles = true, Data = rig.E.Data, Device = rig.E.Device, Log = _log });
        var money = Money(again, menu: false);
        Assert.Equal(35210f, money.Money);
        Assert.Equal(61.5f, new RecordFiles(rig.E.Data, rig.E.Device, _log).Load<VehicleData>(Bus("NORMAL")).Record!.fuelBus);
    }

    [Fact]
    public void A_bus_driven_for_the_first_time_has_two_percent_and_its_record_is_written()
    {
        var rig = DrivingRig.Create(new RigOptions { Fuel = null });
        Assert.Equal(2f, rig.Scene.fuelBus);
        Assert.Equal(2f, rig.Scene.vehicleData.fuelBus);
        var files = new RecordFiles(rig.E.Data, rig.E.Device, rig.Log);
        Assert.Equal(2f, files.Load<VehicleData>(Bus("NORMAL")).Record!.fuelBus);
        Assert.Equal("test-model", files.Load<VehicleData>(Bus("NORMAL")).Record!.nameDevice);
    }

    /// <summary>
    /// Overwrites one file directly on disk, so that a record and its last good copy can be spoiled
    /// separately.
    /// </summary>
    private static void Garble(IDataFolder data, string path) => File.WriteAllBytes(data.Resolve(path), [0, 1, 0, 0, 0, 255, 255, 255, 255]);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_unreadable_bus_record_comes_back_from_its_copy_else_warns_and_keeps_the_tank(bool copyDamagedToo)
    {
        // The tank holds 40 in memory while the file and its copy get 55, so the final value tells
        // where it came from: 55 means the copy was restored, 40 means the load left the tank
        // alone.
        var rig = DrivingRig.Create(new RigOptions { Fuel = 40f });
        var files = new RecordFiles(rig.E.Data, rig.E.Device, rig.Log);
        files.Save(Bus("NORMAL"), new VehicleData { fuelBus = 55f, deviceID = rig.E.Device.UniqueIdentifier });
        Garble(rig.E.Data, Bus("NORMAL"));
        if (copyDamagedToo) Garble(rig.E.Data, Bus("NORMAL") + RecordFiles.LastGoodSuffix);

        rig.Scene.LoadVehicleData();

        Assert.Equal(copyDamagedToo ? "ERRO AO CARREGAR DADOS DO ÔNIBUS!" : "", rig.Scene.textWarning!.Text ?? "");
        Assert.Equal(copyDamagedToo ? 40f : 55f, rig.Scene.fuelBus);
        // One file is set aside in both cases, so a damaged copy does not add a second one.
        Assert.Single(rig.E.Data.ListFiles(RecordPaths.VehiclesFolder, "NORMAL.dat.*.bad"));
        // Either way a good record is on disk again.
        rig.Scene.SaveVehicleData();
        Assert.Equal(rig.Scene.fuelBus, files.Load<VehicleData>(Bus("NORMAL")).Record!.fuelBus);
    }

    [Theory]
    // what happens to the money record and its last good copy after a first start that paid R$ 100
    [InlineData("deleted", "kept", 35000f)]
    [InlineData("damaged", "kept", 35000f)]
    [InlineData("damaged", "damaged", 0f)]
    [InlineData("deleted", "deleted", 0f)]
    public void A_lost_money_record_comes_back_from_its_copy_and_counts_as_zero_only_without_one(string main, string copy, float expected)
    {
        Money(Start()).PayMoney(100f);
        // "kept" matches neither branch and leaves the file as it is.
        void Spoil(string path, string how)
        {
            if (how == "deleted") File.Delete(_data.Resolve(path));
            else if (how == "damaged") Garble(_data, path);
        }
        Spoil(RecordPaths.PlayerData, main);
        Spoil(RecordPaths.PlayerData + RecordFiles.LastGoodSuffix, copy);

        // The experience file from the first start is still there, so this start is not taken for
        // a new player. That is why losing both money files gives 0 and not the 35100 of a first
        // start; with the copy left, the result is 35100 - 100 = 35000.
        var money = Money(Start());

        Assert.Equal(expected, money.Money);
        Assert.Equal(expected, Files.Load<PlayerData>(RecordPaths.PlayerData).Record!.moneyPlayer);
        Assert.Equal(expected == 0f, _log.Contains("FilePathPlayer não existe"));
        // Only a damaged main file leaves something to set aside; a deleted one gives no .bad
        // file.
        Assert.Equal(main == "damaged", _data.ListFiles("/", "playerData.dat.*.bad").Count == 1);
    }

    [Fact]
    public void A_lost_experience_marker_with_a_readable_money_record_keeps_the_money()
    {
        var first = Money(Start());
        // Start-up already paid in NewPlayerMoney, so earning the difference brings the total to
        // exactly 123835.5, a sum no new player would have.
        first.EarningMoney(123835.5f - MoneyController.NewPlayerMoney);
        // RecordFiles.Delete takes the last good copy along with the record. Deleting the main
        // file alone would let the next load bring the marker back from the copy.
        Files.Delete(RecordPaths.Experience);

        var money = Money(Start());

        Assert.Equal(123835.5f, money.Money);
        Assert.Equal(123835.5f, Files.Load<PlayerData>(RecordPaths.PlayerData).Record!.moneyPlayer);
        Assert.Equal(RecordLoadStatus.Loaded, Files.Load<PlayerExp>(RecordPaths.Experience).Status);
        Assert.True(_log.Contains("marker is written again"));
        Assert.Single(_log.Lines, l => l.Contains("Novo jogador"));   // only the first start's
    }

    [Fact]
    public void A_damaged_experience_file_is_made_again_without_touching_the_money()
    {
        var first = Money(Start());
        // The payment makes a wrong reset visible: a player taken for new would have 35100 again,
        // not 35000.
        first.PayMoney(100f);
        _data.WriteAllBytes(RecordPaths.Experience, new byte[] { 9, 9, 9 });
        var money = Money(Start());
        Assert.Equal(35000f, money.Money);
        Assert.Equal(RecordLoadStatus.Loaded, Files.Load<PlayerExp>(RecordPaths.Experience).Status);
    }

    [Fact]
    public void A_store_record_from_before_new_buses_keeps_the_old_positions_and_takes_the_new_from_the_factory()
    {
        var e = Start();
        var money = Money(e);
        // The saved lists are shorter than the factory lists below. Saved positions win and only
        // the tail is added: [0, 0, 1] plus the factory's last two, 1 and 0, gives [0, 0, 1, 1,
        // 0], and [0] plus the factory's second entry gives [0, 1]. Position 1 of the first list
        // stays 0 although the factory says 1.
        Files.Save(RecordPaths.StoreRecord, new VehicleDataStore
        {
            busLockedAlim = [0, 0, 1], busLockedLig = [0], busLockedExp = [], busLockedFret = [], deviceID = "device-A",
        });
        var store = Store(e, money, feeder: [0, 1, 1, 1, 0], lig: [1, 1]);
        store.LoadVehicleData();

        Assert.Equal(new[] { 0, 0, 1, 1, 0 }, store.vehicleDataStore.busLockedAlim);
        Assert.Equal(new[] { 0, 1 }, store.vehicleDataStore.busLockedLig);
        var file = Files.Load<VehicleDataStore>(RecordPaths.StoreRecord).Record!;
        Assert.Equal(new[] { 0, 0, 1, 1, 0 }, file.busLockedAlim);
        Assert.Equal(new[] { 0, 1 }, file.busLockedLig);
        // The record was saved with an empty busLockedExp; the load logs this line and still
        // extends the other two lists.
        Assert.True(_log.Contains("DADOS VAZIOS PARA VERIFICAÇÃO DE NOVOS EXPRESSOS!"));
    }

    [Fact]
    public void A_switched_off_store_neither_reads_nor_writes_its_record()
    {
        var e = Start();
        var store = Store(e, Money(e), feeder: [0, 1]);
        // Must come before the load, because a load that finds no record writes one from the
        // factory lists. The missing file at the end therefore covers the load as well as the
        // save.
        store.SetOffSystemStore();
        store.LoadVehicleData();
        store.SaveVehicleData();
        Assert.False(_data.FileExists(RecordPaths.StoreRecord));
    }

    [Fact]
    public void Switched_off_money_reads_and_writes_neither_the_money_nor_the_experience_file()
    {
        var e = Start();
        var money = Money(e);
        money.SetDesactiveSystemMoney();
        // Removed after start-up on purpose: a load that still worked would write the marker
        // again, so its absence below shows that LoadPlayerData left the disk alone.
        _data.Delete(RecordPaths.Experience);
        money.EarningMoney(500f);
        money.LoadPlayerData();
        Assert.Equal(35100f, Files.Load<PlayerData>(RecordPaths.PlayerData).Record!.moneyPlayer);
        Assert.False(_data.FileExists(RecordPaths.Experience));
        // Earning still counts in memory, 35100 + 500, and the load has not put the 35100 from the
        // file back over it.
        Assert.Equal(35600f, money.Money);
    }

    [Fact]
    public void The_profile_reset_in_the_menu_starts_a_new_player_and_removes_every_bus_record()
    {
        var e = Start();
        var money = Money(e);
        money.PayMoney(20000f);
        money.AddTripsData(1);
        money.AddHighBrakesAndPenaltys(3, 2);
        Files.Save(Bus("NORMAL"), new VehicleData { fuelBus = 50f });
        Files.Save(Bus("ARTICULADO"), new VehicleData { fuelBus = 80f });
        Files.Save(RecordPaths.StoreRecord, new VehicleDataStore { busLockedAlim = [0] });
        e.Settings.SetInt(SettingsKeys.MetaTrips, 4);
        var confirm = e.CreateObject("Confirm");
        // Starts hidden so that the first DecreeCollapse(0) is seen to open it.
        confirm.SetActive(false);
        money.groupCollapseConfirm = confirm;

        // DecreeCollapse takes the player's choice: 0 opens the confirmation, 2 closes it and
        // changes nothing, 1 closes it and carries out the reset. The money stays at 35100 - 20000
        // = 15100 until choice 1 is made.
        money.DecreeCollapse(0);
        Assert.True(confirm.ActiveSelf);
        money.DecreeCollapse(2);
        Assert.False(confirm.ActiveSelf);
        Assert.Equal(15100f, money.Money);

        money.DecreeCollapse(0);
        money.DecreeCollapse(1);
        Assert.False(confirm.ActiveSelf);
        Assert.Equal(35100f, money.Money);
        Assert.Equal(1, e.Settings.GetInt(SettingsKeys.MetaTrips));
        // The store record lies in the same folder, so this covers it as well as the two bus
        // records.
        Assert.Empty(_data.ListFiles(RecordPaths.VehiclesFolder, "*.dat"));
        Assert.True(_data.FileExists(RecordPaths.Experience));
        Assert.False(_data.FileExists(RecordPaths.Profile));
        // The old counters stay on show until the next profile write, which finds no file and zeroes them.
        Assert.Equal(1, money.dataPerfilCompany.allTrips);
        // Adding zeros changes no count; the call is here only to cause a profile write.
        money.AddHighBrakesAndPenaltys(0, 0);
        var profile = Files.Load<DataPerfilCompany>(RecordPaths.Profile).Record!;
        Assert.Equal((0, 0, 0, 0), (profile.tripsOnline, profile.allTrips, profile.highBrakes, profile.penaltys));
    }

    [Fact]
    public void The_profile_reset_while_driving_keeps_the_bus_records()
    {
        var e = Start();
        var money = Money(e, menu: false);
        Files.Save(Bus("NORMAL"), new VehicleData { fuelBus = 50f });
        // The reset is given directly, without opening a confirmation first. The controller was
        // made with menu false, and that is what spares the bus record here.
        money.DecreeCollapse(1);
        Assert.Equal(35100f, money.Money);
        Assert.True(_data.FileExists(Bus("NORMAL")));
    }
}
