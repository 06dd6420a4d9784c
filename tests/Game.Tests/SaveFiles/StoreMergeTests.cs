using LinhaViva.Game.Scene.SaveFiles;

namespace LinhaViva.Game.Tests.SaveFiles;

public class StoreMergeTests
{
    private static int[] L(string items) => items.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
    private static string S(int[] items) => string.Join(" ", items);

    private static VehicleDataStore Store(string alim, string lig, string exp, string fret) => new()
    {
        busLockedAlim = L(alim), busLockedLig = L(lig), busLockedExp = L(exp), busLockedFret = L(fret),
        nameDevice = "pc", deviceID = "id",
    };

    // file lists | factory lists | merged lists, categories separated by "|" (feeder | ligeirinho | express | charter)
    [Theory]
    [InlineData("0 1|0|1 1|0", "1 1 1 1|1|1 1|1", "0 1 1 1|0|1 1|0", true)]           // new feeder buses: old positions kept, factory beyond
    [InlineData("0 0|0 1|0|1", "1 0 1|1 1 1|1 1|1 1 0", "0 0 1|0 1 1|0 1|1 1 0", true)] // every category grew
    [InlineData("0 0 0|1|1|1", "1 1|1|1|1", "0 0|1|1|1", true)]                        // factory shorter: the list takes its length
    [InlineData("0 1 0|1 0|0|1", "1 1 1|1 1|1|1", "0 1 0|1 0|0|1", false)]             // same lengths: the file's state stands
    public void Lists_take_the_factory_length_keeping_the_files_positions(string file, string factory, string merged, bool changed)
    {
        string[] f = file.Split('|'), d = factory.Split('|'), m = merged.Split('|');
        var current = Store(f[0], f[1], f[2], f[3]);
        var before = current.MemberValues().Select(v => v is int[] a ? S(a) : v).ToArray();

        var result = StoreMerge.MergeNewBuses(current, Store(d[0], d[1], d[2], d[3]));

        Assert.Equal(m, Enum.GetValues<StoreCategory>().Select(c => S(result.Store[c])));
        Assert.Equal(changed, result.Changed);
        Assert.Empty(result.LogLines);
        Assert.Equal(("pc", "id"), (result.Store.nameDevice, result.Store.deviceID));
        Assert.Equal(before, current.MemberValues().Select(v => v is int[] a ? S(a) : v).ToArray());
        Assert.NotSame(current.busLockedLig, result.Store.busLockedLig);
    }

    [Fact]
    public void An_empty_factory_list_leaves_its_category_alone_and_says_so()
    {
        var result = StoreMerge.MergeNewBuses(Store("0", "0", "0", "0"), Store("1 1", "", "1 1", ""));
        Assert.Equal(["0 1", "0", "0 1", "0"], Enum.GetValues<StoreCategory>().Select(c => S(result.Store[c])));
        Assert.Equal(
            ["DADOS VAZIOS PARA VERIFICAÇÃO DE NOVOS LIGEIRINHOS!", "DADOS VAZIOS PARA VERIFICAÇÃO DE NOVOS FRETADOS!"],
            result.LogLines);
        Assert.True(result.Changed);
    }

    [Fact]
    public void Without_a_feeder_list_nothing_is_merged()
    {
        var result = StoreMerge.MergeNewBuses(Store("", "0", "", ""), Store("1 1", "1 1", "1", "1"));
        Assert.False(result.Changed);
        Assert.Equal(["DADOS VAZIOS PARA VERIFICAÇÃO DE NOVOS ONIBUS!"], result.LogLines);
        Assert.Equal(["", "0", "", ""], Enum.GetValues<StoreCategory>().Select(c => S(result.Store[c])));
    }

    [Theory]
    [InlineData(StoreCategory.Feeder, "DADOS VAZIOS PARA VERIFICAÇÃO DE NOVOS ALIMENTADORES!")]
    [InlineData(StoreCategory.Express, "DADOS VAZIOS PARA VERIFICAÇÃO DE NOVOS EXPRESSOS!")]
    public void Each_category_has_its_own_empty_factory_line(StoreCategory category, string line)
    {
        var factory = Store("1", "1", "1", "1");
        factory[category] = [];
        Assert.Equal([line], StoreMerge.MergeNewBuses(Store("0", "0", "0", "0"), factory).LogLines);
    }
}
