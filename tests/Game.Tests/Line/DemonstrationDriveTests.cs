using LinhaViva.Content.Driving;
using LinhaViva.Game.Line;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Tests.Vehicle;
using Xunit;

namespace LinhaViva.Game.Tests.Line;

/// <summary>The window's demonstration drives on past the far terminal into the other direction.</summary>
public sealed class DemonstrationDriveTests
{
    [Fact]
    public void After_the_far_terminal_the_demonstration_serves_the_first_stops_of_the_way_back()
    {
        var rig = new CanvasRig(s => s.SetString(SettingsKeys.NameMap, "NovaPinheira"));
        var driver = (ScriptedDriver)rig.E.CreateObject(ScriptedDriver.ObjectName)
            .AddComponent(new ScriptedDriver { guide = MapDrivingGuide.Load("NovaPinheira"), lineName = "203", demonstration = true });
        // Line 203 calls at its far terminal as the 11th stop; two more are on the way back.
        Assert.True(rig.RunUntil(() => driver.StopsServed >= 13 || driver.Failed, 20f * 60f), "too slow: " + driver.WhereNow());
        Assert.False(driver.Failed, driver.FailReason);
        Assert.Equal(1, driver.Reports);
    }
}
