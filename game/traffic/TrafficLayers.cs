namespace LinhaViva.Game.Traffic;

/// <summary>
/// Physics layers of the traffic. Cars meet only the player's bus (never the road, the city or
/// each other: kinematic bodies there would only cost contact work); stop barriers meet nothing
/// and are there for the rays alone.
/// </summary>
public static class TrafficLayers
{
    public const int Bus = 8, Car = 12, Barrier = 13;
    /// <summary>What traffic rays look for: the bus, cars and barriers.</summary>
    public const int RayMask = (1 << Bus) | (1 << Car) | (1 << Barrier);

    public static void Configure(Physics.PhysicsWorld world)
    {
        for (int i = 0; i < 32; i++)
        {
            world.SetLayerCollision(Car, i, i == Bus);
            world.SetLayerCollision(Barrier, i, false);
        }
    }
}
