/*
 * Checks the dynamic sky's weather: the arithmetic of WeatherDraw by itself, then ClimateAzureSky
 * running in an engine with its rain, thunder, clouds, fog and starting hour. ScriptedRandom makes
 * a draw predictable by handing out listed numbers, and SkyRig writes the settings, builds the
 * scene controller and the sky, and runs the first tick. One draw uses up to two numbers, the
 * chance and then the profile, so a script has to list them in that order. Draws come 300 s apart,
 * which is why some tests run for minutes of engine time.
 */
using LinhaViva.Game.Scene;
using LinhaViva.Game.Scene.Sky;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Tests.Sky;

/// <summary>The dynamic sky's weather draw, its profiles, the thunder and the memory figure.</summary>
public sealed class WeatherTests
{
    /// <summary>Hands out whole numbers from a script (each must fall in the asked range).</summary>
    private sealed class ScriptedRandom(params int[] values) : IRandomService
    {
        private readonly Queue<int> _values = new(values);
        public List<(int Min, int Max)> Asked { get; } = new();
        public float Value => 0f;
        public float Range(float minInclusive, float maxInclusive) => minInclusive;
        /// <summary>
        /// Notes the asked range before answering, so tests can check both the order and the bounds
        /// of the requests. When the script runs out it answers with the lower bound, so an empty
        /// script still works; a scripted number outside the range fails the test at the call that
        /// drew it.
        /// </summary>
        public int Range(int minInclusive, int maxExclusive)
        {
            Asked.Add((minInclusive, maxExclusive));
            int v = _values.Count > 0 ? _values.Dequeue() : minInclusive;
            Assert.InRange(v, minInclusive, maxExclusive - 1);
            return v;
        }
        public void Reseed(int seed) { }
    }

    /// <summary>
    /// Below 12 the count is half the level rounded down, so 3.9 gives 1 and 11.99 gives 5; from 12
    /// on it drops to a fixed 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(3.9f, 1)]
    [InlineData(8f, 4)]
    [InlineData(11.99f, 5)]
    [InlineData(12f, 3)]
    [InlineData(30f, 3)]
    public void Profiles_are_half_the_rain_level_or_three_from_twelve(float level, int k)
    {
        Assert.Equal(k, WeatherDraw.ProfileCount(level));
    }

    /// <summary>
    /// The comparison is strict: with a chance of 4, r = 3 switches and r = 4 does not, and a
    /// chance of 0 fails even for r = 0. At level 12 the profile comes from 0 to 2.
    /// </summary>
    [Theory]
    // r, p drawn; possibility; level; profile switched to (-1: none)
    [InlineData(3, 2, 4, 8f, 2)]
    [InlineData(4, 2, 4, 8f, -1)]
    [InlineData(9, 1, 10, 8f, 1)]
    [InlineData(0, 3, 0, 8f, -1)]
    [InlineData(0, 2, 10, 12f, 2)]
    public void A_draw_switches_to_the_drawn_profile_when_r_is_below_the_chance(int r, int p, int possibility, float level, int expected)
    {
        var random = new ScriptedRandom(r, p);
        Assert.Equal(expected, WeatherDraw.Draw(random, possibility, level));
        Assert.Equal((0, 10), random.Asked[0]);
        // The profile number is drawn even when r has already ruled out a switch, so a script must
        // supply both numbers in either case.
        Assert.Equal((0, WeatherDraw.ProfileCount(level)), random.Asked[1]);
    }

    [Fact]
    public void With_one_profile_or_none_the_profile_is_clear_without_a_second_number()
    {
        // Level 3 halves to one profile, so r = 0 against a chance of 10 gives profile 0 and there
        // is nothing left to choose by a second number.
        var random = new ScriptedRandom(0);
        Assert.Equal(0, WeatherDraw.Draw(random, 10, 3f));
        Assert.Single(random.Asked);
    }

    [Fact]
    public void Over_many_seeded_draws_chance_0_never_rains_and_level_12_keeps_to_profiles_0_to_2()
    {
        // The fixed seed makes the run repeatable. Since r lies in 0 to 9, it is never below 0 and
        // always below 10, so the first loop can only give -1 and the second can never give it.
        var random = new SeededRandom(7);
        for (int i = 0; i < 500; i++) Assert.Equal(-1, WeatherDraw.Draw(random, 0, 20f));
        var seen = new HashSet<int>();
        for (int i = 0; i < 500; i++) seen.Add(WeatherDraw.Draw(random, 10, 12f));
        Assert.Equal(new[] { 0, 1, 2 }, seen.Order());
    }

    private sealed class SkyRig
    {
        public readonly Engine E;
        public readonly ControlScenes Scene;
        public readonly ClimateAzureSky Sky;
        public readonly List<int> Claps = new();

        /// <summary>
        /// Writes the rain chance, level, period and dynamic-sky switch before the sky is added,
        /// then ticks once. The first weather draw has been made by the time this returns, so the
        /// random numbers must be scripted beforehand.
        /// </summary>
        public SkyRig(IRandomService random, int possibility, float level, int period = 0, DateTime? now = null, bool withClock = false)
        {
            E = new Engine(new EngineServices { TestDoubles = true, Random = random, Device = new FakeDevice { LocalNow = now ?? new DateTime(2026, 3, 10, 14, 30, 0) } });
            E.Settings.SetInt(SettingsKeys.PossibilityRain, possibility);
            E.Settings.SetFloat(SettingsKeys.MaxParticleRain, level);
            E.Settings.SetInt(SettingsKeys.CurrPeriodDay, period);
            // The scene controller's own start-up is not under test: its object carries only the fields.
            Scene = (ControlScenes)E.CreateObject(ControlScenes.ObjectName).AddComponent(new ControlScenes { Enabled = false });
            // Collects the number passed with each clap, so tests can check both how many came and
            // which profile sent them.
            Scene.ThunderClap += Claps.Add;
            E.Settings.SetInt(SettingsKeys.UseClimateDinamic, 1);
            var go = E.CreateObject(ClimateAzureSky.ObjectName);
            var light = (LinhaViva.Platform.Rendering.Light)E.CreateObject("SolDinamico", go.Transform)
                .AddComponent(new LinhaViva.Platform.Rendering.Light { Type = LinhaViva.Platform.Rendering.LightType.Directional });
            Sky = (ClimateAzureSky)go.AddComponent(new ClimateAzureSky { sunLight = light });
            // The plain clock switches the scene's sun (by then the sky's) off on its first frame when the dynamic sky is on.
            if (withClock) E.CreateObject(Sol.ObjectName).AddComponent<Sol>();
            E.Tick(1 / 60f);
        }

        public void Run(float seconds)
        {
            for (float t = 0; t < seconds; t += 0.25f) E.Tick(0.25f);
        }
    }

    [Fact]
    public void The_first_draw_ends_clear_and_later_draws_bring_rain_with_thunder_every_60_over_p_seconds()
    {
        // First draw: rain profile 2, overridden by the forced clear; second (300 s): profile 3.
        var rig = new SkyRig(new ScriptedRandom(0, 2, 0, 3, 0, 0), possibility: 10, level: 8f);
        // The script gives this draw r = 0 and p = 2, which would be rain; profile 0 here shows
        // that the forced clear wins.
        Assert.Equal(1, rig.Sky.weatherDraws);
        Assert.Equal(0, rig.Sky.currentProfile);
        Assert.False(rig.Scene.chuvaON);
        Assert.True(rig.Scene.activeAnimRain);
        Assert.Empty(rig.Claps);

        rig.Run(300.1f);
        Assert.Equal(2, rig.Sky.weatherDraws);
        Assert.Equal(3, rig.Sky.currentProfile);
        Assert.True(rig.Scene.chuvaON);
        Assert.True(rig.Scene.thunderON);
        // The first clap comes with the switch to profile 3 and carries that number. Later ones
        // are 60 / 3 = 20 s apart, so another minute adds three and makes four.
        Assert.Equal(new[] { 3 }, rig.Claps);
        rig.Run(60f);
        Assert.Equal(4, rig.Claps.Count);

        // The third draw (600 s) is clear: the rain and the thunder stop.
        rig.Run(240.1f);
        Assert.Equal(0, rig.Sky.currentProfile);
        Assert.False(rig.Scene.chuvaON);
        Assert.False(rig.Scene.thunderON);
        // Claps went on until the third draw, so the count is taken only now and must stay still
        // for a minute.
        int claps = rig.Claps.Count;
        rig.Run(60f);
        Assert.Equal(claps, rig.Claps.Count);
    }

    [Fact]
    public void Rain_darkens_the_sky_and_brings_the_fog_nearer_as_the_clouds_gather()
    {
        // With a chance of 0 the draw leaves the sky clear, so the change measured below comes
        // from SetWeather alone.
        var rig = new SkyRig(new ScriptedRandom(), possibility: 0, level: 8f);
        rig.E.Render.Fog = true;
        // Fog is switched on first and one tick run, so that the baseline colour and distance are
        // read after the sky has updated them.
        rig.E.Tick(1 / 60f);
        var clear = rig.E.Render.SkyColor;
        float fogEnd = rig.E.Render.FogEnd;
        rig.Sky.SetWeather(3);
        rig.Run(20f);
        var rainy = rig.E.Render.SkyColor;
        Assert.True(rig.Sky.clouds > 0.9f);
        Assert.True(rainy.B < clear.B - 0.1f, $"sky blue {clear.B} -> {rainy.B}");
        Assert.True(rig.E.Render.FogEnd < fogEnd * 0.7f);
    }

    [Fact]
    public void Rain_asked_for_by_the_scene_controller_clouds_a_clear_sky_too()
    {
        var rig = new SkyRig(new ScriptedRandom(), possibility: 0, level: 8f);
        rig.Scene.chuvaON = true;
        rig.Run(15f);
        Assert.Equal(0, rig.Sky.currentProfile);
        // Rain from the controller leaves the profile at 0 but takes the cloud amount of profile
        // 2; once chuvaON is off, the clouds thin out to exactly 0.
        Assert.Equal(rig.Sky.profiles[2].Clouds, rig.Sky.clouds, 3);
        rig.Scene.chuvaON = false;
        rig.Run(15f);
        Assert.Equal(0f, rig.Sky.clouds);
    }

    /// <summary>
    /// Periods 1 to 4 start at fixed hours, while 0 takes the device's 14:30 as 14.5.
    /// </summary>
    [Theory]
    [InlineData(1, 10f)]
    [InlineData(2, 17f)]
    [InlineData(3, 20f)]
    [InlineData(4, 0f)]
    [InlineData(0, 14.5f)]
    public void The_sky_starts_at_the_period_hour_or_the_device_time(int period, float hour)
    {
        var rig = new SkyRig(new ScriptedRandom(), 0, 0f, period, withClock: true);
        rig.E.Tick(1 / 60f);
        // The margin leaves room for the little time that passes in the two ticks.
        Assert.InRange(rig.Sky.timeOfDay, hour - 0.01f, hour + 0.01f);
        Assert.True(rig.E.Settings.GetInt(SettingsKeys.TotalMemoryUsage) > 0);
        // By day the sky's light is the sun; at night the moon, far dimmer.
        Assert.Same(rig.Sky.sunLight, rig.E.Render.Sun);
        Assert.True(rig.Sky.sunLight!.Enabled);
        // The expected brightness follows SunUp for the same hour, so one check covers the bright
        // sun and the dim moon.
        bool up = ClimateAzureSky.SunUp(hour);
        Assert.Equal(up, rig.E.Render.Sun!.Intensity > 0.5f);
    }
}
