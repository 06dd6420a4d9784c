using LinhaViva.Game.Scene;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Tests.Vehicle;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Tests.Scene;

public class ControlScenesTests
{
    [Fact]
    public void First_run_writes_the_first_run_keys_and_queues_the_welcome_message()
    {
        var rig = DrivingRig.Create(new RigOptions { Settings = s => s.SetInt(SettingsKeys.OneExperienceGame, 0) });
        var s = rig.E.Settings;
        Assert.Equal(1, s.GetInt(SettingsKeys.OneExperienceGame));
        Assert.True(s.HasKey(SettingsKeys.CollisionCars));
        Assert.Equal(0, s.GetInt(SettingsKeys.CollisionCars));
        Assert.Equal("WelcomeMessageCompleted", rig.Scene.pendingTutorialMessage);
        Assert.Equal("DIRECIONAIS", rig.Scene.steerMode);

        var later = DrivingRig.Create();
        Assert.Equal("", later.Scene.pendingTutorialMessage);
    }

    [Fact]
    public void Stored_zeros_are_replaced_by_working_values()
    {
        var rig = DrivingRig.Create(new RigOptions
        {
            Settings = s =>
            {
                s.SetFloat(SettingsKeys.ReturnSteer, 0f);
                s.SetFloat(SettingsKeys.AlphaCanvas, 0f);
                s.SetFloat(SettingsKeys.NivelPassenger, 0f);
            },
        });
        var store = rig.E.Settings;
        Assert.Equal(1f, store.GetFloat(SettingsKeys.ReturnSteer));
        Assert.Equal(1f, rig.Scene.returnSteer);
        Assert.Equal(1f, store.GetFloat(SettingsKeys.AlphaCanvas));
        Assert.Equal(1f, rig.Scene.alphaCanvas);
        Assert.Equal(2f, rig.Scene.nivelPassenger);
    }

    [Fact]
    public void A_steering_mode_this_platform_lacks_falls_back_to_the_first_and_is_written_back()
    {
        var rig = DrivingRig.Create(new RigOptions { Settings = s => s.SetInt(SettingsKeys.CurrSteerMode, 7) });
        Assert.Equal(0, rig.Scene.currSteerMode);
        Assert.Equal("TECLADO", rig.Scene.steerMode);
        Assert.Equal(0, rig.E.Settings.GetInt(SettingsKeys.CurrSteerMode));
        Assert.Equal("TECLADO", rig.E.Settings.GetString(SettingsKeys.SteerMode));
    }

    [Theory]
    // mode index on the desktop list, arrows, tilt, wheel shown
    [InlineData(0, false, false, false)]   // TECLADO
    [InlineData(1, false, false, false)]   // VOLANTEG27
    [InlineData(2, true, false, false)]    // DIRECIONAIS
    [InlineData(3, false, false, true)]    // VOLANTE
    public void Steering_mode_shows_only_its_on_screen_controls(int mode, bool arrows, bool tilt, bool wheel)
    {
        var rig = DrivingRig.Create(new RigOptions { Settings = s => s.SetInt(SettingsKeys.CurrSteerMode, mode) });
        Assert.Equal(arrows, rig.Scene.directionGroup!.ActiveSelf);
        Assert.Equal(tilt, rig.Scene.acelerometerGroup!.ActiveSelf);
        Assert.Equal(wheel, rig.Scene.steerWheelGroup!.ActiveSelf);
    }

    [Theory]
    [InlineData(DeviceKind.Desktop, 1, true)]
    [InlineData(DeviceKind.Console, 1, true)]
    [InlineData(DeviceKind.Handheld, 1, false)]
    [InlineData(DeviceKind.Handheld, 0, true)]
    public void Desktops_keep_the_analogue_pedals(DeviceKind kind, int stored, bool analogue)
    {
        var rig = DrivingRig.Create(new RigOptions { Device = kind, Settings = s => s.SetInt(SettingsKeys.PedalMode, stored) });
        Assert.Equal(kind != DeviceKind.Handheld, rig.Scene.versionPC);
        Assert.Equal(analogue, rig.Scene.pedalModeAnalogic);
        Assert.Equal(analogue, rig.Scene.groupPedalAnalogic!.ActiveSelf);
        Assert.Equal(!analogue, rig.Scene.groupPedalSlider!.ActiveSelf);
        Assert.Equal(analogue ? 0 : 1, rig.E.Settings.GetInt(SettingsKeys.PedalMode));
    }

    [Fact]
    public void A_second_warning_replaces_the_text_without_extending_the_banner()
    {
        var rig = DrivingRig.Create();
        var banner = rig.Scene.backgWarning!;
        rig.Scene.ShowWarning("PRIMEIRO");
        Assert.True(banner.ActiveSelf);
        rig.Run(3f);
        rig.Scene.ShowWarning("SEGUNDO");
        Assert.Equal("SEGUNDO", rig.Scene.textWarning!.Text);
        rig.Run(1.9f);
        Assert.True(banner.ActiveSelf);
        rig.Run(0.2f);
        Assert.False(banner.ActiveSelf);
        rig.Scene.ShowWarning("TERCEIRO");
        Assert.True(banner.ActiveSelf);
    }

    [Fact]
    public void Throttle_with_the_engine_off_or_the_handbrake_on_warns()
    {
        var rig = DrivingRig.Create();
        rig.Run(1f);
        rig.Press(rig.Hud.Throttle);
        Assert.Equal(ControlBUS.WarnEngineOff, rig.Scene.textWarning!.Text);
        rig.Release(rig.Hud.Throttle);
        rig.StartEngine();
        rig.Press(rig.Hud.Throttle);
        Assert.Equal(ControlBUS.WarnHandbrake, rig.Scene.textWarning.Text);
    }

    [Fact]
    public void Pause_stops_time_and_sound_and_resume_brings_them_back()
    {
        var rig = DrivingRig.Create();
        rig.Click(rig.Hud.PauseButton);
        Assert.True(rig.Scene.pausedGame);
        Assert.Equal(0f, rig.E.Time.TimeScale);
        Assert.True(rig.E.Audio.Listener.Pause);
        Assert.True(rig.E.UI.CursorVisible);
        Assert.True(rig.Hud.Pause.Enabled);
        Assert.True(rig.Scene.groupPause!.ActiveSelf);
        float t = rig.E.Time.Time;
        rig.Run(1f);
        Assert.Equal(t, rig.E.Time.Time);

        rig.Scene.isMenuConfigControls = true;
        rig.Scene.ResumeGame();
        Assert.True(rig.Scene.pausedGame);
        rig.Scene.isMenuConfigControls = false;

        rig.Click(rig.Hud.Resume);
        Assert.False(rig.Scene.pausedGame);
        Assert.Equal(1f, rig.E.Time.TimeScale);
        Assert.False(rig.E.Audio.Listener.Pause);
        Assert.False(rig.Hud.Pause.Enabled);
        Assert.Null(rig.E.UI.Selected);
        // On a desktop the HUD goes away with the cursor; the panel button brings both back.
        Assert.False(rig.Hud.Hud.Enabled);
        Assert.False(rig.E.UI.CursorVisible);
        rig.Click(rig.Hud.PanelButton);
        Assert.True(rig.Hud.Hud.Enabled);
        Assert.True(rig.E.UI.CursorVisible);
    }

    [Fact]
    public void The_control_settings_panel_rounds_shows_and_applies_its_values()
    {
        var rig = DrivingRig.Create();
        rig.Click(rig.Hud.PauseButton);
        rig.Click(rig.Hud.Controls);
        var cs = rig.Scene;
        Assert.True(cs.groupJogab!.ActiveSelf);
        Assert.False(cs.groupPause!.ActiveSelf);
        Assert.Equal(0.1f, cs.sliderSensitSteerwheel!.MinValue);
        Assert.Equal(2.5f, cs.sliderSensitSteerwheel.MaxValue);
        Assert.Equal(0.01f, cs.sliderMinAcc!.MinValue);
        Assert.Equal(cs.optionsDirectPC, cs.dropTypesSteers!.Options);

        cs.sliderSensitSteerwheel.Value = 1.76f;
        Assert.Equal(1.8f, cs.sliderSensitSteerwheel.Value, 5);
        Assert.Equal("1.8", cs.txtSensitSteerwheel!.Text);
        cs.sliderMinAcc.Value = 0.456f;
        Assert.Equal("0.46", cs.txtMinAcc!.Text);

        cs.dropTypesSteers.Value = 3;
        rig.Click(rig.Hud.ControlsBack);
        Assert.Equal("VOLANTE", cs.steerMode);
        Assert.True(cs.steerWheelGroup!.ActiveSelf);
        Assert.False(cs.directionGroup!.ActiveSelf);
        Assert.Equal(3, rig.E.Settings.GetInt(SettingsKeys.CurrSteerMode));
        Assert.Equal(1.8f, rig.E.Settings.GetFloat(SettingsKeys.SensitivitySteer), 5);
        Assert.Equal(270f / 1.8f, cs.scriptSteeringWheel!.maximumSteeringAngle, 2);
        Assert.True(cs.groupPause.ActiveSelf);
    }

    [Fact]
    public void Restart_with_an_empty_tank_reloads_with_four_percent()
    {
        var rig = DrivingRig.Create();
        var before = rig.Scene;
        rig.Scene.fuelBus = 0f;
        rig.Click(rig.Hud.PauseButton);
        rig.Click(rig.Hud.Restart);
        Assert.Equal(1f, rig.E.Time.TimeScale);
        rig.Run(1.5f);
        Assert.NotSame(before, rig.Scene);
        Assert.Equal(4f, rig.Scene.fuelBus);
    }

    [Fact]
    public void Restart_with_fuel_reloads_the_scene_with_the_fuel_it_had()
    {
        var rig = DrivingRig.Create();
        var before = rig.Scene;
        rig.Scene.fuelBus = 37f;
        rig.Scene.AtualizeFuel();
        rig.Scene.RestartGame();
        rig.Run(0.2f);
        Assert.NotSame(before, rig.Scene);
        Assert.Equal(37f, rig.Scene.fuelBus);
    }

    [Fact]
    public void Consuming_fuel_burns_the_rate_per_second()
    {
        var rig = DrivingRig.Create();
        float start = rig.Scene.fuelBus;
        for (int i = 0; i < 60; i++)
        {
            rig.Scene.ConsumeFuel(0.6f);
            rig.Frame();
        }
        Assert.Equal(start - 0.6f, rig.Scene.fuelBus, 3);
    }

    [Fact]
    public void Passengers_waiting_to_leave_are_sorted_by_distance_to_the_door()
    {
        var rig = DrivingRig.Create();
        var door = rig.E.CreateObject("Door");
        foreach (var (name, z) in new[] { ("far", 9f), ("near", 1f), ("mid", 4f) })
        {
            var p = rig.E.CreateObject(name);
            p.Tag = "passengerWaitExitN";
            p.Transform.Position = new System.Numerics.Vector3(0, 0, z);
        }
        var sorted = rig.Scene.SortPassExit(1, door);
        Assert.Equal(new[] { "near", "mid", "far" }, sorted.Select(o => o.Name));
        Assert.Same(sorted, rig.Scene.points);
    }

    [Fact]
    public void Digit_keys_toggle_route_guidance_and_start_rain()
    {
        var rig = DrivingRig.Create();
        var gps = rig.E.CreateObject("GPSBus");
        rig.Scene.gpsObj = gps;
        rig.E.Input.SetKeyState(Platform.Input.KeyCode.Alpha0, true);
        rig.Frame();
        rig.E.Input.SetKeyState(Platform.Input.KeyCode.Alpha0, false);
        Assert.False(rig.Scene.gpsOn);
        Assert.False(gps.ActiveSelf);
        rig.E.Input.SetKeyState(Platform.Input.KeyCode.Alpha8, true);
        rig.Frame();
        Assert.True(rig.Scene.activeRain);
        Assert.InRange(rig.Scene.indRain, 4, 5);
    }

    [Fact]
    public void The_HUD_hides_for_five_seconds_and_comes_back()
    {
        var rig = DrivingRig.Create(new RigOptions { Device = DeviceKind.Handheld });
        rig.Scene.ShowCanvas();
        Assert.False(rig.Hud.Hud.Enabled);
        Assert.Equal(0f, rig.Scene.canvasSteer!.Alpha);
        rig.Run(4.9f);
        Assert.False(rig.Hud.Hud.Enabled);
        rig.Run(0.3f);
        Assert.True(rig.Hud.Hud.Enabled);
        Assert.Equal(rig.Scene.alphaCanvas, rig.Scene.canvasSteer.Alpha);
    }
}
