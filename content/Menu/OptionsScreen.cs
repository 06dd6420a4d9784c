/*
 * Builds the option screens once, as hidden pages under one root, and ties them to a single
 * OptionsModify that holds their widgets and supplies most of the button handlers. Build creates
 * that object first, lets each page builder fill its fields, hides the pages and only then
 * attaches it to the engine. The settings pages are rows made by OptionRows and given to a
 * ScrollList, whose Layout decides which rows show and where. On the graphics page rows also carry
 * conditions, read from marker objects, and RelayoutOnChange repeats the layout when a choice
 * changes. ProfileText writes the profile page anew whenever it is enabled.
 */
using LinhaViva.Game.Options;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.UI;
using static LinhaViva.Content.Menu.MenuUi;

namespace LinhaViva.Content.Menu;

/// <summary>Where the options screen sits: the screen it returns to and the ways out it offers.</summary>
internal sealed class OptionsPlace
{
    /// <summary>The screen hidden while the options show (the main menu, or the pause screen's panel).</summary>
    public GameObject? Main { get; init; }
    /// <summary>The company profile screen (menu only).</summary>
    public GameObject? Company { get; init; }
    /// <summary>The control pages.</summary>
    public PauseMenu? Controls { get; init; }
    /// <summary>
    /// Handed to OptionsModify as onClosed; the driving scene uses it to turn off the canvas that
    /// holds its options.
    /// </summary>
    public Action? OnClosed { get; init; }
    public Platform.Audio.AudioSource? Click { get; init; }
    /// <summary>False for the driving scene's copy, which leaves the start-up work to the menu's.</summary>
    public bool StartUp { get; init; } = true;
}

/// <summary>
/// The options screens: the index, the gameplay, optimisation, camera and graphics pages, the
/// profile page and the change warning, all worked by <see cref="OptionsModify"/>.
/// </summary>
internal static class OptionsScreen
{
    /// <summary>
    /// A name's position is its drop-down value, with PELO RELÓGIO at 0, so reordering the names
    /// changes the number a choice gives.
    /// </summary>
    public static readonly string[] PeriodNames = { "PELO RELÓGIO", "DIA", "TARDE", "NOITE", "NOITE (SEM AMBIENTE)" };
    /// <summary>
    /// The position is the mode number. BuildGraphics makes one marker per entry, its rows test
    /// Mode(0) to Mode(2), and the apply buttons pass the same numbers to SaveResolution, so all of
    /// these change together.
    /// </summary>
    public static readonly string[] ResolutionModes = { "LISTA", "PORCENTAGEM", "PERSONALIZADA" };

    /// <summary>
    /// Returns the OptionsModify already attached, with its screen hidden; the caller shows it
    /// through that object, as the driving scene does with OpenOptions.
    /// </summary>
    public static OptionsModify Build(Engine engine, Transform root, OptionsPlace place)
    {
        var o = new OptionsModify { menuMain = place.Main, menuGerEmpresa = place.Company, audioButton = place.Click, onClosed = place.OnClosed, startUp = place.StartUp };
        // This ControlScenes is never attached to an object; it is read only for its two lists,
        // whose entries are copied into the options.
        var cs = new Game.Scene.ControlScenes();
        o.optionsDirectPC.AddRange(cs.optionsDirectPC);
        o.optionsDirectMob.AddRange(cs.optionsDirectMob);

        var screen = Screen(root, "MenuOptions");
        o.menuOptions = screen;
        // Each builder stores its page in o, so these calls must come before the loop below, which
        // would silently skip a page whose field is still null.
        BuildIndex(screen.Transform, o, place);
        BuildGameplay(screen.Transform, o);
        BuildOptimisation(screen.Transform, o);
        BuildCameras(screen.Transform, o);
        BuildGraphics(engine, screen.Transform, o);
        BuildProfile(engine, screen.Transform, o);
        BuildWarning(screen.Transform, o);
        // The index, menuPrincipal, is left out on purpose of this list: it stays active under the
        // hidden screen, so turning the screen on shows the index and no other page.
        foreach (var p in new[] { o.menuJogabilty, o.menuOtimization, o.menuCameras, o.menuGraphics, o.menuPerfil, o.menuWarningChange }) p?.SetActive(false);
        screen.SetActive(false);
        // The component goes in last so that the engine's callbacks find its fields filled. It
        // sits on an object of its own, not on the screen, which is inactive by now.
        var holder = engine.CreateObject("OptionsModify");
        holder.AddComponent(o);
        return o;
    }

    /// <summary>
    /// The top buttons run down from y 76 in steps of 60, while the sound button and VOLTAR have
    /// fixed places at the bottom. Seven fit: the seventh covers 436 to 486, and an eighth at 496
    /// would run into the sound button at 504.
    /// </summary>
    private static void BuildIndex(Transform parent, OptionsModify o, OptionsPlace place)
    {
        var card = Panel(parent, "MenuPrincipal", new(420, 40), new(440, 640));
        o.menuPrincipal = card.GameObject;
        var t = card.Transform;
        Title(t, "OPÇÕES", 440);
        float y = 76;
        var buttons = new List<Selectable>();
        void B(string name, string text, Action a, Color? face = null) { buttons.Add(Btn(t, name, text, new(40, y), new(360, 50), a, face, 19)); y += 60; }
        B("ButtonJogabilidade", "JOGABILIDADE", o.AcessJogability);
        B("ButtonOtimizacao", "OTIMIZAÇÃO", o.AcessOtimization);
        B("ButtonCameras", "CÂMERAS", o.AcessCameras);
        B("ButtonGraficos", "GRÁFICOS", o.AcessGraphics);
        // The button exists only if control pages were given. The options are told first, then the
        // pages open on their keyboard side.
        if (place.Controls is { } pm)
            B("ButtonControles", "TECLAS E CONTROLE", () => { o.AcessControles(); pm.OpenOn(keyboard: true); });
        if (place.Company != null) B("ButtonEmpresa", "GERENCIAR EMPRESA", o.AcessGerEmpresa);
        B("ButtonPerfil", "PERFIL", o.AcessPerfil);
        // Sound on and off at once, keeping the stored volume; the dot turns green or red.
        var sound = Btn(t, "ButtonSom", "SOM", new(40, 560 - 56), new(360, 46), o.ChangeStatusMusic, Quiet, 17);
        var dot = UiFactory.CreatePanel(sound.Transform, "IconSound", new Color(0, 1, 0, 1), 8);
        dot.UiRect.Place(Anchor.Left, new(16, 0), new(16, 16));
        // The dot lies on the button, so it must not take the pointer's presses itself.
        dot.RaycastTarget = false;
        o.iconSound = dot;
        // Added before VOLTAR because KeyNav moves in list order, which has to match the order on
        // screen.
        buttons.Add(sound);
        // With both optional buttons y is 496 here, with neither 376; either way VOLTAR lands at
        // 560, below the sound button's end at 550.
        y = Math.Max(y, 560);
        B("ButtonVoltar", "VOLTAR", o.BackInMainMenu, new Color(0.55f, 0.16f, 0.16f));
        // The list is filtered on each call, so a button that stops being interactable is passed
        // over from the next frame.
        card.GameObject.AddComponent(new KeyNav { controls = () => buttons.Where(b => b.IsInteractable).ToList() });
    }

    /// <summary>
    /// OptionRows.Slider returns its value label empty; this entry, keyed by the slider, is how
    /// OptionsModify can find the label to write.
    /// </summary>
    private static void Bind(OptionsModify o, Slider s, Label v) => o.sliderTexts[s] = v;

    /// <summary>
    /// Every setting takes the same three steps: make the row, store its control in o, add the row
    /// to the list. The order of the Add calls is the order on screen. A row not added would stay
    /// at y 0, over the title, and would not scroll.
    /// </summary>
    private static void BuildGameplay(Transform parent, OptionsModify o)
    {
        var (card, list) = OptionRows.Page(parent, "MenuJogabilidade", "JOGABILIDADE", o.BackInOptions);
        o.menuJogabilty = card.GameObject;
        var t = card.Transform;
        var (r, d) = OptionRows.Choice(t, "SteerModes", "MODO DE DIREÇÃO", Array.Empty<string>());
        // The drop-down starts without choices, and KeyNav leaves it alone while it has none.
        o.dropSteerModes = d; list.Add(r);
        (r, var s, var v) = OptionRows.Slider(t, "SensitivityTrothle", "SENSIBILIDADE DO ACELERADOR", 0.2f, 1.5f);
        // This slider is not whole, so an arrow key moves it a twentieth of its range: (1.5 - 0.2)
        // / 20 = 0.065.
        o.sliderSensitivityTrothle = s; Bind(o, s, v); list.Add(r);
        (r, var tg) = OptionRows.Switch(t, "RealSpeedLimit", "LIMITE REAL DE VELOCIDADE (56 KM/H)");
        o.toggleRealSpeedLimit = tg; list.Add(r);
        (r, s, v) = OptionRows.Slider(t, "QtdeDeCarros", "QUANTIDADE DE CARROS NO TRÂNSITO", 0f, 200f, whole: true);
        // A whole slider moves by 1 for each arrow key press, whatever its range.
        o.sliderQtdeDeCarros = s; Bind(o, s, v); list.Add(r);
        (r, s, v) = OptionRows.Slider(t, "NivelPass", "NÍVEL DE PASSAGEIROS", 1f, 4f, whole: true);
        o.sliderNivelPass = s; Bind(o, s, v); list.Add(r);
        (r, s, v) = OptionRows.Slider(t, "PossibilityRain", "CHANCE DE CHUVA (0 = NUNCA CHOVE)", 0f, 10f, whole: true);
        o.sliderPossibilityRain = s; Bind(o, s, v); list.Add(r);
        (r, s, v) = OptionRows.Slider(t, "NivelRain", "INTENSIDADE DA CHUVA", 0f, 20f, whole: true);
        o.sliderNivelRain = s; Bind(o, s, v); list.Add(r);
        (r, tg) = OptionRows.Switch(t, "UseClimateDinamic", "CLIMA DINÂMICO");
        o.toggleUseClimateDinamic = tg; list.Add(r);
        (r, tg) = OptionRows.Switch(t, "UseGPS", "MAPA DO GPS");
        o.toggleUseGPS = tg; list.Add(r);
        (r, d) = OptionRows.Choice(t, "PeriodDay", "PERÍODO DO DIA", PeriodNames);
        o.dropPeriodDay = d; list.Add(r);
        (r, tg) = OptionRows.Switch(t, "UtilizeModLetreiro", "LETREIRO EM IMAGEM");
        o.toggleUtilizeModLetreiro = tg; list.Add(r);
        (r, s, v) = OptionRows.Slider(t, "Volume", "VOLUME", 0f, 1f);
        o.sliderVolume = s; Bind(o, s, v); list.Add(r);
        (r, tg) = OptionRows.Switch(t, "UseConsoleErrors", "CONSOLE DE ERROS NA TELA");
        o.toggleUseConsoleErrors = tg; list.Add(r);
        // Thirteen rows against eight visible: the first layout hides the last five, the offset
        // can run from 0 to 5, and the hint starts as 1–8 DE 13.
        list.Layout();
    }

    private static void BuildOptimisation(Transform parent, OptionsModify o)
    {
        var (card, list) = OptionRows.Page(parent, "MenuOtimizacao", "OTIMIZAÇÃO", o.BackInOptions);
        o.menuOtimization = card.GameObject;
        var t = card.Transform;
        var (r, tg) = OptionRows.Switch(t, "EspelhoEsq", "RETROVISOR ESQUERDO");
        o.toggleEspelhoEsq = tg; list.Add(r);
        (r, tg) = OptionRows.Switch(t, "EspelhoMeio", "RETROVISOR CENTRAL");
        o.toggleEspelhoMeio = tg; list.Add(r);
        (r, tg) = OptionRows.Switch(t, "EspelhoDir", "RETROVISOR DIREITO");
        o.toggleEspelhoDir = tg; list.Add(r);
        (r, tg) = OptionRows.Switch(t, "UseSmoothMirrors", "RETROVISORES ECONÔMICOS");
        o.toggleUseSmoothMirrors = tg; list.Add(r);
        (r, tg) = OptionRows.Switch(t, "ShowPassengers", "PASSAGEIROS NOS RETROVISORES");
        o.toggleShowPassengers = tg; list.Add(r);
        (r, tg) = OptionRows.Switch(t, "LimitSkin", "LIMITAR QUALIDADE DAS PINTURAS");
        o.toggleLimitSkin = tg; list.Add(r);
        // Six rows fit in the eight places, so the offset is held at 0 and the scroll hint stays
        // empty.
        list.Layout();
    }

    private static void BuildCameras(Transform parent, OptionsModify o)
    {
        var (card, list) = OptionRows.Page(parent, "MenuCameras", "CÂMERAS", o.BackInOptions);
        o.menuCameras = card.GameObject;
        var t = card.Transform;
        var (r, s, v) = OptionRows.Slider(t, "SensCamInt", "SENSIBILIDADE DA CÂMERA INTERNA", 0.1f, 2f);
        o.sliderSensCamInt = s; Bind(o, s, v); list.Add(r);
        (r, s, v) = OptionRows.Slider(t, "SensCamExt", "SENSIBILIDADE DA CÂMERA EXTERNA", 50f, 500f, whole: true);
        o.sliderSensCamExt = s; Bind(o, s, v); list.Add(r);
        (r, s, v) = OptionRows.Slider(t, "SensZoom", "SENSIBILIDADE DO ZOOM", 0.1f, 2f);
        o.sliderSensZoom = s; Bind(o, s, v); list.Add(r);
        (r, s, v) = OptionRows.Slider(t, "TranspBotoes", "OPACIDADE DOS BOTÕES NA TELA", 0.1f, 1f);
        o.sliderTranspBotoes = s; Bind(o, s, v); list.Add(r);
        (r, s, v) = OptionRows.Slider(t, "TranspVidros", "TRANSPARÊNCIA DOS VIDROS", 0f, 1f);
        o.sliderTranspVidros = s; Bind(o, s, v); list.Add(r);
        var (rt, tg) = OptionRows.Switch(t, "ViewWithSteer", "OLHAR ACOMPANHA O VOLANTE");
        o.toggleViewWithSteer = tg; list.Add(rt);
        list.Layout();
    }

    /// <summary>
    /// Rows of both groups and of the three resolution modes are all created here; conditions
    /// passed to list.Add pick those that show. The conditions are run again on every layout, so
    /// switching a marker is enough to change the rows.
    /// </summary>
    private static void BuildGraphics(Engine engine, Transform parent, OptionsModify o)
    {
        var (card, list) = OptionRows.Page(parent, "MenuGraficos", "GRÁFICOS", o.BackInOptions);
        o.menuGraphics = card.GameObject;
        var t = card.Transform;
        // Markers only: which group and which resolution panel are chosen.
        var simple = UiFactory.CreateRect(t, "GroupSimpleGraphics").GameObject;
        var advanced = UiFactory.CreateRect(t, "GroupAdvancedGraphics").GameObject;
        // The page starts in the simple group, so the first layout leaves out the rows that need
        // Adv.
        advanced.SetActive(false);
        o.groupSimpleGraphics = simple;
        o.groupAdvancedGraphics = advanced;
        for (int i = 0; i < ResolutionModes.Length; i++)
        {
            var m = UiFactory.CreateRect(t, "ModoResolucao" + i).GameObject;
            m.SetActive(i == 0);
            // The index in this list must equal the mode number, since Mode(i) looks the marker up
            // by it; only marker 0 starts active.
            o.groupModesResol.Add(m);
        }
        // ActiveSelf reads the marker's own switch, so the answer holds even while the page around
        // it is hidden.
        bool Adv() => advanced.ActiveSelf;
        // Adv is tested too, so a percentage or typed mode left chosen does not show its rows in
        // the simple group.
        bool Mode(int i) => Adv() && o.groupModesResol[i].ActiveSelf;

        var (r, d) = OptionRows.Choice(t, "ModesGraphics", "MODO DO MENU", new[] { "SIMPLES", "AVANÇADO" });
        o.dropModesGraphics = d; list.Add(r);
        (r, d) = OptionRows.Choice(t, "Graphics", "QUALIDADE GRÁFICA", QualityLevels.Names);
        o.dropGraphics = d; list.Add(r);
        var (rt, tg) = OptionRows.Switch(t, "FullScreen", "TELA CHEIA");
        o.toggleFullScreen = tg; list.Add(rt);
        (r, d) = OptionRows.Choice(t, "ModeResol", "MODO DE RESOLUÇÃO", ResolutionModes);
        o.dropModeResol = d; list.Add(r, Adv);
        (r, d) = OptionRows.Choice(t, "Resolution", "RESOLUÇÃO", Array.Empty<string>());
        // The list of resolutions shows in the simple group whatever the mode, but in the advanced
        // one only in mode 0. With mode 1 left chosen, going back to simple makes !Adv() true and
        // the row returns.
        o.dropResolution = d; list.Add(r, () => !Adv() || Mode(0));
        var (rb, _) = OptionRows.Action(t, "AplicarLista", "", "APLICAR RESOLUÇÃO", () => o.SaveResolution(0));
        list.Add(rb, () => !Adv() || Mode(0));
        var (rs, s, v) = OptionRows.Slider(t, "ResolutionPercent", "PORCENTAGEM DA TELA", 30f, 100f, whole: true);
        o.sliderResolutionPercent = s; Bind(o, s, v); list.Add(rs, () => Mode(1));
        (rb, _) = OptionRows.Action(t, "AplicarPorcentagem", "", "APLICAR PORCENTAGEM", () => o.SaveResolution(1));
        list.Add(rb, () => Mode(1));
        var typed = OptionRows.Row(t, "Digitada", "LARGURA x ALTURA");
        o.inputResolWidth = Field(typed.Transform, "InputResolWidth", "LARGURA", new(OptionRows.ControlX, 6), new(150, 40), 5);
        // The first field ends at 600 and this one runs from 630 to 780, which is where the other
        // rows' controls end (450 + 330). Both take at most 5 characters.
        o.inputResolHeight = Field(typed.Transform, "InputResolHeight", "ALTURA", new(OptionRows.ControlX + 180, 6), new(150, 40), 5);
        list.Add(typed, () => Mode(2));
        (rb, _) = OptionRows.Action(t, "AplicarDigitada", "", "APLICAR TAMANHO", () => o.SaveResolution(2));
        list.Add(rb, () => Mode(2));
        (rs, s, v) = OptionRows.Slider(t, "Shadow", "DISTÂNCIA DAS SOMBRAS", 0f, 100f, whole: true);
        o.sliderShadow = s; Bind(o, s, v); list.Add(rs, Adv);
        (rs, s, v) = OptionRows.Slider(t, "DistRender", "DISTÂNCIA DE VISÃO (METROS)", 100f, 300f, whole: true);
        o.sliderDistRender = s; Bind(o, s, v); list.Add(rs, Adv);
        // Each entry carries a setter because the toggles go to separate fields of o; the loop
        // makes the row, then the setter stores its toggle.
        foreach (var (name, caption, set) in new (string, string, Action<Toggle>)[]
        {
            ("EffectAmb", "OCLUSÃO DE AMBIENTE", x => o.toggleEffectAmb = x),
            ("ColorCorrec", "CORREÇÃO DE COR", x => o.toggleColorCorrec = x),
            ("EffectLight", "BRILHO DAS LUZES (BLOOM)", x => o.toggleEffectLight = x),
            ("ShaderSunShafts", "RAIOS DE SOL", x => o.toggleShaderSunShafts = x),
            ("AsphaltRealistic", "ASFALTO REALISTA", x => o.toggleAsphaltRealistic = x),
            ("ShaderLataria", "LATARIA REFLEXIVA", x => o.toggleShaderLataria = x),
        })
        {
            (rt, tg) = OptionRows.Switch(t, name, caption);
            set(tg);
            list.Add(rt, Adv);
        }
        // The empty caption leaves the row free for four labels, in columns at 16 and 470 and
        // lines at 2 and 26. The lower line ends at 50, within the row's height of 52.
        var info = OptionRows.Row(t, "Aparelho", "");
        var lines = info.Transform;
        o.textResolDevice = Text(lines, "TextResolDevice", "", 15, new(16, 2), new(440, 24), colour: Dim);
        o.textResolAtual = Text(lines, "TextResolAtual", "", 15, new(16, 26), new(440, 24), colour: Gold);
        o.textRamQuantity = Text(lines, "TextRam", "", 15, new(470, 2), new(440, 24), colour: Dim);
        o.textProcessor = Text(lines, "TextProcessor", "", 15, new(470, 26), new(440, 24), colour: Dim);
        list.Add(info);
        var rec = OptionRows.Row(t, "Recomendado", "");
        o.textRecLevel = Text(rec.Transform, "TextRecLevel", "", 16, new(16, 0), new(420, 52), colour: Gold, bold: true);
        // Both calls run at each press, so the level is worked out then and not when the page is
        // built.
        Btn(rec.Transform, "ButtonRecomendado", "APLICAR O RECOMENDADO", new(OptionRows.ControlX, 6), new(OptionRows.ControlWidth, 40),
            () => o.PresetGameConfigs(o.VerifyInfoForConfig(0)), font: 16);
        list.Add(rec);
        // This must follow the assignment of both drop-downs, since the ! only quiets the
        // compiler. The braces add to the component's existing list, so it is filled before Awake
        // can read it.
        card.GameObject.AddComponent(new RelayoutOnChange { list = list, dropdowns = { o.dropModesGraphics!, o.dropModeResol! } });
        // Seven rows pass in the simple group and fit without scrolling; the advanced group gives
        // sixteen in each mode, so the offset can reach 8.
        list.Layout();
    }

    private static void BuildProfile(Engine engine, Transform parent, OptionsModify o)
    {
        var card = Panel(parent, "MenuPerfil", new(340, 100), new(600, 460));
        o.menuPerfil = card.GameObject;
        var t = card.Transform;
        Title(t, "PERFIL", 600);
        var body = Text(t, "TextPerfil", "", 18, new(40, 70), new(520, 300), TextAlign.UpperLeft, Ink);
        // The body label is created empty, and this component fills it each time the page is
        // enabled.
        card.GameObject.AddComponent(new ProfileText { label = body });
        var back = Btn(t, "ButtonVoltar", "VOLTAR", new(150, 390), new(300, 50), o.BackInOptions);
        // With one control in the list, Down, Up or Tab selects VOLTAR when nothing is selected
        // yet.
        card.GameObject.AddComponent(new KeyNav { controls = () => new List<Selectable> { back } });
    }

    private static void BuildWarning(Transform parent, OptionsModify o)
    {
        // The card is centred in the 1280x720 layout: 340 + 600 / 2 = 640 and 250 + 220 / 2 = 360.
        var card = Panel(parent, "MenuWarningChange", new(340, 250), new(600, 220), new Color(0.18f, 0.1f, 0.08f, 0.98f));
        o.menuWarningChange = card.GameObject;
        var t = card.Transform;
        Text(t, "Titulo", "ATENÇÃO", 24, new(0, 10), new(600, 36), TextAlign.MiddleCenter, Gold, bold: true);
        // Only the label is made here; its text is left empty for OptionsModify, which receives
        // it.
        o.textWarningChange = Text(t, "TextWarningChange", "", 18, new(30, 50), new(540, 100), TextAlign.MiddleCenter, Ink);
        Btn(t, "ButtonOk", "ENTENDI", new(200, 158), new(200, 46), () => o.SetWarningChange(0), Buy);
    }
}

/// <summary>Lays the graphics list out again when the chosen group or resolution mode changes.</summary>
internal sealed class RelayoutOnChange : Behaviour
{
    public ScrollList? list;
    /// <summary>
    /// To be filled before Awake, which subscribes once; a drop-down added later would not trigger
    /// a layout.
    /// </summary>
    public List<Dropdown> dropdowns = new();

    protected override void Awake()
    {
        // The new value is ignored, because Layout asks the rows' conditions, which read the
        // markers. Should a marker change only after this handler, the list's own Update lays the
        // rows out again while the page is active.
        foreach (var d in dropdowns) d.OnValueChanged.Add(_ => list?.Layout());
    }
}

/// <summary>The profile page: the company, the driver and the online account as stored.</summary>
internal sealed class ProfileText : Behaviour
{
    public Label? label;

    /// <summary>
    /// Stored values are read each time the page is enabled, so a change made elsewhere appears on
    /// the next opening and not while the page stays open.
    /// </summary>
    protected override void OnEnable()
    {
        if (label == null) return;
        var s = Engine.Settings;
        // A value of spaces alone counts as missing, so a stored name of three spaces shows as
        // (SEM NOME).
        string Or(string v, string none) => string.IsNullOrWhiteSpace(v) ? none : v;
        string user = s.GetString(SettingsKeys.Username);
        label.Text =
            "EMPRESA: " + Or(s.GetString(SettingsKeys.NameCompany), "(SEM NOME)") + "\n" +
            "MOTORISTA: " + Or(s.GetString(SettingsKeys.NamePerson), "(SEM NOME)") + "\n" +
            "FUNÇÃO: " + Or(s.GetString(SettingsKeys.NameFunction), "(SEM FUNÇÃO)") + "\n\n" +
            "CONTA ONLINE: " + Or(user, "NENHUMA CONTA CONECTADA") + "\n\n" +
            OptionsPresets.MemoryText(Engine.Device.MemoryMegabytes) + "\n" +
            OptionsPresets.ProcessorText(Engine.Device.ProcessorCount) + "\n" +
            OptionsPresets.RecommendedText(OptionsPresets.RecommendedLevel(Engine.Device.MemoryMegabytes));
    }
}
