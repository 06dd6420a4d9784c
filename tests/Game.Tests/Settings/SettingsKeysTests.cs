using System.Reflection;
using LinhaViva.Game.Settings;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Tests.Settings;

public class SettingsKeysTests
{
    private static IEnumerable<(string Field, string Key)> FixedKeys() =>
        typeof(SettingsKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (f.Name, (string)f.GetRawConstantValue()!));

    [Fact]
    public void No_two_settings_share_a_key_and_bindings_do_not_collide_with_them()
    {
        var keys = FixedKeys().Select(k => k.Key).Concat(KeyBindingKeys.All.Select(b => b.Key)).ToList();
        var dupes = keys.GroupBy(k => k).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(dupes);
        Assert.Equal(28, KeyBindingKeys.All.Count);
    }

    [Fact]
    public void Hidden_keys_are_four_distinct_names_not_derivable_from_any_family()
    {
        Assert.Equal(4, SettingsKeys.HiddenKeys.Distinct().Count());
        foreach (var k in SettingsKeys.HiddenKeys)
        {
            Assert.DoesNotContain("PathSkin", k);
            Assert.DoesNotContain("Bank-", k);
        }
    }

    [Fact]
    public void Two_buses_never_share_skin_or_seat_keys()
    {
        string[] Family(string bus) => new[]
        {
            SettingsKeys.PathSkin(bus), SettingsKeys.SkinName(bus), SettingsKeys.PathVolante(bus), SettingsKeys.SkinVolName(bus),
            SettingsKeys.RotXBank(bus), SettingsKeys.PosYBank(bus), SettingsKeys.PosZBank(bus), SettingsKeys.ClampCam(bus),
        };
        var a = Family("NORMAL");
        var b = Family("ARTICULADO");
        Assert.Empty(a.Intersect(b));
        Assert.Equal(8, a.Distinct().Count());
        Assert.Equal("NORMALPathSkin", a[0]);
        Assert.Equal("rotXBank-NORMAL", a[4]);
    }

    [Fact]
    public void A_fresh_store_reads_zero_for_every_key()
    {
        var store = SettingsStore.InMemory(new MemoryLog());
        foreach (var (_, key) in FixedKeys())
        {
            Assert.Equal(0, store.GetInt(key));
            Assert.Equal(0f, store.GetFloat(key));
            Assert.Equal("", store.GetString(key));
        }
    }
}
