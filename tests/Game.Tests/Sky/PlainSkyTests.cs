using LinhaViva.Game.Settings;
using LinhaViva.Game.Tests.Line;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Tests.Sky;

/// <summary>The plain sun's sky: midnight's sun, the moon at night and rain greying the period's look.</summary>
public sealed class PlainSkyTests
{
    private static DateTime At(int h, int m) => new(2026, 3, 10, h, m, 0);

    [Theory]
    [InlineData(0, 0, 50f)]
    [InlineData(0, 1, 0f)]
    [InlineData(12, 0, 0f)]
    public void At_midnight_an_unturned_sun_gets_its_initial_pitch(int h, int m, float pitch)
    {
        var rig = new LineRig(At(h, m), settings: s => s.SetFloat(SettingsKeys.ValueRotationSun, 0f));
        // A sun of the scene's own, read on the clock's first frame.
        var sun = rig.E.CreateObject("Sol").AddComponent<Light>();
        var sol = (Game.Scene.Sol)rig.E.CreateObject("SOL2").AddComponent(new Game.Scene.Sol { sunLight = sun, rotationInicial = 50f });
        rig.E.Tick(1 / 60f);
        Assert.Equal(pitch, sun.Transform.LocalEulerAngles.X, 3);
        // The period still goes by the hour.
        Assert.Equal(h == 12 ? 1 : 3, sol.currentPeriod);
    }

    [Fact]
    public void Night_lights_the_moon_and_rain_greys_the_day_and_brings_the_fog_nearer()
    {
        var rig = new LineRig(At(12, 0));
        // Out of the paused line choice, so the clouds have time to gather.
        rig.Hud.Reject.OnClick.Invoke(rig.Log);
        var moon = rig.E.CreateObject("Lua").AddComponent(new Light { Type = LightType.Directional, Enabled = false });
        rig.Sol.moonLight = (Light)moon;
        rig.Sol.SetPeriod(3);
        Assert.True(rig.Sol.moonLight.Enabled);
        rig.Sol.SetPeriod(1);
        Assert.False(rig.Sol.moonLight.Enabled);

        var render = rig.E.Render;
        var clear = render.SkyColor;
        float fogEnd = render.FogEnd;
        rig.Scene.chuvaON = true;
        rig.Run(10f);
        Assert.True(rig.Sol.Overcast > 0.99f);
        Assert.True(render.SkyColor.B < clear.B - 0.1f, $"sky {clear} -> {render.SkyColor}");
        Assert.True(render.FogEnd < fogEnd * 0.7f);
        rig.Scene.chuvaON = false;
        rig.Run(10f);
        Assert.Equal(0f, rig.Sol.Overcast);
        Assert.Equal(clear, render.SkyColor);
        Assert.Equal(fogEnd, render.FogEnd, 3);
    }
}
