/*
 * Checks the instrument cluster, the gear lever and the handbrake lever against the state of the
 * bus. The panel tests fit the real cluster to a driving rig, change speed, pedals, lights or
 * electrics, run a frame and read back needle angles or lit lamps. The lever tests mostly need
 * just a bare engine: they set the wanted gear, call PlayEngate and tick until the lever arrives.
 * Needle expectations are computed from the bus's own live values, so they test the link between
 * the two and not a fixed speed.
 */
using LinhaViva.Content.Maps;
using LinhaViva.Content.Buses;
using LinhaViva.Content.Format;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Animation;
using System.Numerics;

namespace LinhaViva.Game.Tests.Vehicle.Panel;

public class PanelTests
{
    /// <summary>
    /// Read from the content files on first use and then shared by the tests, which saves loading
    /// the model again for each rig.
    /// </summary>
    private static readonly Lazy<BusModel> Normal = new(() => BusModelFormat.Load(ContentScenes.Source, ContentScenes.BusFile("NORMAL")));

    /// <summary>The driving rig with the real instrument cluster built into its bus and fitted.</summary>
    private static (DrivingRig Rig, AnimPainelInstr Panel) Rig()
    {
        AnimPainelInstr? panel = null;
        // Setup runs during Create, and that is where panel gets its value. The cluster is built
        // first because the fitter works on the parts it puts into the bus.
        var rig = DrivingRig.Create(new RigOptions
        {
            Setup = (e, r) =>
            {
                Dashboard.Build(e, r.Bus.GameObject, Normal.Value);
                panel = DashboardFitter.Fit(r.Bus.Transform.Root.GameObject, r.Bus.GameObject, r.Bus, Normal.Value);
            },
        });
        return (rig, panel!);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(8f)]
    [InlineData(16f)]
    public void The_speed_needle_turns_two_degrees_per_speed_unit_from_its_rest(float metresPerSecond)
    {
        var (rig, panel) = Rig();
        rig.ReadyToDrive();
        rig.SetForwardSpeed(metresPerSecond);
        rig.Frame();
        // The label is not in metres per second, so the expected angle is taken from it and not
        // from the test's input.
        float label = rig.Bus.currentSpeed;
        if (metresPerSecond > 0f) Assert.True(label > 5f);
        // Rest is -120 degrees: a label of 0 gives -120, one of 30 gives -60. Compared to one
        // decimal place.
        Assert.Equal(-120f + label * 2f, panel.SpeedAngle, 1);
    }

    [Fact]
    public void The_rev_needle_idles_at_one_thousand_rises_with_the_throttle_in_neutral_and_rests_when_the_engine_stops()
    {
        var (rig, panel) = Rig();
        rig.StartEngine();
        Assert.True(rig.RunUntil(() => rig.Bus.handBrake, 3f));
        // Revving in place: one unit of 80 degrees from -120 at idle, two at full throttle.
        Assert.Equal(-120f + (rig.Bus.currAcceleration + 1f) * 80f, panel.RpmAngle, 1);
        // A check that does not lean on the formula: idle gives -120 + 80 = -40, and full throttle
        // further down gives -120 + 160 = 40.
        Assert.True(panel.RpmAngle < -35f);
        rig.Bus.currAcceleration = 1f;
        rig.Frame();
        Assert.Equal(-120f + (rig.Bus.currAcceleration + 1f) * 80f, panel.RpmAngle, 1);
        Assert.True(panel.RpmAngle > 30f);
        rig.Bus.currAcceleration = 0f;
        rig.Bus.StartRoutine(rig.Bus.MotorOFF());
        rig.Frame();
        // With the engine stopped the needle drops 80 degrees below idle, to its rest, although
        // the throttle reads 0 in both cases.
        Assert.Equal(-120f, panel.RpmAngle, 1);
    }

    [Fact]
    public void In_gear_the_rev_needle_follows_the_engine_loop_pitch()
    {
        var (rig, panel) = Rig();
        rig.ReadyToDrive();
        rig.Box.SetGearAtual(1);
        rig.SetForwardSpeed(5f);
        rig.Run(0.3f);
        // Takes the pitch of the sound source when the gearbox has one, else the gearbox's own
        // figure.
        float pitch = rig.Box.audioMotor?.Pitch ?? rig.Box.enginePitch;
        // Makes sure the needle has left idle, as a pitch of 1 would give the same -40 degrees as
        // standing in neutral. A pitch of 1.5 puts it at 0.
        Assert.True(pitch > 1f, $"pitch {pitch} gear {rig.Box.gear} speed {rig.Bus.currentSpeed} neutral {rig.Box.neutralGear}");
        Assert.Equal(-120f + pitch * 80f, panel.RpmAngle, 1);
    }

    [Fact]
    public void The_handbrake_lamp_follows_the_handbrake_and_one_set_with_the_electrics_off_lights_at_the_next_check()
    {
        var (rig, panel) = Rig();
        // The wait lets the brake go fully on while the electrics are still off, the state in
        // which its lamp must stay dark.
        Assert.True(rig.RunUntil(() => rig.Bus.handBrake && !rig.Bus.handBrakeChanging, 3f));
        Assert.False(panel.IsLit(panel.luzFreioDeMao));   // set with the electrics off
        // Switching the electrics makes the panel look at the handbrake again; without that check
        // a brake set earlier would stay unlit.
        panel.SetEletricStart(2);
        Assert.True(panel.IsLit(panel.luzFreioDeMao));
        rig.StartEngine();
        rig.ReleaseHandbrake();
        Assert.False(panel.IsLit(panel.luzFreioDeMao));
        rig.Click(rig.Hud.HandbrakeButton);
        Assert.True(rig.RunUntil(() => rig.Bus.handBrake && !rig.Bus.handBrakeChanging, 3f));
        Assert.True(panel.IsLit(panel.luzFreioDeMao));
    }

    [Fact]
    public void Brake_and_reverse_lamps_follow_the_pedal_and_the_gearbox()
    {
        var (rig, panel) = Rig();
        rig.ReadyToDrive();
        rig.Bus.Braking();
        Assert.True(panel.IsLit(panel.luzFreio));
        rig.Bus.NoBrake();
        Assert.False(panel.IsLit(panel.luzFreio));
        // Gear -1 is reverse and 0 neutral; the lamp changes with the call itself, with no frame
        // in between.
        rig.Box.SetGearAtual(-1);
        Assert.True(panel.IsLit(panel.luzReverse));
        rig.Box.SetGearAtual(0);
        Assert.False(panel.IsLit(panel.luzReverse));
        // The engine is stopped first and then the electrics are taken to state 0, so the pedal
        // press below meets a dead panel.
        rig.Bus.StartRoutine(rig.Bus.MotorOFF());
        rig.Bus.StartRoutine(rig.Bus.EletricState(0));
        rig.Frame();
        rig.Bus.Braking();
        Assert.False(panel.IsLit(panel.luzFreio));   // no brake lamp without electrics
    }

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void Indicator_arrows_blink_while_their_switch_or_the_hazard_is_on_and_go_dark_after(bool left, bool right, bool hazard)
    {
        var (rig, panel) = Rig();
        rig.StartEngine();
        var bus = rig.Bus;
        // The hazard switch lights both sides, as the cab's switch sets them.
        bus.setaIndicateEsq = left || hazard; bus.setaIndicateDir = right || hazard; bus.piscaAlerta = hazard;
        // Collects the distinct lamp patterns seen, so repeated frames add nothing.
        var seen = new HashSet<(bool, bool, bool)>();
        for (int i = 0; i < 60; i++)
        {
            rig.Frame();
            seen.Add((panel.IsLit(panel.piscaEsqInd), panel.IsLit(panel.piscaDirInd), panel.IsLit(panel.luzPiscaAlerta)));
        }
        bool l = left || hazard, r = right || hazard;
        // Exactly two patterns may occur: all wanted lamps lit together, and all dark. For the
        // left switch these are (true, false, false) and (false, false, false). A lamp out of step
        // with the others would add a third and fail.
        Assert.Equal(new HashSet<(bool, bool, bool)> { (l, r, hazard), (false, false, false) }, seen);
        bus.setaIndicateEsq = bus.setaIndicateDir = bus.piscaAlerta = false;
        // Gives a blink in progress time to end before the lamps are checked for dark.
        rig.Run(1f);
        Assert.False(panel.IsLit(panel.piscaEsqInd) || panel.IsLit(panel.piscaDirInd) || panel.IsLit(panel.luzPiscaAlerta));
    }

    [Fact]
    public void Electrics_on_test_every_lamp_and_off_darkens_them()
    {
        var (rig, panel) = Rig();
        rig.Frame();
        var lamps = new[] { panel.painelInd, panel.piscaEsqInd, panel.piscaDirInd, panel.luzFreioDeMao, panel.luzFreio, panel.luzPiscaAlerta,
            panel.luzFarolBaixo, panel.luzFarolAlto, panel.luzPessoasSair, panel.luzReverse, panel.auxSpeed, panel.auxRPM, panel.auxPressionAir };
        // From the start every lamp, face and needle wears one of the off looks, none the builder's.
        var offLooks = new[] { panel.materialsSeta[0], panel.materialsLightPainel[0], panel.materialsPainelFace[0] };
        // Entry 0 of each material list is the off look. Membership in the set is enough, because
        // lamps, backlights and faces draw on different lists.
        Assert.All(lamps, r => Assert.Contains(r!.Material, offLooks));
        // State 1 is the lamp test: lamps light here although nothing they report, such as the
        // brake pedal, is active.
        panel.SetEletricStart(1);
        Assert.All(new[] { panel.painelInd, panel.luzFreioDeMao, panel.luzFreio, panel.luzPessoasSair }, r => Assert.True(panel.IsLit(r)));
        panel.SetEletricStart(0);
        Assert.All(new[] { panel.painelInd, panel.luzFreioDeMao, panel.luzFreio, panel.luzPessoasSair, panel.piscaEsqInd, panel.luzFarolBaixo }, r => Assert.False(panel.IsLit(r)));
    }

    [Fact]
    public void Headlamps_backlight_the_dials_and_needles_and_light_the_beam_lamp()
    {
        var (rig, panel) = Rig();
        rig.StartEngine();
        // The light state goes 0 off, 1 dipped, 2 main beam; the panel picks it up on the next
        // frame.
        rig.Bus.stateFarol = 1;   // dipped
        rig.Frame();
        Assert.True(panel.IsLit(panel.painelInd));
        Assert.True(panel.IsLit(panel.auxSpeed));
        Assert.True(panel.IsLit(panel.luzFarolBaixo));
        Assert.False(panel.IsLit(panel.luzFarolAlto));
        rig.Bus.stateFarol = 2;   // main beam
        rig.Frame();
        Assert.True(panel.IsLit(panel.luzFarolAlto));
        rig.Bus.stateFarol = 0;
        rig.Frame();
        Assert.False(panel.IsLit(panel.painelInd) || panel.IsLit(panel.auxSpeed) || panel.IsLit(panel.luzFarolBaixo));
    }
}

public class LeverTests
{
    /// <summary>
    /// The single tick lets the new component start before a test gives it a gear.
    /// </summary>
    private static (Engine E, AnimCambioBus Lever) Lever()
    {
        var e = new Engine(EngineServices.ForTests());
        var go = e.CreateObject("CambioPivot");
        var lever = go.AddComponent<AnimCambioBus>();
        e.Tick(1f / 60f);
        return (e, lever);
    }

    /// <summary>
    /// Moves the lever and waits until it rests: 150 frames are 2.5 s, or 125 degrees at 50 a
    /// second, more than the 60 degrees between the front and back slots.
    /// </summary>
    private static void To(Engine e, AnimCambioBus lever, int gear)
    {
        lever.proxMarcha = gear;
        lever.PlayEngate();
        for (int i = 0; i < 150; i++) e.Tick(1f / 60f);
    }

    /// <summary>
    /// The first angle is fore and aft, -30 for the front slots and 30 for the back ones. The
    /// second picks the gate: -20 left, 0 centre, 20 right.
    /// </summary>
    [Theory]
    [InlineData(1, -30f, -20f, "Up", "Left")]
    [InlineData(2, 30f, -20f, "Down", "Left")]
    [InlineData(3, -30f, 0f, "Up", "Center")]
    [InlineData(4, 30f, 0f, "Down", "Center")]
    [InlineData(5, -30f, 20f, "Up", "Right")]
    [InlineData(-1, 30f, 20f, "Down", "Right")]
    [InlineData(0, 0f, 0f, "Center", "Center")]
    public void Each_gear_puts_the_lever_in_its_slot_of_the_H(int gear, float x, float y, string sx, string sy)
    {
        var (e, lever) = Lever();
        // Starts from second so that neutral, too, has to be reached by a real movement and not
        // just by the lever standing where it began.
        To(e, lever, 2);
        To(e, lever, gear);
        Assert.Equal((x, y, sx, sy), (lever.currRot1, lever.currRot2, lever.stateX, lever.stateY));
        var rot = lever.Transform.LocalRotation;
        // A quaternion and its negative describe the same rotation, so a dot product near 1 or
        // near -1 both count as a match.
        Assert.True(Quaternion.Dot(rot, MathX.Euler(x, 0, y)) is > 0.9999f or < -0.9999f);
    }

    [Fact]
    public void From_neutral_to_first_both_axes_move_together_at_the_lever_speed()
    {
        var (e, lever) = Lever();
        lever.proxMarcha = 1;
        lever.PlayEngate();
        // 18 / 60 * 50 = 15 degrees on both axes, short of the targets -30 and -20, so the lever
        // is caught while both still move.
        for (int i = 0; i < 18; i++) e.Tick(1f / 60f);   // 0.3 s at 50 degrees a second
        Assert.Equal(-15f, lever.currRot1, 1);
        Assert.Equal(-15f, lever.currRot2, 1);
        Assert.True(lever.movingUp && lever.movingLeft);
    }

    [Fact]
    public void Reverse_from_fifth_moves_only_back_and_the_gearbox_drives_the_lever()
    {
        var (e, lever) = Lever();
        To(e, lever, 5);
        lever.proxMarcha = -1;
        lever.PlayEngate();
        // Fifth and reverse share the right gate at 20, so only the fore and aft angle changes,
        // from -30 to 30.
        Assert.True(lever.movingDown);
        Assert.False(lever.movingLeft || lever.movingRight);
        for (int i = 0; i < 150; i++) e.Tick(1f / 60f);
        Assert.Equal((30f, 20f), (lever.currRot1, lever.currRot2));

        var rig = DrivingRig.Create();
        // The second half leaves PlayEngate to the gearbox: the test merely attaches a lever and
        // changes gear.
        var geared = rig.Bus.GameObject.AddComponent<AnimCambioBus>();
        rig.Box.animCambio = geared;
        rig.Box.SetGearAtual(2);
        rig.Run(2f);
        Assert.Equal((30f, -20f), (geared.currRot1, geared.currRot2));
    }

    [Fact]
    public void The_handbrake_lever_swings_to_its_set_angle_and_back_with_the_handbrake()
    {
        var e = new Engine(EngineServices.ForTests());
        var body = e.CreateObject("Body");
        var pivot = e.CreateObject("HandbrakePivot", body.Transform);
        e.CreateObject("HandbrakeMesh", body.Transform);
        // Automatic play is off so that the lever moves when the panel asks for it and not as soon
        // as it starts.
        var clips = new Animation { PlayAutomatically = false };
        pivot.AddComponent(clips);
        // The first angle is the released position, the second the set one.
        pivot.AddComponent(new CreateAnimsBus { animationThis = clips, anglesPerFrame = new[] { 18f, -24f } });
        var panel = new AnimPainelInstr { animHandbrake = clips };
        body.AddComponent(panel);
        e.Tick(1f / 60f);
        // After the first tick the mesh hangs under the pivot, though it was created beside it;
        // without that, turning the pivot would not move the mesh.
        Assert.Equal(pivot.Transform, e.Find("HandbrakeMesh")!.Transform.Parent);
        // Euler angles may read from 0 to 360, so 336 is turned back into -24 for the comparison.
        float Angle() { var a = pivot.Transform.LocalEulerAngles.X; return a > 180 ? a - 360 : a; }
        panel.SetHandBrake(true);
        for (int i = 0; i < 60; i++) e.Tick(1f / 60f);
        Assert.Equal(-24f, Angle(), 1);
        panel.SetHandBrake(false);
        for (int i = 0; i < 60; i++) e.Tick(1f / 60f);
        Assert.Equal(18f, Angle(), 1);
    }
}
