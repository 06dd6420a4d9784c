using LinhaViva.Game.Scene;
using LinhaViva.Game.Scene.SaveFiles;
using LinhaViva.Platform;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Menu;

/// <summary>The store's factory ownership lists, set up in the menu scene (1 = locked, 0 = owned).</summary>
public sealed class DefaultDataStore
{
    public int[] busLockedAlim = [];
    public int[] busLockedLig = [];
    public int[] busLockedExp = [];
    public int[] busLockedFret = [];
    public string? nameDevice;
    public string? deviceID;

    public VehicleDataStore AsStore() => new()
    {
        busLockedAlim = busLockedAlim, busLockedLig = busLockedLig, busLockedExp = busLockedExp, busLockedFret = busLockedFret,
        nameDevice = nameDevice, deviceID = deviceID,
    };
}

/// <summary>Buses rented for the day, per category (1 = rented); never written to a file.</summary>
public sealed class VehiclesRented
{
    public int[] busRentedAlim = [];
    public int[] busRentedLig = [];
    public int[] busRentedExp = [];
    public int[] busRentedFret = [];
}

/// <summary>
/// The store's ownership record: load, write, and the merge that gives buses added since the
/// record was written their factory state. The store screen itself builds on this.
/// </summary>
public sealed class StoreController : Behaviour
{
    public VehicleDataStore vehicleDataStore = new();
    public DefaultDataStore defaultDataStore = new();
    public VehiclesRented vehiclesRented = new();
    public MoneyController? moneyController;
    public bool desactiveSystemStore;
    public Label? textStatusStore;
    public string filePathMainFolder = "", filePath = "";

    private RecordFiles? _records;
    private RecordFiles Records => _records ??= new RecordFiles(Engine.Data, Engine.Device, Engine.Log);

    protected override void Awake()
    {
        SetPaths();
        // The money first: a new player's set-up removes the old store record before it is read.
        moneyController?.LoadPlayerData();
    }

    private void SetPaths()
    {
        if (filePathMainFolder.Length == 0) filePathMainFolder = Engine.Data.RootPath;
        if (filePath.Length == 0) filePath = RecordPaths.StoreRecord;
    }

    public void SetOffSystemStore()
    {
        desactiveSystemStore = true;
        if (textStatusStore != null) textStatusStore.Text = "LOJA DESATIVADA";
    }

    public void SaveVehicleData()
    {
        if (desactiveSystemStore) return;
        SetPaths();
        Records.EnsureVehiclesFolder();
        if (!Records.Exists(filePath))
        {
            foreach (var c in Enum.GetValues<StoreCategory>())
            {
                var mine = vehicleDataStore[c];
                var factory = defaultDataStore.AsStore()[c];
                for (int i = 0; i < mine.Length && i < factory.Length; i++) mine[i] = factory[i];
            }
        }
        var s = vehicleDataStore;
        vehicleDataStore = new VehicleDataStore
        {
            busLockedAlim = s.busLockedAlim, busLockedLig = s.busLockedLig, busLockedExp = s.busLockedExp, busLockedFret = s.busLockedFret,
            nameDevice = Engine.Device.Name, deviceID = Engine.Device.UniqueIdentifier,
        };
        Records.Save(filePath, vehicleDataStore);
    }

    public void LoadVehicleData()
    {
        Engine.Log.Info("VERSÃO ATUAL: " + Engine.Device.Version);
        Engine.Log.Info("VERSÃO DO SISTEMA: " + Engine.Device.Model);
        if (desactiveSystemStore) return;
        SetPaths();
        var load = Records.Load<VehicleDataStore>(filePath);
        if (load.Status != RecordLoadStatus.Loaded)
        {
            // Missing, or unreadable and moved aside: made again from the factory lists.
            SaveVehicleData();
            return;
        }
        var file = load.Record!;
        if (vehicleDataStore.busLockedAlim.Length > 0)
        {
            foreach (var c in Enum.GetValues<StoreCategory>()) vehicleDataStore[c] = file[c];
            vehicleDataStore.nameDevice = file.nameDevice;
        }
        else
        {
            Engine.Log.Info("!!!! DADOS NÃO ENCONTRADOS !!!!");
            SaveVehicleData();
            Engine.Log.Info("TENTANDO CRIAR OS DADOS...");
        }
        VerifyNewsBuses();
    }

    /// <summary>Buses added to the factory lists since the record was written take their factory state.</summary>
    public void VerifyNewsBuses()
    {
        var merge = StoreMerge.MergeNewBuses(vehicleDataStore, defaultDataStore.AsStore());
        foreach (var line in merge.LogLines) Engine.Log.Info(line);
        if (!merge.Changed) return;
        vehicleDataStore = merge.Store;
        SaveVehicleData();
    }

    /// <summary>Writes the store record, then the player's money.</summary>
    public void SetNewValuesBus()
    {
        SaveVehicleData();
        moneyController?.SavePlayerData();
    }
}
