/*
 * Checks the shipped city twice over: as data, through the MapModel, and as built scene objects
 * and colliders, through MapParts and the physics world. Many tests walk the model and look for
 * the matching object in the scene, by tag, by component or by a ray cast down onto it. The city
 * comes from CityFixture and is shared by the whole class, so the tests only read it.
 */
using System.Numerics;
using LinhaViva.Content.Maps;
using LinhaViva.Physics;
using LinhaViva.Platform;

namespace LinhaViva.Game.Tests.Content;

public class CityMapTests : IClassFixture<CityFixture>
{
    /// <summary>
    /// xUnit creates a new test class instance for each case but passes in the same fixture, so a
    /// test that changed the city would affect the ones after it.
    /// </summary>
    private readonly CityFixture _city;
    public CityMapTests(CityFixture city) => _city = city;

    private MapModel Model => _city.Map.Model;

    [Fact]
    public void Lookups_by_id_match_a_scan_of_the_lists()
    {
        // The scan with First sets the rule for the lookup: with a repeated id, the earliest entry
        // wins. RoadsAt has to return the roads in list order, since the sequences are compared
        // element by element.
        foreach (var n in Model.Nodes)
        {
            Assert.Same(Model.Nodes.First(x => x.Id == n.Id), Model.Node(n.Id));
            Assert.Equal(Model.Roads.Where(r => r.From == n.Id || r.To == n.Id), Model.RoadsAt(n.Id));
        }
        foreach (var r in Model.Roads) Assert.Same(Model.Roads.First(x => x.Id == r.Id), Model.Road(r.Id));
        foreach (var s in Model.Stops) Assert.Same(Model.Stops.First(x => x.Id == s.Id), Model.Stop(s.Id));
        // An unknown id is an ordinary answer, not an error: null for a single item and an empty
        // sequence for roads.
        Assert.Null(Model.Node("no such node"));
        Assert.Empty(Model.RoadsAt("no such node"));
        // A copy with other lists answers from them, not from the original's index.
        var moved = Model.Nodes[0] with { At = new Vector2(-1, -1) };
        // A with-expression starts from the original's field values, so a lookup index kept in a
        // field could come along with it. The copy therefore reuses an existing id with a
        // different node and no roads, which a stale index would answer wrongly.
        var copy = Model with { Nodes = new[] { moved }, Roads = Array.Empty<MapRoad>() };
        Assert.Same(moved, copy.Node(moved.Id));
        Assert.Empty(copy.RoadsAt(moved.Id));
        Assert.NotSame(moved, Model.Node(moved.Id));
    }

    [Theory]
    [InlineData("Asphalt")]
    [InlineData("Dirt")]
    [InlineData("lombada")]
    [InlineData("semaforo")]
    [InlineData("Janelas")]
    [InlineData("curva90")]
    [InlineData("finalWayPoint")]
    [InlineData("SpawnAI")]
    [InlineData("estacaoTubo")]
    [InlineData("estacaoTuboTerm")]
    [InlineData("linesConfigLig")]
    [InlineData("linesConfigExp")]
    [InlineData("linesConfigFret")]
    public void The_city_carries_every_tag_the_game_looks_up(string tag)
    {
        // The whole tree under the map root is walked, whether or not an object is active.
        Assert.Contains(_city.All(), t => t.GameObject.Tag == tag);
    }

    [Theory]
    [InlineData("SpawnGaragem1")]
    [InlineData("SpawnGaragem2")]
    [InlineData("PortaoGaragem")]
    [InlineData("CancelaEntrada")]
    [InlineData("CancelaSaida")]
    [InlineData("AreaAbastecimento")]
    [InlineData("BombaCombustivel1")]
    [InlineData("GatilhoCombustivel")]
    [InlineData("LavaRapido")]
    [InlineData("GatilhoLavagem")]
    [InlineData("PatioOnibus")]
    [InlineData("Vaga1")]
    public void The_garage_has_its_gate_pump_wash_and_park(string name)
    {
        Assert.NotNull(_city.Map.Root.Transform.FindDeep(name));
    }

    [Fact]
    public void The_city_spans_three_by_two_kilometres_with_every_kind_of_road()
    {
        // Nodes lie on a plane: the Y of their At is the world's Z.
        var xs = Model.Nodes.Select(n => n.At.X); var zs = Model.Nodes.Select(n => n.At.Y);
        Assert.True(xs.Max() - xs.Min() >= 3000f);
        Assert.True(zs.Max() - zs.Min() >= 2000f);
        Assert.Contains(Model.Roads, r => r.Lanes == 2 && r.Surface == "asfalto");
        Assert.Contains(Model.Roads, r => r.Lanes == 4);
        Assert.Contains(Model.Roads, r => r.Surface == "canaleta");
        Assert.Contains(Model.Roads, r => r.Surface == "terra");
        Assert.Contains(Model.Nodes, n => n.Control == "rotatoria");
        Assert.True(Model.Lines.Count(l => l.Category == "linesConfig") >= 2);
        Assert.True(_city.Map.Buildings > 1000);
    }

    [Fact]
    public void Every_road_is_a_static_surface_the_wheels_find_with_its_tag()
    {
        var world = PhysicsWorld.Of(_city.Engine);
        foreach (var r in Model.Roads)
        {
            // The target point lies 0.3 of the way from a to b, moved to the right of the travel
            // direction by half the median and half a lane. A median of 2 and lanes of 3 would
            // give 1 + 1.5 = 2.5 from the centre line.
            var a = Model.Node(r.From)!.At; var b = Model.Node(r.To)!.At;
            var d = Vector2.Normalize(b - a);
            // A point in the first lane a third of the way along, clear of junctions and bumps.
            var p = a + (b - a) * 0.3f + MapBuilder.Right(d) * (r.Median / 2 + r.LaneWidth / 2);
            // The ray starts 3 above the ground and reports what it meets first, so an object with
            // a collider standing over the lane would fail the tag or height check.
            Assert.True(world.Raycast(new Vector3(p.X, 3f, p.Y), -Vector3.UnitY, 10f, out var hit), $"nothing under road {r.Id}");
            // Only "terra" is Dirt; a "canaleta" road must be tagged Asphalt like an ordinary
            // street.
            Assert.Equal(r.Surface == "terra" ? "Dirt" : "Asphalt", hit.GameObject.Tag);
            // A collider without a Rigidbody is static, so nothing can push the road.
            Assert.Null(hit.Rigidbody);
            Assert.InRange(hit.Point.Y, -0.01f, 0.01f);
        }
    }

    [Fact]
    public void Signalled_junctions_have_lights_with_a_stop_barrier_for_each_approach()
    {
        var signals = _city.Map.Root.GetComponentsInChildren<SignalInfo>(true);
        foreach (var node in Model.Nodes.Where(n => n.Control == "semaforo"))
        {
            // Dirt roads get no lights: a junction of three paved roads and one dirt road must
            // have exactly three.
            int approaches = MapBuilder.RoadsAt(Model, node).Count(r => r.Surface != "terra");
            // Lights are matched to their junction by distance on the ground plane. This needs
            // signalled junctions far enough apart that no light lies within 40 of two of them, or
            // the counts would be too high.
            var here = signals.Where(s => Vector2.Distance(new Vector2(s.Transform.Position.X, s.Transform.Position.Z), node.At) < 40f).ToList();
            Assert.Equal(approaches, here.Count);
            foreach (var s in here)
            {
                Assert.Equal("semaforo", s.Barrier!.Tag);
                // Solid for the traffic's rays, on a layer nothing collides with.
                Assert.False(s.Barrier.GetComponent<BoxCollider>()!.IsTrigger);
                Assert.Equal(LinhaViva.Game.Traffic.TrafficLayers.Barrier, s.Barrier.Layer);
                Assert.NotNull(s.Red); Assert.NotNull(s.Amber); Assert.NotNull(s.Green);
            }
        }
    }

    [Fact]
    public void Waypoints_link_into_a_network_that_only_ends_at_final_waypoints()
    {
        var points = _city.Map.Root.GetComponentsInChildren<Waypoint>(true);
        Assert.True(points.Count > 1000);
        foreach (var w in points)
        {
            // The tag and the links must agree in both directions: a final waypoint leads nowhere,
            // and any other has at least one successor.
            if (w.GameObject.CompareTag("finalWayPoint")) { Assert.Empty(w.Next); continue; }
            Assert.NotEmpty(w.Next);
            // The lower bound of 1 rejects a waypoint linked to itself or to one on the same spot;
            // the upper one rejects a link that jumps across the map.
            foreach (var n in w.Next)
                Assert.InRange(Vector3.Distance(w.Transform.Position, n.Transform.Position), 1f, 80f);
        }
        // Curve points lead into a turn, on the side they say.
        foreach (var w in points.Where(p => p.GameObject.CompareTag("curva90")))
            Assert.Contains(w.Next, n => Vector3.Dot(w.Transform.Forward, n.Transform.Forward) < 0.9f
                && (Vector3.Cross(w.Transform.Forward, n.Transform.Forward).Y < 0) == w.LeftCurve);
        // Traffic slows at waypoints just before the bumps, and traffic buses halt at the stops.
        var bumps = _city.All().Where(t => t.GameObject.CompareTag("lombada") && t.GetComponent<Waypoint>() == null).Select(t => t.Position).ToList();
        // Bumps and waypoints share the "lombada" tag, and only the Waypoint component tells them
        // apart.
        var slow = points.Where(p => p.GameObject.CompareTag("lombada")).ToList();
        Assert.NotEmpty(slow);
        Assert.All(slow, w => Assert.Contains(bumps, b => Vector3.Distance(b, w.Transform.Position) < 16f));
        // The reverse of the check above: together they leave no slowing waypoint without a bump
        // within 16, and no bump without a slowing waypoint.
        Assert.All(bumps, b => Assert.Contains(slow, w => Vector3.Distance(b, w.Transform.Position) < 16f));
        Assert.True(points.Count(p => p.GameObject.CompareTag("pointStop")) >= Model.Stops.Count(s => s.Kind == "ponto"));
        Assert.All(_city.Map.Root.GetComponentsInChildren<TrafficSpawner>(true), s => Assert.NotNull(s.First));
    }

    [Fact]
    public void Speed_cameras_have_a_trigger_and_a_two_digit_display()
    {
        var cams = _city.Map.Root.GetComponentsInChildren<SpeedCameraInfo>(true);
        Assert.Equal(Model.SpeedCameras.Count, cams.Count);
        Assert.All(cams, c =>
        {
            // The display has two digits, so 10 and 99 are the extreme limits it can show in full.
            Assert.InRange(c.Limit, 10, 99);
            Assert.True(c.Trigger!.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.NotNull(c.Display);
        });
    }

    [Fact]
    public void Tube_station_platforms_stand_at_the_floor_height_of_the_buses_that_serve_them()
    {
        var lig = LinhaViva.Content.Format.BusModelFormat.Load(Shipped.Source, ContentScenes.BusFile("LIGEIRINHO"));
        var bi = LinhaViva.Content.Format.BusModelFormat.Load(Shipped.Source, ContentScenes.BusFile("BIARTICULADO"));
        // Both heights are compared after rounding to two decimals. The constant is tied to the
        // bus files here and to the built platforms below, so changing the height in one place
        // fails one of the two.
        Assert.Equal(MapBuilder.TubePlatformHeight, lig.FloorHeight, 2);
        Assert.Equal(MapBuilder.TubePlatformHeight, bi.FloorHeight, 2);
        var world = PhysicsWorld.Of(_city.Engine);
        foreach (var s in Model.Stops.Where(s => s.Kind == "tubo"))
        {
            var at = _city.Map.Stops[s.Id].Transform.Position;
            // The ray runs from 3 above the stop to 2 below it, and its first hit has to be the
            // platform floor, so a collider hanging lower than the start would be measured
            // instead.
            Assert.True(world.Raycast(at + new Vector3(0, 3f, 0), -Vector3.UnitY, 5f, out var hit));
            Assert.Equal(MapBuilder.TubePlatformHeight, hit.Point.Y, 2);
        }
    }
}
