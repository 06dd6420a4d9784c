/*
 * Builds the driving scene's money, fuel, penalty and profile canvases in code and connects them
 * to ControlScenes and a new MoneyController. Build runs four canvas builders that fill one shared
 * EconomyHudControls. The first three also store their widgets in ControlScenes fields, while
 * BuildProfile returns its labels, because the MoneyController that takes them is made only
 * afterwards. Build then adds the sounds, the money controller, the pump and camera linker and the
 * penalty hold, and last gives the profile buttons their real handlers. AdvertStatusEcho copies
 * the scene's advertisement status onto the empty-tank panel while that panel is active.
 */
using System.Numerics;
using LinhaViva.Content.Audio;
using LinhaViva.Game.Scene;
using LinhaViva.Platform;
using LinhaViva.Platform.Audio;
using LinhaViva.Platform.UI;

namespace LinhaViva.Content.Driving;

/// <summary>The economy controls the HUD made, for scene code and tests that press them.</summary>
public sealed class EconomyHudControls
{
    /// <summary>
    /// The fields start as null and are filled builder by builder, so the object is complete only
    /// when Build returns. Money is set after all four canvases exist, so no builder may read it.
    /// </summary>
    public MoneyController Money = null!;
    public Canvas Info = null!, Pump = null!, Penalty = null!, Profile = null!;
    public Label MoneyLabel = null!, FuelLabel = null!;
    /// <summary>The advertisement status on the empty-tank panel.</summary>
    public Label AdvertStatus = null!;
    /// <summary>
    /// The same rect as ControlScenes.currFuelButton, so a width change made through either
    /// reference shows on the one bar.
    /// </summary>
    public UiRect FuelBar = null!;
    public Button StartPump = null!, StopPump = null!, ClosePump = null!;
    public Button RestartWithFuel = null!, WatchAdvert = null!, AtThePump = null!;
    public Button PenaltyOk = null!;
    public Button ProfileButton = null!, ProfileClose = null!, GoalButton = null!, ResetProfile = null!, ResetYes = null!, ResetNo = null!;
}

/// <summary>
/// The driving scene's money and fuel screens: the money label and fuel gauge beside the speed,
/// the pump panel and the empty-tank panel on one canvas, the speed-camera penalty panel and the
/// company profile panel with its reset. Also makes the scene's <see cref="MoneyController"/>.
/// </summary>
public static class EconomyHud
{
    private static readonly Color Card = new(0.07f, 0.09f, 0.13f, 0.82f);
    private static readonly Color Panel = new(0.08f, 0.1f, 0.14f, 0.96f);
    private static readonly Color Track = new(0.2f, 0.22f, 0.26f, 1f);
    private static readonly Color Text = new(0.97f, 0.98f, 1f, 1f);
    private static readonly Color Dim = new(0.7f, 0.75f, 0.82f, 1f);
    private static readonly Color Amber = new(0.98f, 0.62f, 0.12f, 1f);
    private static readonly Color Alarm = new(0.85f, 0.12f, 0.1f, 1f);

    /// <summary>
    /// Made on the first Build and kept for the whole run, so later scenes reuse the clips. The
    /// lock mode lets one thread run the factory while others wait for its result. The pump hum is
    /// the retarder whine and the empty-tank alarm is the indicator's tock, so changing those
    /// generators changes these sounds too.
    /// </summary>
    private static readonly Lazy<(AudioClip Click, AudioClip Chime, AudioClip Pump, AudioClip Alarm)> Sounds = new(() =>
        (GeneratedSounds.Click(), GeneratedSounds.Chime(), GeneratedSounds.RetarderWhine(), GeneratedSounds.IndicatorTick(tock: true)),
        LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Builds the screens and wires them into <paramref name="cs"/>, makes the scene's money keeper
    /// and links the map's pumps and speed cameras as maps load. Call it from the driving scene's
    /// set-up, right after the driving HUD.
    /// </summary>
    public static EconomyHudControls Build(Engine engine, ControlScenes cs)
    {
        var c = new EconomyHudControls();
        var sounds = Sounds.Value;
        BuildInfo(engine, cs, c);
        BuildPump(engine, cs, c);
        BuildPenalty(engine, cs, c);
        // Takes no ControlScenes: its labels belong to the money controller, which does not exist
        // yet, so they come back as a record and go into the initializer below.
        var ui = BuildProfile(engine, c);

        // Three sources on separate objects, so the looping alarm keeps its own clip and volume
        // while purchase and pump sounds use theirs. Only the alarm gets its clip here; the pump's
        // two clips are handed to ControlScenes beside its source.
        var audio = engine.CreateObject("EconomySounds", cs.Transform);
        var buy = audio.AddComponent<AudioSource>();
        var pump = engine.CreateObject("SoundFuel", audio.Transform).AddComponent<AudioSource>();
        var alarm = engine.CreateObject("AlarmFuelEmpty", audio.Transform).AddComponent<AudioSource>();
        alarm.Clip = sounds.Alarm;
        alarm.Loop = true;
        alarm.Volume = 0.6f;
        cs.soundFuel = pump;
        cs.soundFuelMode = sounds.Click;
        cs.soundFueling = sounds.Pump;
        cs.audioWarningFuelEmpty = alarm;

        // All references are set in the initializer, before the component is attached, so none of
        // its code can run on the scene object with the labels still missing.
        var money = new MoneyController
        {
            canvasInGame = true,
            soundBuy = buy,
            soundMoney = new List<AudioClip> { sounds.Click, sounds.Chime },
            uiPerfilCompany = ui.Counters,
            textForTripsAndBonus = ui.Done,
            textRemainingTrips = ui.Remaining,
            groupCollapseConfirm = ui.Confirm,
        };
        cs.GameObject.AddComponent(money);
        cs.moneyController = money;
        // The line report pays its fares through this.
        if (cs.GameObject.GetComponent<Game.Scene.SceneMoneyService>() == null) cs.GameObject.AddComponent<Game.Scene.SceneMoneyService>();
        c.Money = money;

        // Pumps and speed cameras are not linked when Build returns. The linker walks loaded
        // scenes at 1500 objects a frame, so a map of 15 000 objects takes about ten frames, and
        // the cameras are attached only when the walk ends.
        EconomySetup.AddLinker(cs);
        // Watches showPenalty every frame. When it turns true, the enabled behaviours on the
        // camera object, apart from audio ones, are switched off and remembered; when it turns
        // false, just those are switched on again.
        cs.GameObject.AddComponent(new PenaltyViewHold { controlScenes = cs });

        // These four buttons were made with empty handlers because the money controller did not
        // exist then. DecreeCollapse tells the steps of the reset apart by number: 0 from the
        // reset button, 1 from SIM and 2 from NÃO.
        c.GoalButton.OnClick.Add(money.GetBonusForMetaTrips);
        c.ResetProfile.OnClick.Add(() => money.DecreeCollapse(0));
        c.ResetYes.OnClick.Add(() => money.DecreeCollapse(1));
        c.ResetNo.OnClick.Add(() => money.DecreeCollapse(2));
        return c;
    }

    // ------------------------------------------------------------------ money and gauge

    private static void BuildInfo(Engine engine, ControlScenes cs, EconomyHudControls c)
    {
        // The four canvases rank as 6 here, 15 for the pump, 18 for the profile and 25 for the
        // penalty. Pick a new canvas's order against these numbers.
        var canvas = UiFactory.CreateCanvas(engine, "CanvasEconomia", sortingOrder: 6);
        c.Info = canvas;
        var root = canvas.Transform;

        var moneyCard = UiFactory.CreatePanel(root, "MoneyCard", Card, 14);
        // Offsets count rightwards and downwards from the anchor, so -20 leaves a margin at the
        // right edge. This card covers 104 to 150, and the fuel card starts at 158, leaving a gap
        // of 8. Making this card taller means moving the next one.
        moneyCard.UiRect.Place(Anchor.TopRight, new(-20, 104), new(318, 46));
        var money = UiFactory.CreateLabel(moneyCard.Transform, "TextMoney", "R$ 0", 24, new Color(0.55f, 1f, 0.55f, 1f), TextAlign.MiddleCenter);
        money.Bold = true;
        cs.textMoney = money;
        c.MoneyLabel = money;

        var fuelCard = UiFactory.CreatePanel(root, "FuelCard", Card, 14);
        fuelCard.UiRect.Place(Anchor.TopRight, new(-20, 158), new(318, 58));
        var caption = UiFactory.CreateLabel(fuelCard.Transform, "Caption", "COMBUSTÍVEL", 14, Dim, TextAlign.MiddleLeft);
        caption.UiRect.Place(Anchor.TopLeft, new(10, 4), new(200, 20));
        var percent = UiFactory.CreateLabel(fuelCard.Transform, "TextFuel", "0%", 16, Text, TextAlign.MiddleRight);
        percent.Bold = true;
        percent.UiRect.Place(Anchor.TopRight, new(-10, 4), new(100, 20));
        cs.textFuel = percent;
        c.FuelLabel = percent;
        var track = UiFactory.CreatePanel(fuelCard.Transform, "FuelTrack", Track, 4);
        // The track is 300 wide inside a 318 card, 9 on each side. Its y of -10 lifts it from the
        // card's bottom edge, keeping it below the caption row.
        track.UiRect.Place(Anchor.BottomLeft, new(9, -10), new(300, 16));
        // The bar grows from the left: 3 units per percent.
        var bar = UiFactory.CreatePanel(track.Transform, "FuelBar", ControlScenes.GaugeGreen, 4);
        // Anchored left so that a change of width moves only the right end. At 3 units per
        // percent, a tank at 4% gives a bar 12 units wide, and a full one fills the 300 of the
        // track.
        bar.UiRect.Place(Anchor.Left, Vector2.Zero, new(300, 16));
        bar.RaycastTarget = false;
        // Rect and image are handed over separately: the rect carries the bar's length, the image
        // its colour.
        cs.currFuelButton = bar.UiRect;
        cs.currFuelImage = bar;
        c.FuelBar = bar.UiRect;

        c.ProfileButton = UiFactory.CreateButton(root, "ButtonPerfil", "PERFIL");
        c.ProfileButton.UiRect.Place(Anchor.TopLeft, new(228, 20), new(120, 64));
        ((Image)c.ProfileButton.TargetGraphic!).Color = new Color(0.16f, 0.19f, 0.25f, 0.92f);
    }

    // ------------------------------------------------------------------ pump and empty tank

    private static void BuildPump(Engine engine, ControlScenes cs, EconomyHudControls c)
    {
        // The pump, empty-tank and restarting groups share this canvas. Canvas and groups all
        // start hidden, so showing one takes both an enabled canvas and an active group.
        var canvas = UiFactory.CreateCanvas(engine, "CanvasBombaCombustivel", sortingOrder: 15);
        c.Pump = canvas;
        // Holds the whole canvas, despite the field's name.
        cs.fuelPumpButton = canvas;
        var root = canvas.Transform;

        var pump = UiFactory.CreatePanel(root, "GroupFuelPump", Panel, 20);
        pump.UiRect.Place(Anchor.Center, new(0, 20), new(560, 400));
        pump.OutlineWidth = 3f;
        pump.OutlineColor = new Color(0.85f, 0.15f, 0.1f, 1f);
        cs.groupFuelPump = pump.GameObject;
        var p = pump.Transform;
        Title(p, "BOMBA DE DIESEL", 16);
        cs.currFuel = Line(p, "CurrFuel", "SEU TANQUE: 0/100%", 76, 24, Text);
        cs.costFuel = Line(p, "CostFuel", "CUSTO: R$ 0.00", 116, 24, Amber);
        cs.textYourMoney = Line(p, "TextYourMoney", "DINHEIRO DISPONIVEL: R$", 156, 20, Dim);
        cs.textStatusFueling = Line(p, "TextStatusFueling", "CLIQUE PARA ABASTECER!", 206, 22, new Color(0.55f, 1f, 0.55f, 1f));
        cs.textStatusFueling.Bold = true;
        // The buttons share ChangeFuelMode and differ by its number: 1 starts fuelling, 0 stops
        // it, and 3 comes from the empty-tank panel's "at the pump" button.
        c.StartPump = Button(p, "ButtonAbastecer", "ABASTECER", Anchor.Top, new(-140, 262), new(250, 60), () => cs.ChangeFuelMode(1));
        c.StopPump = Button(p, "ButtonParar", "PARAR", Anchor.Top, new(140, 262), new(250, 60), () => cs.ChangeFuelMode(0));
        c.ClosePump = Button(p, "ButtonFecharBomba", "PAGAR E SAIR", Anchor.Top, new(0, 330), new(300, 54), () => cs.ModeFuelPump(0));
        pump.GameObject.SetActive(false);

        var empty = UiFactory.CreatePanel(root, "GroupEmptyFuel", Panel, 20);
        empty.UiRect.Place(Anchor.Center, new(0, 20), new(560, 380));
        empty.OutlineWidth = 3f;
        empty.OutlineColor = Alarm;
        cs.groupEmptyFuel = empty.GameObject;
        var e = empty.Transform;
        Title(e, "TANQUE VAZIO!", 16);
        Line(e, "Hint", "O MOTOR PAROU POR FALTA DE COMBUSTÍVEL.", 72, 19, Dim);
        // The 4% in this caption and the next is plain text. The amount given is decided behind
        // RestartGame and ShowRewardedVideo, so a change there needs these captions changed by
        // hand.
        c.RestartWithFuel = Button(e, "ButtonReiniciar", "REINICIAR COM 4%", Anchor.Top, new(0, 124), new(420, 62), cs.RestartGame);
        c.WatchAdvert = Button(e, "ButtonAnuncio", "ASSISTIR ANÚNCIO (+4%)", Anchor.Top, new(0, 200), new(420, 62), cs.ShowRewardedVideo);
        c.AtThePump = Button(e, "ButtonNaBomba", "ESTOU NA BOMBA", Anchor.Top, new(0, 276), new(420, 62), () => cs.ChangeFuelMode(3));
        // The advertisement's status line (the report's) repeated here, where its button is pressed.
        var status = Line(e, "LogBonus", "", 344, 16, Amber);
        c.AdvertStatus = status;
        // Sits on the empty-tank group itself, so it runs only while that group is active and its
        // OnEnable clears the old status each time the group is shown.
        var echo = (AdvertStatusEcho)empty.GameObject.AddComponent(new AdvertStatusEcho { controlScenes = cs, target = status });
        // A second handler on the same button, beside ShowRewardedVideo. It makes the next
        // LateUpdate copy the status even if the advertisement reports the same words as before.
        c.WatchAdvert.OnClick.Add(echo.Follow);
        empty.GameObject.SetActive(false);

        var restarting = UiFactory.CreatePanel(root, "GroupRestartingGame", Panel, 20);
        restarting.UiRect.Place(Anchor.Center, Vector2.Zero, new(420, 110));
        Line(restarting.Transform, "Text", "REINICIANDO...", 38, 30, Text).Bold = true;
        cs.groupRestartingGame = restarting.GameObject;
        restarting.GameObject.SetActive(false);
        canvas.Enabled = false;
    }

    // ------------------------------------------------------------------ speed-camera penalty

    private static void BuildPenalty(Engine engine, ControlScenes cs, EconomyHudControls c)
    {
        // Unlike the pump canvas, the panel inside stays active, so enabling or disabling the
        // canvas is enough to show or hide the penalty.
        var canvas = UiFactory.CreateCanvas(engine, "CanvasPenalty", sortingOrder: 25);
        c.Penalty = canvas;
        cs.canvasPenalty = canvas;
        var panel = UiFactory.CreatePanel(canvas.Transform, "GroupPenalty", Panel, 18);
        panel.UiRect.Place(Anchor.Bottom, new(0, -24), new(620, 250));
        panel.OutlineWidth = 3f;
        panel.OutlineColor = Alarm;
        var t = panel.Transform;
        var title = Title(t, "MULTA: EXCESSO DE VELOCIDADE", 14);
        title.Color = new Color(1f, 0.45f, 0.4f, 1f);
        cs.speedLimitText = Line(t, "SpeedLimitText", "VELOCIDADE PERMITIDA: 0 KM", 70, 24, Text);
        cs.yourSpeedText = Line(t, "YourSpeedText", "SUA VELOCIDADE: 0 KM", 110, 24, Amber);
        cs.yourSpeedText.Bold = true;
        c.PenaltyOk = Button(t, "ButtonOk", "OK", Anchor.Top, new(0, 170), new(240, 56), cs.ApplyPenalty);
        canvas.Enabled = false;
    }

    // ------------------------------------------------------------------ company profile

    private sealed record ProfileWidgets(PerfilCompanyUI Counters, Label Done, Label Remaining, GameObject Confirm);

    private static ProfileWidgets BuildProfile(Engine engine, EconomyHudControls c)
    {
        var canvas = UiFactory.CreateCanvas(engine, "CanvasPerfil", sortingOrder: 18);
        c.Profile = canvas;
        var panel = UiFactory.CreatePanel(canvas.Transform, "GroupPerfil", Panel, 20);
        panel.UiRect.Place(Anchor.Center, Vector2.Zero, new(600, 490));
        var t = panel.Transform;
        Title(t, "PERFIL DA EMPRESA", 16);
        var counters = new PerfilCompanyUI();
        // Pairs each caption with a setter for its counter label, so one loop can build every row.
        // Reordering the entries moves rows on screen without changing which counter a caption
        // belongs to.
        var rows = new (string Caption, Action<Label> Set)[]
        {
            ("VIAGENS ONLINE", l => counters.tripsOnline = l),
            ("BÔNUS RESGATADOS", l => counters.bonusRescue = l),
            ("TOTAL DE VIAGENS", l => counters.allTrips = l),
            ("FREADAS BRUSCAS", l => counters.highBrakes = l),
            ("MULTAS", l => counters.penaltys = l),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows are 42 apart from 70: the fifth starts at 238 and ends at 272, just above the
            // goal row at 290. A sixth would cover 280 to 314 and run into it, so the widgets
            // below would have to move down.
            float y = 70 + i * 42;
            var cap = UiFactory.CreateLabel(t, "Cap" + i, rows[i].Caption, 20, Dim, TextAlign.MiddleLeft);
            cap.UiRect.Place(Anchor.TopLeft, new(40, y), new(340, 34));
            var value = UiFactory.CreateLabel(t, "Value" + i, " 0", 22, Text, TextAlign.MiddleRight);
            value.Bold = true;
            value.UiRect.Place(Anchor.TopRight, new(-40, y), new(160, 34));
            rows[i].Set(value);
        }
        var doneCap = UiFactory.CreateLabel(t, "CapMeta", "VIAGENS PARA A META", 18, Dim, TextAlign.MiddleLeft);
        doneCap.UiRect.Place(Anchor.TopLeft, new(40, 290), new(340, 30));
        var done = UiFactory.CreateLabel(t, "TextForTripsAndBonus", "0", 22, Amber, TextAlign.MiddleRight);
        done.UiRect.Place(Anchor.TopRight, new(-40, 290), new(160, 30));
        // Made without a caption, because its text label is the money controller's remaining-trips
        // label. The empty handler stays in the list, and Build adds the real one.
        c.GoalButton = Button(t, "ButtonMeta", "", Anchor.Top, new(0, 330), new(540, 56), () => { });
        // Relies on the button factory naming its caption child "Text". If that name changes, Find
        // has nothing to return and building the HUD fails here with a null reference.
        var remaining = c.GoalButton.Transform.Find("Text")!.GameObject.GetComponent<Label>()!;
        remaining.FontSize = 17;
        c.ResetProfile = Button(t, "ButtonZerar", "ZERAR PERFIL", Anchor.Top, new(-140, 410), new(250, 54), () => { });
        // Needs only the canvas, so it is complete here, unlike the buttons that wait for the
        // money controller.
        c.ProfileClose = Button(t, "ButtonFecharPerfil", "FECHAR", Anchor.Top, new(140, 410), new(250, 54), () => canvas.Enabled = false);

        var confirm = UiFactory.CreatePanel(t, "GroupCollapseConfirm", new Color(0.12f, 0.04f, 0.04f, 0.98f), 16);
        confirm.UiRect.Place(Anchor.Center, Vector2.Zero, new(520, 220));
        Line(confirm.Transform, "Ask", "APAGAR PERFIL E COMEÇAR DE NOVO?", 30, 22, Text).Bold = true;
        // The sum is typed into the text and not read from the money controller, so it has to be
        // kept in step with the real starting money by hand.
        Line(confirm.Transform, "Warn", "O DINHEIRO VOLTA A R$ 35100.", 72, 18, Dim);
        c.ResetYes = Button(confirm.Transform, "ButtonSim", "SIM", Anchor.Top, new(-120, 130), new(200, 56), () => { });
        c.ResetNo = Button(confirm.Transform, "ButtonNao", "NÃO", Anchor.Top, new(120, 130), new(200, 56), () => { });
        confirm.GameObject.SetActive(false);

        // One button both opens and closes the profile, by flipping the canvas's current state.
        c.ProfileButton.OnClick.Add(() => canvas.Enabled = !canvas.Enabled);
        canvas.Enabled = false;
        return new ProfileWidgets(counters, done, remaining, confirm.GameObject);
    }

    // ------------------------------------------------------------------ helpers

    private static Label Title(Transform parent, string text, float y)
    {
        var l = UiFactory.CreateLabel(parent, "Title", text, 28, Text, TextAlign.MiddleCenter);
        l.Bold = true;
        l.UiRect.Place(Anchor.Top, new(0, y), new(540, 40));
        return l;
    }

    /// <summary>
    /// Places a centred line with its top y units below the parent's top. The height is the font
    /// size plus 12: size 24 at y 76 ends at 112, which leaves 4 before a line at 116.
    /// </summary>
    private static Label Line(Transform parent, string name, string text, float y, float size, Color color)
    {
        var l = UiFactory.CreateLabel(parent, name, text, size, color, TextAlign.MiddleCenter);
        l.UiRect.Place(Anchor.Top, new(0, y), new(540, size + 12));
        return l;
    }

    private static Button Button(Transform parent, string name, string text, Anchor anchor, Vector2 pos, Vector2 size, Action onClick)
    {
        var b = UiFactory.CreateButton(parent, name, text);
        b.UiRect.Place(anchor, pos, size);
        // Adds to the button's handler list instead of replacing it, so callers can attach more
        // later, as Build and the advertisement echo do.
        b.OnClick.Add(onClick);
        return b;
    }
}

/// <summary>Shows the scene's advertisement status line on a second label (a panel with its own advertisement button).</summary>
public sealed class AdvertStatusEcho : Behaviour
{
    public ControlScenes? controlScenes;
    public Label? target;
    private string? _shown = "";

    /// <summary>
    /// Takes the current status as already seen, so a message from before the panel opened is not
    /// shown; just a later change, or a press of the panel's button, fills the label.
    /// </summary>
    protected override void OnEnable()
    {
        // Only what happens while the panel is up.
        _shown = controlScenes?.logBonus?.Text ?? "";
        if (target != null) target.Text = "";
    }

    /// <summary>The panel's own button was pressed: show the status even when its text did not change.</summary>
    public void Follow() => _shown = null;

    protected override void LateUpdate()
    {
        // A missing scene or status label reads as empty text, the same fallback OnEnable uses, so
        // the two compare equal and nothing is written.
        string now = controlScenes?.logBonus?.Text ?? "";
        // Skips the label while the text is unchanged. After Follow the remembered text is null,
        // which equals no string, so the next pass copies even a repeated message once and then
        // settles again.
        if (now == _shown || target == null) return;
        _shown = now;
        target.Text = now;
    }
}
