using LinhaViva.Game.Line;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Audio;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Menu;

/// <summary>
/// The garage menu (scene "Menu"): the player picks a bus category, a map of it, a bus of it with
/// its gearbox mode and cab options, and a detail level; the choice goes into the settings and
/// the driving scene is loaded after the loading picture.
/// </summary>
public sealed class MenuController : Behaviour
{
    public const string SceneName = "Menu";
    public const string DrivingSceneName = "CanvasScene";
    public const string On = "ATIVADO", Off = "DESATIVADO";
    public static readonly string[] LineTags = { LineConfig.TagFeeder, LineConfig.TagLigeirinho, LineConfig.TagExpress, LineConfig.TagCharter };

    // ---- screens ----
    public GameObject? groupShowMenu, groupChoseMap, groupChoseBus, groupOficina, groupVolante, groupDetails, groupOptions, groupShowDicas;
    public GameObject? imageMenu, imageLoading;
    /// <summary>The store and profile screens, and the screen for what is still to come.</summary>
    public GameObject? groupStore, groupPerfil, groupEmBreve;
    public Label? textEmBreve;

    // ---- per-category lists (scene set-up) ----
    public List<string> listMapsAlim = new(), listMapsLig = new(), listMapsExp = new(), listMapsFret = new();
    public List<IUiTexture?> listSpritAlim = new(), listSpritLig = new(), listSpritExp = new(), listSpritFret = new();
    public List<string> listBusAlimentador = new(), listBusLigeirinho = new(), listBusExpresso = new(), listBusFretado = new();
    public List<string> listMaps = new();

    // ---- controls ----
    public Dropdown? dropListTypesLines, dropListMaps, drop, dropModeCambioBus;
    public Toggle? toggleClutch, toggleBannerWindow, togglePlacaFrontal;
    public Image? currShowMap, showSelectBus;
    public IUiTexture? spriteDefault;
    /// <summary>The showcase picture of a bus by name; null when it has none.</summary>
    public Func<string, IUiTexture?>? busPicture;
    /// <summary>Called with the bus shown in the bus choice (the turntable follows it).</summary>
    public Action<string>? onBusShown;
    /// <summary>The names the player reads for a map or bus scene name (the scene name when not given).</summary>
    public Func<string, string>? mapTitle, busTitle;
    public Label? textVersionObj, textQtdeTypeLines, textQtdeMaps, textQtdeBus, currTextStateToggle;
    public AudioSource? audioCamera, audioButton;
    public AudioClip? clipMenu;
    public StoreController? store;
    public string pathFolderData = "";

    /// <summary>How long the loading picture stays before the driving scene loads.</summary>
    public float loadingSeconds = 5f;
    /// <summary>Seconds into the loading picture, for its progress bar.</summary>
    public float LoadingElapsed { get; private set; }
    public bool IsLoading { get; private set; }

    protected override void Start()
    {
        pathFolderData = "/DataVehicles";
        // Coming back from a paused drive: the menu runs in normal time with the cursor shown.
        Time.TimeScale = 1f;
        Engine.UI.CursorVisible = true;
        Engine.Audio.Listener.Pause = false;
        if (audioCamera != null && clipMenu != null)
        {
            audioCamera.Clip = clipMenu;
            audioCamera.Play();
        }
        Set(textVersionObj, "JOGO EM DESENVOLVIMENTO - VERSÃO: " + Engine.Device.Version);
        if (showSelectBus != null && spriteDefault == null) spriteDefault = showSelectBus.Texture;
        if (!Engine.Data.DirectoryExists(pathFolderData)) Engine.Data.CreateDirectory(pathFolderData);
        Set(textQtdeTypeLines, "TIPOS DE LINHA: " + (dropListTypesLines?.Options.Count ?? 0));
    }

    private bool _settled;

    // Escape goes back to the main screen, as the screens' own back buttons do.
    protected override void Update()
    {
        if (IsLoading || groupShowMenu is not { ActiveSelf: false }) return;
        // The options take Escape a step at a time themselves, saving as they go.
        if (groupOptions is { ActiveSelf: true }) return;
        if (Engine.Input.GetKeyDown(Platform.Input.KeyCode.Escape) && !Engine.UI.IsTextInputFocused) BackInMenu();
    }

    // The scene left behind still runs to the end of the frame the menu was asked for, and may
    // pause the game once more on its way out.
    protected override void LateUpdate()
    {
        if (_settled) return;
        _settled = true;
        Time.TimeScale = 1f;
    }

    private int Category => dropListTypesLines?.Value ?? 0;

    public List<string> MapList(int category) => category switch { 0 => listMapsAlim, 1 => listMapsLig, 2 => listMapsExp, 3 => listMapsFret, _ => new() };
    public List<string> BusList(int category) => category switch { 0 => listBusAlimentador, 1 => listBusLigeirinho, 2 => listBusExpresso, 3 => listBusFretado, _ => new() };
    private List<IUiTexture?> Pictures(int category) => category switch { 0 => listSpritAlim, 1 => listSpritLig, 2 => listSpritExp, 3 => listSpritFret, _ => new() };

    private string MapTitle(string scene) => mapTitle?.Invoke(scene) ?? scene;
    private string BusTitle(string scene) => busTitle?.Invoke(scene) ?? scene;

    /// <summary>The scene name of the map chosen in the map list ("" when the category has none).</summary>
    public string ChosenMap => Pick(MapList(Category), dropListMaps);
    /// <summary>The scene name of the bus chosen in the bus list.</summary>
    public string ChosenBus => Pick(BusList(Category), drop);

    private static string Pick(List<string> list, Dropdown? d)
    {
        int i = d?.Value ?? 0;
        return d != null && d.Options.Count > 0 && i >= 0 && i < list.Count ? list[i] : "";
    }

    private void Click() => audioButton?.Play();

    private static void Show(GameObject? g, bool on) => g?.SetActive(on);

    // ------------------------------------------------------------------ map choice

    public void LoadSceneChoseMap()
    {
        Click();
        Show(groupShowMenu, false); Show(groupChoseBus, false); Show(groupOficina, false);
        Show(groupChoseMap, true);
        if (dropListMaps != null)
        {
            dropListMaps.ClearOptions();
            dropListMaps.AddOptions(listMaps.Select(MapTitle));
            dropListMaps.SetValueWithoutNotify(0);
        }
        AtualizeListMaps();
    }

    public void AtualizeListMaps()
    {
        int c = Category;
        if (dropListMaps != null)
        {
            dropListMaps.ClearOptions();
            if (c is >= 0 and <= 3)
            {
                dropListMaps.AddOptions(MapList(c).Select(MapTitle));
                dropListMaps.SetValueWithoutNotify(0);
                Engine.Settings.SetString(SettingsKeys.TypeLineChose, LineTags[c]);
            }
        }
        Set(textQtdeMaps, "QUANTIDADE DE MAPAS: " + (dropListMaps?.Options.Count ?? 0));
        AtualizeShowMap();
    }

    public void AtualizeShowMap()
    {
        if (currShowMap == null) return;
        var pics = Pictures(Category);
        int i = dropListMaps?.Value ?? 0;
        currShowMap.Texture = i >= 0 && i < pics.Count ? pics[i] : null;
    }

    public void SetMapLoad()
    {
        string map = ChosenMap;
        // An empty category has no map to choose.
        if (map.Length == 0) return;
        Engine.Settings.SetString(SettingsKeys.NameMap, map);
        Click();
        LoadSceneChoseBus();
    }

    public void LoadMapaBosxi() { Click(); LoadSceneChoseBus(); }
    public void LoadMapaContinuo() { Click(); LoadSceneChoseBus(); }

    // ------------------------------------------------------------------ bus choice

    public void LoadSceneChoseBus()
    {
        store?.LoadVehicleData();
        AtualizeListBus();
        Click();
        Show(groupShowMenu, false); Show(groupOficina, false); Show(groupChoseMap, false);
        Show(groupChoseBus, true);
        ChangeShowedBus();
    }

    public void AtualizeListBus()
    {
        var prefs = Engine.Settings;
        dropModeCambioBus?.SetValueWithoutNotify(prefs.GetInt(SettingsKeys.ModeCambioBus));
        toggleClutch?.SetIsOnWithoutNotify(prefs.GetInt(SettingsKeys.UseClutch) == 1);
        toggleBannerWindow?.SetIsOnWithoutNotify(prefs.GetInt(SettingsKeys.UseBanner) == 1);
        togglePlacaFrontal?.SetIsOnWithoutNotify(prefs.GetInt(SettingsKeys.UsePlacaFrontal) == 1);
        FireToggle(toggleClutch);
        AtualizeBusList();
        FireToggle(toggleBannerWindow);
        FireToggle(togglePlacaFrontal);
    }

    public void AtualizeBusList()
    {
        FireToggle(togglePlacaFrontal);
        if (drop != null)
        {
            drop.ClearOptions();
            drop.AddOptions(BusList(Category).Select(BusTitle));
            drop.SetValueWithoutNotify(0);
        }
        Set(textQtdeBus, "QUANTIDADE DE ONIBUS: " + (drop?.Options.Count ?? 0));
    }

    private static void FireToggle(Toggle? t) => t?.OnValueChanged.Invoke(t.IsOn, t.Engine.Log);

    public void ChangeShowedBus()
    {
        string name = ChosenBus;
        var pic = name.Length > 0 ? busPicture?.Invoke(name) : null;
        if (showSelectBus != null) showSelectBus.Texture = pic ?? spriteDefault;
        if (name.Length > 0) onBusShown?.Invoke(name);
        store?.SearchBusLocked();
    }

    /// <summary>The bus may be driven: owned or rented.</summary>
    public bool ChosenBusDrivable => drop != null && drop.Options.Count > 0 && (store?.CanDrive(Category, drop.Value) ?? true);

    /// <summary>Writes the bus choice and its cab options.</summary>
    public void StoreBusChoice()
    {
        var prefs = Engine.Settings;
        prefs.SetString(SettingsKeys.NameBus, ChosenBus);
        prefs.SetInt(SettingsKeys.ModeCambioBus, dropModeCambioBus?.Value ?? 0);
        prefs.SetInt(SettingsKeys.UseClutch, toggleClutch is { IsOn: true } ? 1 : 0);
        prefs.SetInt(SettingsKeys.UseBanner, toggleBannerWindow is { IsOn: true } ? 1 : 0);
        prefs.SetInt(SettingsKeys.UsePlacaFrontal, togglePlacaFrontal is { IsOn: true } ? 1 : 0);
    }

    /// <summary>
    /// The bus screen's way on: the choice is stored here, not only on the way through the
    /// workshop, so the bus the player picked is the one driven. A bus neither owned nor rented
    /// goes nowhere.
    /// </summary>
    public void ContinueWithBus()
    {
        if (!ChosenBusDrivable)
        {
            store?.SearchBusLocked();
            return;
        }
        StoreBusChoice();
        LoadDefineDetails();
    }

    public void OpenOficina()
    {
        Click();
        if (!ChosenBusDrivable) return;
        StoreBusChoice();
        HideForWorkshop();
        Show(groupOficina, true);
    }

    public void OpenOficinaVol()
    {
        Click();
        HideForWorkshop();
        Show(groupVolante, true);
    }

    private void HideForWorkshop()
    {
        Show(groupChoseBus, false); Show(groupDetails, false); Show(groupShowMenu, false); Show(groupOptions, false);
        Show(groupOficina, false); Show(groupVolante, false);
    }

    public void LoadDefineDetails()
    {
        Click();
        Show(groupShowMenu, false); Show(groupChoseBus, false); Show(groupShowDicas, false); Show(groupOficina, false); Show(groupVolante, false);
        Show(groupDetails, true);
    }

    public void DefineDetailLow() => DefineDetail(0);
    public void DefineDetailMed() => DefineDetail(1);
    public void DefineDetailHigh() => DefineDetail(2);

    private void DefineDetail(int level)
    {
        if (IsLoading) return;
        Engine.Settings.SetInt(SettingsKeys.DetailsMap, level);
        StartRoutine(LoadingScene());
    }

    private System.Collections.IEnumerator LoadingScene()
    {
        Click();
        IsLoading = true;
        LoadingElapsed = 0f;
        Show(imageMenu, false);
        Show(imageLoading, true);
        Show(groupDetails, false); Show(groupShowMenu, false); Show(groupChoseBus, false); Show(groupShowDicas, false);
        // The choice is written now, so a crash during the load keeps it.
        Engine.Settings.Flush();
        while (LoadingElapsed < loadingSeconds)
        {
            yield return null;
            LoadingElapsed += Time.DeltaTime;
        }
        Engine.Scenes.Load(DrivingSceneName);
    }

    // ------------------------------------------------------------------ cab toggles

    public void ChangeStateToggle(Label label) => currTextStateToggle = label;

    public void ChangeTextToggle(Toggle toggle)
    {
        var label = currTextStateToggle;
        Invoke(() =>
        {
            if (label == null) return;
            label.Text = toggle.IsOn ? On : Off;
            label.Color = toggle.IsOn ? StoreController.Green : StoreController.Red;
        }, 0.2f);
    }

    // ------------------------------------------------------------------ other screens

    public void BackInMenu()
    {
        Click();
        Show(groupShowMenu, true);
        Show(groupChoseMap, false); Show(groupChoseBus, false); Show(groupShowDicas, false); Show(groupOptions, false);
        Show(groupDetails, false); Show(groupOficina, false); Show(groupVolante, false);
        Show(groupStore, false); Show(groupPerfil, false); Show(groupEmBreve, false);
    }

    public void LoadSceneDicas()
    {
        Click();
        Show(groupShowMenu, false); Show(groupChoseBus, false); Show(groupOptions, false);
        Show(groupShowDicas, true);
    }

    public void ShowOptions()
    {
        Click();
        Show(groupOptions, true);
        Show(groupShowMenu, false); Show(groupShowDicas, false);
    }

    /// <summary>The company profile page.</summary>
    public void ShowGerEmpresa()
    {
        Click();
        Show(groupShowMenu, false);
        Show(groupPerfil, true);
    }

    /// <summary>A screen that is not in the game yet: says so, with the way back.</summary>
    public void ShowComingSoon(string what)
    {
        Click();
        Set(textEmBreve, what + "\nEM BREVE");
        Show(groupShowMenu, false); Show(groupChoseBus, false);
        Show(groupEmBreve, true);
    }

    public void LoadSceneMenu() { Click(); Engine.Scenes.Load(SceneName); }
    public void QuitGameAlone() { Engine.Render.QualityLevel = 0; Click(); }
    public void QuitApp() { Click(); Engine.Quit(); }

    private static void Set(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}

/// <summary>The device's memory on the detail-level screen, to help choose.</summary>
public sealed class DeviceInfoController : Behaviour
{
    public Label? textRam;
    public int ramValue;

    protected override void Awake()
    {
        ramValue = Engine.Device.MemoryMegabytes;
        double gb = Math.Round(ramValue / 1000.0, 1, MidpointRounding.ToEven);
        if (textRam != null) textRam.Text = "MEMORIA RAM DO SEU APARELHO: " + gb.ToString(System.Globalization.CultureInfo.InvariantCulture) + " GB";
    }

    public void CheckConfigCompability() { }
}
