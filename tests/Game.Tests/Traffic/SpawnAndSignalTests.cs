/*
 * Checks traffic spawning, traffic lights and junction guards by stepping a headless TrafficRig
 * and reading the state the game components leave behind. Three private builders, one for each
 * subject, add those components to a fresh rig and return the parts a test needs; the test then
 * moves the bus or the cars, runs simulated seconds and asserts. Time advances here only through
 * the rig's Step, Run and RunUntil, so a duration is a number of frames at 60 a second. Tests
 * share no state: each one owns its rig and disposes it.
 */
using System.Numerics;
using LinhaViva.Content.Driving;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Traffic;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Tests.Traffic;

public sealed class SpawnAndSignalTests
{
    /// <summary>The rig's road with a scene controller and spawners at every third waypoint, the bus at <paramref name="busZ"/> beside the road.</summary>
    private static (TrafficRig Rig, ControlScenes Scene, List<SpawnCarAI> Spawners) Spawning(float max, float busX = 30f, float busZ = 150f, int points = 12)
    {
        // The array holds only nulls, so the waypoints stay ordinary and its length alone shapes
        // the road: 12 points run from z 0 to z 330.
        var rig = new TrafficRig(new string?[points]);
        var scene = rig.E.Find(ControlScenes.ObjectName)!.AddComponent<ControlScenes>();
        scene.maxCarsActive = max;
        rig.Bus.Transform.Position = new Vector3(busX, 0, busZ);
        var spawners = new List<SpawnCarAI>();
        // With 12 points i takes 0, 3, 6 and 9, giving spawners at z 0, 90, 180 and 270; with 3
        // points it takes only 0. The last waypoint is kept out because it has no next one for a
        // car to head for.
        for (int i = 0; i + 1 < points; i += 3)
        {
            var go = rig.E.CreateObject("SpawnAI " + i);
            go.Tag = SpawnCarAI.SpawnTag;
            go.Transform.Position = rig.Points[i].Transform.Position;
            spawners.Add((SpawnCarAI)go.AddComponent(new SpawnCarAI { spawns = { rig.Points[i] }, spawnCarController = rig.Controller }));
        }
        // The scene controller reads its settings on its first frame; the test's limit goes in after.
        rig.Step();
        scene.maxCarsActive = max;
        return (rig, scene, spawners);
    }

    /// <summary>
    /// The zero row demands that no car is ever made. The other rows test the limit from both
    /// sides: not passed in any frame, yet reached.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(3f)]
    [InlineData(6f)]
    public void The_number_of_vehicles_never_exceeds_the_setting(float max)
    {
        var (rig, scene, _) = Spawning(max);
        // The tuple's parts cannot be declared with using, so this second name is what disposes
        // the rig's engine when the test ends, even after a failed assertion.
        using var _r = rig;
        int most = 0;
        // 90 s, or 5400 steps. Checking after each step catches an overshoot that lasts a single
        // frame.
        for (int i = 0; i < 90 * 60; i++)
        {
            rig.Step();
            most = Math.Max(most, rig.Controller.cars.Count);
            Assert.True(rig.Controller.ActiveCount() <= max);
        }
        Assert.Equal((int)max, scene.carsActive);
        // This is the peak length of the controller's list, not the active count: with max 3, a
        // fourth copy that was made but not active would fail here.
        Assert.Equal((int)max, most);
    }

    [Fact]
    public void Vehicles_made_ahead_are_the_ones_put_on_the_road_and_drive_as_fresh_copies_do()
    {
        var (rig, scene, _) = Spawning(4f);
        using var _r = rig;
        // Set after the builder has already stepped once, so the three copies must be ready by the
        // end of the next single step.
        rig.Controller.prewarmCopies = 3;
        rig.Step();
        Assert.Equal(3, rig.Controller.ReadyCount);
        var ahead = rig.E.FindAllWithTag(CarAI.CarTag);
        Assert.Empty(ahead); // made switched off: nothing drives, nothing is found
        rig.Run(8f);
        // Three taken from those made ahead, the fourth made when asked for; all four drive on.
        Assert.Equal(0, rig.Controller.ReadyCount);
        Assert.Equal(4, rig.Controller.cars.Count);
        Assert.Equal(4, scene.carsActive);
        foreach (var car in rig.Controller.cars)
        {
            Assert.True(car.GameObject.ActiveInHierarchy);
            Assert.NotNull(car.destination);
            // The rig's parking place lies at y -200 and its road at 0, so -100 tells the two
            // apart.
            Assert.True(car.Transform.Position.Y > -100f, $"{car.GameObject.Name} stands in the parking place");
        }
    }

    /// <summary>
    /// The bus stands at x = distance and the only spawner at the origin, so each row's number is
    /// the exact distance between them. The rows 199 and 200 pin the limit as exclusive.
    /// </summary>
    [Theory]
    [InlineData(199f, true)]
    [InlineData(200f, false)]
    [InlineData(5f, false)]   // standing on the spawn point: nothing appears inside the bus
    public void Only_a_spawner_nearer_than_200_m_to_the_bus_creates(float distance, bool creates)
    {
        // One spawner at the road's start, the bus straight out to the side.
        var (rig, scene, spawners) = Spawning(10f, busX: distance, busZ: 0f, points: 3);
        using var _r = rig;
        rig.Run(3f);
        Assert.Single(spawners);
        Assert.Equal(creates, scene.carsActive > 0);
    }

    [Fact]
    public void A_spawn_waypoint_takes_no_second_vehicle_while_its_last_is_within_100_m()
    {
        // The one spawner is about 153 m from the bus at (30, 0, 150) and the limit is 20, so
        // neither can hold back a second car; only the first car can.
        var (rig, scene, spawners) = Spawning(20f, points: 3);
        using var _r = rig;
        var s = spawners[0];
        rig.Run(1.2f);
        Assert.Equal(1, scene.carsActive);
        var first = rig.Controller.cars[0];
        // The car holds still: the waypoint stays taken.
        first.Enabled = false;
        rig.Run(5f);
        Assert.Equal(1, scene.carsActive);
        // Just past the 100 m hold, measured from the spawn waypoint at z 0.
        first.Transform.Position = new Vector3(0, 0, 101f);
        rig.Run(1.2f);
        Assert.Equal(2, scene.carsActive);
        // Slot 0 goes with the only spawn waypoint and must now hold another car than the first.
        Assert.NotSame(first.GameObject, s.lastsCar[0]);
    }

    [Fact]
    public void Once_the_limit_is_reached_parked_vehicles_come_back_at_a_free_waypoint_near_the_bus()
    {
        var (rig, scene, spawners) = Spawning(2f);
        using var _r = rig;
        Assert.True(rig.RunUntil(() => scene.carsActive == 2, 10f));
        var car = rig.Controller.cars[0];
        // Takes the car out of traffic: it ends disabled and listed in a spawner's objCarsActive.
        // The search below spans all the spawners because the test does not fix which one holds
        // it.
        car.DefaultPosition();
        Assert.False(car.Enabled);
        Assert.Contains(car.GameObject, spawners.SelectMany(s => s.objCarsActive));
        // It is restarted (as a reuse, not a new copy) at a spawn waypoint once one near the bus is free.
        Assert.True(rig.RunUntil(() => car.GameObject.ActiveSelf && car.Enabled, 60f), "never reused");
        // RunUntil tests after every step, so the position is read in the frame where the car is
        // first seen back. A car at 12 m/s covers 0.2 m a frame, inside the 0.5 m allowed.
        Assert.Contains(spawners, s => Vector3.Distance(s.spawns[0].Transform.Position, car.Transform.Position) < 0.5f);
        Assert.Equal(2, scene.carsActive);
        // Still two entries, so the old copy was restarted; a new one would make three.
        Assert.Equal(2, rig.Controller.cars.Count);
        Assert.True(car.renderAI!.Enabled);
        Assert.DoesNotContain(car.GameObject, spawners.SelectMany(s => s.objCarsActive));
        Assert.Contains(((Platform.Services.MemoryLog)rig.E.Log).Lines, l => l.Contains("APARECEU EM OUTRO SPAWN!"));
    }

    [Fact]
    public void A_bus_spawner_never_starts_its_timer()
    {
        var (rig, scene, spawners) = Spawning(10f);
        using var _r = rig;
        var go = rig.E.CreateObject("SpawnOnibus");
        go.Tag = SpawnCarAI.SpawnTag;
        var s = (SpawnCarAI)go.AddComponent(new SpawnCarAI { spawns = { rig.Points[1] }, spawnBus = true, spawnCarController = rig.Controller });
        // Disabling the others does not cancel the timers they started during the builder's step.
        // That spawners[0] still reports one gives the contrast to the bus spawner's false.
        foreach (var other in spawners) other.Enabled = false;
        rig.Run(1f);
        Assert.False(s.IsInvoking());
        Assert.True(spawners[0].IsInvoking());
    }

    // ------------------------------------------------------------------ traffic lights

    private static (TrafficRig Rig, Sinaleiro Light) Light()
    {
        var rig = new TrafficRig();
        var go = rig.E.CreateObject("Sinaleiro");
        go.Transform.Position = new Vector3(0, 0, 120f);
        Material Mat(string n) => new(n, Shading.Unlit);
        var light = (Sinaleiro)go.AddComponent(new Sinaleiro { timeGreen = 20f, matLuzApag = Mat("off"), matLuzVermAc = Mat("red"), matLuzAmarAc = Mat("amber"), matLuzVerdAc = Mat("green") });
        // Direction 1 gets the active barrier across the road and a lit red lamp; direction 2
        // stands aside at x 60 with its barrier inactive and green lit. An active barrier means
        // stop, so lamps and barriers agree before the first frame.
        for (int d = 1; d <= 2; d++)
        {
            var barrier = rig.Box("Barreira" + d, CarAI.BarrierTag, TrafficLayers.Barrier, d == 1 ? new Vector3(0, 0, 120f) : new Vector3(60, 0, 60), new Vector3(3f, 2f, 1f));
            (d == 1 ? light.colisor1 : light.colisor2).Add(barrier);
            barrier.SetActive(d == 1);
            MeshRenderer Lamp(string n, Material m) => (MeshRenderer)rig.E.CreateObject(n + d, go.Transform).AddComponent(new MeshRenderer(MeshBuilder.Box(Vector3.One), m));
            (d == 1 ? light.rendVermCol1 : light.rendVermCol2).Add(Lamp("vermelho", d == 1 ? light.matLuzVermAc! : light.matLuzApag!));
            (d == 1 ? light.rendAmarCol1 : light.rendAmarCol2).Add(Lamp("amarelo", light.matLuzApag!));
            (d == 1 ? light.rendVerdCol1 : light.rendVerdCol2).Add(Lamp("verde", d == 1 ? light.matLuzApag! : light.matLuzVerdAc!));
        }
        // About 126 m from the light, well inside the range in which it runs.
        rig.Bus.Transform.Position = new Vector3(40, 0, 0);
        return (rig, light);
    }

    /// <summary>
    /// Reads the first lamp of each colour by material name, in the order red/amber/green;
    /// direction 1 starts as "red/off/off".
    /// </summary>
    private static string Lamps(Sinaleiro l, int d) => string.Join("/",
        (d == 1 ? l.rendVermCol1 : l.rendVermCol2)[0].Material!.Name,
        (d == 1 ? l.rendAmarCol1 : l.rendAmarCol2)[0].Material!.Name,
        (d == 1 ? l.rendVerdCol1 : l.rendVerdCol2)[0].Material!.Name);

    [Fact]
    public void Lights_alternate_20_s_green_then_5_s_yellow_with_all_stopped_then_the_other_direction()
    {
        var (rig, light) = Light();
        using var _r = rig;
        // (seconds from start, direction 1 stops, direction 2 stops, lamps 1, lamps 2)
        var expect = new (float At, bool Stop1, bool Stop2, string L1, string L2)[]
        {
            (19.5f, true, false, "red/off/off", "off/off/green"),
            (20.5f, true, true, "red/off/off", "off/amber/off"),
            (24.5f, true, true, "red/off/off", "off/amber/off"),
            (25.5f, false, true, "off/off/green", "red/off/off"),
            (44.5f, false, true, "off/off/green", "red/off/off"),
            (45.5f, true, true, "off/amber/off", "red/off/off"),
            (50.5f, true, false, "red/off/off", "off/off/green"),
        };
        // Rows hold absolute times, so each pass runs only the difference: 19.5 s, then 1 s, then
        // 4 s. Every sample keeps half a second away from the changes at 20, 25, 45 and 50 s.
        float t = 0f;
        foreach (var e in expect)
        {
            rig.Run(e.At - t);
            t = e.At;
            Assert.Equal((e.Stop1, e.Stop2), (light.Closed(1), light.Closed(2)));
            Assert.Equal(e.L1, Lamps(light, 1));
            Assert.Equal(e.L2, Lamps(light, 2));
        }
    }

    [Fact]
    public void A_light_far_from_the_bus_freezes_until_the_bus_comes_within_3500_m()
    {
        var (rig, light) = Light();
        using var _r = rig;
        // 3600 m from the light at z 120, and set before the first step, so the light never sees a
        // near bus. The 40 s would cover a whole green and yellow, yet the starting phase must
        // hold.
        rig.Bus.Transform.Position = new Vector3(0, 0, 3720f);
        rig.Run(40f);
        Assert.False(light.activeSinal);
        Assert.True(light.stateGreen);
        Assert.False(light.Closed(2));
        // Now 3380 m away. The wait leaves room for the 20 s green to run out, after which
        // direction 2 must stop.
        rig.Bus.Transform.Position = new Vector3(0, 0, 3500f);
        Assert.True(rig.RunUntil(() => light.Closed(2), 40f), "the light never changed");
    }

    [Fact]
    public void A_car_waits_at_the_red_light_and_goes_on_green()
    {
        var (rig, light) = Light();
        using var _r = rig;
        var car = rig.Car(speed: 10f);
        // At 10 m/s the light is about 12 s away and direction 1 stays red until 25 s, so by 18 s
        // the car must be standing.
        rig.Run(18f);
        Assert.Equal(0f, car.speedMove);
        // The barrier is 1 m deep and centred on z 120, so its near face is at 119.5. For a car 4
        // m long, a gap of 2 to 6 m means a centre between z 111.5 and 115.5.
        Assert.InRange(TrafficRig.GapTo(car, 119.5f), 2f, 6f);
        Assert.True(rig.RunUntil(() => car.Transform.Position.Z > 125f, 15f), "did not go on green");
        Assert.True(light.rendVerdCol1[0].Material == light.matLuzVerdAc);
    }

    // ------------------------------------------------------------------ junction guards

    /// <summary>A guard whose two lines cross the rig's road at z 60 and z 90, from the side.</summary>
    private static (TrafficRig Rig, CurvaAI Guard) Guard()
    {
        var rig = new TrafficRig();
        var go = rig.E.CreateObject("CurvaAI");
        var barrier = rig.Box("Barreira", CarAI.BarrierTag, TrafficLayers.Barrier, new Vector3(20, 0, 80), new Vector3(3f, 2f, 1f));
        // Each line starts at x -10, and 20 m of ray ends at x 10: it crosses the road at x 0 but
        // stops short of the barrier at x 20.
        Transform Line(string n, float z)
        {
            var l = rig.E.CreateObject(n, go.Transform);
            l.Transform.Position = new Vector3(-10f, 1f, z);
            l.Transform.Rotation = MathX.Euler(0, 90f, 0);   // looking along +X, across the road
            return l.Transform;
        }
        var guard = (CurvaAI)go.AddComponent(new CurvaAI
        {
            posLine1 = Line("Linha1", 60f), posLine2 = Line("Linha2", 90f), distRaycast = 20,
            colisor = barrier.GetComponentInChildren<Physics.BoxCollider>(), rayMask = TrafficLayers.RayMask,
        });
        // The guard switches the collider, not its GameObject, so a disabled collider is an open
        // barrier. Starting open lets a test see it close.
        guard.colisor!.Enabled = false;
        return (rig, guard);
    }

    [Theory]
    // line, speed, closes
    [InlineData(1, 8f, true)]
    [InlineData(1, 3f, false)]
    [InlineData(2, 3f, true)]
    [InlineData(2, 0f, false)]
    public void A_junction_guard_closes_its_barrier_while_a_moving_vehicle_crosses(int line, float speed, bool closes)
    {
        var (rig, guard) = Guard();
        using var _r = rig;
        // A car on the guarded line, held there at the given speed.
        var car = rig.Car(speed: speed, z: line == 1 ? 60f : 90f);
        rig.Step();
        // With its script off and its body stopped, the car stays on the line while speedMove
        // still reports the row's speed, which decides whether the guard closes.
        car.Enabled = false;
        car.body!.Velocity = Vector3.Zero;
        car.speedMove = speed;
        rig.Run(4.5f);
        Assert.Equal(closes, guard.colisor!.Enabled);
        Assert.Equal(closes, line == 1 ? guard.detectRay1 : guard.detectRay2);
        if (closes) Assert.Same(car, guard.scriptCar);
        // Once the vehicle has gone, the barrier opens again.
        car.GameObject.SetActive(false);
        rig.Run(4.5f);
        Assert.False(guard.colisor.Enabled);
    }

    [Fact]
    public void A_barrier_held_by_both_lines_stays_closed_until_both_clear()
    {
        var (rig, guard) = Guard();
        using var _r = rig;
        // Plain boxes with the car's tag and layer but no CarAI: they have no speed to read, and
        // the guard must still count them as crossing.
        var a = rig.Box("CarroA", CarAI.CarTag, TrafficLayers.Car, new Vector3(0, 0, 60f), new Vector3(2f, 2f, 4f));
        var b = rig.Box("CarroB", CarAI.CarTag, TrafficLayers.Car, new Vector3(0, 0, 90f), new Vector3(2f, 2f, 4f));
        rig.Run(5f);
        Assert.True(guard.colisor!.Enabled && guard.detectRay1 && guard.detectRay2);
        a.SetActive(false);
        rig.Run(5f);
        Assert.True(guard.colisor.Enabled);
        Assert.False(guard.detectRay1);
        b.SetActive(false);
        rig.Run(5f);
        Assert.False(guard.colisor.Enabled);
    }
}
