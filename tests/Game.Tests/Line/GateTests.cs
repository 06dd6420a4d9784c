/*
 * Exercises the garage gate and what is heard around it: tutorial clips, the menu music, the two
 * barriers and the choice of a line. GateRig builds a bare scene in which the test writes the
 * bus's position and speed by hand, and time passes only through its ticks, so the gate's
 * reactions can be checked to the frame. CityGateTests drives a working bus through the city map
 * instead: the line choice is closed first, the bus is placed and left to settle, then come
 * engine, handbrake and throttle in that order. Both read the barriers through the flags
 * openedDoorE (entry) and openedDoorS (exit) and the pitch of the pivots.
 */
using System.Numerics;
using LinhaViva.Content.Driving;
using LinhaViva.Game.Line;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Tests.Vehicle;
using LinhaViva.Game.Vehicle;
using LinhaViva.Physics;
using LinhaViva.Platform;
using LinhaViva.Platform.Animation;
using LinhaViva.Platform.Audio;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Tests.Line;

/// <summary>
/// A garage gate of the newer kind wired as the driving scene wires the map's, with a still bus
/// body the test moves and whose speed it sets, the scene controller and the line controller.
/// </summary>
public sealed class GateRig
{
    /// <summary>
    /// Seconds per tick. The run helpers turn seconds into ticks with it, so 1.5 s is 90 ticks.
    /// </summary>
    public const float Dt = 1f / 60f;
    public readonly Engine E;
    public readonly FakeDevice Device;
    public readonly MemoryLog Log = new();
    /// <summary>
    /// These stay null until the scene callback in the constructor has run; tests see them filled
    /// because the constructor loads the scene and ticks once before it returns.
    /// </summary>
    public ControlScenes Scene = null!;
    public ControlLine Line = null!;
    public ControlBUS Bus = null!;
    public ControlDoor Gate = null!;
    public Animation Anim = null!;
    public Transform Entry = null!, Exit = null!;

    /// <summary>
    /// With the defaults the bus stands still at z = 30, its 12 m box reaching from 24 to 36. That
    /// is clear of the gate's volume, which ends at 20.2, yet near enough for the entry barrier to
    /// rise.
    /// </summary>
    public GateRig(bool network = true, DeviceKind kind = DeviceKind.Desktop, bool showLines = true, float busAt = 30f, float busSpeed = 0f)
    {
        Device = new FakeDevice { NetworkReachable = network, Kind = kind };
        E = new Engine(new EngineServices { TestDoubles = true, Log = Log, Device = Device });
        // 1 makes this a later drive; the first-drive test in the city sets 0 to get the tutorial.
        E.Settings.SetInt(SettingsKeys.OneExperienceGame, 1);
        E.Scenes.Register("Portao", (e, s) =>
        {
            Scene = e.CreateObject(ControlScenes.ObjectName).AddComponent<ControlScenes>();
            Line = e.CreateObject(ControlLine.ObjectName).AddComponent<ControlLine>();
            var body = e.CreateObject("Body");
            body.Tag = ControlBUS.BusTag;
            body.Transform.Position = new Vector3(0, 1.5f, busAt);
            // Kinematic, so gravity and contacts don't move the body and it stays where the test
            // puts it.
            body.AddComponent(new Rigidbody { IsKinematic = true });
            body.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 3f, 12f);
            // Disabled so that the bus does not work out its own speed; currentSpeed keeps what
            // the test writes.
            Bus = (ControlBUS)body.AddComponent(new ControlBUS { Enabled = false, currentSpeed = busSpeed });

            // The map's gate: +Z into the yard, posts either side, arms beside their pivots.
            var gate = e.CreateObject(GateSetup.GateName);
            // Side 1 is the entry at x = 7.6 and side -1 the exit at x = -7.6, seen in the gate's
            // own frame.
            foreach (int side in new[] { -1, 1 })
            {
                bool entry = side > 0;
                var top = new Vector3(side * 7.6f, 1f, 1.2f);
                var pivot = e.CreateObject(entry ? GateSetup.EntryPivot : GateSetup.ExitPivot, gate.Transform);
                pivot.Transform.LocalPosition = top;
                // The yaw turns each pivot's +Z towards the middle of the gateway, so a negative
                // pitch lifts that end. Yaw and pitch stay on separate axes, which lets Pitch read
                // X alone.
                pivot.Transform.LocalRotation = MathX.Euler(0, entry ? -90f : 90f, 0);
                var arm = e.CreateObject(entry ? GateSetup.EntryArm : GateSetup.ExitArm, gate.Transform);
                arm.Transform.LocalPosition = top;
                arm.Transform.LocalRotation = pivot.Transform.LocalRotation;
            }
            var volume = gate.AddComponent<BoxCollider>();
            volume.IsTrigger = true;
            volume.Center = new Vector3(0, 1.9f, 11.2f);
            // Around the centre at z = 11.2 this spans z from 2.2 to 20.2 and x from -6.5 to 6.5,
            // so the volume lies wholly on the yard side of the gate line.
            volume.Size = new Vector3(13f, 3.2f, 18f);
            // Comes after the pivots, arms and trigger, since Attach receives only the gate object
            // and has to find them there. The Animation is read afterwards because nothing in this
            // callback adds one.
            Gate = GateSetup.Attach(gate)!;
            // Set before the first tick: while true, the gate still owes the player a line choice,
            // and a bus standing still would raise it on that tick.
            Gate.showLines = showLines;
            Anim = gate.GetComponent<Animation>()!;
            Entry = gate.Transform.Find(GateSetup.EntryPivot)!;
            Exit = gate.Transform.Find(GateSetup.ExitPivot)!;
        });
        E.Scenes.Load("Portao");
        PhysicsWorld.Of(E);
        Frame();
    }

    public void Frame() => E.Tick(Dt);

    public void Run(float seconds, Action? each = null)
    {
        // Rounded rather than cut, because a float quotient such as 89.99999 would otherwise lose
        // a tick.
        int n = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < n; i++) { E.Tick(Dt); each?.Invoke(); }
    }

    /// <summary>
    /// The condition is tested before each tick and once more at the end, so one that already holds
    /// costs no tick and one met on the last tick still counts. False means the time ran out.
    /// </summary>
    public bool RunUntil(Func<bool> done, float maxSeconds)
    {
        int n = (int)MathF.Round(maxSeconds / Dt);
        for (int i = 0; i < n && !done(); i++) E.Tick(Dt);
        return done();
    }

    public void BusAt(float z) => Bus.Transform.Position = new Vector3(0, 1.5f, z);

    /// <summary>A body (a car, a person pushing a trolley) put inside the gate's volume.</summary>
    public GameObject BodyInVolume(string name)
    {
        var go = E.CreateObject(name);
        // The box covers x from -3.9 to -2.1 and z from 8 to 12, well within the volume. Bodies
        // are not taken out again, so a later one enters beside those already there.
        go.Transform.Position = new Vector3(-3f, 1.5f, 10f);
        go.AddComponent(new Rigidbody { IsKinematic = true });
        go.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.5f, 4f);
        return go;
    }

    /// <summary>The pivot's pitch as the clips write it: 0 down, −85 up.</summary>
    public static float Pitch(Transform pivot)
    {
        float x = pivot.LocalEulerAngles.X;
        // Euler angles come back as 0 to 360, so a raised arm reads 275 and becomes -85.
        return x > 180f ? x - 360f : x;
    }
}

public sealed class GateTests
{
    [Fact]
    public void Each_tutorial_message_plays_its_own_clip_once_however_often_it_is_sent()
    {
        var e = new Engine(EngineServices.ForTests());
        var log = (MemoryLog)e.Log;
        var go = e.CreateObject(Tutorial.ObjectName);
        var source = go.AddComponent<AudioSource>();
        // One silent second per message, in the order of GateSetup.Clips. The assignments below
        // must follow that same order, because the loop pairs message i with clip i.
        var clips = GateSetup.Clips.Select(c => AudioClip.Create(c.Key, new float[8000], 8000, 1)).ToArray();
        var t = (Tutorial)go.AddComponent(new Tutorial
        {
            audioWelcome = clips[0], audioDrivingTraining = clips[1], audioFirstPassengers = clips[2],
            audioPassengersComeDown = clips[3], audioPassengersComeDownTerminal = clips[4], audioLineCompleted = clips[5],
        });
        // The tutorial is not handed its audio source; the tick lets the components start before
        // the first message.
        e.Tick(1f / 60f);
        for (int i = 0; i < clips.Length; i++)
        {
            string message = GateSetup.Clips[i].Message;
            t.SetTutorialMessage(message);
            Assert.Same(clips[i], source.Clip);
            Assert.True(source.IsPlaying, message);
            // Stopped by hand so that a replay would show: with the first play still sounding,
            // IsPlaying would be true whether or not the repeats did anything.
            source.Stop();
            for (int again = 0; again < 3; again++) t.SetTutorialMessage(message);
            Assert.False(source.IsPlaying, message + " played twice");
            Assert.Same(clips[i], source.Clip);
            Assert.Equal(message, t.tutorial);
        }
        Assert.True(t.welcome && t.drivingTraining && t.firstPassengers && t.passengersComeDown && t.passComeDownTerminal && t.lineCompleted);
        Assert.DoesNotContain(log.Lines, l => l.Contains(Tutorial.UnknownMessageLog));
        // A message the tutorial does not know is logged and plays nothing; the source was left
        // stopped by the loop, so silence here is telling.
        t.SetTutorialMessage("BusWashedCompleted");
        Assert.Contains(log.Lines, l => l.Contains(Tutorial.UnknownMessageLog));
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_menu_music_steps_back_to_half_while_the_instructions_play()
    {
        var e = new Engine(EngineServices.ForTests());
        var menu = e.CreateObject("Menu");
        var music = (AudioSource)menu.AddComponent(new AudioSource { Clip = AudioClip.Create("musica", new float[8000], 8000, 1), Loop = true });
        var speech = (AudioSource)menu.AddComponent(new AudioSource { Clip = AudioClip.Create("instrucoes", new float[8000], 8000, 1) });
        var play = (PlayAudioInstructions)menu.AddComponent(new PlayAudioInstructions { audioMenu = music, audioInstruc = speech });
        music.Play();
        e.Tick(1f / 60f);
        Assert.Equal(1f, music.Volume);

        play.PlayAudio();
        // Half a second, the middle of the speech. The 45 ticks further down bring the total to
        // 1.25 s, past its end.
        for (int i = 0; i < 30; i++) e.Tick(1f / 60f);
        Assert.True(speech.IsPlaying);
        Assert.Equal(PlayAudioInstructions.MusicUnderSpeech, music.Volume);
        // The one-second clip ends; the music comes back up and never stopped.
        for (int i = 0; i < 45; i++) e.Tick(1f / 60f);
        Assert.False(speech.IsPlaying);
        Assert.Equal(1f, music.Volume);
        Assert.True(music.IsPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_first_drive_hears_the_milestones_of_its_first_run_in_order_and_a_later_drive_none(bool firstDrive)
    {
        var rig = new LineRig(new DateTime(2026, 3, 10, 8, 0, 0));
        var go = rig.E.CreateObject(Tutorial.ObjectName);
        // The welcome flag is what marks a first drive for the cues: without it the same run must
        // leave every later flag unset.
        var t = (Tutorial)go.AddComponent(new Tutorial { welcome = firstDrive });
        go.AddComponent(new TutorialCues { tutorial = t });
        rig.Frame();
        rig.Start();
        rig.Frame();
        Assert.Equal(firstDrive, t.firstPassengers);

        // The rig has no passengers to let off, so the count is written directly.
        rig.Control.passengersAlighted = 2;
        rig.Frame();
        Assert.Equal(firstDrive, t.passengersComeDown);
        Assert.False(t.passComeDownTerminal);
        // Standing still at the terminal: the report comes at once, after the terminal's message.
        rig.ArriveAt(new DateTime(2026, 3, 10, 8, 40, 0));
        Assert.True(rig.Control.canvasFinalLine!.ActiveSelf);
        Assert.Equal(firstDrive, t.passComeDownTerminal);
        Assert.False(t.lineCompleted);
        // The terminal and completion messages fall on successive frames; ArriveAt ended on the
        // first of them, so this tick brings the second.
        rig.Frame();
        Assert.Equal(firstDrive, t.lineCompleted);
        Assert.False(t.drivingTraining);
    }

    [Fact]
    public void Two_bodies_entering_the_gate_volume_3_s_apart_open_the_exit_barrier_once()
    {
        // The bus stands near, so only the test lowers the exit barrier.
        var rig = new GateRig(showLines: false);
        // Lets the entry barrier finish rising first, as both barriers play their clips on the one
        // Animation.
        rig.Run(2f);
        Assert.True(rig.Gate.openedDoorE);
        int opens = 0;
        bool wasPlaying = false;
        // Counts starts, not frames: only a change from not playing to playing adds one, so a clip
        // seen over many ticks still counts once.
        void Count()
        {
            bool playing = rig.Anim.IsPlaying(ControlDoor.OpenExitClip);
            if (playing && !wasPlaying) opens++;
            wasPlaying = playing;
        }
        rig.BodyInVolume("Carro1");
        rig.Run(1.5f, Count);
        Assert.Equal(1, opens);
        Assert.InRange(GateRig.Pitch(rig.Exit), -86f, -84f);
        // Lowered again before the second body comes, so only the five-second rule can keep it down.
        rig.Gate.BusExiting();
        rig.Run(1.5f, Count);
        Assert.False(rig.Gate.openedDoorS);
        Assert.InRange(GateRig.Pitch(rig.Exit), -1f, 1f);

        // Three seconds after the first body, from the two runs of 1.5 s above, and so inside the
        // five seconds.
        rig.BodyInVolume("Carro2");
        rig.Run(1.5f, Count);
        Assert.Equal(1, opens);
        Assert.False(rig.Gate.openedDoorS);

        // Five seconds after the first, a third body counts again.
        rig.Run(1.5f, Count);
        // Now 6 s after the first body but only 3 s after the second, so this also shows that an
        // ignored body does not start the wait anew.
        rig.BodyInVolume("Carro3");
        rig.Run(1.5f, Count);
        Assert.Equal(2, opens);
    }

    /// <summary>
    /// The choice has to come up in all three cases. The advert is counted only on a handheld with
    /// a network; without a network the gate logs that instead.
    /// </summary>
    [Theory]
    [InlineData(true, DeviceKind.Desktop, 0)]
    [InlineData(true, DeviceKind.Handheld, 1)]
    [InlineData(false, DeviceKind.Handheld, 0)]
    public void The_line_choice_is_raised_once_at_the_first_standstill_online_or_not(bool network, DeviceKind kind, int adsShown)
    {
        // Moving from the start, or the tick in the constructor would already raise the choice.
        var rig = new GateRig(network, kind, busSpeed: 12f);
        rig.Run(1f);
        Assert.False(rig.Scene.ctComplete);
        Assert.True(rig.Gate.showLines);

        // Slightly above zero on purpose: a crawl of 0.8 must count as standing.
        rig.Bus.currentSpeed = 0.8f;
        rig.Frame();
        Assert.True(rig.Scene.ctComplete);
        Assert.False(rig.Gate.showLines);
        Assert.Equal(!network, rig.Log.Contains(ControlDoor.NoNetworkLog));
        Assert.Equal(adsShown, rig.E.Settings.GetInt(SettingsKeys.OneExpAdsShow));

        // The line is chosen (the choice is cleared); later standstills raise nothing.
        rig.Scene.ctComplete = false;
        // Any object here makes a line count as chosen; the controller's own is at hand.
        rig.Line.lineActive = rig.Line.GameObject;
        // Driving off first makes the next stop a new standstill instead of the old one continued.
        rig.Bus.currentSpeed = 20f;
        rig.Run(1f);
        rig.Bus.currentSpeed = 0f;
        rig.Run(2f);
        Assert.False(rig.Scene.ctComplete);
    }

    [Fact]
    public void A_choice_closed_without_a_line_comes_back_at_the_next_standstill_at_the_gate()
    {
        var rig = new GateRig();
        rig.Frame();
        Assert.True(rig.Scene.ctComplete);
        rig.Line.RejectLines();
        Assert.False(rig.Scene.ctComplete);

        // Standing in the yard away from the gate's volume asks nothing.
        rig.Run(6f);
        Assert.False(rig.Scene.ctComplete);
        // Driving up through the volume and stopping near the gate asks again.
        rig.Bus.currentSpeed = 15f;
        // At z = 12 the bus spans 6 to 18, inside the volume. Entering while moving must ask
        // nothing; the stop that follows does.
        rig.BusAt(12f);
        rig.Run(0.5f);
        Assert.False(rig.Scene.ctComplete);
        rig.Bus.currentSpeed = 0f;
        rig.Frame();
        Assert.True(rig.Scene.ctComplete);
    }

    [Fact]
    public void The_entry_barrier_rises_within_75_of_the_gate_and_falls_when_the_bus_is_farther_and_no_clip_plays()
    {
        var rig = new GateRig(showLines: false, busAt: 100f);
        rig.Run(5f);
        Assert.False(rig.Gate.openedDoorE);
        Assert.InRange(GateRig.Pitch(rig.Entry), -1f, 1f);

        // One metre inside the limit of 75, and 76 further down is one metre outside, so the pair
        // pins the distance from both sides.
        rig.BusAt(74f);
        Assert.True(rig.RunUntil(() => rig.Gate.openedDoorE, 5f), "the entry barrier did not rise");
        Assert.True(rig.Log.Contains(ControlDoor.OpenEntryLog));
        // The flag turns before the arm is sure to have arrived, so the pitch is read a second
        // later.
        rig.Run(1f);
        Assert.InRange(GateRig.Pitch(rig.Entry), -86f, -84f);

        // Far again while the exit barrier's clip plays: nothing falls until the clip is over.
        rig.BusAt(76f);
        rig.Gate.AproachBus(ControlDoor.Exit);
        rig.Gate.BusExiting();
        Assert.True(rig.Gate.openedDoorE);
        Assert.True(rig.RunUntil(() => !rig.Gate.openedDoorE, 6f), "the entry barrier did not fall");
        rig.Run(1f);
        Assert.InRange(GateRig.Pitch(rig.Entry), -1f, 1f);
    }
}

/// <summary>The city's garage gate under a bus driven at full throttle.</summary>
public sealed class CityGateTests
{
    /// <summary>The city scene with the line choice closed, the barriers down and the bus at a pose in the gate's frame (+Z into the yard).</summary>
    private static (CanvasRig Rig, ControlDoor Gate) AtGate(Vector3 local, bool inward)
    {
        var rig = new CanvasRig(s => s.SetString(SettingsKeys.NameMap, "NovaPinheira"));
        var control = rig.E.Find(ControlLine.ObjectName)!.GetComponent<ControlLine>()!;
        // The choice must be open before it can be rejected, and the game is held still while it
        // is up, so the bus could not be driven before this.
        Assert.True(rig.RunUntil(() => control.canvasHoursLine!.ActiveSelf, 10f), "no line choice");
        control.RejectLines();
        var gate = rig.E.FindObjectOfType<ControlDoor>()!;
        var anim = gate.GetComponent<Animation>()!;
        // Far from the gate the barriers come down.
        Place(rig, gate.Transform.TransformPoint(new Vector3(0, 0, -150f)), gate.Transform.Rotation);
        Assert.True(rig.RunUntil(() => !gate.openedDoorS && !gate.openedDoorE && !anim.IsPlaying(), 10f), "the barriers stayed up");
        // The gate's rotation faces into the yard; multiplying by the half turn on the right turns
        // about the gate's own Y axis and faces the bus out to the street.
        var rot = inward ? gate.Transform.Rotation : gate.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Place(rig, gate.Transform.TransformPoint(local), rot);
        rig.StartEngine();
        rig.Hub.HandBrake();
        // The release takes time, so both flags must clear before the throttle goes down. The
        // throttle then stays down until NoAcceleration.
        Assert.True(rig.RunUntil(() => !rig.Bus!.handBrake && !rig.Bus.handBrakeChanging, 3f), "the handbrake did not release");
        rig.Hub.Acceleration();
        return (rig, gate);
    }

    private static void Place(CanvasRig rig, Vector3 at, Quaternion rot)
    {
        // The root is moved, not the body, so that every rigidbody below it goes along.
        var root = rig.Hub.auxBusObject!.Transform;
        // Set down from 10 cm up, so that the wheels do not start inside the ground.
        root.SetPositionAndRotation(at + new Vector3(0, 0.1f, 0), rot);
        foreach (var rb in root.GameObject.GetComponentsInChildren<Rigidbody>())
        {
            // Moving the transform does not take away speed; a bus placed while driving would
            // carry it to the new spot.
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        rig.Run(0.5f);
    }

    /// <summary>The bus's front in the gate's frame: its distance into the yard past the gate line.</summary>
    private static float FrontZ(CanvasRig rig, ControlDoor gate)
    {
        var bus = rig.Bus!.Transform;
        // The front is taken as 6 m ahead of the bus's position. A bus heading out with its
        // position at z = 2 gives -4: its front is 4 m out in the street.
        return gate.Transform.InverseTransformPoint(bus.Position + bus.Forward * 6f).Z;
    }

    [Fact]
    public void A_bus_at_full_throttle_into_the_closed_exit_barrier_stops_against_it()
    {
        // From 40 m inside the yard in the exit lane, with the gate's volume switched off so the
        // barrier stays down (the street in front of the gate is too narrow for a run-up from outside).
        var (rig, gate) = AtGate(new Vector3(-3.6f, 0, 40f), inward: false);
        var volume = gate.GameObject.GetComponents<BoxCollider>().Single(b => b.IsTrigger);
        volume.Enabled = false;
        // The furthest point out is kept over the whole run, so a bus that broke through and
        // rolled back would still be caught.
        float top = 0f, minFront = float.MaxValue;
        for (int i = 0; i < 60 * 12; i++)
        {
            rig.Frame();
            top = MathF.Max(top, rig.Bus!.currentSpeed);
            minFront = MathF.Min(minFront, FrontZ(rig, gate));
        }
        // Rules out a pass by a bus that never got going.
        Assert.True(top > 20f, $"only {top:0} km/h on the way to the barrier");
        Assert.False(gate.openedDoorS);
        // Held at the arm, 1.2 m inside the gate line, throttle still down.
        Assert.InRange(minFront, 0.6f, 3f);
        Assert.True(rig.Bus!.currentSpeed < 2f, $"still {rig.Bus.currentSpeed:0} km/h");
    }

    [Theory]
    [InlineData("SpawnGaragem1")]
    [InlineData("SpawnGaragem2")]
    public void A_bus_driven_straight_ahead_from_a_garage_start_leaves_through_the_gate(string spawn)
    {
        var rig = new CanvasRig(s => s.SetString(SettingsKeys.NameMap, "NovaPinheira"));
        var control = rig.E.Find(ControlLine.ObjectName)!.GetComponent<ControlLine>()!;
        Assert.True(rig.RunUntil(() => control.canvasHoursLine!.ActiveSelf, 10f), "no line choice");
        control.RejectLines();
        var gate = rig.E.FindObjectOfType<ControlDoor>()!;
        var start = rig.E.Find(spawn)!.Transform;
        Place(rig, start.Position, start.Rotation);
        rig.StartEngine();
        rig.Hub.HandBrake();
        Assert.True(rig.RunUntil(() => !rig.Bus!.handBrake && !rig.Bus.handBrakeChanging, 3f), "the handbrake did not release");
        rig.Hub.Acceleration();
        // Out past the gate line without touching the gate's frame (the street is just beyond).
        Assert.True(rig.RunUntil(() => FrontZ(rig, gate) < -3f, 20f), $"stuck at {FrontZ(rig, gate):0.0} m from the gate line");
    }

    [Fact]
    public void The_exit_barrier_rises_for_the_bus_leaving_the_yard_and_falls_once_it_has_gone()
    {
        // The same start as in the closed-barrier test, but with the volume left on, so the bus
        // itself raises the barrier.
        var (rig, gate) = AtGate(new Vector3(-3.6f, 0, 40f), inward: false);
        Assert.False(gate.openedDoorS);
        Assert.True(rig.RunUntil(() => FrontZ(rig, gate) < -4f, 20f), "the bus did not get out of the gate");
        // With the front 4 m out, the bus's position is still about 2 m inside the gate line, so
        // the barrier must still be up.
        Assert.True(gate.openedDoorS);
        Assert.True(rig.Bus!.currentSpeed > 10f, $"only {rig.Bus.currentSpeed:0} km/h through the gate");
        // The bus is next placed facing the gate; with the throttle down it would drive back
        // towards it.
        rig.Hub.NoAcceleration();

        Place(rig, gate.Transform.TransformPoint(new Vector3(0, 0, -150f)), gate.Transform.Rotation);
        Assert.True(rig.RunUntil(() => !gate.openedDoorS && !gate.openedDoorE, 10f), "the barriers stayed up");
        rig.Run(1.5f);
        Assert.InRange(GateRig.Pitch(gate.Transform.Find(GateSetup.ExitPivot)!), -1f, 1f);
    }

    [Fact]
    public void A_first_drive_is_welcomed_hinted_at_the_gate_while_no_line_is_chosen_and_told_about_the_first_passengers()
    {
        var rig = new CanvasRig(s =>
        {
            s.SetString(SettingsKeys.NameMap, "NovaPinheira");
            s.SetInt(SettingsKeys.OneExperienceGame, 0);
        });
        var control = rig.E.Find(ControlLine.ObjectName)!.GetComponent<ControlLine>()!;
        var tutorial = rig.E.Find(Tutorial.ObjectName)!.GetComponent<Tutorial>()!;
        Assert.True(rig.RunUntil(() => control.canvasHoursLine!.ActiveSelf, 10f), "no line choice");
        Assert.True(tutorial.welcome);
        Assert.NotNull(tutorial.audioWelcome);
        Assert.Same(tutorial.audioWelcome, tutorial.audioSource!.Clip);
        Assert.True(tutorial.audioSource.IsPlaying, "the welcome is heard over the paused line choice");

        // Runs the overlay afresh on each call, so pausing and resuming show without a tick in
        // between.
        bool Hint() => rig.E.UI.RunOverlay().Items.Any(c => c.Text == Tutorial.GateHint);
        control.RejectLines();
        rig.StartEngine();
        rig.Hub.HandBrake();
        rig.Hub.Acceleration();
        Assert.True(rig.RunUntil(() => tutorial.drivingTraining, 10f), "driving off without a line was not noticed");
        rig.Hub.NoAcceleration();
        Assert.Same(tutorial.audioDrivingTraining, tutorial.audioSource.Clip);
        Assert.True(Hint());
        // Not drawn over a screen that holds the game still.
        var cs = rig.E.Find(ControlScenes.ObjectName)!.GetComponent<ControlScenes>()!;
        cs.PauseGame();
        Assert.False(Hint());
        cs.ResumeGame();
        Assert.True(Hint());

        // No tick follows before the checks, so the call itself has to send the message and end
        // the hint.
        control.SetChooseLine();
        Assert.True(tutorial.firstPassengers);
        Assert.Same(tutorial.audioFirstPassengers, tutorial.audioSource.Clip);
        Assert.False(Hint());
    }
}
