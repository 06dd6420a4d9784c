using System.Numerics;
using LinhaViva.Game.Scene;
using LinhaViva.Physics;
using LinhaViva.Platform;

namespace LinhaViva.Game.Cameras;

/// <summary>
/// The exterior chase view: the camera circles the middle of the whole bus (front to the rear of
/// its last section) at a distance fitted to the bus's length, turned with the mouse, the look
/// keys and zoomed with the wheel or the zoom keys. It swings back behind the bus once the bus
/// drives and the mouse rests. A ray from above the bus's roof to the camera against the world's
/// colliders (and the bus's own) pulls the camera in before anything solid, so it never sees
/// through a wall, a roof or the bus.
/// </summary>
public sealed class MouseOrbit : Behaviour
{
    /// <summary>Degrees per "Mouse X"/"Mouse Y" unit (a tenth of a pixel).</summary>
    public float xSpeed = 2.5f, ySpeed = 1.5f;
    public float yMinLimit = 4f, yMaxLimit = 60f;
    /// <summary>Zoom range as a share of the fitted distance.</summary>
    public float zoomMin = 0.55f, zoomMax = 1.7f;
    /// <summary>Metres kept between the camera and what the ray met.</summary>
    public float margin = 0.35f;
    /// <summary>Seconds the mouse must rest before the view swings back behind a moving bus.</summary>
    public float returnDelay = 2.5f;

    /// <summary>The bus's front section and its last one (the same on a rigid bus).</summary>
    public Transform? target, rear;
    /// <summary>Local z of the front bumper in the front section and of the rear bumper in the last.</summary>
    public float frontZ = 6f, rearZ = -6f;
    public float busHeight = 3.1f;
    /// <summary>Distance from the bus's middle at zoom 1, and the pitch the view starts at.</summary>
    public float distance = 17f, pitch = 16f;
    public int layerMask = ~0;
    public ControlScenes? controlScenes;

    /// <summary>Yaw round the bus (0 behind it), pitch, zoom; the held zoom key (1 in, -1 out).</summary>
    public float x, y = 16f, zoom = 1f;
    public int zoomHeld;

    private float _followYaw, _pulled = float.MaxValue, _rest, _pitchUsed = float.NaN;
    private bool _pointerWasOut = true;

    /// <summary>Where the camera is looked at: the middle of the whole bus, a little below the roof.</summary>
    public Vector3 LookPoint
    {
        get
        {
            if (target == null) return Transform.Position;
            var front = target.TransformPoint(new Vector3(0f, 0f, frontZ));
            var back = (rear ?? target).TransformPoint(new Vector3(0f, 0f, rearZ));
            return (front + back) * 0.5f + Vector3.UnitY * (busHeight * 0.55f);
        }
    }

    /// <summary>The start of the ray: straight above the look point, clear of the roof.</summary>
    public Vector3 Pivot => LookPoint + Vector3.UnitY * (busHeight * 0.45f + 0.8f);

    /// <summary>The camera straight behind the bus at once.</summary>
    public void Snap()
    {
        x = 0f;
        y = pitch;
        _rest = 0f;
        if (target != null) _followYaw = Yaw(target.Forward);
        _pulled = float.MaxValue;
        _pitchUsed = float.NaN;
        Place(1f);
    }

    public void Recentre()
    {
        x = 0f;
        y = pitch;
        zoom = 1f;
    }

    public void Turn(float degrees) { x = MathX.WrapSigned(x + degrees); _rest = 0f; }

    /// <summary>Mouse wheel: away from the player zooms in.</summary>
    public void Zoom(float wheel)
    {
        if (wheel == 0f) return;
        zoom = Math.Clamp(zoom * (1f - wheel * 1.5f), zoomMin, zoomMax);
    }

    protected override void LateUpdate()
    {
        if (target == null) return;
        controlScenes ??= Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        float dt = Time.UnscaledDeltaTime;
        var cs = controlScenes;
        bool paused = cs is { pausedGame: true };
        if (!paused && MouseLook.Steady(Engine, ref _pointerWasOut))
        {
            var input = Engine.Input;
            float mx = input.GetAxis("Mouse X"), my = input.GetAxis("Mouse Y");
            if (mx != 0f || my != 0f)
            {
                x = MathX.WrapSigned(x + mx * xSpeed);
                y = Math.Clamp(y - my * ySpeed, yMinLimit, yMaxLimit);
                _rest = 0f;
            }
        }
        if (zoomHeld != 0) zoom = Math.Clamp(zoom * (1f - zoomHeld * 0.9f * dt), zoomMin, zoomMax);
        _rest += dt;
        // Driving off with the mouse at rest: back behind the bus.
        var body = target.GameObject.GetComponent<Rigidbody>();
        bool moving = body != null && body.Velocity.LengthSquared() > 4f;
        if (moving && _rest > returnDelay) x = MathX.MoveTowards(x, 0f, 45f * dt);
        float k = 1f - MathF.Exp(-3f * dt);
        _followYaw = MathX.Wrap360(_followYaw + MathX.WrapSigned(Yaw(target.Forward) - _followYaw) * k);
        Place(1f - MathF.Exp(-2f * dt));
    }

    /// <summary>Pitches tried, in turn, when a roof above keeps the camera close: lower, it can stay behind the bus under the roof.</summary>
    private static readonly float[] LowPitches = { 8f, 3f };

    /// <param name="ease">How far towards a longer free distance the camera may move this frame (it pulls in at once).</param>
    private void Place(float ease)
    {
        var look = LookPoint;
        var pivot = Pivot;
        // Under a roof the wanted pitch leaves little room: come down towards a pitch that has it.
        float want = y, best = Free(look, pivot, y, out float full);
        if (best < 0.6f * full)
            foreach (float p in LowPitches)
            {
                if (p >= y) continue;
                float f = Free(look, pivot, p, out float all);
                if (f / all > best / full + 0.2f) { want = p; best = f; full = all; }
                if (f >= 0.6f * all) break;
            }
        _pitchUsed = float.IsNaN(_pitchUsed) ? want : MathX.Lerp(_pitchUsed, want, want < _pitchUsed ? 4f * ease : ease);
        var at = Cast(look, pivot, _pitchUsed, out float length, out float free);
        // Pulled in at once; let out again smoothly once the way is clear.
        _pulled = free < _pulled ? free : MathX.Lerp(_pulled, free, ease);
        if (_pulled > length) _pulled = length;
        var dir = length > 0.01f ? (at - pivot) / length : Vector3.Zero;
        var cam = length > 0.01f ? pivot + dir * _pulled : at;
        Transform.SetPositionAndRotation(cam, MathX.LookRotation(look - cam));
    }

    private float Free(Vector3 look, Vector3 pivot, float pitchDeg, out float length)
    {
        Cast(look, pivot, pitchDeg, out length, out float free);
        return free;
    }

    /// <summary>The wanted camera point at this pitch, the ray's length to it and how much of it is free.</summary>
    private Vector3 Cast(Vector3 look, Vector3 pivot, float pitchDeg, out float length, out float free)
    {
        var rot = MathX.Euler(pitchDeg, _followYaw + x, 0f);
        var want = look + Vector3.Transform(new Vector3(0f, 0f, -distance * zoom), rot);
        var ray = want - pivot;
        length = ray.Length();
        free = length;
        if (length > 0.01f && PhysicsWorld.Of(Engine).Raycast(pivot, ray / length, length + margin, out var hit, layerMask))
            free = MathF.Max(0.5f, hit.Distance - margin);
        return want;
    }

    /// <summary>How far the camera stands from the ray's start; shorter than the wanted distance when something is in the way.</summary>
    public float PulledDistance => _pulled;

    private static float Yaw(Vector3 forward) => MathX.Wrap360(MathF.Atan2(forward.X, forward.Z) * MathX.Rad2Deg);
}
