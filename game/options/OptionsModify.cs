/*
 * Connects the options screens to the settings store: controls are filled from their keys when a
 * page opens and written back when the player leaves it. Awake detects the device kind, sets
 * slider ranges and attaches the live handlers; VerifyConfig then either loads the stored values
 * or, on the first visit, writes defaults and a preset. Loading sets controls silently, so the
 * live handlers do not answer it. Volume, quality level, full screen and a confirmed resolution
 * take effect without leaving the page. Slider ranges depend on versionPC and must be set before
 * values, since a slider holds a value to its range.
 */
using System.Globalization;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Audio;
using LinhaViva.Platform.Services;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Options;

/// <summary>
/// The options screens: gameplay, optimisation, cameras and graphics, each control holding one
/// settings key. Opening a page reloads every control from the store (the first visit writes the
/// first-run values and the preset chosen by the device's memory); leaving a page writes them all
/// back. The driving scene reads the store when it starts; resolution and volume apply at once.
/// </summary>
public sealed class OptionsModify : Behaviour
{
    // ---- pages
    public GameObject? menuOptions, menuMain, menuPrincipal, menuJogabilty, menuOtimization, menuCameras, menuGraphics;
    public GameObject? menuGerEmpresa, menuPerfil, menuWarningChange, menuControls;
    public Label? textWarningChange;
    /// <summary>
    /// One group of controls per resolution mode, in the order of the dropModeResol options;
    /// SetModeResol shows the group at the chosen index.
    /// </summary>
    public List<GameObject> groupModesResol = new();
    public GameObject? groupSimpleGraphics, groupAdvancedGraphics;

    // ---- controls, each writing its key
    public Dropdown? dropGraphics, dropModeResol, dropSteerModes, dropPeriodDay, dropResolution, dropModesGraphics;
    public Slider? sliderResolutionPercent, sliderShadow, sliderDistRender, sliderQtdeDeCarros, sliderVolume;
    public Slider? sliderSensitivityTrothle, sliderNivelRain, sliderPossibilityRain, sliderNivelPass, sliderTranspBotoes;
    public Slider? sliderSensCamInt, sliderSensCamExt, sliderSensZoom, sliderTranspVidros;
    public Toggle? toggleUtilizeModLetreiro, toggleRealSpeedLimit, toggleViewWithSteer, toggleEffectAmb, toggleColorCorrec;
    public Toggle? toggleEffectLight, toggleAsphaltRealistic, toggleShaderSunShafts, toggleShaderLataria, toggleLimitSkin;
    public Toggle? toggleUseClimateDinamic, toggleUseGPS, toggleUseConsoleErrors, toggleUseSmoothMirrors, toggleShowPassengers;
    public Toggle? toggleEspelhoEsq, toggleEspelhoMeio, toggleEspelhoDir;
    /// <summary>Full screen or a window on a desktop (stored as the simple menu's <c>modoJanela</c>, 1 = window).</summary>
    public Toggle? toggleFullScreen;
    public InputField? inputResolWidth, inputResolHeight;
    public Label? textResolDevice, textResolAtual, textRamQuantity, textProcessor, textRecLevel;
    /// <summary>Each slider's value label (Algorithms 7 decides the rounding).</summary>
    public Dictionary<Slider, Label> sliderTexts = new();

    // ---- the rest
    public bool versionPC;
    /// <summary>
    /// Filled in Awake from the sizes the display supports. On a desktop or console the resolution
    /// dropdown lists these in the same order, so its index points straight into this list.
    /// </summary>
    public List<(int W, int H)> resolutions = new();
    /// <summary>Sizes offered on a handheld, narrowest first.</summary>
    public List<(int W, int H)> listResolutions = new() { (854, 480), (1024, 576), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440) };
    /// <summary>
    /// The texts in the resolution dropdown. On a handheld their count also tells SaveResolution
    /// how many entries of listResolutions were offered.
    /// </summary>
    public List<string> listResolution = new();
    public List<string> optionsDirectPC = new(), optionsDirectMob = new(), directionalSteer = new();
    public GameObject? errorConsole;
    public AudioSource? audioButton;
    public LinhaViva.Platform.UI.Image? iconSound;
    public int currQualityLevel;
    public int fatorMultiply = 1;
    public KeyCapture? capture;
    /// <summary>Runs when the options close (the driving scene re-reads the store).</summary>
    public Action? onClosed;

    /// <summary>
    /// True while the key capture waits for a key; Update then hands the frame to the capture.
    /// </summary>
    public bool keydown => capture?.keydown ?? false;

    private ISettingsStore Prefs => Engine.Settings;

    /// <summary>
    /// The menu's instance does the start-up work (error console, the one-time migration, the
    /// stored resolution); the pause screen's copy in the driving scene only shows the pages.
    /// </summary>
    public bool startUp = true;

    protected override void Awake()
    {
        // A capture object assigned before Awake is kept.
        capture ??= new KeyCapture(Engine.Input, Engine.Settings, Engine.Log);
        // Consoles share the desktop's ranges, doubled presets and list of supported sizes; other
        // device kinds get the handheld ones.
        versionPC = Engine.Device.Kind is DeviceKind.Desktop or DeviceKind.Console;
        resolutions = Engine.Display.Supported.ToList();
        if (startUp) StartUp();
        if (versionPC)
        {
            // Before any preset is written: a value put in a slider is held to its range.
            SetRange(sliderResolutionPercent, 50, 200);
            SetRange(sliderDistRender, 200, 500);
        }
        // Comes after versionPC and resolutions are set, because the list is built from them.
        AtualizeListResolutions();
        WireLiveControls();
    }

    private void StartUp()
    {
        // The console object is removed unless its setting is on, so switching the setting on
        // shows its effect at the next start.
        if (Prefs.GetInt(SettingsKeys.UseConsoleErrors) == 0 && errorConsole != null) Engine.Destroy(errorConsole);
        // GPSChanged marks this step as done. GPS and clutch are switched on a single time, and a
        // player who turns them off later keeps that choice.
        if (Prefs.GetInt(SettingsKeys.GPSChanged) == 0)
        {
            Prefs.SetInt(SettingsKeys.UseGPS, 1);
            Prefs.SetInt(SettingsKeys.UseClutch, 1);
            Prefs.SetInt(SettingsKeys.GPSChanged, 1);
        }
        int x = Prefs.GetInt(SettingsKeys.ResolutionX), y = Prefs.GetInt(SettingsKeys.ResolutionY);
        // A width or height of 0 means no size has been stored, and the display stays as it is.
        if (x != 0 && y != 0) ApplySize(x, y);
    }

    /// <summary>
    /// The input frame of the last page change. Update compares it with the current frame, so one
    /// press of Escape does not open or leave a page and then step back once more.
    /// </summary>
    private long _changedFrame = -1;

    protected override void Update()
    {
        // While a key is being captured the whole frame belongs to the capture, so Escape can be
        // caught as a key without also closing the page. The wait is counted in unscaled time,
        // which runs on while the game is paused.
        if (capture is { keydown: true } c)
        {
            c.timeOfWait += Time.UnscaledDeltaTime;
            c.detectPressedKeyOrButton();
            return;
        }
        // Escape is left alone while a text field has the focus or a dropdown is open.
        if (menuOptions is { ActiveInHierarchy: true } && Engine.Input.GetKeyDown(Platform.Input.KeyCode.Escape)
            && _changedFrame != Engine.Input.Frame && !Engine.UI.IsTextInputFocused && Engine.UI.OpenDropdown == null)
            Back();
    }

    /// <summary>Escape: the warning closes, a page goes back to the index, the index back to where the options were opened from.</summary>
    public void Back()
    {
        // The warning lies over a page, so it is closed first. The controls page is left out of
        // the second step, and the index is hidden while it is open, so Escape does not leave that
        // page.
        if (IsShown(menuWarningChange)) SetWarningChange(0);
        else if (OpenPageNow is { } page && page != menuControls) BackInOptions();
        else if (IsShown(menuPrincipal)) BackInMainMenu();
    }

    // ------------------------------------------------------------------ pages

    public void AcessJogability() => OpenPage(menuJogabilty);
    public void AcessOtimization() => OpenPage(menuOtimization);
    public void AcessCameras() => OpenPage(menuCameras);

    public void AcessGraphics()
    {
        // Sets the multiplier for the device before the page opens. GetValuesGraphics is called
        // again at the end because LoadSavedOptions stops early, before reaching it, when no
        // render distance is stored.
        AtualizeValuesGraphics();
        OpenPage(menuGraphics);
        GetValuesGraphics();
    }

    public void AcessGerEmpresa()
    {
        Click();
        VerifyConfig();
        Show(menuMain, false);
        Show(menuOptions, false);
        Show(menuGerEmpresa, true);
    }

    public void AcessPerfil()
    {
        Click();
        VerifyConfig();
        Show(menuMain, false);
        Show(menuPrincipal, false);
        Show(menuPerfil, true);
    }

    public void AcessControles()
    {
        Click();
        VerifyConfig();
        Show(menuPrincipal, false);
        Show(menuControls, true);
    }

    /// <summary>The options index, from the main menu or the pause screen.</summary>
    public void OpenOptions()
    {
        // Noted here so that the Escape press which opened the options from the pause screen is
        // not taken as a step back in the same frame.
        _changedFrame = Engine.Input.Frame;
        Click();
        VerifyConfig();
        Show(menuMain, false);
        Show(menuOptions, true);
        foreach (var p in Pages) Show(p, false);
        Show(menuPrincipal, true);
    }

    public void BackInOptions()
    {
        _changedFrame = Engine.Input.Frame;
        // Saved before the pages are hidden. The next OpenPage reloads the controls from the
        // store, so a change not written here would be lost.
        SaveOptions();
        Click();
        foreach (var p in Pages) Show(p, false);
        Show(menuOptions, true);
        Show(menuPrincipal, true);
    }

    public void BackInMainMenu()
    {
        SaveOptions();
        Click();
        foreach (var p in Pages) Show(p, false);
        Show(menuPrincipal, false);
        Show(menuOptions, false);
        Show(menuMain, true);
        // Called last, when the store already holds the new values, so a listener that reads it
        // gets the player's latest choices.
        onClosed?.Invoke();
    }

    /// <summary>
    /// The warning is in the list so that hiding the pages closes it as well; OpenPageNow filters
    /// it out. A new page has to be added here to be hidden on the way back and to react to Escape.
    /// </summary>
    private IEnumerable<GameObject?> Pages => new[] { menuJogabilty, menuOtimization, menuCameras, menuGraphics, menuGerEmpresa, menuPerfil, menuControls, menuWarningChange };

    private void OpenPage(GameObject? page)
    {
        _changedFrame = Engine.Input.Frame;
        Click();
        // Reloads the controls from the store before the page appears.
        VerifyConfig();
        Show(page, true);
        Show(menuPrincipal, false);
    }

    /// <summary>The page on show, or null on the index.</summary>
    public GameObject? OpenPageNow => Pages.FirstOrDefault(p => p != null && p.ActiveSelf && p != menuWarningChange);

    /// <summary>
    /// Mode 1 asks for the warning, which appears just while the gameplay, optimisation or graphics
    /// page is showing. Another mode, or another page, hides it.
    /// </summary>
    public void SetWarningChange(int mode)
    {
        bool heavyPage = IsShown(menuJogabilty) || IsShown(menuOtimization) || IsShown(menuGraphics);
        bool show = mode == 1 && heavyPage;
        if (show && textWarningChange != null) textWarningChange.Text = OptionsPresets.WarningChange;
        Show(menuWarningChange, show);
    }

    /// <summary>
    /// Shows a message of its own on the warning panel, whichever page is open; SetWarningChange(1)
    /// puts the usual text back.
    /// </summary>
    private void Warn(string text)
    {
        if (textWarningChange != null) textWarningChange.Text = text;
        Show(menuWarningChange, true);
    }

    // ------------------------------------------------------------------ first visit and loading

    public void VerifyConfig()
    {
        // A value of 0 in OneExperienceGame counts as the first visit.
        if (Prefs.GetInt(SettingsKeys.OneExperienceGame) != 0) LoadSavedOptions();
        else DefaultConfig();
        if (versionPC)
        {
            directionalSteer = new List<string>(optionsDirectPC);
            SetRange(sliderResolutionPercent, 50, 200);
            SetRange(sliderDistRender, 200, 500);
        }
        else directionalSteer = new List<string>(optionsDirectMob);
        if (dropSteerModes != null)
        {
            // The options depend on the device kind, so the list is rebuilt and the choice set
            // again after loading. The stored index is held to the list: 5 with three options
            // becomes 2, and an empty list gives 0.
            dropSteerModes.ClearOptions();
            dropSteerModes.AddOptions(directionalSteer);
            dropSteerModes.SetValueWithoutNotify(Math.Clamp(Prefs.GetInt(SettingsKeys.CurrSteerMode), 0, Math.Max(0, directionalSteer.Count - 1)));
        }
        if (capture != null) capture.timeOfWait = 3f;
    }

    /// <summary>The first visit: fixed values, then the preset recommended for this device.</summary>
    public void DefaultConfig()
    {
        foreach (var (key, value, isInt) in OptionsPresets.FirstRun)
        {
            // Entries of the table from AlphaCanvas onwards are not written by this loop, so the
            // order of the table matters. AlphaCanvas itself is set by hand below.
            if (key == SettingsKeys.AlphaCanvas) break;
            Write(key, value, isInt);
        }
        // These two take what the dropdowns show at this moment, or 0 where the control is
        // missing.
        Prefs.SetInt(SettingsKeys.CurrSteerMode, dropSteerModes?.Value ?? 0);
        Prefs.SetInt(SettingsKeys.CurrPeriodDay, dropPeriodDay?.Value ?? 0);
        SetTrafficRange();
        Prefs.SetFloat(SettingsKeys.AlphaCanvas, 0.5f);
        Prefs.SetInt(SettingsKeys.UseGPS, 1);
        AtualizeSlidersCam();
        // Mode 1 applies the recommended preset on top of the values above, so where both write a
        // key the preset wins.
        VerifyInfoForConfig(1);
        LoadSavedOptions();
    }

    private void Write(string key, float value, bool isInt)
    {
        // The table carries its values as floats; an integer setting loses its fraction here.
        if (isInt) Prefs.SetInt(key, (int)value);
        else Prefs.SetFloat(key, value);
    }

    /// <summary>The device report; with mode 1 the recommended preset is applied as well.</summary>
    public int VerifyInfoForConfig(int mode)
    {
        int memory = Engine.Device.MemoryMegabytes;
        // The recommended level rests on the memory alone; the processor count is only reported.
        int level = OptionsPresets.RecommendedLevel(memory);
        SetText(textRamQuantity, OptionsPresets.MemoryText(memory));
        SetText(textProcessor, OptionsPresets.ProcessorText(Engine.Device.ProcessorCount));
        SetText(textRecLevel, OptionsPresets.RecommendedText(level));
        if (mode == 1) PresetGameConfigs(level);
        return level;
    }

    public void PresetGameConfigs(int level)
    {
        PresetGraphics(level);
        PresetOptimizations(level);
        PresetJogability(level);
        // Has to follow PresetGraphics, which puts the level in the dropdown and in the store;
        // ChangeGraphics reads it from the dropdown, or from the store when there is no dropdown.
        ChangeGraphics();
        LoadSavedOptions();
    }

    public void PresetGraphics(int level)
    {
        var p = OptionsPresets.Graphics(level);
        Prefs.SetInt(SettingsKeys.CurrQualityLevel, level);
        dropGraphics?.SetValueWithoutNotify(level);
        Prefs.SetInt(SettingsKeys.ModeResolution, 1);
        dropModeResol?.SetValueWithoutNotify(0);
        // The presets are written in handheld units and doubled for a desktop or console, whose
        // sliders run to higher limits: 60 percent becomes 120.
        float k = versionPC ? 2f : 1f;
        SetSlider(sliderResolutionPercent, p.Percent * k);
        SetSlider(sliderShadow, p.Shadow);
        SetSlider(sliderDistRender, p.ViewDistance * k);
        SetInt(SettingsKeys.EffectAmbient, p.Ambient);
        SetInt(SettingsKeys.Bloom, p.Bloom);
        SetInt(SettingsKeys.SunShafts, p.SunShafts);
        SetInt(SettingsKeys.AsphaltRealistic, p.AsphaltRealistic);
        SetInt(SettingsKeys.ShaderLataria, p.ShaderLataria);

        // The values to store are read back from the sliders, because a slider may have held them
        // to its range. A view distance of 90 doubles to 180, the slider starting at 200 keeps
        // 200, and 200 is what gets stored. Without a slider the plain preset value is used.
        float percent = sliderResolutionPercent?.Value ?? p.Percent * k;
        Prefs.SetInt(SettingsKeys.ResolPercent, (int)percent);
        // The size is stored here but not requested from the display; StartUp applies it at the
        // next start.
        var (w, h) = Fit(OptionsPresets.PercentSize(percent, DeviceWidth, DeviceHeight));
        Prefs.SetInt(SettingsKeys.ResolutionX, w);
        Prefs.SetInt(SettingsKeys.ResolutionY, h);
        float shadow = sliderShadow?.Value ?? p.Shadow;
        Prefs.SetFloat(SettingsKeys.ShadowDistance, shadow);
        Engine.Render.ShadowDistance = shadow;
        Prefs.SetFloat(SettingsKeys.DistanceRender, sliderDistRender?.Value ?? p.ViewDistance * k);
    }

    public void PresetOptimizations(int level)
    {
        // Writes the keys alone; the toggles follow when LoadSavedOptions runs at the end of the
        // preset.
        var m = OptionsPresets.Mirrors(level);
        SetInt(SettingsKeys.ShowMirrorLeft, m.Left);
        SetInt(SettingsKeys.ShowMirrorRight, m.Right);
        SetInt(SettingsKeys.ShowMirrorCenter, m.Center);
        SetInt(SettingsKeys.UseSmoothMirrors, m.Smooth);
        SetInt(SettingsKeys.ShowPassengers, m.Passengers);
    }

    public void PresetJogability(int level)
    {
        var g = OptionsPresets.Gameplay(level);
        Prefs.SetFloat(SettingsKeys.NivelPassenger, g.Passengers);
        Prefs.SetFloat(SettingsKeys.MaxParticleRain, g.Rain);
        SetInt(SettingsKeys.UseClimateDinamic, g.DynamicSky);
        // The upper limit must be right before the value goes in: a traffic value of 150 doubles
        // to 300 on a desktop, which a slider still ending at 200 would cut.
        SetTrafficRange();
        float traffic = g.Traffic * (versionPC ? 2f : 1f);
        SetSlider(sliderQtdeDeCarros, traffic);
        Prefs.SetFloat(SettingsKeys.MaxCarsActive, sliderQtdeDeCarros?.Value ?? traffic);
        AtualizeSlidersCam();
        LoadSavedOptions();
    }

    public void LoadSavedOptions()
    {
        SetTrafficRange();
        // A render distance of 0 means that no options have been stored yet. The controls then
        // keep what they show, and only the traffic range has been set.
        if (Prefs.GetFloat(SettingsKeys.DistanceRender) == 0f) return;
        // A throttle sensitivity of 0 counts as not set and is replaced in the store by 0.75.
        if (Prefs.GetFloat(SettingsKeys.SensTrothle) == 0f) Prefs.SetFloat(SettingsKeys.SensTrothle, 0.75f);
        dropModeResol?.SetValueWithoutNotify(Prefs.GetInt(SettingsKeys.ModeResolution));
        // The dropdown was set silently, so its handler did not run and the matching group has to
        // be shown from here.
        SetModeResol();
        SetSlider(sliderResolutionPercent, Prefs.GetInt(SettingsKeys.ResolPercent));
        SetSlider(sliderShadow, Prefs.GetFloat(SettingsKeys.ShadowDistance));
        SetSlider(sliderDistRender, Prefs.GetFloat(SettingsKeys.DistanceRender));
        dropSteerModes?.SetValueWithoutNotify(Prefs.GetInt(SettingsKeys.CurrSteerMode));
        dropPeriodDay?.SetValueWithoutNotify(Prefs.GetInt(SettingsKeys.CurrPeriodDay));
        SetSlider(sliderQtdeDeCarros, Prefs.GetFloat(SettingsKeys.MaxCarsActive));
        float volume = Prefs.GetFloat(SettingsKeys.Volume);
        // A stored volume of 0 leaves the slider where it is.
        if (volume != 0f) SetSlider(sliderVolume, volume);
        float throttle = Prefs.GetFloat(SettingsKeys.SensTrothle);
        if (throttle != 0f) SetSlider(sliderSensitivityTrothle, throttle);
        SetSlider(sliderNivelRain, Prefs.GetFloat(SettingsKeys.MaxParticleRain));
        SetSlider(sliderPossibilityRain, Prefs.GetInt(SettingsKeys.PossibilityRain));
        SetSlider(sliderNivelPass, Prefs.GetFloat(SettingsKeys.NivelPassenger));
        SetSlider(sliderTranspBotoes, Prefs.GetFloat(SettingsKeys.AlphaCanvas));
        SetSlider(sliderTranspVidros, Prefs.GetFloat(SettingsKeys.AlphaWindow));
        SetSlider(sliderSensCamInt, Prefs.GetFloat(SettingsKeys.SensitivityCamInt));
        SetSlider(sliderSensCamExt, Prefs.GetFloat(SettingsKeys.SensitivityCamExt));
        SetSlider(sliderSensZoom, Prefs.GetFloat(SettingsKeys.SensitivityZoom));
        // The silent setters above do not trigger the label handlers, so the labels are brought up
        // to date once the sliders have their values.
        AtualizeSlidersCam();
        SetToggle(toggleEspelhoDir, SettingsKeys.ShowMirrorRight);
        SetToggle(toggleEspelhoMeio, SettingsKeys.ShowMirrorCenter);
        SetToggle(toggleEspelhoEsq, SettingsKeys.ShowMirrorLeft);
        SetToggle(toggleShowPassengers, SettingsKeys.ShowPassengers);

        int version = Engine.Device.VersionNumber;
        // Smooth mirrors are switched on at the first load under version 593. LastVersion is
        // written right after, so the player's later choice is respected. This must come before
        // the toggle reads the key below.
        if (version != Prefs.GetInt(SettingsKeys.LastVersion) && version == 593) Prefs.SetInt(SettingsKeys.UseSmoothMirrors, 1);
        Prefs.SetInt(SettingsKeys.LastVersion, version);

        SetToggle(toggleUseSmoothMirrors, SettingsKeys.UseSmoothMirrors);
        SetToggle(toggleUseClimateDinamic, SettingsKeys.UseClimateDinamic);
        SetToggle(toggleUseGPS, SettingsKeys.UseGPS);
        SetToggle(toggleUseConsoleErrors, SettingsKeys.UseConsoleErrors);
        SetToggle(toggleColorCorrec, SettingsKeys.ColorCorrection);
        SetToggle(toggleEffectAmb, SettingsKeys.EffectAmbient);
        SetToggle(toggleEffectLight, SettingsKeys.Bloom);
        SetToggle(toggleShaderSunShafts, SettingsKeys.SunShafts);
        SetToggle(toggleAsphaltRealistic, SettingsKeys.AsphaltRealistic);
        SetToggle(toggleShaderLataria, SettingsKeys.ShaderLataria);
        SetToggle(toggleViewWithSteer, SettingsKeys.ViewWithSteer);
        SetToggle(toggleRealSpeedLimit, SettingsKeys.RealLimitSpeed);
        SetToggle(toggleUtilizeModLetreiro, SettingsKeys.UseLetreiroMOD);
        SetToggle(toggleLimitSkin, SettingsKeys.LimitQualitySkin);
        toggleFullScreen?.SetIsOnWithoutNotify(WantFullScreen);
        GetValuesGraphics();
    }

    // ------------------------------------------------------------------ saving

    public void SaveOptions()
    {
        // A control that is missing leaves its key untouched, so a screen with fewer controls does
        // not overwrite the other settings. Width and height are not written here; SaveResolution
        // stores them when the player confirms a size.
        if (dropModeResol != null) Prefs.SetInt(SettingsKeys.ModeResolution, dropModeResol.Value);
        // Stored as a whole number with the fraction cut off: 72.9 becomes 72.
        if (sliderResolutionPercent != null) Prefs.SetInt(SettingsKeys.ResolPercent, (int)sliderResolutionPercent.Value);
        if (sliderShadow != null)
        {
            // The shadow distance reaches the renderer at once as well as the store.
            Engine.Render.ShadowDistance = sliderShadow.Value;
            Prefs.SetFloat(SettingsKeys.ShadowDistance, sliderShadow.Value);
        }
        SaveSlider(sliderDistRender, SettingsKeys.DistanceRender);
        SaveToggle(toggleUtilizeModLetreiro, SettingsKeys.UseLetreiroMOD);
        SaveToggle(toggleRealSpeedLimit, SettingsKeys.RealLimitSpeed);
        SaveToggle(toggleViewWithSteer, SettingsKeys.ViewWithSteer);
        SaveToggle(toggleEffectAmb, SettingsKeys.EffectAmbient);
        SaveToggle(toggleColorCorrec, SettingsKeys.ColorCorrection);
        SaveToggle(toggleEffectLight, SettingsKeys.Bloom);
        SaveToggle(toggleAsphaltRealistic, SettingsKeys.AsphaltRealistic);
        SaveToggle(toggleShaderSunShafts, SettingsKeys.SunShafts);
        SaveToggle(toggleShaderLataria, SettingsKeys.ShaderLataria);
        if (dropSteerModes != null) Prefs.SetInt(SettingsKeys.CurrSteerMode, dropSteerModes.Value);
        SaveSlider(sliderQtdeDeCarros, SettingsKeys.MaxCarsActive);
        SaveSlider(sliderVolume, SettingsKeys.Volume);
        SaveSlider(sliderSensitivityTrothle, SettingsKeys.SensTrothle);
        float volume = Prefs.GetFloat(SettingsKeys.Volume);
        // A listener at 0 has been muted by ChangeStatusMusic and stays muted when the options are
        // saved; a stored volume of 0 is not passed on to the listener either.
        if (volume != 0f && Engine.Audio.Listener.Volume != 0f) Engine.Audio.Listener.Volume = volume;
        SaveSlider(sliderNivelRain, SettingsKeys.MaxParticleRain);
        if (sliderPossibilityRain != null) Prefs.SetInt(SettingsKeys.PossibilityRain, (int)sliderPossibilityRain.Value);
        SaveSlider(sliderNivelPass, SettingsKeys.NivelPassenger);
        SaveSlider(sliderTranspBotoes, SettingsKeys.AlphaCanvas);
        SaveSlider(sliderSensCamInt, SettingsKeys.SensitivityCamInt);
        SaveSlider(sliderSensCamExt, SettingsKeys.SensitivityCamExt);
        SaveSlider(sliderSensZoom, SettingsKeys.SensitivityZoom);
        SaveSlider(sliderTranspVidros, SettingsKeys.AlphaWindow);
        if (dropPeriodDay != null) Prefs.SetInt(SettingsKeys.CurrPeriodDay, dropPeriodDay.Value);
        SaveToggle(toggleLimitSkin, SettingsKeys.LimitQualitySkin);
        SaveToggle(toggleUseClimateDinamic, SettingsKeys.UseClimateDinamic);
        SaveToggle(toggleUseGPS, SettingsKeys.UseGPS);
        SaveToggle(toggleUseConsoleErrors, SettingsKeys.UseConsoleErrors);
        SaveToggle(toggleUseSmoothMirrors, SettingsKeys.UseSmoothMirrors);
        SaveToggle(toggleShowPassengers, SettingsKeys.ShowPassengers);
        SaveToggle(toggleEspelhoEsq, SettingsKeys.ShowMirrorLeft);
        SaveToggle(toggleEspelhoMeio, SettingsKeys.ShowMirrorCenter);
        SaveToggle(toggleEspelhoDir, SettingsKeys.ShowMirrorRight);
        // On disk now: a game that is killed rather than closed keeps the player's choices.
        Prefs.Flush();
    }

    // ------------------------------------------------------------------ graphics

    public void AtualizeValuesGraphics()
    {
        fatorMultiply = versionPC ? 2 : 1;
        Engine.Log.Info(versionPC ? "PC" : "Android");
    }

    public void GetValuesGraphics()
    {
        // Mode 0 refreshes the device report without applying a preset.
        VerifyInfoForConfig(0);
        if (dropGraphics != null)
        {
            dropGraphics.ClearOptions();
            dropGraphics.AddOptions(QualityLevels.Names);
            // The stored level is held to the existing names, and the renderer is changed only if
            // it stands at another level.
            int level = Math.Clamp(Prefs.GetInt(SettingsKeys.CurrQualityLevel), 0, QualityLevels.Names.Count - 1);
            dropGraphics.SetValueWithoutNotify(level);
            if (level != Engine.Render.QualityLevel) QualityLevels.Apply(Engine.Render, level);
        }
        if (Prefs.GetFloat(SettingsKeys.DistanceRender) != 0f)
        {
            SetSlider(sliderShadow, Prefs.GetFloat(SettingsKeys.ShadowDistance));
            SetSlider(sliderDistRender, Prefs.GetFloat(SettingsKeys.DistanceRender));
        }
        // Comes after the quality level is applied, so the player's shadow distance is the last
        // one written.
        if (sliderShadow != null) Engine.Render.ShadowDistance = sliderShadow.Value;
        int x = Prefs.GetInt(SettingsKeys.ResolutionX), y = Prefs.GetInt(SettingsKeys.ResolutionY);
        SetText(textResolAtual, CurrentText(x, y));
        var list = versionPC ? resolutions : listResolutions;
        // A stored size that is not in the list, such as a typed one, gives -1 and leaves the
        // dropdown as it is.
        int at = list.IndexOf((x, y));
        if (at >= 0) dropResolution?.SetValueWithoutNotify(at);
    }

    public void ChangeGraphics()
    {
        int level = dropGraphics?.Value ?? Prefs.GetInt(SettingsKeys.CurrQualityLevel);
        QualityLevels.Apply(Engine.Render, level);
        // Read back from the renderer, so the store keeps the level really in force.
        currQualityLevel = Engine.Render.QualityLevel;
        Prefs.SetInt(SettingsKeys.CurrQualityLevel, currQualityLevel);
    }

    public void ChangeModeGraphics(int mode)
    {
        // The dropdown decides when there is one; the argument counts only without it.
        bool simple = (dropModesGraphics?.Value ?? mode) == 0;
        Show(groupSimpleGraphics, simple);
        Show(groupAdvancedGraphics, !simple);
    }

    public void ChangeStatusMusic()
    {
        var listener = Engine.Audio.Listener;
        // A listener volume of 0 is the muted state. Unmuting takes the stored volume, or full
        // volume when that is 0; muting leaves the stored value alone, so the old volume can
        // return. The icon is green with sound and red without.
        if (listener.Volume == 0f)
        {
            float v = Prefs.GetFloat(SettingsKeys.Volume);
            listener.Volume = v == 0f ? 1f : v;
            if (iconSound != null) iconSound.Color = new Color(0, 1, 0, 1);
        }
        else
        {
            listener.Volume = 0f;
            if (iconSound != null) iconSound.Color = new Color(1, 0, 0, 1);
        }
    }

    // ------------------------------------------------------------------ resolution

    private int DeviceWidth => Engine.Display.NativeWidth;
    private int DeviceHeight => Engine.Display.NativeHeight;

    /// <summary>Full screen unless the player chose a window; before any choice, as the game was started.</summary>
    public bool WantFullScreen => Prefs.HasKey(SettingsKeys.ModoJanela)
        ? Prefs.GetInt(SettingsKeys.ModoJanela) != 1
        : Engine.Display.Current.FullScreen;

    public static string CurrentText(int w, int h) => "RESOLUÇÃO DO JOGO:" + w + "x" + h;

    public void SetModeResol()
    {
        int mode = dropModeResol?.Value ?? 0;
        // At most one group is visible; a mode beyond the list hides them all.
        for (int i = 0; i < groupModesResol.Count; i++) Show(groupModesResol[i], i == mode);
    }

    public void AtualizeListResolutions()
    {
        listResolution.Clear();
        if (versionPC) listResolution.AddRange(resolutions.Select(r => r.W + "x" + r.H));
        else
        {
            // Counts the sizes narrower than the device and takes that many from the front, which
            // works because the list is sorted by width. A device 1920 wide is offered 854, 1024,
            // 1280 and 1600; its own width is not included.
            int n = listResolutions.Count(r => r.W < DeviceWidth);
            listResolution.AddRange(listResolutions.Take(n).Select(r => r.W + "x" + r.H));
        }
        if (dropResolution != null)
        {
            dropResolution.ClearOptions();
            dropResolution.AddOptions(listResolution);
        }
        SetText(textResolDevice, "RESOLUÇÃO DO APARELHO:" + DeviceWidth + "x" + DeviceHeight);
    }

    /// <summary>Applies and stores a resolution chosen from the list (0), as a percentage (1) or typed (2). Returns false when refused.</summary>
    public bool SaveResolution(int mode)
    {
        // The refusals below return before anything is applied or stored, so a rejected size
        // leaves both the display and the settings as they were.
        var (minW, minH) = OptionsPresets.MinimumSize(DeviceWidth, DeviceHeight);
        int w, h;
        if (mode == 0)
        {
            int i = dropResolution?.Value ?? -1;
            // The same entries, in the same order, as the dropdown was filled with, so the index
            // fits. A missing dropdown or an empty choice gives an index outside the list and a
            // plain refusal without a message.
            var list = versionPC ? resolutions : listResolutions.Take(listResolution.Count).ToList();
            if (i < 0 || i >= list.Count) return false;
            (w, h) = list[i];
            // Sizes from the list have their own lower limits, checked on handhelds; a percentage
            // or a typed size is measured against the minimum for this display instead.
            if (!versionPC && (w < OptionsPresets.ListMinWidth || h < OptionsPresets.ListMinHeight))
            {
                Warn(OptionsPresets.TooSmallList);
                return false;
            }
        }
        else
        {
            // A missing slider counts as 100 percent. Typed numbers may hold digits alone: a sign,
            // a decimal point, an empty field or a number too large for an int is refused with a
            // message.
            if (mode == 1) (w, h) = OptionsPresets.PercentSize(sliderResolutionPercent?.Value ?? 100f, DeviceWidth, DeviceHeight);
            else if (!int.TryParse(inputResolWidth?.Text?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out w)
                     || !int.TryParse(inputResolHeight?.Text?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out h))
            {
                Warn("DIGITE A LARGURA E A ALTURA EM NÚMEROS. A SUA RESOLUCAO NAO FOI ALTERADA.");
                return false;
            }
            if (w < minW || h < minH)
            {
                Warn(OptionsPresets.TooSmall(minW, minH));
                return false;
            }
        }
        (w, h) = Fit((w, h));
        ApplySize(w, h);
        Prefs.SetInt(SettingsKeys.ResolutionX, w);
        Prefs.SetInt(SettingsKeys.ResolutionY, h);
        // The percentage is stored just when it was the source of the size, so picking from the
        // list or typing does not change it.
        if (mode == 1 && sliderResolutionPercent != null) Prefs.SetInt(SettingsKeys.ResolPercent, (int)sliderResolutionPercent.Value);
        Prefs.Flush();
        SetText(textResolAtual, CurrentText(w, h));
        return true;
    }

    /// <summary>Switches between full screen and a window at the stored size.</summary>
    public void SetFullScreen(bool on)
    {
        // Stored first, because ApplySize asks WantFullScreen, which reads this key.
        Prefs.SetInt(SettingsKeys.ModoJanela, on ? 0 : 1);
        int x = Prefs.GetInt(SettingsKeys.ResolutionX), y = Prefs.GetInt(SettingsKeys.ResolutionY);
        // Without a stored size the present one is kept and just the window mode changes.
        if (x == 0 || y == 0) (x, y) = (Engine.Display.Current.W, Engine.Display.Current.H);
        ApplySize(x, y);
    }

    // A window larger than the monitor cannot be seen whole (a desktop's doubled percentage asks for one).
    private (int W, int H) Fit((int W, int H) s) => (Math.Min(s.W, DeviceWidth), Math.Min(s.H, DeviceHeight));

    private void ApplySize(int w, int h)
    {
        var c = Engine.Display.Current;
        bool full = WantFullScreen;
        // Nothing is requested when the display already matches. A change still pending would
        // replace the current state, so in that case the request is made even if the size agrees
        // now.
        if (c.W == w && c.H == h && c.FullScreen == full && Engine.Display.Pending == null) return;
        Engine.Display.Request(w, h, full);
    }

    // ------------------------------------------------------------------ value labels

    public void AtualizeSlidersCam()
    {
        foreach (var (slider, label) in sliderTexts) label.Text = ValueText(slider);
    }

    /// <summary>A slider's value as its label shows it: two decimals, one, or as it stands.</summary>
    public string ValueText(Slider s)
    {
        // Camera sensitivity inside, zoom and button transparency show two decimals; window
        // transparency, volume and throttle one; other sliders up to three. Halves go to the even
        // digit, so a volume of 0.25 reads 0,2. Trailing zeros are dropped, so 1 reads 1.
        float v = s.Value;
        int decimals = s == sliderSensCamInt || s == sliderSensZoom || s == sliderTranspBotoes ? 2
            : s == sliderTranspVidros || s == sliderVolume || s == sliderSensitivityTrothle ? 1
            : -1;
        double shown = decimals >= 0 ? Math.Round((double)v, decimals, MidpointRounding.ToEven) : v;
        // Formatted with a fixed culture and then given a comma, so the text does not depend on
        // the device's language.
        return shown.ToString(decimals >= 0 ? "0." + new string('#', decimals) : "0.###", CultureInfo.InvariantCulture).Replace('.', ',');
    }

    // ------------------------------------------------------------------ key capture

    public void SetInput(string name) => capture?.SetInput(name);
    public void SetCompInput(Label? label) => capture?.SetCompInput(label);
    public bool detectPressedKeyOrButton() => capture?.detectPressedKeyOrButton() ?? false;

    // ------------------------------------------------------------------ helpers

    /// <summary>Volume follows its slider at once; the value labels follow every slider.</summary>
    private void WireLiveControls()
    {
        // The labels are attached to the sliders present in sliderTexts at this moment, so the map
        // must be filled before Awake. Calling this method twice would attach the handlers twice.
        foreach (var s in sliderTexts.Keys) s.OnValueChanged.Add(_ => AtualizeSlidersCam());
        sliderVolume?.OnValueChanged.Add(v =>
        {
            // Dragging the slider to 0 neither stores the value nor silences the listener here, as
            // a listener volume of 0 is what ChangeStatusMusic takes for muted.
            if (v <= 0f) return;
            Prefs.SetFloat(SettingsKeys.Volume, v);
            Engine.Audio.Listener.Volume = v;
        });
        toggleFullScreen?.OnValueChanged.Add(SetFullScreen);
        dropModeResol?.OnValueChanged.Add(_ => SetModeResol());
        dropModesGraphics?.OnValueChanged.Add(ChangeModeGraphics);
        dropGraphics?.OnValueChanged.Add(_ => ChangeGraphics());
        // Switching one of these on asks for the warning; switching it off does not. Loading sets
        // them silently, so opening a page does not raise it.
        foreach (var t in new[] { toggleEffectAmb, toggleEffectLight, toggleShaderSunShafts, toggleAsphaltRealistic, toggleShaderLataria,
                     toggleUseClimateDinamic, toggleShowPassengers, toggleEspelhoMeio })
            t?.OnValueChanged.Add(on => { if (on) SetWarningChange(1); });
    }

    /// <summary>
    /// Keeps the slider's own minimum and sets the maximum for the device kind. It runs before a
    /// stored or preset traffic value goes in, as the value is held to this range.
    /// </summary>
    private void SetTrafficRange() => SetRange(sliderQtdeDeCarros, sliderQtdeDeCarros?.MinValue ?? 0f, versionPC ? 400f : 200f);

    private static void SetRange(Slider? s, float min, float max)
    {
        if (s == null) return;
        s.MinValue = min;
        s.MaxValue = max;
    }

    /// <summary>
    /// Silent, so filling a page from the store does not run the live handlers and write settings
    /// back.
    /// </summary>
    private static void SetSlider(Slider? s, float v) => s?.SetValueWithoutNotify(v);
    private void SaveSlider(Slider? s, string key) { if (s != null) Prefs.SetFloat(key, s.Value); }
    private void SaveToggle(Toggle? t, string key) { if (t != null) Prefs.SetInt(key, t.IsOn ? 1 : 0); }
    /// <summary>
    /// Only a stored 1 switches the toggle on; another number reads as off.
    /// </summary>
    private void SetToggle(Toggle? t, string key) => t?.SetIsOnWithoutNotify(Prefs.GetInt(key) == 1);
    private void SetInt(string key, bool on) => Prefs.SetInt(key, on ? 1 : 0);
    private static void SetText(Label? l, string text) { if (l != null) l.Text = text; }
    private static void Show(GameObject? go, bool on) => go?.SetActive(on);
    private static bool IsShown(GameObject? go) => go != null && go.ActiveSelf;
    private void Click() => audioButton?.Play();
}
