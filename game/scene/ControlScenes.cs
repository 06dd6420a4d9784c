/*
 * Runs the driving scene: Awake prepares input and the dynamic sky, Start loads saved data and
 * settings, and Update polls keys, timers and refuelling. Settings go round a loop: LoadPrefs
 * copies the store into public fields, ChangeDirectional and ChangePedalMode apply them to the
 * steering wheel and on-screen groups, the panel edits them, and windowShowPauseMenu writes them
 * back through SavePrefs. Pausing changes time scale, audio, cursor and canvases together in
 * PauseGame, ResumeGame and ShowOptions. The warning banner is a timed routine guarded by a flag,
 * so repeated requests share one banner. Other components read the public fields directly, so
 * renaming or delaying one reaches beyond this class.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using LinhaViva.Game.Scene.SaveFiles;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Animation;
using LinhaViva.Platform.Audio;
using LinhaViva.Platform.Input;
using LinhaViva.Platform.Rendering;
using LinhaViva.Platform.Services;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Scene;

/// <summary>
/// The driving scene's hub, on the object "ControlScenes": start-up, settings, pause, the
/// control-settings panel, the warning banner and the small services the bus, line, door,
/// camera and traffic components call. Many of its fields are shared state read and written
/// by those components directly.
/// </summary>
public sealed partial class ControlScenes : Behaviour
{
    public const string ObjectName = "ControlScenes";
    public const string ClimateSceneName = "ClimateAzureSky";
    public const float WarningSeconds = 5f;
    public const float HudReturnSeconds = 5f;

    // ---- platform and start-up ----
    public bool versionPC;
    /// <summary>
    /// Set in Start and used by ReloadActiveScene, which asks the engine for the active scene while
    /// this is still empty.
    /// </summary>
    public string activeScene = "";
    public int oneExperienceGame;
    public string filePath = "";
    public GameObject? simpleSunLight;
    public Label? textVersionInfo;
    public GameObject? buttonControlsPC;
    public Canvas? canvasJoyCamera;
    public GameObject? cameraObj;
    public Camera? cameraPlayer;
    public Transform? lastParentCam;
    public GameObject? auxCharacter, centerEarth;
    public Canvas? fpsInfo;
    public KeyIgnation? keyScript;
    public SteeringWheel? scriptSteeringWheel;
    /// <summary>The ignition key's rectangle; its rotation is the key position.</summary>
    public UiRect? rectT;
    public bool colorCorrection, effectBloom, effectAmbient;

    // ---- head-up display and panels ----
    public Canvas? canvasObj;
    public AlphaGroup? canvasObjGroup;
    public Canvas? canvasInfo;
    public AlphaGroup? canvasInfoGroup;
    public AlphaGroup? canvasSteer;
    public GameObject? gpsObj, gpsGreen;
    public AlphaGroup? canvasPauseGame;
    public Canvas? canvasObjPauseGame;
    public GameObject? groupPause, groupJogab;
    public AlphaGroup? canvasIgnation;
    public Canvas? canvasObjIgnation;
    public GameObject? backgWarning;
    public Label? textWarning;
    public Label? logBonus;
    public GameObject? directionGroup, acelerometerGroup, steerWheelGroup, groupPedalAnalogic, groupPedalSlider;
    public Slider? sliderThrothle, sliderBrake, sliderClutch;
    public Dropdown? dropTypesSteers, dropStartModes, dropPedalMode;
    public Slider? sliderSensitSteerwheel, sliderReturnSteer, sliderAccelerometer, sliderMinAcc, sliderVolumeGame;
    public Label? txtSensitSteerwheel, txtReturnSteer, txtAcc, txtMinAcc, txtVolumeGame;

    // ---- control settings ----
    public string steerMode = "";
    /// <summary>
    /// Index into directionalSteer, whose content depends on the platform: 1 is VOLANTEG27 on a
    /// desktop but ACELEROMETRO on a touch device. LoadPrefs and windowShowPauseMenu put an index
    /// outside the list back to 0.
    /// </summary>
    public int currSteerMode;
    public List<string> directionalSteer = new();
    /// <summary>
    /// The position in this list and the next is what gets stored, so reordering the entries
    /// changes the meaning of choices already saved. The strings themselves are compared in
    /// ChangeDirectional, ResumeGame and Update.
    /// </summary>
    public List<string> optionsDirectPC = new() { "TECLADO", "VOLANTEG27", "DIRECIONAIS", "VOLANTE" };
    public List<string> optionsDirectMob = new() { "DIRECIONAIS", "ACELEROMETRO", "VOLANTE", "TECLADOMOB" };
    public int currStartMode;
    public bool pedalModeAnalogic = true;
    public float sensitivitySteer, returnSteer, sensitivityAcelerometer, minDetectAcceleration, valueAcceleration;
    public float volumeGame, sensitivityCamInt, sensitivityCamExt, sensitivityZoom, alphaCanvas, alphaWindow;
    /// <summary>
    /// For nivelPassenger, 0 means not set: LoadPrefs turns it into 2.
    /// </summary>
    public float speedClock, maxCarsActive, nivelPassenger = 2f, nivelRain;
    public bool playInNight, busParkON, showMirrorLeft, showMirrorRight;
    public int currQualityLevel;
    public bool returnSteerBlocked, returningSteerCenter;
    public float currSteerAngle, steerWheelAngle;
    public int keyModeBus;

    // ---- scene state ----
    public bool pausedGame, showOptions, isMenuConfigControls, returnCanvas;
    public float timeForReturn;
    public bool showFPS, gpsOn = true, showPenalty, lineActive, ctComplete;
    public bool camIntON, camExtON, camPsgrON, camLivreON, camSkinON;
    public GameObject? mirrorLeft, mirrorRight;
    public bool checkParabrise;
    /// <summary>A tutorial message waiting for the tutorial to show it.</summary>
    public string pendingTutorialMessage = "";

    // ---- weather and night ----
    public GameObject? chuvaMesh;
    /// <summary>
    /// chuvaON is whether it is raining now. SetRain raises activeAnimRain except when rain is
    /// requested while it already rains.
    /// </summary>
    public bool chuvaON, activeRain, activeAnimRain;
    public int indRain;
    public GameObject? rainIntBus;
    /// <summary>A thunderclap: the weather calls <see cref="Thunder"/>, the rain's sound plays the rumble.</summary>
    public event Action? ThunderStruck;
    public List<GameObject> meshsWindows = new();
    public Material? matWindowNight, matWindowDay;
    public bool activeNight;

    // ---- first-person walking ----
    public bool flyModeFirstP;
    public int speedMoveFirstP = 3;
    public float moveFirstPersonX, moveFirstPersonY, camFirstPersonX, camFirstPersonY;
    /// <summary>The on-screen camera stick (touch screens), read by the cab's free look.</summary>
    public float valueAxisX, valueAxisY;

    // ---- passengers and traffic ----
    public List<GameObject> points = new();
    public int allPassengersEnter;
    public List<AudioClip> complains = new();
    public List<GameObject> scriptSpawn = new();
    public int carsActive;
    public bool shadowsCars;
    public Label? textVehicles;
    public List<GameObject> spawnsDefault = new();

    // ---- animation search ----
    public string nameClipForSearch = "";
    public AnimationClip? clipFounded;

    // ---- fuel, money and penalties (ControlScenes.Fuel, .Money and .Penalty) ----
    public float costPerLiter = 3f, rateFuel = 10f, fuelBus = 100f, maxFuel = 100f;
    public bool busInPos, busEmptyFuel, fueling, isRestartingScene;
    public GameObject? groupFuelPump, groupEmptyFuel, groupRestartingGame;
    public float currMoneyRoute, moneyRouteEnded, currCostPenaltys, resultMoney;
    public int penaltysPerson;
    public string GAME_ID = "";
    public VehicleData vehicleData = new() { fuelBus = 100f };

    /// <summary>
    /// True from the start of WarningRoutine until it ends or HideWarning stops it. ShowWarning
    /// tests it so that a second routine does not run beside the first.
    /// </summary>
    private bool _warningShowing;

    private ISettingsStore Prefs => Engine.Settings;

    protected override void Awake()
    {
        // Just the value 1 selects the dynamic sky. Its scene is loaded additively so that the
        // driving scene stays in place, and Start later looks it up by the same name.
        if (Prefs.GetInt(SettingsKeys.UseClimateDinamic) == 1)
        {
            if (simpleSunLight != null) Engine.Destroy(simpleSunLight);
            if (Engine.Scenes.IsRegistered(ClimateSceneName)) Engine.Scenes.LoadAdditive(ClimateSceneName);
        }
        DrivingInput.Define(Engine.Input.Actions);
        // When no record path can be made from the stored bus name, the path stays empty rather
        // than null.
        filePath = RecordPaths.TryBusRecord(Prefs.GetString(SettingsKeys.NameBus), out var path) ? path : "";
        Time.TargetFrameRate = 60;
        Initialize();
    }

    /// <summary>
    /// The order counts: versionPC must be settled before LoadPrefs, which uses it to choose the
    /// list of steering modes and to double the shadow and render distances.
    /// </summary>
    protected override void Start()
    {
        // PauseGame leaves the time scale at 0 and BackToMenuPrinc changes scene without restoring
        // it, so a new run has to set time moving again here.
        Time.TimeScale = 1f;
        LoadPlayerData();
        LoadVehicleData();

        var kind = Engine.Device.Kind;
        // Consoles count as desktop here, so they get the desktop steering list and no touch
        // camera stick.
        versionPC = kind is DeviceKind.Desktop or DeviceKind.Console;
        string suffix;
        if (versionPC)
        {
            if (canvasJoyCamera != null) canvasJoyCamera.Enabled = false;
            suffix = "-PC";
        }
        else
        {
            buttonControlsPC?.SetActive(false);
            suffix = "-AND";
        }
        if (textVersionInfo != null) textVersionInfo.Text = "V" + Engine.Device.Version + suffix;

        scriptSteeringWheel ??= Engine.Find(SteeringWheel.ObjectName)?.GetComponent<SteeringWheel>();
        // A stored return strength of 0 counts as not set. Writing 1 to the store now means
        // LoadPrefs, further down, reads 1 and ChangeDirectional gives the wheel a release speed
        // of 1 x 540.
        if (Prefs.GetFloat(SettingsKeys.ReturnSteer) == 0f)
        {
            returnSteer = 1f;
            Prefs.SetFloat(SettingsKeys.ReturnSteer, 1f);
            if (scriptSteeringWheel != null) scriptSteeringWheel.wheelReleasedSpeed = 700f / returnSteer;
        }

        gpsGreen?.SetActive(true);
        // Tries the engine's active scene first, then the scene this object belongs to, and
        // settles for an empty name if both are missing.
        activeScene = Engine.Scenes.ActiveScene?.Name ?? GameObject.Scene?.Name ?? "";

        AdvertsFirstFrame();
        // Both timers start without delay: the memory pass repeats every second, the fuel update
        // every 3 seconds. RestartGame also calls AtualizeFuel directly, so that method must cope
        // with calls between ticks.
        InvokeRepeating(LimparMemoria, 0f, 1f);
        InvokeRepeating(AtualizeFuel, 0f, 3f);

        oneExperienceGame = Prefs.GetInt(SettingsKeys.OneExperienceGame);
        // A stored 0 marks the first run. DefaultConfig then stores 1, so the welcome message is
        // queued on that run and not on the next.
        if (oneExperienceGame != 0)
        {
            LoadPrefs();
        }
        else
        {
            DefaultConfig();
            LoadPrefs();
            ShowTutorialMessage("WelcomeMessageCompleted");
        }

        if (versionPC) shadowsCars = true;
        if (sensitivitySteer == 0f) DefaultConfig();

        gpsOn = true;
        auxCharacter = Engine.Find("PLAYER");
        centerEarth = Engine.Find("CENTRO-DA-TERRA");
        if (auxCharacter != null) fpsInfo = Engine.Find("FPS")?.GetComponent<Canvas>();

        chuvaMesh?.SetActive(false);
        chuvaON = false;
        Engine.Render.Fog = false;
        showOptions = false;
        // Undoes the audio pause that PauseGame may have left on, for the same reason as the time
        // scale above.
        Engine.Audio.Listener.Pause = false;

        // Attaches the sky scene requested in Awake. If it is not loaded by now, or has no root
        // object, nothing is moved. The first root takes the camera's position and rotation before
        // it becomes a child of this object.
        var sky = Engine.Scenes.GetScene(ClimateSceneName);
        if (sky is { IsLoaded: true } && sky.RootObjects.Count > 0 && cameraObj != null)
        {
            var root = sky.RootObjects[0].Transform;
            root.SetPositionAndRotation(cameraObj.Transform.Position, cameraObj.Transform.Rotation);
            root.SetParent(Transform);
        }
    }

    protected override void Update()
    {
        // Runs on every frame while the bus stands at the pump with its canvas closed. That is
        // harmless to the timer because ShowWarning starts no second routine while the banner is
        // up; once it goes down, the next frame brings it back.
        if (busInPos && !PumpCanvasOpen) ShowWarning(PumpWarning);
        TellSaveProblem();

        // Second half of ShowCanvas: once more than HudReturnSeconds have built up, the HUD parts
        // hidden there are shown again. The counter is cleared before the flag drops, so the next
        // hiding starts from 0.
        if (returnCanvas)
        {
            timeForReturn += Time.DeltaTime;
            if (timeForReturn > HudReturnSeconds)
            {
                timeForReturn = 0f;
                if (canvasObj != null) canvasObj.Enabled = true;
                if (canvasInfo != null) canvasInfo.Enabled = true;
                SetAlpha(canvasSteer, alphaCanvas);
                SetAlpha(canvasObjGroup, alphaCanvas);
                gpsObj?.SetActive(true);
                returnCanvas = false;
            }
        }

        // The platform has no tilt sensor yet, so the tilt mode reads a level device.
        if (steerMode == "ACELEROMETRO") valueAcceleration = 0f;

        var input = Engine.Input;
        // Digits typed into a text box (the sign's line numbers) are text, not these keys.
        bool keys = !Engine.UI.IsTextInputFocused;
        if (keys && input.GetKeyDown(KeyCode.Alpha9)) showFPS = !showFPS;
        // A second press asks for clear weather again.
        if (keys && input.GetKeyDown(KeyCode.Alpha8)) SetRain(chuvaON ? 0 : Engine.Random.Range(4, 6));
        if (keys && input.GetKeyDown(KeyCode.Alpha0))
        {
            gpsOn = !gpsOn;
            gpsObj?.SetActive(gpsOn);
        }

        if (fueling) PumpStep();

        if (fpsInfo != null) fpsInfo.Enabled = showFPS;
    }

    // ------------------------------------------------------------------ settings

    public void DefaultConfig()
    {
        // LoadPrefs writes this same 0, and Start calls LoadPrefs on every run, so a different
        // value stored earlier does not survive scene start.
        Prefs.SetInt(SettingsKeys.CollisionCars, 0);
        // Field and store are set together, so the current scene and the next start both see the
        // first run as done.
        oneExperienceGame = 1;
        Prefs.SetInt(SettingsKeys.OneExperienceGame, 1);
        currSteerMode = Prefs.GetInt(SettingsKeys.CurrSteerMode);
    }

    /// <summary>
    /// Copies the store into the fields and applies what it reads. It also writes: values that are
    /// unset or out of range are replaced in the store, and ChangeDirectional and ChangePedalMode
    /// save the modes they apply.
    /// </summary>
    public void LoadPrefs()
    {
        Prefs.SetInt(SettingsKeys.CollisionCars, 0);
        float volume = Prefs.GetFloat(SettingsKeys.Volume);
        // A stored 0 is taken as not set and leaves the listener's volume as it was.
        if (volume != 0f) Engine.Audio.Listener.Volume = volume;

        showMirrorLeft = Prefs.GetInt(SettingsKeys.ShowMirrorLeft) == 1;
        showMirrorRight = Prefs.GetInt(SettingsKeys.ShowMirrorRight) == 1;
        playInNight = Prefs.GetInt(SettingsKeys.PlayInNight) == 1;
        if (chuvaMesh != null) nivelRain = Prefs.GetFloat(SettingsKeys.MaxParticleRain);

        // Desktops see twice the stored distance: 50 in the store gives 100 there and 50 on a
        // touch device. A result of 0 keeps the renderer's own distance.
        float shadow = Prefs.GetFloat(SettingsKeys.ShadowDistance) * (versionPC ? 2f : 1f);
        if (shadow > 0f) Engine.Render.ShadowDistance = shadow;
        busParkON = Prefs.GetInt(SettingsKeys.BusPark) == 1;

        alphaCanvas = Prefs.GetFloat(SettingsKeys.AlphaCanvas);
        // An unset opacity reads as 0, which would make the on-screen controls invisible, so it
        // becomes 1 here and in the store.
        if (alphaCanvas == 0f)
        {
            alphaCanvas = 1f;
            Prefs.SetFloat(SettingsKeys.AlphaCanvas, 1f);
        }
        SetAlpha(canvasSteer, alphaCanvas);
        SetAlpha(canvasObjGroup, alphaCanvas);

        // A copy, so that changing directionalSteer leaves the two option lists intact.
        directionalSteer = new List<string>(versionPC ? optionsDirectPC : optionsDirectMob);
        // Must come before ChangePedalMode below, which takes the pedal mode from this dropdown
        // and not from the store.
        dropPedalMode?.SetValueWithoutNotify(Prefs.GetInt(SettingsKeys.PedalMode));
        currStartMode = Prefs.GetInt(SettingsKeys.CurrStartMode);
        currSteerMode = Prefs.GetInt(SettingsKeys.CurrSteerMode);
        if (currSteerMode < 0 || currSteerMode >= directionalSteer.Count)
        {
            // A mode this platform does not offer (a mobile choice on a desktop, say).
            currSteerMode = 0;
            Prefs.SetInt(SettingsKeys.CurrSteerMode, 0);
        }
        steerMode = directionalSteer.Count > 0 ? directionalSteer[currSteerMode] : "";
        sensitivitySteer = Prefs.GetFloat(SettingsKeys.SensitivitySteer);
        returnSteer = Prefs.GetFloat(SettingsKeys.ReturnSteer);

        // Called after steerMode, sensitivitySteer and returnSteer have been read, because it
        // applies those fields and writes the steering mode back. Moved higher, it would store and
        // apply the old values.
        ChangeDirectional();
        ChangePedalMode();

        sensitivityAcelerometer = Prefs.GetFloat(SettingsKeys.SensitivityAcelerometer);
        minDetectAcceleration = Prefs.GetFloat(SettingsKeys.MinDetectAcelerometer);
        volumeGame = Prefs.GetFloat(SettingsKeys.Volume);
        sensitivityCamInt = Prefs.GetFloat(SettingsKeys.SensitivityCamInt);
        sensitivityCamExt = Prefs.GetFloat(SettingsKeys.SensitivityCamExt);
        sensitivityZoom = Prefs.GetFloat(SettingsKeys.SensitivityZoom);
        alphaWindow = 0f;

        float far = Prefs.GetFloat(SettingsKeys.DistanceRender) * (versionPC ? 2f : 1f);
        if (cameraPlayer != null && far > 0f) cameraPlayer.Far = far;
        speedClock = Prefs.GetFloat(SettingsKeys.DelayClock);
        maxCarsActive = Prefs.GetFloat(SettingsKeys.MaxCarsActive);
        nivelPassenger = Prefs.GetFloat(SettingsKeys.NivelPassenger);
        // Unlike the opacity, this replacement stays in the field; the store receives it at the
        // next SavePrefs.
        if (nivelPassenger == 0f) nivelPassenger = 2f;

        colorCorrection = Prefs.GetInt(SettingsKeys.ColorCorrection) == 1;
        // Normalises the stored number to 0 or 1: a stored 5, for example, reads as off and is
        // written back as 0.
        Prefs.SetInt(SettingsKeys.ColorCorrection, colorCorrection ? 1 : 0);

        currQualityLevel = Prefs.GetInt(SettingsKeys.CurrQualityLevel);
        // Assigned just when it differs, so an unchanged quality level is not applied again.
        if (currQualityLevel != Engine.Render.QualityLevel) Engine.Render.QualityLevel = currQualityLevel;
    }

    /// <summary>
    /// Writes a mix of sources: both modes, the tilt values and the volume come from their widgets,
    /// the rest from fields. A missing widget leaves its stored value untouched.
    /// windowShowPauseMenu refreshes the fields from the sliders before calling this.
    /// </summary>
    public void SavePrefs()
    {
        if (dropTypesSteers != null) Prefs.SetInt(SettingsKeys.CurrSteerMode, dropTypesSteers.Value);
        if (dropStartModes != null) Prefs.SetInt(SettingsKeys.CurrStartMode, dropStartModes.Value);
        Prefs.SetFloat(SettingsKeys.SensitivitySteer, sensitivitySteer);
        Prefs.SetFloat(SettingsKeys.ReturnSteer, returnSteer);
        Prefs.SetFloat(SettingsKeys.SensitivityCamInt, sensitivityCamInt);
        Prefs.SetFloat(SettingsKeys.SensitivityCamExt, sensitivityCamExt);
        Prefs.SetFloat(SettingsKeys.SensitivityZoom, sensitivityZoom);
        if (sliderAccelerometer != null) Prefs.SetFloat(SettingsKeys.SensitivityAcelerometer, sliderAccelerometer.Value);
        if (sliderMinAcc != null) Prefs.SetFloat(SettingsKeys.MinDetectAcelerometer, sliderMinAcc.Value);
        if (sliderVolumeGame != null) Prefs.SetFloat(SettingsKeys.Volume, sliderVolumeGame.Value);
        Prefs.SetFloat(SettingsKeys.AlphaWindow, alphaWindow);
        // The stored render distance stays as read; only the desktop camera doubles it.
        Prefs.SetFloat(SettingsKeys.DistanceRender, Prefs.GetFloat(SettingsKeys.DistanceRender));
        Prefs.SetFloat(SettingsKeys.MaxCarsActive, maxCarsActive);
        Prefs.SetFloat(SettingsKeys.NivelPassenger, nivelPassenger);
        // Read back from the store, so without a volume slider the earlier saved volume is
        // applied.
        Engine.Audio.Listener.Volume = Prefs.GetFloat(SettingsKeys.Volume);
    }

    /// <summary>
    /// Applies the steering mode held in steerMode, so callers set that field and currSteerMode
    /// first. At most one of the three groups is shown; modes such as TECLADO or VOLANTEG27 match
    /// none and hide them all.
    /// </summary>
    public void ChangeDirectional()
    {
        if (scriptSteeringWheel != null)
        {
            // Higher sensitivity means a smaller full turn: 0.5 gives 540 degrees, 1 gives 270 and
            // 2 gives 135. With 0 the wheel keeps its angle, which avoids a division by zero.
            if (sensitivitySteer > 0f) scriptSteeringWheel.maximumSteeringAngle = 270f / sensitivitySteer;
            // The return strength scales the speed at which a released wheel goes back: 1 gives
            // 540 and 2 gives 1080.
            scriptSteeringWheel.wheelReleasedSpeed = returnSteer * 540f;
        }
        directionGroup?.SetActive(steerMode == "DIRECIONAIS");
        acelerometerGroup?.SetActive(steerMode == "ACELEROMETRO");
        steerWheelGroup?.SetActive(steerMode == "VOLANTE");

        // Taken from the store again, so an opacity changed just in the field is dropped here.
        alphaCanvas = Prefs.GetFloat(SettingsKeys.AlphaCanvas);
        Prefs.SetString(SettingsKeys.SteerMode, steerMode);
        Prefs.SetInt(SettingsKeys.CurrSteerMode, currSteerMode);
        Prefs.SetInt(SettingsKeys.CurrStartMode, currStartMode);
    }

    /// <summary>
    /// The dropdown decides, and a missing one counts as 0. Mode 0 shows the analogue pedals, any
    /// other the sliders. A desktop is held to 0, and the dropdown is corrected too so that it
    /// shows the mode really in use.
    /// </summary>
    public void ChangePedalMode()
    {
        int value = dropPedalMode?.Value ?? 0;
        if (versionPC && value != 0)
        {
            dropPedalMode?.SetValueWithoutNotify(0);
            value = 0;
        }
        pedalModeAnalogic = value == 0;
        groupPedalAnalogic?.SetActive(pedalModeAnalogic);
        groupPedalSlider?.SetActive(!pedalModeAnalogic);
        Prefs.SetInt(SettingsKeys.PedalMode, value);
    }

    // ------------------------------------------------------------------ control-settings panel

    public void windowShowPrefsJogab()
    {
        // Opens the control settings in place of the pause buttons and fills the widgets.
        // windowShowPauseMenu is the way back and takes the edited values over.
        SetAlpha(canvasObjGroup, 0f);
        SetAlpha(canvasPauseGame, 1f);
        groupPause?.SetActive(false);
        groupJogab?.SetActive(true);
        // The widgets are filled without notification, so opening the panel does not count as an
        // edit by the player.
        dropStartModes?.SetValueWithoutNotify(Prefs.GetInt(SettingsKeys.CurrStartMode));
        // The lower limit of 0.1 keeps the divisor in ChangeDirectional above 0. Across this range
        // the wheel's full turn goes from 2700 degrees at 0.1 down to 108 at 2.5.
        SetSlider(sliderSensitSteerwheel, 0.1f, 2.5f, Prefs.GetFloat(SettingsKeys.SensitivitySteer));
        SetSlider(sliderReturnSteer, 0.1f, 2f, Prefs.GetFloat(SettingsKeys.ReturnSteer));
        SetSlider(sliderAccelerometer, 1f, 2f, Prefs.GetFloat(SettingsKeys.SensitivityAcelerometer));
        SetSlider(sliderMinAcc, 0.01f, 1f, Prefs.GetFloat(SettingsKeys.MinDetectAcelerometer));
        sliderVolumeGame?.SetValueWithoutNotify(Prefs.GetFloat(SettingsKeys.Volume));
        ShowSliderValues();
        if (dropTypesSteers != null)
        {
            // The options must keep the order of directionalSteer, because the chosen position is
            // later used as an index into that list.
            dropTypesSteers.Options = new List<string>(directionalSteer);
            dropTypesSteers.SetValueWithoutNotify(currSteerMode);
        }
    }

    /// <summary>
    /// Rounds each slider to the precision its label shows and copies it into its field; a missing
    /// slider leaves the field alone. Nothing is saved or passed to the steering wheel until
    /// windowShowPauseMenu runs.
    /// </summary>
    public void AtualizeValues()
    {
        sensitivitySteer = RoundSlider(sliderSensitSteerwheel, 1, sensitivitySteer);
        returnSteer = RoundSlider(sliderReturnSteer, 1, returnSteer);
        sensitivityAcelerometer = RoundSlider(sliderAccelerometer, 2, sensitivityAcelerometer);
        minDetectAcceleration = RoundSlider(sliderMinAcc, 2, minDetectAcceleration);
        volumeGame = RoundSlider(sliderVolumeGame, 1, volumeGame);
        ShowSliderValues();
    }

    /// <summary>
    /// Leaves the control settings and commits them. The order is widgets to fields, fields to
    /// wheel and groups, then the store; saving sooner would write the sensitivities from before
    /// the edit.
    /// </summary>
    public void windowShowPauseMenu()
    {
        SetAlpha(canvasObjGroup, 0f);
        SetAlpha(canvasPauseGame, 1f);
        groupPause?.SetActive(true);
        groupJogab?.SetActive(false);
        if (dropTypesSteers != null) currSteerMode = dropTypesSteers.Value;
        if (dropStartModes != null) currStartMode = dropStartModes.Value;
        // Guards the lookup on the next line, which would throw for an index outside the list. An
        // empty list gives an empty mode name.
        if (currSteerMode < 0 || currSteerMode >= directionalSteer.Count) currSteerMode = 0;
        steerMode = directionalSteer.Count > 0 ? directionalSteer[currSteerMode] : "";
        if (sliderSensitSteerwheel != null) sensitivitySteer = sliderSensitSteerwheel.Value;
        if (sliderReturnSteer != null) returnSteer = sliderReturnSteer.Value;
        ChangeDirectional();
        ChangePedalMode();
        SavePrefs();
    }

    private static void SetSlider(Slider? s, float min, float max, float value)
    {
        if (s == null) return;
        s.MinValue = min;
        // Both limits go in before the value, so the value is set against the new range and not
        // the earlier one.
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
    }

    /// <summary>
    /// Rounds the slider's value, puts it back and returns it, or returns the fallback without a
    /// slider. Halves move away from zero: 1.25 at one decimal becomes 1.3, where .NET's default
    /// rounding gives 1.2. Writing back without notification keeps the correction from raising
    /// another change event.
    /// </summary>
    private static float RoundSlider(Slider? s, int decimals, float fallback)
    {
        if (s == null) return fallback;
        float v = MathF.Round(s.Value, decimals, MidpointRounding.AwayFromZero);
        s.SetValueWithoutNotify(v);
        return v;
    }

    private void ShowSliderValues()
    {
        ShowValue(txtSensitSteerwheel, sliderSensitSteerwheel, "0.0");
        ShowValue(txtReturnSteer, sliderReturnSteer, "0.0");
        ShowValue(txtAcc, sliderAccelerometer, "0.00");
        ShowValue(txtMinAcc, sliderMinAcc, "0.00");
        ShowValue(txtVolumeGame, sliderVolumeGame, "0.0");
    }

    private static void ShowValue(Label? label, Slider? s, string format)
    {
        // The invariant culture fixes the decimal point, so one and a half reads 1.5 on a device
        // that would write 1,5.
        if (label != null && s != null) label.Text = s.Value.ToString(format, CultureInfo.InvariantCulture);
    }

    // ------------------------------------------------------------------ pause

    public void PauseGame()
    {
        // A penalty on display is applied first, before the time scale drops to 0.
        if (showPenalty) ApplyPenalty();
        Time.TimeScale = 0f;
        if (!versionPC && canvasObj != null) canvasObj.Enabled = false;
        pausedGame = true;
        Engine.UI.CursorVisible = true;
        Engine.Audio.Listener.Pause = true;
        Engine.UI.ClearSelected();
    }

    /// <summary>
    /// Undoes PauseGame and closes both panels. On a desktop it ends with the touch canvas and the
    /// cursor hidden, on a touch device with the canvas shown, so it has the last word on canvases
    /// that a caller such as ShowOptions changed before it.
    /// </summary>
    public void ResumeGame()
    {
        if (isMenuConfigControls) return;
        Time.TimeScale = 1f;
        Engine.UI.ClearSelected();
        if (versionPC)
        {
            if (canvasObj != null) canvasObj.Enabled = false;
            if (canvasObjGroup != null) canvasObjGroup.Enabled = false;
            Engine.UI.CursorVisible = false;
        }
        else
        {
            if (canvasObj != null) canvasObj.Enabled = true;
            // The on-screen keyboard mode keeps this group transparent; other touch modes get the
            // player's opacity.
            SetAlpha(canvasObjGroup, steerMode == "TECLADOMOB" ? 0f : alphaCanvas);
        }
        // In start mode 0 a visible ignition panel is put away. Alpha alone would leave it
        // catching touches, so its input is switched off as well, and its canvas is disabled and
        // sorted behind.
        if (currStartMode == 0 && canvasIgnation != null && canvasIgnation.Alpha != 0f)
        {
            canvasIgnation.Alpha = 0f;
            canvasIgnation.Interactable = false;
            canvasIgnation.BlocksInput = false;
            if (canvasObjIgnation != null)
            {
                canvasObjIgnation.Enabled = false;
                canvasObjIgnation.SortingOrder = -5;
            }
        }
        Engine.Audio.Listener.Pause = false;
        pausedGame = false;
        groupPause?.SetActive(false);
        groupJogab?.SetActive(false);
        showOptions = false;
        // Applies the steering mode again, so the right control group is showing when driving goes
        // on.
        ChangeDirectional();
    }

    /// <summary>
    /// One toggle for opening and closing the pause menu, steered by showOptions.
    /// </summary>
    public void ShowOptions()
    {
        if (!showOptions)
        {
            showOptions = true;
            PauseGame();
            if (canvasPauseGame != null) { canvasPauseGame.Alpha = 1f; canvasPauseGame.Interactable = true; }
            groupPause?.SetActive(true);
            if (canvasObjPauseGame != null) canvasObjPauseGame.Enabled = true;
            if (canvasObj != null) canvasObj.Enabled = false;
            if (canvasObjGroup != null) { canvasObjGroup.Alpha = 0f; canvasObjGroup.Interactable = false; }
            SetAlpha(canvasSteer, 0f);
        }
        else
        {
            if (canvasObjPauseGame != null) canvasObjPauseGame.Enabled = false;
            groupPause?.SetActive(false);
            showOptions = false;
            if (!versionPC)
            {
                SetAlpha(canvasSteer, alphaCanvas);
                SetAlpha(canvasObjGroup, alphaCanvas);
            }
            if (canvasObjGroup != null) canvasObjGroup.Interactable = true;
            if (canvasPauseGame != null) { canvasPauseGame.Alpha = 0f; canvasPauseGame.Interactable = false; }
            if (canvasObj != null) canvasObj.Enabled = true;
            if (canvasInfo != null) canvasInfo.Enabled = true;
            // Comes last because ResumeGame sets the canvases for the platform; on a desktop it
            // hides again the canvas enabled just above.
            ResumeGame();
        }
    }

    public void RestartGame()
    {
        ResumeGame();
        // With fuel in the tank the scene reloads straight away. With an empty one the bus first
        // gets 4 units, the empty-tank panel gives way to the restarting one, and
        // isRestartingScene marks the restart as pending.
        if (fuelBus != 0f)
        {
            ReloadActiveScene();
            return;
        }
        isRestartingScene = true;
        fuelBus = 4f;
        vehicleData.fuelBus = 4f;
        groupEmptyFuel?.SetActive(false);
        groupRestartingGame?.SetActive(true);
        // Called directly so that the new level is handled now and not at the next 3-second tick.
        AtualizeFuel();
    }

    private IEnumerator RestartRoutine()
    {
        // Cleared before the wait, so a check made during that second no longer finds a restart
        // pending.
        isRestartingScene = false;
        yield return Wait.Seconds(1f);
        ReloadActiveScene();
    }

    private void ReloadActiveScene()
    {
        // With no name from either source the load is skipped and the current scene carries on.
        string name = activeScene.Length > 0 ? activeScene : Engine.Scenes.ActiveScene?.Name ?? "";
        if (name.Length > 0) Engine.Scenes.Load(name);
    }

    public const string MenuSceneName = "Menu";
    public void BackToMenuPrinc() => Engine.Scenes.Load(MenuSceneName);
    public void LoadScene(string nameScene) => Engine.Scenes.Load(nameScene);

    // ------------------------------------------------------------------ HUD

    public void ShowCanvas()
    {
        // Hides the HUD for a while and leaves its return to Update. A call while it is already
        // hidden does nothing, so repeated calls do not prolong the wait.
        if (canvasObj == null || !canvasObj.Enabled) return;
        canvasObj.Enabled = false;
        if (canvasInfo != null) canvasInfo.Enabled = false;
        SetAlpha(canvasSteer, 0f);
        SetAlpha(canvasObjGroup, 0f);
        gpsObj?.SetActive(false);
        returnCanvas = true;
    }

    public void ShowCanvasPC()
    {
        if (!versionPC || canvasObj == null) return;
        // Canvas, cursor and group opacity follow this one value, so the pointer is visible
        // whenever the panel is.
        bool show = !canvasObj.Enabled;
        canvasObj.Enabled = show;
        Engine.UI.CursorVisible = show;
        // The route display follows its own switch (key 0), not the touch panel's.
        gpsObj?.SetActive(gpsOn);
        if (canvasObjGroup != null)
        {
            // ResumeGame disables this group on a desktop, so it has to be enabled again before
            // its alpha has any effect.
            canvasObjGroup.Enabled = true;
            canvasObjGroup.Alpha = show ? 1f : 0f;
        }
    }

    public void ShowInfoPC()
    {
        if (!versionPC || canvasInfo == null) return;
        canvasInfo.Enabled = !canvasInfo.Enabled;
        SetAlpha(canvasInfoGroup, canvasInfo.Enabled ? 1f : 0f);
    }

    public void CursorShow() => Engine.UI.CursorVisible = !Engine.UI.CursorVisible;

    public void SetRain(int indRainProfile)
    {
        // The profile is recorded even when the rain state stays the same: going from 4 to 5 while
        // it rains updates indRain and returns before activeAnimRain is raised. A profile of 0 or
        // less stops the rain.
        indRain = indRainProfile;
        activeRain = true;
        // Until the weather drives the sky and the drops, a request switches the rain at once; the
        // bus's glass follows (activeAnimRain).
        if (indRainProfile <= 0) chuvaON = false;
        else if (chuvaON) return;
        else chuvaON = true;
        activeAnimRain = true;
    }

    /// <summary>Lightning has struck (no weather profile): whoever listens (the thunder's sound) answers.</summary>
    public void Thunder() => Thunder(0);

    public void SetKeyModeBus(int mode) => keyModeBus = mode;

    // ------------------------------------------------------------------ warnings and passengers

    // Short enough for the banner at 1280x720.
    public const string SaveFailedWarning = "PROGRESSO NÃO SALVO: VERIFIQUE ESPAÇO E PERMISSÕES.";

    /// <summary>Once per run, when the data folder refuses a write: the banner, as soon as it is free.</summary>
    private void TellSaveProblem()
    {
        var status = Engine.Data.WriteStatus;
        if (status.PlayerTold || !status.Failing || _warningShowing || backgWarning == null) return;
        // Set after every reason to wait has been ruled out. Marking it sooner would use up the
        // single message while another warning holds the banner.
        status.PlayerTold = true;
        ShowWarning(SaveFailedWarning);
    }

    /// <summary>Shows the banner for 5 seconds; a warning while it is up only replaces the text.</summary>
    public void ShowWarning(string text)
    {
        if (textWarning != null) textWarning.Text = text;
        // The new text is already in place, but the time is not restarted: a warning that arrives
        // 4 seconds in stays up for about 1. ActiveSelf also covers a banner switched on without
        // the routine.
        if (backgWarning == null || _warningShowing || backgWarning.ActiveSelf) return;
        _warningRoutine = StartRoutine(WarningRoutine());
    }

    /// <summary>Takes the banner down before its time when it shows <paramref name="text"/> (a warning that no longer applies).</summary>
    public void HideWarning(string text)
    {
        // Comparing the text protects a different warning that has since replaced this one.
        if (backgWarning == null || !backgWarning.ActiveSelf || textWarning?.Text != text) return;
        // The routine has to be stopped before the banner goes down. Left running, it would later
        // switch off whatever warning was up by then. A stopped routine does not reach its own
        // clean-up, so the flag is reset by hand below.
        StopRoutine(_warningRoutine);
        _warningRoutine = null;
        backgWarning.SetActive(false);
        _warningShowing = false;
    }

    /// <summary>
    /// Kept so that HideWarning can stop the countdown. It is not cleared when the routine ends by
    /// itself, so a value here does not mean a banner is showing; _warningShowing tells that.
    /// </summary>
    private Routine? _warningRoutine;

    private IEnumerator WarningRoutine()
    {
        _warningShowing = true;
        backgWarning?.SetActive(true);
        yield return Wait.Seconds(WarningSeconds);
        backgWarning?.SetActive(false);
        _warningShowing = false;
    }

    public void Complain()
    {
        var aboard = Engine.FindAllWithTag("passenger");
        int n = aboard.Count;
        // Integer division sets the bounds: 10 passengers give 3 and 5, a single one gives 0 and
        // 0, so a lone passenger stays quiet.
        int count = Engine.Random.Range(n / 3, n / 2);
        if (complains.Count == 0) return;
        for (int i = 0; i < count && i < n; i++)
        {
            var source = aboard[i].GetComponent<AudioSource>();
            // A passenger without an audio source still uses up one of the turns, so fewer voices
            // than count may be heard.
            if (source == null) continue;
            source.PlayOneShot(complains[Engine.Random.Range(0, complains.Count)]);
        }
    }

    /// <summary>
    /// Sorts the waiting passengers by distance from the given object, nearest first, or keeps the
    /// order found when there is none. The list returned is the same object as points, so a caller
    /// that removes entries changes both.
    /// </summary>
    public List<GameObject> SortPassExit(int numDoor, GameObject? a)
    {
        var list = Engine.FindAllWithTag("passengerWaitExitN");
        if (a != null)
        {
            var from = a.Transform.Position;
            list = list.OrderBy(o => Vector3.Distance(o.Transform.Position, from)).ToList();
        }
        points = list;
        return list;
    }

    public void SearchSpawnsCar() => scriptSpawn = Engine.FindAllWithTag("SpawnAI");

    public void LoadHoursLine(Dropdown? drop, IReadOnlyList<Vector2>? listHours)
    {
        if (drop == null || listHours == null) return;
        // X is the hour and Y the minute, cut to whole numbers and padded to two digits: (7, 5)
        // becomes 07:05.
        drop.Options = listHours
            .Select(h => ((int)h.X).ToString("00", CultureInfo.InvariantCulture) + ":" + ((int)h.Y).ToString("00", CultureInfo.InvariantCulture))
            .ToList();
    }

    public void LoadLines(Dropdown? drop, IReadOnlyList<GameObject>? listHours)
    {
        Engine.UI.CursorVisible = true;
        if (drop == null || listHours == null) return;
        // Null entries are left out, so an option's position equals its position in the source
        // list just as long as that list holds no nulls before it.
        drop.Options = listHours.Where(o => o != null).Select(o => o.Name).ToList();
    }

    public void LoadSpawnLines(Dropdown? drop, IReadOnlyList<GameObject>? spawns)
    {
        if (drop == null) return;
        // Without spawns the dropdown gets one GARAGEM for each entry of spawnsDefault, so an
        // option's position still corresponds to an entry there.
        drop.Options = spawns is { Count: > 0 }
            ? spawns.Where(o => o != null).Select(o => o.Name).ToList()
            : spawnsDefault.Select(_ => "GARAGEM").ToList();
    }

    public void DefineMirrorLeft() => DefineMirror(mirrorLeft, showMirrorLeft);
    public void DefineMirrorRight() => DefineMirror(mirrorRight, showMirrorRight);

    private static void DefineMirror(GameObject? mirror, bool show)
    {
        if (mirror == null) return;
        mirror.SetActive(show);
        // The mirror may have just been deactivated, so the search includes inactive objects;
        // otherwise its camera would not be found when the mirror is switched off.
        var cam = mirror.GetComponentInChildren<Camera>(includeInactive: true);
        if (cam != null) cam.Enabled = show;
    }

    public void ActiveWindows(bool nightActive)
    {
        // The search by tag runs while the list is empty; after that the found windows are reused.
        if (meshsWindows.Count == 0) meshsWindows = Engine.FindAllWithTag("Janelas");
        if (meshsWindows.Count == 0) return;
        var mat = nightActive ? matWindowNight : matWindowDay;
        foreach (var w in meshsWindows)
        {
            var r = w?.GetComponent<MeshRenderer>();
            if (r != null) r.Material = mat;
        }
        // Reached when there are windows to change, so with none found activeNight keeps its
        // earlier value.
        activeNight = nightActive;
    }

    public void SetNameClipForSearch(string name) => nameClipForSearch = name ?? "";
    /// <summary>
    /// Second step of a three-part exchange: SetNameClipForSearch gives the name, this looks it up,
    /// GetClipFounded returns the result. If several states share the name the last wins, and
    /// without a match the clip from an earlier search remains.
    /// </summary>
    public void SetAnimForSearch(Animation? anim)
    {
        if (anim == null) return;
        foreach (var s in anim.States)
            if (s.Name == nameClipForSearch) clipFounded = s.Clip;
    }
    public AnimationClip? GetClipFounded() => clipFounded;

    public void ResetPosAngle(float angle) { if (keyScript != null) keyScript.maximumSteeringAngle = angle; }
    public void SetAngleIgnation(float value) => keyScript?.SetAngleIgnation(value);
    public void PlayIgnition() => keyScript?.PlayKey();
    public void VerifyParabrise(int mode) => checkParabrise = mode != 0;

    public void SetSpeedMovePerson()
    {
        // Switches between 3 and 7, changing speed and flag together so that the flag tells which
        // speed is in force.
        if (flyModeFirstP) { speedMoveFirstP = 3; flyModeFirstP = false; }
        else { speedMoveFirstP = 7; flyModeFirstP = true; }
    }

    /// <summary>
    /// Holds a single message: a new one replaces one that has not been shown yet.
    /// </summary>
    public void ShowTutorialMessage(string message) => pendingTutorialMessage = message;

    /// <summary>
    /// Runs every second, so it is kept light: it covers the youngest generation, lets the runtime
    /// decide whether collecting is worthwhile, and does not ask for a blocking pass.
    /// </summary>
    private void LimparMemoria() => GC.Collect(0, GCCollectionMode.Optimized, blocking: false);

    private static void SetAlpha(AlphaGroup? g, float alpha)
    {
        if (g != null) g.Alpha = alpha;
    }
}
