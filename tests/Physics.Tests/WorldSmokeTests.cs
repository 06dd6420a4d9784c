using LinhaViva.Platform;

namespace LinhaViva.Physics.Tests;

public class WorldSmokeTests
{
    [Fact]
    public void World_can_be_added_to_an_engine()
    {
        var engine = new Engine();
        var world = new PhysicsWorld();
        engine.AddFixedSystem(world);
        Assert.Same(world, engine.GetSystem<PhysicsWorld>());
    }
}
