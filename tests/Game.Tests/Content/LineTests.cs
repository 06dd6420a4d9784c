/*
 * Checks the shipped lines as built into the city map: the stops form a closed ring between two
 * terminals, the start points, guidance routes and signs agree with the line's own data, and the
 * one line of the ligeirinho category calls only at tubes and terminals. xUnit makes a new
 * instance per case but hands each the same CityFixture, so the tests only read the city. The two
 * theories run per entry of Shipped.Lines and start from the LineInfo on the built object; the
 * last test reads the map's model instead.
 */
using System.Numerics;
using LinhaViva.Content.Maps;

namespace LinhaViva.Game.Tests.Content;

public class LineTests : IClassFixture<CityFixture>
{
    private readonly CityFixture _city;
    public LineTests(CityFixture city) => _city = city;

    private LineInfo Line(string id) => _city.Map.Lines[id].GetComponent<LineInfo>()!;

    [Theory]
    [MemberData(nameof(Shipped.Lines), MemberType = typeof(Shipped))]
    public void The_stop_chain_is_closed_and_reaches_both_terminals_with_eight_stops_each_way(string id)
    {
        var line = Line(id);
        var first = line.Chain[0];
        var visited = new List<LineStopInfo>();
        var at = first;
        // Follows Next from stop to stop. A chain that loops without passing the first stop would
        // spin forever, so the count check inside ends the walk one step past Chain.Count.
        do
        {
            var link = at.GetComponent<LineStopInfo>()!;
            visited.Add(link);
            at = link.Next!;
            Assert.True(visited.Count <= line.Chain.Count, "the chain does not come back to its first stop");
        } while (at != first);
        Assert.Equal(line.Chain.Count, visited.Count);
        Assert.True(visited[0].Initial && visited[0].Terminal);
        var final = Assert.Single(visited, v => v.Final);
        Assert.True(final.Terminal);
        Assert.Same(line.Terminal, final.GameObject);
        // The terminals themselves are left out of both counts: with 18 stops and the final one at
        // index 9, 9 - 1 = 8 go out and 18 - 9 - 1 = 8 come back, the fewest allowed.
        int outbound = final.Index - 1, inbound = visited.Count - final.Index - 1;
        Assert.True(outbound >= 8, $"{outbound} stops on the way out");
        Assert.True(inbound >= 8, $"{inbound} stops on the way back");
        Assert.Equal(2, visited.Count(v => v.Terminal));
        // Every call is at a real stop with room for passengers to wait.
        Assert.All(visited, v => Assert.True(v.Stop!.GetComponent<StopInfo>()!.SpawnPoints.Count >= 8));
    }

    [Theory]
    [MemberData(nameof(Shipped.Lines), MemberType = typeof(Shipped))]
    public void Start_points_begin_at_the_garage_and_guidance_covers_both_directions(string id)
    {
        var line = Line(id);
        Assert.Equal("SpawnGaragem1", line.StartPoints[0].Name);
        Assert.Equal("SpawnGaragem2", line.StartPoints[1].Name);
        Assert.Equal(line.StartPoints.Count, line.StartStops.Count);
        Assert.Same(line.Chain[0], line.StartStops[0]);
        Assert.Contains(line.Terminal!, line.StartStops);
        Assert.True(line.RouteGoing!.Transform.ChildCount >= 2);
        Assert.True(line.RouteComeBack!.Transform.ChildCount >= 2);
        // The way out of the garage ends on the line's going route: at its start, or along its first leg when the
        // gate opens onto that leg.
        var toLine = line.RouteToGarage!.Transform;
        var end = toLine.GetChild(toLine.ChildCount - 1).Position;
        var going = line.RouteGoing.Transform;
        Assert.True(Vector3.Distance(end, going.GetChild(0).Position) < 0.1f || Vector3.Distance(end, going.GetChild(1).Position) < 0.1f,
            $"the way from the garage ends at {end}, off the start of the line");
        Assert.Equal(2, line.RouteSwitches.Count);
        Assert.Equal(2, line.SignTexts.Count);
        Assert.All(line.SignTexts, t => Assert.StartsWith(line.Line!.Number, t));
        Assert.Equal(line.Line!.Departures, line.Departures.Count);
        Assert.Equal(line.Line.Category, _city.Map.Lines[id].Tag);
    }

    [Fact]
    public void The_ligeirinho_line_serves_tube_stations_between_its_terminals()
    {
        // Single also fails when the category has no line or more than one.
        var line = _city.Map.Model.Lines.Single(l => l.Category == "linesConfigLig");
        var kinds = line.Stops.Select(s => _city.Map.Model.Stop(s)!.Kind).ToList();
        Assert.All(kinds, k => Assert.Contains(k, new[] { "tubo", "terminal" }));
        Assert.True(kinds.Count(k => k == "tubo") >= 16);
    }
}
