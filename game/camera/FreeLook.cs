using System.Numerics;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;

namespace LinhaViva.Game.Cameras;

/// <summary>
/// Looking round from the driver's seat with the mouse (or the on-screen camera stick), smoothed
/// and held to half of <see cref="clampInDegrees"/> each way; or, with the setting
/// "ViewWithSteer", the view follows the steering wheel. Put on and taken off the seat's camera
/// holder by <see cref="CentralizeCam"/>, so its start captures the holder's pose of that moment.
/// </summary>
public sealed class FreeLook : Behaviour
{
    public Vector2 sensitivity = new(0.01f, 0.01f);
    public Vector2 smoothing = new(3f, 3f);
    public Vector2 clampInDegrees = new(180f, 180f);
    public Vector2 mouseDelta, _smoothMouse, _mouseAbsolute;
    public Vector2 targetDirection, targetCharacterDirection;
    public Transform? characterBody;
    public int modeCam;
    public float angleInital, currAngle, angleSteer;
    public ControlScenes? controlScenes;

    private float _sensitivityRead = float.NaN;
    private bool _pointerWasOut = true;

    protected override void Start()
    {
        controlScenes ??= Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        var e = Transform.LocalEulerAngles;
        targetDirection = new Vector2(e.X, e.Y);
        if (characterBody != null)
        {
            var c = characterBody.LocalEulerAngles;
            targetCharacterDirection = new Vector2(c.X, c.Y);
        }
        TakeSensitivity();
        modeCam = Engine.Settings.GetInt(SettingsKeys.ViewWithSteer);
        angleInital = e.X;
    }

    private void TakeSensitivity()
    {
        if (controlScenes == null) return;
        _sensitivityRead = controlScenes.sensitivityCamInt;
        sensitivity = new Vector2(_sensitivityRead, _sensitivityRead);
    }

    protected override void Update()
    {
        var cs = controlScenes;
        if (cs == null || cs.pausedGame || cs.camExtON) return;
        if (modeCam != 0)
        {
            float s = cs.currSteerAngle;
            currAngle = MathF.Abs(30f * s);
            angleSteer = s * currAngle;
            Transform.LocalRotation = MathX.Euler(angleInital, angleSteer, 0f);
            return;
        }
        if (cs.sensitivityCamInt != _sensitivityRead) TakeSensitivity();
        Vector2 delta;
        if (cs.versionPC)
        {
            // A visible pointer is for the interface: the view holds still while it is out.
            if (!MouseLook.Steady(Engine, ref _pointerWasOut)) return;
            delta = new Vector2(Engine.Input.GetAxis("Mouse X"), Engine.Input.GetAxis("Mouse Y"));
        }
        else
        {
            delta = new Vector2(-cs.valueAxisX, -cs.valueAxisY);
        }
        Look(delta);
    }

    /// <summary>One frame of look input (x yaw right, y pitch up), smoothed, clamped and applied to the holder.</summary>
    public void Look(Vector2 delta)
    {
        delta *= sensitivity * smoothing;
        mouseDelta = delta;
        var t = new Vector2(MathX.Clamp01(1f / smoothing.X), MathX.Clamp01(1f / smoothing.Y));
        _smoothMouse += (delta - _smoothMouse) * t;
        _mouseAbsolute += _smoothMouse;
        if (clampInDegrees.X < 360f) _mouseAbsolute.X = Math.Clamp(_mouseAbsolute.X, -clampInDegrees.X / 2f, clampInDegrees.X / 2f);
        if (clampInDegrees.Y < 360f) _mouseAbsolute.Y = Math.Clamp(_mouseAbsolute.Y, -clampInDegrees.Y / 2f, clampInDegrees.Y / 2f);
        // Looking up is a negative pitch here; the yaw turns about the vertical, the pitch about the turned view's side.
        float pitch = targetDirection.X - _mouseAbsolute.Y;
        if (characterBody != null)
        {
            Transform.LocalRotation = MathX.Euler(pitch, targetDirection.Y, 0f);
            characterBody.LocalRotation = MathX.Euler(targetCharacterDirection.X, targetCharacterDirection.Y + _mouseAbsolute.X, 0f);
        }
        else
        {
            Transform.LocalRotation = MathX.Euler(pitch, targetDirection.Y + _mouseAbsolute.X, 0f);
        }
    }
}
