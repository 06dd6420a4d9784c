/*
 * Compares the city built in one call with the city built over many frames, and follows the
 * loading screen while that happens. Two of the tests drive bare test engines holding only the
 * map; the loading screen and bus tests use a CanvasRig and run frames until its Bus appears. The
 * frame loops have an upper limit, so a load that never ends fails an assertion instead of hanging
 * the run. The last test looks at how sign materials are shared in the finished map.
 */
using LinhaViva.Content.Driving;
using LinhaViva.Content.Maps;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Tests.Vehicle;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Tests.Content;

/// <summary>The city loaded a step at a time behind the loading screen, as the driving scene loads it.</summary>
public sealed class MapLoadingTests
{
    /// <summary>
    /// Flattens a hierarchy depth first into one string per object: its path, its component types
    /// in order and its world position to two decimals. Comparing two such lists therefore also
    /// catches a changed child order, a missing component or a moved object, while differences too
    /// small to show in two decimals mostly pass.
    /// </summary>
    private static List<string> Tree(Engine e, GameObject root)
    {
        var names = new List<string>();
        void Walk(Transform t, string path)
        {
            var comps = string.Join(",", t.GameObject.Components.Select(c => c.GetType().Name));
            names.Add($"{path}/{t.GameObject.Name} [{comps}] {t.Position:F2}");
            foreach (var c in t.Children) Walk(c, path + "/" + t.GameObject.Name);
        }
        Walk(root.Transform, "");
        return names;
    }

    [Fact]
    public void The_city_built_in_steps_is_the_city_built_at_once_with_its_colliders_in_place()
    {
        var once = new Engine(EngineServices.ForTests());
        once.Scenes.Register("Cidade", (e, _) => ContentScenes.BuildMap(e, "NovaPinheira"));
        once.Scenes.Load("Cidade");
        for (int i = 0; i < 3; i++) once.Tick(1f / 60f);

        // The city as one piece, as a map without sections loads (the shipped city streams in sections).
        var stepped = new Engine(EngineServices.ForTests());
        ContentScenes.RegisterAll(stepped);
        var whole = LinhaViva.Content.Format.MapFormat.Load(ContentScenes.Source, ContentScenes.MapFile("NovaPinheira")) with { Sections = [] };
        stepped.Scenes.RegisterStepped("NovaPinheira", (e, s) => MapLoading.Start(e, s, () => whole, ContentScenes.Source));
        var scene = stepped.Scenes.Load("NovaPinheira")!;
        int frames = 0;
        while (!stepped.Scenes.IsLoaded("NovaPinheira") && frames < 1000) { stepped.Tick(1f / 60f); frames++; }
        Assert.True(stepped.Scenes.IsLoaded("NovaPinheira"));
        // Guards the comparison below: a load that finished in a few frames would give the same
        // tree without having been spread out.
        Assert.True(frames > 20, $"the city loaded in {frames} frames");

        Assert.Equal(Tree(once, once.Find("NovaPinheira")!), Tree(stepped, scene.RootObjects[0]));
        Assert.Equal(PhysicsWorld.Of(once).StaticColliderCount, PhysicsWorld.Of(stepped).StaticColliderCount);
        Assert.Equal(0, PhysicsWorld.Of(stepped).PendingCount);
        Assert.Equal(once.BehaviourCount, stepped.BehaviourCount);
    }

    [Fact]
    public void The_loading_screen_shows_the_map_growing_then_the_bus_and_goes_away_when_the_bus_is_placed()
    {
        var rig = new CanvasRig(s => s.SetString(SettingsKeys.NameMap, "NovaPinheira"));
        var screen = rig.E.FindObjectOfType<LoadingScreen>()!;
        var seen = new List<(float Bar, string Text, string Doing)>();
        for (int i = 0; i < 600 && rig.Bus == null; i++)
        {
            rig.Frame();
            // Samples only while the progress display is on, so the list holds just what a player
            // could see, in frame order.
            if (screen.progress!.ActiveSelf) seen.Add((screen.bar!.FillAmount, screen.percent!.Text, screen.doing!.Text));
        }
        Assert.NotNull(rig.Bus);
        rig.Frame();
        Assert.False(screen.progress!.ActiveSelf);

        var map = seen.Where(s => s.Text.StartsWith(LoadingScreen.MapText)).ToList();
        Assert.True(map.Count > 10);
        // Sorting must change nothing, so the bar may pause between frames but may not move back.
        Assert.Equal(map.Select(s => s.Bar).OrderBy(b => b), map.Select(s => s.Bar));
        // The percentage is cut, not rounded: a bar at 0.375 must read 37%.
        Assert.All(map, s => Assert.Equal($"{LoadingScreen.MapText} {(int)MathF.Floor(s.Bar * 100f)}%", s.Text));
        Assert.Contains(map, s => s.Doing == "Quadras");
        Assert.Contains(map, s => s.Doing == "Colisões");
        // The bus comes after the map, with the bar full.
        Assert.Equal((1f, LoadingScreen.BusText, ""), seen[^1]);
    }

    [Fact]
    public void The_bus_is_built_into_the_physics_world_when_it_is_placed_not_in_its_first_step()
    {
        var rig = new CanvasRig();
        for (int i = 0; i < 600 && rig.Bus == null; i++) rig.Frame();
        Assert.NotNull(rig.Bus);
        // The frame that placed the bus ran its fixed steps before the placement: nothing is left for the next one.
        Assert.Equal(0, PhysicsWorld.Of(rig.E).PendingCount);
        Assert.NotNull(rig.Bus!.GetComponent<Rigidbody>());
    }

    [Fact]
    public void Signs_that_read_the_same_share_one_material_and_texture()
    {
        var e = new Engine(EngineServices.ForTests());
        e.Scenes.Register("Cidade", (eng, _) => ContentScenes.BuildMap(eng, "NovaPinheira"));
        e.Scenes.Load("Cidade");
        var signs = e.Find("NovaPinheira")!.GetComponentsInChildren<Platform.Rendering.MeshRenderer>(true)
            .Where(r => r.Material?.Name.StartsWith("Placa ") == true).ToList();
        var byText = signs.GroupBy(r => r.Material!.Name).ToList();
        // Signs are grouped by material name, and each group must hold a single distinct material.
        Assert.All(byText, g => Assert.Single(g.Select(r => r.Material).Distinct()));
        // Without a name used by two or more signs, the check above would pass with nothing
        // shared.
        Assert.Contains(byText, g => g.Count() > 1);
    }
}
