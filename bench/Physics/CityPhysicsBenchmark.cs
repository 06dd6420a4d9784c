using System.Diagnostics;
using System.Numerics;
using LinhaViva.Content.Buses;
using LinhaViva.Content.Maps;
using LinhaViva.Physics;
using LinhaViva.Platform;

namespace LinhaViva.Bench;

/// <summary>
/// The city's physics as the game steps it: Nova Pinheira with every static collider (roads,
/// kerbs, buildings, posts, trunks, the parked fleet, the map's edge) and the standard bus driving
/// along a street with its contacts swept; figures per 0.02 s step.
/// </summary>
public sealed class CityPhysicsBenchmark : IBenchmark
{
    public string Name => "physics-city";
    public string Description => "Nova Pinheira's colliders with a bus driving down a street, per 0.02 s step";
    public bool NeedsWindow => false;

    private const float Step = 0.02f;

    public void Run(BenchReport report)
    {
        var engine = new Engine(EngineServices.ForTests());
        engine.Time.FixedDeltaTime = Step;
        var sw = Stopwatch.StartNew();
        var map = ContentScenes.BuildMap(engine, "NovaPinheira");
        var bus = ContentScenes.BuildBus(engine, "NORMAL");
        ContentScenes.Place(bus, map, "SpawnGaragem1");
        foreach (var rb in bus.Sections) rb.ContinuousCollision = true;
        report.Figure("map and bus built", sw.Elapsed.TotalMilliseconds, "ms");
        var world = PhysicsWorld.Of(engine);
        sw.Restart();
        world.SyncTransforms();
        report.Figure("colliders made", sw.Elapsed.TotalMilliseconds, "ms");
        sw.Restart();
        world.WarmUp();
        report.Figure("warm-up", sw.Elapsed.TotalMilliseconds, "ms");
        sw.Restart();
        engine.Tick(Step);
        report.Figure("first step", sw.Elapsed.TotalMilliseconds, "ms");
        var meshes = map.Root.GetComponentsInChildren<MeshCollider>();
        report.Note($"mesh colliders {meshes.Count} holding {meshes.Sum(m => m.Indices.Count / 3)} triangles");

        // Out of the yard on to the long street north of it, driving west at a steady speed.
        bus.Root.Transform.Position = new Vector3(1300f, 0.02f, -748.25f);
        bus.Root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        var driver = bus.Body.AddComponent<Cruise>();
        driver.Bus = bus;
        for (int i = 0; i < 50; i++) engine.Tick(Step);

        PhysicsBenchmark.TimeSteps(report, engine, world);
        int shapes = map.Root.GetComponentsInChildren<BoxSetCollider>().Sum(b => b.Boxes.Count);
        report.Note($"static colliders {world.StaticColliderCount} (box sets {map.Root.GetComponentsInChildren<BoxSetCollider>().Count} holding {shapes} boxes), bodies {world.BodyCount}, bus at {bus.Body.Transform.Position.X:0} m, {bus.Rigidbody.Velocity.Length():0.0} m/s");
        world.Dispose();
    }

    /// <summary>Holds the bus near 12 m/s on the rear axle, straight ahead.</summary>
    private sealed class Cruise : Behaviour
    {
        public BusParts? Bus;
        protected override void FixedUpdate()
        {
            if (Bus == null) return;
            float speed = Vector3.Dot(Bus.Rigidbody.Velocity, Transform.Forward);
            float torque = Math.Clamp((12f - speed) * 4000f, 0f, 6000f);
            Bus.DrivenLeft.MotorTorque = torque;
            Bus.DrivenRight.MotorTorque = torque;
        }
    }
}
