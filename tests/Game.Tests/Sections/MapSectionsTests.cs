/*
 * Holds the shipped city, cut into sections, to what the same city is when built in one go, and
 * checks which section scenes a running engine loads. The first test works on the map builder
 * directly: it builds the city whole in one engine and piece by piece in another, then compares
 * drawn vertices, stops, spawns, waypoints and links. The second goes through the registered
 * scenes and ticks an engine until the map is loaded. The last feeds broken section lists to the
 * parser and reads the field and problem from the exception.
 */
using LinhaViva.Content;
using LinhaViva.Content.Format;
using LinhaViva.Content.Maps;
using LinhaViva.Game.Scene.Sections;
using LinhaViva.Game.Tests.Content;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Tests.Sections;

/// <summary>A map cut into sections is the same map: its shared piece and sections hold together what the whole map holds.</summary>
public sealed class MapSectionsTests
{
    // What is drawn where: a mesh merged per ground cell (the night's lamp lenses and pools) may be
    // cut in two by a section border, so the vertices are counted by name, place and material.
    private static IEnumerable<string> Drawn(params GameObject[] roots) =>
        roots.SelectMany(root => root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            .GroupBy(r => $"{r.GameObject.Name} {r.Transform.Position:F2} {r.Material?.Name}")
            .Select(g => $"{g.Key} {g.Sum(r => r.Mesh?.VertexCount ?? 0)}")
            .Order();

    [Fact]
    public void The_city_s_shared_piece_and_its_sections_together_draw_and_route_what_the_whole_city_does()
    {
        var model = MapFormat.Load(Shipped.Source, ContentScenes.MapFile(Shipped.City));
        Assert.InRange(model.Sections.Count, 4, 8);
        // An empty section list makes the builder produce the city as one piece. It gets an engine
        // of its own, so its objects never mix with those of the pieces built below.
        var whole = MapBuilder.Build(new Engine(EngineServices.ForTests()), model with { Sections = [] }, Shipped.Source);

        var e = new Engine(EngineServices.ForTests());
        var pieces = new List<MapParts>();
        // The shared piece is built first and the sections follow in model order, so pieces[0] is
        // the shared one and section i is pieces[i + 1]. The assertions below depend on that
        // order.
        foreach (int piece in new[] { MapPiece.Main }.Concat(Enumerable.Range(0, model.Sections.Count)))
        {
            // The sections are built as while driving: trees and blocks planned on workers.
            if (piece == 0) e.CreateObject("Onibus").Tag = "meshBus";
            // Enumerating the steps is what does the building, hence the empty loop body; the
            // parts are collected only once the steps have run out.
            var build = MapBuilder.Begin(e, model, Shipped.Source, piece);
            foreach (var _ in build.Steps) { }
            pieces.Add(build.Parts);
        }
        Assert.Equal(Drawn(whole.Root), Drawn(pieces.Select(p => p.Root).ToArray()));
        // The shared piece holds the line's places; the sections hold the streets.
        Assert.Equal(whole.Stops.Keys.Order(), pieces[0].Stops.Keys.Order());
        Assert.Equal(whole.Spawns.Keys.Order(), pieces[0].Spawns.Keys.Order());
        Assert.Equal(model.Sections.Count, pieces[0].Root.GetComponentsInChildren<DetectProxScene>(true).Count);
        Assert.Empty(pieces[0].Root.GetComponentsInChildren<Waypoint>(true));

        // Every lane link of the whole city is a link inside a section or a border pair between two.
        int Links(GameObject root) => root.GetComponentsInChildren<Waypoint>(true).Sum(w => w.Next.Count);
        var controllers = pieces.Skip(1).Select(p => p.Root.GetComponent<SceneController>()!).ToList();
        // An exit counts once if a section other than its own has an entry for its target, however
        // many sections answer.
        int border = controllers.Sum(c => Enumerable.Range(0, c.borderExits.Count).Count(i => controllers.Any(o => o != c && o.Entry(c.borderExitTo[i]) != null)));
        Assert.True(border > 0);
        Assert.Equal(whole.Root.GetComponentsInChildren<Waypoint>(true).Count, pieces.Sum(p => p.Root.GetComponentsInChildren<Waypoint>(true).Count));
        // Links over a border are not in any waypoint's Next list yet, so they are added by hand:
        // if 6 of 100 links crossed borders, the sections would hold 94.
        Assert.Equal(Links(whole.Root), pieces.Sum(p => Links(p.Root)) + border);
        Assert.Equal(whole.Root.GetComponentsInChildren<TrafficSpawner>(true).Count, pieces.Sum(p => p.Root.GetComponentsInChildren<TrafficSpawner>(true).Count));
    }

    [Fact]
    public void A_map_without_sections_loads_as_one_scene_and_a_map_with_them_starts_with_those_near_its_garage()
    {
        var model = MapFormat.Load(Shipped.Source, ContentScenes.MapFile(Shipped.City));
        var e = new Engine(EngineServices.ForTests());
        ContentScenes.RegisterAll(e);
        e.Scenes.Load("NovaPinheira");
        // Gives loading at most 2000 frames, about 33 simulated seconds, and stops as soon as the
        // scene is in.
        for (int i = 0; i < 2000 && !e.Scenes.IsLoaded("NovaPinheira"); i++) e.Tick(1f / 60f);
        var loaded = e.Scenes.LoadedScenes.Select(s => s.Name).Where(n => n.StartsWith("NovaPinheira_", StringComparison.Ordinal)).Order();
        var near = model.Sections.Where((_, i) => MapSections.LoadedAtStart(model, i)).Select(s => MapSections.SceneName(model.Name, s)).Order();
        Assert.Equal(near, loaded);
        Assert.Contains(MapSections.SceneName(model.Name, model.Sections[MapSections.Of(model, MapSections.Start(model))]), loaded);
        Assert.True(loaded.Count() < model.Sections.Count);
        Assert.All(loaded, n => Assert.True(e.Scenes.IsLoaded(n)));

        var test = new Engine(EngineServices.ForTests());
        ContentScenes.RegisterAll(test);
        test.Scenes.Load(ContentScenes.TestGroundMap);
        for (int i = 0; i < 600 && !test.Scenes.IsLoaded(ContentScenes.TestGroundMap); i++) test.Tick(1f / 60f);
        Assert.Single(test.Scenes.LoadedScenes);
        Assert.Empty(test.FindObjectsOfType<DetectProxScene>());
    }

    [Theory]
    [InlineData("{\"name\": \"Centro Sul\", \"min\": [0, 0], \"max\": [10, 10]}", "sections[0].name", "letters or digits")]
    [InlineData("{\"name\": \"\", \"min\": [0, 0], \"max\": [10, 10]}", "sections[0].name", "letters or digits")]
    [InlineData("{\"name\": \"Norte\", \"min\": [0, 0], \"max\": [10, 10]}, {\"name\": \"Norte\", \"min\": [0, 0], \"max\": [10, 10]}", "sections[1].name", "used by another section")]
    [InlineData("{\"name\": \"Centro\", \"min\": [10, 0], \"max\": [5, 9]}", "sections[0].max", "above and right")]
    public void Broken_sections_name_the_field_and_the_fault(string sections, string field, string problem)
    {
        var text = Fixtures.Map.Replace("\"name\": \"MINIMAPA\",", "\"name\": \"MINIMAPA\", \"sections\": [" + sections + "],", StringComparison.Ordinal);
        // Replace returns the text unchanged when the name line is not found, so this proves that
        // the broken sections really went in.
        Assert.NotEqual(Fixtures.Map, text);
        var ex = Assert.Throws<ContentLoadException>(() => MapFormat.Parse("Maps/MINIMAPA.json", text));
        Assert.Equal(field, ex.Field);
        Assert.Contains(problem, ex.Problem);
    }
}
