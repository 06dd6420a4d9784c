/*
 * Runs OptionsModify inside the menu scene and checks the traffic between its controls, the
 * settings store and the engine's display, render and audio. Menu builds an engine with a fake
 * device, seeds the store, loads the scene and returns the component. Opening the options for the
 * first time writes presets and defaults; later visits load the store into the controls, and
 * leaving a page saves the controls back. The tests therefore set a control or a stored value,
 * open or leave a page and compare the other side. Resolution changes go through SaveResolution,
 * which can refuse them.
 */
using LinhaViva.Content.Driving;
using LinhaViva.Content.Menu;
using LinhaViva.Game.Options;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Services;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Tests.Settings;

public class OptionsModifyTests
{
    private const float Dt = 1 / 60f;

    /// <summary>The menu scene on a fresh store, with the options component it builds.</summary>
    private static (Engine E, OptionsModify O) Menu(int memory = 8192, DeviceKind kind = DeviceKind.Desktop, Action<ISettingsStore>? before = null)
    {
        var e = new Engine(new EngineServices { TestDoubles = true, Device = new FakeDevice { MemoryMegabytes = memory, Kind = kind } });
        // Runs before the scene loads, because the start-up migration and the stored resolution
        // read the store as the menu starts.
        before?.Invoke(e.Settings);
        LinhaViva.Content.Scenes.RegisterAll(e);
        e.Scenes.Load(MenuScene.Name);
        e.Tick(Dt);
        e.Tick(Dt);
        return (e, e.FindObjectOfType<OptionsModify>()!);
    }

    /// <summary>
    /// Memory in megabytes, device kind, expected level. 1000 and 1001 sit on either side of one
    /// step, 4000 and 4001 on either side of another, where a desktop goes from level 2 straight to
    /// 4.
    /// </summary>
    public static TheoryData<int, DeviceKind, int> Presets => new()
    {
        { 1000, DeviceKind.Desktop, 0 }, { 1001, DeviceKind.Desktop, 1 }, { 1500, DeviceKind.Desktop, 1 },
        { 4000, DeviceKind.Desktop, 2 }, { 4001, DeviceKind.Desktop, 4 }, { 900, DeviceKind.Handheld, 0 }, { 16000, DeviceKind.Handheld, 4 },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void The_first_visit_applies_the_preset_of_the_devices_memory(int memory, DeviceKind kind, int level)
    {
        var (e, o) = Menu(memory, kind);
        using var _ = e;
        o.OpenOptions();
        var s = e.Settings;
        bool pc = kind == DeviceKind.Desktop;
        var g = OptionsPresets.Graphics(level);
        var m = OptionsPresets.Mirrors(level);
        var p = OptionsPresets.Gameplay(level);

        Assert.Equal(level, s.GetInt(SettingsKeys.CurrQualityLevel));
        Assert.Equal(level, e.Render.QualityLevel);
        Assert.Equal(1, s.GetInt(SettingsKeys.ModeResolution));
        // Desktop doubles the percentage and the view distance, held to the desktop sliders' 50..200 and 200..500.
        int percent = pc ? Math.Clamp(g.Percent * 2, 50, 200) : g.Percent;
        Assert.Equal(percent, s.GetInt(SettingsKeys.ResolPercent));
        Assert.Equal(pc ? Math.Clamp(g.ViewDistance * 2, 200, 500) : g.ViewDistance, s.GetFloat(SettingsKeys.DistanceRender));
        Assert.Equal(g.Shadow, s.GetFloat(SettingsKeys.ShadowDistance));
        // Sizes the expected resolution from the percentage as stored, after doubling and
        // clamping; each side is then held to the native size, which 200 percent would exceed.
        var (w, h) = OptionsPresets.PercentSize(percent, e.Display.NativeWidth, e.Display.NativeHeight);
        Assert.Equal((Math.Min(w, e.Display.NativeWidth), Math.Min(h, e.Display.NativeHeight)),
            (s.GetInt(SettingsKeys.ResolutionX), s.GetInt(SettingsKeys.ResolutionY)));
        // Both arrays keep the same order, so position pairs a preset flag with its key; a flag is
        // stored as the integer 1 for on.
        Assert.Equal(new[] { g.Ambient, g.Bloom, g.SunShafts, g.AsphaltRealistic, g.ShaderLataria },
            new[] { SettingsKeys.EffectAmbient, SettingsKeys.Bloom, SettingsKeys.SunShafts, SettingsKeys.AsphaltRealistic, SettingsKeys.ShaderLataria }.Select(k => s.GetInt(k) == 1));
        Assert.Equal(new[] { m.Left, m.Right, m.Center, m.Smooth, m.Passengers },
            new[] { SettingsKeys.ShowMirrorLeft, SettingsKeys.ShowMirrorRight, SettingsKeys.ShowMirrorCenter, SettingsKeys.UseSmoothMirrors, SettingsKeys.ShowPassengers }.Select(k => s.GetInt(k) == 1));
        Assert.Equal((p.Passengers, p.Rain, p.Traffic * (pc ? 2 : 1), p.DynamicSky),
            (s.GetFloat(SettingsKeys.NivelPassenger), s.GetFloat(SettingsKeys.MaxParticleRain), s.GetFloat(SettingsKeys.MaxCarsActive), s.GetInt(SettingsKeys.UseClimateDinamic) == 1));
        Assert.Equal(OptionsPresets.RecommendedText(level), o.textRecLevel!.Text);
        // The controls show what was stored.
        Assert.Equal(s.GetFloat(SettingsKeys.MaxCarsActive), o.sliderQtdeDeCarros!.Value);
        Assert.Equal(m.Center, o.toggleEspelhoMeio!.IsOn);
    }

    [Fact]
    public void The_first_visit_writes_the_fixed_values_and_the_drop_downs_and_a_later_visit_keeps_the_players_choices()
    {
        var (e, o) = Menu();
        using var _ = e;
        // The period of day has no fixed first value: the first visit stores what the drop-down
        // shows. SetValueWithoutNotify puts 3 there without running the change handler, so the
        // stored 3 has to come from OpenOptions.
        o.dropPeriodDay!.SetValueWithoutNotify(3);
        o.OpenOptions();
        var s = e.Settings;
        var expected = new (string, float)[]
        {
            (SettingsKeys.OneExperienceGame, 1), (SettingsKeys.UseClutch, 1), (SettingsKeys.SensitivitySteer, 1.3f), (SettingsKeys.ReturnSteer, 1.2f),
            (SettingsKeys.SensitivityAcelerometer, 1.2f), (SettingsKeys.MinDetectAcelerometer, 0.01f), (SettingsKeys.ViewWithSteer, 0),
            (SettingsKeys.RealLimitSpeed, 0), (SettingsKeys.Volume, 1), (SettingsKeys.SensTrothle, 0.75f), (SettingsKeys.PossibilityRain, 2),
            (SettingsKeys.SensitivityCamInt, 0.4f), (SettingsKeys.SensitivityCamExt, 250), (SettingsKeys.SensitivityZoom, 0.6f),
            (SettingsKeys.AlphaWindow, 0.2f), (SettingsKeys.AlphaCanvas, 0.5f), (SettingsKeys.UseGPS, 1), (SettingsKeys.CurrPeriodDay, 3),
        };
        // Reads a setting in the kind it was stored in, since the table holds integers and floats
        // alike as float. Single throws if a key was never written, and the key serves as the
        // failure message.
        foreach (var (key, v) in expected)
            Assert.True(v == (s.Snapshot().Single(x => x.Key == key).Kind == SettingKind.Int ? s.GetInt(key) : s.GetFloat(key)), key);
        Assert.Equal("0,8", o.sliderTexts[o.sliderSensitivityTrothle!].Text);

        // Later visits only load: a choice made since stays.
        s.SetFloat(SettingsKeys.SensTrothle, 1.1f);
        s.SetFloat(SettingsKeys.MaxCarsActive, 33);
        o.AcessJogability();
        Assert.Equal(1.1f, o.sliderSensitivityTrothle!.Value, 4);
        Assert.Equal(33, o.sliderQtdeDeCarros!.Value);
        Assert.Equal(1.1f, s.GetFloat(SettingsKeys.SensTrothle));
    }

    [Fact]
    public void A_run_started_before_the_options_were_opened_drives_with_the_first_visit_values()
    {
        using var e = new Engine(EngineServices.ForTests());
        var s = e.Settings;
        // Chosen to differ from the first-visit value 1.2, so the check below shows that
        // SeedDefaults fills in missing keys and leaves an existing one alone.
        s.SetFloat(SettingsKeys.ReturnSteer, 0.6f);
        DrivingScene.SeedDefaults(s);
        Assert.Equal((0.75f, 1.3f, 0.6f, 0.5f, 0.4f, 250f), (s.GetFloat(SettingsKeys.SensTrothle), s.GetFloat(SettingsKeys.SensitivitySteer),
            s.GetFloat(SettingsKeys.ReturnSteer), s.GetFloat(SettingsKeys.AlphaCanvas), s.GetFloat(SettingsKeys.SensitivityCamInt), s.GetFloat(SettingsKeys.SensitivityCamExt)));
        // Seeding for a run does not count as the first visit, so the mark that visit writes stays
        // absent.
        Assert.False(s.HasKey(SettingsKeys.OneExperienceGame));
    }

    [Fact]
    public void The_start_up_migration_turns_the_route_display_and_the_clutch_setting_on_once()
    {
        // Both start at 0 and must come out as 1, with GPSChanged set to 1 as the record that the
        // change was made.
        var (e, _) = Menu(before: s => { s.SetInt(SettingsKeys.UseGPS, 0); s.SetInt(SettingsKeys.UseClutch, 0); });
        using var __ = e;
        Assert.Equal((1, 1, 1), (e.Settings.GetInt(SettingsKeys.UseGPS), e.Settings.GetInt(SettingsKeys.UseClutch), e.Settings.GetInt(SettingsKeys.GPSChanged)));
        e.Settings.SetInt(SettingsKeys.UseGPS, 0);
        // Starting the menu again must leave the player's 0 alone, since GPSChanged is already 1.
        e.Scenes.Load(MenuScene.Name);
        e.Tick(Dt);
        Assert.Equal(0, e.Settings.GetInt(SettingsKeys.UseGPS));
    }

    /// <summary>
    /// Controls come as functions because the table is static and the sliders belong to the
    /// OptionsModify of the running test. A value must be one its slider can hold unchanged, as the
    /// stored number is compared with it. Settings read back as floats belong here; PossibilityRain
    /// and ResolPercent are integers and are checked apart.
    /// </summary>
    private static IEnumerable<(string Key, Func<OptionsModify, Slider> Control, float Value)> SliderTable() => new (string, Func<OptionsModify, Slider>, float)[]
    {
        (SettingsKeys.ShadowDistance, o => o.sliderShadow!, 40), (SettingsKeys.DistanceRender, o => o.sliderDistRender!, 320),
        (SettingsKeys.MaxCarsActive, o => o.sliderQtdeDeCarros!, 77), (SettingsKeys.Volume, o => o.sliderVolume!, 0.4f),
        (SettingsKeys.SensTrothle, o => o.sliderSensitivityTrothle!, 0.9f), (SettingsKeys.MaxParticleRain, o => o.sliderNivelRain!, 6),
        (SettingsKeys.NivelPassenger, o => o.sliderNivelPass!, 3), (SettingsKeys.AlphaCanvas, o => o.sliderTranspBotoes!, 0.7f),
        (SettingsKeys.SensitivityCamInt, o => o.sliderSensCamInt!, 1.5f), (SettingsKeys.SensitivityCamExt, o => o.sliderSensCamExt!, 120),
        (SettingsKeys.SensitivityZoom, o => o.sliderSensZoom!, 0.8f), (SettingsKeys.AlphaWindow, o => o.sliderTranspVidros!, 0.35f),
    };

    /// <summary>
    /// Pairs a toggle with the integer setting, 1 or 0, that it writes. Position in the list
    /// matters to the test, which flips the toggles at even positions.
    /// </summary>
    private static IEnumerable<(string Key, Func<OptionsModify, Toggle> Control)> ToggleTable() => new (string, Func<OptionsModify, Toggle>)[]
    {
        (SettingsKeys.UseLetreiroMOD, o => o.toggleUtilizeModLetreiro!), (SettingsKeys.RealLimitSpeed, o => o.toggleRealSpeedLimit!),
        (SettingsKeys.ViewWithSteer, o => o.toggleViewWithSteer!), (SettingsKeys.EffectAmbient, o => o.toggleEffectAmb!),
        (SettingsKeys.ColorCorrection, o => o.toggleColorCorrec!), (SettingsKeys.Bloom, o => o.toggleEffectLight!),
        (SettingsKeys.AsphaltRealistic, o => o.toggleAsphaltRealistic!), (SettingsKeys.SunShafts, o => o.toggleShaderSunShafts!),
        (SettingsKeys.ShaderLataria, o => o.toggleShaderLataria!), (SettingsKeys.LimitQualitySkin, o => o.toggleLimitSkin!),
        (SettingsKeys.UseClimateDinamic, o => o.toggleUseClimateDinamic!), (SettingsKeys.UseGPS, o => o.toggleUseGPS!),
        (SettingsKeys.UseConsoleErrors, o => o.toggleUseConsoleErrors!), (SettingsKeys.UseSmoothMirrors, o => o.toggleUseSmoothMirrors!),
        (SettingsKeys.ShowPassengers, o => o.toggleShowPassengers!), (SettingsKeys.ShowMirrorLeft, o => o.toggleEspelhoEsq!),
        (SettingsKeys.ShowMirrorCenter, o => o.toggleEspelhoMeio!), (SettingsKeys.ShowMirrorRight, o => o.toggleEspelhoDir!),
    };

    [Fact]
    public void Every_control_writes_its_key_on_leaving_a_page_and_shows_it_again_on_the_next_visit()
    {
        var (e, o) = Menu();
        using var _ = e;
        var s = e.Settings;
        o.AcessGraphics();
        foreach (var (_, control, v) in SliderTable()) control(o).Value = v;
        // Flips the toggles at even positions and keeps the others, so both changed and unchanged
        // ones are saved. ToList fixes the targets now: evaluated again after the next line, an
        // off toggle just switched on would yield off as its target.
        var states = ToggleTable().Select((t, i) => (t.Key, t.Control, On: t.Control(o).IsOn ^ (i % 2 == 0))).ToList();
        foreach (var (_, control, on) in states) control(o).IsOn = on;
        o.sliderPossibilityRain!.Value = 7;
        o.sliderResolutionPercent!.Value = 120;
        o.dropSteerModes!.Value = 1;
        o.dropPeriodDay!.Value = 2;
        o.dropModeResol!.Value = 2;
        o.BackInOptions();

        foreach (var (key, _, v) in SliderTable()) Assert.True(Math.Abs(v - s.GetFloat(key)) < 1e-4f, key);
        foreach (var (key, _, on) in states) Assert.True((on ? 1 : 0) == s.GetInt(key), key);
        Assert.Equal((7, 120, 1, 2, 2), (s.GetInt(SettingsKeys.PossibilityRain), s.GetInt(SettingsKeys.ResolPercent),
            s.GetInt(SettingsKeys.CurrSteerMode), s.GetInt(SettingsKeys.CurrPeriodDay), s.GetInt(SettingsKeys.ModeResolution)));
        Assert.Equal(0.4f, e.Audio.Listener.Volume, 4);
        Assert.Equal(40f, e.Render.ShadowDistance);

        // Values written elsewhere come back into the controls on the next visit.
        foreach (var (key, control, _) in SliderTable())
        {
            var sl = control(o);
            // A quarter of the way up lies inside the slider's range. On a whole-number slider
            // from 50 to 200 it would be 87.5, which MathF.Round turns into 88, so that the stored
            // number is one the slider can show.
            float quarter = sl.MinValue + (sl.MaxValue - sl.MinValue) * 0.25f;
            s.SetFloat(key, sl.WholeNumbers ? MathF.Round(quarter) : quarter);
        }
        foreach (var (key, _, on) in states) s.SetInt(key, on ? 0 : 1);
        s.SetInt(SettingsKeys.PossibilityRain, 3);
        o.AcessOtimization();
        foreach (var (key, control, _) in SliderTable()) Assert.True(Math.Abs(s.GetFloat(key) - control(o).Value) < 1e-4f, key);
        foreach (var (key, control, on) in states) Assert.True(control(o).IsOn == !on, key);
        Assert.Equal(3, o.sliderPossibilityRain.Value);
    }

    [Fact]
    public void Loading_before_any_save_only_sets_the_traffic_range()
    {
        var (e, o) = Menu(kind: DeviceKind.Handheld);
        using var _ = e;
        // 150 differs from the stored 10, so the slider keeping 150 proves that no value was
        // loaded without an earlier save, while its maximum still becomes 200.
        o.sliderQtdeDeCarros!.SetValueWithoutNotify(150);
        e.Settings.SetFloat(SettingsKeys.MaxCarsActive, 10);
        o.LoadSavedOptions();
        Assert.Equal((200f, 150f), (o.sliderQtdeDeCarros.MaxValue, o.sliderQtdeDeCarros.Value));
        Assert.False(e.Settings.HasKey(SettingsKeys.SensTrothle));
    }

    /// <summary>
    /// The expected sizes follow from dividing a side by 100 in whole numbers first and then
    /// multiplying by 30: 1920 gives 19 and 570, 1080 gives 10 and 300, 1366 gives 13 and 390.
    /// Multiplying first would give 576 for 1920.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 570, 300)]
    [InlineData(1280, 720, 360, 210)]
    [InlineData(1366, 768, 390, 210)]
    public void The_smallest_resolution_is_thirty_hundredths_of_each_side(int w, int h, int minW, int minH) =>
        Assert.Equal((minW, minH), OptionsPresets.MinimumSize(w, h));

    [Fact]
    public void Resolutions_below_the_minimum_or_not_numbers_are_refused_and_others_resize_the_window()
    {
        var (e, o) = Menu();
        using var _ = e;
        e.Display.SetNative(1920, 1080);
        o.OpenOptions();
        o.AcessGraphics();
        var s = e.Settings;
        int x0 = s.GetInt(SettingsKeys.ResolutionX);

        // A width of 560 is below 570, and one short side is enough to refuse, even though 400
        // passes the minimum height of 300.
        o.inputResolWidth!.Text = "560";
        o.inputResolHeight!.Text = "400";
        Assert.False(o.SaveResolution(2));
        Assert.Equal(OptionsPresets.TooSmall(570, 300), o.textWarningChange!.Text);
        Assert.Equal("RESOLUCAO MENOR QUE 570X300. CONFIGURE CORRETAMENTE. A SUA RESOLUCAO NAO FOI ALTERADA.", o.textWarningChange.Text);
        Assert.True(o.menuWarningChange!.ActiveSelf);
        // Scientific notation is refused, though it would mean 1200 and be wide enough; the stored
        // width stays x0.
        o.inputResolWidth.Text = "1.2e3";
        Assert.False(o.SaveResolution(2));
        Assert.Equal(x0, s.GetInt(SettingsKeys.ResolutionX));

        o.inputResolWidth.Text = "1024";
        o.inputResolHeight.Text = "600";
        Assert.True(o.SaveResolution(2));
        Assert.Equal((1024, 600), (e.Display.Current.W, e.Display.Current.H));
        Assert.Equal((1024, 600), (s.GetInt(SettingsKeys.ResolutionX), s.GetInt(SettingsKeys.ResolutionY)));
        Assert.Equal("RESOLUÇÃO DO JOGO:1024x600", o.textResolAtual!.Text);

        // The argument of SaveResolution selects the source of the size: 0 the list, 1 the
        // percentage slider, 2 the two text boxes. At 50 percent, 1920 / 100 * 50 in whole numbers
        // is 950, and 1080 gives 500.
        o.sliderResolutionPercent!.Value = 50;
        Assert.True(o.SaveResolution(1));
        Assert.Equal((950, 500), (e.Display.Current.W, e.Display.Current.H));

        // The list offers the monitor's sizes; a window is never made larger than the monitor.
        o.dropResolution!.Value = o.resolutions.IndexOf((1280, 720));
        Assert.True(o.SaveResolution(0));
        Assert.Equal((1280, 720), (e.Display.Current.W, e.Display.Current.H));
        o.inputResolWidth.Text = "4000";
        o.inputResolHeight.Text = "3000";
        // Too large is not refused: the call succeeds and the size is held to 1920x1080.
        Assert.True(o.SaveResolution(2));
        Assert.Equal((1920, 1080), (e.Display.Current.W, e.Display.Current.H));

        // Setting IsOn runs the change handler, so the window mode follows at once without
        // SaveResolution. ModoJanela is 0 for full screen.
        o.toggleFullScreen!.IsOn = false;
        Assert.False(e.Display.Current.FullScreen);
        o.toggleFullScreen.IsOn = true;
        Assert.True(e.Display.Current.FullScreen);
        Assert.Equal(0, s.GetInt(SettingsKeys.ModoJanela));
    }

    [Fact]
    public void A_handhelds_list_holds_only_sizes_narrower_than_its_screen_and_quotes_its_own_minimum()
    {
        var (e, o) = Menu(kind: DeviceKind.Handheld);
        using var _ = e;
        e.Display.SetNative(1280, 720);
        // Puts a size below the handheld minimum into the source list, so a refusal can be
        // provoked from the drop-down. It sits at index 0 and leaves 1024x576 at index 2.
        o.listResolutions.Insert(0, (800, 400));
        o.AtualizeListResolutions();
        Assert.Equal(new[] { "800x400", "854x480", "1024x576" }, o.listResolution);
        o.dropResolution!.Value = 0;
        Assert.False(o.SaveResolution(0));
        Assert.Equal("RESOLUCAO MENOR QUE 854 X 427. CONFIGURE CORRETAMENTE. A SUA RESOLUCAO NAO FOI ALTERADA.", o.textWarningChange!.Text);
        o.dropResolution.Value = 2;
        Assert.True(o.SaveResolution(0));
        Assert.Equal((1024, 576), (e.Settings.GetInt(SettingsKeys.ResolutionX), e.Settings.GetInt(SettingsKeys.ResolutionY)));
        Assert.Equal("RESOLUÇÃO DO APARELHO:1280x720", o.textResolDevice!.Text);
    }

    [Fact]
    public void The_stored_resolution_is_applied_when_the_menu_starts()
    {
        // ModoJanela 1 asks for a window, hence false for full screen in the result. No options
        // page is opened: starting the menu applies the three values.
        var (e, _) = Menu(before: s => { s.SetInt(SettingsKeys.ResolutionX, 1024); s.SetInt(SettingsKeys.ResolutionY, 576); s.SetInt(SettingsKeys.ModoJanela, 1); });
        using var __ = e;
        Assert.Equal((1024, 576, false), e.Display.Current);
    }

    [Fact]
    public void The_quality_level_changes_how_far_detailed_models_are_drawn()
    {
        var (e, o) = Menu();
        using var _ = e;
        o.AcessGraphics();
        o.dropGraphics!.Value = 0;
        // Read with no Tick in between, so the drop-down's change must reach LodBias at once.
        float low = e.Render.LodBias;
        o.dropGraphics.Value = 4;
        Assert.True(e.Render.LodBias > low);
        Assert.Equal(4, e.Settings.GetInt(SettingsKeys.CurrQualityLevel));
        // Whoever sets the level (the driving scene does, from the store), the drawing follows.
        e.Render.QualityLevel = 1;
        e.Tick(Dt);
        Assert.Equal(QualityLevels.LodBiasOf(1), e.Render.LodBias);
    }

    [Theory]
    [InlineData(1, "ESSA ALTERACAO PODE AFETAR O DESEMPENHO DO JOGO, CASO TENHA PROBLEMAS, DESATIVE-O.", true)]
    [InlineData(0, "", false)]
    public void Turning_a_heavy_effect_on_warns_on_the_pages_that_have_one(int mode, string text, bool shown)
    {
        var (e, o) = Menu();
        using var _ = e;
        o.SetWarningChange(1);
        Assert.False(o.menuWarningChange!.ActiveSelf); // not on the index
        o.AcessGraphics();
        // Off first, so that switching on is a real change whatever the preset chose; the warning
        // has to come from that change.
        o.toggleEffectLight!.IsOn = false;
        if (mode == 1) o.toggleEffectLight.IsOn = true;
        else o.SetWarningChange(0);
        Assert.Equal(shown, o.menuWarningChange.ActiveSelf);
        if (shown) Assert.Equal(text, o.textWarningChange!.Text);
    }

    [Fact]
    public void The_sound_button_mutes_and_brings_back_the_stored_volume()
    {
        var (e, o) = Menu();
        using var _ = e;
        e.Settings.SetFloat(SettingsKeys.Volume, 0.6f);
        // Store and listener are both set by hand, so the first call finds the sound on and the
        // second has 0.6 to bring back.
        e.Audio.Listener.Volume = 0.6f;
        o.ChangeStatusMusic();
        Assert.Equal((0f, new Color(1, 0, 0, 1)), (e.Audio.Listener.Volume, o.iconSound!.Color));
        o.ChangeStatusMusic();
        Assert.Equal((0.6f, new Color(0, 1, 0, 1)), (e.Audio.Listener.Volume, o.iconSound.Color));
        // Muting must not write 0 to the store, or there would be no volume to return to.
        Assert.Equal(0.6f, e.Settings.GetFloat(SettingsKeys.Volume));
    }

    /// <summary>
    /// 0.125 is an exact tie between 0.12 and 0.13 and goes to 0,12, where rounding halves up would
    /// give 0,13; 0.75 is a tie at one decimal and goes to 0,8. The number of decimals depends on
    /// the slider: two for zoom, one for volume.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "0,12", "0,1")]
    [InlineData(0.135f, "0,14", "0,1")]
    [InlineData(0.75f, "0,75", "0,8")]
    public void Value_labels_round_to_the_even_digit(float v, string twoDecimals, string oneDecimal)
    {
        var (e, o) = Menu();
        using var _ = e;
        // The minimum is lowered to 0 so that 0.125 and 0.135 lie inside the slider's range.
        o.sliderSensZoom!.MinValue = 0f;
        o.sliderSensZoom.Value = v;
        o.sliderVolume!.Value = v;
        Assert.Equal(twoDecimals, o.ValueText(o.sliderSensZoom));
        Assert.Equal(oneDecimal, o.ValueText(o.sliderVolume));
    }
}
