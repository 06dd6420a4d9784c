namespace LinhaViva.Game.Scene.SaveFiles;

/// <summary>A record class kept in one file: its layout, and its members in layout order.</summary>
public interface ISaveRecord<TSelf> where TSelf : ISaveRecord<TSelf>
{
    static abstract RecordLayout Layout { get; }
    /// <summary>The member values in layout order.</summary>
    object?[] MemberValues();
    /// <summary>Builds the record from decoded values (already checked against the layout).</summary>
    static abstract TSelf FromMembers(IReadOnlyList<object?> values);
    /// <summary>Identifier of the device that wrote the record.</summary>
    string? DeviceId { get; }
}

/// <summary>The member names and types of the five record files, in declaration order (also their order in the file).</summary>
public static class RecordLayouts
{
    public static readonly RecordLayout PlayerData = new(RecordLibraries.First, "MoneyController+PlayerData",
        new("moneyPlayer", MemberKind.Single),
        new("deviceID", MemberKind.String));

    public static readonly RecordLayout PlayerExp = new(RecordLibraries.First, "MoneyController+PlayerExp",
        new("oneExperience", MemberKind.Int32),
        new("lastVersionInit", MemberKind.String),
        new("deviceID", MemberKind.String));

    public static readonly RecordLayout DataPerfilCompany = new(RecordLibraries.First, "MoneyController+DataPerfilCompany",
        new("deviceID", MemberKind.String),
        new("tripsOnline", MemberKind.Int32),
        new("bonusRescue", MemberKind.Int32),
        new("allTrips", MemberKind.Int32),
        new("highBrakes", MemberKind.Int32),
        new("penaltys", MemberKind.Int32));

    public static readonly RecordLayout VehicleData = new(RecordLibraries.First, "ControlScenes+VehicleData",
        new("fuelBus", MemberKind.Single),
        new("nameDevice", MemberKind.String),
        new("deviceID", MemberKind.String));

    public static readonly RecordLayout VehicleDataStore = new(RecordLibraries.Second, "StoreController+VehicleDataStore",
        new("busLockedAlim", MemberKind.Int32Array),
        new("busLockedLig", MemberKind.Int32Array),
        new("busLockedExp", MemberKind.Int32Array),
        new("busLockedFret", MemberKind.Int32Array),
        new("nameDevice", MemberKind.String),
        new("deviceID", MemberKind.String));

    public static readonly IReadOnlyList<RecordLayout> All = [PlayerData, PlayerExp, DataPerfilCompany, VehicleData, VehicleDataStore];
}

/// <summary>The player's money.</summary>
public sealed class PlayerData : ISaveRecord<PlayerData>
{
    public float moneyPlayer;
    public string? deviceID;

    public static RecordLayout Layout => RecordLayouts.PlayerData;
    public string? DeviceId => deviceID;
    public object?[] MemberValues() => [moneyPlayer, deviceID];
    public static PlayerData FromMembers(IReadOnlyList<object?> v) => new() { moneyPlayer = (float)v[0]!, deviceID = (string?)v[1] };
}

/// <summary>The experience marker: its presence means the new-player set-up was done.</summary>
public sealed class PlayerExp : ISaveRecord<PlayerExp>
{
    public int oneExperience = 1;
    public string? lastVersionInit;
    public string? deviceID;

    public static RecordLayout Layout => RecordLayouts.PlayerExp;
    public string? DeviceId => deviceID;
    public object?[] MemberValues() => [oneExperience, lastVersionInit, deviceID];
    public static PlayerExp FromMembers(IReadOnlyList<object?> v) =>
        new() { oneExperience = (int)v[0]!, lastVersionInit = (string?)v[1], deviceID = (string?)v[2] };
}

/// <summary>The company profile counters.</summary>
public sealed class DataPerfilCompany : ISaveRecord<DataPerfilCompany>
{
    public string? deviceID;
    public int tripsOnline;
    public int bonusRescue;
    public int allTrips;
    public int highBrakes;
    public int penaltys;

    public static RecordLayout Layout => RecordLayouts.DataPerfilCompany;
    public string? DeviceId => deviceID;
    public object?[] MemberValues() => [deviceID, tripsOnline, bonusRescue, allTrips, highBrakes, penaltys];
    public static DataPerfilCompany FromMembers(IReadOnlyList<object?> v) => new()
    {
        deviceID = (string?)v[0],
        tripsOnline = (int)v[1]!,
        bonusRescue = (int)v[2]!,
        allTrips = (int)v[3]!,
        highBrakes = (int)v[4]!,
        penaltys = (int)v[5]!,
    };
}

/// <summary>One bus's fuel, in percent of a full tank.</summary>
public sealed class VehicleData : ISaveRecord<VehicleData>
{
    public float fuelBus;
    public string? nameDevice;
    public string? deviceID;

    public static RecordLayout Layout => RecordLayouts.VehicleData;
    public string? DeviceId => deviceID;
    public object?[] MemberValues() => [fuelBus, nameDevice, deviceID];
    public static VehicleData FromMembers(IReadOnlyList<object?> v) =>
        new() { fuelBus = (float)v[0]!, nameDevice = (string?)v[1], deviceID = (string?)v[2] };
}

/// <summary>The store's ownership lists per bus category: 1 = locked (not owned), 0 = owned.</summary>
public sealed class VehicleDataStore : ISaveRecord<VehicleDataStore>
{
    public int[] busLockedAlim = [];
    public int[] busLockedLig = [];
    public int[] busLockedExp = [];
    public int[] busLockedFret = [];
    public string? nameDevice;
    public string? deviceID;

    public static RecordLayout Layout => RecordLayouts.VehicleDataStore;
    public string? DeviceId => deviceID;
    public object?[] MemberValues() => [busLockedAlim, busLockedLig, busLockedExp, busLockedFret, nameDevice, deviceID];
    public static VehicleDataStore FromMembers(IReadOnlyList<object?> v) => new()
    {
        busLockedAlim = (int[])v[0]!,
        busLockedLig = (int[])v[1]!,
        busLockedExp = (int[])v[2]!,
        busLockedFret = (int[])v[3]!,
        nameDevice = (string?)v[4],
        deviceID = (string?)v[5],
    };

    /// <summary>The list of a category, in the order feeder, ligeirinho, express, charter.</summary>
    public int[] this[StoreCategory category]
    {
        get => category switch
        {
            StoreCategory.Feeder => busLockedAlim,
            StoreCategory.Ligeirinho => busLockedLig,
            StoreCategory.Express => busLockedExp,
            _ => busLockedFret,
        };
        set
        {
            switch (category)
            {
                case StoreCategory.Feeder: busLockedAlim = value; break;
                case StoreCategory.Ligeirinho: busLockedLig = value; break;
                case StoreCategory.Express: busLockedExp = value; break;
                default: busLockedFret = value; break;
            }
        }
    }
}

public enum StoreCategory
{
    Feeder,
    Ligeirinho,
    Express,
    Charter,
}
