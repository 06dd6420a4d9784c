/*
 * Checks that NightControl switches the map between its day and night look by the device's hour,
 * and that StreetLights picks the lamp heads nearest the eye. The hour comes from a FakeDevice
 * whose LocalNow changes only when a test assigns it, while Tick advances the engine's own time.
 * The look is chosen on the first tick and re-read about once a minute of engine time, so a test
 * that moves the hour must then run for over a minute to see the change. The last test repeats
 * this on the shipped city map with a real camera.
 */
using System.Numerics;
using LinhaViva.Content.Maps;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Scene.Sky;
using LinhaViva.Game.Tests.Content;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Tests.Sky;

/// <summary>The map's night: street lights, lit windows and glowing lenses by the device's hour.</summary>
public sealed class NightTests
{
    private static DateTime At(int h, int m) => new(2026, 3, 10, h, m, 0);

    private sealed class Rig
    {
        public readonly FakeDevice Device;
        public readonly Engine E;
        public readonly NightControl Night;
        public readonly GameObject Streets;
        public readonly Material Facade = new("Fachada");
        public readonly Material Lens = new("Lente");
        public readonly Texture Day = new(TexturePainter.Solid(4, 4, Color.White), "dia"), NightTex = new(TexturePainter.Solid(4, 4, Color.Black), "noite");

        public Rig(DateTime now)
        {
            // The device is kept so that a test can move the hour after the engine has started.
            Device = new FakeDevice { LocalNow = now };
            E = new Engine(new EngineServices { TestDoubles = true, Device = Device });
            Facade.MainTexture = Day;
            Streets = E.CreateObject("LuzesDaRua");
            // Starts dark with the day texture on the facade, so a night look can only come from
            // NightControl.
            Streets.SetActive(false);
            Night = (NightControl)E.CreateObject("Mapa").AddComponent(new NightControl
            {
                lightStreets = Streets, mapNightObj = Facade, mapDayMaterial = Day, mapNightMaterial = NightTex,
                glowMaterials = { (Lens, new Color(1f, 0.9f, 0.7f)) },
            });
            // The first check falls in this tick, so the look is already decided when the
            // constructor returns.
            E.Tick(1 / 60f);
        }

        /// <summary>
        /// Steps by quarter seconds and rounds up to a whole step: 59 s takes 236 ticks, 60.5 s
        /// takes 242.
        /// </summary>
        public void Run(float seconds)
        {
            for (float t = 0; t < seconds; t += 0.25f) E.Tick(0.25f);
        }

        /// <summary>
        /// Streets, shading, texture and glow must all agree, so a half-switched map is neither
        /// night nor day and fails both properties.
        /// </summary>
        public bool LooksNight => Streets.ActiveSelf && Facade.Shading == Shading.Unlit && Facade.MainTexture == NightTex && Lens.Emission != Color.Black;
        public bool LooksDay => !Streets.ActiveSelf && Facade.Shading == Shading.Lit && Facade.MainTexture == Day && Lens.Emission == Color.Black;
    }

    /// <summary>
    /// The rows sit on both edges: 5:59 is night and 6:00 day, 18:59 is day and 19:00 night.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(5, 59, true)]
    [InlineData(6, 0, false)]
    [InlineData(18, 30, false)]
    [InlineData(18, 59, false)]
    [InlineData(19, 0, true)]
    public void The_first_frame_chooses_night_or_day_by_the_device_hour(int h, int m, bool night)
    {
        var rig = new Rig(At(h, m));
        Assert.Equal(night, rig.Night.nightOn);
        Assert.True(night ? rig.LooksNight : rig.LooksDay);
    }

    [Fact]
    public void The_look_follows_the_clock_at_the_next_check_a_minute_later()
    {
        var rig = new Rig(At(18, 59));
        rig.Device.LocalNow = At(19, 0);
        // The hour is already 19, but 59 s is short of the next check, so the day look must stay;
        // the 1.5 s after it carry the clock to about 60.5 s, past the check.
        rig.Run(59f);
        Assert.True(rig.LooksDay);
        rig.Run(1.5f);
        Assert.True(rig.LooksNight);
        rig.Device.LocalNow = At(6, 0);
        rig.Run(60.5f);
        Assert.True(rig.LooksDay);
    }

    [Fact]
    public void Street_lamps_stand_at_the_heads_nearest_the_eye_within_reach()
    {
        // From the eye at (1, 1, 0) the heads are about 6.1, 29.6, 10.8, 199 and 14.3 m away, so
        // the three nearest are 0, 2 and 4, in that order.
        var heads = new[] { new Vector3(0, 7, 0), new Vector3(30, 7, 0), new Vector3(10, 7, 0), new Vector3(200, 7, 0), new Vector3(-12, 7, 0) };
        var into = new int[3];
        var d = new float[3];
        Assert.Equal(3, StreetLights.Nearest(heads, new Vector3(1, 1, 0), 90f, into, d));
        Assert.Equal(new[] { 0, 2, 4 }, into);
        // Only two within 12 m.
        Assert.Equal(2, StreetLights.Nearest(heads, new Vector3(1, 1, 0), 12f, into, d));
        // Only the first two slots are compared, because the returned count says how many entries
        // belong to this result.
        Assert.Equal(new[] { 0, 2 }, into[..2]);
    }

    [Fact]
    public void The_city_at_night_lights_its_streets_and_windows_and_by_day_puts_them_out()
    {
        var device = new FakeDevice { LocalNow = At(22, 0) };
        using var e = new Engine(new EngineServices { TestDoubles = true, Device = device });
        var map = ContentScenes.BuildMap(e, Shipped.City);
        var cam = e.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        e.Tick(1 / 60f);
        e.Tick(1 / 60f);

        var night = map.Root.GetComponent<NightControl>()!;
        var streets = night.lightStreets!;
        var lamps = streets.GetComponent<StreetLights>()!;
        Assert.True(night.nightOn);
        Assert.True(streets.ActiveSelf);
        Assert.True(lamps.lampHeads.Length > 100, $"{lamps.lampHeads.Length} lamp heads");
        Assert.Equal(Shading.Unlit, night.mapNightObj!.Shading);
        Assert.Same(night.mapNightMaterial, night.mapNightObj.MainTexture);
        Assert.All(night.glowMaterials, g => Assert.NotEqual(Color.Black, g.Material.Emission));

        // The few real lamps go to the heads round the eye, and move on with it.
        var head = lamps.lampHeads[lamps.lampHeads.Length / 2];
        cam.Transform.Position = head + new Vector3(0, -5, 0);
        // Gives the lamps a third of a second of engine time to follow the camera's jump.
        for (int i = 0; i < 20; i++) e.Tick(1 / 60f);
        Assert.Contains(lamps.lights, l => l.Enabled && l.Transform.Position == head);
        // The eye is 5 m below the head, so a lamp within 90 m of the eye is at most 95 m from the
        // head.
        Assert.All(lamps.lights, l => Assert.True(!l.Enabled || Vector3.Distance(l.Transform.Position, head) <= 90f + 5f));

        device.LocalNow = At(7, 0);
        // 244 quarter-second ticks make 61 s, enough to pass one check of the hour.
        for (int i = 0; i < 61 * 4; i++) e.Tick(0.25f);
        Assert.False(night.nightOn);
        Assert.False(streets.ActiveSelf);
        Assert.Equal(Shading.Lit, night.mapNightObj.Shading);
        Assert.Same(night.mapDayMaterial, night.mapNightObj.MainTexture);
    }
}
