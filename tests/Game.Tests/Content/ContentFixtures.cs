/*
 * Supplies the input that the content tests share: theory rows read from the shipped files, one
 * city built in advance, and two small JSON texts for a bus and a map. The rows come from the
 * content folder itself, so the tests that use them follow whatever is shipped. CityFixture does
 * its costly build once in its constructor and then only hands out the engine and the map.
 */
using LinhaViva.Content.Format;
using LinhaViva.Content.Maps;
using LinhaViva.Platform;

namespace LinhaViva.Game.Tests.Content;

/// <summary>The shipped content files, read from the test's output folder.</summary>
public static class Shipped
{
    public const string City = "NovaPinheira";
    public static IContentSource Source => DirectoryContentSource.Default;

    /// <summary>
    /// Each row holds a bare file name, so "Buses/NORMAL.json" becomes "NORMAL", the form that
    /// ContentScenes.BuildBus takes. A new JSON file in that folder joins every theory that uses
    /// these rows.
    /// </summary>
    public static IEnumerable<object[]> Buses() =>
        Source.List("Buses", ".json").Select(p => new object[] { Path.GetFileNameWithoutExtension(p) });

    /// <summary>
    /// Only the map file is parsed for the line ids; no scene is built, which keeps listing the
    /// cases cheap.
    /// </summary>
    public static IEnumerable<object[]> Lines() =>
        MapFormat.Load(Source, ContentScenes.MapFile(City)).Lines.Select(l => new object[] { l.Id });
}

/// <summary>The city built once for a test class (it takes about a second).</summary>
public sealed class CityFixture
{
    public CityFixture()
    {
        Engine = new Engine(EngineServices.ForTests());
        Map = ContentScenes.BuildMap(Engine, Shipped.City);
        // One frame runs after the build, so the tests see the city as it is after a first update
        // and not merely as assembled.
        Engine.Tick(0.02f);
    }

    public Engine Engine { get; }
    public MapParts Map { get; }

    /// <summary>
    /// Walks the map's tree with its own stack and yields the root first. The last child pushed is
    /// the first visited, so callers must not rely on sibling order. The walk is lazy and starts
    /// afresh for each enumeration.
    /// </summary>
    public IEnumerable<Transform> All()
    {
        var stack = new Stack<Transform>();
        stack.Push(Map.Root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t;
            foreach (var c in t.Children) stack.Push(c);
        }
    }
}

/// <summary>Small valid files that the broken-content tests spoil one field at a time.</summary>
public static class Fixtures
{
    /// <summary>
    /// One section with the steered axle ahead at z 2.5 and the driven one behind at -2, doors
    /// numbered from one without a gap, and gear limits that rise. Edits must keep the text valid
    /// as it stands, or a test could fail for a reason other than the field it spoiled.
    /// </summary>
    public const string Bus = """
    {
      "name": "MINI", "type": "NORMAL",
      "livery": { "body": "#ff8800" },
      "wheels": { "radius": 0.5, "suspensionDistance": 0.3, "spring": 30000, "damper": 3500 },
      "sections": [ {
        "length": 9, "mass": 900, "centerOfMass": [0, 0.5, 0],
        "axles": [ { "z": 2.5, "steered": true }, { "z": -2, "driven": true } ],
        "doors": [ { "number": 1, "z": 3.7, "width": 1.0, "turnstile": true }, { "number": 2, "z": 0.3, "width": 1.1 } ],
        "seats": [ { "from": -3.5, "to": 2, "pitch": 0.8 } ]
      } ],
      "gears": [30, 55, 70]
    }
    """;

    // A 200 x 200 m square of streets with two terminals and a stop on each side.
    public const string Map = """
    {
      "name": "MINIMAPA",
      "environment": { "fogEnd": 300 },
      "ground": { "min": [-200, -200], "max": [200, 200] },
      "nodes": [ { "id": "A", "at": [-100, -100] }, { "id": "B", "at": [100, -100] }, { "id": "C", "at": [100, 100] }, { "id": "D", "at": [-100, 100] } ],
      "roads": [
        { "id": "AB", "from": "A", "to": "B" }, { "id": "BC", "from": "B", "to": "C" },
        { "id": "CD", "from": "C", "to": "D" }, { "id": "DA", "from": "D", "to": "A" }
      ],
      "stops": [
        { "id": "T1", "name": "Terminal Um", "road": "AB", "at": 0.3, "kind": "terminal" },
        { "id": "S1", "name": "Rua Dois", "road": "BC", "at": 0.5 },
        { "id": "T2", "name": "Terminal Dois", "road": "CD", "at": 0.5, "kind": "terminal" },
        { "id": "S2", "name": "Rua Quatro", "road": "DA", "at": 0.5 }
      ],
      "lines": [ { "id": "L1", "category": "linesConfig", "number": "101", "name": "Circular",
                   "stops": ["T1", "S1", "T2", "S2", "T1"], "route": ["A", "B", "C", "D", "A"] } ],
      "spawns": [ { "name": "SpawnBus", "at": [0, -101.75], "yaw": 90 } ]
    }
    """;
}
