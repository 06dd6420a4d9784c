using System.Numerics;
using LinhaViva.Content.Traffic;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Traffic;
using LinhaViva.Physics;
using LinhaViva.Platform;

namespace LinhaViva.Game.Tests.Traffic;

/// <summary>
/// A straight road of waypoints along +Z at x = 0, real traffic car templates, and a stand-in
/// for the player's bus (a box tagged "meshBus"), stepped headless at 60 frames a second.
/// </summary>
public sealed class TrafficRig : IDisposable
{
    public const float Dt = 1f / 60f;

    public readonly Engine E = new(EngineServices.ForTests());
    public readonly PhysicsWorld World;
    public readonly List<GameObject> Points = new();
    public readonly GameObject Template;
    public readonly GameObject BusTemplate;
    public readonly GameObject Bus;
    public readonly SpawnCarController Controller;

    public static readonly CarModel Hatch = new() { Name = "Teste", Shape = "hatch", Length = 4f, Width = 1.7f, Height = 1.45f, WheelRadius = 0.3f, Speed = 12f, Colours = new[] { Color.Red, Color.White } };

    /// <param name="tags">Tags of the waypoints, one every 30 m from z = 0 (null: ordinary).</param>
    public TrafficRig(params string?[] tags)
    {
        World = PhysicsWorld.Of(E);
        TrafficLayers.Configure(World);
        var hub = E.CreateObject(ControlScenes.ObjectName);
        Controller = hub.AddComponent<SpawnCarController>();
        var parking = E.CreateObject("Espera");
        parking.Transform.Position = new Vector3(0, -200, 0);
        Controller.posForWaiting = parking.Transform;
        var holder = E.CreateObject("Modelos");
        holder.SetActive(false);
        var mats = new CarBuilder.Materials();
        Template = CarBuilder.Build(E, Hatch, mats, holder.Transform);
        BusTemplate = CarBuilder.Build(E, Hatch with { Name = "OnibusTeste", Length = 12f, Width = 2.5f, Height = 3f }, mats, holder.Transform);
        BusTemplate.GetComponent<CarAI>()!.busAI = true;
        Controller.carTemplates.Add(Template);
        Road(tags.Length == 0 ? new string?[12] : tags);
        Bus = Box("Onibus", CarAI.BusTag, TrafficLayers.Bus, new Vector3(30f, 0f, -400f), new Vector3(2.5f, 3f, 12f));
    }

    private void Road(string?[] tags)
    {
        for (int i = 0; i < tags.Length; i++)
        {
            var go = E.CreateObject("WayPoint " + i);
            go.Transform.Position = new Vector3(0, 0, i * 30f);
            if (tags[i] != null) go.Tag = tags[i]!;
            go.AddComponent<WaypointAI>();
            if (Points.Count > 0) Points[^1].GetComponent<WaypointAI>()!.pointsForNext.Add(go);
            Points.Add(go);
        }
    }

    /// <summary>A static box with a tag on a layer (an obstacle the rays see).</summary>
    public GameObject Box(string name, string tag, int layer, Vector3 at, Vector3 size)
    {
        var go = E.CreateObject(name);
        go.Tag = tag;
        go.Layer = layer;
        go.Transform.Position = at;
        var col = E.CreateObject("Caixa", go.Transform);
        col.Layer = layer;
        col.Transform.LocalPosition = new Vector3(0, size.Y / 2, 0);
        col.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>A 12-tonne box on the bus layer without gravity, a dynamic stand-in for the bus to drive at the traffic.</summary>
    public Rigidbody BusBody(Vector3 at)
    {
        var bus = E.CreateObject("OnibusTeste");
        bus.Layer = TrafficLayers.Bus;
        bus.Transform.Position = at;
        var rb = bus.AddComponent<Rigidbody>();
        rb.Mass = 12000f;
        rb.UseGravity = false;
        var shell = E.CreateObject("Casca", bus.Transform);
        shell.Layer = TrafficLayers.Bus;
        shell.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        shell.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 2.6f, 12f);
        return rb;
    }

    /// <summary>A car copy standing at waypoint <paramref name="from"/>, heading for the next one at <paramref name="speed"/>.</summary>
    public CarAI Car(int from = 0, float speed = 12f, GameObject? template = null, float z = float.NaN)
    {
        var at = Points[from].Transform.Position;
        if (!float.IsNaN(z)) at.Z = z;
        var go = E.Instantiate(template ?? Template, at, Quaternion.Identity);
        go.SetActive(true);
        var car = go.GetComponent<CarAI>()!;
        car.SetDestination(Points[from + 1]);
        car.speedMove = speed;
        Controller.cars.Add(car);
        return car;
    }

    public void Step() => E.Tick(Dt);

    public void Run(float seconds)
    {
        int n = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Runs until the condition holds (true) or the time is up (false).</summary>
    public bool RunUntil(Func<bool> done, float seconds)
    {
        int n = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < n; i++)
        {
            Step();
            if (done()) return true;
        }
        return done();
    }

    /// <summary>Metres from the car's front bumper to the given z along the road.</summary>
    public static float GapTo(CarAI car, float z) => z - (car.Transform.Position.Z + TrafficRig.Hatch.Length / 2);

    public void Dispose() => E.Dispose();
}
