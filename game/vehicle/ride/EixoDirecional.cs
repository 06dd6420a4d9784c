using LinhaViva.Physics;
using LinhaViva.Platform;

namespace LinhaViva.Game.Vehicle;

/// <summary>
/// The steered rear axle of an articulated section: half the front wheels' angle, the other way
/// going forward (the tail follows the front's track), the same way when reversing.
/// </summary>
public sealed class EixoDirecional : Behaviour
{
    public WheelCollider? wheelRef, wheelL, wheelR;
    public Transform? wheelLTransf, wheelRTransf;
    public int ajustWheelL = -90, ajustWheelR = 90;
    public int typeSteer = 1;

    protected override void Update()
    {
        if (wheelRef == null) return;
        typeSteer = wheelRef.MotorTorque < 0f ? -1 : 1;
        float steer = wheelRef.SteerAngle * -0.5f * typeSteer;
        if (wheelL != null) wheelL.SteerAngle = steer;
        if (wheelR != null) wheelR.SteerAngle = steer;
    }

    // After the bus has spun its wheel meshes for the frame: only their yaw changes here.
    protected override void LateUpdate()
    {
        Place(wheelLTransf, wheelL, ajustWheelL);
        Place(wheelRTransf, wheelR, ajustWheelR);
    }

    private static void Place(Transform? mesh, WheelCollider? wheel, int offset)
    {
        if (mesh == null || wheel == null) return;
        float spin = mesh.LocalEulerAngles.Z;
        mesh.LocalRotation = MathX.Euler(0f, wheel.SteerAngle + offset, spin);
    }
}
