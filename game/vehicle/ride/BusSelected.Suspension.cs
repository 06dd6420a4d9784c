using LinhaViva.Physics;

namespace LinhaViva.Game.Vehicle;

/// <summary>
/// Ride height: while a suspension button is held, the front, the rear or the whole bus rises or
/// lowers (kneeling at a stop is lowering the front). The travel moves by <see cref="fadeSusp"/>
/// metres a second between <see cref="MinSusp"/> and <see cref="maxSusp"/>.
/// </summary>
public sealed partial class BusSelected
{
    public const float MinSusp = 0.05f;
    /// <summary>Travel change per second when the scene sets none.</summary>
    public const float DefaultFadeSusp = 0.12f;

    public bool suspAllUp, suspAllDown, suspDiantUp, suspDiantDown, suspTrasUp, suspTrasDown;

    /// <summary>The front or rear travel (the left wheel of that end), metres; 0 without a bus.</summary>
    public float FrontSusp => scriptControlBus?.wheelFL?.SuspensionDistance ?? 0f;
    public float RearSusp => scriptControlBus?.wheelRL?.SuspensionDistance ?? 0f;

    private float SuspRate => fadeSusp > 0f ? fadeSusp : DefaultFadeSusp;

    /// <summary>One frame of the held suspension buttons.</summary>
    public void SuspensionStep(float dt)
    {
        var bus = scriptControlBus;
        if (bus?.wheelFL == null || bus.wheelRL == null) return;
        float step = SuspRate * dt;
        if (suspAllUp)
        {
            float f = FrontSusp, r = RearSusp;
            if (f <= r) MoveFront(step);
            if (r <= f) MoveRear(step);
        }
        else if (suspAllDown)
        {
            float f = FrontSusp, r = RearSusp;
            if (f >= r) MoveFront(-step);
            if (r >= f) MoveRear(-step);
        }
        if (suspDiantUp) MoveFront(step);
        else if (suspDiantDown) MoveFront(-step);
        if (suspTrasUp) SuspTrasAjust(1, dt);
        else if (suspTrasDown) SuspTrasAjust(-1, dt);
    }

    /// <summary>The rear one step up (1) or down (-1).</summary>
    public void SuspTrasAjust(int ind, float dt) => MoveRear(ind * SuspRate * dt);

    private void MoveFront(float delta)
    {
        var bus = scriptControlBus!;
        Move(delta, bus.wheelFL, bus.wheelFR);
    }

    private void MoveRear(float delta)
    {
        var bus = scriptControlBus!;
        Move(delta, bus.wheelRL, bus.wheelRR, bus.wheelRL2, bus.wheelRR2, bus.wheelRL3, bus.wheelRR3);
    }

    // Both ends stop at the same limits (the first wheel decides). The lowest is also where the
    // spring still carries the wheel's share of the standing bus: below it the body would sink
    // onto its bump stops and the road.
    private void Move(float delta, params WheelCollider?[] wheels)
    {
        var lead = wheels[0];
        if (lead == null) return;
        float low = MathF.Max(MinSusp, LowestHolding(lead));
        float from = lead.SuspensionDistance;
        float to = delta < 0f ? MathF.Min(from, MathF.Max(low, from + delta)) : Math.Clamp(from + delta, MinSusp, maxSusp);
        foreach (var w in wheels) if (w != null) w.SuspensionDistance = to;
        foreach (var w in wheels) w?.AttachedRigidbody?.WakeUp();
    }

    private readonly Dictionary<WheelCollider, float> _standingLoad = new();

    /// <summary>The shortest travel whose spring still holds the wheel's standing load with a little travel left.</summary>
    public float LowestHolding(WheelCollider wheel)
    {
        if (!_standingLoad.TryGetValue(wheel, out float load))
        {
            if (!wheel.GetGroundHit(out var hit)) return MinSusp;
            _standingLoad[wheel] = load = hit.Force;
        }
        float free = 1f - Math.Clamp(wheel.TargetPosition, 0f, 0.95f);
        return wheel.Spring > 0f ? (load / wheel.Spring + 0.02f) / free : MinSusp;
    }
}
