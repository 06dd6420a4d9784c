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
        Assert.Equal(line.dropSpawns!.Options, config.spawnsInMapToInit.Select(o => o.Name));
        Assert.Equal("TEMPO DE VIAGEM: 28 MINUTOS", line.textTimeForTrip!.Text);

        line.dropSpawns.SetValueWithoutNotify(2);
        line.dropLocalsInitLine!.SetValueWithoutNotify(2);
        line.SetChooseLine();
        rig.Run(0.2f);
        var spawn = config.spawnsInMapToInit[2];
        Assert.Same(spawn, rig.Hub.spawnBus);
        Assert.Same(config.scriptsStopsInMap[2], config.pointInicialObj);
        Assert.InRange(System.Numerics.Vector3.Distance(rig.Hub.auxBusObject!.Transform.Position, spawn.Transform.Position), 0f, 1.5f);
        Assert.Matches(@"^\d\d:\d\dh$", rig.Hub.textClockExit!.Text);
        Assert.Equal(1f, rig.E.Time.TimeScale);
    }
}
