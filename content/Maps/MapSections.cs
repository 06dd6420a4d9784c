using System.Numerics;
using LinhaViva.Platform;

namespace LinhaViva.Content.Maps;

/// <summary>A rectangle of the plan whose roads, junctions, blocks and traffic are built as a scene of their own.</summary>
public sealed record MapSection(string Name, Vector2 Min, Vector2 Max)
{
    public Vector2 Centre => (Min + Max) / 2;
    public bool Holds(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;
}

/// <summary>
/// Which section each part of a map belongs to: the first whose rectangle holds it (a road by its
/// midpoint), the first section when none does. A map without sections is one piece: index 0.
/// </summary>
public static class MapSections
{
    /// <summary>The scene a section is built in: "&lt;map&gt;_&lt;section&gt;".</summary>
    public static string SceneName(string map, MapSection s) => map + "_" + s.Name;

    public static int Of(MapModel m, Vector2 p)
    {
        var list = m.Sections;
        for (int i = 0; i < list.Count; i++) if (list[i].Holds(p)) return i;
        return 0;
    }

    public static int Of(MapModel m, MapNode n) => Of(m, n.At);

    public static int Of(MapModel m, MapRoad r) => Of(m, (m.Node(r.From)!.At + m.Node(r.To)!.At) / 2);

    public static int Of(MapModel m, MapBlock b) => Of(m, (b.Min + b.Max) / 2);

    public static int Of(MapModel m, MapProp p) => Of(m, new Vector2(p.At.X, p.At.Z));

    public static int Of(MapModel m, MapSpeedCamera c) => Of(m, m.Road(c.Road)!);

    /// <summary>Where a run starts: the garage (else the map's first spawn).</summary>
    public static Vector2 Start(MapModel m)
    {
        if (m.Garage != null) return (m.Garage.Min + m.Garage.Max) / 2;
        return m.Spawns.Count > 0 ? new Vector2(m.Spawns[0].At.X, m.Spawns[0].At.Z) : Vector2.Zero;
    }

    /// <summary>
    /// The sections loaded with the map: the one the run starts in and those within the loading
    /// range of it, so the bus is placed among whole streets and nothing appears close by.
    /// </summary>
    public static bool LoadedAtStart(MapModel m, int section)
    {
        var start = Start(m);
        if (Of(m, start) == section) return true;
        var s = m.Sections[section];
        var d = Vector2.Max(Vector2.Zero, Vector2.Abs(start - s.Centre) - (s.Max - s.Min) / 2);
        return d.Length() <= Game.Scene.Sections.DetectProxScene.Range;
    }
}

/// <summary>Which piece of a map a build makes (a section's own piece is its index).</summary>
public static class MapPiece
{
    /// <summary>The whole map in one scene: a map without sections.</summary>
    public const int Whole = -2;
    /// <summary>What every section shares: sky, ground, stops, garage, lines and the section loaders.</summary>
    public const int Main = -1;
}

public static partial class MapBuilder
{
    /// <summary>
    /// The shared piece's loaders, one per section at its centre (the section scenes are registered
    /// with the model already read, so loading a section reads no file again).
    /// </summary>
    private static void SectionDetectors(Context c)
    {
        var m = c.Model;
        var group = Obj(c, "Secoes", c.Root, Vector3.Zero);
        var origin = Obj(c, "OrigemSecoes", group.Transform, Vector3.Zero).Transform;
        var cars = Obj(c, "TrafegoSecoes", group.Transform, Vector3.Zero).Transform;
                var all = new List<Game.Scene.Sections.DetectProxScene>(m.Sections.Count);
        for (int i = 0; i < m.Sections.Count; i++)
        {
            var sec = m.Sections[i];
            var name = MapSections.SceneName(m.Name, sec);
            if (!c.Engine.Scenes.IsRegistered(name)) MapLoading.RegisterSections(c.Engine, m, c.Buses);
            var go = Obj(c, "Secao " + sec.Name, group.Transform, P(sec.Centre));
            all.Add((Game.Scene.Sections.DetectProxScene)go.AddComponent(new Game.Scene.Sections.DetectProxScene
            {
                nameScene = name, positionNewScene = origin, sceneInitial = MapSections.LoadedAtStart(m, i), halfExtent = (sec.Max - sec.Min) / 2,
                spawnCars = cars, sections = all,
            }));
        }
    }

    /// <summary>
    /// The map controller on the shared root: every road surface of the map (made here for a map
    /// in sections, whose roads its sections build with the same materials) with its realistic and
    /// plain look, and the objects shown once the bus has loaded.
    /// </summary>
    private static void SharedController(Context c)
    {
        var ctl = new Game.Scene.Sections.MapController();
        foreach (var r in c.Model.Roads) c.Mats.Road(r);
        var surfaces = c.Mats.Surfaces();
        foreach (var (m, plain) in surfaces)
        {
            ctl.materialsWithNormalMap.Add(m);
            ctl.plainLooks.Add(plain);
        }
        var mats = c.Mats;
        ctl.realisticLook = i => i < surfaces.Count ? mats.Realistic(surfaces[i].Material, surfaces[i].Plain) : null;
        ctl.othersObjMap.AddRange(c.LateObjects);
        c.Parts.Root.AddComponent(ctl);
        // The training start is the bus's own spawn, a normal start the garage's first bay.
        if (c.Parts.Spawns.Count > 0)
            c.Parts.Spawns.Values.First().Transform.Parent!.GameObject.AddComponent(new Game.Scene.Sections.ChooseSpawn
            {
                spawnTraining = c.Parts.Spawns.GetValueOrDefault("SpawnBus")?.Transform,
                spawnNoTraining = c.Parts.Spawns.GetValueOrDefault("SpawnGaragem1")?.Transform,
            });
    }
}
