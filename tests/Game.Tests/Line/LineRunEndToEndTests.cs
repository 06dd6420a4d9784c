using LinhaViva.Content.Driving;
using LinhaViva.Game.Line;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Tests.Vehicle;

namespace LinhaViva.Game.Tests.Line;

/// <summary>A whole direction of a line with the scripted driver, the real stops and passengers, to the report and the money.</summary>
public sealed class LineRunEndToEndTests
{
    [Theory]
    [InlineData("203", LineConfig.TagFeeder, "NORMAL")]
    [InlineData("500", LineConfig.TagLigeirinho, "LIGEIRINHO")]
    // A coach: one swinging front door, through which its passengers also get off.
    [InlineData("203", LineConfig.TagFeeder, "RODOVIARIO")]
    public void One_direction_boards_pays_alights_and_ends_with_the_report_and_the_fares_in_the_money(string number, string type, string bus)
    {
        // The device clock runs with the game, as headless runs of the game have it.
        var rig = new CanvasRig(s =>
        {
            s.SetString(SettingsKeys.NameMap, "NovaPinheira");
            s.SetString(SettingsKeys.TypeLineChose, type);
            s.SetString(SettingsKeys.NameBus, bus);
        }, simulatedClock: true);
        var control = rig.E.Find(ControlLine.ObjectName)!.GetComponent<ControlLine>()!;
        Assert.True(rig.RunUntil(() => control.canvasHoursLine!.ActiveSelf, 10f), "no line choice");
        var driver = (ScriptedDriver)rig.E.CreateObject(ScriptedDriver.ObjectName)
            .AddComponent(new ScriptedDriver { guide = MapDrivingGuide.Load("NovaPinheira"), lineName = number });

        bool platform = false, seated = false, standing = false;
        int mostAboard = 0;
        float chosenAt = float.NaN, reportAt = float.NaN;
        bool done = rig.RunUntil(() =>
        {
            if (float.IsNaN(chosenAt) && control.lineActive != null) chosenAt = rig.E.Time.Time;
            if (float.IsNaN(reportAt) && control.canvasFinalLine!.ActiveSelf) reportAt = rig.E.Time.Time;
            foreach (var go in rig.E.FindAllWithTag(ScriptPassenger.OnBoardTag))
            {
                var p = go.GetComponent<ScriptPassenger>();
                if (p == null) continue;
                platform |= p.passArticulado;
                if (p.booleans.seated && p.Transform.Parent is { } place)
                {
                    seated |= place.GameObject.Tag == PathBanks.SeatTag;
                    standing |= place.GameObject.Tag == PathBanks.StandTag;
                }
            }
            mostAboard = Math.Max(mostAboard, rig.Bus?.passengers ?? 0);
            return driver.Finished || driver.Failed;
        }, 40f * 60f);
        Assert.True(done && driver.Finished, "the run did not finish: " + driver.FailReason + " / " + driver.WhereNow());

        Assert.True(control.canvasFinalLine!.ActiveSelf, "no report");
        // The delay is the drive against the timetable: departure at the minute of the choice,
        // arrival at the minute of the report (whole minutes either side, so within one).
        var config = control.auxLineConfig!;
        float drive = (reportAt - chosenAt) / 60f - (config.medTimeHour * 60 + config.medTimeMin);
        Assert.InRange(driver.Delay, drive - 1f, drive + 1f);
        Assert.True(driver.StopsServed >= 8, $"served {driver.StopsServed}");
        Assert.True(driver.Boarded >= 5, $"boarded {driver.Boarded}");
        Assert.True(driver.Alighted >= 1, $"alighted {driver.Alighted}");
        Assert.True(seated, "nobody sat");
        if (type == LineConfig.TagLigeirinho) Assert.True(platform, "nobody boarded from a tube platform");
        // Riders boarding at the far terminal while the report shows pay into the next one.
        int paid = (int)MathF.Round(driver.Fares / ControlLine.FarePerPassenger);
        Assert.Equal(paid * ControlLine.FarePerPassenger, driver.Fares, 2);
        Assert.InRange(paid, Math.Max(1, driver.Boarded - 4), driver.Boarded);
        Assert.Equal("PASSAGENS: R$ " + ControlLine.Money(driver.Fares), control.textMoneyRoute!.Text);
        // A new player's tank is filled at the garage first, paid from the same money.
        Assert.True(driver.Refuelled, "did not fill up at the garage");
        Assert.True(driver.FuelNow > 90f, $"tank at {driver.FuelNow}%");
        Assert.Equal(driver.MoneyBefore + driver.Fares - driver.FuelPaid, driver.MoneyNow, 2);
    }
}
