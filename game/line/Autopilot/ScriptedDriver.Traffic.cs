using System.Numerics;
using LinhaViva.Game.Traffic;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;

namespace LinhaViva.Game.Line;

public sealed partial class ScriptedDriver
{
    /// <summary>How far ahead the driver watches the traffic, metres from the front bumper.</summary>
    public const float TrafficLook = 45f;
    /// <summary>Room kept to a vehicle ahead (from the bumper to its centre) and to a stop line.</summary>
    public const float CarGap = 7.5f, BarrierGap = 2.5f;
    /// <summary>Half the corridor along the path in which traffic counts as ahead.</summary>
    public const float Corridor = 2.2f;
    /// <summary>The deceleration planned for traffic, m/s² (gentle enough not to count as hard braking).</summary>
    public const float TrafficBrake = 1.5f;
    private const float BumperAhead = 2.6f, NearLook = 6f, CloseTraffic = 16f;

    private SpawnCarController? _traffic;
    private bool _trafficLooked;
    // Barriers that came down when the bus was too close to stop: driven through, as on amber.
    private readonly HashSet<GameObject> _goingThrough = new();
    private readonly HashSet<GameObject> _seenOpen = new();

    /// <summary>What the traffic ahead is, for reports.</summary>
    public string TrafficAhead { get; private set; } = "";

    /// <summary>The fastest the bus may go for the traffic and red lights on its path ahead, m/s.</summary>
    private float TrafficLimit(ControlBUS bus, DrivePath path, float ms)
    {
        TrafficAhead = "";
        if (!_trafficLooked || _traffic == null)
        {
            _traffic = Engine.Find(Scene.ControlScenes.ObjectName)?.GetComponent<SpawnCarController>();
            _trafficLooked = _traffic != null;
            if (_traffic == null) return float.PositiveInfinity;
        }
        float sFront = _s + (FrontAhead(bus) - _rearAhead) + BumperAhead;
        var front = path.PointAt(sFront);
        float limit = float.PositiveInfinity;
        float reach = TrafficLook + CarGap;

        // The bus's front corner zone: a car standing in it is in the way of the swing.
        var busF = Heading(bus);
        var zoneCentre = Plan(bus.Transform.Position) + busF * (FrontAhead(bus) + BumperAhead - 0.5f);
        var zoneHalf = new Vector2(1.27f + 0.5f, 2f);

        var cars = _traffic.cars;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            if (!car.Enabled || !car.GameObject.ActiveInHierarchy) continue;
            var q = Plan(car.Transform.Position);
            if (Vector2.DistanceSquared(q, front) > reach * reach) continue;
            var cf = car.Transform.Forward;
            var carF = new Vector2(cf.X, cf.Z);
            if (carF.LengthSquared() > 1e-6f) carF = Vector2.Normalize(carF);
            var size = car.colliderAI?.Size ?? new Vector3(1.8f, 1.5f, 4.6f);
            if (Overlap(zoneCentre, busF, zoneHalf, q, carF, new Vector2(size.X / 2, size.Z / 2)))
            {
                limit = 0f;
                TrafficAhead = "carro na frente do ônibus";
                continue;
            }
            if (!Ahead(path, sFront, q, out float along, out var dir)) continue;
            // Whatever stands in the corridor blocks the bus (a kinematic car is never pushed
            // aside); one going our way lets the bus follow a little closer to its speed.
            var f = car.Transform.Forward;
            bool sameWay = Vector2.Dot(new Vector2(f.X, f.Z), dir) > 0.5f;
            float v = Allowed(along - CarGap) + (sameWay ? car.speedMove * 0.5f : 0f);
            if (v < limit) { limit = v; TrafficAhead = "carro a " + along.ToString("0") + " m"; }
        }

        // Whatever stands right at the front bumper holds the bus, on the path or not.
        float blocked = FrontBlocked(bus);
        if (blocked < float.PositiveInfinity)
        {
            float v = Allowed(blocked - 1.2f);
            if (v < limit) { limit = v; TrafficAhead = "veículo encostado a " + blocked.ToString("0.0") + " m"; }
        }

        var lights = _traffic.lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (Vector3.DistanceSquared(light.Transform.Position, bus.Transform.Position) > 90f * 90f) continue;
            Barriers(light.colisor1, path, sFront, ms, ref limit);
            Barriers(light.colisor2, path, sFront, ms, ref limit);
        }
        return limit;
    }

    private void Barriers(List<GameObject> barriers, DrivePath path, float sFront, float ms, ref float limit)
    {
        for (int i = 0; i < barriers.Count; i++)
        {
            var b = barriers[i];
            if (b == null) continue;
            if (!b.ActiveSelf)
            {
                _goingThrough.Remove(b);
                _seenOpen.Add(b);
                continue;
            }
            var q = Plan(b.Transform.Position);
            if (!Ahead(path, sFront, q, out float along, out var dir, Corridor + 1.5f)) { _seenOpen.Remove(b); continue; }
            var f = b.Transform.Forward;
            if (Vector2.Dot(new Vector2(f.X, f.Z), dir) < 0.7f) continue;
            float room = along - BarrierGap;
            // Closed while the bus was open-road close: it could not stop in comfort, so it goes on.
            if (_seenOpen.Contains(b) && room < ms * ms / (2f * 2.5f)) _goingThrough.Add(b);
            _seenOpen.Remove(b);
            if (_goingThrough.Contains(b)) continue;
            float v = Allowed(room);
            if (v < limit) { limit = v; TrafficAhead = "sinal fechado a " + along.ToString("0") + " m"; }
        }
    }

    /// <summary>Metres from the bus's front to the nearest vehicle its three short front rays meet (infinity: none).</summary>
    private float FrontBlocked(ControlBUS bus)
    {
        var world = Physics.PhysicsWorld.Of(Engine);
        var t = bus.Transform;
        float ahead = FrontAhead(bus) + BumperAhead - 0.3f;
        float best = float.PositiveInfinity;
        var fwd = t.Forward;
        for (int i = -1; i <= 1; i++)
        {
            var from = t.TransformPoint(new Vector3(i * 1.1f, 0.8f, ahead));
            if (world.Raycast(from, fwd, NearLook, out var hit, 1 << TrafficLayers.Car) && hit.Distance < best) best = hit.Distance;
        }
        return best;
    }

    /// <summary>A traffic vehicle on the road within a few metres of the bus's body.</summary>
    private bool TrafficClose(ControlBUS bus)
    {
        if (_traffic == null) return false;
        var at = bus.Transform.Position;
        var cars = _traffic.cars;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            if (car.Enabled && car.GameObject.ActiveInHierarchy && Vector3.DistanceSquared(car.Transform.Position, at) < CloseTraffic * CloseTraffic) return true;
        }
        return false;
    }

    /// <summary>Whether two rectangles on the plan overlap (centre, forward, half width and half length each).</summary>
    private static bool Overlap(Vector2 ca, Vector2 fa, Vector2 ha, Vector2 cb, Vector2 fb, Vector2 hb)
    {
        Span<Vector2> axes = stackalloc Vector2[] { fa, new(fa.Y, -fa.X), fb, new(fb.Y, -fb.X) };
        var d = cb - ca;
        foreach (var ax in axes)
        {
            float ra = ha.Y * MathF.Abs(Vector2.Dot(fa, ax)) + ha.X * MathF.Abs(Vector2.Dot(new Vector2(fa.Y, -fa.X), ax));
            float rb = hb.Y * MathF.Abs(Vector2.Dot(fb, ax)) + hb.X * MathF.Abs(Vector2.Dot(new Vector2(fb.Y, -fb.X), ax));
            if (MathF.Abs(Vector2.Dot(d, ax)) > ra + rb) return false;
        }
        return true;
    }

    private static float Allowed(float room) => room <= 0.3f ? 0f : MathF.Sqrt(2f * TrafficBrake * room);

    /// <summary>Whether a plan point lies on the path within the look-ahead; its distance along the path from the bumper and the path's direction there.</summary>
    private static bool Ahead(DrivePath path, float sFront, Vector2 q, out float along, out Vector2 dir, float corridor = Corridor)
    {
        float s = path.Project(q, sFront, 1f, TrafficLook + CarGap);
        along = s - sFront;
        dir = path.DirectionAt(s);
        if (along < -0.5f || along > TrafficLook + CarGap) return false;
        return Vector2.Distance(path.PointAt(s), q) < corridor;
    }
}
