using LinhaViva.Game.Options;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.UI;

namespace LinhaViva.Content.Menu;

/// <summary>
/// The options and the control pages in the driving scene: reached from the pause screen's
/// "CONTROLES" panel, and the control pages also by the "PauseMenu" action. While either is open
/// Escape belongs to them, not to the pause screen.
/// </summary>
public static class OptionsInDrive
{
    public sealed record Parts(OptionsModify Options, PauseMenu Controls, Button OpenOptions, Button OpenControls);

    public static Parts Build(Engine engine, ControlScenes cs, int example)
    {
        var controls = ControlsScreen.Build(engine, isMenu: false, example, sortingOrder: 30);
        var canvas = UiFactory.CreateCanvas(engine, "CanvasOpcoes", sortingOrder: 24);
        var options = OptionsScreen.Build(engine, canvas.Transform, new OptionsPlace
        {
            Main = cs.groupJogab,
            Controls = controls,
            StartUp = false,
            OnClosed = () => canvas.Enabled = false,
        });
        canvas.Enabled = false;
        var guard = (EscapeGuard)canvas.GameObject.AddComponent(new EscapeGuard { scene = cs, busy = () => canvas.Enabled || controls.m_isOpen });
        controls.onOpenChanged = open =>
        {
            // Opened from the options index, the pages go back to it.
            if (!open && canvas.Enabled) options.BackInOptions();
            guard.Hold();
        };

        var panel = cs.groupJogab?.Transform ?? canvas.Transform;
        var keys = MenuUi.Btn(panel, "ButtonTeclas", "TECLAS E CONTROLE", new(450, 440), new(185, 56), () =>
        {
            controls.OpenOn(keyboard: true);
        }, font: 16);
        var more = MenuUi.Btn(panel, "ButtonMaisOpcoes", "MAIS OPÇÕES", new(645, 440), new(185, 56), () =>
        {
            canvas.Enabled = true;
            guard.Hold();
            options.OpenOptions();
        }, font: 16);
        return new Parts(options, controls, more, keys);
    }
}

/// <summary>
/// Keeps Escape from the pause screen while the options or the control pages are open, and for the
/// rest of the frame in which they close (the Escape that closed them must not also resume the game).
/// </summary>
internal sealed class EscapeGuard : Behaviour
{
    public ControlScenes? scene;
    public Func<bool>? busy;

    public void Hold()
    {
        if (scene != null) scene.isMenuConfigControls = true;
    }

    protected override void LateUpdate()
    {
        if (scene is { isMenuConfigControls: true } && busy?.Invoke() == false) scene.isMenuConfigControls = false;
    }
}
