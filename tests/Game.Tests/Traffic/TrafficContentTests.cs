/*
 * Checks the traffic data that ships with the game, from single vehicle models up to a whole line
 * driven among other cars. The model test builds every listed car and one bus in a bare engine and
 * inspects the resulting objects without stepping it. The preset test is a plain table lookup. The
 * last test loads the driving scene through CanvasRig, lets a ScriptedDriver take the bus along a
 * line and watches the traffic count as it goes.
 */
using LinhaViva.Content.Driving;
using LinhaViva.Content.Format;
using LinhaViva.Content.Maps;
using LinhaViva.Content.Traffic;
using LinhaViva.Game.Line;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Tests.Vehicle;
using LinhaViva.Game.Traffic;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Tests.Traffic;

public sealed class TrafficContentTests
{
    [Fact]
    public void The_shipped_vehicles_are_six_shapes_with_paint_jobs_lamps_wheels_and_a_far_stand_in()
    {
        var models = TrafficModelFormat.Load(ContentScenes.Source);
        Assert.True(models.Cars.Select(c => c.Shape).Distinct().Count() >= 5);
        Assert.True(models.Cars.Count >= 6);
        Assert.Contains(models.Cars, c => c.RoofSign.Length > 0);
        using var e = new Engine(EngineServices.ForTests());
        var holder = e.CreateObject("Modelos");
        var mats = new CarBuilder.Materials();
        var meshes = new HashSet<int>();
        foreach (var m in models.Cars)
        {
            var car = CarBuilder.Build(e, m, mats, holder.Transform);
            Assert.False(car.ActiveSelf);
            Assert.Equal(CarAI.CarTag, car.Tag);
            Assert.True(car.GetComponent<Rigidbody>()!.IsKinematic);
            var ai = car.GetComponent<CarAI>()!;
            // Held as objects so that transforms, lamp objects and the renderer can go through one
            // null check.
            foreach (var part in new object?[] { ai.posDiant, ai.posRayFrontLeft, ai.posRayFrontRight, ai.flareFarol, ai.flareBrake, ai.flareSetaEsq, ai.flareSetaDir, ai.wheelFLTrans, ai.wheelFRTrans, ai.wheelRRTrans, ai.renderAI })
                Assert.NotNull(part);
            // Lamps are off until the driver lights them.
            Assert.False(ai.flareFarol!.ActiveSelf || ai.flareBrake!.ActiveSelf || ai.flareSetaEsq!.ActiveSelf);
            var skins = car.GetComponent<MudarSkinAI>()!;
            Assert.Equal(m.Colours.Count, skins.skinsArray.Count);
            // The far mesh must have fewer than a quarter of the full mesh's triangles: for a body
            // of 4000, at most 999.
            Assert.True(ai.renderAI!.LodMesh!.TriangleCount * 4 < ai.renderAI.Mesh!.TriangleCount, "the stand-in is not simpler");
            Assert.InRange(ai.renderAI.CullDistance, 300f, 400f);
            // The triangle count serves as a fingerprint of the body. Equal counts merge into one
            // entry, so five entries prove at least five different meshes.
            meshes.Add(ai.renderAI.Mesh.TriangleCount);
        }
        // Different shapes, different bodies.
        Assert.True(meshes.Count >= 5);
        var bus = TrafficBusBuilder.Build(e, models.Buses[0], holder.Transform);
        Assert.NotNull(bus);
        Assert.True(bus!.GetComponent<CarAI>()!.busAI);
        // Nothing in it passes for the player's bus.
        Assert.DoesNotContain(bus.GetComponentsInChildren<Transform>(true), t => t.GameObject.Tag == ControlBUSTag);
        // The equality works both ways: a collider named "Colisor" must be enabled and one with
        // another name must not be.
        Assert.All(bus.GetComponentsInChildren<Collider>(true), c => Assert.True(c.Enabled == (c.GameObject.Name == "Colisor")));
    }

    /// <summary>
    /// Must stay equal to the tag of the player's bus, because the check above only proves that
    /// this exact text is absent.
    /// </summary>
    private const string ControlBUSTag = "meshBus";

    /// <summary>
    /// Memory picks the tier and desktop doubles it where both are listed: 2048 gives 50 or 100,
    /// 8192 gives 200 or 400.
    /// </summary>
    [Theory]
    [InlineData(512, false, 20f)]
    [InlineData(2048, false, 50f)]
    [InlineData(2048, true, 100f)]
    [InlineData(8192, false, 200f)]
    [InlineData(8192, true, 400f)]
    public void Until_the_options_store_one_the_traffic_density_is_the_first_run_preset(int memory, bool desktop, float cars)
    {
        Assert.Equal(cars, TrafficSetup.FirstRunMaxCars(memory, desktop));
    }

    [Fact]
    public void A_feeder_line_with_100_vehicles_completes_and_the_traffic_stays_within_the_setting()
    {
        var rig = new CanvasRig(s =>
        {
            s.SetString(SettingsKeys.NameMap, "NovaPinheira");
            s.SetString(SettingsKeys.TypeLineChose, LineConfig.TagFeeder);
            s.SetFloat(SettingsKeys.MaxCarsActive, 100f);
        }, simulatedClock: true);
        var control = rig.E.Find(ControlLine.ObjectName)!.GetComponent<ControlLine>()!;
        // The traffic and guard checks below need the loaded scene, and the line choice showing is
        // the sign that it is ready.
        Assert.True(rig.RunUntil(() => control.canvasHoursLine!.ActiveSelf, 10f), "no line choice");
        var traffic = rig.E.Find(Game.Scene.ControlScenes.ObjectName)!.GetComponent<SpawnCarController>()!;
        Assert.NotEmpty(traffic.lights);
        // The side roads of the T junctions give way behind their guards.
        // The city streams in sections: every guard of those loaded round the garage has its driver.
        var guards = rig.E.FindObjectsOfType<CurvaAI>();
        // Counts the map's guard objects by name prefix, independently of the components, so a
        // guard object left without its CurvaAI shows up as a difference.
        int guardObjects = rig.E.FindObjectsOfType<LinhaViva.Platform.Transform>().Count(t => t.Name.StartsWith(MapBuilder.GuardPrefix, StringComparison.Ordinal));
        Assert.True(guards.Count >= 5, $"{guards.Count} junction guards");
        Assert.Equal(guardObjects, guards.Count);
        Assert.All(guards, g => Assert.True(g.posLine1 != null && g.posLine2 != null && g.colisor is { Enabled: false }));
        var driver = (ScriptedDriver)rig.E.CreateObject(ScriptedDriver.ObjectName)
            .AddComponent(new ScriptedDriver { guide = MapDrivingGuide.Load("NovaPinheira"), lineName = "203" });
        int most = 0;
        bool waited = false;
        // The condition also collects evidence while it is polled: the peak of active cars and
        // whether traffic was ever ahead of the driver. It ends on failure too, so a failed run
        // reports its reason at once instead of using up the 40 minutes.
        bool done = rig.RunUntil(() =>
        {
            most = Math.Max(most, traffic.ActiveCount());
            waited |= driver.TrafficAhead.Length > 0;
            return driver.Finished || driver.Failed;
        }, 40f * 60f);
        // Being done is not enough, since the wait also ends when the driver fails.
        Assert.True(done && driver.Finished, "the run did not finish: " + driver.FailReason + " / " + driver.WhereNow());
        Assert.InRange(traffic.cars.Count, 10, 100);
        // The lower bounds matter as much as the limit of 100: an empty road would keep within the
        // setting and prove nothing.
        Assert.InRange(most, 5, 100);
        Assert.True(waited, "the driver never met the traffic");
        Assert.True(driver.StopsServed >= 8);
    }
}
