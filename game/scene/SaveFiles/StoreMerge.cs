namespace LinhaViva.Game.Scene.SaveFiles;

public sealed record StoreMergeResult(VehicleDataStore Store, bool Changed, IReadOnlyList<string> LogLines);

/// <summary>
/// Brings a store record written before new buses were added up to the factory lists: each
/// category list takes the factory list's length, keeping the file's value at the positions the
/// file had and the factory value beyond them. Pure: the inputs are not changed; the owner writes
/// the result when <see cref="StoreMergeResult.Changed"/> and logs the lines.
/// </summary>
public static class StoreMerge
{
    public const string NoDataLine = "DADOS VAZIOS PARA VERIFICAÇÃO DE NOVOS ONIBUS!";

    public static string NoFactoryLine(StoreCategory category) => category switch
    {
        StoreCategory.Feeder => "DADOS VAZIOS PARA VERIFICAÇÃO DE NOVOS ALIMENTADORES!",
        StoreCategory.Ligeirinho => "DADOS VAZIOS PARA VERIFICAÇÃO DE NOVOS LIGEIRINHOS!",
        StoreCategory.Express => "DADOS VAZIOS PARA VERIFICAÇÃO DE NOVOS EXPRESSOS!",
        _ => "DADOS VAZIOS PARA VERIFICAÇÃO DE NOVOS FRETADOS!",
    };

    /// <param name="current">The in-memory store record, as just taken from the file.</param>
    /// <param name="factory">The store's factory lists.</param>
    public static StoreMergeResult MergeNewBuses(VehicleDataStore current, VehicleDataStore factory)
    {
        var result = new VehicleDataStore { nameDevice = current.nameDevice, deviceID = current.deviceID };
        foreach (var c in Enum.GetValues<StoreCategory>()) result[c] = (int[])current[c].Clone();

        // No feeder list means nothing was loaded to compare with.
        if (current.busLockedAlim.Length == 0)
            return new StoreMergeResult(result, false, [NoDataLine]);

        var lines = new List<string>();
        var changed = false;
        foreach (var c in Enum.GetValues<StoreCategory>())
        {
            var fromFactory = factory[c];
            if (fromFactory.Length == 0)
            {
                lines.Add(NoFactoryLine(c));
                continue;
            }
            var old = current[c];
            if (old.Length == fromFactory.Length) continue;
            var merged = new int[fromFactory.Length];
            for (var i = 0; i < merged.Length; i++) merged[i] = i < old.Length ? old[i] : fromFactory[i];
            result[c] = merged;
            changed = true;
        }
        return new StoreMergeResult(result, changed, lines);
    }
}
