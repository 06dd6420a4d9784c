using System.Numerics;
using LinhaViva.Content.Driving;
using LinhaViva.Content.Format;
using LinhaViva.Content.Maps;
using LinhaViva.Content.Menu;
using LinhaViva.Game.Line;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Tests.Content;
using LinhaViva.Game.Tests.Vehicle;
using LinhaViva.Physics;
using LinhaViva.Platform;

namespace LinhaViva.Game.Tests.Maps;

/// <summary>The road map: two towns with their bus stations and a country road between them.</summary>
public sealed class ValeDosCandeeirosTests
{
    private const string Name = "ValeDosCandeeiros";
    private static MapModel Model() => MapFormat.Load(Shipped.Source, ContentScenes.MapFile(Name));

    [Fact]
    public void Every_part_lies_in_a_section_the_towns_apart_and_the_road_cut_in_kilometre_pieces()
    {
        var m = Model();
        var where = new List<(string What, Vector2 At)>();
        where.AddRange(m.Nodes.Select(n => ("node " + n.Id, n.At)));
        where.AddRange(m.Roads.Select(r => ("road " + r.Id, (m.Node(r.From)!.At + m.Node(r.To)!.At) / 2)));
        where.AddRange(m.Blocks.Select(b => ("block", (b.Min + b.Max) / 2)));
        where.AddRange(m.Fields.Select(f => ("field", (f.Min + f.Max) / 2)));
        where.AddRange(m.Hills.Select(h => ("hill", h.At)));
        where.AddRange(m.Stops.Select(s => ("stop " + s.Id, MapBuilder.StopFrame(m, s).Centre)));
        foreach (var (what, at) in where) Assert.True(m.SectionOf(at) != null, what + " lies in no section");

        // The towns are sections of their own; the road between them is cut in pieces of 1 to 1.5 km.
        var byRoad = m.Roads.GroupBy(r => m.SectionOf((m.Node(r.From)!.At + m.Node(r.To)!.At) / 2)!.Name).ToDictionary(g => g.Key, g => g.ToList());
        Assert.All(m.Sections, s => Assert.True(byRoad.ContainsKey(s.Name), s.Name + " holds no road"));
        Assert.All(byRoad[m.Sections[0].Name].Where(r => !r.Rural), r => Assert.StartsWith("A", r.Id));
        Assert.All(byRoad[m.Sections[^1].Name].Where(r => !r.Rural), r => Assert.StartsWith("B", r.Id));
        foreach (var s in m.Sections.Skip(1).SkipLast(1))
        {
            Assert.InRange(s.Max.X - s.Min.X, 1000f, 1500f);
            Assert.All(byRoad[s.Name], r => Assert.True(r.Rural, r.Id + " in a road section is a town street"));
        }
    }

    [Fact]
    public void The_line_runs_between_the_two_bus_stations_along_connected_roads_of_six_to_eight_km_through_the_country()
    {
        var m = Model();
        var line = m.Lines.Single(l => l.Number == "815");
        Assert.Equal(LineConfig.TagCharter, line.Category);
        Assert.False(line.Charter);
        Assert.True(m.Lines.Single(l => l.Number == "920").Charter ?? true, "the charter line serves its ends only");
        var terminals = line.Stops.Select(s => m.Stop(s)!).Where(s => s.Kind == "terminal").Select(s => s.Name).Distinct().ToList();
        Assert.Equal(new[] { "Rodoviária de Pouso Manso", "Rodoviária de Arroio Candeeiro" }, terminals);

        var legs = MapFormat.Legs(line, m.Roads);
        Assert.All(legs, Assert.NotNull);
        var stops = m.Stops.ToDictionary(s => s.Id);
        Assert.All(MapFormat.LegsOfStops(line, legs!, stops), leg => Assert.True(leg >= 0));
        // Stops along the country road both ways, and the road itself the length of a real trip between towns.
        Assert.True(line.Stops.Count(s => m.Road(stops[s].Road)!.Rural) >= 6);
        float rural = m.Roads.Where(r => r.Rural).Sum(r => Vector2.Distance(m.Node(r.From)!.At, m.Node(r.To)!.At));
        Assert.InRange(rural, 6000f, 8000f);
        // Every node is reached from the line's first.
        Assert.All(m.Nodes, n => Assert.NotNull(MapBuilder.ShortestPath(m, line.Route[0], n.Id)));
    }

    [Fact]
    public void The_map_builds_whole_with_road_under_every_lane_and_a_solid_parapet_on_the_bridge()
    {
        var engine = new Engine(EngineServices.ForTests());
        var map = ContentScenes.BuildMap(engine, Name);
        engine.Tick(0.02f);
        var m = map.Model;
        var world = PhysicsWorld.Of(engine);
        foreach (var r in m.Roads)
        {
            var a = m.Node(r.From)!.At; var b = m.Node(r.To)!.At;
            // In the right-hand lane clear of bumps, and off the diagonals the road pieces' triangles share
            // (a ray straight down a shared edge can slip between the two).
            var p = a + (b - a) * 0.37f + MapBuilder.Right(Vector2.Normalize(b - a)) * (r.LaneWidth / 2);
            Assert.True(world.Raycast(new Vector3(p.X, 3f, p.Y), -Vector3.UnitY, 10f, out var hit), "nothing under road " + r.Id);
            Assert.True(hit.GameObject.Tag == "Asphalt" && MathF.Abs(hit.Point.Y) < 0.01f, $"road {r.Id}: {hit.GameObject.Name} ({hit.GameObject.Tag}) at {hit.Point}");
        }
        var bridge = m.Roads.Single(r => r.Bridge != null);
        var from = m.Node(bridge.From)!.At; var to = m.Node(bridge.To)!.At;
        var mid = from + (to - from) * ((bridge.Bridge!.Value.X + bridge.Bridge.Value.Y) / 2);
        var side = MapBuilder.Right(Vector2.Normalize(to - from));
        foreach (int s in new[] { -1, 1 })
        {
            Assert.True(world.Raycast(new Vector3(mid.X, 0.5f, mid.Y), new Vector3(side.X * s, 0, side.Y * s), 10f, out var wall), "no parapet");
            Assert.InRange(Vector2.Distance(new Vector2(wall.Point.X, wall.Point.Z), mid), bridge.Width / 2, bridge.Width / 2 + 3f);
        }
        Assert.NotNull(map.Root.Transform.FindDeep("Ponte " + bridge.Id));
        Assert.Equal(m.Fields.Count, map.Root.Transform.FindDeep("Campo")!.Children.Count(t => t.GameObject.Name.Split(' ')[0] is "Lavoura" or "Pasto" or "Mata"));
    }

    [Fact]
    public void The_road_bus_category_offers_the_map_first_and_the_town_categories_keep_to_the_city()
    {
        var catalog = MenuCatalog.Load();
        Assert.Equal(Name, catalog.Maps[3][0]);
        Assert.Contains(Shipped.City, catalog.Maps[3]);
        for (int k = 0; k < 3; k++) Assert.DoesNotContain(Name, catalog.Maps[k]);
        Assert.Equal("Vale dos Candeeiros", catalog.MapTitles[Name]);
        Assert.Contains(catalog.Buses[3], b => b.Name == "RODOVIARIO");
    }

    [Fact]
    public void The_scripted_driver_drives_the_intercity_line_from_one_bus_station_to_the_other()
    {
        var rig = new CanvasRig(s =>
        {
            s.SetString(SettingsKeys.NameMap, Name);
            s.SetString(SettingsKeys.TypeLineChose, LineConfig.TagCharter);
            s.SetString(SettingsKeys.NameBus, "RODOVIARIO");
        }, simulatedClock: true);
        var control = rig.E.Find(ControlLine.ObjectName)!.GetComponent<ControlLine>()!;
        Assert.True(rig.RunUntil(() => control.canvasHoursLine!.ActiveSelf, 10f), "no line choice");
        var driver = (ScriptedDriver)rig.E.CreateObject(ScriptedDriver.ObjectName)
            .AddComponent(new ScriptedDriver { guide = MapDrivingGuide.Load(Name), lineName = "815" });
        bool done = rig.RunUntil(() => driver.Finished || driver.Failed, 40f * 60f);
        Assert.True(done && driver.Finished, "the run did not finish: " + driver.FailReason + " / " + driver.WhereNow());
        Assert.True(control.canvasFinalLine!.ActiveSelf, "no report");
        Assert.False(control.auxLineConfig!.lineFretado);
        // The starting bus station, the four country stops going and the far bus station.
        Assert.True(driver.StopsServed >= 5, $"served {driver.StopsServed}");
        Assert.True(driver.Boarded >= 1, $"boarded {driver.Boarded}");
        var bus = rig.Bus!.Transform.Position;
        var far = MapBuilder.StopFrame(Model(), Model().Stop("T_ARROIO")!).Centre;
        Assert.True(Vector2.Distance(new Vector2(bus.X, bus.Z), far) < 120f, $"the bus ended at {bus}, not at the far bus station");
    }
}
