using LinhaViva.Content.Format;
using LinhaViva.Content.Maps;

namespace LinhaViva.Content.Menu;

/// <summary>
/// What the garage menu offers, per bus category: the maps that have lines of the category, the
/// bus models of the category with their store prices, and which buses a new player owns.
/// Made from the content files, so a new map or bus shows up without code.
/// </summary>
public sealed class MenuCatalog
{
    public static readonly string[] CategoryNames = { "ALIMENTADOR", "LIGEIRINHO", "EXPRESSO", "FRETADO" };

    public sealed record Bus(string Name, string Title, float Price, bool OwnedAtStart);

    public List<string>[] Maps { get; } = { new(), new(), new(), new() };
    public List<Bus>[] Buses { get; } = { new(), new(), new(), new() };
    public List<string> AllMaps { get; } = new();
    private readonly int[] _dedicated = new int[4];
    /// <summary>Map scene name to the name the player reads.</summary>
    public Dictionary<string, string> MapTitles { get; } = new(StringComparer.Ordinal);

    // The store's prices; a bus model not named here costs by its kind.
    private static readonly Dictionary<string, (float Price, bool Owned)> Store = new(StringComparer.Ordinal)
    {
        ["NORMAL"] = (18000f, true),
        ["ARTICULADO"] = (26500f, false),
        ["LIGEIRINHO"] = (22000f, false),
        ["EXPRESSO"] = (41000f, false),
        ["BIARTICULADO"] = (58000f, false),
        ["RODOVIARIO"] = (34000f, false),
    };

    /// <summary>The category of a bus type: the lines it is built for.</summary>
    public static int CategoryOf(string busType) => busType switch
    {
        "LIGEIRINHO" or "LIGEIRINHO ARTICULADO" => 1,
        "ARTICULADO EXPRESSO" or "BIARTICULADO" => 2,
        "RODOVIARIO" or "INTERCITY" => 3,
        _ => 0,
    };

    public static string TitleOf(string busName) => busName switch
    {
        "NORMAL" => "PADRÃO",
        "ARTICULADO" => "ARTICULADO",
        "LIGEIRINHO" => "LIGEIRINHO",
        "EXPRESSO" => "EXPRESSO ARTICULADO",
        "BIARTICULADO" => "BIARTICULADO",
        "RODOVIARIO" => "RODOVIÁRIO",
        _ => busName,
    };

    public static MenuCatalog Load(IContentSource? source = null)
    {
        var src = source ?? ContentScenes.Source;
        var c = new MenuCatalog();
        foreach (var name in ContentScenes.BusNames(src).Order(StringComparer.Ordinal).OrderBy(n => n == "NORMAL" ? 0 : 1))
        {
            string type;
            try { type = BusModelFormat.Load(src, ContentScenes.BusFile(name)).Type; }
            catch (ContentLoadException) { continue; }
            // A bus the player made is the player's own from the start.
            var (price, owned) = Store.TryGetValue(name, out var p) ? p : src is PlayerContentSource pc && pc.IsPlayerBus(name) ? (0f, true) : (30000f, false);
            c.Buses[CategoryOf(type)].Add(new Bus(name, TitleOf(name), price, owned));
        }
        foreach (var path in src.List("Maps", ".json"))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            if (name == ContentScenes.TestGround) continue;
            MapModel model;
            try { model = MapFormat.Load(src, ContentScenes.MapFile(name)); }
            catch (ContentLoadException) { continue; }
            c.AllMaps.Add(name);
            c.MapTitles[name] = model.DisplayName.Length > 0 ? model.DisplayName : name;
            for (int k = 0; k < 4; k++)
                if (model.Lines.Any(l => l.Category == Game.Menu.MenuController.LineTags[k]))
                {
                    // A map made for the category alone (the road map for the road buses) comes first in its list.
                    if (model.Lines.All(l => l.Category == Game.Menu.MenuController.LineTags[k])) c.Maps[k].Insert(c._dedicated[k]++, name);
                    else c.Maps[k].Add(name);
                }
        }
        return c;
    }

    /// <summary>The factory ownership list of a category: 0 owned, 1 locked.</summary>
    public int[] Owned(int category) => Buses[category].Select(b => b.OwnedAtStart ? 0 : 1).ToArray();
    public float[] Prices(int category) => Buses[category].Select(b => b.Price).ToArray();
    public List<string> BusNames(int category) => Buses[category].Select(b => b.Name).ToList();
}
