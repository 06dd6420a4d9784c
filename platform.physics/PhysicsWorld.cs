using LinhaViva.Platform;

namespace LinhaViva.Physics;

/// <summary>The physics service of an engine: bodies, colliders, triggers, ray casts and wheels, stepped at the fixed step.</summary>
public sealed class PhysicsWorld : IFixedStepSystem
{
    public void FixedStep(float dt) { }
}
