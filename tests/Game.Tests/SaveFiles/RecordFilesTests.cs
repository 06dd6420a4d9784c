using LinhaViva.Game.Scene.SaveFiles;
using LinhaViva.Platform.Services;
using static LinhaViva.Game.Tests.SaveFiles.Fixtures;

namespace LinhaViva.Game.Tests.SaveFiles;

public sealed class RecordFilesTests : IDisposable
{
    private readonly DataFolder _data = DataFolder.Temporary();
    private readonly MemoryLog _log = new();
    private readonly FakeDevice _device = new() { UniqueIdentifier = Device };
    private readonly RecordFiles _files;

    public RecordFilesTests() => _files = new RecordFiles(_data, _device, _log);

    public void Dispose()
    {
        try { Directory.Delete(_data.RootPath, recursive: true); } catch (IOException) { }
    }

    private static string BusPath(string bus) => RecordPaths.TryBusRecord(bus, out var p) ? p : throw new ArgumentException(bus);

    [Fact]
    public void Each_record_is_saved_at_its_path_in_the_format_and_loads_back()
    {
        Assert.True(_files.Save(RecordPaths.PlayerData, PlayerDataRecord()));
        Assert.True(_files.Save(RecordPaths.Experience, PlayerExpRecord()));
        Assert.True(_files.Save(RecordPaths.Profile, ProfileRecord()));
        Assert.True(_files.Save(BusPath("ARTICULADO"), VehicleRecord()));
        Assert.True(_files.Save(RecordPaths.StoreRecord, StoreRecord()));

        Assert.Equal(PlayerDataBytes, File.ReadAllBytes(Path.Combine(_data.RootPath, "playerData.dat")));
        Assert.Equal(PlayerExpBytes, _data.ReadAllBytes(RecordPaths.Experience));
        Assert.Equal(DataPerfilCompanyBytes, File.ReadAllBytes(Path.Combine(_data.RootPath, "readMe.dat")));
        Assert.Equal(VehicleDataBytes, File.ReadAllBytes(Path.Combine(_data.RootPath, "DataVehicles", "ARTICULADO.dat")));
        Assert.Equal(VehicleDataStoreBytes, File.ReadAllBytes(Path.Combine(_data.RootPath, "DataVehicles", "busStoreConfig.dat")));

        Assert.Equal(35100f, _files.Load<PlayerData>(RecordPaths.PlayerData).Record!.moneyPlayer);
        Assert.Equal("1.0.0", _files.Load<PlayerExp>(RecordPaths.Experience).Record!.lastVersionInit);
        Assert.Equal(12, _files.Load<DataPerfilCompany>(RecordPaths.Profile).Record!.highBrakes);
        Assert.Equal(2.5f, _files.Load<VehicleData>(BusPath("ARTICULADO")).Record!.fuelBus);
        Assert.Equal([0, 0], _files.Load<VehicleDataStore>(RecordPaths.StoreRecord).Record!.busLockedFret);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_missing_file_is_reported_missing_and_nothing_is_created()
    {
        var load = _files.Load<PlayerData>(RecordPaths.PlayerData);
        Assert.Equal(RecordLoadStatus.Missing, load.Status);
        Assert.Null(load.Record);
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

    public static TheoryData<string, byte[]> Damaged() => new()
    {
        { "truncated", PlayerDataBytes[..40] },
        { "empty", [] },
        { "another record class", VehicleDataBytes },
        { "oversized", Cat(PlayerDataBytes, new byte[RecordDecoder.MaxFileBytes]) },
        { "text", A("moneyPlayer=35100") },
        { "a flipped bit in the class name", Flip(PlayerDataBytes, PlayerDataBytes.Length - 60) },
    };

    private static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x20;
        return c;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void An_unreadable_file_is_moved_aside_logged_once_and_then_counts_as_missing(string why, byte[] content)
    {
        _data.WriteAllBytes(RecordPaths.PlayerData, content);
        _data.WriteAllBytes(RecordPaths.PlayerData + ".bad", A("an older bad copy"));

        var load = _files.Load<PlayerData>(RecordPaths.PlayerData);

        Assert.Equal(RecordLoadStatus.Unreadable, load.Status);
        Assert.Null(load.Record);
        Assert.False(string.IsNullOrEmpty(load.Reason), why);
        Assert.False(_data.FileExists(RecordPaths.PlayerData));
        Assert.Equal(content, _data.ReadAllBytes("/playerData.dat.bad"));
        var line = Assert.Single(_log.Lines);
        Assert.Contains("/playerData.dat", line);
        Assert.Contains(load.Reason!, line);
        Assert.Equal(RecordLoadStatus.Missing, _files.Load<PlayerData>(RecordPaths.PlayerData).Status);
    }

    [Fact]
    public void A_bus_record_that_cannot_be_read_is_reported_so_its_owner_can_warn()
    {
        _data.WriteAllBytes("/DataVehicles/NORMAL.dat", PlayerDataBytes);
        var load = _files.Load<VehicleData>(BusPath("NORMAL"));
        Assert.Equal(RecordLoadStatus.Unreadable, load.Status);
        Assert.Contains("MoneyController+PlayerData", load.Reason);
        Assert.True(_data.FileExists("/DataVehicles/NORMAL.dat.bad"));
    }

    [Fact]
    public void A_record_from_another_device_loads_and_the_mismatch_is_only_logged()
    {
        _files.Save(RecordPaths.PlayerData, new PlayerData { moneyPlayer = 10f, deviceID = "ffffffffffffffffffffffffffffffff" });
        var load = _files.Load<PlayerData>(RecordPaths.PlayerData);
        Assert.Equal(RecordLoadStatus.Loaded, load.Status);
        Assert.Equal(10f, load.Record!.moneyPlayer);
        var line = Assert.Single(_log.Lines);
        Assert.Contains("ffffffffffffffffffffffffffffffff", line);
        Assert.Contains(Device, line);
        Assert.True(_data.FileExists(RecordPaths.PlayerData));
    }

    [Fact]
    public void A_write_that_fails_midway_keeps_the_previous_record()
    {
        Assert.True(_files.Save(RecordPaths.PlayerData, new PlayerData { moneyPlayer = 100f, deviceID = Device }));
        var failing = new RecordFiles(new DiskFullFolder(_data), _device, _log);

        Assert.False(failing.Save(RecordPaths.PlayerData, new PlayerData { moneyPlayer = 999f, deviceID = Device }));

        Assert.Equal(100f, _files.Load<PlayerData>(RecordPaths.PlayerData).Record!.moneyPlayer);
        Assert.Equal(["/playerData.dat"], _data.ListFiles("/"));
        Assert.Contains(_log.Lines, l => l.StartsWith("ERROR") && l.Contains("/playerData.dat"));
    }

    [Fact]
    public void Thousands_of_damaged_records_never_throw_out_of_the_loader()
    {
        var rng = new Random(20240611);
        var counts = new Dictionary<RecordLoadStatus, int>();
        foreach (var (name, _, _, bytes) in Fixtures.All())
        {
            for (var i = 0; i < 2000; i++)
            {
                var mutated = Mutate(bytes, rng);
                // Plain write: the mutation stands for a file some other program left behind.
                File.WriteAllBytes(_data.Resolve("/m.dat"), mutated);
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
                Assert.Equal(status == RecordLoadStatus.Loaded, _data.FileExists("/m.dat"));
            }
        }
        // Both paths were exercised: value-only damage loads, structural damage is set aside.
        Assert.True(counts.GetValueOrDefault(RecordLoadStatus.Loaded) > 100, $"loaded {counts.GetValueOrDefault(RecordLoadStatus.Loaded)}");
        Assert.True(counts.GetValueOrDefault(RecordLoadStatus.Unreadable) > 5000, $"unreadable {counts.GetValueOrDefault(RecordLoadStatus.Unreadable)}");
    }

    private static byte[] Mutate(byte[] original, Random rng)
    {
        var b = new List<byte>(original);
        for (var n = rng.Next(1, 4); n > 0; n--)
        {
            var at = rng.Next(b.Count);
            switch (rng.Next(5))
            {
                case 0: b[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1: b.RemoveRange(at, Math.Min(1 + rng.Next(8), b.Count - at)); break;
                case 2: b[at] = (byte)rng.Next(256); break;
                case 3: b.Insert(at, (byte)rng.Next(256)); break;
                default: b.RemoveRange(at, b.Count - at); break;
            }
            if (b.Count < 2) break;
        }
        return b.ToArray();
    }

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
    public void A_bus_name_that_could_leave_the_folder_or_hit_another_record_is_refused(string bus)
    {
        Assert.False(RecordPaths.TryBusRecord(bus, out var path));
        Assert.Equal("", path);
    }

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
        Assert.DoesNotContain("/", RecordPaths.Experience[1..]);
    }

    /// <summary>A data folder whose writes run out of space halfway through the temporary file.</summary>
    private sealed class DiskFullFolder(IDataFolder inner) : IDataFolder
    {
        public string RootPath => inner.RootPath;
        public string Resolve(string p) => inner.Resolve(p);
        public bool FileExists(string p) => inner.FileExists(p);
        public bool DirectoryExists(string p) => inner.DirectoryExists(p);
        public void CreateDirectory(string p) => inner.CreateDirectory(p);
        public byte[] ReadAllBytes(string p) => inner.ReadAllBytes(p);
        public string ReadAllText(string p) => inner.ReadAllText(p);
        public void WriteAllText(string p, string text) => WriteAllBytes(p, System.Text.Encoding.UTF8.GetBytes(text));
        public void Delete(string p) => inner.Delete(p);
        public void Move(string from, string to, bool overwrite = true) => inner.Move(from, to, overwrite);
        public long FileLength(string p) => inner.FileLength(p);
        public IReadOnlyList<string> ListFiles(string f, string pattern = "*") => inner.ListFiles(f, pattern);
        public IReadOnlyList<string> ListDirectories(string f) => inner.ListDirectories(f);

        public void WriteAllBytes(string p, ReadOnlySpan<byte> bytes)
        {
            var half = bytes[..(bytes.Length / 2)].ToArray();
            AtomicFile.Write(inner.Resolve(p), s =>
            {
                s.Write(half);
                s.Flush();
                throw new IOException("No space left on device");
            });
        }
    }
}
