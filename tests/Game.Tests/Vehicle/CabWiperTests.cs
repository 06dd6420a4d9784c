/*
 * Runs the wipers and the rain in the real driving scene and reads the results from the bus: the
 * angle of the left arm, the animations, the motor sound and the material on the windscreen. The
 * sweep test depends on elapsed time, so its waits are chosen against a 2 s sweep; the rain test
 * compares materials by reference and samples their alpha frame by frame.
 */
using LinhaViva.Content.Buses;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Input;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Tests.Vehicle;

/// <summary>The wipers' sweep, their stop at the end of a sweep, and the rain on the glass.</summary>
public sealed class CabWiperTests
{
    private static Transform ArmHolder(ControlBUS bus) => bus.Transform.Root.FindDeep(BusCabParts.WiperLeft + BusCabParts.HolderArm1)!;
    private static MeshRenderer Windscreen(ControlBUS bus) => bus.Transform.Root.FindDeep(ControlBUS.WindowRainName)!.GameObject.GetComponent<MeshRenderer>()!;

    /// <summary>
    /// Brings an angle of 0 to 360 degrees into -180 to 180, so that 350 reads as -10 and its size
    /// is the distance from rest.
    /// </summary>
    private static float Swing(Transform t)
    {
        float z = t.LocalEulerAngles.Z;
        return z > 180f ? z - 360f : z;
    }

    [Fact]
    public void Switched_off_mid_sweep_the_wipers_finish_it_and_stop_at_rest_with_their_motor()
    {
        var rig = CanvasRig.Loaded();
        var bus = rig.Bus!;
        rig.Tap(KeyCode.O);
        Assert.False(bus.parabriseON);   // no power
        rig.StartEngine();
        rig.Tap(KeyCode.O);
        Assert.True(bus.parabriseON && bus.soundParabrisa!.IsPlaying);
        var arm = ArmHolder(bus);
        // The angle at the far end of the sweep; the arm must be clear of both this and the rest
        // position when switched off.
        float far = BusCabParts.SweepAngle(-1);
        // A sweep out and back takes 2 s; after 2.6 s the arm is on its way out again.
        rig.Run(2.6f);
        Assert.InRange(MathF.Abs(Swing(arm)), 5f, MathF.Abs(far) - 1f);

        rig.Tap(KeyCode.O);
        Assert.False(bus.parabriseON);
        // About 3 s into the motion, short of the second sweep's end at 4 s; the 1.5 s that follow
        // pass it.
        rig.Run(0.4f);
        Assert.True(bus.parabriseObjEsq!.IsPlaying(), "the sweep stopped half way");
        Assert.True(bus.soundParabrisa.IsPlaying);
        rig.Run(1.5f);
        Assert.False(bus.parabriseObjEsq.IsPlaying() || bus.parabriseObjDir!.IsPlaying());
        Assert.False(bus.soundParabrisa.IsPlaying);
        Assert.InRange(Swing(arm), -1f, 1f);
    }

    [Fact]
    public void Rain_comes_on_the_glass_and_fades_up_and_down_under_running_wipers()
    {
        var rig = CanvasRig.Loaded();
        var bus = rig.Bus!;
        // Kept from before the rain, so the end of the test can check that the very same material
        // returns.
        var glass = bus.matGlass;
        rig.StartEngine();
        rig.Tap(KeyCode.Alpha8);
        rig.Frame();
        Assert.True(rig.Parts.Core.Scene.chuvaON);
        Assert.Same(bus.matGlassRainStatic, Windscreen(bus).Material);
        Assert.Same(bus.matGlassRainStatic, bus.windowsBusRainStatic[0]!.Material);

        rig.Tap(KeyCode.O);
        Assert.Same(bus.matGlassRain, Windscreen(bus).Material);
        var seen = new List<float>();
        // 240 frames are 4 s, long enough for a rise, a slow fall and a second rise.
        for (int i = 0; i < 240; i++)
        {
            rig.Frame();
            seen.Add(Windscreen(bus).Material!.Color.A);
        }
        // Climbs to 1.5 quickly, falls below zero slowly, climbs again.
        Assert.True(seen.Max() >= 1.5f && seen.Min() <= -0.2f);
        int top = seen.IndexOf(seen.Max()), bottom = seen.IndexOf(seen.Min());
        Assert.True(bottom > top);
        // Looks from the lowest point onward, so the first peak cannot satisfy it.
        Assert.True(seen.Skip(bottom).Max() >= 1.5f, "the rain did not come back");

        rig.Tap(KeyCode.O);
        Assert.Same(bus.matGlassRainStatic, Windscreen(bus).Material);
        rig.Parts.Core.Scene.SetRain(0);
        rig.Frame();
        Assert.Same(glass, Windscreen(bus).Material);
        Assert.Same(glass, bus.windowsBusRainStatic[1]!.Material);
    }
}
