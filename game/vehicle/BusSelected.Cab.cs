using System.Collections;
using System.Numerics;
using LinhaViva.Game.Settings;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Vehicle;

/// <summary>
/// The interior camera point of the driver's seat: where the driver's view sits and looks. The
/// seat adjustment moves it and stores where it was left, per bus.
/// </summary>
public sealed class InteriorCamera : Behaviour
{
    public float posInicial_x, posicaoInicial_y, posicaoInicial_z;
    public float defaultPosition_y, defaultPosition_z, defaultRotation_x;
    public float fieldPadron = 60f;
    public bool zoomInActive, zoomOutActive;
    public BusSelected? busSelected;

    protected override void Awake()
    {
        var p = Transform.LocalPosition;
        defaultPosition_y = posicaoInicial_y = p.Y;
        defaultPosition_z = posicaoInicial_z = p.Z;
        defaultRotation_x = posInicial_x = Transform.LocalEulerAngles.X;
    }

    /// <summary>Puts the point back at its set height, depth and pitch.</summary>
    public void CentralCam()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, posicaoInicial_y, posicaoInicial_z);
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(posInicial_x, e.Y, e.Z);
    }
}

public sealed partial class BusSelected
{
    public const string FlyOn = "VOAR: ON", FlyOff = "VOAR: OFF";

    // ---- HUD pieces of the cab and of walking ----
    public GameObject? paradaSolicitada;
    public Label? textModeWalkPerson;
    public Canvas? canvasFirstPerson, canvasFirstP;
    public AlphaGroup? canvasJoyFirstP;
    public Behaviour? joystickMoveScript;
    public Canvas? canvasAjustBank;
    public GameObject? showAdsObj;

    // ---- walking ----
    public bool driverInOut;
    public GameObject? firstPersonObj;
    public GameObject? auxFirstPerson;

    // ---- driver seat view ----
    public string pathValueX = "", pathValueY = "", pathValueZ = "", pathClampCam = "";
    public float valueX, valueY, valueZ, valueClamp;
    public float sensitivityMoveBank = 1f;
    public bool posBankUp, posBankDown, rotBankUp, rotBankDown, moveBankFoward, moveBankBack, zoomInClamp, zoomOutClamp;
    public InteriorCamera? interiorCamera;

    // ---- suspension holds (ride height: BusSelected.Suspension.cs) ----
    public float maxSusp = 0.6f, fadeSusp;

    private static readonly Color Green = new(0f, 1f, 0f, 1f), Red = new(1f, 0f, 0f, 1f);

    // ------------------------------------------------------------------ more forwarders

    public void Horn() => scriptControlBus?.Horn();
    public void NoHorn() => scriptControlBus?.NoHorn();
    public void ControlSinalLight(int mode) => scriptControlBus?.ControlSinalLight(mode);
    public void ControlLuzCabine() => scriptControlBus?.ControlLuzCabine();
    public void SetChuvaAnim() => scriptControlBus?.SetChuvaAnim();
    public void ChangeLetreiro() => scriptControlBus?.ShowLetreiro();

    public void OlharEsquerda() => scriptCamera?.OlharEsquerda();
    public void OlharDireita() => scriptCamera?.OlharDireita();
    public void ResetCam() => scriptCamera?.ResetCam();
    public void NextCamera() => scriptCamera?.NextCamera();
    public void ZoomIn() => scriptCamera?.SetZoom(1);
    public void ZoomOut() => scriptCamera?.SetZoom(-1);
    public void NoZoomIn() => scriptCamera?.SetZoom(0);
    public void NoZoomOut() => scriptCamera?.SetZoom(0);
    public void ZoomInCamInt() { if (interiorCamera != null) interiorCamera.zoomInActive = true; }
    public void NoZoomInCamInt() { if (interiorCamera != null) interiorCamera.zoomInActive = false; }
    public void ZoomOutCamInt() { if (interiorCamera != null) interiorCamera.zoomOutActive = true; }
    public void NoZoomOutCamInt() { if (interiorCamera != null) interiorCamera.zoomOutActive = false; }

    public void SetSuspAll(int ind) { if (ind != 0) suspAllUp = true; else suspAllDown = true; }
    public void SetSuspDiant(int ind) { if (ind != 0) suspDiantUp = true; else suspDiantDown = true; }
    public void SetSuspTras(int ind) { if (ind != 0) suspTrasUp = true; else suspTrasDown = true; }
    public void SaveValuesSusp() => suspAllUp = suspAllDown = suspDiantUp = suspDiantDown = suspTrasUp = suspTrasDown = false;

    public void ViewAds() => showAdsObj?.SetActive(true);

    /// <summary>The stop-request lamp: "true" lights it, "false" puts it out.</summary>
    public void ControlParadaSol(string state)
    {
        if (state == "true") paradaSolicitada?.SetActive(true);
        else if (state == "false") paradaSolicitada?.SetActive(false);
    }

    // ------------------------------------------------------------------ walking

    public void ExitBus()
    {
        driverInOut = true;
        var cs = controlScenes;
        bool pc = cs?.versionPC ?? true;
        if (pc)
        {
            if (canvasJoyFirstP != null) canvasJoyFirstP.Alpha = 0f;
        }
        else
        {
            if (canvasJoyFirstP != null)
            {
                canvasJoyFirstP.Alpha = cs?.alphaCanvas ?? 1f;
                canvasJoyFirstP.BlocksInput = true;
                canvasJoyFirstP.Interactable = true;
            }
            if (canvasFirstPerson != null) canvasFirstPerson.Enabled = true;
            if (joystickMoveScript != null) joystickMoveScript.Enabled = true;
            if (canvasFirstP != null) canvasFirstP.SortingOrder = 10;
        }
        if (cs?.canvasObj != null) cs.canvasObj.Enabled = false;
        scriptCamera?.CameraFirstPerson();
        if (cs?.canvasInfo != null) cs.canvasInfo.Enabled = false;
        Engine.UI.CursorVisible = false;
        if (posFirstPersonExit != null && auxFirstPerson == null && firstPersonObj != null)
        {
            var at = posFirstPersonExit.Transform;
            auxFirstPerson = Engine.Instantiate(firstPersonObj, at.Position, at.Rotation);
            auxFirstPerson.SetActive(true);
        }
        if (cs?.canvasSteer != null) cs.canvasSteer.Alpha = 0f;
        if (cameraBus != null && auxFirstPerson != null && auxFirstPerson.Transform.ChildCount > 0)
        {
            var eye = auxFirstPerson.Transform.GetChild(0);
            cameraBus.Transform.SetParent(null);
            cameraBus.Transform.SetPositionAndRotation(eye.Position, eye.Rotation);
            cameraBus.Transform.SetParent(eye);
        }
    }

    public void ReturnBus()
    {
        cameraBus?.Transform.SetParent(null);
        driverInOut = false;
        if (cameraScene != null) cameraScene.Enabled = true;
        if (canvasJoyFirstP != null)
        {
            canvasJoyFirstP.Alpha = 0f;
            canvasJoyFirstP.BlocksInput = false;
            canvasJoyFirstP.Interactable = false;
        }
        if (joystickMoveScript != null) joystickMoveScript.Enabled = false;
        scriptCamera?.CameraInt();
        var cs = controlScenes;
        // Back in the seat, the driving information shows again (walking hid it).
        if (cs?.canvasInfo != null) cs.canvasInfo.Enabled = true;
        if (cs is { versionPC: false })
        {
            if (cs.canvasInfo != null) cs.canvasInfo.Enabled = true;
            if (cs.canvasObj != null) cs.canvasObj.Enabled = true;
            if (cs.canvasSteer != null) cs.canvasSteer.Alpha = cs.alphaCanvas;
        }
        if (canvasFirstPerson != null) canvasFirstPerson.Enabled = false;
        if (auxFirstPerson != null) Engine.Destroy(auxFirstPerson);
        auxFirstPerson = null;
        if (canvasFirstP != null) canvasFirstP.SortingOrder = 0;
    }

    /// <summary>Flying on foot: gravity off and walls passable, or back to walking.</summary>
    public void ChangeModeWalkPerson()
    {
        if (auxFirstPerson == null) return;
        var body = auxFirstPerson.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.UseGravity = !body.UseGravity;
            if (textModeWalkPerson != null)
            {
                textModeWalkPerson.Text = body.UseGravity ? FlyOff : FlyOn;
                textModeWalkPerson.Color = body.UseGravity ? Red : Green;
            }
        }
        var capsule = auxFirstPerson.GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.IsTrigger = !capsule.IsTrigger;
        controlScenes?.SetSpeedMovePerson();
    }

    public void NoShowFirstP()
    {
        if (canvasFirstPerson != null) canvasFirstPerson.Enabled = false;
        if (canvasJoyFirstP != null) canvasJoyFirstP.Alpha = 0f;
        if (controlScenes is { versionPC: false }) controlScenes.gpsObj?.SetActive(false);
        StartRoutine(ShowFirstPAgain());
    }

    private IEnumerator ShowFirstPAgain()
    {
        yield return Wait.Seconds(5f);
        if (canvasFirstPerson != null) canvasFirstPerson.Enabled = true;
        if (canvasJoyFirstP != null) canvasJoyFirstP.Alpha = controlScenes?.alphaCanvas ?? 1f;
        if (controlScenes is { versionPC: false }) controlScenes.gpsObj?.SetActive(true);
    }

    // ------------------------------------------------------------------ driver seat view

    /// <summary>Reads the stored seat view of this bus; a first drive stores a 60° field of view.</summary>
    private void LoadSeatKeys()
    {
        string folder = scriptControlBus?.pathSkinsThisBus ?? nameScene;
        pathValueX = SettingsKeys.RotXBank(folder);
        pathValueY = SettingsKeys.PosYBank(folder);
        pathValueZ = SettingsKeys.PosZBank(folder);
        pathClampCam = SettingsKeys.ClampCam(folder);
        var s = Engine.Settings;
        valueX = s.GetFloat(pathValueX);
        valueY = s.GetFloat(pathValueY);
        valueZ = s.GetFloat(pathValueZ);
        valueClamp = s.GetInt(pathClampCam);
        if (valueClamp <= 0f)
        {
            valueClamp = 60f;
            s.SetInt(pathClampCam, 60);
        }
        interiorCamera ??= posCameraInterna?.GameObject.GetComponent<InteriorCamera>();
        if (interiorCamera != null) interiorCamera.busSelected = this;
        // Nothing stored yet: the model's own seat height and depth stand.
        if (interiorCamera != null && !s.HasKey(pathValueY))
        {
            valueY = interiorCamera.defaultPosition_y;
            valueZ = interiorCamera.defaultPosition_z;
            valueX = interiorCamera.defaultRotation_x;
            return;
        }
        SetSavedValuesBank();
    }

    public void SetSavedValuesBank()
    {
        posBankUp = posBankDown = rotBankUp = rotBankDown = moveBankFoward = moveBankBack = false;
        var s = Engine.Settings;
        var cam = interiorCamera;
        if (cam != null)
        {
            cam.posicaoInicial_y = s.GetFloat(pathValueY);
            cam.posicaoInicial_z = s.GetFloat(pathValueZ);
            cam.posInicial_x = s.GetFloat(pathValueX);
        }
        if (cameraInterna != null) cameraInterna.FieldOfView = s.GetInt(pathClampCam);
        cam?.CentralCam();
    }

    public void ActiveAjustBank()
    {
        var cs = controlScenes;
        if (canvasAjustBank == null) return;
        if (!canvasAjustBank.Enabled)
        {
            canvasAjustBank.Enabled = true;
            if (cs != null)
            {
                if (cs.canvasObj != null) cs.canvasObj.Enabled = false;
                if (cs.canvasInfo != null) cs.canvasInfo.Enabled = false;
                if (cs.canvasObjGroup != null) cs.canvasObjGroup.Alpha = 0f;
                if (cs.canvasSteer != null) cs.canvasSteer.Alpha = 0f;
            }
            Engine.UI.CursorVisible = true;
        }
        else
        {
            if (cs != null)
            {
                if (!cs.versionPC)
                {
                    if (cs.canvasObj != null) cs.canvasObj.Enabled = true;
                    if (cs.canvasInfo != null) cs.canvasInfo.Enabled = true;
                }
                if (cs.canvasObjGroup != null) cs.canvasObjGroup.Alpha = cs.alphaCanvas;
                if (cs.canvasSteer != null) { cs.canvasSteer.Alpha = cs.alphaCanvas; cs.canvasSteer.Interactable = true; }
            }
            canvasAjustBank.Enabled = false;
            Engine.UI.CursorVisible = false;
        }
    }

    public void MoveBankUp() => posBankUp = true;
    public void MoveBankDown() => posBankDown = true;
    public void RotateBankUp() => rotBankUp = true;
    public void RotateBankDown() => rotBankDown = true;
    public void MoveBankFoward() => moveBankFoward = true;
    public void MoveBankBack() => moveBankBack = true;
    public void ZoomInView() => zoomInClamp = true;
    public void ZoomOutView() => zoomOutClamp = true;

    /// <summary>Any seat or view button let go: store where the view was left.</summary>
    public void NoMoveBankProx()
    {
        posBankUp = posBankDown = rotBankUp = rotBankDown = moveBankFoward = moveBankBack = zoomInClamp = zoomOutClamp = false;
        var s = Engine.Settings;
        var point = posCameraInterna;
        var cam = interiorCamera;
        if (point != null)
        {
            s.SetFloat(pathValueY, point.LocalPosition.Y);
            if (cam != null) cam.posicaoInicial_y = point.LocalPosition.Y;
        }
        s.SetFloat(pathValueX, valueX);
        // The height is written a second time from its own value; that is the one kept.
        s.SetFloat(pathValueY, valueY);
        if (point != null)
        {
            s.SetFloat(pathValueZ, point.LocalPosition.Z);
            if (cam != null) cam.posicaoInicial_z = point.LocalPosition.Z;
        }
        s.SetInt(pathClampCam, (int)valueClamp);
        if (cam != null)
        {
            cam.fieldPadron = (int)valueClamp;
            cam.CentralCam();
        }
    }

    public void ResetBank()
    {
        var s = Engine.Settings;
        var cam = interiorCamera;
        if (cam != null)
        {
            s.SetFloat(pathValueY, cam.defaultPosition_y);
            cam.posicaoInicial_y = cam.defaultPosition_y;
            s.SetFloat(pathValueX, 0f);
            cam.posInicial_x = cam.defaultRotation_x;
            s.SetFloat(pathValueZ, cam.defaultPosition_z);
            cam.posicaoInicial_z = cam.defaultPosition_z;
        }
        s.SetInt(pathClampCam, 60);
        valueClamp = 60f;
        if (cameraInterna != null) cameraInterna.FieldOfView = 60f;
        cam?.CentralCam();
    }

    /// <summary>The per-frame seat and view holds; false when a field-of-view limit ends this frame's step.</summary>
    private bool SeatHolds()
    {
        float dt = Time.DeltaTime;
        var point = posCameraInterna;
        if (point != null)
        {
            float step = sensitivityMoveBank * dt;
            var p = point.LocalPosition;
            if (posBankUp) p.Y += step;
            if (posBankDown) p.Y -= step;
            if (moveBankFoward) p.Z += step;
            if (moveBankBack) p.Z -= step;
            if (posBankUp || posBankDown || moveBankFoward || moveBankBack)
            {
                point.LocalPosition = p;
                valueY = p.Y;
                valueZ = p.Z;
            }
        }
        if (rotBankUp || rotBankDown)
        {
            valueX += (rotBankUp ? 70f : -70f) * sensitivityMoveBank * dt;
            if (interiorCamera != null)
            {
                interiorCamera.posInicial_x = valueX;
                interiorCamera.CentralCam();
            }
        }
        var cam = cameraInterna;
        if (zoomInClamp)
        {
            if (valueClamp >= 110f) return false;
            if (cam != null) { cam.FieldOfView += 10f * sensitivityMoveBank * dt; valueClamp = cam.FieldOfView; }
            else valueClamp += 10f * sensitivityMoveBank * dt;
        }
        if (zoomOutClamp)
        {
            if (valueClamp <= 30f) return false;
            if (cam != null) { cam.FieldOfView -= 10f * sensitivityMoveBank * dt; valueClamp = cam.FieldOfView; }
            else valueClamp -= 10f * sensitivityMoveBank * dt;
        }
        return true;
    }
}
