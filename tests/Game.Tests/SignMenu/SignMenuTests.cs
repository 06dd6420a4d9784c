using LinhaViva.Content.Buses;
using LinhaViva.Content.Driving;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Tests.Vehicle;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform.Input;
using LinhaViva.Platform.Rendering;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Tests.SignMenu;

/// <summary>The destination-sign menu in the driving scene: what it writes on the bus's sign.</summary>
public sealed class SignMenuTests
{
    private static ControlMenu Menu(CanvasRig rig) => rig.Parts.Core.Scene.GetComponent<ControlMenu>()!;

    private static void Type(CanvasRig rig, InputField field, string text)
    {
        field.Select();
        rig.E.Input.AddTypedText(text);
        rig.Frame();
        rig.E.UI.ClearSelected();
    }

    [Fact]
    public void Keypad7_opens_the_menu_and_the_typed_sign_with_its_numbers_goes_on_the_bus()
    {
        var rig = CanvasRig.Loaded();
        var bus = rig.Bus!;
        var line = bus.auxControlLine!;
        line.animLetreiroBus = true;
        rig.StartEngine();
        var menu = Menu(rig);

        rig.Tap(KeyCode.Keypad7);
        Assert.True(menu.letreiroUtilize);
        Assert.True(rig.E.UI.CursorVisible);
        Assert.True(menu.groupLetreiroConfig!.ActiveSelf);
        Assert.False(menu.groupGameplay!.ActiveSelf);
        Assert.True(bus.GetComponent<ControlsPC>()!.letreiroUtilize);

        Type(rig, menu.inputsText[0], "vila esperança");
        Assert.Equal("VILA ESPERANÇA", menu.inputsText[0].Text);
        // The menu's picture of the front sign follows what is typed.
        var pictures = rig.E.Find("CanvasLetreiro")!.GetComponent<SignMenuPreview>()!;
        rig.Frame();
        var shown = (LinhaViva.Platform.UI.ImageTexture)pictures.front!.Texture!;
        Assert.Equal(Pixels(SignFont.DestinationSign("VILA ESPERANÇA", true)), Pixels(shown.Image));
        // Digits typed into a number box are text: key 0 does not switch the route display meanwhile.
        bool gps = rig.Parts.Core.Scene.gpsOn;
        menu.inputsTextNum[0].Select();
        rig.E.Input.SetKeyState(KeyCode.Alpha0, true);
        rig.E.Input.AddTypedText("0");
        rig.Frame();
        rig.E.Input.SetKeyState(KeyCode.Alpha0, false);
        rig.E.Input.AddTypedText("21");
        rig.Frame();
        rig.E.UI.ClearSelected();
        Assert.Equal(gps, rig.Parts.Core.Scene.gpsOn);
        Type(rig, menu.inputsText[1], "Terminal Açaí");
        Type(rig, menu.inputsTextNum[1], "021");
        Type(rig, menu.inputsText[2], "not in use");
        menu.sliderNumLines!.Value = 2;
        // Driving keys wait while the menu is open.
        rig.Down(KeyCode.W);
        Assert.False(bus.acceleration);
        rig.Up(KeyCode.W);

        menu.DefineLetreiro();
        Assert.Equal(new[] { "VILA ESPERANÇA", "TERMINAL AÇAÍ" }, line.texturesLine);
        Assert.Equal(new[] { "021", "021" }, line.texturesLineNum);
        Assert.False(menu.letreiroUtilize);
        Assert.False(bus.GetComponent<ControlsPC>()!.letreiroUtilize);
        // On the desktop the drive's screens and hidden cursor come back with the sign.
        Assert.True(menu.groupGameplay.ActiveSelf);
        Assert.False(rig.E.UI.CursorVisible);
        Assert.False(menu.groupLetreiroConfig.ActiveSelf);

        // The first page shows at once and is typed out, then the second follows.
        Assert.True(rig.RunUntil(() => bus.rend!.Text == "VILA ESPERANÇA", 5f), $"the sign shows '{bus.rend!.Text}'");
        Assert.Equal("021", bus.rendAuxFront!.Text);
        var texture = (Texture)bus.rend.GameObject.GetComponent<MeshRenderer>()!.Material!.MainTexture!;
        Assert.Equal(Pixels(SignFont.DestinationSign("VILA ESPERANÇA", true, "VILA ESPERANÇA")), Pixels(texture.Image));
        Assert.True(rig.RunUntil(() => bus.rend.Text == "TERMINAL AÇAÍ", 8f));
    }

    [Fact]
    public void Empty_boxes_keep_the_texts_and_still_apply_style_size_colours_and_typing()
    {
        var rig = CanvasRig.Loaded();
        var bus = rig.Bus!;
        var line = bus.auxControlLine!;
        line.texturesLine = new List<string> { "203 CAMPINA ALEGRE" };
        line.texturesLineNum = new List<string> { "203" };
        var menu = Menu(rig);
        menu.ActiveGroupLetreiro();
        menu.sliderStyleFont!.Value = 1;
        menu.sliderFontSize!.Value = 90;
        menu.colorLetreiroDrop!.Value = 3;
        menu.colorLetreiroAuxDrop!.Value = 4;
        menu.animLetToggle!.IsOn = false;
        menu.sliderSpeedAnim!.Value = 0.4f;
        Type(rig, menu.inputsTextNum[0], "999");
        menu.DefineLetreiro();

        Assert.Equal(new[] { "203 CAMPINA ALEGRE" }, line.texturesLine);
        Assert.Equal(new[] { "203" }, line.texturesLineNum);
        Assert.Equal(SignMenuUi.Styles[1], bus.rend!.Font);
        Assert.Equal(SignMenuUi.Styles[1], bus.rendAuxFront!.Font);
        Assert.Equal(90, bus.rend.FontSize);
        // The side sign is a third of the front's size.
        Assert.Equal(30, bus.rendLat!.FontSize);
        Assert.Equal(90, bus.rendAuxFront.FontSize);
        Assert.Equal(ControlMenu.Blue, bus.rend.Color);
        Assert.Equal(ControlMenu.Blue, bus.rendLat.Color);
        Assert.Equal(ControlMenu.Red, bus.rendAuxFront.Color);
        Assert.False(line.animLetreiroBus);
        Assert.Equal(0.4f, line.speedAnimLet, 3);
        Assert.False(menu.dontChangeLet);
    }

    [Fact]
    public void Colour_zero_is_the_scenes_orange_and_paints_the_sign_as_its_own()
    {
        var rig = CanvasRig.Loaded();
        var bus = rig.Bus!;
        bus.auxControlLine!.animLetreiroBus = false;
        rig.StartEngine();
        var menu = Menu(rig);
        menu.ActiveGroupLetreiro();
        Type(rig, menu.inputsText[0], "Jardim Botânico");
        menu.colorLetreiroDrop!.Value = 2;
        menu.colorLetreiroDrop.Value = 0;
        menu.DefineLetreiro();

        Assert.Equal(SignFont.Amber, menu.colorOrange);
        Assert.Equal(menu.colorOrange, menu.listColors[0]);
        Assert.Equal(menu.colorOrange, bus.rend!.Color);
        var texture = (Texture)bus.rend.GameObject.GetComponent<MeshRenderer>()!.Material!.MainTexture!;
        Assert.Equal(Pixels(SignFont.DestinationSign(bus.rend.Text, true, bus.rend.Page)), Pixels(texture.Image));
    }

    [Fact]
    public void An_over_long_text_is_cut_to_what_the_sign_holds()
    {
        var rig = CanvasRig.Loaded();
        var menu = Menu(rig);
        menu.ActiveGroupLetreiro();
        const string longText = "TERMINAL RODOVIÁRIO DA VILA ESPERANÇA NORTE";
        Type(rig, menu.inputsText[0], longText);
        Type(rig, menu.inputsTextNum[0], "123456");
        menu.DefineLetreiro();
        var line = rig.Bus!.auxControlLine!;
        Assert.Equal(longText[..menu.maxCharsText].TrimEnd(), line.texturesLine[0]);
        Assert.Equal("1234", line.texturesLineNum[0]);

        // A text put in by other means than typing is cut as well.
        menu.inputsText[0].CharacterLimit = 0;
        menu.inputsText[0].Text = longText;
        menu.DefineLines();
        Assert.True(menu.texturesLinePerson[0].Length <= menu.maxCharsText);
    }

    [Fact]
    public void Escape_closes_the_menu_without_the_pause_screen_unless_it_ends_the_typing()
    {
        var rig = CanvasRig.Loaded();
        var menu = Menu(rig);
        rig.Tap(KeyCode.Keypad7);
        Assert.True(menu.letreiroUtilize);
        // Escape in a text box only ends the typing.
        menu.inputsText[0].Select();
        rig.Frame();
        rig.Tap(KeyCode.Escape);
        Assert.True(menu.letreiroUtilize);
        rig.Tap(KeyCode.Escape);
        Assert.False(menu.letreiroUtilize);
        Assert.False(rig.Parts.Core.Scene.pausedGame);
    }

    [Fact]
    public void The_spawn_jump_first_looks_things_up_then_cycles_through_the_maps_points()
    {
        var rig = CanvasRig.Loaded();
        var menu = Menu(rig);
        var points = rig.E.Find(SpawnsInMap.ObjectName)!.GetComponent<SpawnsInMap>()!.spawnsInMap;
        Assert.Equal(new[] { "SpawnBus", "SpawnTerra" }, points.Select(p => p.GameObject.Name));
        var body = rig.E.FindWithTag(ControlBUS.BusTag)!.Transform;
        var start = body.Position;

        // The points, the bus, the hub: three calls that only look up.
        for (int i = 0; i < 3; i++) Assert.False(menu.ProxSpawnMap());
        Assert.Equal(start, body.Position);
        Assert.True(menu.ProxSpawnMap());
        At(points[1], body, 1e-3f);
        rig.Run(0.5f);
        At(points[1], body, 0.5f);
        Assert.True(menu.ProxSpawnMap());
        At(points[0], body, 1e-3f);
        Assert.True(menu.ProxSpawnMap());
        At(points[1], body, 1e-3f);
    }

    private static void At(LinhaViva.Platform.Transform point, LinhaViva.Platform.Transform body, float within)
    {
        Assert.True(System.Numerics.Vector3.Distance(point.Position, body.Position) < within, $"the bus is at {body.Position}, not at {point.Position}");
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(point.Rotation, body.Rotation)) > 0.999f, "the bus does not face the point's way");
    }

    private static string Pixels(LinhaViva.Platform.Services.Image img)
    {
        var sb = new System.Text.StringBuilder();
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++) sb.Append(img.GetPixel(x, y).GetHashCode()).Append(',');
        return sb.ToString();
    }
}
