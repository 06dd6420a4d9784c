using System.Collections;
using LinhaViva.Game.Line;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Vehicle;

/// <summary>
/// Puts the driving components on a freshly loaded bus model. Bus scenes are plain data-built
/// models; the driving scene supplies the fitter that makes them drivable.
/// </summary>
public interface IBusFitter
{
    /// <summary>Fits the bus whose scene root is <paramref name="busRoot"/>; false when it cannot be driven.</summary>
    bool Fit(GameObject busRoot, BusSelected hub);

    /// <summary>The fitted bus is placed and live: what must be ready before its first step is made now.</summary>
    void Placed(GameObject busRoot) { }
}

/// <summary>The camera rig of the bus as the hub drives it (views, look, zoom).</summary>
public interface IBusCameraRig
{
    void CameraFirstPerson();
    void CameraInt();
    void NextCamera();
    void OlharEsquerda();
    void OlharDireita();
    void ResetCam();
    void SetZoom(int direction);
}

public sealed partial class BusSelected
{
    public const string LoadingMap = "LOADING MAPA";
    public const string LoadingBus = "LOADING BUS";
    /// <summary>Until the menu stores a choice, the driving scene runs on the test ground.</summary>
    public const string FallbackMap = "PistaTesteMapa", FallbackBus = "NORMAL", FallbackSpawn = "SpawnBus";

    // ---- loading ----
    /// <summary>False on scenes that build their bus themselves (the test ground, test rigs).</summary>
    public bool loadScenes = true;
    public string nameScene = "", nameMapScene = "";
    public string nameOfSpawn = FallbackSpawn;
    public bool spawnDefined;
    public GameObject? spawnBus;
    public GameObject? auxBusObject;
    /// <summary>The hub's group of scene objects: inactive until the bus is placed, then the bus's parent.</summary>
    public GameObject? groupObjScene;
    public bool verifyMapScene = true, verifyScripts = true;
    public Label? textInfoLoads;
    public IBusFitter? busFitter;
    /// <summary>Which stored names are maps and buses the game has; unset, any registered scene counts.</summary>
    public Func<string, bool>? isKnownMap, isKnownBus;
    /// <summary>Driven in place of a stored name that names no map or bus (the stored value is left as it is).</summary>
    public string defaultMap = FallbackMap, defaultBus = FallbackBus;

    // ---- wired at placement ----
    public IBusCameraRig? scriptCamera;
    public GameObject? posFirstPersonExit;
    public GameObject? auxObjControlScene;
    public Camera? cameraScene;
    public GameObject? cameraBus;
    public Transform? posCameraInterna;
    public Camera? cameraInterna;

    private Platform.Scene? _mapScene;

    private void StartAssembly()
    {
        if (!loadScenes)
        {
            verifyMapScene = false;
            verifyScripts = false;
            return;
        }
        nameScene = Engine.Settings.GetString(SettingsKeys.NameBus);
        nameMapScene = Engine.Settings.GetString(SettingsKeys.NameMap);
        if (nameMapScene.Length == 0) nameMapScene = FallbackMap;
        if (nameScene.Length == 0) nameScene = FallbackBus;
        nameMapScene = KnownOr(nameMapScene, isKnownMap, defaultMap, SettingsKeys.NameMap);
        nameScene = KnownOr(nameScene, isKnownBus, defaultBus, SettingsKeys.NameBus);
        // The run's frame figures count from the bus placed; the second before the map is a wait of ours, not loading.
        Engine.Stats.LoadBegan();
        StartRoutine(LoadMapRoutine());
    }

    /// <summary>A stored name the game cannot load would leave the loading screen up for ever: drive the default instead.</summary>
    private string KnownOr(string name, Func<string, bool>? isKnown, string fallback, string key)
    {
        if (isKnown != null ? isKnown(name) : Engine.Scenes.IsRegistered(name)) return name;
        Engine.Log.Warn($"Stored {key} '{name}' names nothing this game has; '{fallback}' is used in its place");
        return fallback;
    }

    private IEnumerator LoadMapRoutine()
    {
        _mapScene = Engine.Scenes.GetScene(nameMapScene);
        // The map is built behind the loading screen while the second runs, so the wait is not idle;
        // nothing of it is used (and the bus is not loaded) before the second is over.
        if (!Engine.Scenes.IsLoaded(nameMapScene)) _mapScene = Engine.Scenes.LoadAdditive(nameMapScene) ?? _mapScene;
        Engine.Stats.WaitBegan();
        yield return Wait.Seconds(1f);
        Engine.Stats.WaitEnded();
        if (textInfoLoads != null) textInfoLoads.Text = LoadingMap;
        _waitOver = true;
    }

    private bool _waitOver;

    private void MapStep()
    {
        var scene = _mapScene;
        if (!_waitOver || scene == null || !scene.IsLoaded) return;
        if (scene.RootObjects.Count > 0 && FirstSectionsLoading(scene.RootObjects[0])) return;
        if (scene.RootObjects.Count > 0)
        {
            var root = scene.RootObjects[0].Transform;
            root.SetPositionAndRotation(Transform.Position, Transform.Rotation);
            root.SetParent(Transform);
        }
        spawnBus = Engine.Find(nameOfSpawn);
        if (spawnBus != null)
        {
            if (textInfoLoads != null) textInfoLoads.Text = LoadingBus;
            if (!Engine.Scenes.IsLoaded(nameScene)) Engine.Scenes.LoadAdditive(nameScene);
        }
        else
        {
            Engine.Log.Warn($"Spawn '{nameOfSpawn}' not found on map '{nameMapScene}'; the bus is not loaded");
        }
        verifyMapScene = false;
    }

    private bool _busFitted;

    private void BusStep()
    {
        if (spawnBus == null || !Engine.Scenes.IsLoaded(nameScene)) return;
        var busScene = Engine.Scenes.GetScene(nameScene);
        // The driving parts are fitted a frame ahead, still behind the loading screen, so the frame
        // that shows the bus only wires it up.
        if (!_busFitted)
        {
            _busFitted = true;
            if (Stage(busScene) is { } staged)
            {
                busFitter?.Fit(staged, this);
                // Handed out when it is placed, as if fitted then.
                scriptControlBus = null;
                scriptCaixaDeMarcha = null;
                Engine.SettleYoung();
                return;
            }
        }
        verifyScripts = false;
        PlaceBus(busScene);
    }

    private GameObject? _stagedBus;

    // The bus root at the spawn, under the group that is shown at placement; null without one.
    // Once staged it is no longer a root of its scene, so it is remembered.
    private GameObject? Stage(Platform.Scene? busScene)
    {
        var rootObj = busScene != null && busScene.RootObjects.Count > 0 ? busScene.RootObjects[0] : _stagedBus;
        if (rootObj == null || rootObj.IsDestroyed || spawnBus == null) return null;
        var root = rootObj.Transform;
        root.SetPositionAndRotation(spawnBus.Transform.Position, spawnBus.Transform.Rotation);
        if (groupObjScene != null) root.SetParent(groupObjScene.Transform);
        return _stagedBus = rootObj;
    }

    /// <summary>Places the loaded bus at the spawn and wires it to the scene; nothing happens without a root object.</summary>
    public void PlaceBus(Platform.Scene? busScene)
    {
        var staged = Stage(busScene);
        if (staged == null)
        {
            if (textInfoLoads != null) textInfoLoads.Text = " ";
            Engine.Log.Warn($"Bus scene '{nameScene}' has no root object; no bus to drive");
            return;
        }
        auxBusObject = staged;
        busFitter?.Fit(auxBusObject, this);
        Engine.Log.Info($"Bus '{nameScene}' placed at '{nameOfSpawn}' on '{nameMapScene}'");

        groupObjScene?.SetActive(true);
        busFitter?.Placed(auxBusObject);
        var cs = controlScenes ??= Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        if (cs != null)
        {
            if (cs.canvasObjGroup != null) cs.canvasObjGroup.Alpha = cs.alphaCanvas;
            cs.ResumeGame();
        }

        var busBody = Engine.FindWithTag(ControlBUS.BusTag);
        scriptCamera = busBody?.GetComponent<IBusCameraRig>() ?? cameraBus?.GetComponent<IBusCameraRig>() ?? scriptCamera;
        var bus = busBody?.GetComponent<ControlBUS>();
        if (bus != null)
        {
            bus.cameraController = scriptCamera;
            bus.auxControlLine = Engine.Find(ControlLine.ObjectName)?.GetComponent<ControlLine>();
            bus.controlScenes = cs;
            bus.busSelected = this;
            bus.tutorialScript = Engine.Find(Tutorial.ObjectName)?.GetComponent<Tutorial>();
            bus.motorButton = motorButton;
            bus.buttonSetaEsq = buttonSetaEsq;
            bus.buttonSetaDir = buttonSetaDir;
            bus.buttonPiscaAlerta = buttonPiscaAlerta;
            bus.buttonSinalLight = buttonSinalLight;
            bus.buttonFarolLight = buttonFarolLight;
            bus.buttonCabineLight = buttonCabineLight;
            bus.buttonParabrisa = buttonParabrisa;
            bus.handbrakeButton = handbrakeButton;
            bus.fuelEmptyButton = fuelEmptyButton;
            scriptControlBus = bus;
        }
        if (cs != null) cs.gpsObj = Engine.Find("GPSBus");
        scriptCaixaDeMarcha = busBody?.GetComponent<CaixaDeMarcha>() ?? scriptCaixaDeMarcha;

        if (cs != null)
        {
            if (cs.versionPC)
            {
                if (cs.canvasObj != null) cs.canvasObj.Enabled = false;
                if (cs.canvasInfo != null) cs.canvasInfo.Enabled = true;
                Engine.UI.CursorVisible = false;
            }
            else
            {
                if (cs.canvasObj != null) cs.canvasObj.Enabled = true;
                if (cs.canvasInfo != null) cs.canvasInfo.Enabled = true;
            }
            cs.mirrorLeft = Engine.Find("EspelhoEsqCAM");
            cs.mirrorRight = Engine.Find("EspelhoDirCAM");
            cs.DefineMirrorLeft();
            cs.DefineMirrorRight();
        }

        posFirstPersonExit = Engine.Find("PosFirstPersonExit");
        posCameraInterna ??= busBody?.Transform.FindDeep("PosCameraInterna");
        VerifyDoors();
        LoadSeatKeys();
        scriptProxScene?.LoadPrincScene();
        // The loading screen stays over the first two frames of the placed bus: the first starts what
        // placing it switched on, the second is the renderer's first look at all of it (uploads and
        // shaders); the player's first frame is the third, as the ones after it.
        _revealIn = RevealAfterFrames;
    }

    public const int RevealAfterFrames = 2;
    private int _revealIn;

    private void Reveal()
    {
        _revealIn = 0;
        if (textInfoLoads != null) textInfoLoads.Text = " ";
        Engine.Stats.LoadDone();
    }
}
