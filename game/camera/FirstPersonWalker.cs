using System.Numerics;
using LinhaViva.Game.Scene;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Input;

namespace LinhaViva.Game.Cameras;

/// <summary>
/// The driver on foot: an upright capsule that stands on the ground, falls under gravity and is
/// stopped by walls and the bus, walked with W/A/S/D or the arrows. Its first child is the eye
/// the camera hangs on; on the desktop the eye carries <see cref="MouseLookPC"/>, and walking
/// goes where the eye looks (flat; with gravity off, flying, straight where it looks).
/// </summary>
public sealed class FirstPersonWalker : Behaviour
{
    /// <summary>Degrees per "Mouse X"/"Mouse Y" unit of the walking look.</summary>
    public const float LookSensitivity = 2f;

    public Rigidbody? body;
    public ControlScenes? controlScenes;
    public MouseLookPC? mouseLookPC;

    private Transform? Eye => Transform.ChildCount > 0 ? Transform.GetChild(0) : null;

    protected override void Start()
    {
        body ??= GetComponent<Rigidbody>();
        controlScenes ??= Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        var eye = Eye;
        if (eye != null && controlScenes is not { versionPC: false })
        {
            mouseLookPC ??= eye.GameObject.GetComponent<MouseLookPC>()
                ?? (MouseLookPC)eye.GameObject.AddComponent(new MouseLookPC { sensitivityX = LookSensitivity, sensitivityY = LookSensitivity, minimumY = -80f, maximumY = 80f });
            mouseLookPC.Enabled = true;
        }
    }

    /// <summary>The way the eye looks, in the world.</summary>
    public Quaternion Look => Eye?.Rotation ?? Transform.Rotation;

    protected override void Update()
    {
        var input = Engine.Input;
        if (controlScenes is { pausedGame: true }) return;
        float forward = Axis(input, KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow);
        float side = Axis(input, KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow);
        if (controlScenes != null)
        {
            controlScenes.moveFirstPersonY = forward;
            controlScenes.moveFirstPersonX = side;
            controlScenes.camFirstPersonY = input.GetAxis("Mouse Y");
        }
        if (body == null) return;
        float speed = controlScenes?.speedMoveFirstP ?? 3;
        bool flying = !body.UseGravity;
        var f = MathX.Forward(Look);
        float yaw = MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
        var way = flying ? Look : MathX.Euler(0f, yaw, 0f);
        var move = Vector3.Transform(new Vector3(side, 0f, forward), way);
        if (move.LengthSquared() > 1f) move = Vector3.Normalize(move);
        move *= speed;
        var v = body.Velocity;
        body.Velocity = flying ? move : new Vector3(move.X, v.Y, move.Z);
    }

    private static float Axis(InputSystem input, KeyCode plus, KeyCode plus2, KeyCode minus, KeyCode minus2)
    {
        float a = 0f;
        if (input.GetKey(plus) || input.GetKey(plus2)) a += 1f;
        if (input.GetKey(minus) || input.GetKey(minus2)) a -= 1f;
        return a;
    }
}
