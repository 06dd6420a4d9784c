using LinhaViva.Game.Settings;

namespace LinhaViva.Game.Tests.Vehicle;

public class GearboxTests
{
    private static readonly int[] Gears = { 30, 50, 70, 90, 110 };

    private static DrivingRig Manual(int mode, int useClutch = 1, int steerMode = 2) => DrivingRig.Create(new RigOptions
    {
        Gears = Gears,
        Settings = s =>
        {
            s.SetInt(SettingsKeys.ModeCambioBus, mode);
            s.SetInt(SettingsKeys.UseClutch, useClutch);
            s.SetInt(SettingsKeys.CurrSteerMode, steerMode);
        },
    });

    [Theory]
    // gear, window min, window max, throttle limit, torque (valueTorque 250 / gear + 20)
    [InlineData(1, 0f, 30f, 30, 270)]
    [InlineData(2, 31f, 50f, 50, 145)]
    [InlineData(3, 51f, 70f, 70, 103)]
    [InlineData(4, 71f, 90f, 90, 82)]
    [InlineData(5, 90f, 110f, 110, 70)]
    [InlineData(-1, 0f, 20f, 10, 250)]
    public void H_pattern_buttons_engage_the_gear_window_limit_and_torque(int gear, float min, float max, int limit, int torque)
    {
        var rig = Manual(1);
        Assert.True(rig.Hub.objGroupHShifter!.ActiveSelf);
        Assert.False(rig.Hub.objGroupAutomatic!.ActiveSelf);
        Assert.Equal(0, rig.Bus.speedLimit);

        rig.Click(rig.Hud.HGears[gear]);
        Assert.Equal(gear, rig.Box.gear);
        Assert.Equal(min, rig.Box.gearMinValue);
        Assert.Equal(max, rig.Box.gearMaxValue);
        Assert.Equal(limit, rig.Bus.speedLimit);
        Assert.Equal(torque, rig.Bus.maxTorque);
        Assert.Equal(gear == -1, rig.Bus.reverse);
        Assert.Equal(gear == -1 ? "R" : gear.ToString(), rig.Hub.textInfoGearSeq!.Text);
        var chosen = (Platform.UI.Image)rig.Hud.HGears[gear].TargetGraphic!;
        Assert.Equal(new Platform.Color(1, 1, 1, 1), chosen.Color);
        Assert.All(rig.Hub.imagesMarcha.Where(i => i != chosen), i => Assert.Equal(new Platform.Color(0.5f, 0.5f, 0.5f, 1), i.Color));
    }

    [Theory]
    // label speed, band index, gear, torque (valueTorque 250)
    [InlineData(10f, 0, 1, 300)]
    [InlineData(60f, 2, 3, 125)]
    [InlineData(100f, 4, 5, 62)]
    [InlineData(130f, 4, 5, 62)]
    public void Automatic_picks_the_band_by_speed_and_its_torque(float label, int band, int gear, int torque)
    {
        var rig = DrivingRig.Create(new RigOptions { Gears = Gears });
        rig.StartEngine();
        rig.SetForwardSpeed(label / 2.5f);
        rig.Frame();
        Assert.Equal(band, rig.Box.indFor);
        Assert.Equal(gear, rig.Box.gear);
        Assert.Equal(torque, rig.Bus.maxTorque);
    }

    [Fact]
    public void Sequential_previous_from_neutral_is_reverse_and_next_stops_at_fifth()
    {
        var rig = Manual(2);
        Assert.True(rig.Hub.objSequencial!.ActiveSelf);
        rig.Click(rig.Hud.GearDown);
        Assert.Equal(-1, rig.Box.gear);
        Assert.True(rig.Bus.reverse);
        rig.Click(rig.Hud.GearDown);
        Assert.Equal(-1, rig.Box.gear);

        for (int i = 0; i < 7; i++) rig.Click(rig.Hud.GearUp);
        Assert.Equal(5, rig.Box.gear);
        Assert.False(rig.Bus.reverse);
    }

    [Fact]
    public void Without_the_clutch_held_the_shifter_does_nothing()
    {
        var rig = Manual(2, useClutch: 0);
        Assert.True(rig.Hub.objEmbreagem!.ActiveSelf);
        rig.Click(rig.Hud.GearUp);
        Assert.Equal(0, rig.Box.gear);
        rig.Press(rig.Hud.Clutch);
        Assert.True(rig.Box.embreagemON);
        rig.Release(rig.Hud.Clutch);
        Assert.False(rig.Box.embreagemON);
    }

    [Theory]
    // clutch setting, steering mode index (2 arrows, 1 controller), stalls
    [InlineData(1, 2, false)]
    [InlineData(0, 2, true)]
    [InlineData(1, 1, true)]   // the controller's clutch pedal up still stalls it
    public void Standing_in_gear_stalls_unless_the_clutch_counts_as_held(int useClutch, int steerMode, bool stalls)
    {
        var rig = Manual(1, useClutch, steerMode);
        Assert.Equal(useClutch == 0, rig.Hub.objEmbreagem!.ActiveSelf);
        rig.StartEngine();
        // One pointer cannot hold the clutch and click a gear: hold it the way a second finger would.
        if (useClutch == 0) rig.Hub.Embreagem();
        rig.Click(rig.Hud.HGears[1]);
        if (useClutch == 0) rig.Hub.NoEmbreagem();
        Assert.Equal(1, rig.Box.gear);
        rig.Run(4f);
        Assert.Equal(!stalls, rig.Bus.motorOn);
        if (stalls && steerMode == 2) Assert.True(rig.Scene.keyScript!.keyFuelEmpty, "a stall blocks the key until it is turned off");
    }

    [Theory]
    // RealLimitSpeed, label speed, torque applied
    [InlineData(1, 50f, true)]
    [InlineData(1, 59f, false)]
    [InlineData(0, 59f, true)]
    [InlineData(0, 89f, false)]
    public void Automatic_throttle_stops_two_above_the_limit(int realLimit, float label, bool torque)
    {
        var rig = DrivingRig.Create(new RigOptions { Settings = s => s.SetInt(SettingsKeys.RealLimitSpeed, realLimit) });
        rig.ReadyToDrive();
        Assert.Equal(realLimit == 1 ? 56 : 86, rig.Bus.speedLimit);
        rig.Press(rig.Hud.Throttle);
        rig.SetForwardSpeed(label / 2.5f);
        rig.Frame();
        Assert.Equal(torque, rig.Wheels.RL.MotorTorque > 0f);
    }

    /// <summary>The label and the one lit selector button name the same gear.</summary>
    private static void AssertLabelAndButtonAgree(DrivingRig rig, string expected)
    {
        var hub = rig.Hub;
        Assert.Equal(expected, hub.textInfoGearSeq!.Text);
        var white = new Platform.Color(1, 1, 1, 1);
        if (hub.objGroupAutomatic!.ActiveSelf)
        {
            var lit = new[] { (hub.buttonMarchaD!, "D"), (hub.buttonMarchaN!, "N"), (hub.buttonMarchaRe!, "R") }.Where(b => b.Item1.Color == white).Select(b => b.Item2).ToList();
            Assert.Equal(new[] { expected is "N" or "R" ? expected : "D" }, lit);
        }
        if (hub.objGroupHShifter!.ActiveSelf)
        {
            var lit = hub.imagesMarcha.Select((img, i) => (img, hub.gearsMarcha[i])).Where(b => b.img.Color == white).Select(b => b.Item2).ToList();
            Assert.Equal(new[] { expected switch { "N" => 0, "R" => -1, _ => int.Parse(expected) } }, lit);
            var marked = hub.imagesMarcha[hub.gearsMarcha.IndexOf(lit[0])].UiRect.AnchoredPosition;
            Assert.Equal(marked.X, hub.markRect!.AnchoredPosition.X);
        }
    }

    [Fact]
    public void Automatic_label_and_selector_agree_before_the_engine_runs_in_reverse_and_in_drive()
    {
        var rig = DrivingRig.Create(new RigOptions { Gears = Gears });
        AssertLabelAndButtonAgree(rig, "N");
        rig.Box.Drive(); // the drive key with the engine off: drive, no gear yet
        AssertLabelAndButtonAgree(rig, "D");
        rig.StartEngine();
        AssertLabelAndButtonAgree(rig, "1");
        rig.Click(rig.Hud.Reverse);
        AssertLabelAndButtonAgree(rig, "R");
        rig.Click(rig.Hud.Drive); // refused: already in first
        AssertLabelAndButtonAgree(rig, "R");
        rig.SetForwardSpeed(-2f);
        rig.Run(0.5f);
        AssertLabelAndButtonAgree(rig, "R");
        rig.Click(rig.Hud.Neutral);
        AssertLabelAndButtonAgree(rig, "N");
        rig.Click(rig.Hud.Drive);
        AssertLabelAndButtonAgree(rig, "1");
    }

    [Fact]
    public void H_pattern_label_and_lit_button_agree_after_keys_refusals_and_reverse()
    {
        var rig = Manual(1, useClutch: 0);
        AssertLabelAndButtonAgree(rig, "N");
        rig.Click(rig.Hud.HGears[2]); // no clutch: refused
        AssertLabelAndButtonAgree(rig, "N");
        rig.Hub.Embreagem();
        rig.Click(rig.Hud.HGears[2]);
        AssertLabelAndButtonAgree(rig, "2");
        rig.Box.SetGearAtual(3); // the gear key, as the keyboard engages it
        AssertLabelAndButtonAgree(rig, "3");
        rig.Box.SetGearAtual(-1);
        AssertLabelAndButtonAgree(rig, "R");
        rig.Box.SetGearAtual(0);
        AssertLabelAndButtonAgree(rig, "N");
    }

    [Fact]
    public void Drive_while_reversing_keeps_reverse_and_neutral_clears_it()
    {
        var rig = DrivingRig.Create();
        rig.StartEngine();
        rig.Click(rig.Hud.Reverse);
        Assert.True(rig.Bus.reverse);
        rig.Click(rig.Hud.Drive);
        Assert.True(rig.Bus.reverse);
        rig.Box.Drive();
        Assert.True(rig.Bus.reverse);
        // Still reversing: R stays lit, not D.
        Assert.Equal(new Platform.Color(1, 1, 1, 1), rig.Hub.buttonMarchaRe!.Color);
        Assert.Equal(new Platform.Color(0.5f, 0.5f, 0.5f, 1), rig.Hub.buttonMarchaD!.Color);
        Assert.Equal("R", rig.Hub.textInfoGearSeq!.Text);

        rig.Click(rig.Hud.Neutral);
        Assert.False(rig.Bus.reverse);
        Assert.True(rig.Box.neutralGear);
        Assert.Equal(new Platform.Color(1, 1, 1, 1), rig.Hub.buttonMarchaN!.Color);
        Assert.Equal(new Platform.Color(0.5f, 0.5f, 0.5f, 1), rig.Hub.buttonMarchaD.Color);
    }

    [Fact]
    public void Coasting_three_seconds_with_the_throttle_at_zero_brings_in_the_retarder()
    {
        var rig = DrivingRig.Create();
        rig.ReadyToDrive();
        rig.SetForwardSpeed(15f);
        Assert.True(rig.RunUntil(() => rig.Box.retarderSystem, 4f));
        Assert.True(rig.Body.Drag > 0f);
        rig.Press(rig.Hud.Brake);
        Assert.False(rig.Box.retarderSystem);
    }
}
