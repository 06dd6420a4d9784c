using LinhaViva.Game.Settings;
using LinhaViva.Game.Tests.Vehicle;
using LinhaViva.Platform.Input;

namespace LinhaViva.Game.Tests.Settings;

public class RebindDriveTests
{
    [Fact]
    public void Accelerate_rebound_on_the_pause_pages_to_the_up_arrow_drives_the_bus_then_and_after_a_restart()
    {
        string stored;
        {
            var rig = CanvasRig.Loaded(s => s.SetInt(SettingsKeys.CurrStartMode, 0));
            var pages = rig.E.FindObjectOfType<PauseMenu>()!;
            rig.Tap(KeyCode.Tab);
            Assert.True(pages.m_isOpen);
            pages.ChangeToControlsPage();
            pages.ChangeToEditKeyboardPage();
            pages.editor!.BeginKey("AcelerarTeclado");
            rig.Frame();
            rig.Tap(KeyCode.UpArrow);
            pages.Close();
            stored = rig.E.Settings.GetString("AcelerarTeclado");
            Assert.Equal("UpArrow", stored);
            Drive(rig);
            rig.E.Dispose();
        }
        // The next start reads the stored key.
        var again = CanvasRig.Loaded(s => { s.SetInt(SettingsKeys.CurrStartMode, 0); s.SetString("AcelerarTeclado", stored); });
        Drive(again);
        again.E.Dispose();
    }

    private static void Drive(CanvasRig rig)
    {
        var bus = rig.Bus!;
        rig.Tap(KeyCode.M);
        Assert.True(rig.RunUntil(() => bus.motorOn, 5f), "the engine did not start");
        Assert.True(rig.RunUntil(() => bus.handBrake && !bus.handBrakeChanging, 3f));
        rig.Tap(KeyCode.Space);
        Assert.True(rig.RunUntil(() => !bus.handBrake && !bus.handBrakeChanging, 3f));
        rig.Tap(KeyCode.B);
        rig.E.Input.SetKeyState(KeyCode.W, true);
        rig.Run(2f);
        Assert.True(bus.currentSpeed < 1f, "W still accelerates");
        rig.E.Input.SetKeyState(KeyCode.W, false);
        rig.E.Input.SetKeyState(KeyCode.UpArrow, true);
        Assert.True(rig.RunUntil(() => bus.currentSpeed > 15f, 15f), "the up arrow did not pull the bus away");
        rig.E.Input.SetKeyState(KeyCode.UpArrow, false);
    }
}
