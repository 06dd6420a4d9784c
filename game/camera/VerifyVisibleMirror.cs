using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Cameras;

/// <summary>
/// On the camera rig: every half second, while the views that show mirrors are on, each mirror
/// switched on in the settings is drawn only while it is on the screen. A mirror switched off in
/// the settings is left as it is.
/// </summary>
/// <remarks>
/// With the smooth mirrors off the component disables itself on its first frame, but its
/// half-second check keeps running (timers run on while their behaviour is disabled), so a
/// mirror out of sight never costs a picture.
/// </remarks>
public sealed class VerifyVisibleMirror : Behaviour
{
    public const float Period = 0.5f;

    public GameObject? camEspEsq, camEspDir, campEspMeio;
    public bool usarEspelhoEsq, usarEspelhoDir, usarEspelhoMeio;
    public Camera? cameraAtual;
    public System.Numerics.Vector3 posicaoEspelhoEsqViewport, posicaoEspelhoDirViewport, posicaoEspelhoMeioViewport;
    /// <summary>Set by the views: on in the driver's and the free view, off in the others.</summary>
    public bool showMirrors;

    protected override void Start()
    {
        cameraAtual ??= GetComponent<Camera>() ?? Engine.Find("Camera")?.GetComponent<Camera>() ?? Camera.Main(Engine);
        InvokeRepeating(VerifyVisible, Period, Period);
        if (Engine.Settings.GetInt(SettingsKeys.UseSmoothMirrors) == 0) Enabled = false;
    }

    public void VerifyVisible()
    {
        if (!showMirrors || cameraAtual == null) return;
        var s = Engine.Settings;
        usarEspelhoEsq = s.GetInt(SettingsKeys.ShowMirrorLeft) == 1;
        usarEspelhoDir = s.GetInt(SettingsKeys.ShowMirrorRight) == 1;
        usarEspelhoMeio = s.GetInt(SettingsKeys.ShowMirrorCenter) == 1;
        if (usarEspelhoEsq) posicaoEspelhoEsqViewport = Check(camEspEsq);
        if (usarEspelhoDir) posicaoEspelhoDirViewport = Check(camEspDir);
        if (usarEspelhoMeio && campEspMeio != null) posicaoEspelhoMeioViewport = Check(campEspMeio);
    }

    private System.Numerics.Vector3 Check(GameObject? mirror)
    {
        if (mirror == null) return default;
        var p = cameraAtual!.WorldToViewportPoint(mirror.Transform.Position);
        // Behind the camera a point projects into the screen as well, turned round: not seen.
        bool seen = p.Z > 0f && p.X is >= 0f and <= 1f && p.Y is >= 0f and <= 1f;
        if (mirror.ActiveSelf != seen) mirror.SetActive(seen);
        return p;
    }
}
