using System.Numerics;
using LinhaViva.Physics;
using LinhaViva.Platform;

namespace LinhaViva.Game.Cameras;

/// <summary>
/// The walking driver's look on the desktop: the mouse turns the object about its up axis
/// (<see cref="axes"/> 0 or 1) and tilts it about its side (0 or 2), each angle held to its limits,
/// on top of the rotation it had when it started.
/// </summary>
public sealed class MouseLookPC : Behaviour
{
    public const int MouseXAndY = 0, MouseX = 1, MouseY = 2;

    public int axes = MouseXAndY;
    public float sensitivityX = 15f, sensitivityY = 15f;
    public float minimumX = -360f, maximumX = 360f;
    public float minimumY = -60f, maximumY = 60f;
    public float rotationX, rotationY;
    public Quaternion originalRotation = Quaternion.Identity;

    protected override void Start()
    {
        var body = GetComponent<Rigidbody>();
        if (body != null) body.Constraints = RigidbodyConstraints.FreezeRotation;
        originalRotation = Transform.LocalRotation;
    }

    protected override void Update()
    {
        if (Engine.Time.TimeScale == 0f) return;
        Look(Engine.Input.GetAxis("Mouse X"), Engine.Input.GetAxis("Mouse Y"));
    }

    /// <summary>One frame of mouse movement ("Mouse X" right, "Mouse Y" up).</summary>
    public void Look(float mouseX, float mouseY)
    {
        if (axes != MouseY) rotationX = Clamp(rotationX + mouseX * sensitivityX, minimumX, maximumX);
        if (axes != MouseX) rotationY = Clamp(rotationY + mouseY * sensitivityY, minimumY, maximumY);
        // Looking up (positive rotationY) is a turn about the left axis, a negative pitch here.
        float pitch = axes == MouseX ? 0f : -rotationY;
        float yaw = axes == MouseY ? 0f : rotationX;
        Transform.LocalRotation = originalRotation * MathX.Euler(pitch, yaw, 0f);
    }

    /// <summary>Brought into (-360, 360) once, then held to [min, max].</summary>
    public static float Clamp(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}
