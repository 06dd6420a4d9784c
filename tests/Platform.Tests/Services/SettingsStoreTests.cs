/*
 * Covers the settings file from both sides: what SettingsStore writes and what it makes of a file
 * that is damaged, hostile or cut short. Most tests put raw text where the store expects its file,
 * open a store over it, and check the values, the log lines and the files left behind. A restart
 * is played by opening another store on the same folder, which sees only what was flushed. Two
 * levels of damage are told apart: a file that cannot be read as a whole is set aside and the
 * store starts empty, while a bad entry is dropped alone and its neighbours stay.
 */
using LinhaViva.Platform.Services;

namespace LinhaViva.Platform.Tests.ServiceTests;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly DataFolder _data = DataFolder.Temporary();
    private readonly MemoryLog _log = new();

    public void Dispose()
    {
        _data.DeleteTemporary();
    }

    /// <summary>
    /// A new store on each call, sharing only the folder and the log with earlier ones, so what it
    /// returns has come from disk.
    /// </summary>
    private SettingsStore Open() => SettingsStore.Open(_data, _log);

    [Fact]
    public void Values_of_each_type_survive_a_restart()
    {
        var s = Open();
        s.SetInt("OneExperienceGame", 1);
        // The extreme integer, the tiny float and the text with quotes, accents and a line break
        // are values that careless number formatting or escaping would change.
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
        // A file the store wrote itself must load without a single complaint.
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
        // A read as another type doesn't convert: 0.5 gives 0 as an integer and "" as text, though
        // the key exists.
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
        // The first flush put "a" on disk, so this one has to remove it there; otherwise the next
        // store would bring it back.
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

    /// <summary>
    /// Finds the copies set aside, named after the settings file with a varying middle part and
    /// ".bad" at the end.
    /// </summary>
    private string[] BadCopies() => _data.ListFiles("/", SettingsStore.DefaultFileName + ".*.bad").ToArray();

    /// <summary>
    /// The cases differ in kind: broken JSON, valid JSON whose root is an array, "values" that
    /// isn't an object, control characters and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"values\": 5}")]
    [InlineData("\u0000\u0001\u0002garbage")]
    [InlineData("")]
    public void Unreadable_file_is_kept_aside_and_the_store_starts_empty(string contents)
    {
        var path = _data.Resolve(SettingsStore.DefaultFileName);
        File.WriteAllText(path, contents);

        var s = Open();

        Assert.Empty(s.Snapshot());
        Assert.True(s.LoadFailed);
        // The damaged contents must survive unchanged in exactly one copy, so the user's data can
        // still be recovered by hand.
        Assert.Equal(contents, File.ReadAllText(_data.Resolve(Assert.Single(BadCopies()))));
        Assert.False(File.Exists(path));
        Assert.Single(_log.Lines);
        Assert.Contains("starting with empty settings", _log.Lines[0]);

        // After a failed load the store must remain usable: a new value is saved under the normal
        // name and read back.
        s.SetInt("Fresh", 7);
        s.Flush();
        Assert.Equal(7, Open().GetInt("Fresh"));
    }

    [Fact]
    public void A_second_damaged_file_never_replaces_the_first_bad_copy()
    {
        var path = _data.Resolve(SettingsStore.DefaultFileName);
        File.WriteAllText(path, "{ first");
        Open();
        File.WriteAllText(path, "{ second");
        Open();
        // Sorted before comparing, because the order in which the two copies are listed doesn't
        // matter.
        var kept = BadCopies().Select(b => File.ReadAllText(_data.Resolve(b))).Order().ToArray();
        Assert.Equal(["{ first", "{ second"], kept);
    }

    /// <summary>
    /// A sound entry placed after the bad one; reading 7 from it proves that the refusal didn't
    /// stop the rest of the file from loading.
    /// </summary>
    private const string Good = "\"Kept\": {\"int\": 7}";

    /// <summary>
    /// The numbers sit just past a limit where they can: a float ends near 3.4e38, so 1e39 is too
    /// large, and 2147483648 is one more than int.MaxValue. The last two rows must be accepted, and
    /// the text of exactly MaxStringChars shows that the limit itself is still allowed.
    /// </summary>
    public static TheoryData<string, string, string> HostileValues() => new()
    {
        // why, the stored entry for "K", what "K" reads as afterwards ("-" = never written)
        { "a float beyond the float range", "{\"float\": 1e39}", "-" },
        { "a float far beyond it", "{\"float\": -1e308}", "-" },
        { "an integer beyond 32 bits", "{\"int\": 2147483648}", "-" },
        { "a fraction as an integer", "{\"int\": 1.5}", "-" },
        { "NaN written as text", "{\"float\": \"NaN\"}", "-" },
        { "infinity written as text", "{\"float\": \"Infinity\"}", "-" },
        { "a number as a string", "{\"string\": 5}", "-" },
        { "a string as an integer", "{\"int\": \"x\"}", "-" },
        { "a bare number in place of the entry", "5", "-" },
        { "an entry with no value", "{\"other\": 1}", "-" },
        { "a string over the length allowed", "{\"string\": \"" + new string('x', SettingsStore.MaxStringChars + 1) + "\"}", "-" },
        { "a string at the length allowed", "{\"string\": \"" + new string('x', SettingsStore.MaxStringChars) + "\"}", "string " + SettingsStore.MaxStringChars },
        { "a plain float", "{\"float\": 3.5}", "float 3.5" },
    };

    [Theory]
    [MemberData(nameof(HostileValues))]
    public void A_hostile_value_is_refused_alone_with_one_line_and_never_breaks_the_next_write(string why, string entry, string expected)
    {
        File.WriteAllText(_data.Resolve(SettingsStore.DefaultFileName), "{\"values\": {\"K\": " + entry + ", " + Good + "}}");

        var s = Open();

        Assert.False(s.LoadFailed, why);
        Assert.Equal(7, s.GetInt("Kept"));
        // Puts the entry in the form used by the table: a string becomes its length, to keep the
        // long ones readable, another kind becomes its name and value, such as "float 3.5", and a
        // missing entry becomes "-".
        var k = s.Snapshot().Where(e => e.Key == "K").Select(e => e.Kind == SettingKind.String ? "string " + e.Value.Length : e.Kind.ToString().ToLowerInvariant() + " " + e.Value).SingleOrDefault() ?? "-";
        Assert.Equal(expected, k);
        Assert.Equal(expected == "-" ? 1 : 0, _log.Lines.Count);
        // The line must stay short even when the refused value is very long, so the log cannot be
        // flooded by one entry.
        Assert.True(_log.Lines.All(l => l.Length < 400), why);

        // Changes something so that Flush has a reason to rewrite the file; the refused entry must
        // not spoil the new one.
        s.SetInt("Touched", 1);
        s.Flush();
        Assert.Equal(7, Open().GetInt("Kept"));
    }

    [Fact]
    public void A_byte_order_mark_is_accepted()
    {
        // EF BB BF is the UTF-8 byte order mark, which some text editors put at the start of a
        // file.
        File.WriteAllBytes(_data.Resolve(SettingsStore.DefaultFileName), [0xEF, 0xBB, 0xBF, .. "{\"values\": {\"NameBus\": {\"string\": \"NORMAL\"}}}"u8]);
        Assert.Equal("NORMAL", Open().GetString("NameBus"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_key_written_twice_keeps_its_last_value_with_one_line()
    {
        File.WriteAllText(_data.Resolve(SettingsStore.DefaultFileName), "{\"values\": {\"A\": {\"int\": 1}, \"A\": {\"int\": 2}}}");
        Assert.Equal(2, Open().GetInt("A"));
        Assert.Contains("more than once", Assert.Single(_log.Lines));
    }

    [Fact]
    public void A_file_over_the_cap_is_refused_without_being_parsed()
    {
        var path = _data.Resolve(SettingsStore.DefaultFileName);
        // The text alone is as long as the cap, so the JSON around it takes the file past it.
        File.WriteAllText(path, "{\"values\": {\"NameBus\": {\"string\": \"" + new string('x', SettingsStore.MaxFileBytes) + "\"}}}");
        var s = Open();
        Assert.True(s.LoadFailed);
        Assert.Contains("larger than", Assert.Single(_log.Lines));
        Assert.Single(BadCopies());
    }

    /// <summary>
    /// Used only by the test below; the other tests open the store without rules, where no range is
    /// applied.
    /// </summary>
    private static readonly Dictionary<string, SettingRule> Rules = new()
    {
        ["Mode"] = SettingRule.Int(0, 2),
        ["Steer"] = SettingRule.Float(0.1f, 2.5f),
        ["Name"] = SettingRule.AnyString,
    };

    /// <summary>
    /// A number outside its range moves to the nearest bound with one log line, as 7 becomes 2 for
    /// Mode and 40 becomes 2.5 for Steer. The bounds belong to the range, so 0.1 stays without a
    /// line. An entry of the wrong kind is dropped, shown here as null.
    /// </summary>
    [Theory]
    [InlineData("Mode", "{\"int\": 7}", "2", true)]
    [InlineData("Mode", "{\"int\": -3}", "0", true)]
    [InlineData("Mode", "{\"int\": 1}", "1", false)]
    [InlineData("Steer", "{\"float\": 40}", "2.5", true)]
    [InlineData("Steer", "{\"float\": 0.1}", "0.1", false)]
    [InlineData("Steer", "{\"float\": 0}", "0", false)]        // never written: its reader puts the default
    [InlineData("Steer", "{\"int\": 1}", null, true)]          // wrong kind for the key
    [InlineData("Name", "{\"float\": 1}", null, true)]
    public void Known_keys_are_brought_into_their_range_and_refused_with_the_wrong_kind(string key, string entry, string? expected, bool logged)
    {
        File.WriteAllText(_data.Resolve(SettingsStore.DefaultFileName), "{\"values\": {\"" + key + "\": " + entry + "}}");
        var s = SettingsStore.Open(_data, _log, Rules);
        // SingleOrDefault gives null when the key isn't in the snapshot, which is how a refused
        // entry matches its expected null.
        Assert.Equal(expected, s.Snapshot().Where(e => e.Key == key).Select(e => e.Value).SingleOrDefault());
        Assert.Equal(logged ? 1 : 0, _log.Lines.Count);
    }

    [Fact]
    public void Interrupted_write_leaves_the_previous_file_intact()
    {
        // A folder of its own, built with the log, because the failed save is reported by the
        // folder and _data was made without one.
        var data = DataFolder.Temporary(_log);
        var s = SettingsStore.Open(data, _log);
        s.SetString("NameBus", "NORMAL");
        s.Flush();
        var file = data.Resolve(SettingsStore.DefaultFileName);
        var before = File.ReadAllBytes(file);

        s.SetString("NameBus", "BIARTICULADO");
        // Fails whatever change the folder tries, as a full disk would.
        data.Fault = (_, _) => new IOException("No space left on device");
        s.Flush();
        // Flushed twice so that the single "cannot be saved" line below proves a repeated failure
        // isn't logged again.
        s.Flush();

        Assert.Equal(before, File.ReadAllBytes(file));
        // The settings file must be alone in the folder: the failed attempts may leave no
        // temporary file behind.
        Assert.Equal([SettingsStore.DefaultFileName], Directory.GetFiles(data.RootPath).Select(Path.GetFileName));
        Assert.Single(_log.Lines, l => l.Contains("cannot be saved"));
        Assert.True(data.WriteStatus.Failing);
        // The change stays pending after the failure, which is why the later Flush saves it
        // without another SetString.
        Assert.True(s.HasPendingChanges);
        Assert.Equal("NORMAL", SettingsStore.Open(data, _log).GetString("NameBus"));

        data.Fault = null;
        s.Flush();
        Assert.False(data.WriteStatus.Failing);
        Assert.Equal("BIARTICULADO", SettingsStore.Open(data, _log).GetString("NameBus"));
        data.DeleteTemporary();
    }

    [Fact]
    public void A_leftover_temporary_file_from_a_crash_is_ignored()
    {
        var s = Open();
        s.SetInt("a", 1);
        s.Flush();
        var path = _data.Resolve(SettingsStore.DefaultFileName);
        // Uses the name AtomicFile gives its temporary files, so this is what a process killed
        // before the final rename would leave.
        File.WriteAllText(AtomicFile.TempName(path), "{\"values\":{\"a\":{\"int\":");   // half-written by a killed process
        Assert.Equal(1, Open().GetInt("a"));
    }

    [Fact]
    public void Read_only_copy_never_moves_or_writes_a_bad_file()
    {
        var path = _data.Resolve(SettingsStore.DefaultFileName);
        File.WriteAllText(path, "{ broken");
        // Unlike Open, this gives null for an unreadable file and leaves it where it is.
        Assert.Null(SettingsStore.ReadOnlyCopy(path, _log));
        Assert.True(File.Exists(path));
        Assert.Empty(BadCopies());
    }
}
