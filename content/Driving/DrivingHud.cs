/*
 * Builds the driving HUD's canvases once and hands the widgets to the scene controller and the bus
 * hub, which afterwards show, hide and recolour them through those references. Input runs the
 * other way: clicks, holds and slider moves call methods on the hub or the controller. One
 * controls object is passed through all the builders and collects what they make, and some
 * builders depend on what an earlier one left there or on the hub. The desktop's engine and
 * handbrake card works by polling instead, reading the bus every frame.
 */
using System.Numerics;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Audio;
using LinhaViva.Platform.UI;

namespace LinhaViva.Content.Driving;

/// <summary>The controls the driving HUD made, for scene code and tests that press them.</summary>
public sealed class DrivingHudControls
{
    /// <summary>
    /// The null! fields are filled in by the builders of DrivingHud, so each is null until its
    /// builder has run. BuildDoors relies on this order when it reads Hud.
    /// </summary>
    public Canvas Hud = null!, Info = null!, Pause = null!, Ignition = null!;
    public Button PauseButton = null!, PanelButton = null!;
    /// <summary>The route display's panel, bottom-left.</summary>
    public RoutePanel RoutePanel = null!;
    public PointerEvents Throttle = null!, Brake = null!, SteerLeft = null!, SteerRight = null!, Clutch = null!;
    public Slider ThrottleSlider = null!, BrakeSlider = null!, ClutchSlider = null!;
    public Button EngineButton = null!, HandbrakeButton = null!, IgnitionButton = null!;
    public Button Drive = null!, Neutral = null!, Reverse = null!;
    /// <summary>H-pattern buttons by gear: −1 (R), 0 (N), 1 … 5.</summary>
    public Dictionary<int, Button> HGears = new();
    public Button GearUp = null!, GearDown = null!;
    public UiRect SteeringWheel = null!, Key = null!;
    public Button Resume = null!, Controls = null!, Restart = null!, Menu = null!, ControlsBack = null!;
    /// <summary>The door-button group's toggle, and the door buttons by number (1 to 7).</summary>
    public Button DoorsButton = null!, AllDoorsOpen = null!, AllDoorsClose = null!, TubeDoors = null!;
    public EnableDoors DoorsToggle = null!;
    public GameObject DoorsGroup = null!;
    /// <summary>
    /// Keyed from 1, like the numbers on the buttons, and not from 0.
    /// </summary>
    public Dictionary<int, Button> Doors = new();
    public Canvas FirstPerson = null!, SeatPanel = null!;
    public Button SeatClose = null!, SeatReset = null!;
    /// <summary>
    /// Keyed by the short name in BuildSeatPanel's table, such as "Subir", not by the object name
    /// "ButtonSubir".
    /// </summary>
    public Dictionary<string, PointerEvents> SeatHolds = new();
}

/// <summary>
/// Builds the driving HUD at the 1280x720 layout, laid out like a phone bus game: speed and gear
/// top right, the warning banner at the top, steering bottom left, pedals bottom right, the gear
/// selector beside them, cab switches on the left; the ignition panel and the pause screen with
/// its control-settings panel. Every widget is wired into the scene controller and the bus hub.
/// </summary>
public static class DrivingHud
{
    private static readonly Color Card = new(0.07f, 0.09f, 0.13f, 0.82f);
    private static readonly Color Face = new(0.16f, 0.19f, 0.25f, 0.92f);
    private static readonly Color Pedal = new(0.2f, 0.22f, 0.26f, 0.95f);
    private static readonly Color Amber = new(0.98f, 0.62f, 0.12f, 0.96f);
    /// <summary>
    /// The resting colour of the on/off switches. Their images are given to the hub, which holds
    /// them for recolouring.
    /// </summary>
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);
    private static readonly Color Text = new(0.97f, 0.98f, 1f, 1f);

    /// <summary>
    /// The order matters in two places: BuildIgnition completes the ignition toggle that BuildHud
    /// stores on the hub, and BuildDoors parents its widgets to the canvas BuildHud puts in c.Hud.
    /// Running BuildDoors first would hit a null canvas.
    /// </summary>
    public static DrivingHudControls Build(Engine engine, ControlScenes cs, BusSelected hub)
    {
        var c = new DrivingHudControls();
        BuildInfo(engine, cs, hub, c);
        BuildHud(engine, cs, hub, c);
        BuildIgnition(engine, cs, hub, c);
        BuildPause(engine, cs, c);
        BuildDoors(cs, hub, c);
        BuildWalking(engine, hub, c);
        BuildSeatPanel(engine, hub, c);
        return c;
    }

    // ------------------------------------------------------------------ information canvas

    private static void BuildInfo(Engine engine, ControlScenes cs, BusSelected hub, DrivingHudControls c)
    {
        // Canvases stack by sorting order: ignition −5, HUD and walking 0, this one 5, seat panel
        // 12, pause 22. A new canvas needs a number that fits between the ones it should cover and
        // the ones that should cover it.
        var canvas = UiFactory.CreateCanvas(engine, "CanvasInfo", sortingOrder: 5);
        c.Info = canvas;
        cs.canvasInfo = canvas;
        cs.canvasInfoGroup = (AlphaGroup)canvas.GameObject.AddComponent(new AlphaGroup { BlocksInput = true });
        var root = canvas.Transform;

        var speedCard = UiFactory.CreatePanel(root, "SpeedCard", Card, 16);
        // Offsets count from the anchored corner with y growing downwards, so right-hand items use
        // negative x. This card covers 20 to 250 from the right edge, the gear card 262 to 338,
        // and the lamp card starts at 348; widening one means moving its neighbours.
        speedCard.UiRect.Place(Anchor.TopRight, new(-20, 20), new(230, 76));
        var speed = UiFactory.CreateLabel(speedCard.Transform, "TextSpeed", "0 KM/H", 40, Text, TextAlign.MiddleCenter);
        speed.Bold = true;
        hub.textSpeed = speed;

        var gearCard = UiFactory.CreatePanel(root, "GearCard", Card, 16);
        gearCard.UiRect.Place(Anchor.TopRight, new(-262, 20), new(76, 76));
        var gear = UiFactory.CreateLabel(gearCard.Transform, "TextGear", "N", 42, Amber, TextAlign.MiddleCenter);
        gear.Bold = true;
        hub.textInfoGearSeq = gear;

        var banner = UiFactory.CreatePanel(root, "BackgWarning", Amber, 12);
        // Between the left-hand buttons and the right-hand column of cards, never under them.
        banner.UiRect.Place(Anchor.Top, new(0, 112), new(580, 52));
        var warning = UiFactory.CreateLabel(banner.Transform, "TextWarning", "", 20, new Color(0.1f, 0.07f, 0.02f), TextAlign.MiddleCenter);
        warning.Bold = true;
        banner.GameObject.SetActive(false);
        // The controller gets the banner object and its label separately: the object for
        // visibility, the label for the message.
        cs.backgWarning = banner.GameObject;
        cs.textWarning = warning;

        c.PauseButton = SquareButton(root, "ButtonPause", "II", Anchor.TopLeft, new(20, 20), new(64, 64));
        // The pause screen's CONTINUAR button calls this same method, so a change to ShowOptions
        // affects both entering and leaving the pause.
        c.PauseButton.OnClick.Add(cs.ShowOptions);
        c.PanelButton = SquareButton(root, "ButtonPainel", "PAINEL", Anchor.TopLeft, new(96, 20), new(120, 64), 18);
        c.PanelButton.OnClick.Add(cs.ShowCanvasPC);
        cs.buttonControlsPC = c.PanelButton.GameObject;

        // The stop-request lamp, lit when a passenger rings.
        var stop = UiFactory.CreatePanel(root, "ParadaSolicitada", new Color(0.85f, 0.1f, 0.08f, 0.95f), 12);
        // Under the passenger counts, clear of the money and fuel cards.
        stop.UiRect.Place(Anchor.TopRight, new(-20, 358), new(220, 40));
        var stopText = UiFactory.CreateLabel(stop.Transform, "Text", "PARADA SOLICITADA", 18, Text, TextAlign.MiddleCenter);
        stopText.Bold = true;
        // Starts hidden; the hub holds the object and decides when it shows.
        stop.GameObject.SetActive(false);
        hub.paradaSolicitada = stop.GameObject;

        // Under the pedals, out of the route display's corner.
        var version = UiFactory.CreateLabel(root, "TextVersion", "", 14, new Color(1, 1, 1, 0.5f), TextAlign.LowerRight);
        version.UiRect.Place(Anchor.BottomRight, new(-8, -4), new(200, 20));
        cs.textVersionInfo = version;

        BuildCabStatus(root, cs, hub);
        CabLampsHud.Build(root, cs, hub, Card);
        c.RoutePanel = RouteDisplay.BuildPanel(root);
    }

    /// <summary>
    /// Where the route display goes on the desktop: the bottom-left corner, kept free of every
    /// other HUD element (reference units, from the canvas's bottom-left corner).
    /// </summary>
    public static readonly (Anchor Anchor, Vector2 Position, Vector2 Size) RouteDisplaySlot = (Anchor.BottomLeft, new(20, -20), new(240, 240));

    /// <summary>The engine and handbrake, spelled out on the desktop, where the touch switches are hidden.</summary>
    private static void BuildCabStatus(Transform root, ControlScenes cs, BusSelected hub)
    {
        var slot = UiFactory.CreateRect(root, "EstadoCabine");
        // Under the stop lamp's place, and clear of the throttle pedal below when the HUD is shown too.
        slot.Place(Anchor.TopRight, new(-20, 404), new(220, 48));
        var card = UiFactory.CreatePanel(slot.Transform, "Card", Card, 12);
        card.RaycastTarget = false;
        var engine = UiFactory.CreateLabel(card.Transform, "TextMotor", "", 15, Text, TextAlign.MiddleLeft);
        // The two text rows are 21 high and meet at 24 (3 to 24, then 24 to 45), which fills the
        // 48-high card with 3 to spare at each end.
        engine.UiRect.Place(Anchor.TopLeft, new(12, 3), new(200, 21));
        var brake = UiFactory.CreateLabel(card.Transform, "TextFreioMao", "", 15, Text, TextAlign.MiddleLeft);
        brake.UiRect.Place(Anchor.TopLeft, new(12, 24), new(200, 21));
        card.GameObject.SetActive(false);
        // The behaviour goes on the slot while it toggles the card inside. Placed on the card, it
        // would be deactivated together with the thing it must show again.
        slot.GameObject.AddComponent(new CabStatus { controlScenes = cs, hub = hub, card = card.GameObject, engine = engine, handbrake = brake });
    }

    // ------------------------------------------------------------------ main HUD

    private static void BuildHud(Engine engine, ControlScenes cs, BusSelected hub, DrivingHudControls c)
    {
        var canvas = UiFactory.CreateCanvas(engine, "CanvasHUD", sortingOrder: 0);
        c.Hud = canvas;
        cs.canvasObj = canvas;
        cs.canvasObjGroup = (AlphaGroup)canvas.GameObject.AddComponent(new AlphaGroup());
        var root = canvas.Transform;

        // Steering, bottom left, in its own fading group.
        var steer = UiFactory.CreateRect(root, "GroupSteer");
        // A second group nested inside the canvas's own lets the controller fade the steering
        // apart from the other controls.
        cs.canvasSteer = (AlphaGroup)steer.GameObject.AddComponent(new AlphaGroup());
        // Arrows, tilt hint and wheel overlap in the same corner, so each has its own parent
        // object handed to the controller. Nothing is deactivated here; choosing which one shows
        // is left to the holder of those references.
        var arrows = UiFactory.CreateRect(steer.Transform, "DirectionGroup");
        cs.directionGroup = arrows.GameObject;
        c.SteerLeft = Hold(arrows.Transform, "SteerLeft", "◀", Anchor.BottomLeft, new(30, -30), new(140, 140), 54, hub.MoveSteerLeft, hub.NoMoveLeft);
        c.SteerRight = Hold(arrows.Transform, "SteerRight", "▶", Anchor.BottomLeft, new(190, -30), new(140, 140), 54, hub.MoveSteerRight, hub.NoMoveRight);
        var tilt = UiFactory.CreateRect(steer.Transform, "AcelerometerGroup");
        var tiltHint = UiFactory.CreateLabel(tilt.Transform, "Hint", "INCLINE O APARELHO", 18, Text, TextAlign.MiddleCenter);
        tiltHint.UiRect.Place(Anchor.BottomLeft, new(30, -60), new(300, 40));
        cs.acelerometerGroup = tilt.GameObject;
        var wheelGroup = UiFactory.CreateRect(steer.Transform, "SteerWheelGroup");
        cs.steerWheelGroup = wheelGroup.GameObject;
        c.SteeringWheel = BuildSteeringWheel(engine, wheelGroup.Transform, cs);

        // Pedals, bottom right.
        var analog = UiFactory.CreateRect(root, "GroupPedalAnalogic");
        cs.groupPedalAnalogic = analog.GameObject;
        c.Throttle = Hold(analog.Transform, "ButtonAcelerador", "ACELERADOR", Anchor.BottomRight, new(-30, -30), new(140, 230), 17, hub.Acceleration, hub.NoAcceleration, Pedal);
        // Its far edge lies 190 + 170 = 360 from the right, just clear of the automatic gear
        // buttons, which start at 384. Widening the brake by more than 24 would run into them.
        c.Brake = Hold(analog.Transform, "ButtonFreio", "FREIO", Anchor.BottomRight, new(-190, -30), new(170, 150), 20, hub.Braking, hub.NoBrake, Pedal);
        var sliders = UiFactory.CreateRect(root, "GroupPedalSlider");
        cs.groupPedalSlider = sliders.GameObject;
        // The sliders call the same hub methods as the held buttons. Those take no amount, so the
        // throttle and brake sliders are also given to the controller, where their value can be
        // read.
        c.ThrottleSlider = PedalSlider(sliders.Transform, "SliderAcelerador", "ACELERADOR", new(-40, -30), hub.Acceleration, hub.NoAcceleration);
        c.BrakeSlider = PedalSlider(sliders.Transform, "SliderFreio", "FREIO", new(-160, -30), hub.Braking, hub.NoBrake);
        cs.sliderThrothle = c.ThrottleSlider;
        cs.sliderBrake = c.BrakeSlider;
        // Buttons are the starting pedals. Both groups use the bottom-right corner, so only one
        // should be active at a time.
        sliders.GameObject.SetActive(false);

        BuildGears(root, hub, c);

        // Cab switches on the left.
        c.IgnitionButton = Switch(root, "ButtonIgnicao", "IGNIÇÃO", new(20, 120));
        // The toggle component of the door button is reused for the ignition, with
        // isCanvasPriority set. Its canvas and group do not exist yet; BuildIgnition fills them in
        // through hub.ignationButton.
        var ignition = (EnableDoors)c.IgnitionButton.GameObject.AddComponent(new EnableDoors
        {
            scriptControl = cs, busSelected = hub, isCanvasPriority = true, image = (Image)c.IgnitionButton.TargetGraphic!,
        });
        hub.ignationButton = ignition;
        c.IgnitionButton.OnClick.Add(hub.ShowKeyIgnation);

        c.EngineButton = Switch(root, "ButtonMotor", "MOTOR", new(20, 196));
        hub.motorButton = (Image)c.EngineButton.TargetGraphic!;
        // One button does both jobs by looking at the bus at click time. Only state 2 switches
        // off; every other state, and having no bus at all, takes the MotorON branch.
        c.EngineButton.OnClick.Add(() =>
        {
            // Each branch also sets the key angle, 0 for off and −90 for on, so the engine call
            // and the key position must be changed together.
            if (hub.scriptControlBus is { stateMotorBus: 2 }) { hub.MotorOFF(); cs.SetAngleIgnation(0f); }
            else { hub.MotorON(); cs.SetAngleIgnation(-90f); }
        });

        c.HandbrakeButton = Switch(root, "ButtonFreioMao", "FREIO DE MÃO", new(20, 272));
        hub.handbrakeButton = (Image)c.HandbrakeButton.TargetGraphic!;
        c.HandbrakeButton.OnClick.Add(hub.HandBrake);
        // These form the second column, starting at x = 180, beside the 150-wide switches that end
        // at 170.
        CabLampsHud.BuildSwitches(root, hub);
    }

    private static UiRect BuildSteeringWheel(Engine engine, Transform parent, ControlScenes cs)
    {
        // Round pieces pass half their side as the last argument: 140 for this 280 rim, 40 for the
        // 80 hub. Change both numbers together when resizing, or the shape stops being a circle.
        var rim = UiFactory.CreatePanel(parent, SteeringWheel.ObjectName, new Color(0.12f, 0.13f, 0.15f, 0.95f), 140);
        rim.UiRect.Place(Anchor.BottomLeft, new(30, -20), new(280, 280));
        rim.OutlineWidth = 10f;
        rim.OutlineColor = new Color(0.32f, 0.34f, 0.38f, 1f);
        var hubDisc = UiFactory.CreatePanel(rim.Transform, "Hub", new Color(0.25f, 0.27f, 0.3f, 1f), 40);
        hubDisc.UiRect.Place(Anchor.Center, Vector2.Zero, new(80, 80));
        // The disc, spokes and mark ignore raycasts, so a touch on them reaches the rim, which
        // carries the SteeringWheel behaviour.
        hubDisc.RaycastTarget = false;
        // Each spoke runs from 10 to 130 from the centre (70 ± 60), tucking its inner end into the
        // hub disc of radius 40 and stopping 10 short of the rim's edge. Sharing the disc's colour
        // hides the overlap.
        foreach (var (name, pos, size) in new[] { ("SpokeL", new Vector2(-70, 0), new Vector2(120, 22)), ("SpokeR", new Vector2(70, 0), new Vector2(120, 22)), ("SpokeD", new Vector2(0, 70), new Vector2(22, 120)) })
        {
            var spoke = UiFactory.CreatePanel(rim.Transform, name, new Color(0.25f, 0.27f, 0.3f, 1f), 6);
            spoke.UiRect.Place(Anchor.Center, pos, size);
            spoke.RaycastTarget = false;
        }
        // A child of the rim, so it turns along and shows how far the wheel is from straight
        // ahead.
        var mark = UiFactory.CreatePanel(rim.Transform, "TopMark", Amber, 4);
        mark.UiRect.Place(Anchor.Top, new(0, 2), new(16, 22));
        mark.RaycastTarget = false;
        // The link runs both ways: the wheel gets the controller here, and the controller gets the
        // wheel on the next line.
        var wheel = (SteeringWheel)rim.GameObject.AddComponent(new SteeringWheel { controlScenes = cs, UI_Element = rim.UiRect });
        cs.scriptSteeringWheel = wheel;
        return rim.UiRect;
    }

    /// <summary>
    /// Makes the widgets of all three gearbox kinds plus both clutch controls up front, since the
    /// HUD is built before any particular bus is known here. The hub keeps each group's object; the
    /// automatic group is left active, the H-pattern and sequential groups are switched off.
    /// </summary>
    private static void BuildGears(Transform root, BusSelected hub, DrivingHudControls c)
    {
        // Automatic: D, N, R stacked beside the pedals.
        var auto = UiFactory.CreateRect(root, "GroupAutomatic");
        hub.objGroupAutomatic = auto.GameObject;
        // The (0, 0) only satisfies Switch's required leftTop parameter; the explicit position
        // after the anchor is the one used. The same holds for the other Switch calls that pass an
        // anchor.
        c.Drive = Switch(auto.Transform, "ButtonD", "D", new(0, 0), Anchor.BottomRight, new(-384, -190), new(76, 60), 30);
        c.Neutral = Switch(auto.Transform, "ButtonN", "N", new(0, 0), Anchor.BottomRight, new(-384, -110), new(76, 60), 30);
        c.Reverse = Switch(auto.Transform, "ButtonR", "R", new(0, 0), Anchor.BottomRight, new(-384, -30), new(76, 60), 30);
        hub.buttonMarchaD = (Image)c.Drive.TargetGraphic!;
        hub.buttonMarchaN = (Image)c.Neutral.TargetGraphic!;
        hub.buttonMarchaRe = (Image)c.Reverse.TargetGraphic!;
        // Drive and neutral go through ChoseMarcha with 1 and 0, while reverse has its own hub
        // method here. In the H-pattern below, reverse is ChoseMarcha(−1).
        c.Drive.OnClick.Add(() => hub.ChoseMarcha(1));
        c.Neutral.OnClick.Add(() => hub.ChoseMarcha(0));
        c.Reverse.OnClick.Add(hub.Reverse);

        // H-pattern: 1 3 5 over N, 2 4 R, with the marker under the engaged gear.
        var hGroup = UiFactory.CreatePanel(root, "GroupHShifter", Card, 14);
        // The group shares the area of the D, N and R column, which is why the two must not be
        // shown together.
        hGroup.UiRect.Place(Anchor.BottomRight, new(-380, -30), new(230, 190));
        hub.objGroupHShifter = hGroup.GameObject;
        // Drawn behind the buttons and a little taller, so it shows as a bar under the chosen one.
        var marker = UiFactory.CreatePanel(hGroup.Transform, "MarkRect", Amber, 6);
        // Starts under N, whose button spans y 70 to 120. The marker spans 71.5 to 127.5, so 7.5
        // units show below the button.
        marker.UiRect.Place(Anchor.TopLeft, new(85, 71.5f), new(60, 56));
        marker.RaycastTarget = false;
        hub.markRect = marker.UiRect;
        // Columns step by 75 and rows by 60. The rows are listed from top to bottom, so the
        // position in the table is not the gear number: index 3 is neutral and index 6 is reverse.
        var layout = new (int Gear, string Text, float X, float Y)[]
        {
            (1, "1", 10, 10), (3, "3", 85, 10), (5, "5", 160, 10),
            (0, "N", 85, 70),
            (2, "2", 10, 130), (4, "4", 85, 130), (-1, "R", 160, 130),
        };
        foreach (var (g, text, x, y) in layout)
        {
            var b = Switch(hGroup.Transform, "Marcha" + text, text, new(0, 0), Anchor.TopLeft, new(x, y), new(60, 50), 26);
            var img = (Image)b.TargetGraphic!;
            // imagesMarcha and gearsMarcha are parallel lists: entry i of one belongs to entry i
            // of the other, so index 0 is the image of gear 1. Always add to both, in the same
            // pass.
            hub.imagesMarcha.Add(img);
            hub.gearsMarcha.Add(g);
            var rect = b.UiRect;
            int gear = g;
            // The handler captures this button's own gear, rect and image, so a click selects the
            // gear, moves the marker to this button and recolours this image without any lookup.
            b.OnClick.Add(() =>
            {
                hub.ChoseMarcha(gear);
                hub.ChoseMark(rect);
                hub.ChoseColorMarcha(img);
            });
            c.HGears[g] = b;
        }
        hGroup.GameObject.SetActive(false);

        // Sequential: + and −.
        var seq = UiFactory.CreateRect(root, "GroupSequencial");
        hub.objSequencial = seq.GameObject;
        c.GearUp = Switch(seq.Transform, "ButtonMarchaMais", "+", new(0, 0), Anchor.BottomRight, new(-384, -120), new(76, 76), 40);
        c.GearDown = Switch(seq.Transform, "ButtonMarchaMenos", "−", new(0, 0), Anchor.BottomRight, new(-384, -30), new(76, 76), 40);
        // The direction travels as text, so a misspelling of "Next" or "Back" still compiles.
        c.GearUp.OnClick.Add(() => hub.ChangeGear("Next"));
        c.GearDown.OnClick.Add(() => hub.ChangeGear("Back"));
        seq.GameObject.SetActive(false);

        // Clutch: a held button, and a slider for slider pedals.
        c.Clutch = Hold(root, "ButtonEmbreagem", "EMBREAGEM", Anchor.BottomRight, new(-620, -30), new(130, 110), 16, hub.Embreagem, hub.NoEmbreagem, Pedal);
        hub.objEmbreagem = c.Clutch.GameObject;
        c.ClutchSlider = PedalSlider(root, "SliderEmbreagem", "EMBREAGEM", new(-770, -30), hub.Embreagem, hub.NoEmbreagem);
        // Takes the slider's parent, the holder made by PedalSlider, because the caption is a
        // sibling of the slider. Hiding the slider alone would leave the word EMBREAGEM on screen.
        hub.objEmbreagemSlider = c.ClutchSlider.Transform.Parent!.GameObject;
    }

    // ------------------------------------------------------------------ ignition panel

    private static void BuildIgnition(Engine engine, ControlScenes cs, BusSelected hub, DrivingHudControls c)
    {
        var canvas = UiFactory.CreateCanvas(engine, "CanvasIgnation", sortingOrder: -5);
        c.Ignition = canvas;
        cs.canvasObjIgnation = canvas;
        // Starts fully transparent, not interactive and not blocking input, and the canvas itself
        // is disabled at the end of this method. Showing the panel therefore needs both the group
        // and the canvas changed.
        var group = (AlphaGroup)canvas.GameObject.AddComponent(new AlphaGroup { Alpha = 0f, Interactable = false, BlocksInput = false });
        cs.canvasIgnation = group;
        // Completes the toggle made in BuildHud. If that has not run, the block is skipped
        // silently and the toggle has no canvas to act on.
        if (hub.ignationButton != null)
        {
            hub.ignationButton.canvasGroup = group;
            hub.ignationButton.canvasObj = canvas;
        }

        var panel = UiFactory.CreatePanel(canvas.Transform, "IgnitionPanel", Card, 20);
        // Right of the route display's corner, so the map stays in view while the key is turned.
        panel.UiRect.Place(Anchor.Left, new(RouteDisplaySlot.Position.X + RouteDisplaySlot.Size.X + 30, 20), new(300, 320));
        var title = UiFactory.CreateLabel(panel.Transform, "Title", "GIRE A CHAVE", 20, Text, TextAlign.MiddleCenter);
        title.Bold = true;
        title.UiRect.Place(Anchor.Top, new(0, 12), new(280, 30));
        // Captions sit on a circle of radius 112 around (0, 20), the barrel's centre, with angles
        // running clockwise from the top. LIGA at 52° gives x = sin 52° × 112 ≈ 88 and y = 20 −
        // cos 52° × 112 ≈ −49; DESL. at 0° gives (0, −92). Moving the barrel means moving the 20
        // here too.
        foreach (var (text, angle) in new[] { ("DESL.", 0f), ("LIGA", 52f), ("PARTIDA", 100f) })
        {
            float r = 112f, a = angle * MathX.Deg2Rad;
            var l = UiFactory.CreateLabel(panel.Transform, "Pos" + text, text, 15, new Color(0.8f, 0.84f, 0.9f, 1f), TextAlign.MiddleCenter);
            l.UiRect.Place(Anchor.Center, new(MathF.Sin(a) * r, 20 - MathF.Cos(a) * r), new(90, 22));
        }
        var barrel = UiFactory.CreatePanel(panel.Transform, "KeyBarrel", new Color(0.55f, 0.57f, 0.6f, 1f), 80);
        barrel.UiRect.Place(Anchor.Center, new(0, 20), new(160, 160));
        barrel.OutlineWidth = 6f;
        barrel.OutlineColor = new Color(0.3f, 0.32f, 0.35f, 1f);
        // An almost invisible 150 by 150 square that serves as the grab area. The blade and head
        // are its children with raycasts off, so touches land on this rect and the visible key
        // turns when it is rotated.
        var key = UiFactory.CreatePanel(barrel.Transform, "KeyIgnation", new Color(0, 0, 0, 0.01f), 0);
        key.UiRect.Place(Anchor.Center, Vector2.Zero, new(150, 150));
        var blade = UiFactory.CreatePanel(key.Transform, "Blade", new Color(0.85f, 0.7f, 0.25f, 1f), 8);
        blade.UiRect.Place(Anchor.Center, new(0, -10), new(34, 120));
        blade.RaycastTarget = false;
        var tip = UiFactory.CreatePanel(key.Transform, "Head", new Color(0.2f, 0.2f, 0.22f, 1f), 12);
        tip.UiRect.Place(Anchor.Center, new(0, -56), new(60, 36));
        tip.RaycastTarget = false;

        var keyAudio = key.GameObject.AddComponent<AudioSource>();
        // Lets the key's click play even while the audio listener is paused.
        keyAudio.IgnoreListenerPause = true;
        var ignition = (KeyIgnation)key.GameObject.AddComponent(new KeyIgnation
        {
            UI_Element = key.UiRect, rectT = key.UiRect, audS = keyAudio, keyStart = DrivingSounds.Click, keyRelease = DrivingSounds.Click, controlScenes = cs,
        });
        cs.keyScript = ignition;
        cs.rectT = key.UiRect;
        c.Key = key.UiRect;
        // Letting go of the key reads its position.
        var events = key.GameObject.AddComponent<PointerEvents>();
        // The key receives the events before the hub's release handler is added, so whatever it
        // registers comes first in the list. Keep that order, because EngineChangeState acts on
        // where the key was left.
        ignition.Wire(events);
        events.Released.Add(_ => hub.EngineChangeState());
        canvas.Enabled = false;
    }

    // ------------------------------------------------------------------ pause screen

    private static void BuildPause(Engine engine, ControlScenes cs, DrivingHudControls c)
    {
        // Over the line screens: the pause may be asked for while a line is being chosen.
        var canvas = UiFactory.CreateCanvas(engine, "CanvasPauseGame", sortingOrder: 22);
        c.Pause = canvas;
        cs.canvasObjPauseGame = canvas;
        // The screen starts hidden at three levels: this group is transparent and not interactive,
        // both panels are inactive, and the canvas is disabled. The controller holds references to
        // all of them.
        cs.canvasPauseGame = (AlphaGroup)canvas.GameObject.AddComponent(new AlphaGroup { Alpha = 0f, Interactable = false });
        var shade = UiFactory.CreatePanel(canvas.Transform, "Shade", new Color(0, 0, 0, 0.55f));

        var pause = UiFactory.CreatePanel(canvas.Transform, "GroupPause", Card, 20);
        pause.UiRect.Place(Anchor.Center, Vector2.Zero, new(420, 420));
        // This panel and groupJogab share the centre of the canvas, so they take turns: CONTROLES
        // and VOLTAR ask the controller to go from one to the other.
        cs.groupPause = pause.GameObject;
        var title = UiFactory.CreateLabel(pause.Transform, "Title", "JOGO PAUSADO", 30, Text, TextAlign.MiddleCenter);
        title.Bold = true;
        title.UiRect.Place(Anchor.Top, new(0, 20), new(380, 44));
        // Buttons are 60 high and step by 76, leaving 16 between them. The last one ends at 318 +
        // 60 = 378 inside the 420-high panel, so a fifth needs a taller panel.
        c.Resume = MenuButton(pause.Transform, "ButtonContinuar", "CONTINUAR", 90, cs.ShowOptions);
        c.Controls = MenuButton(pause.Transform, "ButtonControles", "CONTROLES", 166, cs.windowShowPrefsJogab);
        c.Restart = MenuButton(pause.Transform, "ButtonReiniciar", "REINICIAR", 242, cs.RestartGame);
        c.Menu = MenuButton(pause.Transform, "ButtonMenu", "MENU PRINCIPAL", 318, cs.BackToMenuPrinc);
        pause.GameObject.SetActive(false);

        var prefs = UiFactory.CreatePanel(canvas.Transform, "GroupJogab", Card, 20);
        prefs.UiRect.Place(Anchor.Center, Vector2.Zero, new(860, 600));
        cs.groupJogab = prefs.GameObject;
        var pt = prefs.Transform;
        var head = UiFactory.CreateLabel(pt, "Title", "CONTROLES", 28, Text, TextAlign.MiddleCenter);
        head.Bold = true;
        head.UiRect.Place(Anchor.Top, new(0, 16), new(800, 40));

        Caption(pt, "CapSteer", "MODO DE DIREÇÃO", 30, 76);
        // The option texts come from the controller, so the controller's array must be ready
        // before the HUD is built.
        cs.dropTypesSteers = UiFactory.CreateDropdown(pt, "DropTypesSteers", cs.optionsDirectPC);
        cs.dropTypesSteers.UiRect.Place(Anchor.TopLeft, new(30, 104), new(380, 48));
        Caption(pt, "CapStart", "MODO DE PARTIDA", 450, 76);
        // Position is meaning here: index 0 is the single button and index 1 the ignition key.
        // Reordering the texts changes what a selected index stands for.
        cs.dropStartModes = UiFactory.CreateDropdown(pt, "DropStartModes", new[] { "BOTÃO ÚNICO", "CHAVE DE IGNIÇÃO" });
        cs.dropStartModes.UiRect.Place(Anchor.TopLeft, new(450, 104), new(380, 48));
        Caption(pt, "CapPedal", "PEDAIS", 30, 166);
        cs.dropPedalMode = UiFactory.CreateDropdown(pt, "DropPedalMode", new[] { "BOTÕES", "DESLIZANTES" });
        cs.dropPedalMode.UiRect.Place(Anchor.TopLeft, new(30, 194), new(380, 48));
        // The pedal mode is applied as soon as it is picked; the steering and start dropdowns get
        // no handler in this method.
        cs.dropPedalMode.OnValueChanged.Add(_ => cs.ChangePedalMode());

        (cs.sliderSensitSteerwheel, cs.txtSensitSteerwheel) = ValueSlider(pt, "SensitSteer", "SENSIBILIDADE DA DIREÇÃO", 30, 262, 0.1f, 2.5f, cs);
        (cs.sliderReturnSteer, cs.txtReturnSteer) = ValueSlider(pt, "ReturnSteer", "RETORNO DA DIREÇÃO", 450, 262, 0.1f, 2f, cs);
        (cs.sliderAccelerometer, cs.txtAcc) = ValueSlider(pt, "Accelerometer", "SENSIBILIDADE DA INCLINAÇÃO", 30, 352, 1f, 2f, cs);
        (cs.sliderMinAcc, cs.txtMinAcc) = ValueSlider(pt, "MinAcc", "INCLINAÇÃO MÍNIMA", 450, 352, 0.01f, 1f, cs);
        (cs.sliderVolumeGame, cs.txtVolumeGame) = ValueSlider(pt, "Volume", "VOLUME", 30, 442, 0f, 1f, cs);

        c.ControlsBack = MenuButton(pt, "ButtonVoltar", "VOLTAR", 520, cs.windowShowPauseMenu);
        // Replaces the 320 by 60 placement MenuButton just gave it. At 56 high from 520 it ends at
        // 576, inside the 600-high panel.
        c.ControlsBack.UiRect.Place(Anchor.Top, new(0, 520), new(300, 56));
        prefs.GameObject.SetActive(false);
        // The full-screen shade catches touches that miss the panels, so they do not fall through
        // to the controls behind the pause screen.
        shade.RaycastTarget = true;
        canvas.Enabled = false;
    }

    // ------------------------------------------------------------------ doors

    private static void BuildDoors(ControlScenes cs, BusSelected hub, DrivingHudControls c)
    {
        // Needs BuildHud to have run, since the doors live on its canvas and hide with it.
        var root = c.Hud.Transform;
        c.DoorsButton = Switch(root, "ButtonPortas", "PORTAS", new(20, 348));
        var group = UiFactory.CreatePanel(root, "GroupDoors", Card, 14);
        group.UiRect.Place(Anchor.TopLeft, new(186, 120), new(330, 300));
        c.DoorsGroup = group.GameObject;
        // Numbers fill a grid three wide: door 5 gets column 1, row 1 at (118, 82), and door 7
        // gets column 0, row 2 at (12, 152).
        for (int n = 1; n <= BusSelected.MaxDoors; n++)
        {
            int col = (n - 1) % 3, row = (n - 1) / 3;
            var b = Switch(group.Transform, "ButtonDoor" + n, n.ToString(), new(0, 0), Anchor.TopLeft, new(12 + col * 106, 12 + row * 70), new(96, 60), 26);
            // A for loop has one shared n, so the handler must capture a copy. Capturing n itself
            // would make every button ask for door MaxDoors + 1.
            int door = n;
            b.OnClick.Add(() => hub.Door(door));
            c.Doors[n] = b;
        }
        // The hub has a separate field per door, so these lines need MaxDoors to be at least 7;
        // with fewer, the dictionary lookup throws while the HUD is being built.
        hub.buttonDoor1 = (Image)c.Doors[1].TargetGraphic!;
        hub.buttonDoor2 = (Image)c.Doors[2].TargetGraphic!;
        hub.buttonDoor3 = (Image)c.Doors[3].TargetGraphic!;
        hub.buttonDoor4 = (Image)c.Doors[4].TargetGraphic!;
        hub.buttonDoor5 = (Image)c.Doors[5].TargetGraphic!;
        hub.buttonDoor6 = (Image)c.Doors[6].TargetGraphic!;
        hub.buttonDoor7 = (Image)c.Doors[7].TargetGraphic!;
        // Fills the rest of door 7's row: it starts in column 1 at x = 118 and its width of 202
        // covers two 96-wide buttons and the gap of 10.
        c.TubeDoors = Switch(group.Transform, "ButtonDoorTub", "TUBO", new(0, 0), Anchor.TopLeft, new(118, 152), new(202, 60), 20);
        hub.buttonDoorTub = (Image)c.TubeDoors.TargetGraphic!;
        // Works out the direction from the doors themselves at click time, so it keeps no state
        // that could drift. If even one tube door is open, the click closes them; only when none
        // is open does it open them. Empty entries in allDoors are skipped.
        c.TubeDoors.OnClick.Add(() =>
        {
            bool anyOpen = hub.allDoors.Any(d => d != null && hub.doorsTub.Contains(d.NumDoor) && d.IsOpen);
            hub.ChangeDoorsTubo(!anyOpen);
        });
        c.AllDoorsOpen = Switch(group.Transform, "ButtonAbrirTodas", "ABRIR TODAS", new(0, 0), Anchor.TopLeft, new(12, 226), new(150, 60), 16);
        c.AllDoorsOpen.OnClick.Add(() => hub.ChangeAllDoors(true));
        c.AllDoorsClose = Switch(group.Transform, "ButtonFecharTodas", "FECHAR TODAS", new(0, 0), Anchor.TopLeft, new(168, 226), new(150, 60), 16);
        c.AllDoorsClose.OnClick.Add(() => hub.ChangeAllDoors(false));
        group.GameObject.SetActive(false);

        // Unlike the ignition's toggle, this one is given a plain group object to show and hide,
        // and no canvas.
        c.DoorsToggle = (EnableDoors)c.DoorsButton.GameObject.AddComponent(new EnableDoors
        {
            groupDoors = group.GameObject, scriptControl = cs, busSelected = hub, image = (Image)c.DoorsButton.TargetGraphic!,
        });
        // The door group is a plain show/hide toggle; only the ignition's follows the start mode.
        c.DoorsButton.OnClick.Add(() => c.DoorsToggle.SimpleDoors(null));
    }

    // ------------------------------------------------------------------ walking and the seat view

    private static void BuildWalking(Engine engine, BusSelected hub, DrivingHudControls c)
    {
        var canvas = UiFactory.CreateCanvas(engine, "CanvasFirstPerson", sortingOrder: 0);
        c.FirstPerson = canvas;
        hub.canvasFirstPerson = canvas;
        // Two hub fields refer to the same canvas, so both must be updated if the walking screen
        // is ever replaced.
        hub.canvasFirstP = canvas;
        // Hidden through the group and also through the disabled canvas below, so both have to be
        // turned on for walking.
        hub.canvasJoyFirstP = (AlphaGroup)canvas.GameObject.AddComponent(new AlphaGroup { Alpha = 0f, Interactable = false, BlocksInput = false });
        var mode = UiFactory.CreateLabel(canvas.Transform, "TextModeWalkPerson", BusSelected.FlyOff, 20, new Color(1, 0, 0, 1), TextAlign.MiddleLeft);
        mode.Bold = true;
        mode.UiRect.Place(Anchor.TopLeft, new(20, 100), new(300, 30));
        hub.textModeWalkPerson = mode;
        canvas.Enabled = false;
    }

    private static void BuildSeatPanel(Engine engine, BusSelected hub, DrivingHudControls c)
    {
        var canvas = UiFactory.CreateCanvas(engine, "CanvasAjustBank", sortingOrder: 12);
        c.SeatPanel = canvas;
        hub.canvasAjustBank = canvas;
        var panel = UiFactory.CreatePanel(canvas.Transform, "PainelBanco", Card, 18);
        panel.UiRect.Place(Anchor.Right, new(-20, 0), new(300, 420));
        var title = UiFactory.CreateLabel(panel.Transform, "Title", "AJUSTAR BANCO", 20, Text, TextAlign.MiddleCenter);
        title.Bold = true;
        title.UiRect.Place(Anchor.Top, new(0, 10), new(280, 30));
        // The short name feeds both the object name and the SeatHolds key, so renaming an entry
        // also breaks code that looks it up.
        var holds = new (string Name, string Text, Action Down)[]
        {
            ("Subir", "SUBIR", hub.MoveBankUp), ("Descer", "DESCER", hub.MoveBankDown),
            ("Frente", "FRENTE", hub.MoveBankFoward), ("Tras", "TRÁS", hub.MoveBankBack),
            ("OlharCima", "OLHAR ↑", hub.RotateBankUp), ("OlharBaixo", "OLHAR ↓", hub.RotateBankDown),
            ("ZoomMais", "ZOOM +", hub.ZoomInView), ("ZoomMenos", "ZOOM −", hub.ZoomOutView),
        };
        for (int i = 0; i < holds.Length; i++)
        {
            var (name, text, down) = holds[i];
            // Two columns step by 140 and rows by 70: index 5 goes to column 1, row 2 at (154,
            // 190). All eight share NoMoveBankProx as their release action, so letting go of any
            // one sends the same stop.
            var h = Hold(panel.Transform, "Button" + name, text, Anchor.TopLeft, new(14 + (i % 2) * 140, 50 + (i / 2) * 70), new(132, 60), 16, down, hub.NoMoveBankProx);
            c.SeatHolds[name] = h;
        }
        c.SeatReset = Switch(panel.Transform, "ButtonRestaurar", "RESTAURAR", new(0, 0), Anchor.TopLeft, new(14, 340), new(132, 60), 16);
        c.SeatReset.OnClick.Add(hub.ResetBank);
        c.SeatClose = Switch(panel.Transform, "ButtonFechar", "FECHAR", new(0, 0), Anchor.TopLeft, new(154, 340), new(132, 60), 16);
        // Closing goes through the hub and does not disable the canvas directly, so the hub can
        // keep its seat-adjusting state in step.
        c.SeatClose.OnClick.Add(hub.ActiveAjustBank);
        canvas.Enabled = false;
    }

    // ------------------------------------------------------------------ widget helpers

    private static Button SquareButton(Transform parent, string name, string text, Anchor anchor, Vector2 pos, Vector2 size, float font = 28)
    {
        var b = UiFactory.CreateButton(parent, name, text);
        b.UiRect.Place(anchor, pos, size);
        var face = (Image)b.TargetGraphic!;
        face.Color = Face;
        SetLabel(b.GameObject, font);
        return b;
    }

    /// <summary>An on/off switch: white when on, grey when off (grey to begin with).</summary>
    private static Button Switch(Transform parent, string name, string text, Vector2 leftTop,
        Anchor anchor = Anchor.TopLeft, Vector2? pos = null, Vector2? size = null, float font = 18)
    {
        var b = UiFactory.CreateButton(parent, name, text);
        // leftTop counts only when pos is omitted, as for the cab switches. Those use the default
        // 150 by 64 and step by 76 (120, 196, 272, 348), which leaves 12 between them.
        b.UiRect.Place(anchor, pos ?? leftTop, size ?? new Vector2(150, 64));
        var face = (Image)b.TargetGraphic!;
        face.Color = Grey;
        var label = SetLabel(b.GameObject, font);
        if (label != null) label.Color = new Color(0.06f, 0.07f, 0.1f, 1f);
        return b;
    }

    /// <summary>
    /// Finds the caption by the child name "Text" and returns null if there is no such label, so
    /// callers must check before using the result.
    /// </summary>
    private static Label? SetLabel(GameObject button, float font)
    {
        var label = button.Transform.Find("Text")?.GameObject.GetComponent<Label>();
        if (label != null) label.FontSize = font;
        return label;
    }

    /// <summary>A press-and-hold control: the first call on press, the second on release.</summary>
    private static PointerEvents Hold(Transform parent, string name, string text, Anchor anchor, Vector2 pos, Vector2 size, float font,
        Action down, Action up, Color? color = null)
    {
        var face = UiFactory.CreatePanel(parent, name, color ?? Face, 18);
        face.UiRect.Place(anchor, pos, size);
        face.OutlineWidth = 2f;
        face.OutlineColor = new Color(1, 1, 1, 0.25f);
        var label = UiFactory.CreateLabel(face.Transform, "Text", text, font, Text, TextAlign.MiddleCenter);
        label.Bold = true;
        var events = face.GameObject.AddComponent<PointerEvents>();
        // Remembers the colour chosen at build time, Pedal or Face, so that release restores the
        // right one.
        var normal = face.Color;
        // The tint is set before the action runs on both events, and the action itself gets no
        // pointer data.
        events.Pressed.Add(_ => { face.Color = new Color(0.35f, 0.55f, 0.85f, 1f); down(); });
        events.Released.Add(_ => { face.Color = normal; up(); });
        return events;
    }

    /// <summary>A vertical slider pedal: pushing it presses the pedal, letting go releases it and springs it back.</summary>
    private static Slider PedalSlider(Transform parent, string name, string text, Vector2 pos, Action down, Action up)
    {
        // A horizontal slider stood on end: its left end is at the bottom.
        var holder = UiFactory.CreateRect(parent, name + "Area");
        // The holder is 90 by 220 upright while the slider is laid out as 220 by 32. Turned by 90°
        // the slider covers 32 by 220, exactly the holder's height; a new length has to be changed
        // in both.
        holder.Place(Anchor.BottomRight, pos, new(90, 220));
        var s = UiFactory.CreateSlider(holder.Transform, name, 0f, 1f, 0f);
        s.UiRect.Place(Anchor.Center, Vector2.Zero, new(220, 32));
        s.UiRect.Rotation = 90f;
        var label = UiFactory.CreateLabel(holder.Transform, "Caption", text, 13, Text, TextAlign.MiddleCenter);
        // Above the track: below it the caption ran off the bottom edge and under the version line.
        label.UiRect.Place(Anchor.Top, new(0, -26), new(120, 20));
        // Turns a stream of value changes into a single press: dragging 0 → 0.2 → 0.6 calls down
        // once, at 0.2. Sliding back to 0 without letting go does not release the pedal, because
        // only the pointer release calls up.
        bool held = false;
        s.OnValueChanged.Add(v => { if (!held && v > 0f) { held = true; down(); } });
        var events = s.GameObject.AddComponent<PointerEvents>();
        // The latch is cleared first so the next push counts as a new press. The value is reset
        // without notifying, so the spring back raises no change event of its own.
        events.Released.Add(_ => { held = false; s.SetValueWithoutNotify(0f); up(); });
        return s;
    }

    /// <summary>
    /// y is the distance from the parent's top edge to the button's top; the button is centred
    /// horizontally.
    /// </summary>
    private static Button MenuButton(Transform parent, string name, string text, float y, Action onClick)
    {
        var b = UiFactory.CreateButton(parent, name, text);
        b.UiRect.Place(Anchor.Top, new(0, y), new(320, 60));
        b.OnClick.Add(onClick);
        return b;
    }

    private static void Caption(Transform parent, string name, string text, float x, float y)
    {
        var l = UiFactory.CreateLabel(parent, name, text, 17, new Color(0.7f, 0.75f, 0.82f, 1f));
        l.UiRect.Place(Anchor.TopLeft, new(x, y), new(380, 24));
    }

    /// <summary>
    /// Makes a caption, a value text and a slider, and returns the last two for the controller to
    /// keep. For x = 30 the value text spans 310 to 410 and the slider 30 to 410, so their right
    /// edges line up.
    /// </summary>
    private static (Slider, Label) ValueSlider(Transform parent, string name, string text, float x, float y, float min, float max, ControlScenes cs)
    {
        Caption(parent, "Cap" + name, text, x, y);
        var value = UiFactory.CreateLabel(parent, "Txt" + name, "", 17, Text, TextAlign.MiddleRight);
        value.UiRect.Place(Anchor.TopLeft, new(x + 280, y), new(100, 24));
        // Starts at the minimum, and the value text starts empty. The stored setting and its text
        // have to be put in later by the controller.
        var s = UiFactory.CreateSlider(parent, "Slider" + name, min, max, min);
        s.UiRect.Place(Anchor.TopLeft, new(x, y + 30), new(380, 32));
        // Added after the slider has its starting value, so building the panel does not call
        // AtualizeValues. All the sliders share this one handler, which must therefore cope with
        // any of them having moved.
        s.OnValueChanged.Add(_ => cs.AtualizeValues());
        return (s, value);
    }
}

/// <summary>Keeps the desktop's engine and handbrake lines true to the bus; hidden on touch devices, whose switches show it.</summary>
public sealed class CabStatus : Behaviour
{
    public const string EngineOff = "MOTOR: DESLIGADO", EngineStarting = "MOTOR: PARTIDA...", EngineOn = "MOTOR: LIGADO", Electrics = "MOTOR: PAINEL LIGADO";
    public const string BrakeOn = "FREIO DE MÃO: PUXADO", BrakeOff = "FREIO DE MÃO: SOLTO";
    private static readonly Color Good = new(0.55f, 0.95f, 0.55f, 1f), Warn = new(1f, 0.75f, 0.3f, 1f);

    public ControlScenes? controlScenes;
    public BusSelected? hub;
    public GameObject? card;
    public Label? engine, handbrake;

    protected override void LateUpdate()
    {
        // Looked up every frame because the hub's bus is missing until one has loaded; the card
        // stays hidden until then, and on touch versions.
        var bus = hub?.scriptControlBus;
        bool show = controlScenes is { versionPC: true } && bus != null;
        if (card != null && card.ActiveSelf != show) card.SetActive(show);
        if (!show || bus == null) return;
        // The first true test wins: a running engine hides the other states, and a start in
        // progress is shown even when stateMotorBus is 1. The colour follows motorOn alone, so
        // off, starting and electrics-only are all amber.
        Set(engine, bus.motorOn ? EngineOn : bus.engineChanging ? EngineStarting : bus.stateMotorBus == 1 ? Electrics : EngineOff, bus.motorOn);
        // Green means ready to move off, so the flag is inverted: a released brake is green and a
        // pulled one amber.
        Set(handbrake, bus.handBrake ? BrakeOn : BrakeOff, !bus.handBrake);
    }

    private static void Set(Label? label, string text, bool good)
    {
        if (label == null) return;
        // Runs every frame, so the text is assigned only when it differs, which avoids needless
        // label changes.
        if (label.Text != text) label.Text = text;
        label.Color = good ? Good : Warn;
    }
}
