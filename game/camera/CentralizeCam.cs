using System.Collections;
using System.Numerics;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Cameras;

/// <summary>
/// On the driver's-seat camera holder: puts the driver's view back to the front, turns it in
/// 30-degree steps towards the mirrors (tilted down to them from 60 degrees out), and zooms it.
/// The free look rides on the same holder and is taken off for every turn, put back on recentring.
/// </summary>
public sealed class CentralizeCam : Behaviour
{
    public const int Step = 30, MaxAngle = 90;
    public const float MinFieldOfView = 20f;

    public FreeLook? scriptFreeLook;
    /// <summary>The holder's standard local rotation (Euler degrees) and position (y and z used).</summary>
    public Vector3 posInicial, posicaoInicial;
    public float valueXInicial;
    public int counterAngle;
    public int angleMirror = 20;
    public bool oneExp;
    public int fieldPadron = 60;
    public bool zoomInActive, zoomOutActive;
    public BusSelected? busSelected;
    public ControlScenes? controlScenes;
    /// <summary>The seat adjustment's own copy of the seat values; recentring takes them from it when there.</summary>
    public InteriorCamera? seat;
    public Camera? mainCamera;
    /// <summary>The bus's skin-folder name the per-bus view keys are made from.</summary>
    public string busFolder = "";
    public bool verifyScripts = true;

    private string ClampKey => SettingsKeys.ClampCam(busFolder);

    protected override void Awake()
    {
        seat ??= GetComponent<InteriorCamera>();
        var p = Transform.LocalPosition;
        posicaoInicial = p;
        var e = Transform.LocalEulerAngles;
        posInicial = new Vector3(e.X, e.Y, 0f);
    }

    /// <summary>The one-time set-up with the bus: the stored view of this bus, or the holder's own pose.</summary>
    public void SetUp()
    {
        verifyScripts = false;
        controlScenes ??= Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        busSelected ??= Engine.Find(BusSelected.ObjectName)?.GetComponent<BusSelected>();
        var s = Engine.Settings;
        float rotX = s.GetFloat(SettingsKeys.RotXBank(busFolder));
        float posY = s.GetFloat(SettingsKeys.PosYBank(busFolder));
        float posZ = s.GetFloat(SettingsKeys.PosZBank(busFolder));
        float pitch = MathX.WrapSigned(Transform.LocalEulerAngles.X);
        if (rotX != 0f || posY != 0f || posZ != 0f)
        {
            posicaoInicial = new Vector3(posicaoInicial.X, posY, posZ);
            valueXInicial = pitch;
            posInicial.X = rotX;
        }
        else
        {
            posInicial.X = valueXInicial = pitch;
        }
        fieldPadron = ReadFieldPadron();
        CentralCam();
    }

    protected override void Start()
    {
        if (mainCamera != null) mainCamera.FieldOfView = fieldPadron;
    }

    /// <summary>The stored standard field of view; 10 or less (never set) becomes 60 and is stored.</summary>
    private int ReadFieldPadron()
    {
        var s = Engine.Settings;
        int v = s.GetInt(ClampKey);
        if (v <= 10)
        {
            v = 60;
            s.SetInt(ClampKey, v);
        }
        return v;
    }

    // ------------------------------------------------------------------ recentring

    /// <summary>Back to the front at the seat's height, depth, pitch and standard field of view; the free look comes back 0.1 s later.</summary>
    public void CentralCam()
    {
        RemoveFreeLook();
        counterAngle = 0;
        if (busFolder.Length > 0 || !verifyScripts) fieldPadron = ReadFieldPadron();
        if (seat != null)
        {
            posInicial.X = seat.posInicial_x;
            posicaoInicial = new Vector3(posicaoInicial.X, seat.posicaoInicial_y, seat.posicaoInicial_z);
        }
        Transform.LocalRotation = MathX.Euler(posInicial);
        // Across the cab the holder stays where the seat is.
        Transform.LocalPosition = new Vector3(posicaoInicial.X, posicaoInicial.Y, posicaoInicial.Z);
        if (mainCamera != null)
        {
            mainCamera.Transform.LocalRotation = Quaternion.Identity;
            mainCamera.FieldOfView = fieldPadron;
        }
        if (IsAttached && GameObject.ActiveInHierarchy) StartRoutine(AddFreeLookLater());
    }

    private IEnumerator AddFreeLookLater()
    {
        yield return Wait.Seconds(0.1f);
        if (scriptFreeLook == null && counterAngle == 0)
            scriptFreeLook = GameObject.AddComponent<FreeLook>();
    }

    public void RemoveFreeLook()
    {
        var look = scriptFreeLook ?? GetComponent<FreeLook>();
        if (look != null)
        {
            // Off at once: a destroy waits for the frame's end, and the look would still set the holder this frame.
            look.Enabled = false;
            Engine.Destroy(look);
        }
        scriptFreeLook = null;
    }

    // ------------------------------------------------------------------ sideways look

    public void OlharEsquerda() => Turn(-1);
    public void OlharDireita() => Turn(1);

    private void Turn(int dir)
    {
        if (!oneExp)
        {
            CentralCam();
            oneExp = true;
        }
        if (dir < 0 && counterAngle < -MaxAngle + Step) return;
        if (dir > 0 && counterAngle > MaxAngle - Step) return;
        counterAngle += dir * Step;
        RemoveFreeLook();
        var e = Transform.LocalEulerAngles;
        float pitch = e.X, yaw = e.Y + dir * Step;
        if (mainCamera != null) mainCamera.FieldOfView = counterAngle == 2 * Step ? mainCamera.FieldOfView - 30f : fieldPadron;
        // Tilted down towards the mirror from 60 degrees out, the tilt taken back at 30 on the way in.
        if (dir < 0)
        {
            if (counterAngle == Step) pitch += angleMirror;
            if (counterAngle == -2 * Step) pitch -= angleMirror;
        }
        else
        {
            if (counterAngle == -Step) pitch += angleMirror;
            if (counterAngle == 2 * Step) pitch -= angleMirror;
        }
        Transform.LocalEulerAngles = new Vector3(pitch, yaw, e.Z);
        if (counterAngle == 0) CentralCam();
    }

    /// <summary>The view's tilt from its standard pitch, in degrees (negative: towards the mirrors' height).</summary>
    public float Tilt => MathX.WrapSigned(Transform.LocalEulerAngles.X - posInicial.X);

    // ------------------------------------------------------------------ zoom

    protected override void Update()
    {
        var cs = controlScenes;
        if (cs == null || busSelected == null) return;
        var cam = mainCamera;
        if (cam == null || !cs.camIntON) return;
        float step = cs.sensitivityZoom * 100f * Time.DeltaTime;
        if (zoomInActive && cam.FieldOfView > MinFieldOfView) cam.FieldOfView = MathF.Max(MinFieldOfView, cam.FieldOfView - step);
        if (zoomOutActive && cam.FieldOfView < fieldPadron) cam.FieldOfView = MathF.Min(fieldPadron, cam.FieldOfView + step);
    }
}
