using System.Numerics;
using LinhaViva.Platform.UI;

namespace LinhaViva.Platform.Tests.UI;

public class PointerEventTests
{
    [Fact]
    public void Press_drag_release_report_reference_units_in_a_scaled_window()
    {
        var e = new Engine(EngineServices.ForTests());
        e.UI.SetScreenSize(1920, 1080); // 1.5 pixels per unit
        var wheel = UiKit.Box(e.Canvas().Transform, "MoveSteer", 500, 300, 200, 200);
        var events = (PointerEvents)wheel.GameObject.AddComponent(new PointerEvents());
        var log = new List<string>();
        events.Pressed.Add(p => log.Add($"down {p.Position.X:0},{p.Position.Y:0}"));
        events.Dragged.Add(p => log.Add($"drag {p.Delta.X:0},{p.Delta.Y:0}"));
        events.Released.Add(p => log.Add($"up {p.Position.X:0},{p.Position.Y:0} from {p.PressPosition.X:0}"));

        e.Input.SetMousePosition(new(900, 600));   // (600, 400) units
        e.Input.SetMouseButton(0, true);
        e.Tick(UiKit.Dt);
        Assert.True(events.IsPressed);
        e.Input.SetMousePosition(new(930, 600));
        e.Tick(UiKit.Dt);
        e.Tick(UiKit.Dt);                          // no movement, no drag
        e.Input.SetMousePosition(new(1500, 300));  // far outside: the wheel keeps the drag
        e.Tick(UiKit.Dt);
        e.Input.SetMouseButton(0, false);
        e.Tick(UiKit.Dt);

        Assert.Equal(new[] { "down 600,400", "drag 20,0", "drag 380,-200", "up 1000,200 from 600" }, log);
        Assert.False(events.IsPressed);
    }

    [Fact]
    public void Local_position_undoes_the_rotation_of_the_control()
    {
        var e = new Engine(EngineServices.ForTests());
        var key = UiKit.Box(e.Canvas().Transform, "Key", 0, 0, 100, 100);
        key.UiRect.Place(Anchor.TopLeft, new(300, 300), new(100, 100));
        key.UiRect.Pivot = new(0.5f, 0.5f);
        key.UiRect.AnchoredPosition = new(350, 350);
        key.UiRect.Rotation = 90;
        var events = (PointerEvents)key.GameObject.AddComponent(new PointerEvents());
        Vector2 local = default;
        events.Pressed.Add(p => local = p.NormalizedPosition(key.UiRect));
        e.Press(new(350, 310)); // near the top edge on screen, which is the right side of the unrotated key
        Assert.Equal(0.9f, local.X, 3);
        Assert.Equal(0.5f, local.Y, 3);
    }

    [Fact]
    public void Deactivating_the_control_mid_drag_sends_nothing_more_and_cursor_lock_stops_presses()
    {
        var e = new Engine(EngineServices.ForTests());
        var pedal = UiKit.Box(e.Canvas().Transform, "pedal", 100, 100, 100, 100);
        var events = (PointerEvents)pedal.GameObject.AddComponent(new PointerEvents());
        int drags = 0, ups = 0, downs = 0;
        events.Pressed.Add(_ => downs++);
        events.Dragged.Add(_ => drags++);
        events.Released.Add(_ => ups++);
        e.Press(new(150, 150));
        pedal.GameObject.SetActive(false);
        e.Input.SetMouseButton(0, true);
        e.MoveTo(new(160, 160));
        e.Release(new(160, 160));
        Assert.Equal((1, 0, 0), (downs, drags, ups));

        pedal.GameObject.SetActive(true);
        e.UI.CursorLocked = true;
        e.Click(new Vector2(150, 150));
        Assert.Equal(1, downs);
        Assert.False(e.UI.IsPointerOverUi);
    }
}

public class OverlayTests
{
    private sealed class Window : Behaviour
    {
        public int Clicks;
        public float Slider = 0.5f;
        protected override void OnOverlay(Overlay gui)
        {
            gui.Box(new Rect(10, 10, 300, 200), "Sensibilidade");
            gui.Label(new Rect(20, 40, 200, 30), "Sensibilidade do zoom: " + Slider.ToString("0.00"));
            Slider = gui.HorizontalSlider(new Rect(20, 80, 200, 30), Slider, 0.1f, 1f);
            if (gui.Button(new Rect(20, 150, 120, 40), "VOLTAR")) Clicks++;
        }
    }

    private static void Frame(Engine e, Vector2 at, bool down)
    {
        e.Input.SetMousePosition(e.UI.CanvasToScreen(at));
        e.Input.SetMouseButton(0, down);
        e.Tick(UiKit.Dt);
        e.UI.RunOverlay();
    }

    [Fact]
    public void Overlay_button_is_true_once_for_a_press_and_release_over_it()
    {
        var e = new Engine(EngineServices.ForTests());
        var w = e.CreateObject("win").AddComponent<Window>();
        var button = new Vector2(60, 170);
        Frame(e, button, false);
        Frame(e, button, true);
        Assert.Equal(0, w.Clicks);
        Frame(e, button, false);
        Assert.Equal(1, w.Clicks);
        Frame(e, button, false);
        Assert.Equal(1, w.Clicks);

        // Pressed elsewhere and released over it is no click.
        Frame(e, new(600, 600), true);
        Frame(e, button, false);
        Assert.Equal(1, w.Clicks);
        Assert.True(e.UI.Overlay.Commands.IndexOfText("VOLTAR") >= 0);
    }

    [Fact]
    public void Overlay_slider_follows_a_drag_that_began_on_it()
    {
        var e = new Engine(EngineServices.ForTests());
        var w = e.CreateObject("win").AddComponent<Window>();
        Frame(e, new(20 + 200 * 0.9f, 95), true);
        Assert.Equal(0.1f + 0.9f * 0.9f, w.Slider, 3);
        Frame(e, new(-500, 400), true); // dragged far left: clamps
        Assert.Equal(0.1f, w.Slider, 3);
        Frame(e, new(20 + 200 * 0.5f, 95), false);
        Frame(e, new(20 + 200 * 0.8f, 95), false); // moving without a press changes nothing
        Assert.Equal(0.1f, w.Slider, 3);
    }
}
