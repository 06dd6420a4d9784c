/*
 * Plays taps whose press and release both arrive before the next Tick, and checks that buttons,
 * toggles, dropdowns and PointerEvents still react once. The controls are placed apart on one
 * canvas, so a tap at the centre of one cannot touch another. TapWithinOneFrame turns the canvas
 * point into a screen point, feeds the input and runs a single frame.
 */
using System.Numerics;
using LinhaViva.Platform.UI;

namespace LinhaViva.Platform.Tests.UI;

/// <summary>A press and release that both land between two frames (a quick tap, a scripted click) is one click.</summary>
public class FrameClickTests
{
    /// <summary>
    /// By the time the frame runs the button is already up again, so a UI that looked only at its
    /// present state would see nothing.
    /// </summary>
    private static void TapWithinOneFrame(Engine e, Vector2 canvasPoint)
    {
        e.Input.SetMousePosition(e.UI.CanvasToScreen(canvasPoint));
        e.Input.SetMouseButton(0, true);
        e.Input.SetMouseButton(0, false);
        e.Tick(UiKit.Dt);
    }

    [Fact]
    public void Buttons_toggles_lists_and_pointer_controls_take_a_one_frame_click()
    {
        var e = new Engine(EngineServices.ForTests());
        var root = e.Canvas().Transform;
        var button = UiFactory.CreateButton(root, "b", "OK");
        button.UiRect.Place(Anchor.TopLeft, new(10, 10), new(200, 60));
        var toggle = UiFactory.CreateToggle(root, "t", "T", false);
        toggle.UiRect.Place(Anchor.TopLeft, new(10, 100), new(200, 60));
        var list = UiFactory.CreateDropdown(root, "d", new[] { "um", "dois", "três" });
        list.UiRect.Place(Anchor.TopLeft, new(300, 10), new(240, 50));
        var pad = UiFactory.CreatePanel(root, "p", Color.White);
        pad.UiRect.Place(Anchor.TopLeft, new(10, 200), new(200, 60));
        var events = pad.GameObject.AddComponent<PointerEvents>();
        int clicks = 0, presses = 0, releases = 0, padClicks = 0;
        button.OnClick.Add(() => clicks++);
        events.Pressed.Add(_ => presses++);
        events.Released.Add(_ => releases++);
        events.Clicked.Add(_ => padClicks++);
        e.Tick(UiKit.Dt);

        TapWithinOneFrame(e, button.UiRect.CanvasBounds.Center);
        TapWithinOneFrame(e, toggle.UiRect.CanvasBounds.Center);
        TapWithinOneFrame(e, pad.UiRect.CanvasBounds.Center);
        Assert.Equal(1, clicks);
        Assert.True(toggle.IsOn);
        // The whole sequence of press, release and click must come out of one frame, each exactly
        // once.
        Assert.Equal((1, 1, 1), (presses, releases, padClicks));
        // Nothing may stay held down afterwards, since no later release will come to free it.
        Assert.False(events.IsPressed);
        Assert.NotEqual(SelectionState.Pressed, button.State);

        // Open the list with one tap, pick its last item with another.
        TapWithinOneFrame(e, list.UiRect.CanvasBounds.Center);
        Assert.True(list.IsExpanded);
        var popup = e.UI.PopupBounds();
        // Y grows downwards, so this point lies 2 units above the inner bottom edge of the list,
        // in the last of three items: index 2.
        TapWithinOneFrame(e, new Vector2(popup.Center.X, popup.YMax - Dropdown.ListPadding - 2f));
        Assert.False(list.IsExpanded);
        Assert.Equal(2, list.Value);
    }
}
