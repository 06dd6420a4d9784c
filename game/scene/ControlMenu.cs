using LinhaViva.Game.Line;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Input;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Scene;

/// <summary>
/// The in-drive destination-sign menu, on "ControlScenes": the player composes the bus's sign
/// (lines of text with their numbers, dot style, size, colours, typing on or off and its speed),
/// jumps the bus to the map's next start point, and the key-binding page tells the scene
/// controller it is open. The sign itself is the bus's, drawn from the line controller's texts.
/// </summary>
public sealed class ControlMenu : Behaviour, ISignMenu
{
    public const string OpenLog = "LETREIRO ACTIVE";

    // ---- the driving controls and the menu's canvases ----
    public AlphaGroup? canvasSteer;
    public Canvas? canvasSteerObj;
    public AlphaGroup? groupLetreiro;
    public GameObject? groupLetreiroConfig, groupVisLetreiro, groupGameplay;

    // ---- what the player chooses ----
    public Slider? sliderNumLines;
    public int numLinesLetreiro = 1;
    public List<InputField> inputsText = new(), inputsTextNum = new();
    public List<string> texturesLinePerson = new(), texturesLinePersonNum = new();
    public Slider? sliderFontSize;
    public int fontSizeLetr;
    public Slider? sliderStyleFont;
    public List<SignLettering> styleFonts = new();
    public Dropdown? colorLetreiroDrop, colorLetreiroAuxDrop;
    public List<Color> listColors = new();
    public Color colorOrange = new(1f, 0.66f, 0.1f);
    public Toggle? animLetToggle;
    public Slider? sliderSpeedAnim;

    /// <summary>Letters a sign text and a line number may have; a longer one is cut to them.</summary>
    public int maxCharsText = 24, maxCharsNum = 4;
    /// <summary>What the sign makes of a typed text (its capitals and accents), cut to a length; unset, the text in capitals.</summary>
    public Func<string, int, string>? lettering;

    // ---- the scene ----
    public ControlLine? controlLine;
    public ControlScenes? controlScenes;
    public bool letreiroUtilize;
    public bool dontChangeLet;
    public SpawnsInMap? scriptSpawns;

    private int _steerOrder;
    private bool _fieldHadKeys;

    public static readonly Color White = new(1f, 1f, 1f, 1f), Green = new(0f, 1f, 0f, 1f), Blue = new(0f, 0f, 1f, 1f), Red = new(1f, 0f, 0f, 1f);

    protected override void Awake()
    {
        controlScenes ??= GetComponent<ControlScenes>();
        listColors = new List<Color> { colorOrange, White, Green, Blue, Red };
        // The driving controls' canvas goes back to its own place when the menu closes.
        _steerOrder = canvasSteerObj?.SortingOrder ?? 0;
        BackMENU();
        ClosePanel();
    }

    protected override void Start()
    {
        controlLine ??= Engine.Find(ControlLine.ObjectName)?.GetComponent<ControlLine>();
    }

    private ControlBUS? Bus
    {
        get
        {
            controlLine ??= Engine.Find(ControlLine.ObjectName)?.GetComponent<ControlLine>();
            return controlLine?.scriptControlBus ?? Engine.FindWithTag(ControlBUS.BusTag)?.GetComponent<ControlBUS>();
        }
    }

    private bool IsDesktop => controlScenes?.versionPC ?? true;
    private float AlphaCanvas => Engine.Settings.GetFloat(SettingsKeys.AlphaCanvas);

    // ------------------------------------------------------------------ pages

    /// <summary>Opens the sign menu over the drive; the driving keys wait until it closes.</summary>
    public void ActiveGroupLetreiro()
    {
        Engine.Log.Info(OpenLog);
        letreiroUtilize = true;
        groupGameplay?.SetActive(false);
        if (groupLetreiro != null) { groupLetreiro.Interactable = true; groupLetreiro.BlocksInput = true; groupLetreiro.Alpha = 1f; }
        groupLetreiroConfig?.SetActive(true);
        groupVisLetreiro?.SetActive(false);
        Engine.UI.CursorVisible = true;
        HideDrivingControls();
        HandKeyboard(true);
    }

    public void ActiveLetreiro()
    {
        groupLetreiroConfig?.SetActive(true);
        HideDrivingControls();
    }

    public void BackConfig()
    {
        groupLetreiroConfig?.SetActive(true);
        groupVisLetreiro?.SetActive(false);
        HideDrivingControls();
    }

    /// <summary>The larger look at the sign, in place of the settings.</summary>
    public void ShowPreview()
    {
        groupLetreiroConfig?.SetActive(false);
        groupVisLetreiro?.SetActive(true);
    }

    /// <summary>Closes the sign menu without changing the sign.</summary>
    public void BackMENU()
    {
        groupLetreiroConfig?.SetActive(false);
        groupVisLetreiro?.SetActive(false);
        ClosePanel();
        groupGameplay?.SetActive(true);
        letreiroUtilize = false;
        Engine.UI.CursorVisible = false;
        ShowDrivingControls();
        HandKeyboard(false);
    }

    private void ClosePanel()
    {
        if (groupLetreiro == null) return;
        groupLetreiro.Interactable = false;
        groupLetreiro.BlocksInput = false;
        groupLetreiro.Alpha = 0f;
    }

    private void HideDrivingControls()
    {
        if (canvasSteer != null) canvasSteer.Alpha = 0f;
        if (canvasSteerObj != null) canvasSteerObj.SortingOrder = 0;
    }

    private void ShowDrivingControls()
    {
        if (canvasSteer != null) { canvasSteer.Alpha = AlphaCanvas; canvasSteer.Interactable = true; }
        if (canvasSteerObj != null) canvasSteerObj.SortingOrder = _steerOrder;
    }

    // While the menu has the keyboard the desktop keys do nothing; a key held down as it opened is let go.
    private void HandKeyboard(bool menuHasIt)
    {
        var bus = Bus;
        var keys = bus?.GetComponent<ControlsPC>();
        if (keys != null) keys.letreiroUtilize = menuHasIt;
        if (!menuHasIt || bus == null) return;
        bus.NoAcceleration();
        bus.NoBrake();
        bus.NoMoveLeft();
        bus.NoMoveRight();
        bus.NoHorn();
    }

    /// <summary>Escape closes the menu, unless it only ended the typing in a text box.</summary>
    protected override void LateUpdate()
    {
        if (!letreiroUtilize) return;
        bool typing = Engine.UI.IsTextInputFocused;
        if (Engine.Input.GetKeyDown(KeyCode.Escape) && !_fieldHadKeys && !typing) BackMENU();
        _fieldHadKeys = typing;
    }

    // ------------------------------------------------------------------ the sign

    /// <summary>Puts the menu's choices on the sign: style, size, texts, colours and typing.</summary>
    public void DefineLetreiro()
    {
        var bus = Bus;
        DefineStyleFont();
        fontSizeLetr = sliderFontSize != null ? (int)sliderFontSize.Value : fontSizeLetr;
        if (bus != null)
        {
            if (bus.useListLetreiros) ForList(bus, s => s.FontSize = fontSizeLetr);
            else
            {
                if (bus.rend != null) bus.rend.FontSize = fontSizeLetr;
                // The side sign is a smaller sign: a third of the front's letters.
                if (bus.rendLat != null) bus.rendLat.FontSize = fontSizeLetr / 3;
            }
            if (bus.rendAuxFront != null) bus.rendAuxFront.FontSize = fontSizeLetr;
        }

        DefineLines();
        DefineColorDef();
        DefineColorDefAuxNum();
        numLinesLetreiro = sliderNumLines != null ? (int)sliderNumLines.Value : numLinesLetreiro;
        numLinesLetreiro = Math.Clamp(numLinesLetreiro, 1, Math.Max(1, texturesLinePerson.Count));

        if (FirstFourEmpty()) dontChangeLet = true;
        var line = controlLine;
        if (!dontChangeLet && line != null)
        {
            var texts = new List<string>(numLinesLetreiro);
            var nums = new List<string>(numLinesLetreiro);
            for (int i = 0; i < numLinesLetreiro; i++)
            {
                texts.Add(i < texturesLinePerson.Count ? texturesLinePerson[i] : "");
                nums.Add(i < texturesLinePersonNum.Count ? texturesLinePersonNum[i] : "");
            }
            line.texturesLine = texts;
            line.texturesLineNum = nums;
        }
        if (line != null)
        {
            if (animLetToggle != null) line.animLetreiroBus = animLetToggle.IsOn;
            if (sliderSpeedAnim != null) line.speedAnimLet = sliderSpeedAnim.Value;
        }
        if (bus != null)
        {
            bus.textoEntrada = "";
            bus.mensagem = "";
            // The new sign shows at once from its first page, not when the old page's time is up.
            if (!dontChangeLet && line != null)
            {
                bus.indLetreiro = line.texturesLine.Count - 1;
                bus.NextLetreiroPage();
            }
        }

        ClosePanel();
        letreiroUtilize = false;
        // The drive's own screens come back with the sign on every device (on the desktop too, where
        // they would otherwise stay hidden until the menu was opened and left again).
        groupGameplay?.SetActive(true);
        if (!IsDesktop) ShowDrivingControls();
        else Engine.UI.CursorVisible = false;
        groupLetreiroConfig?.SetActive(false);
        groupVisLetreiro?.SetActive(false);
        HandKeyboard(false);
        dontChangeLet = false;
    }

    /// <summary>Each line's text and number from the boxes, as the sign shows them and no longer than it holds.</summary>
    public void DefineLines()
    {
        texturesLinePerson = new List<string>(inputsText.Count);
        texturesLinePersonNum = new List<string>(inputsText.Count);
        for (int i = 0; i < inputsText.Count; i++)
        {
            texturesLinePerson.Add(Letter(inputsText[i]?.Text, maxCharsText));
            texturesLinePersonNum.Add(Letter(i < inputsTextNum.Count ? inputsTextNum[i]?.Text : "", maxCharsNum));
        }
    }

    private string Letter(string? typed, int max)
    {
        typed = (typed ?? "").Trim();
        if (lettering != null) return lettering(typed, max).Trim();
        typed = typed.ToUpperInvariant();
        return typed.Length > max ? typed[..max].TrimEnd() : typed;
    }

    private bool FirstFourEmpty()
    {
        for (int i = 0; i < 4 && i < inputsText.Count; i++)
            if (!string.IsNullOrWhiteSpace(inputsText[i]?.Text)) return false;
        return true;
    }

    public void DefineStyleFont()
    {
        var bus = Bus;
        if (controlLine == null || bus == null || styleFonts.Count == 0) return;
        int chosen = sliderStyleFont != null ? Math.Clamp((int)sliderStyleFont.Value, 0, styleFonts.Count - 1) : 0;
        var font = styleFonts[chosen];
        if (bus.useListLetreiros) ForList(bus, s => s.Font = font);
        else
        {
            if (bus.rend != null) bus.rend.Font = font;
            if (bus.rendLat != null) bus.rendLat.Font = font;
        }
        if (bus.rendAuxFront != null) bus.rendAuxFront.Font = font;
    }

    public void DefineColorDef()
    {
        var bus = Bus;
        if (bus == null) return;
        var colour = ColourOf(colorLetreiroDrop);
        if (bus.useListLetreiros) ForList(bus, s => s.Color = colour);
        else
        {
            if (bus.rend != null) bus.rend.Color = colour;
            if (bus.rendLat != null) bus.rendLat.Color = colour;
        }
    }

    public void DefineColorDefAuxNum()
    {
        var bus = Bus;
        if (bus?.rendAuxFront != null) bus.rendAuxFront.Color = ColourOf(colorLetreiroAuxDrop);
    }

    private Color ColourOf(Dropdown? drop)
    {
        if (listColors.Count == 0) return colorOrange;
        int i = Math.Clamp(drop?.Value ?? 0, 0, listColors.Count - 1);
        return listColors[i];
    }

    private static void ForList(ControlBUS bus, Action<SignText> set)
    {
        for (int i = 0; i < bus.letreirosList.Count; i++)
            if (bus.letreirosList[i] != null) set(bus.letreirosList[i]);
    }

    // ------------------------------------------------------------------ other pages

    /// <summary>The key-binding page is open (the pause key leaves it alone then).</summary>
    public void SetConfigControls(bool value)
    {
        if (controlScenes != null) controlScenes.isMenuConfigControls = value;
    }

    /// <summary>The bus to the map's next start point; the first call only finds the map's points. True when the bus moved.</summary>
    public bool ProxSpawnMap()
    {
        if (scriptSpawns != null && !scriptSpawns.IsDestroyed) return scriptSpawns.NextSpawn();
        scriptSpawns = Engine.Find(SpawnsInMap.ObjectName)?.GetComponent<SpawnsInMap>();
        return false;
    }
}
