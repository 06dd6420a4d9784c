using System.Numerics;
using LinhaViva.Platform.Input;
using LinhaViva.Platform.UI;

namespace LinhaViva.Platform.Tests.UI;

public class ButtonTests
{
    private static (Engine e, Button b, List<string> clicks) Setup()
    {
        var e = new Engine(EngineServices.ForTests());
        var b = UiFactory.CreateButton(e.Canvas().Transform, "ok", "OK");
        b.UiRect.Place(Anchor.TopLeft, new(100, 100), new(200, 60));
        var clicks = new List<string>();
        b.OnClick.Add(() => clicks.Add("ok"));
        return (e, b, clicks);
    }

    [Theory]
    [InlineData(150, 120, 250, 140, 1)]  // press and release on it
    [InlineData(150, 120, 600, 600, 0)]  // dragged off before release
    [InlineData(600, 600, 150, 120, 0)]  // press elsewhere, release on it
    public void Clicks_need_press_and_release_over_the_button(float px, float py, float rx, float ry, int expected)
    {
        var (e, _, clicks) = Setup();
        e.Press(new(px, py));
        Assert.Empty(clicks); // nothing happens on the press itself
        e.Release(new(rx, ry));
        Assert.Equal(expected, clicks.Count);
    }

    [Fact]
    public void A_non_interactable_group_stops_clicks_but_still_covers_what_is_behind()
    {
        var e = new Engine(EngineServices.ForTests());
        var root = e.Canvas().Transform;
        var behind = UiFactory.CreateButton(root, "behind", "B");
        behind.UiRect.Place(Anchor.TopLeft, new(100, 100), new(200, 60));
        var panel = UiFactory.CreateRect(root, "panel");
        var group = (AlphaGroup)panel.GameObject.AddComponent(new AlphaGroup { Interactable = false });
        var front = UiFactory.CreateButton(panel.Transform, "front", "F");
        front.UiRect.Place(Anchor.TopLeft, new(100, 100), new(200, 60));
        int behindClicks = 0, frontClicks = 0;
        behind.OnClick.Add(() => behindClicks++);
        front.OnClick.Add(() => frontClicks++);
        var spot = new Vector2(200, 130);

        e.Click(spot);
        Assert.Equal((0, 0), (frontClicks, behindClicks));
        Assert.Equal(SelectionState.Disabled, front.State);
        front.Click(); // the scripted driver's press is refused too
        Assert.Equal(0, frontClicks);

        group.Interactable = true;
        e.Click(spot);
        Assert.Equal((1, 0), (frontClicks, behindClicks));

        group.BlocksInput = false;
        e.Click(spot);
        Assert.Equal((1, 1), (frontClicks, behindClicks));
    }

    [Fact]
    public void A_copied_button_keeps_the_listeners_but_not_the_list()
    {
        var (e, b, clicks) = Setup();
        var copy = e.Instantiate(b.GameObject, b.Transform.Parent).GetComponent<Button>()!;
        copy.OnClick.Add(() => clicks.Add("copy"));
        copy.Click();
        b.Click();
        Assert.Equal(new[] { "ok", "copy", "ok" }, clicks);
    }

    [Fact]
    public void Pressing_selects_and_pressing_empty_space_clears_the_selection()
    {
        var (e, b, _) = Setup();
        e.Click(new Vector2(150, 120));
        Assert.Equal(b.GameObject, e.UI.Selected);
        Assert.True(b.IsSelected);

        e.Input.SetKeyState(KeyCode.Return, true);
        var clicks = 0;
        b.OnClick.Add(() => clicks++);
        e.Tick(UiKit.Dt);
        Assert.Equal(1, clicks); // Return submits the selected button

        e.Click(new Vector2(900, 600));
        Assert.Null(e.UI.Selected);
        e.UI.SetSelected(b.GameObject);
        e.Engine_DestroyAndTick(b.GameObject);
        Assert.Null(e.UI.Selected);
    }

    [Fact]
    public void Highlight_and_press_tint_the_target_graphic()
    {
        var (e, b, _) = Setup();
        e.MoveTo(new(150, 120));
        Assert.Equal(SelectionState.Highlighted, b.State);
        e.Press(new(150, 120));
        Assert.Equal(SelectionState.Pressed, b.State);
        e.UI.BuildDrawList();
        Assert.Equal(b.Colors.Pressed, b.TargetGraphic!.StateTint);
        e.Release(new(700, 500));
        Assert.Equal(SelectionState.Selected, b.State);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_run()
    {
        var log = new Services.MemoryLog();
        var e = new Engine(new EngineServices { TestDoubles = true, Log = log });
        var b = UiFactory.CreateButton(e.Canvas().Transform, "ok", "OK");
        int ran = 0;
        b.OnClick.Add(() => throw new InvalidOperationException("boom"));
        b.OnClick.Add(() => ran++);
        e.Click(b.UiRect);
        Assert.Equal(1, ran);
        Assert.Contains(log.Lines, l => l.Contains("boom"));
    }
}

internal static class DestroyKit
{
    public static void Engine_DestroyAndTick(this Engine e, GameObject go)
    {
        e.Destroy(go);
        e.Tick(UiKit.Dt);
        e.Tick(UiKit.Dt);
    }
}

public class SliderTests
{
    [Fact]
    public void Dragging_a_whole_number_slider_steps_through_values()
    {
        var e = new Engine(EngineServices.ForTests());
        var s = UiFactory.CreateSlider(e.Canvas().Transform, "vol", 0, 10, 5, wholeNumbers: true);
        s.UiRect.Place(Anchor.TopLeft, new(100, 100), new(328, 32)); // track 300 wide from x = 114
        var seen = new List<float>();
        s.OnValueChanged.Add(seen.Add);

        e.Press(new(114 + 300 * 0.22f, 116));   // 2.2 -> 2
        Assert.Equal(2f, s.Value);
        e.MoveTo(new(114 + 300 * 0.24f, 140));  // still 2 (and off the slider vertically: dragging goes on)
        e.Input.SetMouseButton(0, true);
        e.MoveTo(new(114 + 300 * 0.71f, 300));  // 7.1 -> 7
        Assert.Equal(7f, s.Value);
        e.MoveTo(new(2000, 116));               // past the end
        e.Release(new(2000, 116));
        Assert.Equal(10f, s.Value);
        Assert.Equal(new[] { 2f, 7f, 10f }, seen);
        e.MoveTo(new(114, 116));                // released: moving does nothing
        Assert.Equal(10f, s.Value);
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0.25f, 0.5f, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, 0.25f, 0.5f, 0.75f)]
    [InlineData(SliderDirection.BottomToTop, 0.5f, 0.2f, 0.8f)]
    [InlineData(SliderDirection.TopToBottom, 0.5f, 0.2f, 0.2f)]
    public void Direction_decides_which_end_is_the_minimum(SliderDirection dir, float nx, float ny, float expected)
    {
        var e = new Engine(EngineServices.ForTests());
        var s = UiFactory.CreateSlider(e.Canvas().Transform, "s", 0, 1, 0);
        s.Direction = dir;
        s.FillRect = null;
        s.HandleRect = null; // measure on the slider's own rectangle
        s.UiRect.Place(Anchor.TopLeft, new(100, 100), new(200, 200));
        e.Click(new Vector2(100 + 200 * nx, 100 + 200 * ny));
        Assert.Equal(expected, s.Value, 3);
    }

    [Fact]
    public void Values_are_clamped_and_the_fill_follows()
    {
        var e = new Engine(EngineServices.ForTests());
        var s = UiFactory.CreateSlider(e.Canvas().Transform, "s", 10, 20, 15);
        s.Value = 99;
        Assert.Equal(20, s.Value);
        s.Value = float.NaN;
        Assert.Equal(20, s.Value);
        s.NormalizedValue = 0.25f;
        Assert.Equal(12.5f, s.Value);
        e.UI.BuildDrawList();
        Assert.Equal(0.25f, s.FillRect!.AnchorMax.X, 4);
        Assert.Equal(0.25f, s.HandleRect!.AnchorMin.X, 4);
    }
}

public class ToggleTests
{
    [Fact]
    public void Clicking_flips_and_a_group_keeps_one_on()
    {
        var e = new Engine(EngineServices.ForTests());
        var root = e.Canvas().Transform;
        var group = root.GameObject.AddComponent<ToggleGroup>();
        var a = UiFactory.CreateToggle(root, "a", "Manhã", true);
        var b = UiFactory.CreateToggle(root, "b", "Noite", false);
        a.UiRect.Place(Anchor.TopLeft, new(0, 0), new(200, 40));
        b.UiRect.Place(Anchor.TopLeft, new(0, 50), new(200, 40));
        a.Group = group;
        b.Group = group;
        var changes = new List<string>();
        a.OnValueChanged.Add(v => changes.Add($"a{v}"));
        b.OnValueChanged.Add(v => changes.Add($"b{v}"));

        e.Click(b.UiRect);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        Assert.False(a.Checkmark!.Enabled);
        Assert.Equal(new[] { "aFalse", "bTrue" }, changes.Order());

        e.Click(b.UiRect); // the only one on stays on
        Assert.True(b.IsOn);
        group.AllowSwitchOff = true;
        e.Click(b.UiRect);
        Assert.False(b.IsOn);
        Assert.Empty(group.ActiveToggles);
    }
}

public class DropdownTests
{
    private static (Engine, Dropdown, Button) Setup()
    {
        var e = new Engine(EngineServices.ForTests());
        var root = e.Canvas().Transform;
        var under = UiFactory.CreateButton(root, "under", "X");
        under.UiRect.Place(Anchor.TopLeft, new(100, 150), new(300, 300));
        var d = UiFactory.CreateDropdown(root, "mode", new[] { "VOLANTE", "TECLADO", "ACELERÔMETRO" });
        d.UiRect.Place(Anchor.TopLeft, new(100, 100), new(300, 40));
        d.ItemHeight = 40;
        return (e, d, under);
    }

    // The open list starts 2 units under the widget, plus its padding.
    private static Vector2 Item(int i) => new(200, 142 + Dropdown.ListPadding + 40 * i + 20);

    [Fact]
    public void Opens_on_click_and_choosing_an_entry_sets_the_value_and_closes()
    {
        var (e, d, _) = Setup();
        var chosen = new List<int>();
        d.OnValueChanged.Add(chosen.Add);
        Assert.Equal("VOLANTE", d.CaptionLabel!.Text);

        e.Click(d.UiRect);
        Assert.True(d.IsExpanded);
        var list = e.UI.BuildDrawList();
        Assert.True(list.IndexOfText("ACELERÔMETRO") > list.IndexOfText("X")); // over everything

        e.Click(Item(2));
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.Value);
        Assert.Equal(new[] { 2 }, chosen);
        e.UI.BuildDrawList();
        Assert.Equal("ACELERÔMETRO", d.CaptionLabel.Text);
    }

    [Fact]
    public void A_click_outside_closes_without_choosing_or_reaching_what_is_behind()
    {
        var (e, d, under) = Setup();
        int underClicks = 0;
        under.OnClick.Add(() => underClicks++);
        e.Click(d.UiRect);
        e.Click(new Vector2(380, 420)); // below the list, on the button
        Assert.False(d.IsExpanded);
        Assert.Equal(0, d.Value);
        Assert.Equal(0, underClicks);

        e.Click(new Vector2(380, 420)); // closed now: the button gets it
        Assert.Equal(1, underClicks);
    }

    [Fact]
    public void Keyboard_moves_through_the_open_list()
    {
        var (e, d, _) = Setup();
        e.Click(d.UiRect);
        e.Input.SetMousePosition(new(1000, 700));
        foreach (var k in new[] { KeyCode.DownArrow, KeyCode.DownArrow, KeyCode.DownArrow, KeyCode.UpArrow })
        {
            e.Input.SetKeyState(k, true);
            e.Tick(UiKit.Dt);
            e.Input.SetKeyState(k, false);
            e.Tick(UiKit.Dt);
        }
        Assert.Equal(1, e.UI.OpenListHighlight); // clamped at the last entry, then one up
        e.Input.SetKeyState(KeyCode.Return, true);
        e.Tick(UiKit.Dt);
        Assert.Equal(1, d.Value);
        Assert.False(d.IsExpanded);
    }

    [Fact]
    public void A_long_list_scrolls_with_the_wheel()
    {
        var (e, d, _) = Setup();
        d.Options = Enumerable.Range(0, 10).Select(i => $"{6 + i:00}:00").ToList();
        d.MaxVisibleItems = 4;
        e.Click(d.UiRect);
        e.Input.AddScroll(-3); // three notches towards the player: down the list
        e.MoveTo(Item(0));
        e.Input.AddScroll(-9); // past the end stops at the last page
        e.MoveTo(Item(0));
        e.Click(Item(1));
        Assert.Equal(7, d.Value); // the last page shows entries 6..9
        Assert.Equal("13:00", d.SelectedText);
    }

    [Fact]
    public void Replacing_options_clamps_the_value_and_hiding_the_widget_closes_the_list()
    {
        var (e, d, _) = Setup();
        d.Value = 2;
        d.Options = new List<string> { "07:30", "08:00" };
        Assert.Equal(1, d.Value);
        Assert.Equal("08:00", d.CaptionLabel!.Text);
        d.ClearOptions();
        Assert.Equal(0, d.Value);
        Assert.Equal("", d.CaptionLabel.Text);

        d.AddOptions(new[] { "GARAGEM" });
        e.Click(d.UiRect);
        Assert.True(d.IsExpanded);
        d.GameObject.SetActive(false);
        e.Tick(UiKit.Dt);
        Assert.Null(e.UI.OpenDropdown);
    }
}

public class InputFieldTests
{
    private static (Engine, InputField) Setup(int limit = 0, ContentType type = ContentType.Standard)
    {
        var e = new Engine(EngineServices.ForTests());
        var f = UiFactory.CreateInputField(e.Canvas().Transform, "name", "Nome");
        f.UiRect.Place(Anchor.TopLeft, new(100, 100), new(300, 48));
        f.CharacterLimit = limit;
        f.ContentType = type;
        return (e, f);
    }

    private static void Type(Engine e, string text)
    {
        e.Input.AddTypedText(text);
        e.Tick(UiKit.Dt);
    }

    private static void Tap(Engine e, KeyCode k)
    {
        e.Input.SetKeyState(k, true);
        e.Tick(UiKit.Dt);
        e.Input.SetKeyState(k, false);
        e.Tick(UiKit.Dt);
    }

    [Fact]
    public void Typing_goes_in_only_while_focused_and_stops_at_the_limit()
    {
        var (e, f) = Setup(limit: 10);
        var changes = new List<string>();
        f.OnValueChanged.Add(changes.Add);
        Type(e, "ignorado");
        Assert.Equal("", f.Text);

        e.Click(f.UiRect);
        Assert.True(f.IsFocused);
        Assert.True(e.UI.IsTextInputFocused);
        Type(e, "Viação ");
        Type(e, "São João");
        Assert.Equal("Viação São", f.Text);
        Assert.Equal(new[] { "Viação ", "Viação São" }, changes);
        Assert.Equal("Viação São", f.TextLabel!.Text);
        Assert.False(f.Placeholder!.Enabled);

        Tap(e, KeyCode.Backspace);
        Tap(e, KeyCode.Home);
        Tap(e, KeyCode.Delete);
        Type(e, "N");
        Assert.Equal("Niação Sã", f.Text);
    }

    [Fact]
    public void Clicking_elsewhere_ends_the_edit_and_return_submits()
    {
        var (e, f) = Setup();
        var ended = new List<string>();
        var submitted = new List<string>();
        f.OnEndEdit.Add(ended.Add);
        f.OnSubmit.Add(submitted.Add);
        e.Click(f.UiRect);
        Type(e, "R$ 5,50");
        e.Click(new Vector2(900, 600));
        Assert.False(f.IsFocused);
        Assert.Equal(new[] { "R$ 5,50" }, ended);

        e.Click(f.UiRect);
        Type(e, "!");
        Tap(e, KeyCode.Return);
        Assert.Equal(new[] { "R$ 5,50!" }, submitted);
        Assert.False(f.IsFocused);
        Assert.Equal(2, ended.Count);
    }

    [Theory]
    [InlineData(ContentType.Integer, "-12-3a4", "-1234")]
    [InlineData(ContentType.Decimal, "5,5.0x", "5,50")]
    [InlineData(ContentType.Pin, "12ab34", "1234")]
    [InlineData(ContentType.Alphanumeric, "Ônibus 21!", "Ônibus21")]
    [InlineData(ContentType.Email, "a b@c", "ab@c")]
    public void Content_types_filter_typing_and_assigned_text(ContentType type, string typed, string expected)
    {
        var (e, f) = Setup(type: type);
        e.Click(f.UiRect);
        Type(e, typed);
        Assert.Equal(expected, f.Text);
        f.Text = typed;
        Assert.Equal(expected, f.Text);
    }

    [Fact]
    public void Passwords_show_asterisks_and_held_backspace_repeats()
    {
        var (e, f) = Setup(type: ContentType.Password);
        e.Click(f.UiRect);
        Type(e, "segredo123");
        e.UI.BuildDrawList();
        Assert.Equal("**********", f.TextLabel!.Text);

        e.Input.SetKeyState(KeyCode.Backspace, true);
        e.Tick(UiKit.Dt); // one at once
        Assert.Equal(9, f.Text.Length);
        for (int i = 0; i < 26; i++) e.Tick(UiKit.Dt); // 0.43 s: still inside the repeat delay
        Assert.Equal(9, f.Text.Length);
        for (int i = 0; i < 10; i++) e.Tick(UiKit.Dt);
        Assert.True(f.Text.Length < 9);
    }
}
