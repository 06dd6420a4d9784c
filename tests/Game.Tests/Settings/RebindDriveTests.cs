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

    [Fact]
    public void The_pause_screens_control_panel_leads_to_the_options_and_escape_comes_back_step_by_step()
    {
        var rig = CanvasRig.Loaded();
        var cs = rig.Parts.Core.Scene;
        cs.ShowOptions();
        cs.windowShowPrefsJogab();
        var more = cs.groupJogab!.Transform.Find("ButtonMaisOpcoes")!.GameObject.GetComponent<Platform.UI.Button>()!;
        more.Click();
        var options = rig.E.FindObjectsOfType<Options.OptionsModify>().Single(o => !o.startUp);
        Assert.True(options.menuPrincipal!.ActiveInHierarchy);
        Assert.False(cs.groupJogab.ActiveSelf);
        Assert.True(cs.isMenuConfigControls);

        options.AcessCameras();
        options.sliderSensCamInt!.Value = 1.5f;
        rig.Tap(KeyCode.Escape);
        Assert.True(options.menuPrincipal.ActiveInHierarchy);
        Assert.Equal(1.5f, rig.E.Settings.GetFloat(SettingsKeys.SensitivityCamInt), 3);
        rig.Tap(KeyCode.Escape);
        Assert.True(cs.groupJogab.ActiveSelf);
        Assert.False(cs.isMenuConfigControls);
        // The pause screen is still up: the same Escape did not resume the game.
        Assert.True(cs.pausedGame);
        rig.E.Dispose();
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
