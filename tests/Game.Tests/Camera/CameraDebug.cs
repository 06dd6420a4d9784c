/*
 * Prints the driver camera's angles, field of view and mirror positions at the start and after Q,
 * C and E, for reading by eye; it asserts nothing and fails only if something throws.
 */
using System.Numerics;
using LinhaViva.Game.Cameras;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Tests.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Input;
using Xunit.Abstractions;

namespace LinhaViva.Game.Tests.Cameras;

public class CameraDebug
{
    private readonly ITestOutputHelper _o;
    public CameraDebug(ITestOutputHelper o) => _o = o;

    [Fact]
    public void Dump()
    {
        var rig = CanvasRig.Loaded(s => s.SetString(SettingsKeys.NameBus, "NORMAL"));
        rig.Run(1f);
        var cam = rig.Parts.Camera.GetComponent<LinhaViva.Platform.Rendering.Camera>()!;
        // A mirror is in the picture when its viewport X and Y lie between 0 and 1 and its Z is
        // positive.
        void P(string w) => _o.WriteLine($"{w}: holder {cam.Transform.Parent?.LocalEulerAngles} camLocal {cam.Transform.LocalEulerAngles} fov {cam.FieldOfView} L {cam.WorldToViewportPoint(rig.Bus!.Transform.FindDeep("EspelhoEsq")!.Position)} R {cam.WorldToViewportPoint(rig.Bus!.Transform.FindDeep("EspelhoDir")!.Position)}");
        P("start");
        var pc = rig.Bus!.GetComponent<LinhaViva.Game.Vehicle.ControlsPC>()!; var cc = rig.Parts.Camera.GetComponent<CameraController>()!; _o.WriteLine($"pc cam {pc.cameraScript?.GetType().Name} view {cc.View} cint {cc.scriptCamInt != null} camIntON {rig.Parts.Core.Scene.camIntON}");
        // Half a second after each key lets the view settle before it is printed.
        rig.Tap(KeyCode.Q); rig.Run(0.5f); P("Q");
        rig.Tap(KeyCode.C); rig.Run(0.5f); P("C");
        rig.Tap(KeyCode.E); rig.Run(0.5f); P("E");
    }
}
