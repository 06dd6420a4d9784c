using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Cameras;

/// <summary>
/// On a mirror camera: with the smooth mirrors on, the camera draws only every second frame (an
/// important mirror) or every third (the others); the mirror's picture stays in between. A mirror
/// switched off in its setting is switched off and the component goes; with smooth mirrors off
/// the camera draws every frame and the component goes too.
/// </summary>
public sealed class ativadorCamEspelho : Behaviour
{
    public Camera? cameraDoEspelhoAtual;
    public bool ehEspelhoImportante;
    /// <summary>The settings key that switches this mirror on ("ShowMirrorLeft" …); empty for none.</summary>
    public string namePrefsEsp = "";
    public int contadorFrames;
    public bool smoothMirrors;
    /// <summary>Render layers of the passengers and of the route map.</summary>
    public int passengerLayer = 10, gpsLayer = 11;

    protected override void Awake()
    {
        cameraDoEspelhoAtual ??= GetComponent<Camera>();
        if (cameraDoEspelhoAtual == null) Engine.Destroy(this);
    }

    protected override void Start()
    {
        var s = Engine.Settings;
        var cam = cameraDoEspelhoAtual!;
        if (namePrefsEsp.Length > 0 && s.GetInt(namePrefsEsp) == 0)
        {
            cam.Enabled = false;
            Leave();
            return;
        }
        smoothMirrors = s.GetInt(SettingsKeys.UseSmoothMirrors) != 0;
        if (!smoothMirrors)
        {
            cam.Enabled = true;
            Leave();
            return;
        }
        int mask = cam.CullingMask;
        mask = s.GetInt(SettingsKeys.ShowPassengers) != 0 ? mask | (1 << passengerLayer) : mask & ~(1 << passengerLayer);
        cam.CullingMask = mask & ~(1 << gpsLayer);
    }

    // Gone at the frame's end; off now, so this frame's count does not touch the camera.
    private void Leave()
    {
        Enabled = false;
        Engine.Destroy(this);
    }

    protected override void Update()
    {
        var cam = cameraDoEspelhoAtual;
        if (cam == null) return;
        if (contadorFrames > (ehEspelhoImportante ? 1 : 2))
        {
            cam.Enabled = true;
            contadorFrames = 0;
        }
        else
        {
            cam.Enabled = false;
        }
        contadorFrames++;
    }
}

/// <summary>A mirror drawn in short bursts: every <see cref="mirrorTime"/> seconds its camera draws for <see cref="mirrorTimeDelay"/> seconds.</summary>
public sealed class OptimizeMirror : Behaviour
{
    public Camera? cameraMirror;
    public float mirrorTime = 0.5f, mirrorTimeDelay = 0.1f;

    protected override void Start()
    {
        cameraMirror ??= GetComponent<Camera>();
        InvokeRepeating(MirrorRender, mirrorTime, mirrorTime);
    }

    private void MirrorRender()
    {
        if (cameraMirror == null) return;
        cameraMirror.Enabled = true;
        StartRoutine(Off());
    }

    private System.Collections.IEnumerator Off()
    {
        yield return Wait.Seconds(mirrorTimeDelay);
        if (cameraMirror != null) cameraMirror.Enabled = false;
    }
}

/// <summary>
/// A mirror drawn in bursts by two timers: one switches the camera on every <see cref="mirrorTime"/>
/// seconds, the other off every <see cref="mirrorTime"/> + <see cref="mirrorTimeDelay"/>; the two
/// periods differ, so the bursts drift through the frames.
/// </summary>
public sealed class MirrorOptmize : Behaviour
{
    public Camera? cameraMirror;
    public float mirrorTime = 0.5f, mirrorTimeDelay = 0.1f;

    protected override void Start()
    {
        cameraMirror ??= GetComponent<Camera>();
        InvokeRepeating(MirrorRenderEnabled, mirrorTime, mirrorTime);
        InvokeRepeating(MirrorRenderDisabled, mirrorTime + mirrorTimeDelay, mirrorTime + mirrorTimeDelay);
    }

    private void MirrorRenderEnabled() { if (cameraMirror != null) cameraMirror.Enabled = true; }
    private void MirrorRenderDisabled() { if (cameraMirror != null) cameraMirror.Enabled = false; }
}
