/*
 * Checks the roadside speed camera: measuring the bus, showing the speed on a two-digit display,
 * fining it, and freezing the game behind a penalty panel until the fine is acknowledged. Build
 * prepares a driving scene with one camera, Drive sets the bus's speed, and most tests then call
 * Measure directly instead of driving into the volume. A fine takes 150 from the starting 35100 at
 * once, but the penalty is counted only when ApplyPenalty closes the panel, which also starts time
 * again. Tests that let time pass after a fine must therefore close the panel first.
 */
using System.Numerics;
using LinhaViva.Content.Driving;
using LinhaViva.Content.Maps;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Tests.Vehicle;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Tests.Scene;

public class SpeedCameraTests
{
    private sealed record Setup(DrivingRig Rig, EconomyHudControls Ui, RadarController Radar, GameObject Camera);

    /// <summary>
    /// The economy screens, a player camera hung behind the bus, and a speed camera (limit 60)
    /// whose volume lies far ahead, so only <see cref="RadarController.Measure"/> or a moved
    /// volume reaches it.
    /// </summary>
    private static Setup Build(bool snapshot = true)
    {
        // Both are assigned inside the Setup callback, which runs during Create, so they are
        // filled by the time they are used below.
        EconomyHudControls ui = null!;
        GameObject cam = null!;
        var rig = DrivingRig.Create(new RigOptions
        {
            Setup = (e, r) =>
            {
                ui = EconomyHud.Build(e, r.Scene);
                cam = e.CreateObject("Main Camera", r.Bus.Transform);
                cam.AddComponent(new Camera());
                // A distinct offset from the bus, so a test can tell whether the view was put back
                // exactly after the penalty panel.
                cam.Transform.LocalPosition = new Vector3(0, 5.5f, -17f);
                r.Scene.cameraObj = cam;

                var post = e.CreateObject("Radar 1");
                post.Transform.Position = new Vector3(0, 0, 400f);
                // Only the limit and the trigger box are described here; the RadarController that
                // measures is already in the scene when Create returns and is looked up then.
                var info = post.AddComponent<SpeedCameraInfo>();
                info.Limit = 60;
                var trig = e.CreateObject("GatilhoRadar", post.Transform);
                trig.Transform.LocalPosition = new Vector3(0, 1.5f, -4f);
                var box = trig.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(8f, 3f, 4f);
                info.Trigger = trig;
            },
        });
        var radar = rig.E.FindObjectOfType<RadarController>()!;
        // Without the snapshot pose the camera measures and displays but does not fine, which lets
        // the display tests run on with time unfrozen.
        if (!snapshot) radar.camPrintVehicle = null;
        return new Setup(rig, ui, radar, cam);
    }

    /// <summary>
    /// The game counts 2.5 km/h for each unit of velocity, and the speed is cut to a whole number.
    /// The extra half keeps float error from dropping it by one: 64 gives 64.5 / 2.5 = 25.8, which
    /// reads back as 64.5 and is cut to 64.
    /// </summary>
    private static void Drive(Setup s, int kmh) => s.Rig.Body.Velocity = new Vector3(0, 0, (kmh + 0.5f) / 2.5f);

    private static string Shown(RadarController radar, List<MeshRenderer?> digit)
    {
        // Reads the digit back from what is drawn: each segment's material becomes its index in
        // materialState, and the row of indices is compared with the known patterns. All segments
        // at index 0 mean a blank digit, and a row that fits no pattern gives "?" so that a wrong
        // display fails the test.
        var looks = digit.Select(r => radar.materialState.IndexOf(r!.Material)).ToArray();
        for (int d = 0; d < 10; d++)
            if (looks.SequenceEqual(EconomySetup.SevenSegments[d])) return d.ToString();
        return looks.All(l => l == 0) ? "" : "?";
    }

    /// <summary>
    /// 60 + 4 = 64 is still allowed and 65 is the first speed fined.
    /// </summary>
    [Theory]
    // measured speed, fined (limit 60, tolerance 4)
    [InlineData(64, false)]
    [InlineData(65, true)]
    [InlineData(123, true)]
    public void Only_a_speed_above_the_limit_and_tolerance_is_fined(int kmh, bool fined)
    {
        var s = Build();
        var cs = s.Rig.Scene;
        Drive(s, kmh);
        s.Radar.Measure(s.Rig.Bus.GameObject);
        Assert.Equal(fined ? 34950f : 35100f, cs.moneyController!.Money);
        Assert.Equal(fined, cs.showPenalty);
        Assert.Equal(fined, s.Ui.Penalty.Enabled);
        // The fine stops time, so the bus stands still behind the panel.
        Assert.Equal(fined ? 0f : 1f, s.Rig.E.Time.TimeScale);
        Assert.Equal(fined ? 150f : 0f, cs.currCostPenaltys);
        if (fined)
        {
            Assert.Equal("VELOCIDADE PERMITIDA: 60 KM", cs.speedLimitText!.Text);
            Assert.Equal("SUA VELOCIDADE: " + kmh + " KM", cs.yourSpeedText!.Text);
            Assert.Equal("R$ 34950", s.Ui.MoneyLabel.Text);
        }
    }

    /// <summary>
    /// Speeds below 10 are padded to two digits. From 100 on the display has no room for the last
    /// digit, so 123 shows as 1 and 2, while stringSpeed keeps all three.
    /// </summary>
    [Theory]
    [InlineData(7, "07", "0", "7")]
    [InlineData(64, "64", "6", "4")]
    [InlineData(123, "123", "1", "2")]
    public void The_display_shows_the_first_two_digits_for_two_seconds(int kmh, string written, string tens, string units)
    {
        var s = Build(snapshot: false);
        Drive(s, kmh);
        s.Radar.Measure(s.Rig.Bus.GameObject);
        Assert.Equal(written, s.Radar.stringSpeed);
        Assert.Equal(tens, Shown(s.Radar, s.Radar.meshsIndAlg1));
        Assert.Equal(units, Shown(s.Radar, s.Radar.meshsIndAlg2));
        Assert.True(s.Rig.Log.Contains("Velocity radar: " + written[..2]));
        // Just past the two seconds, when both digits must be blank again.
        s.Rig.Run(2.1f);
        Assert.Equal("", Shown(s.Radar, s.Radar.meshsIndAlg1));
        Assert.Equal("", Shown(s.Radar, s.Radar.meshsIndAlg2));
        // Without its snapshot pose the camera only shows the speed.
        Assert.Equal(35100f, s.Rig.Scene.moneyController!.Money);
    }

    [Fact]
    public void The_panel_freezes_on_the_cameras_view_and_closing_it_restores_the_view_and_counts_the_fine()
    {
        var s = Build();
        var cs = s.Rig.Scene;
        var busTransform = s.Rig.Bus.Transform;
        Drive(s, 80);
        s.Radar.Measure(s.Rig.Bus.GameObject);
        // The player's camera is hung on the snapshot pose, so the view is the speed camera's own.
        // The position is compared with a small tolerance because it is worked out through the
        // parent's transform.
        Assert.Same(s.Radar.camPrintVehicle!.Transform, s.Camera.Transform.Parent);
        Assert.True(Vector3.Distance(s.Radar.camPrintVehicle.Transform.Position, s.Camera.Transform.Position) < 1e-3f);
        Assert.True(s.Rig.E.Audio.Listener.Pause);
        Assert.True(s.Rig.E.UI.CursorVisible);
        var frozenAt = busTransform.Position;
        // The bus still has its speed of 80, so an unchanged position proves that time is stopped.
        s.Rig.Run(1f);
        Assert.Equal(frozenAt, busTransform.Position);

        s.Rig.Click(s.Ui.PenaltyOk);
        Assert.Same(busTransform, s.Camera.Transform.Parent);
        Assert.Equal(new Vector3(0, 5.5f, -17f), s.Camera.Transform.LocalPosition);
        Assert.Equal(1, cs.penaltysPerson);
        Assert.Equal(1f, s.Rig.E.Time.TimeScale);
        Assert.False(s.Rig.E.Audio.Listener.Pause);
        Assert.False(s.Ui.Penalty.Enabled);
        Assert.False(cs.showPenalty);
        // The button again does nothing more.
        cs.ApplyPenalty();
        Assert.Equal(1, cs.penaltysPerson);
    }

    [Fact]
    public void Pausing_with_the_panel_up_closes_it_first_and_counts_the_fine()
    {
        var s = Build();
        Drive(s, 90);
        s.Radar.Measure(s.Rig.Bus.GameObject);
        s.Rig.Scene.PauseGame();
        Assert.False(s.Rig.Scene.showPenalty);
        Assert.Equal(1, s.Rig.Scene.penaltysPerson);
        Assert.True(s.Rig.Scene.pausedGame);
        // Closing the panel would set time running again; the 0 here belongs to the pause, which
        // must come after it.
        Assert.Equal(0f, s.Rig.E.Time.TimeScale);
    }

    [Theory]
    // seconds after a fine, measured again
    [InlineData(4f, false)]
    [InlineData(6f, true)]
    public void After_a_fine_the_camera_ignores_entries_for_five_seconds(float after, bool measured)
    {
        var s = Build();
        Drive(s, 90);
        s.Radar.Measure(s.Rig.Bus.GameObject);
        // Closes the panel so that time runs and the five seconds can pass.
        s.Rig.Scene.ApplyPenalty();
        s.Rig.Run(after);
        // The speed is set again because the bus has been moving in between. 50 is under the
        // limit, so a second measurement changes stringSpeed but not the balance, and an ignored
        // one leaves the 90 standing.
        Drive(s, 50);
        s.Radar.Measure(s.Rig.Bus.GameObject);
        Assert.Equal(measured ? "50" : "90", s.Radar.stringSpeed);
        Assert.Equal(34950f, s.Rig.Scene.moneyController!.Money);
    }

    [Fact]
    public void A_body_without_a_rigid_body_is_not_measured()
    {
        var s = Build();
        // An object without a rigid body has no velocity to read, so the call must return without
        // touching the display text.
        s.Radar.Measure(s.Rig.E.CreateObject("Pedestre"));
        Assert.Equal("", s.Radar.stringSpeed);
    }

    [Fact]
    public void A_speeding_bus_driving_into_the_volume_is_fined()
    {
        var s = Build();
        // The controller sits on the trigger volume, so moving its object moves the box. The box
        // is 4 deep and centred 12 ahead, so it begins about 10 ahead of the bus's origin, well
        // within two seconds at 28.2 a second.
        var trigger = s.Radar.GameObject.Transform;
        // The volume is moved onto the bus's path, a few metres ahead.
        trigger.Position = s.Rig.Bus.Transform.Position + new Vector3(0, 1.5f, 12f);
        Drive(s, 70);
        Assert.True(s.Rig.RunUntil(() => s.Rig.Scene.showPenalty, 2f));
        // Only the fixed text is compared, since physics may have changed the speed before the bus
        // reaches the volume.
        Assert.Equal("SUA VELOCIDADE: ", s.Rig.Scene.yourSpeedText!.Text[..16]);
        Assert.True(s.Rig.Log.Contains("ENTROU NO RADAR"));
        Assert.Equal(34950f, s.Rig.Scene.moneyController!.Money);
    }

    [Fact]
    public void The_display_test_counts_zero_to_nine_two_seconds_each_and_ends_on_zero()
    {
        var s = Build();
        // In test mode Measure starts the count instead of a measurement, so even a speed of 99
        // brings no fine.
        s.Radar.testRadar = true;
        Drive(s, 99);
        s.Radar.Measure(s.Rig.Bus.GameObject);
        // Read each step in the middle of its two seconds.
        s.Rig.Run(1f);
        var seen = new List<string>();
        // Eleven readings, two seconds apart, at 1, 3, 5 and so on up to 21 seconds: ten for the
        // digits 0 to 9 and one for the closing 0. Both digits must show the same number each
        // time.
        for (int step = 0; step < 11; step++)
        {
            string tens = Shown(s.Radar, s.Radar.meshsIndAlg1), units = Shown(s.Radar, s.Radar.meshsIndAlg2);
            Assert.Equal(tens, units);
            seen.Add(tens);
            s.Rig.Run(RadarController.DisplaySeconds);
        }
        Assert.Equal("0 1 2 3 4 5 6 7 8 9 0", string.Join(" ", seen));
        // It stops there: the 0 stays and the count is back at the start.
        s.Rig.Run(3 * RadarController.DisplaySeconds);
        Assert.Equal("0", Shown(s.Radar, s.Radar.meshsIndAlg1));
        Assert.Equal(0, s.Radar.auxCount);
        Assert.Equal(35100f, s.Rig.Scene.moneyController!.Money);
    }
}
