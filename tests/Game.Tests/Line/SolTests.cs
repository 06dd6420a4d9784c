using LinhaViva.Game.Scene;
using LinhaViva.Game.Settings;

namespace LinhaViva.Game.Tests.Line;

/// <summary>The scene clock: the bus clock label, its 10-second refresh and the period of the day.</summary>
public sealed class SolTests
{
    private static DateTime At(int h, int m) => new(2026, 3, 10, h, m, 0);

    [Theory]
    [InlineData(9, 5, "09:05h")]
    [InlineData(0, 0, "00:00h")]
    [InlineData(23, 59, "23:59h")]
    public void First_frame_writes_the_clock_label(int h, int m, string expected)
    {
        var rig = new LineRig(At(h, m).AddSeconds(30));
        Assert.Equal(expected, rig.Hub.textClock!.Text);
        Assert.Equal((h, m), (rig.Sol.currHours, rig.Sol.currMinutes));
    }

    [Fact]
    public void Clock_and_line_choice_clock_follow_the_device_every_ten_seconds()
    {
        var rig = new LineRig(At(9, 5));
        rig.Hud.Reject.OnClick.Invoke(rig.Log);
        rig.Device.LocalNow = At(9, 7);
        rig.Run(5f);
        Assert.Equal("09:05h", rig.Hub.textClock!.Text);
        Assert.Equal("09:05", rig.Control.textLineHour!.Text);
        rig.Run(5.1f);
        Assert.Equal("09:07h", rig.Hub.textClock!.Text);
        Assert.Equal("09:07", rig.Control.textLineHour!.Text);
    }

    [Theory]
    [InlineData(5, 59, 0, 3)]
    [InlineData(6, 0, 0, 1)]
    [InlineData(18, 30, 0, 1)]
    [InlineData(19, 0, 0, 3)]
    [InlineData(12, 0, 2, 2)]
    [InlineData(12, 0, 4, 4)]
    public void Period_comes_from_the_setting_or_the_device_hour(int h, int m, int setting, int period)
    {
        var rig = new LineRig(At(h, m), settings: s => s.SetInt(SettingsKeys.CurrPeriodDay, setting));
        Assert.Equal(period, rig.Sol.currentPeriod);
        Assert.Contains(rig.Log.Lines, l => l.Contains("PERIODO DO DIA: " + period));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    public void SetPeriod_sets_sky_ambient_and_sun(int period, bool sunOn)
    {
        var rig = new LineRig(At(12, 0));
        var sun = rig.E.CreateObject("Sol").AddComponent<LinhaViva.Platform.Rendering.Light>();
        rig.Sol.sunLight = sun;
        var ambient = new LinhaViva.Platform.Color(0.3f, 0.2f, 0.1f);
        rig.E.Render.AmbientColor = ambient;
        rig.Sol.SetPeriod(period);

        var s = rig.Sol;
        var (look, light) = period switch
        {
            1 => (s.lookDay, s.colorSkyDay),
            2 => (s.lookAfternoon, s.colorSkyDay),
            3 => (s.lookNight, s.colorSkyNightLow),
            _ => (s.lookNight, ambient),
        };
        Assert.Equal((look.Sky, look.Horizon, look.Fog), (rig.E.Render.SkyColor, rig.E.Render.HorizonColor, rig.E.Render.FogColor));
        Assert.Equal(light, rig.E.Render.AmbientColor);
        Assert.Equal(sunOn, sun.Enabled);
        if (sunOn) Assert.Equal((look.Sun, look.SunIntensity), (sun.Color, sun.Intensity));
    }
}
