/*
 * Covers key names and the per-frame input state. KeyNames must turn names into key codes and
 * back, strictly enough that a misspelt name fails. InputSystem takes raw events through its Set
 * and Add methods, and Engine.Tick turns what has arrived into the state that the Get methods
 * report for that frame. The tests therefore feed events, tick, then read, and often tick again to
 * see that edges, movement and typed text are gone.
 */
using System.Numerics;
using LinhaViva.Platform.Input;
using LinhaViva.Platform.Services;

namespace LinhaViva.Platform.Tests.Input;

public class KeyNameTests
{
    /// <summary>
    /// Walks the whole list, so a new key whose name does not parse back to the same code fails
    /// here, with its name as the message. None cannot be in that list, since its name must not
    /// parse.
    /// </summary>
    [Fact]
    public void Every_key_name_round_trips()
    {
        foreach (var k in KeyNames.All)
        {
            Assert.True(KeyNames.TryParse(KeyNames.Name(k), out var back), KeyNames.Name(k));
            Assert.Equal(k, back);
        }
    }

    [Theory]
    [InlineData("W", KeyCode.W)]
    [InlineData("LeftShift", KeyCode.LeftShift)]
    [InlineData("Keypad8", KeyCode.Keypad8)]
    [InlineData("KeypadEnter", KeyCode.KeypadEnter)]
    [InlineData("Alpha0", KeyCode.Alpha0)]
    [InlineData("F12", KeyCode.F12)]
    [InlineData("BackQuote", KeyCode.BackQuote)]
    [InlineData("Mouse2", KeyCode.Mouse2)]
    [InlineData("JoystickButton19", KeyCode.JoystickButton19)]
    public void Familiar_names_parse(string name, KeyCode expected)
    {
        Assert.True(KeyNames.TryParse(name, out var k));
        Assert.Equal(expected, k);
    }

    /// <summary>
    /// Enum.TryParse would accept "12" and trim " W", so the parser has to be stricter than that.
    /// F13 and JoystickButton20 lie just past the last names accepted above, and null must give
    /// false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("w")]
    [InlineData("leftshift")]
    [InlineData(" W")]
    [InlineData("None")]
    [InlineData("12")]
    [InlineData("F13")]
    [InlineData("JoystickButton20")]
    [InlineData("")]
    [InlineData(null)]
    public void Wrong_case_numbers_and_unknown_names_do_not_parse(string? name)
    {
        Assert.False(KeyNames.TryParse(name, out var k));
        // A failed parse must leave None in the out value, so a caller that ignores the result
        // does not get a real key.
        Assert.Equal(KeyCode.None, k);
    }
}

public class InputSystemTests
{
    /// <summary>
    /// Follows one key through four frames: down and held, held, up, then nothing. The down edge
    /// must vanish on the second tick although the key is still pressed.
    /// </summary>
    [Fact]
    public void Key_down_and_up_last_exactly_one_frame()
    {
        var e = new Engine(EngineServices.ForTests());
        var input = e.Input;
        input.SetKeyState(KeyCode.W, true);
        e.Tick(1 / 60f);
        Assert.True(input.GetKeyDown(KeyCode.W));
        Assert.True(input.GetKey("W"));
        Assert.True(input.AnyKeyDown);

        e.Tick(1 / 60f);
        Assert.False(input.GetKeyDown(KeyCode.W));
        Assert.True(input.GetKey(KeyCode.W));
        Assert.False(input.AnyKeyDown);

        input.SetKeyState(KeyCode.W, false);
        e.Tick(1 / 60f);
        Assert.True(input.GetKeyUp("W"));
        Assert.False(input.GetKey(KeyCode.W));
        e.Tick(1 / 60f);
        Assert.False(input.GetKeyUp(KeyCode.W));
    }

    /// <summary>
    /// Both changes arrive before the tick, so the key is up before and after it. Comparing the two
    /// end states would lose the tap; the edges have to be noted as the events come in.
    /// </summary>
    [Fact]
    public void A_tap_between_two_frames_still_gives_both_edges()
    {
        var e = new Engine(EngineServices.ForTests());
        e.Input.SetKeyState(KeyCode.Space, true);
        e.Input.SetKeyState(KeyCode.Space, false);
        e.Tick(1 / 60f);
        Assert.True(e.Input.GetKeyDown(KeyCode.Space));
        Assert.True(e.Input.GetKeyUp(KeyCode.Space));
        Assert.False(e.Input.GetKey(KeyCode.Space));
    }

    [Fact]
    public void Unknown_key_name_reads_false_and_is_logged_once()
    {
        // The test passes in its own log to read it directly. "Shift" is no key name, whereas
        // "LeftShift" is.
        var log = new MemoryLog();
        var e = new Engine(new EngineServices { TestDoubles = true, Log = log });
        e.Tick(1 / 60f);
        for (int i = 0; i < 3; i++)
        {
            Assert.False(e.Input.GetKey("Shift"));
            Assert.False(e.Input.GetKeyDown("Shift"));
        }
        // Six reads through two different methods share one warning, so polling a bad name in each
        // frame does not flood the log.
        Assert.Single(log.Lines, l => l.Contains("'Shift'"));
    }

    /// <summary>
    /// Axes report movement since the last tick, not position. From (100, 100) to (130, 80) gives
    /// 30 in x and, since window y grows downwards, +20 in y. With no further events the next tick
    /// must read zero again.
    /// </summary>
    [Fact]
    public void Mouse_axes_follow_movement_with_the_documented_scale()
    {
        var e = new Engine(EngineServices.ForTests());
        var input = e.Input;
        input.SetMousePosition(new(100, 100));
        e.Tick(1 / 60f);
        Assert.Equal(0f, input.GetAxis("Mouse X")); // the first position is no movement

        input.SetMousePosition(new(130, 80));
        input.AddScroll(2);
        e.Tick(1 / 60f);
        Assert.Equal(30f * InputSystem.MouseAxisScale, input.GetAxis("Mouse X"), 5);
        Assert.Equal(20f * InputSystem.MouseAxisScale, input.GetAxis("Mouse Y"), 5); // up is positive
        Assert.Equal(2f * InputSystem.ScrollAxisScale, input.GetAxis("Mouse ScrollWheel"), 5);

        e.Tick(1 / 60f);
        Assert.Equal(0f, input.GetAxis("Mouse X"));
        Assert.Equal(0f, input.GetAxis("Mouse ScrollWheel"));
    }

    /// <summary>
    /// Reference positions are in a 1280x720 space. At 1920x1080 the scale is 1.5, so 960 becomes
    /// 640; at 640x360 it is 0.5, so 320 becomes 640. MousePosition itself stays in window pixels.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 640, 360, 640, 360)]
    [InlineData(1920, 1080, 960, 540, 640, 360)]
    [InlineData(640, 360, 320, 180, 640, 360)]
    public void Mouse_reference_position_undoes_the_window_scale(int w, int h, float px, float py, float rx, float ry)
    {
        var e = new Engine(EngineServices.ForTests());
        e.UI.SetScreenSize(w, h);
        e.Input.SetMousePosition(new(px, py));
        e.Tick(1 / 60f);
        Assert.Equal(new Vector2(px, py), e.Input.MousePosition);
        Assert.Equal(rx, e.Input.MouseReferencePosition.X, 3);
        Assert.Equal(ry, e.Input.MouseReferencePosition.Y, 3);
    }

    /// <summary>
    /// AddTypedChar takes a code point, so the bus arrives as one value but fills two chars of the
    /// string, giving six in all. The backspace is dropped, and the order of typing is kept across
    /// both Add methods.
    /// </summary>
    [Fact]
    public void Typed_text_is_kept_for_one_frame_without_control_characters()
    {
        var e = new Engine(EngineServices.ForTests());
        e.Input.AddTypedText("Ôni");
        e.Input.AddTypedChar('\b');
        e.Input.AddTypedChar(0x1F68C); // a bus, outside the basic plane
        e.Input.AddTypedChar('ç');
        e.Tick(1 / 60f);
        Assert.Equal("Ôni\U0001F68Cç", e.Input.TypedText);
        e.Tick(1 / 60f);
        Assert.Equal("", e.Input.TypedText);
    }

    /// <summary>
    /// Uses pad 1 rather than pad 0, so a JoystickButton key that looked at the first controller
    /// alone would fail. The button is still held when the pad is unplugged, and that must produce
    /// a normal release edge on both the pad and the key.
    /// </summary>
    [Fact]
    public void Controller_buttons_have_edges_and_joystick_keys_mean_any_controller()
    {
        var e = new Engine(EngineServices.ForTests());
        var input = e.Input;
        input.SetGamepad(1, true, "Volante");
        input.SetGamepadButton(1, 3, true);
        input.SetGamepadAxis(1, 2, 0.75f);
        e.Tick(1 / 60f);
        Assert.Equal(new[] { 1 }, input.ConnectedGamepads);
        Assert.True(input.GetGamepadButtonDown(1, 3));
        Assert.True(input.GetKeyDown(KeyCode.JoystickButton3));
        Assert.True(input.GetKey("JoystickButton3"));
        Assert.Equal(0.75f, input.GetGamepadAxis(1, 2));

        e.Tick(1 / 60f);
        Assert.False(input.GetGamepadButtonDown(1, 3));
        Assert.True(input.GetGamepadButton(1, 3));

        // Unplugging releases what was held rather than leaving it stuck.
        input.SetGamepad(1, false);
        e.Tick(1 / 60f);
        Assert.True(input.GetGamepadButtonUp(1, 3));
        Assert.True(input.GetKeyUp(KeyCode.JoystickButton3));
        Assert.Equal(0f, input.GetGamepadAxis(1, 2));
        Assert.Empty(input.ConnectedGamepads);
    }

    /// <summary>
    /// Pad 4, axis 8 and button 20 are each one past the last index, and -1 lies below the first.
    /// Pad 0 is connected, so in the last two rows the axis and button indices are the only reason
    /// to refuse. Both writing and reading must tolerate them.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 0)]
    [InlineData(4, 0, 0)]
    [InlineData(0, 8, 20)]
    [InlineData(0, -1, -1)]
    public void Out_of_range_controller_indices_are_ignored(int pad, int axis, int button)
    {
        var e = new Engine(EngineServices.ForTests());
        e.Input.SetGamepad(0, true);
        e.Input.SetGamepadAxis(pad, axis, 1f);
        e.Input.SetGamepadButton(pad, button, true);
        e.Tick(1 / 60f);
        Assert.Equal(0f, e.Input.GetGamepadAxis(pad, axis));
        Assert.False(e.Input.GetGamepadButton(pad, button));
        // A refused button must not leak into the joystick keys either.
        Assert.False(e.Input.AnyKey);
    }
}
