/*
 * Checks how KeyCapture waits for one key, stores its name under the setting given to SetInput and
 * makes that key drive the matching action. Begin builds an engine with a connected pad and a
 * pending capture, and Down changes raw input without advancing time. The tests press, tick and
 * then call detectPressedKeyOrButton themselves, because keys that went down in the frame of
 * SetInput are not taken.
 */
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Input;
using LinhaViva.Platform.Services;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Tests.Settings;

public class KeyCaptureTests
{
    private const float Dt = 1 / 60f;

    private static (Engine Engine, KeyCapture Capture, Label Label) Begin(string storedKey)
    {
        var e = new Engine(EngineServices.ForTests());
        DefaultBindings.Apply(e.Input.Actions);
        e.Input.SetGamepad(0, true);
        e.Tick(Dt);
        var cap = new KeyCapture(e.Input, e.Settings, e.Log);
        var label = new Label { Text = "?" };
        cap.SetInput(storedKey);
        cap.SetCompInput(label);
        return (e, cap, label);
    }

    private static void Down(Engine e, string name)
    {
        Assert.True(KeyNames.TryParse(name, out var k), name);
        // A pad button is set by its index, the distance from JoystickButton0, so JoystickButton3
        // becomes button 3 of pad 0. There is no Tick here: several calls before one Tick make
        // keys go down in the same frame.
        if (KeyNames.IsJoystickButton(k)) e.Input.SetGamepadButton(0, k - KeyCode.JoystickButton0, true);
        else e.Input.SetKeyState(k, true);
    }

    /// <summary>
    /// In the rows with several keys the winner is pressed first, so taking the last one pressed
    /// would fail: RightArrow beats B, and JoystickButton0 beats F12 and Q.
    /// </summary>
    [Theory]
    // keys going down in the capture frame, the name stored
    [InlineData(new[] { "Alpha1" }, "Alpha1")]
    [InlineData(new[] { "KeypadEnter" }, "KeypadEnter")]
    [InlineData(new[] { "JoystickButton3" }, "JoystickButton3")]
    [InlineData(new[] { "Period" }, "Period")]
    [InlineData(new[] { "RightArrow", "B" }, "RightArrow")]        // later in the key table
    [InlineData(new[] { "JoystickButton0", "F12", "Q" }, "JoystickButton0")]
    public void The_last_key_in_table_order_is_stored_by_its_table_name(string[] keys, string expected)
    {
        var (e, cap, label) = Begin("Buzina");
        // Leaves the frame in which SetInput ran, since its keys do not count.
        e.Tick(Dt);
        foreach (var k in keys) Down(e, k);
        e.Tick(Dt);

        Assert.True(cap.detectPressedKeyOrButton());
        Assert.Equal(expected, e.Settings.GetString("Buzina"));
        Assert.Equal(expected, cap.keycodeMin);
        Assert.Equal(expected, label.Text);
        Assert.False(cap.keydown);
        Assert.Contains("KeyCode down: " + expected, string.Join("\n", ((MemoryLog)e.Log).Lines));
    }

    [Fact]
    public void A_captured_key_drives_the_action_at_once()
    {
        var (e, cap, _) = Begin("VirarEsquerda");
        e.Tick(Dt);
        Down(e, "J");
        e.Tick(Dt);
        cap.detectPressedKeyOrButton();
        // J must be up for a frame, or the next Down would be no new press and GetButtonDown would
        // stay false.
        e.Input.SetKeyState(KeyCode.J, false);
        e.Tick(Dt);

        Down(e, "J");
        e.Tick(Dt);
        Assert.True(e.Input.Actions.GetButtonDown("VirarEsqTeclado"));
        // A, the default key, goes down as J comes up. GetButton being false shows that the
        // captured key replaced A instead of joining it.
        e.Input.SetKeyState(KeyCode.A, true);
        e.Input.SetKeyState(KeyCode.J, false);
        e.Tick(Dt);
        Assert.False(e.Input.Actions.GetButton("VirarEsqTeclado"));
    }

    [Fact]
    public void The_start_frame_clicks_and_an_idle_capture_store_nothing()
    {
        var e = new Engine(EngineServices.ForTests());
        var cap = new KeyCapture(e.Input, e.Settings, e.Log);

        // Nothing pending: a key press stores nothing.
        Down(e, "K");
        e.Tick(Dt);
        Assert.False(cap.detectPressedKeyOrButton());

        // The key that started the capture, in the same frame, is not the answer.
        e.Input.SetKeyState(KeyCode.K, false);
        Down(e, "Return");
        e.Tick(Dt);
        cap.SetInput("Letreiro");
        Assert.False(cap.detectPressedKeyOrButton());

        // Mouse clicks work the screen; they are never captured.
        e.Input.SetMouseButton(0, true);
        e.Tick(Dt);
        Assert.False(cap.detectPressedKeyOrButton());
        Assert.True(cap.keydown);
        Assert.False(e.Settings.HasKey("Letreiro"));

        // Return and the mouse button are still held here, yet Keypad6 is stored: a capture takes
        // a key that goes down, not one that is held.
        Down(e, "Keypad6");
        e.Tick(Dt);
        Assert.True(cap.detectPressedKeyOrButton());
        Assert.Equal("Keypad6", e.Settings.GetString("Letreiro"));

        // Once stored, further keys do nothing until the next SetInput.
        Down(e, "Keypad3");
        e.Tick(Dt);
        Assert.False(cap.detectPressedKeyOrButton());
        Assert.Equal("Keypad6", e.Settings.GetString("Letreiro"));
    }
}
