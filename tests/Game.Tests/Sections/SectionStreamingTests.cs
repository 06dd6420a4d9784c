using System.Numerics;
using LinhaViva.Content.Maps;
using LinhaViva.Game.Scene.Sections;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Tests.Vehicle;
using LinhaViva.Game.Traffic;
using LinhaViva.Platform;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Tests.Sections;

/// <summary>Sections load when the bus comes within 600 m of them, go when it leaves, and traffic crosses their borders.</summary>
public sealed class SectionStreamingTests
{
    private const float Dt = 1f / 60f;

    private sealed class Rig
    {
        public readonly MemoryLog Log = new();
        public readonly Engine E;
        public readonly GameObject Bus;
        public readonly DetectProxScene Detector;

        public Rig(Vector2 halfExtent, Vector3 bus)
        {
            E = new Engine(new EngineServices { TestDoubles = true, Log = Log });
            E.Scenes.Register("Mapa_A", (e, _) => e.CreateObject("Mapa_A").AddComponent<SceneController>());
            Bus = E.CreateObject("Onibus");
            Bus.Tag = "meshBus";
            Bus.Transform.Position = bus;
            var go = E.CreateObject("Secao A");
            Detector = (DetectProxScene)go.AddComponent(new DetectProxScene { nameScene = "Mapa_A", halfExtent = halfExtent });
            Detector.sections.Add(Detector);
        }

        public void Run(float seconds) { for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) E.Tick(Dt); }

        public bool Loaded => E.Scenes.IsLoaded("Mapa_A");
    }

    [Theory]
    [InlineData(0f, 0f, 600f, true)]
    [InlineData(0f, 0f, 600.05f, false)]
    // A section with a ground: measured to its nearest point.
    [InlineData(100f, 50f, 700f, true)]
    [InlineData(100f, 50f, 700.05f, false)]
    public void A_section_loads_when_the_bus_is_within_600_m_at_the_first_check(float halfX, float halfZ, float x, bool loads)
    {
        var rig = new Rig(new Vector2(halfX, halfZ), new Vector3(x, 0, 0));
        rig.Run(0.9f);
        Assert.False(rig.Loaded);
        rig.Run(0.3f);
        Assert.Equal(loads, rig.Loaded);
        Assert.Equal(loads, rig.Detector.sceneActive);
        Assert.Equal(loads, rig.Log.Contains("Loading complete"));
        Assert.Equal(loads, rig.Log.Contains("MUDOU"));
        if (loads) Assert.Same(rig.E.Scenes.GetScene("Mapa_A")!.RootObjects[0], rig.Detector.objNewScene);
    }

    [Fact]
    public void Crossing_the_600_m_line_back_and_forth_loads_and_unloads_the_section_at_each_4_s_check()
    {
        var rig = new Rig(Vector2.Zero, new Vector3(599f, 0, 0));
        rig.Run(1.2f);
        Assert.True(rig.Loaded);
        for (int trip = 0; trip < 2; trip++)
        {
            rig.Bus.Transform.Position = new Vector3(0, 0, 601f);
            rig.Run(3.5f);
            Assert.True(rig.Loaded);
            rig.Run(0.6f);
            Assert.False(rig.Loaded);
            Assert.Null(rig.Detector.objNewScene);
            Assert.Null(rig.E.Find("Mapa_A"));
            rig.Bus.Transform.Position = new Vector3(0, 0, 600f);
            rig.Run(4f);
            Assert.True(rig.Loaded);
            Assert.NotNull(rig.Detector.objNewScene);
        }
        Assert.Equal(2, rig.Log.Lines.Count(l => l.Contains("Descarregou")));
        Assert.Equal(3, rig.Log.Lines.Count(l => l.Contains("Loading complete")));
        // One copy at a time: a section loaded again never stands beside the old one.
        Assert.Single(rig.E.Scenes.LoadedScenes, s => s.Name == "Mapa_A");
    }

    [Fact]
    public void Traffic_crosses_into_the_next_section_and_is_handed_back_to_a_spawner_when_that_section_goes()
    {
        var rig = CanvasRig.Loaded(s => s.SetString(SettingsKeys.NameMap, "NovaPinheira"));
        // The line choice pauses the game: a line chosen, time runs.
        var line = rig.E.Find(Game.Line.ControlLine.ObjectName)!.GetComponent<Game.Line.ControlLine>()!;
        Assert.True(rig.RunUntil(() => line.canvasHoursLine!.ActiveSelf, 3f));
        line.SetChooseLine();
        var south = Controller(rig, "SulLeste");
        var north = Controller(rig, "NorteLeste");
        Assert.Contains(north, south.neighbours);

        // A lane of the southern section that leads on into the northern one, joined at the border.
        int exit = Enumerable.Range(0, south.borderExits.Count).First(i => north.Entry(south.borderExitTo[i]) != null);
        var from = south.borderExits[exit];
        var into = north.Entry(south.borderExitTo[exit])!;
        var ai = from.GetComponent<WaypointAI>()!;
        Assert.Contains(into, ai.pointsForNext);
        // Only that way on, so the car's pick is the border.
        ai.pointsForNext.RemoveAll(p => p != into);

        var traffic = rig.E.Find(Game.Scene.ControlScenes.ObjectName)!.GetComponent<SpawnCarController>()!;
        var holder = rig.E.Find("TrafegoSecoes")!.Transform;
        var copy = rig.E.Instantiate(traffic.carTemplates[0], from.Transform.Position - from.Transform.Forward * 20f, from.Transform.Rotation, holder);
        copy.SetActive(true);
        var car = copy.GetComponent<CarAI>()!;
        traffic.cars.Add(car);
        car.scriptSpawn = south.GetComponentsInChildren<SpawnCarAI>()[0];
        car.SetDestination(from);
        Assert.True(rig.RunUntil(() => car.destination != null && car.destination.IsChildOf(north.Transform), 30f), "the car never crossed the border");

        // The bus drives off south: the northern section goes at the next check, the car with it off its roads.
        rig.Bus!.rigidbodyBus!.Transform.Position = new Vector3(1269f, 0.2f, -800f);
        Assert.True(rig.RunUntil(() => rig.Log.Contains("Descarregou"), 5f), "the northern section stayed");
        Assert.False(car.Enabled);
        Assert.Same(traffic.posForWaiting, copy.Transform.Parent);
        var keeper = car.spawnWaiting!;
        Assert.False(keeper.Transform.IsChildOf(north.Transform));
        Assert.Contains(copy, keeper.objCarsActive);
        Assert.True(rig.RunUntil(() => !rig.E.Scenes.IsLoaded("NovaPinheira_NorteLeste"), 2f), "the northern section never went");
        rig.Run(0.1f);
        Assert.True(north.IsDestroyed);
        // The car outlives the section, parked or reused on a road that stays.
        Assert.True(copy.IsAlive);
        if (car.Enabled) Assert.True(car.destination!.GameObject.IsAlive && car.scriptSpawn!.GameObject.IsAlive);
        // The southern border no longer points into what is gone.
        Assert.DoesNotContain(north, south.neighbours);
        Assert.All(south.borderExits, e => Assert.All(e.GetComponent<WaypointAI>()!.pointsForNext, p => Assert.True(p.IsAlive)));
    }

    private static SceneController Controller(CanvasRig rig, string section) =>
        rig.E.Scenes.GetScene("NovaPinheira_" + section)!.RootObjects[0].GetComponent<SceneController>()!;
}
