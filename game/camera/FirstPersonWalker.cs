using System.Numerics;
using LinhaViva.Game.Scene;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Input;

namespace LinhaViva.Game.Cameras;

/// <summary>
/// The driver on foot: an upright capsule that stands on the ground and falls under gravity,
/// walked with W/A/S/D or the arrows and turned with the mouse. Its first child is the eye the
/// camera hangs on. With gravity off (flying) it moves where the eye looks.
/// </summary>
public sealed class FirstPersonWalker : Behaviour
{
    public const float MouseDegreesPerUnit = 2f;

    public Rigidbody? body;
    public ControlScenes? controlScenes;
    public float yaw, pitch;

    protected override void Start()
    {
        body ??= GetComponent<Rigidbody>();
        controlScenes ??= Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        yaw = Transform.EulerAngles.Y;
    }

    protected override void Update()
    {
        var input = Engine.Input;
        if (controlScenes is { pausedGame: true }) return;
        yaw = MathX.Wrap360(yaw + input.GetAxis("Mouse X") * MouseDegreesPerUnit);
        pitch = Math.Clamp(pitch - input.GetAxis("Mouse Y") * MouseDegreesPerUnit, -80f, 80f);
        if (Transform.ChildCount > 0) Transform.GetChild(0).Rotation = MathX.Euler(pitch, yaw, 0f);

        float forward = Axis(input, KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow);
        float side = Axis(input, KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow);
        if (controlScenes != null)
        {
            controlScenes.moveFirstPersonY = forward;
            controlScenes.moveFirstPersonX = side;
        }
        if (body == null) return;
        float speed = controlScenes?.speedMoveFirstP ?? 3;
        bool flying = !body.UseGravity;
        var look = flying ? MathX.Euler(pitch, yaw, 0f) : MathX.Euler(0f, yaw, 0f);
        var move = Vector3.Transform(new Vector3(side, 0f, forward), look);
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
