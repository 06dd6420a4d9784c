using System.Diagnostics;
using System.Numerics;
using LinhaViva.Physics;
using LinhaViva.Platform;

namespace LinhaViva.Bench;

/// <summary>
/// One six-wheel bus driving a circle, 200 kinematic cars on a road loop, 3 000 static colliders
/// (buildings and kerbs) and four ray casts per car per step; figures per 0.02 s step.
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    public string Name => "physics";
    public string Description => "bus + 200 kinematic cars + 3000 static colliders + 800 rays per 0.02 s step";
    public bool NeedsWindow => false;

    private const float Step = 0.02f;
    private const float LoopRadius = 150f;

    public void Run(BenchReport report)
    {
        var engine = new Engine(EngineServices.ForTests());
        engine.Time.FixedDeltaTime = Step;
        var world = PhysicsWorld.Of(engine);
        var rng = new Random(7);

        var ground = engine.CreateObject("Ground");
        ground.Tag = "Asphalt";
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(1000, 1, 1000);

        int statics = 1;
        // Kerbs along both edges of the loop.
        for (int i = 0; i < 1000; i++)
        {
            float a = i / 500f * MathF.PI;
            float r = i % 2 == 0 ? LoopRadius - 6f : LoopRadius + 6f;
            var kerb = engine.CreateObject("Kerb");
            kerb.Transform.SetPositionAndRotation(new Vector3(MathF.Sin(a) * r, 0.08f, MathF.Cos(a) * r), Quaternion.CreateFromAxisAngle(Vector3.UnitY, a));
            kerb.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.16f, 1.9f);
            statics++;
        }
        // Buildings off the road.
        while (statics < 3000)
        {
            var p = new Vector3(rng.NextSingle() * 900 - 450, 0, rng.NextSingle() * 900 - 450);
            float d = new Vector2(p.X, p.Z).Length();
            if (d > LoopRadius - 20 && d < LoopRadius + 20) continue;
            if (d < 70) continue;   // the bus's own ground
            var size = new Vector3(8 + rng.NextSingle() * 12, 6 + rng.NextSingle() * 20, 8 + rng.NextSingle() * 12);
            var b = engine.CreateObject("Building");
            b.Transform.Position = p + new Vector3(0, size.Y / 2, 0);
            b.AddComponent<BoxCollider>().Size = size;
            statics++;
        }

        for (int i = 0; i < 200; i++)
        {
            var car = engine.CreateObject($"Car{i}");
            car.Layer = 10;
            car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4.2f);
            car.AddComponent<Rigidbody>().IsKinematic = true;
            var drive = car.AddComponent<LoopDriver>();
            drive.Angle = i / 200f * 2f * MathF.PI;
            drive.Lane = i % 2 == 0 ? LoopRadius - 2f : LoopRadius + 2f;
            drive.Speed = 10f + (i % 5);
            car.AddComponent<CarSensors>().World = world;
        }

        BuildBus(engine);

        var sw = Stopwatch.StartNew();
        world.WarmUp();
        report.Figure("warm-up (build + first contacts)", sw.Elapsed.TotalMilliseconds, "ms");
        sw.Restart();
        engine.Tick(Step);
        report.Figure("first step after warm-up", sw.Elapsed.TotalMilliseconds, "ms");
        report.Figure("  of which physics", world.LastStepMilliseconds, "ms");

        TimeSteps(report, engine, world);
        report.Figure("ray casts (800): mean per step", CarSensors.Ticks * 1000.0 / Stopwatch.Frequency / CarSensors.Steps, "ms");
        var bus = engine.Find("Bus")!;
        report.Note($"bodies {world.BodyCount}, static colliders {world.StaticColliderCount}, bus speed {bus.GetComponent<Rigidbody>()!.Velocity.Length():0.0} m/s");
        world.Dispose();
    }

    /// <summary>1 000 frames of one fixed step each after 100 to warm up: the frame and the physics step alone.</summary>
    internal static void TimeSteps(BenchReport report, Engine engine, PhysicsWorld world)
    {
        var physics = new List<double>();
        var (mean, p95, max) = report.Time(100, 1000, () =>
        {
            engine.Tick(Step);
            physics.Add(world.LastStepMilliseconds);
        });
        var ph = physics.Skip(100).OrderBy(x => x).ToArray();
        report.Figure("frame with one step: mean", mean, "ms");
        report.Figure("frame with one step: p95", p95, "ms");
        report.Figure("frame with one step: max", max, "ms");
        report.Figure("physics step alone: mean", ph.Average(), "ms");
        report.Figure("physics step alone: p95", ph[(int)(ph.Length * 0.95)], "ms");
    }

    private static void BuildBus(Engine engine)
    {
        var bus = engine.CreateObject("Bus");
        bus.Transform.Position = new Vector3(-40f, 0.25f, 0f);
        var rb = bus.AddComponent<Rigidbody>();
        rb.Mass = 12000f;
        rb.CenterOfMass = new Vector3(0, 0.9f, 0);
        var shell = engine.CreateObject("Shell", bus.Transform);
        shell.Transform.LocalPosition = new Vector3(0, 1.9f, 0);
        shell.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 2.6f, 12f);
        var wheels = new List<WheelCollider>();
        foreach (var z in new[] { 4f, -1.5f, -3f })
            foreach (var x in new[] { -1.1f, 1.1f })
            {
                var w = engine.CreateObject("Wheel", bus.Transform);
                w.Transform.LocalPosition = new Vector3(x, 0.6f, z);
                var wc = w.AddComponent<WheelCollider>();
                wc.Radius = 0.5f; wc.SuspensionDistance = 0.5f; wc.TargetPosition = 0.3f;
                wc.Spring = 150000f; wc.Damper = 25000f;
                wheels.Add(wc);
            }
        var driver = bus.AddComponent<BusDriver>();
        driver.Wheels = wheels.ToArray();
        driver.Body = rb;
    }

    private sealed class LoopDriver : Behaviour
    {
        public float Angle, Lane, Speed;
        protected override void Update()
        {
            Angle += Speed / Lane * Time.DeltaTime;
            var pos = new Vector3(MathF.Sin(Angle) * Lane, 0.75f, MathF.Cos(Angle) * Lane);
            // Heading along the loop (clockwise seen from above).
            Transform.SetPositionAndRotation(pos, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Angle + MathF.PI / 2f));
        }
    }

    private sealed class CarSensors : Behaviour
    {
        public static long Ticks;
        public static long Steps;
        private static long _lastFrame = -1;
        public PhysicsWorld? World;
        protected override void FixedUpdate()
        {
            if (World == null) return;
            long t0 = Stopwatch.GetTimestamp();
            var t = Transform;
            var p = t.Position;
            var go = GameObject;
            World.Raycast(p, t.Forward, 20f, out _, ignore: go);
            World.Raycast(p, t.Right, 5f, out _, ignore: go);
            World.Raycast(p, -t.Right, 5f, out _, ignore: go);
            World.Raycast(p, -Vector3.UnitY, 2f, out _, ignore: go);
            Ticks += Stopwatch.GetTimestamp() - t0;
            if (Time.FrameCount != _lastFrame) { _lastFrame = Time.FrameCount; Steps++; }
        }
    }

    private sealed class BusDriver : Behaviour
    {
        public WheelCollider[] Wheels = Array.Empty<WheelCollider>();
        public Rigidbody? Body;
        protected override void FixedUpdate()
        {
            if (Body == null) return;
            float speed = Vector3.Dot(Body.Velocity, Transform.Forward);
            float torque = Math.Clamp((8f - speed) * 6000f, 0f, 8000f);
            for (int i = 0; i < Wheels.Length; i++)
            {
                Wheels[i].SteerAngle = i < 2 ? 12f : 0f;
                Wheels[i].MotorTorque = i >= 4 ? torque : 0f;
            }
        }
    }
}
