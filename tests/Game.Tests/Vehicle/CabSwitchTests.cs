/*
 * Works the cab's lamps, indicators, cabin light, brake lights and horn in the real driving scene
 * and compares the bus's state fields with what is seen or heard: glow objects, lights, materials
 * and audio sources. The first class presses desktop keys through CanvasRig, where a tap takes two
 * frames, one down and one up. The second builds the rig as a handheld device and touches the
 * on-screen switches with a simulated pointer. Many tests call StartEngine first, because several
 * switches do nothing without power, and some check that refusal beforehand.
 */
using LinhaViva.Content.Buses;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform.Input;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Tests.Vehicle;

/// <summary>The cab switches on the real bus, worked by their desktop keys.</summary>
public sealed class CabSwitchTests
{
    /// <summary>
    /// Searches by name from the topmost object above the bus. The glow must exist: a name that is
    /// not found throws here instead of counting as dark.
    /// </summary>
    private static bool Lit(ControlBUS b, string glow) => b.Transform.Root.FindDeep(glow)!.GameObject.ActiveSelf;

    [Fact]
    public void Headlamps_step_dipped_main_off_with_their_glows_and_beam()
    {
        var rig = CanvasRig.Loaded();
        var bus = rig.Bus!;
        var beam = bus.farolComponentLight!;
        rig.Tap(KeyCode.L);
        Assert.Equal(0, bus.stateFarol);   // no power, no lamps
        rig.StartEngine();

        rig.Tap(KeyCode.L);
        Assert.Equal((1, true, 0.1f), (bus.stateFarol, beam.Enabled, bus.FarolIntensity));
        Assert.True(Lit(bus, BusCabParts.FlareDipped) && Lit(bus, BusCabParts.FlareRear));
        Assert.False(Lit(bus, BusCabParts.FlareMain));
        // Kept because the next step changes the same light, and the main beam's range is compared
        // with it.
        float dippedReach = beam.Range;

        rig.Tap(KeyCode.L);
        Assert.Equal((2, 2f), (bus.stateFarol, bus.FarolIntensity));
        Assert.True(Lit(bus, BusCabParts.FlareMain));
        Assert.True(beam.Range > dippedReach, "the main beam reaches no further than the dipped one");

        rig.Tap(KeyCode.L);
        Assert.Equal((0, false, false), (bus.stateFarol, beam.Enabled, bus.farolLightOn));
        // False of an "or" demands that all three glows are out.
        Assert.False(Lit(bus, BusCabParts.FlareDipped) || Lit(bus, BusCabParts.FlareRear) || Lit(bus, BusCabParts.FlareMain));
    }

    [Fact]
    public void A_flash_on_dipped_beam_returns_to_dipped_and_the_engine_off_puts_the_lamps_out()
    {
        var rig = CanvasRig.Loaded();
        var bus = rig.Bus!;
        rig.StartEngine();
        rig.Tap(KeyCode.L);
        // The key stays down across the assertions. The flash is stronger than the steady main
        // beam, 2.5 against 2, so the two cannot be mistaken for each other.
        rig.Down(KeyCode.J);
        Assert.Equal(2.5f, bus.FarolIntensity);
        Assert.True(bus.MainBeamLit && Lit(bus, BusCabParts.FlareMain));
        // Letting go must bring back the dipped intensity of 0.1 and not darkness, since the lamps
        // were on before the flash.
        rig.Up(KeyCode.J);
        Assert.Equal(0.1f, bus.FarolIntensity);
        Assert.False(Lit(bus, BusCabParts.FlareMain));
        Assert.True(Lit(bus, BusCabParts.FlareDipped));

        rig.Hub.MotorOFF();
        rig.Run(0.2f);
        Assert.Equal(0, bus.stateFarol);
        Assert.False(bus.farolComponentLight!.Enabled || Lit(bus, BusCabParts.FlareDipped));
    }

    [Fact]
    public void The_cabin_light_lights_the_interior_but_never_the_panel_buttons()
    {
        var rig = CanvasRig.Loaded();
        var bus = rig.Bus!;
        var lamp = bus.cabineComponentLight!.GetComponent<Light>()!;
        rig.Tap(KeyCode.K);
        Assert.False(bus.cabineLightOn);   // the engine must run
        rig.StartEngine();
        rig.Tap(KeyCode.K);
        Assert.True(bus.cabineLightOn && lamp.Enabled);
        Assert.NotEmpty(bus.matInterior);
        // The material named by nameMatIndPainel is left out here, because the cabin light does
        // not turn it unlit as it does the rest.
        Assert.All(bus.matInterior.Where(m => m.Name != bus.nameMatIndPainel), m => Assert.Equal(Shading.Unlit, m.Shading));
        // The instrument panel's looks are the panel's own: the cabin light leaves them as they were.
        var faces = bus.Transform.FindDeep(LinhaViva.Content.Buses.Dashboard.Faces)?.GameObject.GetComponent<MeshRenderer>()?.Material;
        // Passes too when the bus has no such object; otherwise its material must not be among
        // those the cabin light changes.
        Assert.True(faces == null || !bus.matInterior.Contains(faces));
        rig.Tap(KeyCode.K);
        Assert.False(lamp.Enabled);
        Assert.All(bus.matInterior, m => Assert.Equal(Shading.Lit, m.Shading));
    }

    [Fact]
    public void Hazard_is_cancelled_by_an_indicator_which_then_blinks_alone()
    {
        var rig = CanvasRig.Loaded();
        var bus = rig.Bus!;
        rig.StartEngine();
        // The right indicator goes on first, so the hazard has to take over from a single side
        // before the left key cancels it.
        rig.Tap(KeyCode.Period);
        rig.Tap(KeyCode.F);
        Assert.True(bus.piscaAlerta && bus.setaIndicateEsq && bus.setaIndicateDir);
        rig.Tap(KeyCode.Comma);
        Assert.Equal((false, true, false), (bus.piscaAlerta, bus.setaIndicateEsq, bus.setaIndicateDir));

        // Over two seconds the left glows go on and off with the blink phase; the right ones stay dark.
        int litFrames = 0, darkFrames = 0;
        // 120 frames are two seconds, or five blink phases of 0.4 s.
        for (int i = 0; i < 120; i++)
        {
            rig.Frame();
            Assert.False(Lit(bus, BusCabParts.FlareRight) || Lit(bus, BusCabParts.FlareRightRear));
            bool lit = Lit(bus, BusCabParts.FlareLeft);
            Assert.Equal(lit, Lit(bus, BusCabParts.FlareLeftRear));
            Assert.Equal(bus.LeftArrowLit, lit);
            if (lit) litFrames++; else darkFrames++;
        }
        // A phase is about 24 frames, so both counts pass 30 only if the glow has gone through
        // more than one phase of each kind.
        Assert.True(litFrames > 30 && darkFrames > 30, $"lit {litFrames}, dark {darkFrames}");
    }

    [Fact]
    public void The_hazard_blinks_and_ticks_without_power()
    {
        var rig = CanvasRig.Loaded();
        var bus = rig.Bus!;
        rig.Tap(KeyCode.F);
        var tick = bus.audioPisca!;
        int ticks = 0;
        bool wasPlaying = false;
        for (int i = 0; i < 150; i++)
        {
            rig.Frame();
            // Counts the moments when the sound starts, not the frames it lasts, so one long tick
            // counts once.
            if (tick.IsPlaying && !wasPlaying) ticks++;
            wasPlaying = tick.IsPlaying;
            // No engine was started, yet both sides must still agree in each frame.
            Assert.Equal(Lit(bus, BusCabParts.FlareLeft), Lit(bus, BusCabParts.FlareRight));
        }
        // 2.5 s at one tick per 0.4 s phase.
        Assert.InRange(ticks, 5, 7);
        rig.Tap(KeyCode.F);
        Assert.False(bus.setaIndicateEsq || bus.setaIndicateDir || Lit(bus, BusCabParts.FlareLeft) || Lit(bus, BusCabParts.FlareRight));
    }

    [Fact]
    public void An_indicator_cancels_itself_once_the_wheel_has_turned_and_come_back()
    {
        var rig = CanvasRig.Loaded(s => s.SetInt(LinhaViva.Game.Settings.SettingsKeys.CurrStartMode, 0));
        var bus = rig.Bus!;
        rig.StartEngine();
        // StartEngine returns with the handbrake on, so it is released before the throttle is
        // tried.
        rig.Tap(KeyCode.Space);
        Assert.True(rig.RunUntil(() => !bus.handBrake && !bus.handBrakeChanging, 3f));
        rig.Tap(KeyCode.B);
        rig.E.Input.SetKeyState(KeyCode.W, true);
        Assert.True(rig.RunUntil(() => bus.currentSpeed > 8f, 15f), "the bus did not pull away");
        rig.E.Input.SetKeyState(KeyCode.W, false);
        rig.Tap(KeyCode.Comma);
        Assert.True(bus.setaIndicateEsq);
        rig.E.Input.SetKeyState(KeyCode.A, true);
        // Left is negative on the steering value. The turn has to be well under way before the
        // return can cancel anything.
        Assert.True(rig.RunUntil(() => bus.currSteerWheel < -0.7f, 5f));
        Assert.True(bus.setaIndicateEsq, "it went out while the wheel was still turned");
        rig.E.Input.SetKeyState(KeyCode.A, false);
        // The wheel comes to rest at exactly zero, so no tolerance is needed; one more frame then
        // lets the bus react.
        Assert.True(rig.RunUntil(() => bus.currSteerWheel == 0f, 5f));
        rig.Frame();
        Assert.False(bus.setaIndicateEsq || bus.setaIndicateDir);
    }

    [Fact]
    public void Losing_the_power_puts_out_what_needs_it_and_the_indicator_blinks_again_with_power()
    {
        var rig = CanvasRig.Loaded();
        var bus = rig.Bus!;
        rig.StartEngine();
        rig.Tap(KeyCode.K);
        rig.Tap(KeyCode.O);
        rig.Tap(KeyCode.Comma);
        rig.Hub.MotorOFF();
        rig.Run(0.2f);
        Assert.Equal(0, bus.stateMotorBus);
        Assert.False(bus.cabineLightOn || bus.parabriseON);
        // The wipers finish their sweep after switch-off. Out and back takes 2 s, so 2.5 s is
        // enough for arms and motor sound to stop.
        rig.Run(2.5f);
        Assert.False(bus.parabriseObjEsq!.IsPlaying() || bus.soundParabrisa!.IsPlaying);
        // 40 frames are about 0.67 s, longer than one 0.4 s dark phase, so a glow that still
        // blinked would be caught lit.
        for (int i = 0; i < 40; i++)
        {
            rig.Frame();
            Assert.False(Lit(bus, BusCabParts.FlareLeft) || Lit(bus, BusCabParts.FlareLeftRear));
        }
        // The indicator stays selected through the power loss, which is why it blinks again
        // without another key press.
        Assert.True(bus.setaIndicateEsq);
        rig.StartEngine();
        Assert.True(rig.RunUntil(() => Lit(bus, BusCabParts.FlareLeft), 1f));
    }

    [Fact]
    public void The_brake_lights_glow_while_the_brake_is_held()
    {
        var rig = CanvasRig.Loaded();
        var bus = rig.Bus!;
        // The engine is off here: the brake lights do not wait for it.
        rig.Down(KeyCode.S);
        Assert.True(Lit(bus, BusCabParts.FlareBrake));
        rig.Up(KeyCode.S);
        Assert.False(Lit(bus, BusCabParts.FlareBrake));
    }

    [Fact]
    public void The_horn_sounds_while_its_key_is_held()
    {
        var rig = CanvasRig.Loaded();
        var horn = rig.Bus!.hornObj!.GetComponent<LinhaViva.Platform.Audio.AudioSource>()!;
        rig.Down(KeyCode.H);
        // Down has already run one frame; this second one gives the sound time to start.
        rig.Frame();
        Assert.True(horn.IsPlaying);
        rig.Up(KeyCode.H);
        Assert.False(horn.IsPlaying);
    }
}

/// <summary>The touch switches of the lamps, worked with the pointer on a phone.</summary>
public sealed class CabTouchSwitchTests
{
    /// <summary>
    /// The face colours of a switch that is on and of one that is off.
    /// </summary>
    private static readonly LinhaViva.Platform.Color White = new(1f, 1f, 1f, 1f), Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>
    /// Puts the pointer on the middle of the switch, converted from canvas to screen coordinates,
    /// and gives press and release a frame each. With hold it returns while still pressed, and the
    /// caller must release the button.
    /// </summary>
    private static void Touch(CanvasRig rig, LinhaViva.Platform.UI.Image face, bool hold = false)
    {
        var p = face.UiRect.CanvasBounds.Center;
        rig.E.Input.SetMousePosition(rig.E.UI.CanvasToScreen(p));
        rig.E.Input.SetMouseButton(0, true);
        rig.Frame();
        if (hold) return;
        rig.E.Input.SetMouseButton(0, false);
        rig.Frame();
    }

    [Fact]
    public void Each_switch_works_its_lamp_and_turns_white_while_on()
    {
        // Loaded takes no device kind, so the rig is built directly and its wait for the bus is
        // repeated here.
        var rig = new CanvasRig(device: LinhaViva.Platform.Services.DeviceKind.Handheld);
        Assert.True(rig.RunUntil(() => rig.Bus != null && !rig.Bus.verifyScripts, 5f));
        rig.Run(0.1f);
        rig.StartEngine();
        var bus = rig.Bus!;
        var hub = rig.Hub;

        Touch(rig, hub.buttonFarolLight!);
        Assert.Equal((1, White), (bus.stateFarol, hub.buttonFarolLight!.Color));
        Touch(rig, hub.buttonPiscaAlerta!);
        Assert.True(bus.piscaAlerta);
        Touch(rig, hub.buttonPiscaAlerta!);
        Assert.Equal((false, Grey), (bus.piscaAlerta, hub.buttonPiscaAlerta!.Color));
        Touch(rig, hub.buttonParabrisa!);
        Assert.Equal((true, White), (bus.parabriseON, hub.buttonParabrisa!.Color));
        Touch(rig, hub.buttonCabineLight!);
        Assert.Equal((true, White), (bus.cabineLightOn, hub.buttonCabineLight!.Color));
        // The flash works while touched, so the finger stays down for the check.
        Touch(rig, hub.buttonSinalLight!, hold: true);
        Assert.True(bus.sinalLightOn);
        rig.E.Input.SetMouseButton(0, false);
        rig.Frame();
        // 0.1 is the dipped beam, still on from the first touch of this test.
        Assert.Equal((false, 0.1f), (bus.sinalLightOn, bus.FarolIntensity));
    }
}
