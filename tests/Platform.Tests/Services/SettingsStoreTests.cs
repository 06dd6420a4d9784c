using LinhaViva.Platform.Services;

namespace LinhaViva.Platform.Tests.ServiceTests;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly DataFolder _data = DataFolder.Temporary();
    private readonly MemoryLog _log = new();

    public void Dispose()
    {
        try { Directory.Delete(_data.RootPath, recursive: true); } catch (IOException) { }
    }

    private SettingsStore Open() => SettingsStore.Open(_data, _log);

    [Fact]
    public void Values_of_each_type_survive_a_restart()
    {
        var s = Open();
        s.SetInt("OneExperienceGame", 1);
        s.SetInt("Neg", int.MinValue);
        s.SetFloat("SensitivitySteer", 1.3f);
        s.SetFloat("Tiny", 1e-30f);
        s.SetString("NameBus", "ÔNIBUS \"ARTICULADO\"\n2");
        s.Flush();

        var again = Open();
        Assert.Equal(1, again.GetInt("OneExperienceGame"));
        Assert.Equal(int.MinValue, again.GetInt("Neg"));
        Assert.Equal(1.3f, again.GetFloat("SensitivitySteer"));
        Assert.Equal(1e-30f, again.GetFloat("Tiny"));
        Assert.Equal("ÔNIBUS \"ARTICULADO\"\n2", again.GetString("NameBus"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Keys_never_written_or_read_as_another_type_read_zero()
    {
        var s = Open();
        Assert.Equal(0, s.GetInt("Nothing"));
        Assert.Equal(0f, s.GetFloat("Nothing"));
        Assert.Equal("", s.GetString("Nothing"));
        Assert.False(s.HasKey("Nothing"));

        s.SetFloat("Volume", 0.5f);
        Assert.Equal(0, s.GetInt("Volume"));
        Assert.Equal("", s.GetString("Volume"));
        Assert.True(s.HasKey("Volume"));
    }

    [Fact]
    public void Delete_and_delete_all_persist()
    {
        var s = Open();
        s.SetInt("a", 1);
        s.SetInt("b", 2);
        s.Flush();
        s.DeleteKey("a");
        s.Flush();
        var again = Open();
        Assert.False(again.HasKey("a"));
        Assert.Equal(2, again.GetInt("b"));
        again.DeleteAll();
        again.Flush();
        Assert.Empty(Open().Snapshot());
    }

    [Fact]
    public void Changes_are_written_only_on_flush()
    {
        var s = Open();
        s.SetInt("a", 1);
        Assert.False(_data.FileExists(SettingsStore.DefaultFileName));
        s.Flush();
        Assert.True(_data.FileExists(SettingsStore.DefaultFileName));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"values\": {\"a\": {\"int\": \"x\"}}}")]
    [InlineData("{\"values\": {\"a\": 5}}")]
    [InlineData("\u0000\u0001\u0002garbage")]
    [InlineData("")]
    public void Unreadable_file_is_kept_aside_and_the_store_starts_empty(string contents)
    {
        var path = _data.Resolve(SettingsStore.DefaultFileName);
        File.WriteAllText(path, contents);

        var s = Open();

        Assert.Empty(s.Snapshot());
        Assert.True(s.LoadFailed);
        Assert.Equal(contents, File.ReadAllText(path + ".bad"));
        Assert.False(File.Exists(path));
        Assert.Single(_log.Lines);
        Assert.Contains("starting with empty settings", _log.Lines[0]);

        s.SetInt("Fresh", 7);
        s.Flush();
        Assert.Equal(7, Open().GetInt("Fresh"));
    }

    [Fact]
    public void Interrupted_write_leaves_the_previous_file_intact()
    {
        var s = Open();
        s.SetString("NameBus", "NORMAL");
        s.Flush();
        var before = File.ReadAllBytes(_data.Resolve(SettingsStore.DefaultFileName));

        s.SetString("NameBus", "BIARTICULADO");
        s.WriteOverride = (stream, bytes) =>
        {
            stream.Write(bytes, 0, bytes.Length / 2);
            throw new IOException("No space left on device");
        };
        s.Flush();

        Assert.Equal(before, File.ReadAllBytes(_data.Resolve(SettingsStore.DefaultFileName)));
        Assert.False(File.Exists(_data.Resolve(SettingsStore.DefaultFileName) + AtomicFile.TempSuffix));
        Assert.True(_log.Contains("could not be saved"));
        Assert.True(s.HasPendingChanges);
        Assert.Equal("NORMAL", Open().GetString("NameBus"));

        s.WriteOverride = null;
        s.Flush();
        Assert.Equal("BIARTICULADO", Open().GetString("NameBus"));
    }

    [Fact]
    public void A_leftover_temporary_file_from_a_crash_is_ignored()
    {
        var s = Open();
        s.SetInt("a", 1);
        s.Flush();
        var path = _data.Resolve(SettingsStore.DefaultFileName);
        File.WriteAllText(path + AtomicFile.TempSuffix, "{\"values\":{\"a\":{\"int\":");   // half-written by a killed process
        Assert.Equal(1, Open().GetInt("a"));
    }

    [Fact]
    public void Read_only_copy_never_moves_or_writes_a_bad_file()
    {
        var path = _data.Resolve(SettingsStore.DefaultFileName);
        File.WriteAllText(path, "{ broken");
        Assert.Null(SettingsStore.ReadOnlyCopy(path, _log));
        Assert.True(File.Exists(path));
        Assert.False(File.Exists(path + ".bad"));
    }
}
