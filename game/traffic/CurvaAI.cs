using LinhaViva.Game.Vehicle;
using LinhaViva.Physics;
using LinhaViva.Platform;

namespace LinhaViva.Game.Traffic;

/// <summary>
/// A junction guard: two rays along the lines crossing a junction; while a moving vehicle or the
/// bus is on them, the barrier of the give-way approach is solid, so traffic there waits.
/// </summary>
public sealed class CurvaAI : Behaviour
{
    public const float CarMinSpeed = 5f, BusMinSpeed = 2f;

    public Transform? posLine1, posLine2;
    public int distRaycast = 30;
    public int rayMask = ~0;
    public BoxCollider? colisor;
    public bool raycastEnabled = true;
    public bool detectRay1, detectRay2;
    public CarAI? scriptCar;
    public ControlBUS? scriptBus;
    public GameObject? auxHitObj;
    public float periodRays;

    protected override void Start()
    {
        periodRays = Engine.Random.Range(0.5f, 2f);
        InvokeRepeating(SetEnableRay, 0f, periodRays);
    }

    public void SetEnableRay()
    {
        bool was = raycastEnabled;
        raycastEnabled = !raycastEnabled;
        // raycastEnabled starts true, so the first call only switches it off and the second one
        // casts; a period of 0.5 s gives one cast a second.
        if (was) return;
        var world = PhysicsWorld.Of(Engine);
        if (posLine1 != null) Line1(world);
        if (posLine2 != null) Line2(world);
    }

    /// <summary>
    /// A miss, or a hit on something else, leaves scriptCar and scriptBus as they were, so the
    /// speed tests may read a vehicle met earlier or on the other line.
    /// </summary>
    private GameObject? Cast(PhysicsWorld world, Transform marker)
    {
        if (!world.Raycast(marker.Position, marker.Forward, distRaycast, out var hit, rayMask)) return null;
        var go = CarAI.Tagged(hit, IsVehicle) ?? hit.GameObject;
        if (go.CompareTag(CarAI.CarTag)) scriptCar = go.GetComponent<CarAI>() ?? scriptCar;
        else if (go.CompareTag(CarAI.BusTag)) scriptBus = go.GetComponent<ControlBUS>() ?? scriptBus;
        return go;
    }

    private static bool IsVehicle(GameObject? go) => go != null && IsVehicle(go.Tag);
    private static bool IsVehicle(string tag) => tag == CarAI.CarTag || tag == CarAI.BusTag;

    private void Line1(PhysicsWorld world)
    {
        var hit = Cast(world, posLine1!);
        bool carFast = scriptCar == null || scriptCar.speedMove >= CarMinSpeed;
        bool busFast = scriptBus == null || scriptBus.currentSpeed >= BusMinSpeed;
        if (IsVehicle(hit) && carFast && busFast)
        {
            Close(true);
            detectRay1 = true;
            auxHitObj = hit;
            return;
        }
        if (!detectRay2) Close(false);
        detectRay1 = false;
    }

    private void Line2(PhysicsWorld world)
    {
        var hit = Cast(world, posLine2!);
        if ((scriptCar != null && scriptCar.speedMove == 0f) || (scriptBus != null && scriptBus.currentSpeed < BusMinSpeed))
        {
            if (!detectRay1) Close(false);
            detectRay2 = false;
            return;
        }
        if (IsVehicle(hit))
        {
            Close(true);
            detectRay2 = true;
            auxHitObj = hit;
            return;
        }
        if (!detectRay1) Close(false);
        detectRay2 = false;
    }

    private void Close(bool closed)
    {
        if (colisor != null && colisor.Enabled != closed) colisor.Enabled = closed;
    }
}
