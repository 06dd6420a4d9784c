using System.Numerics;
using LinhaViva.Content.Menu;
using LinhaViva.Game.Ads;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.UI;
using static LinhaViva.Content.Menu.MenuUi;

namespace LinhaViva.Content.Ads;

/// <summary>
/// The game's own advertisements: a full-screen spot over everything with three pages in turn,
/// a bus from the showroom's photographs, the lines of a city on its map, and a driver's tip,
/// with the countdown in the corner and the close or skip button below.
/// </summary>
public static class AdvertSpots
{
    public const string ObjectName = "AnuncioDaCasa";
    private const int PhotoMaxBytes = 4 * 1024 * 1024;
    private static readonly Color Backdrop = new(0.02f, 0.03f, 0.05f, 0.98f);
    private static readonly Color Orange = new(0.95f, 0.55f, 0.1f, 1f);

    /// <summary>Builds the spot for a placement; the rewarded one runs the full length and may be closed unrewarded, the other may be skipped after five seconds.</summary>
    // The buses and maps the spots show come from the game's own files, which do not change while it runs.
    private static readonly Lazy<MenuCatalog> Catalog = new(() => MenuCatalog.Load());

    public static AdvertSpot? Build(Engine engine, string placement)
    {
        var catalog = Catalog.Value;
        var buses = catalog.Buses.SelectMany(b => b).ToList();
        if (buses.Count == 0) return null;

        var canvas = UiFactory.CreateCanvas(engine, ObjectName, sortingOrder: 5000);
        var root = canvas.Transform;
        UiFactory.CreatePanel(root, "Fundo", Backdrop);
        var spot = new AdvertSpot
        {
            placement = placement,
            length = AdvertSpot.Length,
            skipAfter = placement == Adverts.RewardedVideo ? 0f : AdvertSpot.VideoSkipAfter,
        };

        Text(root, "Marca", GameInfo.Title.ToUpperInvariant(), 30, new(40, 24), new(400, 44), colour: Gold, bold: true);
        spot.textCountdown = Text(root, "Contagem", "", 20, new(1000, 28), new(240, 36), TextAlign.MiddleRight, Dim, bold: true);

        string chosenBus = engine.Settings.GetString(SettingsKeys.NameBus);
        var bus = buses.FirstOrDefault(b => b.Name == chosenBus) ?? buses[engine.Random.Range(0, buses.Count)];
        spot.pages.Add(BusPage(engine, root, bus));
        spot.pages.Add(LinePage(engine, root, catalog));
        spot.pages.Add(TipPage(engine, root));

        var skip = Btn(root, "ButtonPular", "", new(440, 640), new(400, 52), () => { }, Quiet, 19);
        spot.buttonSkip = skip;
        spot.textSkip = skip.GetComponentInChildren<Label>(true);
        canvas.GameObject.AddComponent(spot);
        return spot;
    }

    private static GameObject BusPage(Engine engine, Transform root, MenuCatalog.Bus bus)
    {
        var page = Page(root, "PaginaOnibus");
        var t = page.Transform;
        var frame = Panel(t, "Moldura", new(120, 90), new(1040, 400), Inner);
        var photo = Photo(engine, bus.Name);
        if (photo != null)
        {
            var img = UiFactory.CreateImage(frame.Transform, "Foto", photo, new(704, 396));
            img.PreserveAspect = true;
        }
        else
        {
            Text(frame.Transform, "Nome", bus.Title, 72, new(0, 150), new(1040, 100), TextAlign.MiddleCenter, Gold, bold: true);
        }
        Text(t, "Titulo", "CONHEÇA O " + bus.Title, 40, new(0, 506), new(1280, 56), TextAlign.MiddleCenter, Ink, bold: true);
        Text(t, "Sub", "À VENDA E PARA ALUGAR NA LOJA DA GARAGEM", 22, new(0, 566), new(1280, 34), TextAlign.MiddleCenter, Orange);
        return page;
    }

    // The run's map and its category, else the first map the catalogue has.
    private static (string Map, int Category) MapOfRun(Engine engine, MenuCatalog catalog) =>
        MapOfRun(engine.Settings.GetString(SettingsKeys.NameMap), catalog);

    private static (string Map, int Category) MapOfRun(string map, MenuCatalog catalog)
    {
        int category = Array.FindIndex(catalog.Maps, m => m.Contains(map));
        if (category < 0)
        {
            category = Array.FindIndex(catalog.Maps, m => m.Count > 0);
            map = category >= 0 ? catalog.Maps[category][0] : "";
        }
        return (map, category);
    }

    /// <summary>Draws the run's map picture on a worker while the scene loads, so a spot opens without drawing it.</summary>
    public static void Prepare(Engine engine) =>
        ThreadPool.QueueUserWorkItem(static chosen =>
        {
            var (map, category) = MapOfRun(chosen, Catalog.Value);
            if (category >= 0) MapPicture.For(map, category);
        }, engine.Settings.GetString(SettingsKeys.NameMap), preferLocal: false);

    private static GameObject LinePage(Engine engine, Transform root, MenuCatalog catalog)
    {
        var page = Page(root, "PaginaLinha");
        var t = page.Transform;
        var (map, category) = MapOfRun(engine, catalog);
        var frame = Panel(t, "Moldura", new(300, 90), new(680, 420), Inner);
        if (category >= 0 && MapPicture.For(map, category) is { } picture)
            UiFactory.CreateImage(frame.Transform, "Mapa", picture, new(640, 400)).PreserveAspect = true;
        string title = catalog.MapTitles.GetValueOrDefault(map, map).ToUpperInvariant();
        Text(t, "Titulo", title.Length > 0 ? "AS LINHAS DE " + title : "AS LINHAS DA CIDADE", 40, new(0, 526), new(1280, 56), TextAlign.MiddleCenter, Ink, bold: true);
        Text(t, "Sub", "ESCOLHA SUA LINHA NA SAÍDA DA GARAGEM E CUMPRA O HORÁRIO", 22, new(0, 584), new(1280, 34), TextAlign.MiddleCenter, Orange);
        return page;
    }

    private static GameObject TipPage(Engine engine, Transform root)
    {
        var page = Page(root, "PaginaDica");
        var t = page.Transform;
        var card = Panel(t, "Cartao", new(190, 140), new(900, 380));
        Text(card.Transform, "Titulo", "DICA DO MOTORISTA", 34, new(0, 40), new(900, 50), TextAlign.MiddleCenter, Gold, bold: true);
        var tip = Text(card.Transform, "Dica", MenuScene.Tips[engine.Random.Range(0, MenuScene.Tips.Length)], 28, new(60, 120), new(780, 200), TextAlign.MiddleCenter, Ink);
        tip.Wrap = true;
        return page;
    }

    private static GameObject Page(Transform root, string name)
    {
        var page = Screen(root, name);
        page.SetActive(false);
        return page;
    }

    /// <summary>The showroom's photograph of the bus, when one was taken; read under a size cap.</summary>
    private static IUiTexture? Photo(Engine engine, string bus)
    {
        var path = ShowcasePictures.PathOf(bus, ShowcasePictures.Fingerprint(bus));
        try
        {
            if (!engine.Data.FileExists(path)) return null;
            var img = engine.Images.Decode(engine.Data.ReadAllBytes(path, PhotoMaxBytes));
            return img != null ? new ImageTexture(img) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warn($"Advertisement photograph {path} could not be read ({Platform.Services.LogText.Clip(e.Message)})");
            return null;
        }
    }
}
