/*
 * Builds the whole garage menu in code and wires it to its controllers. Build loads the catalogue
 * and the showroom, fills the menu and store controllers with parallel lists per category, makes
 * each screen through a Build method that stores its widgets in controller fields, and only then
 * attaches the store, menu, profile and history components. All screens share one canvas and one
 * showroom texture, while purchase messages and the loading picture have canvases of their own
 * above it. The order of calls matters, because later builders read fields that BuildMain and
 * BuildProfile set. MenuMoneyLabel and MenuLoadingPicture then keep their texts current from
 * Update.
 */
using System.Numerics;
using LinhaViva.Game.Menu;
using LinhaViva.Game.Scene;
using LinhaViva.Platform;
using LinhaViva.Platform.UI;
using static LinhaViva.Content.Menu.MenuUi;

namespace LinhaViva.Content.Menu;

/// <summary>
/// The garage menu scene "Menu": the showroom with the turning bus behind every screen, the main
/// screen, the category and map choice, the bus choice with its cab options and rental status,
/// the detail level, the tips, the loading picture, the bus store and the company profile with
/// the run history, the livery and steering-wheel workshops (SkinScreen), the options.
/// </summary>
public static class MenuScene
{
    public const string Name = MenuController.SceneName;

    /// <summary>What the builder made, for tests.</summary>
    public sealed record Parts(MenuController Menu, StoreController Store, EmpresaController Profile, MoneyController Money,
        RunHistoryView History, Showroom Showroom, MenuCatalog Catalog, Controls Ui);

    /// <summary>The buttons and fields a player uses, by what they do.</summary>
    public sealed class Controls
    {
        /// <summary>
        /// The main screen's buttons. They are null until BuildMain has run; the groups below are
        /// likewise filled by the builder of their own screen.
        /// </summary>
        public Button Play = null!, Store = null!, Profile = null!, Tips = null!, Skins = null!, Options = null!, Account = null!, Quit = null!;
        public Button MapContinue = null!, BusContinue = null!, BusWorkshop = null!, BusToStore = null!, Rent = null!, RentAdvert = null!;
        public Button DetailLow = null!, DetailMedium = null!, DetailHigh = null!;
        public Button Buy = null!, StoreBack = null!, ConfirmOk = null!;
        public Button SaveCompany = null!, SavePerson = null!, SaveFunction = null!, ImportPhoto = null!, Reset = null!, ResetYes = null!, ResetNo = null!;
        /// <summary>
        /// StoreMoney is the same label object as the store controller's textMoneyPlayer, not a
        /// copy of it.
        /// </summary>
        public Label Money = null!, StoreMoney = null!, Loading = null!;
        /// <summary>
        /// A filled image: MenuLoadingPicture moves the bar by setting its FillAmount, not its
        /// size.
        /// </summary>
        public Image LoadingBar = null!;
    }

    /// <summary>
    /// Holds the parts of the latest build made through the registered scene, and null before the
    /// first.
    /// </summary>
    public static Parts? Last { get; private set; }

    /// <summary>
    /// Last is set here and not in Build, so code that calls Build directly gets its Parts as the
    /// result but leaves Last as it was.
    /// </summary>
    public static void Register(Engine engine) => engine.Scenes.Register(Name, (e, s) => Last = Build(e));

    /// <summary>
    /// Makes everything in one pass and returns the handles. Content that fails to load is skipped
    /// by the catalogue, so a category may be empty here, and the code below has to bear that.
    /// </summary>
    public static Parts Build(Engine engine)
    {
        // Time scale and cursor belong to the engine and not to this scene, so the menu sets both
        // itself instead of relying on how the last scene left them.
        engine.Time.TimeScale = 1f;
        engine.UI.CursorVisible = true;
        var catalog = MenuCatalog.Load();
        var show = Showroom.Build(engine);
        var ui = new Controls();

        var hubObj = engine.CreateObject("MenuController");
        // The money component is attached at once, unlike the others, because it depends on no
        // screen and the store and the profile are handed it below.
        var money = (MoneyController)hubObj.AddComponent(new MoneyController { isMenu = true });
        var menu = new MenuController();
        var store = new StoreController { moneyController = money, menuController = menu };
        // The category number c is the link between all these lists: maps, map pictures, buses,
        // ownership and prices of a category must sit under the same c and in the same order.
        for (int c = 0; c < 4; c++)
        {
            menu.MapList(c).AddRange(catalog.Maps[c]);
            menu.BusList(c).AddRange(catalog.BusNames(c));
            var pics = c switch { 0 => menu.listSpritAlim, 1 => menu.listSpritLig, 2 => menu.listSpritExp, _ => menu.listSpritFret };
            // A picture is added for each map even when For returns null because the map could not
            // be read; skipping it would shift later pictures onto the wrong maps.
            foreach (var m in catalog.Maps[c]) pics.Add(MapPicture.For(m, c));
        }
        menu.listMaps.AddRange(catalog.AllMaps);
        // A map without an entry is shown under its scene name.
        menu.mapTitle = m => catalog.MapTitles.GetValueOrDefault(m, m);
        menu.busTitle = MenuCatalog.TitleOf;
        // Ownership flags (0 owned, 1 locked) and the prices below come from the same catalogue
        // lists as the bus names, so index i means the same bus in each. For example, a category
        // starting with NORMAL has flag 0 and price 18000 at index 0.
        store.defaultDataStore = new DefaultDataStore
        {
            busLockedAlim = catalog.Owned(0), busLockedLig = catalog.Owned(1), busLockedExp = catalog.Owned(2), busLockedFret = catalog.Owned(3),
        };
        store.priceBusAlim = catalog.Prices(0); store.priceBusLig = catalog.Prices(1);
        store.priceBusExp = catalog.Prices(2); store.priceBusFret = catalog.Prices(3);
        menu.store = store;
        // The argument is ignored because every bus has the same picture, the showroom's live
        // texture. What changes it is onBusShown, which puts the chosen bus on the turntable; the
        // store works the same way.
        menu.busPicture = _ => show.picture;
        menu.onBusShown = show.Show;
        store.busPicture = _ => show.picture;
        store.onBusShown = show.Show;

        var canvas = UiFactory.CreateCanvas(engine, "CanvasMenu", sortingOrder: 10);
        var root = canvas.Transform;
        // The showroom fills the screen behind the menu's cards.
        var backdrop = UiFactory.CreatePanel(root, "ImageMenu", Color.White);
        // Made as the first child of the canvas, so the screens that follow are drawn over it, and
        // it takes no clicks from them.
        backdrop.Texture = show.picture;
        backdrop.RaycastTarget = false;
        menu.imageMenu = backdrop.GameObject;

        // Created before the fleet strip and the loading layer, which both take photographs from
        // it. The names of all four categories are joined in one sequence.
        var photos = ShowcasePictures.Build(engine, catalog.Buses.SelectMany(b => b).Select(b => b.Name));
        // Has to come first among the screens: it sets groupShowMenu, which the next two calls use
        // without a null check and BuildOptions hands on.
        BuildMain(root, menu, store, money, ui);
        BuildFleet(menu.groupShowMenu!.Transform, catalog, photos, show);
        PlayerContentNotice.Build(menu.groupShowMenu!.Transform, Format.PlayerContent.Active);
        BuildMapChoice(root, menu);
        BuildBusChoice(root, menu, store, ui);
        BuildDetails(root, menu, ui);
        BuildTips(root, menu);
        BuildComingSoon(root, menu);
        BuildStore(root, menu, store, ui);
        var profile = new EmpresaController { moneyController = money, readPlayerFile = PlayerFiles.Read };
        var history = new RunHistoryView();
        BuildProfile(root, menu, money, profile, history, ui);
        SkinScreen.Build(engine, root, menu, catalog, show, profile);
        BuildConfirm(engine, store, ui);
        // Runs after BuildProfile because it passes on groupPerfil, which would still be null
        // earlier.
        BuildOptions(engine, root, menu);
        BuildLoading(engine, menu, ui, photos);

        // Created once every screen exists: the money first, the store reads it.
        hubObj.AddComponent(store);
        // Added when its lists, screens and callbacks are all filled, so its start-up code finds
        // them complete.
        hubObj.AddComponent(menu);
        hubObj.AddComponent(profile);
        hubObj.AddComponent(history);
        hubObj.AddComponent(new MenuMoneyLabel { money = money, labels = { ui.Money } });
        // The turntable starts with the first bus of category 0. If that category is empty the
        // name NORMAL is used, so the index never runs past the list.
        show.Show(catalog.Buses[0].Count > 0 ? catalog.Buses[0][0].Name : "NORMAL");
        show.mainScreen = menu.groupShowMenu;
        // Called after the components are attached and the first bus is shown; it brings the menu
        // to its main screen.
        menu.BackInMenu();
        var parts = new Parts(menu, store, profile, money, history, show, catalog, ui);
        // The same Parts object is left on the hub, so it can be found from the scene as well as
        // from the return value.
        hubObj.AddComponent(new MenuSceneParts { Parts = parts });
        return parts;
    }

    // ------------------------------------------------------------------ options and key bindings

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<MenuController, Game.Options.OptionsModify> Options = new();

    /// <summary>
    /// Gives null until BuildOptions has stored an entry. The table holds its keys weakly, so an
    /// entry does not keep the menu of an earlier scene alive.
    /// </summary>
    private static Game.Options.OptionsModify? OptionsOf(MenuController menu) => Options.TryGetValue(menu, out var o) ? o : null;

    /// <summary>
    /// Makes the key-binding pages and the options screen and ties them together. The bindings are
    /// installed first, so the control lists have something to show.
    /// </summary>
    private static void BuildOptions(Engine engine, Transform root, MenuController menu)
    {
        // The lists edit the same bindings the driving scene loads.
        Game.Settings.DefaultBindings.Install(engine.Input.Actions, engine.Data, 0, engine.Log);
        engine.CreateObject("InputControls").AddComponent(new Game.Settings.LoadInputControls { isMenu = true });
        var controls = ControlsScreen.Build(engine, isMenu: true);
        var options = OptionsScreen.Build(engine, root, new OptionsPlace { Main = menu.groupShowMenu, Company = menu.groupPerfil, Controls = controls });
        // Closing the control pages leads back to the options screen; opening them needs nothing
        // here, so that case is ignored.
        controls.onOpenChanged = open => { if (!open) options.BackInOptions(); };
        menu.groupOptions = options.menuOptions;
        // Makes the options reachable for the button on the main screen, which was built earlier
        // and looks them up at each click.
        Options.AddOrUpdate(menu, options);
        engine.CreateObject("Qualidade").AddComponent<Game.Options.QualityFollower>();
    }

    // ------------------------------------------------------------------ main

    private static void BuildMain(Transform root, MenuController menu, StoreController store, MoneyController money, Controls ui)
    {
        var screen = Screen(root, "GroupShowMenu");
        menu.groupShowMenu = screen;
        // The store gets the same object as the menu does, so both controllers switch one main
        // screen and not two.
        store.groupMenu = screen;
        var card = Panel(screen.transform(), "Painel", new(40, 40), new(400, 640));
        var t = card.Transform;
        Text(t, "Nome", GameInfo.Title.ToUpperInvariant(), 44, new(0, 18), new(400, 60), TextAlign.MiddleCenter, Gold, bold: true);
        Text(t, "Sub", "GARAGEM DA EMPRESA", 18, new(0, 76), new(400, 26), TextAlign.MiddleCenter, Dim);
        float y = 120;
        // Each call takes the next slot, so the order of the calls below is the order on screen.
        // Steps of 58 put the eighth button at 526 and its end at 574; a ninth would reach 632 and
        // cover the version text at 604.
        Button B(string name, string text, Action a, Color? face = null) { var b = Btn(t, name, text, new(40, y), new(320, 48), a, face); y += 58; return b; }
        ui.Play = B("ButtonJogar", "JOGAR", menu.LoadSceneChoseMap, new Color(0.95f, 0.55f, 0.1f));
        ui.Store = B("ButtonLoja", "LOJA DE ÔNIBUS", () => OpenStore(store, fromBusChoice: false));
        ui.Profile = B("ButtonPerfil", "PERFIL DA EMPRESA", menu.ShowGerEmpresa);
        ui.Tips = B("ButtonDicas", "DICAS", menu.LoadSceneDicas);
        // This leads to the bus choice and not straight to a workshop, since a bus has to be
        // picked first; the OFICINA button there goes on.
        ui.Skins = B("ButtonOficina", "PINTURAS E VOLANTES", menu.LoadSceneChoseBus, Quiet);
        // The options do not exist yet while this runs, so they are looked up at the click. If
        // there are none, the click does nothing.
        ui.Options = B("ButtonOpcoes", "OPÇÕES", () => OptionsOf(menu)?.OpenOptions());
        // The engine is read through the menu at the click, because the controller is not attached
        // to an object until the end of Build.
        ui.Account = B("ButtonConta", "CONTA ONLINE", () => menu.Engine.Scenes.Load(AccountScene.Name), Quiet);
        ui.Quit = B("ButtonSair", "SAIR", menu.QuitApp, new Color(0.55f, 0.16f, 0.16f));
        menu.textVersionObj = Text(t, "TextVersion", "", 13, new(10, 604), new(380, 22), TextAlign.MiddleCenter, Dim);

        var wallet = Panel(screen.transform(), "Carteira", new(1020, 40), new(220, 56));
        Text(wallet.Transform, "Rotulo", "DINHEIRO", 13, new(0, 4), new(220, 18), TextAlign.MiddleCenter, Dim);
        // Stays blank until MenuMoneyLabel writes the first amount.
        ui.Money = Text(wallet.Transform, "TextMoney", "", 22, new(0, 22), new(220, 30), TextAlign.MiddleCenter, Gold, bold: true);
    }

    /// <summary>
    /// Lets the object that Screen returns be used as a parent in the same short form throughout
    /// this class.
    /// </summary>
    private static Transform transform(this GameObject go) => go.Transform;

    // ------------------------------------------------------------------ map choice

    private static void BuildMapChoice(Transform root, MenuController menu)
    {
        // First step on the way to a drive: map, then bus, then detail level. The back button on
        // each of these screens leads one step back.
        var (screen, t) = CardScreen(root, "GroupChoseMap", new(90, 60), new(1100, 600), "ESCOLHA O TIPO DE LINHA E O MAPA");
        menu.groupChoseMap = screen;
        Text(t, "RotuloTipo", "TIPO DE LINHA", 18, new(40, 80), new(380, 26), colour: Dim);
        menu.dropListTypesLines = Drop(t, "DropListTypesLines", MenuCatalog.CategoryNames, new(40, 108), new(420, 48));
        menu.textQtdeTypeLines = Text(t, "TextQtdeTypeLines", "", 16, new(40, 160), new(420, 24), colour: Dim);
        Text(t, "RotuloMapa", "MAPA", 18, new(40, 210), new(380, 26), colour: Dim);
        // Starts empty because the maps depend on the type of line; AtualizeListMaps is called on
        // each change of type.
        menu.dropListMaps = Drop(t, "DropListMaps", Array.Empty<string>(), new(40, 238), new(420, 48));
        menu.textQtdeMaps = Text(t, "TextQtdeMaps", "", 16, new(40, 290), new(420, 24), colour: Dim);
        Text(t, "Explica", "CADA TIPO DE LINHA TEM SEUS ÔNIBUS: ALIMENTADORES NOS BAIRROS, LIGEIRINHOS E EXPRESSOS NAS ESTAÇÕES-TUBO, FRETADOS ENTRE TERMINAIS.",
            16, new(40, 330), new(420, 120), TextAlign.UpperLeft, Dim).Wrap = true;
        var frame = Panel(t, "MolduraMapa", new(500, 80), new(560, 360), Inner);
        var pic = UiFactory.CreateImage(frame.Transform, "CurrShowMap", null, new(544, 340));
        // Map pictures are 640 by 400, the same 1.6 ratio as this 544 by 340 image, so they fill
        // it; one of another shape would be fitted without stretching.
        pic.PreserveAspect = true;
        menu.currShowMap = pic;
        Text(t, "Legenda", "LINHAS DO TIPO ESCOLHIDO EM DESTAQUE", 15, new(500, 446), new(560, 22), TextAlign.MiddleCenter, Dim);
        // A new type of line asks for the list of maps again, while a new map only asks for the
        // picture to change.
        menu.dropListTypesLines.OnValueChanged.Add(_ => menu.AtualizeListMaps());
        menu.dropListMaps.OnValueChanged.Add(_ => menu.AtualizeShowMap());
        Btn(t, "ButtonVoltar", "VOLTAR", new(40, 520), new(240, 52), menu.BackInMenu, Quiet);
        Btn(t, "ButtonContinuar", "CONTINUAR", new(820, 520), new(240, 52), menu.SetMapLoad, new Color(0.95f, 0.55f, 0.1f));
    }

    // ------------------------------------------------------------------ bus choice

    private static void BuildBusChoice(Transform root, MenuController menu, StoreController store, Controls ui)
    {
        // Uses the same layout as the store. The menu and the store controller both receive the
        // screen: the menu handles the choice, the store the status, rent and lock of the bus
        // shown.
        var (screen, t, frame, pic) = ShowcaseScreen(root, "GroupChoseBus", "ESCOLHA O ÔNIBUS",
            "O ÔNIBUS GIRA NA PLATAFORMA DA GARAGEM.\nCÂMBIO AUTOMÁTICO: B ENGATA A MARCHA. MANUAL: USE A EMBREAGEM OU ATIVE A EMBREAGEM AUTOMÁTICA.\nA PLACA FRONTAL E O BANNER APARECEM NO ÔNIBUS DURANTE A LINHA.");
        menu.groupChoseBus = screen;
        store.groupChooseBus = screen;
        menu.showSelectBus = pic;
        menu.drop = Drop(t, "DropBus", Array.Empty<string>(), new(24, 64), new(392, 46));
        menu.textQtdeBus = Text(t, "TextQtdeBus", "", 15, new(24, 112), new(392, 22), colour: Dim);
        Text(t, "RotuloCambio", "CÂMBIO", 17, new(24, 140), new(140, 40), colour: Dim);
        menu.dropModeCambioBus = Drop(t, "DropModeCambioBus", new[] { "AUTOMÁTICO", "MANUAL (H)", "SEQUENCIAL" }, new(170, 138), new(246, 44));
        float y = 192;
        // Adds one option row with a toggle at the left and its state text at the right, 42 units
        // below the last. Three rows start at 192, 234 and 276 and end at 312, just above the
        // status line at 326.
        Toggle Tog(string name, string text)
        {
            var tog = UiFactory.CreateToggle(t, name, text, false);
            tog.UiRect.Place(Anchor.TopLeft, new(24, y), new(260, 36));
            var lbl = tog.GetComponentInChildren<Label>(true);
            if (lbl != null) lbl.FontSize = 17;
            var state = Text(t, name + "Estado", "", 16, new(290, y), new(126, 36), TextAlign.MiddleRight, bold: true);
            // The listener captures this row's own label and toggle, so the same two menu methods
            // serve all the rows.
            tog.OnValueChanged.Add(_ => { menu.ChangeStateToggle(state); menu.ChangeTextToggle(tog); });
            y += 42;
            return tog;
        }
        menu.toggleClutch = Tog("ToggleClutch", "EMBREAGEM");
        menu.toggleBannerWindow = Tog("ToggleBannerWindow", "BANNER NA JANELA");
        menu.togglePlacaFrontal = Tog("TogglePlacaFrontal", "PLACA FRONTAL");

        // This text, the rent card, the Continue button and the padlock go to the store
        // controller, so the state of the shown bus is presented from there.
        store.textStatusInGame = Text(t, "TextStatusInGame", "", 19, new(24, 326), new(392, 30), TextAlign.MiddleCenter, bold: true);
        var rent = Panel(t, "Aluguel", new(24, 362), new(392, 150), Inner);
        var r = rent.Transform;
        Text(r, "Rotulo", "ALUGAR ESTE ÔNIBUS", 14, new(0, 6), new(392, 20), TextAlign.MiddleCenter, Dim);
        store.textPriceForRent = Text(r, "TextPriceForRent", "", 17, new(14, 30), new(180, 26), TextAlign.MiddleCenter, Gold);
        store.textPriceForRentWithVideo = Text(r, "TextPriceForRentWithVideo", "", 15, new(198, 30), new(180, 26), TextAlign.MiddleCenter, Gold);
        ui.Rent = Btn(r, "ButtonAlugar", "ALUGAR", new(14, 60), new(180, 44), () => store.RentBusSelected(0), Buy, 18);
        ui.RentAdvert = Btn(r, "ButtonAlugarAnuncio", "COM ANÚNCIO", new(198, 60), new(180, 44), store.ShowRewardedVideo, Quiet, 18);
        // Passing true makes the store's back button return to this screen instead of the main
        // one.
        ui.BusToStore = Btn(r, "ButtonIrLoja", "COMPRAR NA LOJA", new(14, 108), new(364, 36), () => OpenStore(store, fromBusChoice: true), null, 16);
        // Renting and the way to the store are offered for a bus the player cannot drive yet.
        store.iconGoStore = rent.GameObject;

        ui.BusWorkshop = Btn(t, "ButtonOficina", "OFICINA", new(24, 528), new(190, 48), menu.OpenOficina, Quiet, 18);
        ui.BusContinue = Btn(t, "ButtonContinuar", "CONTINUAR", new(226, 528), new(190, 48), menu.ContinueWithBus, new Color(0.95f, 0.55f, 0.1f));
        // The store receives the button's object and not the button itself, so it can show or hide
        // it as a whole.
        store.iconContinue = ui.BusContinue.GameObject;
        Btn(t, "ButtonVoltar", "VOLTAR", new(24, 590), new(392, 46), menu.LoadSceneChoseMap, Quiet, 18);

        var padlock = Panel(frame.Transform, "IconLocked", new(250, 170), new(260, 90), new Color(0f, 0f, 0f, 0.7f));
        Text(padlock.Transform, "Texto", "BLOQUEADO", 28, new(0, 10), new(260, 40), TextAlign.MiddleCenter, new Color(1f, 0.35f, 0.3f), bold: true);
        Text(padlock.Transform, "Dica", "COMPRE OU ALUGUE PARA DIRIGIR", 14, new(0, 52), new(260, 24), TextAlign.MiddleCenter, Dim);
        // The padlock lies over the bus picture and takes no clicks. It is centred across the
        // frame: 250 + 260 / 2 = 380, half of 760.
        padlock.RaycastTarget = false;
        store.iconLocked = padlock.GameObject;

        // Added after the list was created empty, so a later selection reaches the menu.
        menu.drop.OnValueChanged.Add(_ => menu.ChangeShowedBus());
    }

    // ------------------------------------------------------------------ details, tips, workshops, coming soon

    private static void BuildDetails(Transform root, MenuController menu, Controls ui)
    {
        // Last step before the drive: each of the three buttons sets a level through its own menu
        // method, so there is no separate button to confirm.
        var (screen, t) = CardScreen(root, "GroupDetails", new(290, 130), new(700, 460), "NÍVEL DE DETALHES");
        menu.groupDetails = screen;
        Text(t, "Explica", "ESCOLHA QUANTOS DETALHES O MAPA MOSTRA. O NÍVEL ALTO ENCHE O PÁTIO DA GARAGEM DE ÔNIBUS E PEDE UM COMPUTADOR MAIS FORTE.",
            17, new(40, 66), new(620, 80), TextAlign.UpperCenter, Dim).Wrap = true;
        ui.DetailLow = Btn(t, "ButtonBaixo", "BAIXO", new(40, 170), new(190, 64), menu.DefineDetailLow, Quiet);
        ui.DetailMedium = Btn(t, "ButtonMedio", "MÉDIO", new(255, 170), new(190, 64), menu.DefineDetailMed);
        ui.DetailHigh = Btn(t, "ButtonAlto", "ALTO", new(470, 170), new(190, 64), menu.DefineDetailHigh, new Color(0.95f, 0.55f, 0.1f));
        Text(t, "Nota", "O JOGO CARREGA O MAPA E O ÔNIBUS ESCOLHIDOS EM SEGUIDA.", 15, new(40, 260), new(620, 24), TextAlign.MiddleCenter, Dim);
        var ram = Text(t, "TextRam", "", 16, new(40, 296), new(620, 26), TextAlign.MiddleCenter, Gold);
        // The label is created empty and handed to this component, which supplies its text.
        screen.AddComponent(new DeviceInfoController { textRam = ram });
        Btn(t, "ButtonVoltar", "VOLTAR", new(230, 370), new(240, 52), menu.LoadSceneChoseBus, Quiet);
    }

    /// <summary>
    /// Used in two places: BuildTips lists them all, and MenuLoadingPicture picks one at random, so
    /// an added tip turns up in both.
    /// </summary>
    public static readonly string[] Tips =
    {
        "GIRE A CHAVE (TECLA M) PARA LIGAR O MOTOR E SOLTE O FREIO DE MÃO COM ESPAÇO.",
        "PARE TOTALMENTE NO PONTO ANTES DE ABRIR AS PORTAS: COM PORTAS ABERTAS O ÔNIBUS NÃO ANDA.",
        "CADA PASSAGEIRO PAGA R$ 5.50. AS MULTAS DOS RADARES SÃO COBRADAS NA HORA.",
        "FREADAS BRUSCAS COM PASSAGEIROS A BORDO CONTAM CONTRA VOCÊ NO RELATÓRIO.",
        "ABASTEÇA NA BOMBA DA GARAGEM: UM ÔNIBUS NOVO SAI COM POUCO COMBUSTÍVEL.",
        "NO PERFIL DA EMPRESA VOCÊ VÊ O GRÁFICO DE VELOCIDADE E A PONTUALIDADE DE CADA VIAGEM.",
        "ALUGAR É MAIS BARATO QUE COMPRAR, E O ALUGUEL FICA MAIS BARATO A CADA 10 VIAGENS.",
    };

    private static void BuildTips(Transform root, MenuController menu)
    {
        var (screen, t) = CardScreen(root, "GroupShowDicas", new(190, 70), new(900, 580), "DICAS PARA O MOTORISTA");
        menu.groupShowDicas = screen;
        // Seven tips in steps of 58 end at 74 + 6 * 58 + 52 = 474. An eighth would end at 532 and
        // run into the back button at 504, so the step or the card has to change with the count.
        for (int i = 0; i < Tips.Length; i++)
            Text(t, "Dica" + i, "•  " + Tips[i], 18, new(50, 74 + i * 58), new(800, 52), TextAlign.MiddleLeft).Wrap = true;
        Btn(t, "ButtonVoltar", "VOLTAR", new(330, 504), new(240, 52), menu.BackInMenu, Quiet);
    }

    private static void BuildComingSoon(Transform root, MenuController menu)
    {
        var screen = Screen(root, "GroupEmBreve");
        menu.groupEmBreve = screen;
        var card = Panel(screen.transform(), "Painel", new(340, 210), new(600, 300));
        var t = card.Transform;
        // The menu keeps this label, so the one screen can carry a different message each time;
        // wrapping allows for a longer one.
        menu.textEmBreve = Text(t, "TextEmBreve", "EM BREVE", 32, new(0, 40), new(600, 130), TextAlign.MiddleCenter, Gold, bold: true);
        menu.textEmBreve.Wrap = true;
        Btn(t, "ButtonVoltar", "VOLTAR", new(180, 210), new(240, 52), menu.BackInMenu, Quiet);
    }

    // ------------------------------------------------------------------ store

    private static void BuildStore(Transform root, MenuController menu, StoreController store, Controls ui)
    {
        // Both controllers get the screen object, as with the bus choice. The picture is the
        // store's own image, though it shows the same turntable.
        var (screen, t, frame, pic) = ShowcaseScreen(root, "GroupStore", "LOJA DE ÔNIBUS",
            "COMPRE UM ÔNIBUS UMA VEZ E DIRIJA-O QUANDO QUISER. O DINHEIRO VEM DAS PASSAGENS DE CADA VIAGEM.\nCADA TIPO DE LINHA TEM SEUS PRÓPRIOS ÔNIBUS.");
        menu.groupStore = screen;
        store.groupStore = screen;
        store.showSelectBus = pic;
        Text(t, "RotuloDinheiro", "SEU DINHEIRO", 15, new(24, 62), new(392, 22), TextAlign.MiddleCenter, Dim);
        // One label under two names. Build gives MenuMoneyLabel only the main screen's label, so
        // this one is written by the store controller.
        ui.StoreMoney = store.textMoneyPlayer = Text(t, "TextMoneyPlayer", "", 26, new(24, 84), new(392, 36), TextAlign.MiddleCenter, Gold, bold: true);
        Text(t, "RotuloTipo", "TIPO DE LINHA", 16, new(24, 132), new(392, 22), colour: Dim);
        store.dropListTypesLines = Drop(t, "DropListTypesLines", MenuCatalog.CategoryNames, new(24, 156), new(392, 46));
        Text(t, "RotuloOnibus", "ÔNIBUS", 16, new(24, 212), new(392, 22), colour: Dim);
        store.dropBus = Drop(t, "DropBus", Array.Empty<string>(), new(24, 236), new(392, 46));
        Text(t, "RotuloPreco", "PREÇO", 16, new(24, 298), new(392, 22), TextAlign.MiddleCenter, Dim);
        store.textPriceBus = Text(t, "TextPriceBus", "", 34, new(24, 320), new(392, 46), TextAlign.MiddleCenter, bold: true);
        store.textStatusBusSelected = Text(t, "TextStatusBusSelected", "", 18, new(24, 378), new(392, 30), TextAlign.MiddleCenter, bold: true);
        ui.Buy = Btn(t, "ButtonComprar", "COMPRAR", new(70, 430), new(300, 58), store.BuyBusSelected, Buy, 24);
        // The object is handed over so that the store can take the button away for a bus that is
        // not for sale to this player.
        store.iconBuyBus = ui.Buy.GameObject;
        store.textStatusStore = Text(t, "TextStatusStore", "", 15, new(24, 500), new(392, 22), TextAlign.MiddleCenter, Dim);
        // Leaves through LeaveStore and not straight to the main screen, because the store has two
        // entrances.
        ui.StoreBack = Btn(t, "ButtonVoltar", "VOLTAR", new(24, 590), new(392, 46), () => LeaveStore(menu, store), Quiet, 18);
        // The order matters: the bus list is refilled for the new category first, and only then is
        // the selected bus shown, or it would be looked up in the old list.
        store.dropListTypesLines.OnValueChanged.Add(_ => { store.AtualizeListBus(); store.ChangeShowedBus(); });
        store.dropBus.OnValueChanged.Add(_ => store.ChangeShowedBus());

        var padlock = Panel(frame.Transform, "IconLockedStore", new(280, 360), new(200, 46), new Color(0f, 0f, 0f, 0.7f));
        Text(padlock.Transform, "Texto", "À VENDA", 24, new(0, 4), new(200, 38), TextAlign.MiddleCenter, Gold, bold: true);
        padlock.RaycastTarget = false;
        store.iconLockedStore = padlock.GameObject;
    }

    /// <summary>A screen holding one titled card.</summary>
    private static (GameObject Screen, Transform Card) CardScreen(Transform root, string name, Vector2 at, Vector2 size, string title)
    {
        // The title gets the full width of the card, so it stays centred whatever size the caller
        // asks for. The caller adds its content to the returned card and switches the returned
        // screen.
        var screen = Screen(root, name);
        var card = Panel(screen.transform(), "Painel", at, size);
        Title(card.Transform, title, size.X);
        return (screen, card.Transform);
    }

    /// <summary>
    /// A screen with its choices in a card on the left, the turntable's picture large on the
    /// right and a note under it (the bus choice and the store).
    /// </summary>
    internal static (GameObject Screen, Transform Card, Image Frame, Image Picture) ShowcaseScreen(Transform root, string name, string title, string note)
    {
        // The columns are fitted to each other: the card spans 30 to 470 across, the picture
        // starts at 490, and both columns end at 690 (30 + 660 and 494 + 196).
        var screen = Screen(root, name);
        var card = Panel(screen.transform(), "Painel", new(30, 30), new(440, 660));
        Title(card.Transform, title, 440);
        var frame = Panel(screen.transform(), "Vitrine", new(490, 30), new(760, 450), Inner);
        var pic = UiFactory.CreateImage(frame.Transform, "ShowSelectBus", null, new(744, 419));
        // The picture takes no clicks. It has no texture yet; the controller that receives the
        // image supplies one.
        pic.RaycastTarget = false;
        var info = Panel(screen.transform(), "Ficha", new(490, 494), new(760, 196));
        Text(info.Transform, "Texto", note, 16, new(20, 14), new(720, 170), TextAlign.UpperLeft, Dim).Wrap = true;
        return (screen, card.Transform, frame, pic);
    }

    // The store opened from the bus choice goes back there, with the status of the bus refreshed.
    private static void OpenStore(StoreController store, bool fromBusChoice)
    {
        // The flag is set on each opening, so a value from an earlier visit cannot decide where
        // the back button leads.
        store.returnToBusChoice = fromBusChoice;
        store.ChangeSceneStore(1);
        // Comes after the switch of screens, when the store is the one in view.
        store.ShowBusInFocus();
    }

    private static void LeaveStore(MenuController menu, StoreController store)
    {
        // The store is closed first, then the screen the player came from is opened.
        // LoadSceneChoseBus is called again in that case, so a bus just bought no longer appears
        // locked.
        store.ChangeSceneStore(0);
        if (store.returnToBusChoice) menu.LoadSceneChoseBus();
        else menu.BackInMenu();
        // Cleared only after it has been read above.
        store.returnToBusChoice = false;
    }

    private static void BuildConfirm(Engine engine, StoreController store, Controls ui)
    {
        // Order 40 puts the message above the menu (10) and the control pages (30), but below the
        // loading picture (50).
        var canvas = UiFactory.CreateCanvas(engine, "CanvasConfirmPurchase", sortingOrder: 40);
        var group = UiFactory.CreateRect(canvas.Transform, "GroupConfirmPurchase");
        UiFactory.CreatePanel(group.Transform, "Sombra", new Color(0, 0, 0, 0.55f));
        var card = Panel(group.Transform, "Painel", new(390, 250), new(500, 220));
        store.textLogPurchase = Text(card.Transform, "TextLogPurchase", "", 20, new(20, 20), new(460, 110), TextAlign.MiddleCenter, bold: true);
        store.textLogPurchase.Wrap = true;
        ui.ConfirmOk = Btn(card.Transform, "ButtonOk", "OK", new(130, 150), new(240, 50), store.ConfirmBuyMode);
        store.groupConfirmPurchase = group.GameObject;
        // Hidden from the start. The store holds the group and its text, and OK goes to
        // ConfirmBuyMode, so opening and closing are both left to the store.
        group.GameObject.SetActive(false);
    }

    // ------------------------------------------------------------------ loading picture

    /// <summary>The garage's fleet along the foot of the main screen: each bus's photograph; a click puts it on the turntable.</summary>
    private static void BuildFleet(Transform screen, MenuCatalog catalog, ShowcasePictures photos, Showroom show)
    {
        // At most six buses are shown because that is what fits: the sixth card ends at 10 + 5 *
        // 128 + 120 = 770 in a strip of 780. Buses are taken in order of category, so the last
        // categories drop out first.
        var all = catalog.Buses.SelectMany(b => b).Take(6).ToList();
        var strip = Panel(screen, "Frota", new(470, 560), new(780, 140));
        // An inactive strip can still be filled below; it appears with the first photograph.
        strip.GameObject.SetActive(false);
        Text(strip.Transform, "Titulo", "A FROTA DA GARAGEM", 14, new(12, 4), new(400, 20), colour: Dim);
        var cards = new Dictionary<string, Image>(StringComparer.Ordinal);
        for (int i = 0; i < all.Count; i++)
        {
            var bus = all[i];
            // The variable bus is declared inside the loop, so each click shows its own bus and
            // not the last one.
            var b = Btn(strip.Transform, "Onibus" + bus.Name, "", new(10 + i * 128, 26), new(120, 68), () => show.Show(bus.Name), Inner);
            var pic = UiFactory.CreateImage(b.Transform, "Foto", null, new(116, 65));
            pic.RaycastTarget = false;
            // Photographs arrive later and by bus name, so the images are kept under that name.
            cards[bus.Name] = pic;
            Text(strip.Transform, "Nome" + bus.Name, bus.Title, 12, new(10 + i * 128, 98), new(120, 34), TextAlign.UpperCenter).Wrap = true;
        }
        // Shown once there is a photograph to show (never without a window).
        photos.onPicture = (bus, picture) =>
        {
            // Photographs are taken for all buses, while only the first six have a card; the
            // others are passed over here.
            if (!cards.TryGetValue(bus, out var pic)) return;
            pic.Texture = picture;
            strip.GameObject.SetActive(true);
        };
    }

    private static void BuildLoading(Engine engine, MenuController menu, Controls ui, ShowcasePictures photos)
    {
        // The highest of the canvases built here, so it covers the dialogs too. Its shade is
        // opaque, unlike theirs.
        var canvas = UiFactory.CreateCanvas(engine, "CanvasLoadingMenu", sortingOrder: 50);
        var layer = UiFactory.CreatePanel(canvas.Transform, "ImageLoading", new Color(0.05f, 0.06f, 0.09f, 1f));
        var t = layer.Transform;
        var pic = UiFactory.CreateImage(t, "FotoMapa", null, new(800, 500));
        pic.UiRect.Place(Anchor.Top, new(0, 60), new(800, 500));
        pic.PreserveAspect = true;
        ui.Loading = Text(t, "TextLoading", "CARREGANDO...", 26, new(240, 580), new(800, 36), TextAlign.MiddleCenter, bold: true);
        var track = Panel(t, "Barra", new(340, 630), new(600, 14), new Color(1f, 1f, 1f, 0.18f));
        var fill = UiFactory.CreatePanel(track.Transform, "Progresso", Gold, 7f);
        // Needed for the progress bar: FillAmount crops an image only when its type is Filled.
        fill.Type = ImageType.Filled;
        ui.LoadingBar = fill;
        var tip = Text(t, "Dica", "", 17, new(190, 660), new(900, 40), TextAlign.MiddleCenter, Dim);
        var busFrame = Panel(t, "MolduraOnibus", new(1010, 400), new(250, 150), Inner);
        var busPic = UiFactory.CreateImage(busFrame.Transform, "FotoOnibus", null, new(240, 135));
        // Stays off until there is a photograph of the chosen bus, which may never come.
        busPic.Enabled = false;
        // The component sits on the layer it fills, so it runs only while the layer is active and
        // starts afresh whenever the layer is switched on.
        layer.GameObject.AddComponent(new MenuLoadingPicture { menu = menu, picture = pic, label = ui.Loading, bar = fill, tip = tip, busPicture = busPic, photos = photos, busFrame = busFrame.GameObject });
        menu.imageLoading = layer.GameObject;
        // Switched off last. The menu keeps the object in imageLoading, and activating it is
        // enough to have the picture filled.
        layer.GameObject.SetActive(false);
    }

    // ------------------------------------------------------------------ profile

    private static void BuildProfile(Transform root, MenuController menu, MoneyController money, EmpresaController profile, RunHistoryView history, Controls ui)
    {
        // Must run before BuildOptions, which passes groupPerfil on. The left column edits the
        // company, the right one shows the run history, and two dialogs made last lie above both.
        var screen = Screen(root, "GroupPerfil");
        menu.groupPerfil = screen;
        var left = Panel(screen.transform(), "Empresa", new(20, 20), new(560, 680));
        var t = left.Transform;
        Title(t, "PERFIL DA EMPRESA", 560);
        float y = 64;
        // Adds one row with caption, field and save button and moves down by 48. The out
        // parameters put the widgets straight into the profile's fields; option tells SaveInfos
        // which of the three texts to store.
        Button Row(string caption, string name, out InputField field, out Label shown, int option)
        {
            Text(t, "Rotulo" + name, caption, 15, new(20, y), new(150, 40), colour: Dim);
            field = Field(t, "Input" + name, "DIGITE AQUI", new(150, y), new(260, 40));
            // Clicking here after typing also leaves the field, so SaveInfos can run twice in a
            // row with the same text and has to bear that.
            var save = Btn(t, "Salvar" + name, "SALVAR", new(420, y), new(120, 40), () => profile.SaveInfos(option), null, 16);
            // Enter, or leaving the field, saves as well.
            field.OnEndEdit.Add(_ => profile.SaveInfos(option));
            // A disabled label of 1 by 1: the profile controller has a field for it, but the
            // player reads the name in the input field.
            shown = Text(t, "Text" + name, "", 1, new(0, 0), new(1, 1));
            shown.Enabled = false;
            y += 48;
            return save;
        }
        // The options 0, 1 and 2 are company, driver and role; a changed number would save the
        // text under another heading.
        ui.SaveCompany = Row("EMPRESA", "NameCompany", out profile.inputNameCompany, out profile.textNameEmpresa, 0);
        ui.SavePerson = Row("MOTORISTA", "NamePerson", out profile.inputNamePerson, out profile.textNamePerson, 1);
        ui.SaveFunction = Row("CARGO", "Function", out profile.inputFunction, out profile.textFunction, 2);

        var photoFrame = Panel(t, "MolduraFoto", new(20, 214), new(150, 150), Inner);
        var photo = UiFactory.CreateImage(photoFrame.Transform, "ImagePhotoPerson", null, new(140, 140));
        photo.PreserveAspect = true;
        profile.imagePhotoPerson = photo;
        // The picture for a driver without a photograph, drawn once per build.
        profile.spriteDefault = DefaultPhoto();
        Text(t, "RotuloFotos", "FOTO DO MOTORISTA", 15, new(186, 214), new(354, 22), colour: Dim);
        profile.dropFotos = Drop(t, "DropFotos", Array.Empty<string>(), new(186, 238), new(354, 40));
        profile.dropFotos.OnValueChanged.Add(_ => profile.ChangeFoto());
        profile.inputPathFoto = Field(t, "InputPathFoto", "CAMINHO DA FOTO: /home/voce/foto.png", new(186, 284), new(354, 40), 1024);
        ui.ImportPhoto = Btn(t, "ButtonImportar", "IMPORTAR FOTO (PNG OU JPEG)", new(186, 330), new(354, 36), profile.CallImagePersonLoader, null, 16);

        var counters = Panel(t, "Contadores", new(20, 380), new(520, 200), Inner);
        var ct = counters.Transform;
        var ui2 = money.uiPerfilCompany;
        // The order has to match the assignment after the loop, where labels 0 to 4 go to the
        // counters by position; moving a caption alone would put it beside the wrong number.
        string[] names = { "VIAGENS FEITAS", "VIAGENS ONLINE", "BÔNUS RESGATADOS", "FREADAS BRUSCAS", "MULTAS" };
        var labels = new Label[5];
        for (int i = 0; i < 5; i++)
        {
            // Five rows of 26 end at 8 + 4 * 26 + 24 = 136, just above the bonus button at 142.
            Text(ct, "Rotulo" + i, names[i], 16, new(16, 8 + i * 26), new(300, 24), colour: Dim);
            labels[i] = Text(ct, "Valor" + i, "", 18, new(320, 8 + i * 26), new(180, 24), TextAlign.MiddleRight, bold: true);
        }
        (ui2.allTrips, ui2.tripsOnline, ui2.bonusRescue, ui2.highBrakes, ui2.penaltys) = (labels[0], labels[1], labels[2], labels[3], labels[4]);
        money.textForTripsAndBonus = Text(ct, "TextForTripsAndBonus", "", 1, new(0, 0), new(1, 1));
        // Disabled, so its text is kept but not drawn.
        money.textForTripsAndBonus.Enabled = false;
        // Text and button in one: the money controller writes the trips still to go on this
        // button's label, and a click asks for the bonus.
        var goal = Btn(ct, "TextRemainingTrips", "", new(16, 142), new(488, 44), money.GetBonusForMetaTrips, Quiet, 15);
        money.textRemainingTrips = goal.GetComponentInChildren<Label>(true);
        // DecreeCollapse is called with 0 here to ask, with 1 from ResetProfile to carry out the
        // reset, and with 2 from the NÃO button to dismiss the question.
        ui.Reset = Btn(t, "ButtonZerar", "ZERAR PERFIL", new(20, 600), new(250, 48), () => money.DecreeCollapse(0), new Color(0.55f, 0.16f, 0.16f), 18);
        Btn(t, "ButtonVoltar", "VOLTAR", new(290, 600), new(250, 48), menu.BackInMenu, Quiet, 18);

        BuildHistory(screen.transform(), history);

        // The import's progress, over the page until it is done or closed.
        var log = Panel(Modal(screen.transform(), "Log"), "CanvasLog", new(340, 220), new(600, 280));
        profile.log_ = Text(log.Transform, "Log", "", 17, new(20, 16), new(560, 190), TextAlign.UpperLeft, bold: true);
        profile.log_.Wrap = true;
        Btn(log.Transform, "ButtonOk", "OK", new(200, 216), new(200, 46), profile.CloseLog);
        // The stored object is the shade around the panel, so switching it off removes dialog and
        // shade together. Storing the panel would leave the dark shade over the page.
        profile.canvasLog = log.Transform.Parent!.GameObject;
        profile.canvasLog.SetActive(false);

        var confirm = Panel(Modal(screen.transform(), "Zerar"), "GroupCollapseConfirm", new(340, 220), new(600, 260));
        // The sum is written out in this text and not read from the money controller, so it has to
        // be changed together with the starting money.
        Text(confirm.Transform, "Pergunta", "ZERAR O PERFIL? SEU DINHEIRO VOLTA A R$ 35100, OS ÔNIBUS COMPRADOS, O COMBUSTÍVEL E O HISTÓRICO DE VIAGENS SÃO APAGADOS.",
            18, new(24, 20), new(552, 130), TextAlign.MiddleCenter, bold: true).Wrap = true;
        // The store is read from the menu at the click. The reset goes through ResetProfile
        // because it also touches rentals, vehicles and the run history.
        ui.ResetYes = Btn(confirm.Transform, "ButtonSim", "SIM, ZERAR", new(40, 180), new(240, 52), () => ResetProfile(money, menu.store, history), new Color(0.55f, 0.16f, 0.16f));
        ui.ResetNo = Btn(confirm.Transform, "ButtonNao", "NÃO", new(320, 180), new(240, 52), () => money.DecreeCollapse(2), Quiet);
        // Again the shade and not the panel, as with the import log.
        money.groupCollapseConfirm = confirm.Transform.Parent!.GameObject;
        money.groupCollapseConfirm.SetActive(false);


    }

    /// <summary>A full-screen shade that holds a dialog above the page and keeps clicks off it.</summary>
    private static Transform Modal(Transform parent, string name)
    {
        // The caller puts its panel inside this shade and later switches the shade, which is the
        // panel's parent.
        var shade = UiFactory.CreatePanel(parent, "Sombra" + name, new Color(0f, 0f, 0f, 0.6f));
        return shade.Transform;
    }

    /// <summary>
    /// Carries out the confirmed reset in order: money and profile, then the rentals and the
    /// vehicle record, and last the run history with its view.
    /// </summary>
    private static void ResetProfile(MoneyController money, StoreController? store, RunHistoryView history)
    {
        money.DecreeCollapse(1);
        // The new player's store: the record is made again from the factory lists, nothing rented.
        store?.ForgetRentals();
        store?.LoadVehicleData();
        var data = money.Engine.Data;
        // A player without a finished run has no file, hence the test.
        if (data.FileExists(RunHistory.FilePath)) data.Delete(RunHistory.FilePath);
        // Comes after the deletion, so the view reads the empty history and drops the old runs
        // from the page.
        history.Refresh();
    }

    private static void BuildHistory(Transform parent, RunHistoryView history)
    {
        var right = Panel(parent, "Historico", new(600, 20), new(660, 680));
        var t = right.Transform;
        Title(t, "ÚLTIMAS VIAGENS", 660);
        // Five rows of 40 end at 60 + 4 * 40 + 34 = 254, just above the message at 262; a sixth
        // would cover it.
        for (int i = 0; i < 5; i++)
        {
            // Caption and action are empty here. The view gets the buttons in list order and is
            // the one that knows which run each stands for.
            var b = Btn(t, "Viagem" + i, "", new(20, 60 + i * 40), new(620, 34), () => { }, Quiet, 15);
            history.runButtons.Add(b);
        }
        // Lies over the area of the run buttons, so it is meant to be read when there are no runs
        // to list.
        history.textEmpty = Text(t, "Vazio", "", 17, new(20, 80), new(620, 120), TextAlign.MiddleCenter, Dim);
        history.textEmpty.Wrap = true;
        history.textProblem = Text(t, "Problema", "", 14, new(20, 262), new(620, 36), TextAlign.MiddleCenter, new Color(1f, 0.45f, 0.4f));
        history.textProblem.Wrap = true;
        history.textRunTitle = Text(t, "TituloViagem", "", 17, new(20, 300), new(620, 24), TextAlign.MiddleCenter, Gold, bold: true);
        history.textRunFigures = Text(t, "Numeros", "", 14, new(20, 324), new(620, 22), TextAlign.MiddleCenter, Dim);
        Text(t, "RotuloGrafico", "VELOCIDADE AO LONGO DA VIAGEM (MARCAS: PARADAS)", 14, new(20, 350), new(620, 20), colour: Dim);
        var chart = UiFactory.CreateImage(t, "Grafico", null, new(RunHistoryView.ChartWidth, RunHistoryView.ChartHeight));
        // Size and place use the view's own constants, so the chart is shown at the size it is
        // drawn for, without scaling.
        chart.UiRect.Place(Anchor.TopLeft, new(20, 372), new(RunHistoryView.ChartWidth, RunHistoryView.ChartHeight));
        history.chartImage = chart;
        history.textSpeedAxis = Text(t, "EixoVelocidade", "", 13, new(26, 374), new(120, 18), colour: Dim);
        history.textDistanceAxis = Text(t, "EixoDistancia", "", 13, new(520, 552), new(116, 18), TextAlign.MiddleRight, Dim);
        Text(t, "RotuloPontualidade", "PONTUALIDADE POR PARADA:  ATRASO ▲   ADIANTADO ▼   VERDE = NO HORÁRIO", 14, new(20, 576), new(620, 20), colour: Dim);
        var bars = UiFactory.CreateImage(t, "Pontualidade", null, new(RunHistoryView.ChartWidth, RunHistoryView.BarsHeight));
        // As with the chart, the height comes from the view; the block starts at 598, right under
        // its caption.
        bars.UiRect.Place(Anchor.TopLeft, new(20, 598), new(RunHistoryView.ChartWidth, RunHistoryView.BarsHeight));
        history.barsImage = bars;
    }

    private static IUiTexture DefaultPhoto()
    {
        // Draws a plain figure: the head spans 24 to 72 in height, and the shoulders are a disc
        // centred on the lower edge, so only its upper half, from 78 down, lies in the picture.
        var img = new Platform.Services.Image(128, 128);
        Raster.Fill(img, 0, 0, 128, 128, new Color(0.2f, 0.24f, 0.32f));
        Raster.Disc(img, new Vector2(64, 48), 24, new Color(0.62f, 0.67f, 0.75f));
        Raster.Disc(img, new Vector2(64, 128), 50, new Color(0.62f, 0.67f, 0.75f));
        return new ImageTexture(img);
    }
}

/// <summary>What the menu scene's builder made, kept on the scene for tests and tools.</summary>
public sealed class MenuSceneParts : Component
{
    /// <summary>
    /// Set as the component is created at the end of Build, so it is filled from the moment it is
    /// on the hub object.
    /// </summary>
    public MenuScene.Parts? Parts;
}

/// <summary>The money on the main screen and in the store, kept up to date.</summary>
public sealed class MenuMoneyLabel : Behaviour
{
    public MoneyController? money;
    public List<Label> labels = new();
    /// <summary>
    /// NaN is equal to nothing, so the first Update always writes the labels, even when the player
    /// has 0.
    /// </summary>
    private float _shown = float.NaN;

    protected override void Update()
    {
        // Compares with the amount last written, so the text is built again only when the money
        // has changed.
        if (money == null || money.Money == _shown) return;
        _shown = money.Money;
        foreach (var l in labels) l.Text = "R$ " + MoneyMath.Text(_shown);
    }
}

/// <summary>The loading picture: the chosen map, its name and the bus, with the wait as a bar.</summary>
public sealed class MenuLoadingPicture : Behaviour
{
    public MenuController? menu;
    public Image? picture, bar, busPicture;
    public Label? label, tip;
    public ShowcasePictures? photos;
    public GameObject? busFrame;
    /// <summary>
    /// True once the picture has been filled for the current showing; only the bar is updated after
    /// that.
    /// </summary>
    private bool _filled;

    /// <summary>
    /// Runs whenever the layer is switched on, so a second loading picks up the new map, bus and
    /// tip.
    /// </summary>
    protected override void OnEnable() => _filled = false;

    protected override void Update()
    {
        if (menu == null) return;
        if (!_filled)
        {
            // Set before the work, so it is done once per showing even if something below fails.
            _filled = true;
            var prefs = Engine.Settings;
            // The choice is read from the settings and not from the menu, so it has to be stored
            // there before the layer is shown.
            string map = prefs.GetString(Game.Settings.SettingsKeys.NameMap), bus = prefs.GetString(Game.Settings.SettingsKeys.NameBus);
            // IndexOf gives -1 for a tag it does not know, or an empty one; the Math.Max below
            // turns that into category 0.
            int c = Array.IndexOf(MenuController.LineTags, prefs.GetString(Game.Settings.SettingsKeys.TypeLineChose));
            // For keeps each picture it has drawn, so a map already shown in the map choice costs
            // nothing here. A map that cannot be read gives a null texture.
            if (picture != null) picture.Texture = MapPicture.For(map, Math.Max(0, c));
            if (label != null) label.Text = $"CARREGANDO {menu.mapTitle?.Invoke(map) ?? map} · {MenuCatalog.TitleOf(bus)}".ToUpperInvariant();
            if (tip != null) tip.Text = "DICA: " + MenuScene.Tips[Engine.Random.Range(0, MenuScene.Tips.Length)];
            var photo = photos?.Get(bus);
            // The frame goes away when there is no photograph, so no empty box stands beside the
            // map.
            busFrame?.SetActive(photo != null);
            if (busPicture != null && photo != null)
            {
                busPicture.Texture = photo;
                busPicture.Enabled = true;
            }
        }
        // A waiting time of zero counts as done and also avoids a division by zero. Otherwise the
        // share is elapsed over total: 1.5 of 6 seconds fills a quarter.
        if (bar != null) bar.FillAmount = menu.loadingSeconds <= 0 ? 1f : menu.LoadingElapsed / menu.loadingSeconds;
    }
}
