namespace LinhaViva.Game.Tests.PlayerContent;

/// <summary>A small map and a bus a player might make: the README's examples.</summary>
public static class PlayerFiles
{
    /// <summary>A loop of four streets with a terminal at each end of its one line.</summary>
    public const string Map = """
        {
          "name": "VilaAurora",
          "displayName": "Vila Aurora",
          "environment": { "sky": "#4d88d6", "horizon": "#bcd3ea", "fog": "#c3d3e3" },
          "ground": { "min": [-300, -300], "max": [300, 300] },
          "nodes": [
            { "id": "A", "at": [-150, -100] }, { "id": "B", "at": [150, -100] },
            { "id": "C", "at": [150, 100] }, { "id": "D", "at": [-150, 100] }
          ],
          "roads": [
            { "id": "AB", "from": "A", "to": "B", "lanes": 2 }, { "id": "BC", "from": "B", "to": "C", "lanes": 2 },
            { "id": "CD", "from": "C", "to": "D", "lanes": 2 }, { "id": "DA", "from": "D", "to": "A", "lanes": 2 }
          ],
          "spawns": [ { "name": "SpawnBus", "at": [-112, 0, -101.75], "yaw": 90 } ],
          "stops": [
            { "id": "T1", "name": "Terminal Aurora", "road": "AB", "at": 0.5, "kind": "terminal" },
            { "id": "P1", "name": "Rua das Acácias", "road": "BC", "at": 0.5 },
            { "id": "T2", "name": "Terminal Alvorada", "road": "CD", "at": 0.5, "kind": "terminal" },
            { "id": "P2", "name": "Praça do Sol", "road": "DA", "at": 0.5 }
          ],
          "lines": [
            { "id": "L1", "category": "linesConfig", "number": "101", "name": "Aurora", "stops": ["T1", "P1", "T2", "P2", "T1"],
              "route": ["A", "B", "C", "D", "A"], "signGoing": "101 ALVORADA", "signReturn": "101 AURORA" }
          ]
        }
        """;

    /// <summary>The map under another name, its lines left out.</summary>
    public static string WithoutLines(string name)
    {
        var map = Map.Replace("\"VilaAurora\"", $"\"{name}\"");
        return map[..map.IndexOf(",\n  \"lines\"", StringComparison.Ordinal)] + "\n}";
    }

    /// <summary>The game's standard bus under another name and livery.</summary>
    public static string Bus(string name) =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", "Buses", "NORMAL.json"))
            .Replace("\"name\": \"NORMAL\"", $"\"name\": \"{name}\"");
}
