using LinhaViva.Physics;
using LinhaViva.Platform;

namespace LinhaViva.Content.Buses;

/// <summary>
/// Brakes a trailer section with the front one: the driving logic brakes by the drag of the
/// body it drives, and a trailer left unbraked would shove it through the joint.
/// </summary>
public sealed class TrailerBrake : Behaviour
{
    public Rigidbody? Front;
    private Rigidbody? _own;

    protected override void Awake() => _own = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (Front != null && _own != null) _own.Drag = Front.Drag;
    }
}
