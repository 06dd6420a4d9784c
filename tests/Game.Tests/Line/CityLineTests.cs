using LinhaViva.Game.Line;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Tests.Vehicle;

namespace LinhaViva.Game.Tests.Line;

/// <summary>The line controller in the driving scene on the city map, with the map's own lines.</summary>
public sealed class CityLineTests
{
    [Fact]
    public void City_offers_its_feeder_lines_and_starting_at_a_terminal_moves_the_bus_there()
    {
        var rig = CanvasRig.Loaded(s =>
        {
            s.SetString(SettingsKeys.NameMap, "NovaPinheira");
            s.SetString(SettingsKeys.TypeLineChose, LineConfig.TagFeeder);
        });
        var line = rig.E.Find(ControlLine.ObjectName)!.GetComponent<ControlLine>()!;
        Assert.True(rig.RunUntil(() => line.canvasHoursLine!.ActiveSelf, 2f), "no line choice");
        Assert.Equal(new[] { "Linha 203", "Linha 211" }, line.dropLines!.Options);
        Assert.Null(rig.E.Find("Linha 500"));
        Assert.Equal(0f, rig.E.Time.TimeScale);

        var config = line.SelectedLine!.GetComponent<LineConfig>()!;
        // Place names, as the player reads them, for the garage bays and the line's two terminals.
        Assert.Equal(new[] { "Garagem, vaga 1", "Garagem, vaga 2", "Terminal Campina Alegre", "Terminal Jardim das Erveiras" }, line.dropSpawns!.Options);
        Assert.Equal(new[] { "Terminal Campina Alegre", "Terminal Campina Alegre", "Terminal Campina Alegre", "Terminal Jardim das Erveiras" }, line.dropLocalsInitLine!.Options);
        Assert.Equal("TEMPO DE VIAGEM: 28 MINUTOS", line.textTimeForTrip!.Text);

        line.dropSpawns.SetValueWithoutNotify(2);
        line.dropLocalsInitLine!.SetValueWithoutNotify(2);
        line.SetChooseLine();
        rig.Run(0.2f);
        var spawn = config.spawnsInMapToInit[2];
        Assert.Same(spawn, rig.Hub.spawnBus);
        Assert.Equal(spawn.Name, rig.Hub.nameOfSpawn);
        Assert.Same(config.scriptsStopsInMap[2], config.pointInicialObj);
        Assert.InRange(System.Numerics.Vector3.Distance(rig.Hub.auxBusObject!.Transform.Position, spawn.Transform.Position), 0f, 1.5f);
        Assert.Matches(@"^\d\d:\d\dh$", rig.Hub.textClockExit!.Text);
        Assert.Equal(1f, rig.E.Time.TimeScale);
    }
}

/// <summary>The city's fuel pumps and speed cameras work in the driving scene, where the hub takes the map under itself.</summary>
public sealed class CityEconomyTests
{
    [Fact]
    public void Every_pump_and_speed_camera_of_the_city_is_linked()
    {
        var rig = CanvasRig.Loaded(s => s.SetString(SettingsKeys.NameMap, "NovaPinheira"));
        rig.Run(0.5f);
        var all = rig.E.FindObjectsOfType<LinhaViva.Platform.Transform>();
        var pumps = all.Where(t => t.Name.StartsWith(LinhaViva.Content.Driving.EconomySetup.PumpPrefix, StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(pumps);
        // The walk goes a slice a frame and starts again for the bus's scene: each still gets exactly one.
        Assert.All(pumps, t => Assert.Single(t.GameObject.GetComponents<LinhaViva.Game.Scene.ControlFuel>()));
        var cameras = rig.E.FindObjectsOfType<LinhaViva.Content.Maps.SpeedCameraInfo>();
        Assert.NotEmpty(cameras);
        Assert.All(cameras, c => Assert.Single(c.Trigger!.GetComponents<LinhaViva.Game.Scene.RadarController>()));
        Assert.All(cameras, c => Assert.Single(c.GameObject.Transform.Children, t => t.Name == "CamPrintVehicle"));
    }

    [Fact]
    public void A_bus_speeding_through_a_city_camera_is_fined_and_shown_the_panel()
    {
        var rig = CanvasRig.Loaded(s => s.SetString(SettingsKeys.NameMap, "NovaPinheira"));
        var line = rig.E.Find(ControlLine.ObjectName)!.GetComponent<ControlLine>()!;
        Assert.True(rig.RunUntil(() => line.canvasHoursLine!.ActiveSelf, 3f));
        line.SetChooseLine();
        rig.Run(0.2f);
        var cam = rig.E.FindObjectsOfType<LinhaViva.Content.Maps.SpeedCameraInfo>().First();
        var trigger = cam.Trigger!.Transform;
        var scene = rig.E.Find(LinhaViva.Game.Scene.ControlScenes.ObjectName)!.GetComponent<LinhaViva.Game.Scene.ControlScenes>()!;
        float before = scene.moneyController!.Money;
        var body = rig.Bus!.rigidbodyBus!;
        var ahead = trigger.Forward;
        ahead.Y = 0;
        ahead = System.Numerics.Vector3.Normalize(ahead);
        // Well over the limit and its tolerance: the bus loses some speed to its own drag between frames.
        float ms = (cam.Limit + 25) / 2.5f;
        body.Transform.SetPositionAndRotation(trigger.Position - ahead * 25f - new System.Numerics.Vector3(0, 1.4f, 0), trigger.Rotation);
        Assert.True(rig.RunUntil(() =>
        {
            body.Velocity = ahead * ms;
            return scene.showPenalty;
        }, 4f), "no fine");
        Assert.True(scene.moneyController.Money < before);
        Assert.StartsWith("SUA VELOCIDADE: ", scene.yourSpeedText!.Text);
    }
}

/// <summary>The spoken clips reach the city's lines, stops and loudspeaker.</summary>
public sealed class CityAnnouncementTests
{
    [Theory]
    [InlineData(LineConfig.TagFeeder, "Linha 203", "LIGEIRINHO", false)]
    [InlineData(LineConfig.TagLigeirinho, "Linha 500", "LIGEIRINHO", true)]
    public void Every_call_has_its_clip_and_the_line_and_loudspeaker_theirs(string type, string lineName, string bus, bool tube)
    {
        var rig = CanvasRig.Loaded(s =>
        {
            s.SetString(SettingsKeys.NameMap, "NovaPinheira");
            s.SetString(SettingsKeys.TypeLineChose, type);
            s.SetString(SettingsKeys.NameBus, bus);
        });
        rig.Run(0.3f);
        var line = rig.E.Find(lineName)!;
        var config = line.GetComponent<LineConfig>()!;
        Assert.NotNull(config.soundAvisoLineConfig);
        var chain = line.GetComponent<LinhaViva.Content.Maps.LineInfo>()!.Chain;
        Assert.All(chain, link => Assert.NotNull(link.GetComponent<EstacaoTubo>()!.soundLine));
        // A feeder stop plays "next stop" whole (chime joined in front); a tube line's stop hands its bare name to the loudspeaker.
        var speech = LinhaViva.Content.Audio.Announcements.GetShared(rig.Log);
        var name = chain[1].GetComponent<LinhaViva.Content.Maps.LineStopInfo>()!.Stop!.GetComponent<LinhaViva.Content.Maps.StopInfo>()!.Stop!.Name;
        Assert.Same(tube ? speech.StopName(name) : speech.NextStop(name), chain[1].GetComponent<EstacaoTubo>()!.soundLine);
        var box = rig.Hub.GetComponent<CaixaDeSom>()!;
        Assert.NotNull(box.soundAvisoSimples);
        Assert.Equal(4, box.soundTypeStop.Count);
        Assert.All(box.soundTypeStop, c => Assert.NotNull(c));
        var control = rig.E.Find(ControlLine.ObjectName)!.GetComponent<ControlLine>()!;
        Assert.NotEmpty(control.greetingsM);
        Assert.NotEmpty(control.greetingsGoodDayF);
    }
}
