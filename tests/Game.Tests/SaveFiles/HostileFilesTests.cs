using System.Runtime.InteropServices;
using LinhaViva.App;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Scene.SaveFiles;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Tests.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Input;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Tests.SaveFiles;

/// <summary>Skipped where named pipes and devices are not files the game could meet (not Linux).</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "named pipes and /dev/zero are checked on Linux";
    }
}

/// <summary>Each kind of data file replaced by something hostile, and a data folder that refuses writes.</summary>
public sealed class HostileFilesTests : IDisposable
{
    private readonly MemoryLog _log = new();
    private readonly DataFolder _data;
    private readonly FakeDevice _device = new();

    public HostileFilesTests() => _data = DataFolder.Temporary(_log);

    public void Dispose() => _data.DeleteTemporary();

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>Every kind of file the game reads from the data folder, and how it is read.</summary>
    private static readonly Dictionary<string, (string Path, Action<IDataFolder, ILog> Read)> Kinds = new()
    {
        ["settings"] = (SettingsStore.DefaultFileName, (d, l) => SettingsStore.Open(d, l, SettingsKeys.Rules)),
        ["money record"] = (RecordPaths.PlayerData, (d, l) => new RecordFiles(d, new FakeDevice(), l).Load<PlayerData>(RecordPaths.PlayerData)),
        ["experience record"] = (RecordPaths.Experience, (d, l) => new RecordFiles(d, new FakeDevice(), l).Load<PlayerExp>(RecordPaths.Experience)),
        ["profile record"] = (RecordPaths.Profile, (d, l) => new RecordFiles(d, new FakeDevice(), l).Load<DataPerfilCompany>(RecordPaths.Profile)),
        ["bus record"] = ("/DataVehicles/NORMAL.dat", (d, l) => new RecordFiles(d, new FakeDevice(), l).Load<VehicleData>("/DataVehicles/NORMAL.dat")),
        ["store record"] = (RecordPaths.StoreRecord, (d, l) => new RecordFiles(d, new FakeDevice(), l).Load<VehicleDataStore>(RecordPaths.StoreRecord)),
        ["bindings"] = (BindingsFile.PathFor(0)!, (d, l) => { using var e = new Engine(EngineServices.ForTests()); BindingsFile.Load(e.Input.Actions, d, 0, l); }),
        ["device identifier"] = (SystemDevice.IdentifierFile, (d, l) => _ = new SystemDevice(d, l, "1", 1)),
    };

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in Kinds.Keys)
            foreach (var what in new[] { "named pipe", "link to /dev/zero", "sparse 2 GB file", "folder" })
                data.Add(kind, what);
        return data;
    }

    private void PutHostile(string path, string what)
    {
        var full = _data.Resolve(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        switch (what)
        {
            case "named pipe":
                Assert.Equal(0, mkfifo(full, 0x1B6));
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(full, "/dev/zero");
                break;
            case "sparse 2 GB file":
                using (var fs = new FileStream(full, FileMode.CreateNew)) fs.SetLength(2L << 30);
                break;
            default:
                Directory.CreateDirectory(full);
                break;
        }
    }

    [LinuxTheory]
    [MemberData(nameof(Cases))]
    public void A_hostile_file_in_place_of_a_data_file_is_refused_without_a_hang_or_a_big_read(string kind, string what)
    {
        var (path, read) = Kinds[kind];
        PutHostile(path, what);

        long allocated = 0;
        var reading = Task.Run(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            read(_data, _log);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        });

        Assert.True(reading.Wait(TimeSpan.FromSeconds(30)), $"{kind} as a {what}: the read never returned");
        Assert.True(allocated < 16L << 20, $"{kind} as a {what}: {allocated} bytes allocated");
        Assert.NotEmpty(_log.Lines);
        Assert.All(_log.Lines, l => Assert.True(l.Length < 600, l));
    }

    [Fact]
    public void Two_engines_on_one_data_folder_the_second_is_told_and_writes_never_share_a_temporary_file()
    {
        using var first = DataFolderLock.TryAcquire(_data.RootPath, out var error);
        Assert.NotNull(first);
        Assert.Null(error);
        Assert.Null(DataFolderLock.TryAcquire(_data.RootPath, out error));
        Assert.Contains("another copy of the game", error);

        // Both engines write the same records at once: every write lands whole.
        var a = new RecordFiles(_data, _device, _log);
        var b = new RecordFiles(new DataFolder(_data.RootPath), _device, _log);
        Parallel.For(0, 200, i =>
        {
            var files = i % 2 == 0 ? a : b;
            Assert.True(files.Save(RecordPaths.PlayerData, new PlayerData { moneyPlayer = i, deviceID = _device.UniqueIdentifier }));
        });
        Assert.Equal(RecordLoadStatus.Loaded, a.Load<PlayerData>(RecordPaths.PlayerData).Status);
        Assert.DoesNotContain(_data.ListFiles("/"), f => f.EndsWith(AtomicFile.TempSuffix));

        first!.Dispose();
        using var again = DataFolderLock.TryAcquire(_data.RootPath, out error);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_lock_and_temporary_files_left_by_a_killed_game_are_no_obstacle()
    {
        File.WriteAllText(_data.Resolve(DataFolderLock.FileName), "12345\n");
        var leftover = AtomicFile.TempName(_data.Resolve(RecordPaths.PlayerData));
        File.WriteAllText(leftover, "half");
        _data.CreateDirectory(RecordPaths.VehiclesFolder);
        var busLeftover = AtomicFile.TempName(_data.Resolve("/DataVehicles/NORMAL.dat"));
        File.WriteAllText(busLeftover, "half");

        using var held = DataFolderLock.TryAcquire(_data.RootPath, out var error);

        Assert.NotNull(held);
        Assert.False(File.Exists(leftover));
        Assert.False(File.Exists(busLeftover));
    }

    public static TheoryData<string, bool> Refusals => new()
    {
        { "full disk", false }, { "read-only folder", false },
        // As the game runs: saves on the writer thread, told the same way.
        { "full disk", true }, { "read-only folder", true },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_folder_that_refuses_writes_is_told_once_and_the_game_ends_cleanly_with_every_record_intact(string how, bool background)
    {
        var rig = DrivingRig.Create(new RigOptions { Fuel = 50f });
        var data = (DataFolder)rig.E.Data;
        data.Log = rig.Log;
        data.WritesInBackground = background;
        var money = (MoneyController)rig.E.CreateObject("MoneyController").AddComponent(new MoneyController { canvasInGame = true });
        rig.Frame();
        money.EarningMoney(10f);
        data.Flush();
        var before = Snapshot(data);

        data.Fault = (change, _) => how == "full disk"
            ? (change == DataChange.Write ? new IOException("No space left on device") : null)
            : new UnauthorizedAccessException("Read-only file system");
        money.EarningMoney(5.5f);
        money.AddHighBrakesAndPenaltys(1, 1);
        rig.E.Settings.SetInt(SettingsKeys.MetaTrips, 3);
        rig.Run(7f);   // the fuel timer saves the bus record twice
        data.Flush();
        rig.Frame();   // the banner goes up on the frame after the failure is known

        Assert.Equal(ControlScenes.SaveFailedWarning, rig.Scene.textWarning!.Text);
        var errors = rig.Log.Lines.Where(l => l.StartsWith("ERROR")).ToArray();
        Assert.Equal(errors.Length, errors.Distinct().Count());
        Assert.Equal(data.WriteStatus.FailingFiles.Count, errors.Length);
        Assert.Contains("/playerData.dat", data.WriteStatus.FailingFiles);
        Assert.Equal(before, Snapshot(data));

        var err = new StringWriter();
        Assert.Equal(DataFolderSafety.NotSavedExit, DataFolderSafety.Finish(0, data, rig.E.Settings, err));
        Assert.Contains("could not be saved", err.ToString());
        Assert.Contains("playerData.dat", DataFolderSafety.NotSavedLine(data));

        // Room again: the next save writes the kept money, and the exit is clean.
        data.Fault = null;
        money.EarningMoney(1f);
        Assert.Equal(money.Money, new RecordFiles(data, rig.E.Device, rig.Log).Load<PlayerData>(RecordPaths.PlayerData).Record!.moneyPlayer);
        rig.Run(3.5f);
        Assert.Equal(0, DataFolderSafety.Finish(0, data, rig.E.Settings, err));
        rig.E.Dispose();
        Assert.False(Directory.Exists(data.RootPath));
    }

    private static Dictionary<string, string> Snapshot(DataFolder data) =>
        Directory.GetFiles(data.RootPath, "*", SearchOption.AllDirectories)
                 .ToDictionary(f => Path.GetRelativePath(data.RootPath, f), f => Convert.ToHexString(File.ReadAllBytes(f)));

    [Fact]
    public void The_log_closes_cleanly_on_a_full_disk_and_clips_long_outside_values()
    {
        var folder = Path.Combine(_data.RootPath, "logs");
        var log = new FileLog(folder, console: false);
        log.Info("NameBus " + new string('x', 10_000_000));
        log.Dispose();
        Assert.True(new FileInfo(Path.Combine(folder, "log.txt")).Length < 4096);
        Assert.Contains("more characters", LogText.Clip(new string('y', 1000)));
    }

    [Fact]
    public void A_test_engine_removes_its_temporary_data_folder_when_disposed()
    {
        var e = new Engine(EngineServices.ForTests());
        e.Data.WriteAllText("/x.txt", "x");
        var root = e.Data.RootPath;
        e.Dispose();
        Assert.False(Directory.Exists(root));

        // A folder it was given is the owner's.
        var given = new Engine(new EngineServices { TestDoubles = true, Data = _data });
        given.Dispose();
        Assert.True(Directory.Exists(_data.RootPath));
    }

    [Fact]
    public void The_settings_inspector_prints_what_the_game_reads_and_says_what_it_refused()
    {
        File.WriteAllText(_data.Resolve(SettingsStore.DefaultFileName),
            "\uFEFF{\"values\": {\"ModeCambioBus\": {\"int\": 9}, \"SensitivitySteer\": {\"float\": 1e39}, \"NameMap\": {\"string\": \"PistaTesteMapa\"}}}");
        var output = new StringWriter();

        Assert.Equal(0, SettingsInspector.Print(_data.RootPath, output));

        var text = output.ToString();
        Assert.Contains("ModeCambioBus\tint\t2", text);
        Assert.Contains("NameMap\tstring\t\"PistaTesteMapa\"", text);
        Assert.DoesNotContain("SensitivitySteer\t", text);
        Assert.Contains("# WARN Settings file: key 'SensitivitySteer' is not a finite 32-bit float", text);
        Assert.True(File.Exists(_data.Resolve(SettingsStore.DefaultFileName)));   // it never writes or moves
    }

    [Fact]
    public void A_folder_where_the_lock_cannot_be_made_counts_as_not_saving_from_the_start()
    {
        Directory.CreateDirectory(_data.Resolve(DataFolderLock.FileName));
        Assert.Null(DataFolderSafety.Lock(_data.RootPath, new StringWriter()));
        Directory.Delete(_data.Resolve(DataFolderLock.FileName));

        var missing = Path.Combine(_data.RootPath, "gone", "deeper");
        using var unlocked = DataFolderLock.TryAcquire(missing, out var error);
        Assert.Null(error);
        Assert.NotNull(unlocked!.UnlockedReason);
        var folder = new DataFolder(_data.RootPath);
        DataFolderSafety.Attach(folder, unlocked, _log);
        Assert.True(folder.WriteStatus.Failing);
        Assert.Equal(DataFolderSafety.NotSavedExit, DataFolderSafety.Finish(0, folder, SettingsStore.InMemory(_log), new StringWriter()));
    }
}
