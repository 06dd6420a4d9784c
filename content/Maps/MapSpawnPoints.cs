using System.Numerics;
using LinhaViva.Game.Scene;
using LinhaViva.Platform;

namespace LinhaViva.Content.Maps;

public static partial class MapBuilder
{
    /// <summary>
    /// The map's start points the destination-sign menu jumps the bus between ("PointsForSpawn"):
    /// the map file's spawns, then each line's start at its terminals. A point where an earlier one
    /// already stands (the garage's start is also the plain spawn) is not repeated.
    /// </summary>
    private static void SpawnPoints(Context c)
    {
        var go = Obj(c, SpawnsInMap.ObjectName, c.Root, Vector3.Zero);
        var points = go.AddComponent<SpawnsInMap>().spawnsInMap;
        void Add(GameObject? p)
        {
            if (p == null) return;
            var at = p.Transform.Position;
            for (int i = 0; i < points.Count; i++)
                if (Vector3.DistanceSquared(points[i].Position, at) < 1f) return;
            points.Add(p.Transform);
        }
        foreach (var s in c.Model.Spawns)
            if (c.Parts.Spawns.TryGetValue(s.Name, out var sp)) Add(sp);
        foreach (var line in c.Model.Lines)
            if (c.Parts.Lines.TryGetValue(line.Id, out var lo) && lo.GetComponent<LineInfo>() is { } info)
                foreach (var p in info.StartPoints) Add(p);
    }
}
