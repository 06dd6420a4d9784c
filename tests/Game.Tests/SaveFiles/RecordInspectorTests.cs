using LinhaViva.Game.Scene.SaveFiles;
using LinhaViva.Platform.Services;
using static LinhaViva.Game.Tests.SaveFiles.Fixtures;

namespace LinhaViva.Game.Tests.SaveFiles;

public sealed class RecordInspectorTests : IDisposable
{
    private readonly DataFolder _data = DataFolder.Temporary();

    public void Dispose()
    {
        try { Directory.Delete(_data.RootPath, recursive: true); } catch (IOException) { }
    }

    private static string[] Lines(StringWriter w) => w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd()).ToArray();

    private Dictionary<string, string> Snapshot() =>
        Directory.GetFiles(_data.RootPath, "*", SearchOption.AllDirectories)
            .ToDictionary(f => f, f => Convert.ToHexString(File.ReadAllBytes(f)));

    [Fact]
    public void A_file_is_printed_with_its_class_library_and_members()
    {
        _data.WriteAllBytes("/DataVehicles/busStoreConfig.dat", VehicleDataStoreBytes);
        var output = new StringWriter();

        Assert.Equal(0, RecordInspector.Run(_data.Resolve("/DataVehicles/busStoreConfig.dat"), output));

        Assert.Equal(
        [
            "/busStoreConfig.dat",
            "  class    StoreController+VehicleDataStore",
            "  library  LinhaViva.Store, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null",
            "  busLockedAlim  Int32[3]  [0, 1, 1]",
            "  busLockedLig   Int32[1]  [1]",
            "  busLockedExp   Int32[0]  []",
            "  busLockedFret  Int32[2]  [0, 0]",
            "  nameDevice     String    \"pc\"",
            $"  deviceID       String    \"{Device}\"",
        ], Lines(output));
    }

    [Fact]
    public void Floats_nulls_and_odd_text_print_unambiguously()
    {
        var bytes = NrbfRecordWriter.Encode(RecordLayouts.VehicleData, [33.3f, null, "a\"b\n"]);
        _data.WriteAllBytes("/x.dat", bytes);
        var output = new StringWriter();
        Assert.True(RecordInspector.InspectFile(_data, "/x.dat", output));
        Assert.Contains("  fuelBus     Single    33.3", Lines(output));
        Assert.Contains("  nameDevice  String    null", Lines(output));
        Assert.Contains("  deviceID    String    \"a\\\"b\\u000a\"", Lines(output));
    }

    [Fact]
    public void A_folder_lists_every_record_says_which_are_missing_and_why_one_is_bad_and_changes_nothing()
    {
        var files = new RecordFiles(_data, new FakeDevice { UniqueIdentifier = Device }, new MemoryLog());
        files.Save(RecordPaths.PlayerData, PlayerDataRecord());
        files.Save(RecordPaths.Profile, ProfileRecord());
        files.Save("/DataVehicles/NORMAL.dat", VehicleRecord());
        _data.WriteAllBytes("/DataVehicles/BIARTICULADO.dat", VehicleDataBytes[..30]);
        _data.WriteAllBytes("/readMe.dat.bad", [1, 2, 3]);
        var before = Snapshot();
        var output = new StringWriter();

        Assert.Equal(1, RecordInspector.Run(_data.RootPath, output));

        var lines = Lines(output);
        Assert.Equal($"Data folder {_data.RootPath}", lines[0]);
        Assert.Contains("/playerData.dat", lines);
        Assert.Contains("  moneyPlayer  Single    35100", lines);
        Assert.Contains(RecordPaths.Experience + ": missing", lines);
        Assert.Contains("  class    MoneyController+DataPerfilCompany", lines);
        Assert.Contains("  penaltys     Int32     2", lines);
        Assert.Contains("/DataVehicles/busStoreConfig.dat: missing", lines);
        var bad = Array.IndexOf(lines, "/DataVehicles/BIARTICULADO.dat");
        Assert.StartsWith("  cannot be read: damaged record", lines[bad + 1]);
        var bus = Array.IndexOf(lines, "/DataVehicles/NORMAL.dat");
        Assert.Equal("  class    ControlScenes+VehicleData", lines[bus + 1]);
        Assert.Contains("/readMe.dat.bad: set aside earlier because it could not be read", lines);

        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void A_folder_of_readable_records_returns_zero_and_a_missing_path_two()
    {
        _data.WriteAllBytes(RecordPaths.Experience, PlayerExpBytes);
        Assert.Equal(0, RecordInspector.Run(_data.RootPath, new StringWriter()));

        var output = new StringWriter();
        Assert.Equal(2, RecordInspector.Run(Path.Combine(_data.RootPath, "nothing-here"), output));
        Assert.Contains("no such file or folder", output.ToString());
        Assert.False(Directory.Exists(Path.Combine(_data.RootPath, "nothing-here")));
    }

    [Fact]
    public void An_oversized_file_is_described_not_read()
    {
        _data.WriteAllBytes("/playerData.dat", new byte[RecordDecoder.MaxFileBytes + 1]);
        var output = new StringWriter();
        Assert.False(RecordInspector.InspectFile(_data, "/playerData.dat", output));
        Assert.Contains($"  cannot be read: larger than the {RecordDecoder.MaxFileBytes} bytes allowed", output.ToString());
        Assert.True(_data.FileExists("/playerData.dat"));
    }
}
