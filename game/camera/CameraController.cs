using LinhaViva.Game.Scene;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Input;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Cameras;

/// <summary>
/// The player's camera rig, on the camera object itself. It moves the camera between the bus's
/// mounts (driver's seat, exterior chase, passenger seat, free camera, fixed exterior) by making
/// it the mount's child, and switches with each view what goes with it: the control groups, the
/// mirrors, the bus interior objects, the rain inside and the engine-sound filter.
/// </summary>
public sealed class CameraController : Behaviour, IBusCameraRig
{
    public const int Driver = 0, Exterior = 1, Passenger = 2, Free = 3, FixedExterior = 4;
    public const string FreeMountName = "Camera Livre";
    /// <summary>Narrowest field of view the mouse wheel zooms the driver's view to.</summary>
    public const float MinFieldOfView = 20f;

    public GameObject? cameraBus;
    public Camera? componentCamera;
    public GameObject? posCameraInterna, posCameraExterna, posCameraPsgro, posCameraLivre, posCameraExternaFix;
    /// <summary>Its length bounds the camera cycle.</summary>
    public List<GameObject?> posCameras = new();
    public int currCamera;
    /// <summary>Field of view of every view but the driver's, and the widest zoom of the driver's.</summary>
    public int distance = 70;
    public GameObject? camExtGroup, camIntGroup, camPsgroGroup;
    /// <summary>Objects inside the bus that the driver cannot see from the seat (hidden there, shown in the others).</summary>
    public GameObject? interiorBus, interiorBusTras;
    public BusSelected? busSelected;
    public ControlScenes? controlScenes;
    public CentralizeCam? scriptCamInt;
    public VerifyVisibleMirror? scriptMirrorVisible;
    /// <summary>Places the camera round the bus in the exterior view (on this object, enabled only there).</summary>
    public MouseOrbit? scriptOrbit;
    public bool verifyScripts = true;

    public int View { get; private set; } = -1;

    protected override void Awake()
    {
        cameraBus ??= GameObject;
        componentCamera ??= GetComponent<Camera>();
        scriptOrbit ??= GetComponent<MouseOrbit>();
        scriptMirrorVisible ??= GetComponent<VerifyVisibleMirror>();
        if (scriptOrbit != null) scriptOrbit.Enabled = false;
    }

    /// <summary>The bus's mounts, as its fitting made them; the set-up runs on the next frame.</summary>
    public void SetMounts(GameObject driver, GameObject exterior, GameObject passenger, GameObject free, GameObject? fixedExterior)
    {
        posCameraInterna = driver;
        posCameraExterna = exterior;
        posCameraPsgro = passenger;
        posCameraLivre = free;
        posCameraExternaFix = fixedExterior;
        posCameras = new List<GameObject?> { driver, exterior, passenger, free };
        if (fixedExterior != null) posCameras.Add(fixedExterior);
        scriptCamInt = driver.GetComponent<CentralizeCam>();
        verifyScripts = true;
    }

    private void SetUp()
    {
        busSelected ??= Engine.Find(BusSelected.ObjectName)?.GetComponent<BusSelected>();
        controlScenes ??= Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        if (posCameraInterna == null) return;
        verifyScripts = false;
        componentCamera ??= GetComponent<Camera>();
        if (scriptCamInt != null) scriptCamInt.mainCamera = componentCamera;
        Mount(posCameraInterna, scriptCamInt != null ? MathX.Euler(scriptCamInt.posInicial) : null);
        if (controlScenes != null) SetFlags(Driver);
        View = Driver;
        Mirrors(checks: true);
        if (scriptCamInt is { verifyScripts: true }) scriptCamInt.SetUp();
        else scriptCamInt?.CentralCam();
        SetActive(camExtGroup, false);
        SetActive(camIntGroup, true);
        SetActive(camPsgroGroup, false);
        scriptMirrorVisible ??= GetComponent<VerifyVisibleMirror>();
    }

    protected override void Update()
    {
        if (verifyScripts) SetUp();
        if (verifyScripts) return;
        if (controlScenes == null)
        {
            controlScenes = Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
            return;
        }
        var cs = controlScenes;
        var input = Engine.Input;
        if (View == Driver)
        {
            if (cs.activeAnimRain) SetActive(cs.rainIntBus, cs.chuvaON);
            WheelZoom(input.GetAxis("Mouse ScrollWheel"));
        }
        else if (View is Exterior && scriptOrbit != null)
        {
            scriptOrbit.Zoom(input.GetAxis("Mouse ScrollWheel"));
        }
        // On foot the digit keys are not the bus's; paused, nothing changes view.
        if (!cs.pausedGame && busSelected is not { driverInOut: true } && !Engine.UI.IsTextInputFocused)
        {
            if (input.GetKeyDown(KeyCode.Alpha1)) CameraInt();
            if (input.GetKeyDown(KeyCode.Alpha2)) CameraExt();
            if (input.GetKeyDown(KeyCode.Alpha3)) CameraPass2();
            if (input.GetKeyDown(KeyCode.Alpha4)) CameraPass();
            if (input.GetKeyDown(KeyCode.Alpha5) && posCameraExternaFix != null) CameraExtFixed();
        }
        if (posCameraLivre == null) posCameraLivre = Engine.Find(FreeMountName);
    }

    /// <summary>Scrolling towards the player widens the driver's view up to <see cref="distance"/>, away narrows it to 20°.</summary>
    public void WheelZoom(float wheel)
    {
        var cam = componentCamera;
        if (cam == null || wheel == 0f) return;
        if ((wheel < 0f && cam.FieldOfView < distance) || (wheel > 0f && cam.FieldOfView > MinFieldOfView))
            cam.FieldOfView = Math.Clamp(cam.FieldOfView - 15f * wheel, MinFieldOfView, distance);
    }

    // ------------------------------------------------------------------ views

    /// <summary>The driver's seat.</summary>
    public void CameraInt()
    {
        EngineSound(interior: true);
        var cs = controlScenes;
        if (cs != null) SetActive(cs.rainIntBus, cs.chuvaON);
        Mirrors(checks: true);
        if (cs != null)
        {
            cs.DefineMirrorLeft();
            cs.DefineMirrorRight();
        }
        SetFlags(Driver);
        StopLook();
        if (posCameraInterna != null) Mount(posCameraInterna, scriptCamInt != null ? MathX.Euler(scriptCamInt.posInicial) : null);
        SetActive(camExtGroup, false);
        SetActive(camIntGroup, true);
        SetActive(camPsgroGroup, false);
        Interior(false);
        currCamera = Driver;
        View = Driver;
        Orbit(false);
        if (scriptCamInt != null)
        {
            scriptCamInt.oneExp = false;
            scriptCamInt.CentralCam();
        }
    }

    /// <summary>The chase view behind the bus.</summary>
    public void CameraExt() => Take(Exterior, posCameraExterna, Groups.Exterior, insideSound: false, mirrorChecks: false);

    /// <summary>The fixed view from outside the front corner (only on buses with that mount).</summary>
    public void CameraExtFixed()
    {
        if (posCameraExternaFix == null) return;
        Take(FixedExterior, posCameraExternaFix, Groups.Exterior, insideSound: false, mirrorChecks: false);
    }

    /// <summary>A passenger's seat.</summary>
    public void CameraPass2() => Take(Passenger, posCameraPsgro, Groups.Interior | Groups.Passenger, insideSound: true, mirrorChecks: false);

    /// <summary>The free camera behind the driver.</summary>
    public void CameraPass()
    {
        posCameraLivre ??= Engine.Find(FreeMountName);
        Take(Free, posCameraLivre, Groups.Interior, insideSound: false, mirrorChecks: true);
    }

    [Flags]
    private enum Groups { Exterior = 1, Interior = 2, Passenger = 4 }

    /// <summary>
    /// Every view but the driver's: its engine sound, rain inside with the inside sound, mirror
    /// checks (the mirrors off where there are none), flags, mount, the common field of view and
    /// groups, the bus's interior objects shown. Until the camera is known it is only looked up.
    /// </summary>
    private void Take(int view, GameObject? mount, Groups groups, bool insideSound, bool mirrorChecks)
    {
        if (!KnowsCamera()) return;
        EngineSound(insideSound);
        var cs = controlScenes;
        if (cs != null) SetActive(cs.rainIntBus, insideSound && cs.chuvaON);
        Mirrors(mirrorChecks);
        if (!mirrorChecks) HideMirrors();
        SetFlags(view);
        StopLook();
        if (mount != null) Mount(mount, null);
        FieldOfView(distance);
        SetActive(camExtGroup, (groups & Groups.Exterior) != 0);
        SetActive(camIntGroup, (groups & Groups.Interior) != 0);
        SetActive(camPsgroGroup, (groups & Groups.Passenger) != 0);
        Interior(true);
        currCamera = view;
        View = view;
        Orbit(view == Exterior);
    }

    /// <summary>The driver steps out: the rig lets go of everything for the walk.</summary>
    public void CameraFirstPerson()
    {
        EngineSound(interior: false);
        if (controlScenes != null) SetActive(controlScenes.rainIntBus, false);
        Mirrors(checks: false);
        HideMirrors();
        SetActive(camExtGroup, false);
        SetActive(camIntGroup, false);
        SetActive(camPsgroGroup, false);
        Interior(true);
        StopLook();
        Orbit(false);
        View = -1;
    }

    /// <summary>The camera button: the next view of the cycle, back to the driver's after the last mount.</summary>
    public void NextCamera()
    {
        if (controlScenes == null)
        {
            controlScenes = Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
            return;
        }
        currCamera++;
        if (currCamera > posCameras.Count - 1)
        {
            currCamera = Driver;
            CameraInt();
            return;
        }
        switch (currCamera)
        {
            case Exterior: CameraExt(); break;
            case Passenger: CameraPass2(); break;
            case Free: CameraPass(); break;
            case FixedExterior: CameraExtFixed(); break;
        }
    }

    public void OlharEsquerda()
    {
        if (View == Driver) scriptCamInt?.OlharEsquerda();
        else if (View == Exterior) scriptOrbit?.Turn(-30f);
    }

    public void OlharDireita()
    {
        if (View == Driver) scriptCamInt?.OlharDireita();
        else if (View == Exterior) scriptOrbit?.Turn(30f);
    }

    /// <summary>Recentre: the driver's view back to the front, the chase view back behind the bus.</summary>
    public void ResetCam()
    {
        if (View == Exterior) scriptOrbit?.Recentre();
        else if (View == Driver) scriptCamInt?.CentralCam();
    }

    public void CentralCam() => ResetCam();

    /// <summary>Zoom buttons: 1 zoom in held, -1 zoom out held, 0 both let go.</summary>
    public void SetZoom(int direction)
    {
        if (direction > 0) ZoomIn();
        else if (direction < 0) ZoomOut();
        else { NoZoomIn(); NoZoomOut(); }
    }

    public void ZoomIn()
    {
        if (scriptCamInt != null) scriptCamInt.zoomInActive = true;
        if (scriptOrbit != null) scriptOrbit.zoomHeld = 1;
    }

    public void NoZoomIn()
    {
        if (scriptCamInt != null) scriptCamInt.zoomInActive = false;
        if (scriptOrbit is { zoomHeld: > 0 }) scriptOrbit.zoomHeld = 0;
    }

    public void ZoomOut()
    {
        if (scriptCamInt != null) scriptCamInt.zoomOutActive = true;
        if (scriptOrbit != null) scriptOrbit.zoomHeld = -1;
    }

    public void NoZoomOut()
    {
        if (scriptCamInt != null) scriptCamInt.zoomOutActive = false;
        if (scriptOrbit is { zoomHeld: < 0 }) scriptOrbit.zoomHeld = 0;
    }

    // ------------------------------------------------------------------ helpers

    private bool KnowsCamera()
    {
        if (componentCamera != null) return true;
        componentCamera = GetComponent<Camera>();
        return false;
    }

    private void Mount(GameObject mount, System.Numerics.Quaternion? localRotation)
    {
        var t = (cameraBus ?? GameObject).Transform;
        t.SetParent(mount.Transform, keepWorld: false);
        t.SetLocalPositionAndRotation(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        // The holder of the driver's seat turns itself; the camera keeps no turn of its own.
        if (localRotation.HasValue && mount == posCameraInterna && scriptCamInt == null)
            t.LocalRotation = localRotation.Value;
    }

    private void FieldOfView(float fov)
    {
        if (componentCamera != null) componentCamera.FieldOfView = fov;
    }

    private void SetFlags(int view)
    {
        var cs = controlScenes;
        if (cs == null) return;
        cs.camIntON = view == Driver;
        cs.camExtON = view is Exterior or FixedExterior;
        cs.camPsgrON = view == Passenger;
        cs.camLivreON = view == Free;
    }

    private void StopLook()
    {
        if (scriptCamInt == null) return;
        scriptCamInt.RemoveFreeLook();
        scriptCamInt.counterAngle = 0;
    }

    private void Mirrors(bool checks)
    {
        if (scriptMirrorVisible != null) scriptMirrorVisible.showMirrors = checks;
    }

    private void HideMirrors()
    {
        var cs = controlScenes;
        if (cs == null) return;
        HideMirror(cs.mirrorLeft);
        HideMirror(cs.mirrorRight);
    }

    private static void HideMirror(GameObject? mirror)
    {
        if (mirror == null) return;
        mirror.SetActive(false);
        var cam = mirror.GetComponentInChildren<Camera>(includeInactive: true);
        if (cam != null) cam.Enabled = false;
    }

    private void Interior(bool shown)
    {
        SetActive(interiorBus, shown);
        SetActive(interiorBusTras, shown);
    }

    private void Orbit(bool on)
    {
        if (scriptOrbit == null) return;
        if (on && !scriptOrbit.Enabled) scriptOrbit.Snap();
        scriptOrbit.Enabled = on;
    }

    private void EngineSound(bool interior) => busSelected?.scriptCaixaDeMarcha?.SetEffectsEngineSound(interior);

    private static void SetActive(GameObject? go, bool on)
    {
        if (go != null && go.ActiveSelf != on) go.SetActive(on);
    }
}
