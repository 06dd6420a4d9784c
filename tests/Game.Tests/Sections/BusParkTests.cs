/*
 * Checks the scenery that fits itself to the player's settings: garage parks that fill their bays
 * with buses, and the map controller that picks the road surfaces and shows late objects. Both
 * kinds of park wait until the bus is near, place copies of inactive models under their bay points
 * and then destroy themselves. The settings are written before the component is added, since it
 * reads them from then on, and Run then ticks the engine in fixed steps until it has acted. The
 * outcome is read from the bays' children and from IsDestroyed.
 */
using System.Numerics;
using LinhaViva.Game.Scene.Sections;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Tests.Sections;

/// <summary>The garage park fills its bays by the menu's detail level once the bus is near, and the map controller's surfaces and late objects.</summary>
public sealed class BusParkTests
{
    private const float Dt = 1f / 60f;

    private static (Engine E, GameObject Bus) World(int detail, float busAt)
    {
        var e = new Engine(EngineServices.ForTests());
        e.Settings.SetInt(SettingsKeys.DetailsMap, detail);
        var bus = e.CreateObject("Onibus");
        bus.Tag = "meshBus";
        // The parks are created without a position of their own, so this x is also the bus's
        // distance from them.
        bus.Transform.Position = new Vector3(busAt, 0, 0);
        return (e, bus);
    }

    private static GameObject Model(Engine e, string name)
    {
        var m = e.CreateObject(name);
        // The model is only a template and stays hidden; the parked copies are expected to be
        // switched on.
        m.SetActive(false);
        return m;
    }

    private static List<Transform?> Points(Engine e, Transform parent, int n)
    {
        var list = new List<Transform?>();
        for (int i = 0; i < n; i++) list.Add(e.CreateObject($"Vaga{i + 1}", parent).Transform);
        return list;
    }

    /// <summary>
    /// Rounding keeps float error from losing a tick: 6.5 seconds are 390 steps of a sixtieth.
    /// </summary>
    private static void Run(Engine e, float seconds) { for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) e.Tick(Dt); }

    /// <summary>
    /// A bus is parked as a child of its bay point, so the number of children tells whether the bay
    /// is taken.
    /// </summary>
    private static int Parked(Transform point) => point.Children.Count;

    /// <summary>
    /// Level 2 fills every bay, level 1 half of them rounded down, and level 0 none: 5 bays give 2
    /// and a single bay gives 0.
    /// </summary>
    [Theory]
    [InlineData(2, 5, 5)]
    [InlineData(1, 5, 2)]
    [InlineData(1, 1, 0)]
    [InlineData(0, 5, 0)]
    public void The_new_park_fills_its_bays_by_the_detail_level_and_goes(int detail, int bays, int filled)
    {
        var (e, _) = World(detail, 100f);
        var row = e.CreateObject("Vagas");
        Points(e, row.Transform, bays);
        var models = new List<GameObject?> { Model(e, "A"), Model(e, "B") };
        var park = (NewBusPark)e.CreateObject("Parque").AddComponent(new NewBusPark { refSpawns = row.Transform, busModels = models });
        // The bays are collected from refSpawns as the park is added, before any tick.
        Assert.Equal(bays, park.spawnsBus.Count);
        Run(e, 6.5f);
        Assert.Equal(filled, row.Transform.Children.Count(p => Parked(p) == 1));
        // Bays are filled from the first one on without gaps, so the first ones hold an active bus
        // and the rest must be empty.
        Assert.All(row.Transform.Children.Take(filled), p => Assert.True(p.Children[0].GameObject.ActiveSelf));
        Assert.All(row.Transform.Children.Skip(filled), p => Assert.Equal(0, Parked(p)));
        // The park goes even when the level left it nothing to fill.
        Assert.True(park.IsDestroyed);
    }

    /// <summary>
    /// The limit itself is outside: at exactly 600 the park neither fills its bays nor goes, and
    /// stays waiting.
    /// </summary>
    [Theory]
    [InlineData(599.9f, true)]
    [InlineData(600f, false)]
    public void The_park_arms_only_below_600_m(float busAt, bool fills)
    {
        var (e, _) = World(2, busAt);
        var row = e.CreateObject("Vagas");
        var points = Points(e, row.Transform, 2);
        // One model serves both bays, so it has to be used again when there are more bays than
        // models.
        var park = (NewBusPark)e.CreateObject("Parque").AddComponent(new NewBusPark { refSpawns = row.Transform, busModels = { Model(e, "A") } });
        Run(e, 6.5f);
        Assert.Equal(fills ? 2 : 0, points.Sum(p => Parked(p!)));
        Assert.Equal(fills, park.IsDestroyed);
    }

    /// <summary>A park by sizes with lists of the given lengths and models (null: an empty entry), run until it has acted.</summary>
    private static BusPark SizedPark(int detail, string?[] models, int[] points)
    {
        var (e, _) = World(detail, 10f);
        var root = e.CreateObject("Patio").Transform;
        var m = models.Select(n => n == null ? null : Model(e, n)).ToArray();
        var park = new BusPark { busPeq = m[0], busPeq2 = m[1], busGrand = m[2] };
        // The three lists are set before the park is added to the scene, so they are complete when
        // it starts.
        park.posSpawnPeq = Points(e, root, points[0]);
        park.posSpawnPeq2 = Points(e, root, points[1]);
        park.posSpawnGrand = Points(e, root, points[2]);
        e.CreateObject("Parque").AddComponent(park);
        Run(e, 6.5f);
        return park;
    }

    /// <summary>
    /// Taken buses for each list, in the same order as the lengths given to SizedPark.
    /// </summary>
    private static int[] Filled(BusPark p) =>
        new[] { p.posSpawnPeq, p.posSpawnPeq2, p.posSpawnGrand }.Select(l => l.Sum(t => Parked(t!))).ToArray();

    [Fact]
    public void The_park_by_sizes_gives_each_list_its_own_model_and_an_empty_entry_ends_the_filling()
    {
        // Half of each list, rounded down: 2 of 5, 1 of 3, 2 of 4.
        var park = SizedPark(1, new[] { "Pequeno", "Pequeno", "Grande" }, new[] { 5, 3, 4 });
        Assert.Equal(new[] { 2, 1, 2 }, Filled(park));
        // Only the start of the name is compared, so whatever a copy has added to its model's name
        // does not matter.
        Assert.All(park.posSpawnGrand.Take(2), p => Assert.StartsWith("Grande", p!.Children[0].Name));

        // The second model is missing. The first list is filled in full, but the third stays empty
        // although its model is there, because filling stops at the gap; the park still goes.
        var broken = SizedPark(2, new[] { "Pequeno", null, "Grande" }, new[] { 2, 2, 2 });
        Assert.Equal(new[] { 2, 0, 0 }, Filled(broken));
        Assert.True(broken.IsDestroyed);
    }

    [Theory]
    [InlineData(1, "realista")]
    [InlineData(0, "simples")]
    public void The_map_controller_dresses_the_roads_by_the_asphalt_setting_and_shows_its_objects_once_the_bus_is_in(int mode, string look)
    {
        // World is not used here because it would put a bus in the scene, and this test has to
        // begin without one.
        var e = new Engine(EngineServices.ForTests());
        e.Settings.SetInt(SettingsKeys.AsphaltRealistic, mode);
        e.Settings.SetString(SettingsKeys.NameBus, "Onibus");
        // The scene has the same name as the NameBus setting, which is how the controller can tell
        // that the chosen bus is in.
        e.Scenes.Register("Onibus", (en, _) => en.CreateObject("Onibus"));
        var plain = new Texture(new LinhaViva.Platform.Services.Image(2, 2), "simples");
        var real = new Texture(new LinhaViva.Platform.Services.Image(2, 2), "realista");
        var road = new Material("Pista") { MainTexture = plain };
        var late = e.CreateObject("Tardio");
        late.SetActive(false);
        var ctl = (MapController)e.CreateObject("Mapa").AddComponent(new MapController
        {
            materialsWithNormalMap = { road }, plainLooks = { plain }, realisticLook = _ => real, othersObjMap = { late },
        });
        // The surfaces are already set when the controller has been added, without a tick. The
        // relief value follows the setting too: 1 with the realistic look, 0 with the plain one.
        Assert.Equal(look, road.MainTexture!.Name);
        Assert.Equal(mode, road.GetFloat(MapController.ReliefProperty));
        // Time alone must not show the late object; only loading the bus's scene may.
        Run(e, 0.1f);
        Assert.False(late.ActiveSelf);
        e.Scenes.LoadAdditive("Onibus");
        Run(e, 0.1f);
        Assert.True(late.ActiveSelf);
        Assert.True(ctl.IsDestroyed);
        // Switching to the other look must still work after the controller has gone from the
        // scene, and must replace the texture put on at the start.
        ctl.SetMaterials(1 - mode);
        Assert.NotEqual(look, road.MainTexture!.Name);
    }
}
