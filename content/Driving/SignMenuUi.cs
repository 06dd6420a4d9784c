/*
 * Builds the destination-sign menu and keeps its sample pictures in step with the controls.
 * SignMenuUi.Build creates the canvas and widgets, stores them in a ControlMenu and wires the
 * callbacks; the buttons call that menu's methods, which do the applying. Control changes just
 * raise the dirty flag of SignMenuPreview. Its LateUpdate waits until the menu's alpha is above
 * zero, then Repaint reads the controls back through the ControlMenu, picks texts with Page and
 * draws them with Paint. ControlMenu is thus the state both classes share, and its fields must be
 * filled before the preview runs.
 */
using System.Numerics;
using LinhaViva.Content.Buses;
using LinhaViva.Content.Menu;
using LinhaViva.Game.Line;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;
using LinhaViva.Platform.UI;
using static LinhaViva.Content.Menu.MenuUi;

namespace LinhaViva.Content.Driving;

/// <summary>The sign menu's controls, for tests that press them.</summary>
public sealed record SignMenuParts(ControlMenu Menu, Canvas Canvas, Button Apply, Button Back, Button Preview, Button NextPage, Button NextSpawn,
    Label Status, SignMenuPreview Pictures);

/// <summary>
/// The destination-sign menu's screen (Keypad 7 on the desktop): four lines of text with their
/// line numbers, how many of them the sign turns through, the dot style, the letter size, the
/// colours of the sign and of its number, typing letter by letter and its speed, a live picture
/// of the front sign, and a larger look at every line on the front, side and number signs.
/// </summary>
public static class SignMenuUi
{
    /// <summary>
    /// Sets the number of text rows, the top of the lines slider and the number of enlarged rows.
    /// Raising it also means raising the limit of 4 in SignMenuPreview.Page and making room: the
    /// rows are 56 apart, so the fourth spans 258 to 302, and the slider below starts at 322.
    /// </summary>
    public const int Lines = 4;
    public const float MinSize = 30f, MaxSize = 90f;
    public const float MinTyping = 0.05f, MaxTyping = 0.5f;
    public const string NoSpawns = "ESTE MAPA NÃO TEM PONTOS DE PARTIDA", Jumped = "ÔNIBUS LEVADO AO PONTO DE PARTIDA";

    /// <summary>
    /// The dropdown passes on a position, not a name: Repaint uses it as an index into the menu's
    /// listColors, so the two lists must keep the same order.
    /// </summary>
    public static readonly string[] ColourNames = { "LARANJA", "BRANCO", "VERDE", "AZUL", "VERMELHO" };

    /// <summary>
    /// The style slider's value is an index into this list: 0 LED, 1 NEGRITO, 2 PASTILHAS. Title
    /// goes beside the slider and Style goes to the sign drawing.
    /// </summary>
    public static readonly List<SignLettering> Styles = new()
    {
        new("LED", SignFont.StyleLed), new("NEGRITO", SignFont.StyleBold), new("PASTILHAS", SignFont.StyleFlip),
    };

    /// <summary>
    /// Needs the scene controller's canvasSteer and the driving HUD to exist already, since their
    /// references are copied into the menu once, here.
    /// </summary>
    public static SignMenuParts Build(Engine engine, ControlScenes cs, DrivingHudControls hud)
    {
        var canvas = UiFactory.CreateCanvas(engine, "CanvasLetreiro", sortingOrder: 21);
        var group = (AlphaGroup)canvas.GameObject.AddComponent(new AlphaGroup());
        var root = canvas.Transform;

        // Made before the widgets because they are stored in its fields and the buttons take its
        // methods as callbacks. It joins a game object only at the end of Build.
        var menu = new ControlMenu
        {
            canvasSteer = cs.canvasSteer,
            canvasSteerObj = hud.Hud,
            groupLetreiro = group,
            groupGameplay = hud.Info.GameObject,
            colorOrange = SignFont.Amber,
            styleFonts = Styles,
            lettering = SignFont.Letter,
            controlScenes = cs,
        };

        // 1100 by 672 at (90, 24) leaves equal margins on a 1280 by 720 layout: 90 left and right,
        // 24 above and below. Positions inside the card count from its own corner.
        var card = Panel(root, "ConfigLetreiro", new(90, 24), new(1100, 672));
        menu.groupLetreiroConfig = card.GameObject;
        var t = card.Transform;
        Title(t, "LETREIRO DO ÔNIBUS", 1100);

        Text(t, "LegendaTexto", "TEXTO DO LETREIRO", 15, new(120, 64), new(370, 24), colour: Dim);
        Text(t, "LegendaNumero", "NÚMERO", 15, new(500, 64), new(110, 24), colour: Dim);
        for (int i = 0; i < Lines; i++)
        {
            float y = 90 + i * 56;
            Text(t, "Linha" + (i + 1), $"LINHA {i + 1}", 17, new(30, y), new(90, 44), bold: true);
            var text = Field(t, "InputTexto" + (i + 1), i == 0 ? "EX.: VILA ESPERANÇA" : "", new(120, y), new(370, 44), menu.maxCharsText);
            var num = Field(t, "InputNumero" + (i + 1), i == 0 ? "203" : "", new(500, y), new(110, 44), menu.maxCharsNum);
            // What is typed shows as the sign draws it: capitals, its accents.
            Lettered(text, menu.maxCharsText);
            Lettered(num, menu.maxCharsNum);
            menu.inputsText.Add(text);
            menu.inputsTextNum.Add(num);
        }
        var (lines, linesValue) = SliderRow(t, "NumLinhas", "LINHAS EM USO", new(30, 322), 1, Lines, 1, whole: true, captionWidth: 170, width: 330);
        menu.sliderNumLines = lines;
        Text(t, "Dica", "O LETREIRO ALTERNA ENTRE AS LINHAS EM USO. DEIXE OS TEXTOS VAZIOS PARA MANTER OS ATUAIS.", 13,
            new(30, 364), new(600, 22), colour: Dim);

        // The maximum is the last index, not the count: three styles give 0 to 2. Whole steps keep
        // the value usable as an index.
        var (style, styleValue) = SliderRow(t, "Estilo", "ESTILO DOS PONTOS", new(660, 90), 0, Styles.Count - 1, 0, whole: true);
        menu.sliderStyleFont = style;
        var (size, sizeValue) = SliderRow(t, "Tamanho", "TAMANHO", new(660, 146), MinSize, MaxSize, BusCabFitting.FrontSignSize, whole: true);
        menu.sliderFontSize = size;
        Text(t, "LegendaCor", "COR", 16, new(660, 202), new(200, 44), bold: true);
        menu.colorLetreiroDrop = Drop(t, "DropCor", ColourNames, new(860, 204), new(210, 40));
        Text(t, "LegendaCorNumero", "COR DO NÚMERO", 16, new(660, 258), new(200, 44), bold: true);
        menu.colorLetreiroAuxDrop = Drop(t, "DropCorNumero", ColourNames, new(860, 260), new(210, 40));
        Text(t, "LegendaDigitar", "LETRA A LETRA", 16, new(660, 314), new(200, 44), bold: true);
        var typing = UiFactory.CreateToggle(t, "ToggleDigitar", "LIGADO", true);
        typing.UiRect.Place(Anchor.TopLeft, new(860, 320), new(210, 32));
        foreach (var l in typing.GetComponentsInChildren<Label>(true)) { l.FontSize = 17; l.Color = Dim; }
        typing.GameObject.AddComponent(new ToggleText { toggle = typing, label = typing.GetComponentInChildren<Label>(true) });
        menu.animLetToggle = typing;
        var (speed, speedValue) = SliderRow(t, "Velocidade", "SEGUNDOS POR LETRA", new(660, 366), MinTyping, MaxTyping, 0.2f);
        menu.sliderSpeedAnim = speed;

        Text(t, "LegendaPrevia", "PRÉVIA DO LETREIRO DA FRENTE", 15, new(30, 398), new(600, 24), colour: Dim);
        var front = SignImage(t, "PreviaFrente", new(30, 426), new(700, 100));
        Text(t, "LegendaLateral", "LATERAL", 15, new(760, 398), new(150, 24), colour: Dim);
        var side = SignImage(t, "PreviaLateral", new(760, 426), new(200, 40));
        Text(t, "LegendaNumeroPrevia", "NÚMERO", 15, new(980, 398), new(90, 24), colour: Dim);
        var number = SignImage(t, "PreviaNumero", new(980, 426), new(90, 40));

        var status = Text(t, "Estado", "", 15, new(30, 540), new(1040, 24), TextAlign.MiddleCenter, Gold, bold: true);
        var apply = Btn(t, "ButtonAplicar", "APLICAR", new(30, 580), new(196, 56), menu.DefineLetreiro, Buy, 18);
        var back = Btn(t, "ButtonVoltar", "VOLTAR", new(240, 580), new(196, 56), menu.BackMENU, Quiet, 18);
        var bigger = Btn(t, "ButtonPrevia", "VER MAIOR", new(450, 580), new(196, 56), menu.ShowPreview, font: 18);
        // Turns the real sign's page through the bus, looked up by tag at each press, rather than
        // changing the preview.
        var page = Btn(t, "ButtonProximaPagina", "PRÓXIMA PÁGINA", new(660, 580), new(196, 56), () =>
        {
            var bus = engine.FindWithTag(ControlBUS.BusTag)?.GetComponent<ControlBUS>();
            bus?.NextLetreiroPage();
            // A missing bus does not match the pattern, so the status is cleared; the hint to
            // start the engine appears only when a bus is found with stateMotorBus at 0.
            status.Text = bus is { stateMotorBus: 0 } ? "LIGUE O ÔNIBUS PARA ACENDER O LETREIRO" : "";
        }, font: 16);
        var jump = Btn(t, "ButtonProximoPonto", "PRÓXIMO PONTO DE PARTIDA", new(870, 580), new(200, 56), () => status.Text = JumpText(menu), font: 14);
        // Up and down, Tab and the arrows move through the controls (the list is the same each time: made once).
        List<Selectable>? keyOrder = null;
        // The list is gathered at the first request, after Build has added the controls, and then
        // kept. A control added or made interactable after that does not join the key order.
        card.GameObject.AddComponent(new KeyNav { controls = () => keyOrder ??= card.GameObject.GetComponentsInChildren<Selectable>().Where(s => s.IsInteractable).ToList() });

        // Takes exactly the settings card's place, so the menu can swap the two through
        // groupLetreiroConfig and groupVisLetreiro.
        var big = Panel(root, "VisLetreiro", new(90, 24), new(1100, 672));
        menu.groupVisLetreiro = big.GameObject;
        Title(big.Transform, "COMO O LETREIRO FICA NO ÔNIBUS", 1100);
        var rows = new (Image Front, Image Side, Image Number, Label Caption)[Lines];
        for (int i = 0; i < Lines; i++)
        {
            // Rows are 124 apart: the fourth starts at 446 and its front picture runs from 470 to
            // 562, just clear of the button at 586.
            float y = 74 + i * 124;
            var caption = Text(big.Transform, "LegendaPagina" + (i + 1), $"PÁGINA {i + 1}", 15, new(40, y), new(400, 22), colour: Dim);
            rows[i] = (SignImage(big.Transform, "Frente" + (i + 1), new(40, y + 24), new(680, 92)),
                SignImage(big.Transform, "Lateral" + (i + 1), new(750, y + 40), new(220, 44)),
                SignImage(big.Transform, "Numero" + (i + 1), new(990, y + 40), new(70, 44)), caption);
        }
        Btn(big.Transform, "ButtonVoltarConfig", "VOLTAR", new(400, 586), new(300, 56), menu.BackConfig, Quiet, 18);

        var preview = (SignMenuPreview)canvas.GameObject.AddComponent(new SignMenuPreview
        {
            menu = menu, front = front, side = side, number = number, rows = rows,
            linesValue = linesValue, styleValue = styleValue, sizeValue = sizeValue, speedValue = speedValue, status = status,
        });
        // Raises a flag instead of painting, so several changes within one frame cost a single
        // repaint. The letter-by-letter toggle is not hooked up because Repaint reads nothing from
        // it.
        void Dirty() => preview.dirty = true;
        foreach (var f in menu.inputsText.Concat(menu.inputsTextNum)) f.OnValueChanged.Add(_ => Dirty());
        foreach (var s in new[] { lines, style, size, speed }) s.OnValueChanged.Add(_ => Dirty());
        menu.colorLetreiroDrop.OnValueChanged.Add(_ => Dirty());
        menu.colorLetreiroAuxDrop.OnValueChanged.Add(_ => Dirty());

        // Added last, when the widget references and lists are filled, so the component does not
        // start work on a half-built screen.
        cs.GameObject.AddComponent(menu);
        return new SignMenuParts(menu, canvas, apply, back, bigger, page, jump, status, preview);
    }

    /// <summary>Jumps the bus to the map's next start point; the first presses of a drive find the points and the bus first.</summary>
    private static string JumpText(ControlMenu menu)
    {
        // Each call of the jump does one step (find the points, the bus, the hub, then move): one press moves.
        for (int i = 0; i < 4; i++)
            if (menu.ProxSpawnMap()) return Jumped;
        // Reached when four calls in a row have returned false, which is reported as a map without
        // start points.
        return NoSpawns;
    }

    /// <summary>
    /// Replaces the typed text with the form SignFont.Letter gives it, limited by max, so the box
    /// and the sign agree.
    /// </summary>
    private static void Lettered(InputField field, int max)
    {
        field.OnValueChanged.Add(v =>
        {
            // Writes back only when the text differs, and without notifying, so the correction
            // does not set off this handler again.
            var shown = SignFont.Letter(v, max);
            if (shown != v) field.SetTextWithoutNotify(shown);
        });
    }

    /// <summary>
    /// Lays out caption, slider and value from left to right. For the lines row, at 30 with a
    /// caption of 170 and a width of 330, the slider starts at 200 and the value at 542. The value
    /// label starts empty; SignMenuPreview.Repaint fills it.
    /// </summary>
    private static (Slider Slider, Label Value) SliderRow(Transform t, string name, string caption, Vector2 at, float min, float max, float value,
        bool whole = false, float captionWidth = 200, float width = 150)
    {
        Text(t, "Legenda" + name, caption, 16, at, new(captionWidth, 44), bold: true);
        var s = UiFactory.CreateSlider(t, "slider" + name, min, max, value, whole);
        s.UiRect.Place(Anchor.TopLeft, new(at.X + captionWidth, at.Y + 6), new(width, 32));
        var v = Text(t, "Valor" + name, "", 15, new(at.X + captionWidth + width + 12, at.Y), new(90, 44), colour: Gold, bold: true);
        return (s, v);
    }

    /// <summary>
    /// The dark frame reaches 4 units beyond the picture on each side: a 700 by 100 picture at (30,
    /// 426) gets a 708 by 108 frame at (26, 422). The picture has no texture until Paint gives it
    /// one.
    /// </summary>
    private static Image SignImage(Transform parent, string name, Vector2 at, Vector2 size)
    {
        var frame = UiFactory.CreatePanel(parent, name + "Moldura", new Color(0.02f, 0.02f, 0.02f, 1f), 6);
        frame.UiRect.Place(Anchor.TopLeft, at - new Vector2(4, 4), size + new Vector2(8, 8));
        frame.RaycastTarget = false;
        var img = UiFactory.CreateImage(parent, name, null, size);
        img.UiRect.Place(Anchor.TopLeft, at, size);
        img.RaycastTarget = false;
        return img;
    }
}

/// <summary>
/// Repaints the menu's pictures of the sign when a choice changes (never each frame): the front,
/// side and number signs as the bus would show them, and the values beside the sliders.
/// </summary>
public sealed class SignMenuPreview : Behaviour
{
    public ControlMenu? menu;
    public Image? front, side, number;
    public (Image Front, Image Side, Image Number, Label Caption)[] rows = Array.Empty<(Image, Image, Image, Label)>();
    public Label? linesValue, styleValue, sizeValue, speedValue, status;
    /// <summary>
    /// Starts true so the first visible frame paints even if no control has been touched.
    /// </summary>
    public bool dirty = true;

    /// <summary>
    /// Keeps the texture last made for each picture, so Paint can offer its image for reuse.
    /// </summary>
    private readonly Dictionary<Image, ImageTexture> _textures = new();
    private bool _wasOpen;

    protected override void LateUpdate()
    {
        if (menu == null) return;
        // Each opening starts afresh: the sign's pages may have changed since (a line started).
        bool open = menu.letreiroUtilize;
        // Acts on the change from closed to open, not on every open frame, so messages set while
        // the menu is open stay readable.
        if (open && !_wasOpen)
        {
            dirty = true;
            if (status != null) status.Text = "";
        }
        _wasOpen = open;
        // Returns before clearing the flag, so a change made while the menu is invisible is kept
        // and painted once it shows. A missing group counts as invisible.
        if (!dirty || menu.groupLetreiro is not { Alpha: > 0f }) return;
        dirty = false;
        Repaint();
    }

    /// <summary>What the sign would show on page <paramref name="i"/>: the typed line, or the sign's own page when the boxes are left empty.</summary>
    public (string Text, string Number) Page(int i)
    {
        var m = menu!;
        bool typed = false;
        for (int k = 0; k < m.inputsText.Count && k < 4; k++) typed |= !string.IsNullOrWhiteSpace(m.inputsText[k].Text);
        if (typed)
            return (SignFont.Letter(i < m.inputsText.Count ? m.inputsText[i].Text.Trim() : "", m.maxCharsText),
                SignFont.Letter(i < m.inputsTextNum.Count ? m.inputsTextNum[i].Text.Trim() : "", m.maxCharsNum));
        var line = m.controlLine ?? Engine.Find(ControlLine.ObjectName)?.GetComponent<ControlLine>();
        if (line == null || i >= line.texturesLine.Count) return ("", "");
        // The number list may be shorter than the text list; a page without a number gets an empty
        // one.
        return (line.texturesLine[i] ?? "", i < line.texturesLineNum.Count ? line.texturesLineNum[i] ?? "" : "");
    }

    public void Repaint()
    {
        var m = menu!;
        int lines = (int)(m.sliderNumLines?.Value ?? 1);
        // The inner Max matters for an empty style list: Math.Clamp throws when its maximum is
        // below its minimum, as 0 and -1 would be.
        int styleIndex = Math.Clamp((int)(m.sliderStyleFont?.Value ?? 0), 0, Math.Max(0, m.styleFonts.Count - 1));
        string style = m.styleFonts.Count > 0 ? m.styleFonts[styleIndex].Style : SignFont.StyleLed;
        int size = (int)(m.sliderFontSize?.Value ?? BusCabFitting.FrontSignSize);
        var ink = m.listColors.Count > 0 ? m.listColors[Math.Clamp(m.colorLetreiroDrop?.Value ?? 0, 0, m.listColors.Count - 1)] : SignFont.Amber;
        var inkNumber = m.listColors.Count > 0 ? m.listColors[Math.Clamp(m.colorLetreiroAuxDrop?.Value ?? 0, 0, m.listColors.Count - 1)] : SignFont.Amber;
        if (linesValue != null) linesValue.Text = lines.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (styleValue != null) styleValue.Text = m.styleFonts.Count > 0 ? m.styleFonts[styleIndex].Title : "";
        if (sizeValue != null) sizeValue.Text = size.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Formats with a fixed culture and then swaps the point for a comma, so 0.2 reads "0,20 s"
        // whatever the system's language.
        if (speedValue != null) speedValue.Text = (m.sliderSpeedAnim?.Value ?? 0.2f).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture).Replace('.', ',') + " s";

        var (text, num) = Page(0);
        Paint(front, text, true, style, BusCabFitting.SignColumns(size, BusCabFitting.FrontSignSize), ink);
        // The side sign is worked out at a third of the front size, for both the chosen and the
        // reference value. The chosen size is a whole number, so 50 / 3 gives 16.
        Paint(side, text, false, style, BusCabFitting.SignColumns(size / 3, BusCabFitting.FrontSignSize / 3), ink);
        Paint(number, num, false, style, BusCabFitting.SignColumns(size, BusCabFitting.FrontSignSize), inkNumber);
        for (int i = 0; i < rows.Length; i++)
        {
            var (f, s, n, caption) = rows[i];
            var (pt, pn) = Page(i);
            // With two lines in use, rows 3 and 4 are painted with empty text and marked as out of
            // use, which also wipes what they showed before.
            bool used = i < lines;
            caption.Text = used ? $"PÁGINA {i + 1}" : $"PÁGINA {i + 1} (FORA DE USO)";
            Paint(f, used ? pt : "", true, style, BusCabFitting.SignColumns(size, BusCabFitting.FrontSignSize), ink);
            Paint(s, used ? pt : "", false, style, BusCabFitting.SignColumns(size / 3, BusCabFitting.FrontSignSize / 3), ink);
            Paint(n, used ? pn : "", false, style, BusCabFitting.SignColumns(size, BusCabFitting.FrontSignSize), inkNumber);
        }
    }

    /// <summary>
    /// Draws one sign into its picture, passing in the image used last time so that it can be
    /// painted over.
    /// </summary>
    private void Paint(Image? target, string text, bool twoLines, string style, int columns, Color ink)
    {
        if (target == null) return;
        _textures.TryGetValue(target, out var tex);
        // Getting the same image back means its pixels were changed in place, so the existing
        // texture must be marked as changed; a different image needs a new texture, which replaces
        // the stored one.
        var img = SignFont.DestinationSign(text, twoLines, "", tex?.Image, style, columns, ink);
        // Painted over in place while the size holds; a new size is a new picture.
        if (tex == null || !ReferenceEquals(tex.Image, img)) _textures[target] = tex = new ImageTexture(img);
        else tex.MarkChanged();
        target.Texture = tex;
    }
}
