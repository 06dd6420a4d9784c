using LinhaViva.Game.Scene;
using LinhaViva.Game.Tests.Content;

namespace LinhaViva.Game.Tests.SignMenu;

/// <summary>The city's start points the sign menu jumps the bus between.</summary>
public sealed class CitySpawnPointsTests : IClassFixture<CityFixture>
{
    private readonly CityFixture _city;
    public CitySpawnPointsTests(CityFixture city) => _city = city;

    [Fact]
    public void The_garage_starts_come_first_once_each_then_every_lines_terminal_starts()
    {
        var points = _city.Map.Root.Transform.Find(SpawnsInMap.ObjectName)!.GameObject.GetComponent<SpawnsInMap>()!.spawnsInMap;
        var names = points.Select(p => p.GameObject.Name).ToList();
        // "SpawnBus" stands where "SpawnGaragem1" does: one point, not two.
        Assert.Equal(new[] { "SpawnGaragem1", "SpawnGaragem2" }, names.Take(2));
        Assert.DoesNotContain("SpawnBus", names);
        foreach (var line in _city.Map.Model.Lines)
            Assert.Contains(points, p => p.GameObject.Name == $"Inicio {line.Number} A" || p.GameObject.Name == $"Inicio {line.Number} B");
        for (int i = 0; i < points.Count; i++)
            for (int j = i + 1; j < points.Count; j++)
                Assert.True(System.Numerics.Vector3.Distance(points[i].Position, points[j].Position) >= 1f, $"{names[i]} and {names[j]} stand together");
    }
}
