using System.Collections;
using LinhaViva.Game.Scene;
using LinhaViva.Platform;
using LinhaViva.Platform.Input;

namespace LinhaViva.Game.Vehicle;

/// <summary>
/// The desktop keys of the bus, on its body next to <see cref="ControlBUS"/>: each frame every
/// named action pressed or released this frame becomes an operation of the bus, its gearbox, the
/// hub or the scene controller. Nothing is dispatched on phones, while paused, or while the
/// destination-sign editor has the keyboard.
/// </summary>
public sealed class ControlsPC : Behaviour
{
    public const string ClutchReleasedLog = "ABAIXOU TECLA DA EMBREAGEM";
    public const float ClutchHoldSeconds = 1f;

    public ControlBUS? controlBus;
    public IBusCameraRig? cameraScript;
    public BusSelected? busSelected;
    public ControlScenes? controlScenes;
    public CaixaDeMarcha? scriptMarcha;
    /// <summary>The destination-sign menu on "ControlScenes", when the scene has one.</summary>
    public ISignMenu? scriptMenu;
    /// <summary>The destination-sign editor is open and has the keyboard (set by the sign menu).</summary>
    public bool letreiroUtilize;
    public List<string> names = new();
    public bool joystickExits;

    private static readonly string[] DoorActions = { "Porta1", "Porta2", "Porta3", "Porta4", "Porta5", "Porta6", "Porta7" };
    private static readonly string[] GearActions = { "Marcha1", "Marcha2", "Marcha3", "Marcha4", "Marcha5" };

    protected override void Start()
    {
        controlBus ??= GetComponent<ControlBUS>();
        busSelected ??= Engine.Find(BusSelected.ObjectName)?.GetComponent<BusSelected>();
        cameraScript ??= GetComponent<IBusCameraRig>() ?? busSelected?.scriptCamera;
        controlScenes ??= Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        scriptMarcha ??= GetComponent<CaixaDeMarcha>();
        scriptMenu ??= controlScenes?.GameObject.GetComponent<ISignMenu>();
        names = Engine.Input.ConnectedGamepads.Select(p => Engine.Input.GamepadName(p)).ToList();
        joystickExits = names.Count > 0;
    }

    protected override void Update()
    {
        var cs = controlScenes;
        if (cs == null) return;
        var input = Engine.Input;
        if (!cs.versionPC)
        {
            // Phones: only the pause key of a keyboard, and only in the keyboard steering mode.
            if (!letreiroUtilize && cs.steerMode == "TECLADO MOB" && input.GetKeyDown(KeyCode.Escape) && !cs.isMenuConfigControls)
                cs.ShowOptions();
            return;
        }
        // With the sign editor open, Escape is the editor's (it closes it).
        if (input.GetKeyDown(KeyCode.Escape) && !cs.isMenuConfigControls && !letreiroUtilize) cs.ShowOptions();
        if (letreiroUtilize || cs.pausedGame) return;
        PressStep(cs);
        ReleaseStep();
    }

    private bool Down(string action) => Engine.Input.Actions.GetButtonDown(action);
    private bool Up(string action) => Engine.Input.Actions.GetButtonUp(action);

    private void PressStep(ControlScenes cs)
    {
        var input = Engine.Input;
        var bus = controlBus;
        var hub = busSelected;
        if (input.GetKeyDown(KeyCode.F8)) cs.ShowCanvasPC();
        if (input.GetKeyDown(KeyCode.F9)) cs.ShowInfoPC();
        if (input.GetKeyDown(KeyCode.F10)) Engine.UI.CursorVisible = !Engine.UI.CursorVisible;
        if (Down("CentralCam"))
        {
            if (hub?.scriptCamera != null) hub.ResetCam();
            else (hub?.interiorCamera)?.CentralCam();
        }

        // On foot the walking keys move the driver, not the bus.
        if (hub is { driverInOut: true }) bus = null;
        if (Down("AcelerarTeclado")) bus?.Acceleration();
        if (Down("FrearTeclado")) bus?.Braking();
        if (Down("VirarEsqTeclado"))
        {
            bus?.NoMoveRight();
            bus?.MoveSteerLeft();
            CancelRecentring(cs);
        }
        if (Down("VirarDirTeclado"))
        {
            bus?.NoMoveLeft();
            bus?.MoveSteerRight();
            CancelRecentring(cs);
        }
        bus = controlBus;
        if (Down("MotorState")) hub?.ShowKeyIgnation();
        if (Down("HandbrakeState")) bus?.HandBrake();
        if (Down("OlharEsq")) cameraScript?.OlharEsquerda();
        if (Down("OlharDir")) cameraScript?.OlharDireita();
        if (Down("SinalDeLuz")) bus?.ControlSinalLight(0);
        if (Down("LuzDoFarol")) bus?.ControlFarol();
        if (Down("LuzCabine")) bus?.ControlLuzCabine();
        if (Down("SetaEsq")) bus?.ControlSetaIndicateEsq();
        if (Down("SetaDir")) bus?.ControlSetaIndicateDir();
        if (Down("PiscaAlerta")) bus?.ControlPiscaAlerta();
        if (Down("Buzina")) bus?.Horn();
        if (Down("Limpador")) bus?.ActiveParabrisa();
        var gb = scriptMarcha;
        if (Down("Embreagem") && gb != null) gb.embreagemON = true;
        if (Down("MarchaDrive")) gb?.Drive();
        if (Down("MarchaNeutra")) gb?.SetGearAtual(0);
        if (Down("MarchaRe")) gb?.SetGearAtual(-1);
        for (int i = 0; i < GearActions.Length; i++)
            if (Down(GearActions[i]) && gb is { embreagemON: true }) gb.SetGearAtual(i + 1);
        if (hub == null) return;
        for (int i = 0; i < DoorActions.Length; i++)
            if (Down(DoorActions[i])) hub.Door(i + 1);
        if (Down("AbrirPortas23e4")) hub.ChangeDoorsTubo(true);
        if (Down("AbrirPortas1a5")) hub.ChangeAllDoors(true);
        if (Down("FecharPortas")) hub.ChangeAllDoors(false);
        if (Down("AjustarBanco") && !hub.driverInOut) hub.ActiveAjustBank();
        // The sign menu when the scene has one; with Ctrl held (or without a menu) the key turns the sign to its next page.
        if (Down("Letreiro") && !hub.driverInOut)
        {
            if (scriptMenu != null && !input.GetKey(KeyCode.LeftControl) && !input.GetKey(KeyCode.RightControl)) scriptMenu.ActiveGroupLetreiro();
            else bus?.NextLetreiroPage();
        }
        if (Down("AumentarZoom")) hub.ZoomIn();
        if (Down("DiminuirZoom")) hub.ZoomOut();
        if (Down("SairDoBus"))
        {
            if (hub.driverInOut) hub.ReturnBus();
            else hub.ExitBus();
        }
        if (Down("ModoVooState")) hub.ChangeModeWalkPerson();
        if (Down("ReturnSteerBlocked")) hub.BloqReturnSteer();
        if (Down("ReturnSteerCenter")) hub.ReturnSteerCenter();
    }

    private void ReleaseStep()
    {
        var bus = controlBus;
        if (Up("AcelerarTeclado")) bus?.NoAcceleration();
        if (Up("FrearTeclado")) bus?.NoBrake();
        if (Up("VirarEsqTeclado")) bus?.NoMoveLeft();
        if (Up("VirarDirTeclado")) bus?.NoMoveRight();
        if (Up("Buzina")) bus?.NoHorn();
        if (Up("SinalDeLuz")) bus?.ControlSinalLight(1);
        if (Up("Embreagem"))
        {
            Engine.Log.Info(ClutchReleasedLog);
            StartRoutine(SetEmbreagemOFF());
        }
        if (Up("AumentarZoom")) busSelected?.NoZoomIn();
        if (Up("DiminuirZoom")) busSelected?.NoZoomOut();
    }

    private static void CancelRecentring(ControlScenes cs)
    {
        if (!cs.returnSteerBlocked || !cs.returningSteerCenter) return;
        cs.returningSteerCenter = false;
        cs.returnSteer = 0f;
    }

    /// <summary>The clutch stays down a second after its key is let go, so a gear key in that second still engages.</summary>
    public IEnumerator SetEmbreagemOFF()
    {
        yield return Wait.Seconds(ClutchHoldSeconds);
        // Pressed again meanwhile, or set to be always held: it stays down.
        if (Engine.Input.Actions.GetButton("Embreagem")) yield break;
        if (Engine.Settings.GetInt(Settings.SettingsKeys.UseClutch) == 1) yield break;
        if (scriptMarcha != null) scriptMarcha.embreagemON = false;
    }
}
