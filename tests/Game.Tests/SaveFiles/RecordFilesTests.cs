/*
 * Checks RecordFiles, the layer that saves and loads game records, against files in a temporary
 * folder, along with the path rules in RecordPaths. A save writes the record and a last good copy
 * beside it; a load answers Loaded, Missing or Unreadable, falls back to the copy when the main
 * file is lost or damaged, and moves a damaged file aside. The tests spoil files behind the
 * loader's back, load them, and then compare status, bytes on disk and log lines. Expected bytes
 * and record values come from Fixtures.
 */
using LinhaViva.Game.Scene.SaveFiles;
using LinhaViva.Platform.Services;
using static LinhaViva.Game.Tests.SaveFiles.Fixtures;

namespace LinhaViva.Game.Tests.SaveFiles;

public sealed class RecordFilesTests : IDisposable
{
    /// <summary>
    /// Passed to both the data folder and the record layer, so a check for one log line, or none,
    /// covers the two together. Field initialisers run before the constructor body, so it is ready
    /// when the folder is made.
    /// </summary>
    private readonly MemoryLog _log = new();
    private readonly DataFolder _data;
    /// <summary>
    /// Uses the same id as the records saved with Device. Another id would add a mismatch line on
    /// load and upset the tests that count log lines.
    /// </summary>
    private readonly FakeDevice _device = new() { UniqueIdentifier = Device };
    private readonly RecordFiles _files;

    public RecordFilesTests()
    {
        _data = DataFolder.Temporary(_log);
        _files = new RecordFiles(_data, _device, _log);
    }

    public void Dispose() => _data.DeleteTemporary();

    /// <summary>
    /// Lists the files set aside for one record. The pattern wants something between the record's
    /// name and the suffix, so a plain playerData.dat.bad is not counted. Path.GetDirectoryName can
    /// return backslashes on Windows, while data folder paths use forward slashes, hence the
    /// Replace.
    /// </summary>
    private string[] BadCopies(string path) =>
        _data.ListFiles(Path.GetDirectoryName(path)!.Replace('\\', '/'), Path.GetFileName(path) + ".*" + DataFolder.BadSuffix).ToArray();

    private static string BusPath(string bus) => RecordPaths.TryBusRecord(bus, out var p) ? p : throw new ArgumentException(bus);

    [Fact]
    public void Each_record_is_saved_at_its_path_in_the_format_and_loads_back()
    {
        Assert.True(_files.Save(RecordPaths.PlayerData, PlayerDataRecord()));
        Assert.True(_files.Save(RecordPaths.Experience, PlayerExpRecord()));
        Assert.True(_files.Save(RecordPaths.Profile, ProfileRecord()));
        Assert.True(_files.Save(BusPath("ARTICULADO"), VehicleRecord()));
        Assert.True(_files.Save(RecordPaths.StoreRecord, StoreRecord()));

        // Reading through File at a literal name pins the place on disk; going through RecordPaths
        // alone would not notice a changed path constant.
        Assert.Equal(PlayerDataBytes, File.ReadAllBytes(Path.Combine(_data.RootPath, "playerData.dat")));
        Assert.Equal(PlayerExpBytes, _data.ReadAllBytes(RecordPaths.Experience, RecordDecoder.MaxFileBytes));
        // The last good copy is byte for byte the same as the record, so restoring it needs no
        // conversion.
        Assert.Equal(PlayerExpBytes, _data.ReadAllBytes(RecordPaths.Experience + RecordFiles.LastGoodSuffix, RecordDecoder.MaxFileBytes));
        Assert.Equal(DataPerfilCompanyBytes, File.ReadAllBytes(Path.Combine(_data.RootPath, "readMe.dat")));
        Assert.Equal(VehicleDataBytes, File.ReadAllBytes(Path.Combine(_data.RootPath, "DataVehicles", "ARTICULADO.dat")));
        Assert.Equal(VehicleDataStoreBytes, File.ReadAllBytes(Path.Combine(_data.RootPath, "DataVehicles", "busStoreConfig.dat")));

        Assert.Equal(35100f, _files.Load<PlayerData>(RecordPaths.PlayerData).Record!.moneyPlayer);
        Assert.Equal("1.0.0", _files.Load<PlayerExp>(RecordPaths.Experience).Record!.lastVersionInit);
        Assert.Equal(12, _files.Load<DataPerfilCompany>(RecordPaths.Profile).Record!.highBrakes);
        Assert.Equal(2.5f, _files.Load<VehicleData>(BusPath("ARTICULADO")).Record!.fuelBus);
        Assert.Equal([0, 0], _files.Load<VehicleDataStore>(RecordPaths.StoreRecord).Record!.busLockedFret);
        // Also shows that the loads saw no device mismatch and had nothing to restore.
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_missing_file_is_reported_missing_and_nothing_is_created()
    {
        var load = _files.Load<PlayerData>(RecordPaths.PlayerData);
        Assert.Equal(RecordLoadStatus.Missing, load.Status);
        Assert.Null(load.Record);
        // A load of a missing record must leave no trace: neither an empty record nor a copy.
        Assert.Empty(_data.ListFiles("/"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void The_vehicles_folder_is_created_when_a_bus_or_store_record_is_first_saved()
    {
        Assert.False(_data.DirectoryExists(RecordPaths.VehiclesFolder));
        Assert.True(_files.Save(BusPath("NORMAL"), VehicleRecord()));
        Assert.True(_data.DirectoryExists(RecordPaths.VehiclesFolder));
        Assert.Equal(RecordLoadStatus.Loaded, _files.Load<VehicleData>("/DataVehicles/NORMAL.dat").Status);
    }

    /// <summary>
    /// Contents that must be refused for different reasons. The second record class is well formed
    /// but of the wrong type, and the oversized case begins with a complete good record, so only
    /// the length, MaxFileBytes plus that record, gives it away.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged() => new()
    {
        { "truncated", PlayerDataBytes[..40] },
        { "empty", [] },
        { "another record class", VehicleDataBytes },
        { "oversized", Cat(PlayerDataBytes, new byte[RecordDecoder.MaxFileBytes]) },
        { "text", A("moneyPlayer=35100") },
        { "a flipped bit in the class name", Flip(PlayerDataBytes, PlayerDataBytes.Length - 60) },
    };

    /// <summary>
    /// Works on a clone so that the caller's array stays intact for other cases. The mask 0x20
    /// swaps the case of an ASCII letter, for example 0x41 to 0x61, which leaves the name readable
    /// but different.
    /// </summary>
    private static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x20;
        return c;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void An_unreadable_file_with_no_good_copy_is_kept_aside_logged_once_and_then_counts_as_missing(string why, byte[] content)
    {
        // Written with File and not with Save, so no last good copy exists and the load has
        // nothing to fall back on.
        File.WriteAllBytes(_data.Resolve(RecordPaths.PlayerData), content);
        // Sits at the plain .bad name, where a simple rename of the damaged file would overwrite
        // it.
        File.WriteAllBytes(_data.Resolve(RecordPaths.PlayerData + ".bad"), A("an older bad copy"));

        var load = _files.Load<PlayerData>(RecordPaths.PlayerData);

        Assert.Equal(RecordLoadStatus.Unreadable, load.Status);
        Assert.Null(load.Record);
        Assert.False(string.IsNullOrEmpty(load.Reason), why);
        Assert.False(_data.FileExists(RecordPaths.PlayerData));
        // The damaged bytes are kept unchanged under a new name, and BadCopies does not count the
        // older file.
        Assert.Equal(content, File.ReadAllBytes(_data.Resolve(Assert.Single(BadCopies(RecordPaths.PlayerData)))));
        Assert.Equal(A("an older bad copy"), File.ReadAllBytes(_data.Resolve(RecordPaths.PlayerData + ".bad")));
        var line = Assert.Single(_log.Lines);
        Assert.Contains("/playerData.dat", line);
        Assert.Contains(load.Reason!, line);
        // The first load moved the file away, so the failure is reported once and the path then
        // looks as if nothing had been saved.
        Assert.Equal(RecordLoadStatus.Missing, _files.Load<PlayerData>(RecordPaths.PlayerData).Status);
    }

    [Fact]
    public void A_second_failure_never_replaces_the_first_bad_copy()
    {
        File.WriteAllBytes(_data.Resolve(RecordPaths.Profile), A("first"));
        _files.Load<DataPerfilCompany>(RecordPaths.Profile);
        File.WriteAllBytes(_data.Resolve(RecordPaths.Profile), A("second"));
        _files.Load<DataPerfilCompany>(RecordPaths.Profile);
        // Sorted because the names given to the two files need not list in the order the failures
        // happened.
        var kept = BadCopies(RecordPaths.Profile).Select(b => System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(_data.Resolve(b)))).Order();
        Assert.Equal(["first", "second"], kept);
    }

    /// <summary>
    /// These names drive the switches in SaveAndLoad and PathOf. A name without its own arm there
    /// is treated as a VehicleDataStore, so a new kind needs an arm in both.
    /// </summary>
    public static TheoryData<string> Kinds => new(Fixtures.All().Select(f => f.Name));

    /// <summary>
    /// Lets one test body run over all record types: the kind picks the type argument, and Wrap
    /// turns the typed result into RecordLoad of object while keeping status, reason and the
    /// Restored flag. With save true it writes the fixture's values; with save false it does a real
    /// load.
    /// </summary>
    private RecordLoad<object> SaveAndLoad(string kind, string path, bool save)
    {
        object? Rec<T>(RecordLoad<T> l) where T : class => l.Record;
        var f = Fixtures.Get(kind);
        RecordLoad<object> Wrap<T>(RecordLoad<T> l) where T : class => new(l.Status, Rec(l), l.Reason, l.Restored);
        return kind switch
        {
            "PlayerData" => Wrap(save ? Saved(path, PlayerData.FromMembers(f.Values)) : _files.Load<PlayerData>(path)),
            "PlayerExp" => Wrap(save ? Saved(path, PlayerExp.FromMembers(f.Values)) : _files.Load<PlayerExp>(path)),
            "DataPerfilCompany" => Wrap(save ? Saved(path, DataPerfilCompany.FromMembers(f.Values)) : _files.Load<DataPerfilCompany>(path)),
            "VehicleData" => Wrap(save ? Saved(path, VehicleData.FromMembers(f.Values)) : _files.Load<VehicleData>(path)),
            _ => Wrap(save ? Saved(path, VehicleDataStore.FromMembers(f.Values)) : _files.Load<VehicleDataStore>(path)),
        };
    }

    /// <summary>
    /// Asserts the save here and hands back a ready-made Loaded result, which only satisfies the
    /// shared return type; nothing is read from disk.
    /// </summary>
    private RecordLoad<T> Saved<T>(string path, T record) where T : class, ISaveRecord<T>
    {
        Assert.True(_files.Save(path, record));
        return RecordLoad<T>.Loaded(record);
    }

    private static string PathOf(string kind) => kind switch
    {
        "PlayerData" => RecordPaths.PlayerData,
        "PlayerExp" => RecordPaths.Experience,
        "DataPerfilCompany" => RecordPaths.Profile,
        "VehicleData" => "/DataVehicles/NORMAL.dat",
        _ => RecordPaths.StoreRecord,
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_damaged_record_of_each_kind_gets_its_last_good_copy_back(string kind)
    {
        var path = PathOf(kind);
        SaveAndLoad(kind, path, save: true);
        // Taken before the damage, as the reference for what the restore must put back.
        var good = File.ReadAllBytes(_data.Resolve(path));
        File.WriteAllBytes(_data.Resolve(path), good[..^1]);   // truncated by one byte

        var load = SaveAndLoad(kind, path, save: false);

        Assert.Equal(RecordLoadStatus.Loaded, load.Status);
        // Restored tells a load that came from the copy from an ordinary one, since both have the
        // status Loaded.
        Assert.True(load.Restored);
        Assert.Equal(good, File.ReadAllBytes(_data.Resolve(path)));
        Assert.Equal(good[..^1], File.ReadAllBytes(_data.Resolve(Assert.Single(BadCopies(path)))));
        Assert.Contains("last good copy", Assert.Single(_log.Lines));
        // Ties the restored bytes to the fixture: saving a record built by FromMembers gives the
        // fixture's own bytes.
        Assert.Equal(Fixtures.Get(kind).Bytes, good);
    }

    [Fact]
    public void A_main_file_deleted_behind_the_game_comes_back_from_its_copy_and_delete_removes_both()
    {
        _files.Save(RecordPaths.PlayerData, new PlayerData { moneyPlayer = 123835.5f, deviceID = Device });
        // Removes the main file only. Exists still answers true because the copy counts, and the
        // next load uses it.
        File.Delete(_data.Resolve(RecordPaths.PlayerData));
        Assert.True(_files.Exists(RecordPaths.PlayerData));
        Assert.Equal(123835.5f, _files.Load<PlayerData>(RecordPaths.PlayerData).Record!.moneyPlayer);

        // Has to remove the copy too, or the load below would bring the deleted record back.
        Assert.True(_files.Delete(RecordPaths.PlayerData));
        Assert.False(_files.Exists(RecordPaths.PlayerData));
        Assert.Equal(RecordLoadStatus.Missing, _files.Load<PlayerData>(RecordPaths.PlayerData).Status);
    }

    [Fact]
    public void A_bus_record_that_cannot_be_read_is_reported_so_its_owner_can_warn()
    {
        // Well-formed bytes of another record type, written without Save so that no copy can step
        // in. The reason then names the class that was found.
        _data.WriteAllBytes("/DataVehicles/NORMAL.dat", PlayerDataBytes);
        var load = _files.Load<VehicleData>(BusPath("NORMAL"));
        Assert.Equal(RecordLoadStatus.Unreadable, load.Status);
        Assert.Contains("MoneyController+PlayerData", load.Reason);
        Assert.Single(BadCopies("/DataVehicles/NORMAL.dat"));
    }

    [Fact]
    public void A_record_from_another_device_loads_and_the_mismatch_is_only_logged()
    {
        _files.Save(RecordPaths.PlayerData, new PlayerData { moneyPlayer = 10f, deviceID = "ffffffffffffffffffffffffffffffff" });
        var load = _files.Load<PlayerData>(RecordPaths.PlayerData);
        Assert.Equal(RecordLoadStatus.Loaded, load.Status);
        Assert.Equal(10f, load.Record!.moneyPlayer);
        // The one log line carries both ids, the record's and this device's; the file is neither
        // refused nor set aside.
        var line = Assert.Single(_log.Lines);
        Assert.Contains("ffffffffffffffffffffffffffffffff", line);
        Assert.Contains(Device, line);
        Assert.True(_data.FileExists(RecordPaths.PlayerData));
    }

    [Fact]
    public void A_write_that_fails_midway_keeps_the_previous_record_and_is_logged_once()
    {
        Assert.True(_files.Save(RecordPaths.PlayerData, new PlayerData { moneyPlayer = 100f, deviceID = Device }));
        // Fault is asked before a change: returning an exception makes that change fail, null lets
        // it go ahead. Only writes fail here.
        _data.Fault = (change, _) => change == DataChange.Write ? new IOException("No space left on device") : null;

        for (int i = 0; i < 5; i++)
            Assert.False(_files.Save(RecordPaths.PlayerData, new PlayerData { moneyPlayer = 999f + i, deviceID = Device }));

        Assert.Equal(100f, _files.Load<PlayerData>(RecordPaths.PlayerData).Record!.moneyPlayer);
        // The exact list shows that the five failed saves left no half-written or set-aside file
        // behind.
        Assert.Equal(["/playerData.dat", "/playerData.dat.last"], _data.ListFiles("/"));
        // Five failures, one error line: repeats for a file that is already failing are not logged
        // again.
        Assert.Single(_log.Lines, l => l.StartsWith("ERROR") && l.Contains("/playerData.dat"));
        Assert.Equal(["/playerData.dat"], _data.WriteStatus.FailingFiles);

        _data.Fault = null;
        // One successful save is enough to clear the failing state.
        Assert.True(_files.Save(RecordPaths.PlayerData, new PlayerData { moneyPlayer = 5f, deviceID = Device }));
        Assert.False(_data.WriteStatus.Failing);
    }

    [Fact]
    public void Saving_what_the_file_already_holds_writes_nothing()
    {
        var record = new PlayerData { moneyPlayer = 100f, deviceID = Device };
        _files.Save(RecordPaths.PlayerData, record);
        var writes = 0;
        // The hook serves as a counter here and returns null so that writes still succeed. It is
        // set after the first save, which would otherwise be counted.
        _data.Fault = (change, _) => { if (change == DataChange.Write) writes++; return null; };
        for (int i = 0; i < 10; i++) _files.Save(RecordPaths.PlayerData, record);
        Assert.Equal(0, writes);
        _files.Save(RecordPaths.PlayerData, new PlayerData { moneyPlayer = 101f, deviceID = Device });
        Assert.Equal(2, writes);   // the record and its last good copy
    }

    [Fact]
    public void Thousands_of_damaged_records_never_throw_out_of_the_loader()
    {
        // A fixed seed gives the same sequence of damage on repeated runs, so a failure can be
        // reproduced.
        var rng = new Random(20240611);
        var counts = new Dictionary<RecordLoadStatus, int>();
        foreach (var (name, _, _, bytes) in Fixtures.All())
        {
            for (var i = 0; i < 2000; i++)
            {
                var mutated = Mutate(bytes, rng);
                // Plain write: the mutation stands for a file some other program left behind.
                File.WriteAllBytes(_data.Resolve("/m.dat"), mutated);
                // The type must match the fixture the bytes came from; with another type the class
                // check would refuse them, whatever the mutation did.
                var status = name switch
                {
                    "PlayerData" => _files.Load<PlayerData>("/m.dat").Status,
                    "PlayerExp" => _files.Load<PlayerExp>("/m.dat").Status,
                    "DataPerfilCompany" => _files.Load<DataPerfilCompany>("/m.dat").Status,
                    "VehicleData" => _files.Load<VehicleData>("/m.dat").Status,
                    _ => _files.Load<VehicleDataStore>("/m.dat").Status,
                };
                counts[status] = counts.GetValueOrDefault(status) + 1;
                Assert.NotEqual(RecordLoadStatus.Missing, status);
                // A loaded file stays in place and an unreadable one is moved away. Missing cannot
                // be right, because the file is written anew in each round.
                Assert.Equal(status == RecordLoadStatus.Loaded, _data.FileExists("/m.dat"));
            }
        }
        // Both paths were exercised: value-only damage loads, structural damage is set aside.
        Assert.True(counts.GetValueOrDefault(RecordLoadStatus.Loaded) > 100, $"loaded {counts.GetValueOrDefault(RecordLoadStatus.Loaded)}");
        Assert.True(counts.GetValueOrDefault(RecordLoadStatus.Unreadable) > 5000, $"unreadable {counts.GetValueOrDefault(RecordLoadStatus.Unreadable)}");
    }

    /// <summary>
    /// Makes one to three random edits, as the upper bound of rng.Next is exclusive, on a copy of
    /// the bytes: flip a bit, cut up to eight bytes, overwrite a byte, insert one, or drop the rest
    /// from a point on.
    /// </summary>
    private static byte[] Mutate(byte[] original, Random rng)
    {
        var b = new List<byte>(original);
        for (var n = rng.Next(1, 4); n > 0; n--)
        {
            var at = rng.Next(b.Count);
            switch (rng.Next(5))
            {
                case 0: b[at] ^= (byte)(1 << rng.Next(8)); break;
                // The cut is clipped at the end of the list: with 100 bytes, at 97 and a wish for
                // 8, only 3 are removed. RemoveRange would throw without the limit.
                case 1: b.RemoveRange(at, Math.Min(1 + rng.Next(8), b.Count - at)); break;
                case 2: b[at] = (byte)rng.Next(256); break;
                case 3: b.Insert(at, (byte)rng.Next(256)); break;
                default: b.RemoveRange(at, b.Count - at); break;
            }
            // Leaves the edit loop, not just the switch. On an empty list the next edit would
            // index a byte that is not there.
            if (b.Count < 2) break;
        }
        return b.ToArray();
    }

    /// <summary>
    /// The names cover parent folders, both kinds of slash, a drive prefix, blanks and a control
    /// character. busStoreConfig is refused in any case shown because the store record lies in the
    /// same folder, and on a file system that ignores case both spellings are one file. The long
    /// name is measured in bytes, where accented letters take more than one in UTF-8.
    /// </summary>
    [Theory]
    [InlineData("../playerData")]
    [InlineData("../../etc/passwd")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("C:x")]
    [InlineData("bus\nname")]
    [InlineData("busStoreConfig")]
    [InlineData("BUSSTORECONFIG")]
    [InlineData("a name of more than two hundred bytes, which no file system would take as a file name once the record's own endings are added to it: ônibus ônibus ônibus ônibus ônibus ônibus ônibus ônibus ônibus ônibus ônibus ônibus")]
    public void A_bus_name_that_could_leave_the_folder_or_hit_another_record_is_refused(string bus)
    {
        Assert.False(RecordPaths.TryBusRecord(bus, out var path));
        Assert.Equal("", path);
    }

    /// <summary>
    /// Two dots inside a name are allowed; they are refused above only as the whole name or as a
    /// path part. Spaces and accents go into the file name unchanged.
    /// </summary>
    [Theory]
    [InlineData("NORMAL", "/DataVehicles/NORMAL.dat")]
    [InlineData("ARTICULADO EXPRESSO", "/DataVehicles/ARTICULADO EXPRESSO.dat")]
    [InlineData("Ônibus..2", "/DataVehicles/Ônibus..2.dat")]
    public void A_plain_bus_name_gives_its_record_path(string bus, string expected)
    {
        Assert.True(RecordPaths.TryBusRecord(bus, out var path));
        Assert.Equal(expected, path);
    }

    [Fact]
    public void The_experience_file_is_forty_binary_digits_directly_in_the_folder()
    {
        var name = Path.GetFileNameWithoutExtension(RecordPaths.ExperienceFileName);
        Assert.Equal(40, name.Length);
        Assert.All(name, c => Assert.True(c is '0' or '1'));
        Assert.StartsWith("/" + name, RecordPaths.Experience);
        Assert.EndsWith(".dat", RecordPaths.Experience);
        // The leading slash is skipped, so another one would mean a subfolder.
        Assert.DoesNotContain("/", RecordPaths.Experience[1..]);
    }
}
