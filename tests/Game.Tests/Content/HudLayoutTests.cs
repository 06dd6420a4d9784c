using LinhaViva.Content.Driving;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Tests.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Services;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Tests.Content;

/// <summary>The driving HUD as laid out at common window sizes: nothing covers anything else.</summary>
public sealed class HudLayoutTests
{
    /// <summary>The canvases that stay on screen while driving (the modal screens cover the view on purpose).</summary>
    private static readonly string[] HudCanvases = { "CanvasInfo", "CanvasHUD", "CanvasEconomia", "CanvasLinhas" };

    /// <summary>
    /// The visible elements placed directly on a HUD canvas: a plain grouping rectangle (no
    /// graphic, no control) is looked through to what it holds.
    /// </summary>
    private static IEnumerable<(string Name, Rect Bounds)> TopLevel(Transform t, string path)
    {
        foreach (var child in t.Children)
        {
            var go = child.GameObject;
            if (!go.ActiveSelf) continue;
            var rect = go.GetComponent<UiRect>();
            if (rect == null) continue;
            string name = path + "/" + go.Name;
            bool shown = go.GetComponent<Graphic>() is { } g && g.Color.A > 0.05f || go.GetComponent<Selectable>() != null;
            if (shown) yield return (name, rect.CanvasBounds);
            else foreach (var inner in TopLevel(child, name)) yield return inner;
        }
    }

    public static List<(string Name, Rect Bounds)> Layout(Engine e, int width, int height)
    {
        e.UI.SetScreenSize(width, height);
        e.Tick(1f / 60f);
        var list = new List<(string, Rect)>();
        foreach (var canvas in e.UI.Canvases)
            if (canvas.IsActiveAndEnabled && HudCanvases.Contains(canvas.GameObject.Name) && (canvas.GameObject.GetComponent<AlphaGroup>()?.Alpha ?? 1f) > 0f)
                list.AddRange(TopLevel(canvas.Transform, canvas.GameObject.Name));
        return list;
    }

    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Theory]
    // window, device, gearbox mode (0 automatic, 1 H-pattern, 2 sequential), clutch pedal on screen, steering mode index, pedals (0 buttons, 1 sliders), the touch HUD shown on the desktop (F8)
    [InlineData(1280, 720, DeviceKind.Desktop, 0, false, 0)]
    [InlineData(1920, 1080, DeviceKind.Desktop, 0, false, 0)]
    [InlineData(1280, 720, DeviceKind.Handheld, 0, false, 0)]
    [InlineData(1920, 1080, DeviceKind.Handheld, 0, false, 0)]
    [InlineData(1280, 720, DeviceKind.Handheld, 1, true, 2)]
    [InlineData(1920, 1080, DeviceKind.Handheld, 1, true, 2)]
    [InlineData(1280, 720, DeviceKind.Handheld, 2, true, 1)]
    [InlineData(1920, 1080, DeviceKind.Handheld, 2, true, 1)]
    [InlineData(1280, 720, DeviceKind.Desktop, 1, true, 2, 0, true)]
    [InlineData(1920, 1080, DeviceKind.Desktop, 0, true, 2, 0, true)]
    [InlineData(1280, 720, DeviceKind.Handheld, 1, true, 0, 1)]
    [InlineData(1920, 1080, DeviceKind.Handheld, 1, true, 0, 1)]
    public void No_two_hud_elements_overlap_and_all_are_on_screen(int width, int height, DeviceKind device, int gearbox, bool clutch, int steer, int pedals = 0, bool touchHudOnDesktop = false)
    {
        var rig = new CanvasRig(s =>
        {
            s.SetInt(SettingsKeys.ModeCambioBus, gearbox);
            s.SetInt(SettingsKeys.UseClutch, clutch ? 0 : 1);
            s.SetInt(SettingsKeys.CurrSteerMode, steer);
            s.SetInt(SettingsKeys.PedalMode, pedals);
        }, device: device);
        Assert.True(rig.RunUntil(() => rig.Bus != null, 5f));
        rig.E.Find("CONTROL-LINE")!.GetComponent<LinhaViva.Game.Line.ControlLine>()!.SetChooseLine();
        rig.Run(0.5f);
        // The banner and the stop lamp come and go: lay them out shown.
        rig.Parts.Core.Scene.ShowWarning("AVISO DE TESTE");
        rig.Hub.paradaSolicitada!.SetActive(true);
        if (touchHudOnDesktop) rig.Parts.Core.Scene.ShowCanvasPC();
        var items = Layout(rig.E, width, height);
        Assert.Contains(items, i => i.Name.EndsWith("BackgWarning"));
        if (device == DeviceKind.Handheld && clutch) Assert.Contains(items, i => i.Name.Contains(pedals == 1 ? "SliderEmbreagemArea/Caption" : "ButtonEmbreagem"));
        var size = rig.E.UI.CanvasSize;
        var problems = new List<string>();
        foreach (var (name, b) in items)
            if (b.X < 0 || b.Y < 0 || b.XMax > size.X + 0.01f || b.YMax > size.Y + 0.01f) problems.Add($"{name} {b} leaves the screen");
        for (int i = 0; i < items.Count; i++)
            for (int j = i + 1; j < items.Count; j++)
                if (Overlap(items[i].Bounds, items[j].Bounds)) problems.Add($"{items[i].Name} {items[i].Bounds} covers {items[j].Name} {items[j].Bounds}");
        // The live frame statistics (F3) keep a strip of their own.
        var statsStrip = LinhaViva.Platform.Hosting.FrameStats.OverlayBounds(size);
        foreach (var (name, b) in items)
            if (Overlap(statsStrip, b)) problems.Add($"{name} {b} is under the statistics strip {statsStrip}");
        if (touchHudOnDesktop) Assert.Contains(items, i => i.Name.StartsWith("CanvasHUD/"));
        if (device == DeviceKind.Desktop && !touchHudOnDesktop)
        {
            // The engine and handbrake lines are up, and the route display's corner is free (the
            // touch HUD, shown on the desktop on request, keeps its steering there).
            Assert.Contains(items, i => i.Name.EndsWith("EstadoCabine/Card"));
            var (_, at, slotSize) = DrivingHud.RouteDisplaySlot;
            var slot = new Rect(at.X, size.Y + at.Y - slotSize.Y, slotSize.X, slotSize.Y);
            foreach (var (name, b) in items)
                if (!name.EndsWith("/PainelGPS") && Overlap(slot, b)) problems.Add($"{name} {b} is in the route display's corner {slot}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Line_choice_captions_keep_clear_of_their_lists()
    {
        var rig = CanvasRig.Loaded(s =>
        {
            s.SetString(SettingsKeys.NameMap, "NovaPinheira");
            s.SetString(SettingsKeys.TypeLineChose, LinhaViva.Game.Line.LineConfig.TagFeeder);
        });
        var line = rig.E.Find("CONTROL-LINE")!.GetComponent<LinhaViva.Game.Line.ControlLine>()!;
        Assert.True(rig.RunUntil(() => line.canvasHoursLine!.ActiveSelf, 6f), "no line choice");
        foreach (var drop in new[] { line.dropLines!, line.dropSpawns!, line.dropLocalsInitLine!, line.dropHoursLine! })
        {
            var caption = drop.Transform.Parent!.Find(drop.GameObject.Name + "Rotulo")!.GetComponent<UiRect>()!.CanvasBounds;
            var list = drop.UiRect.CanvasBounds;
            Assert.InRange(list.X - caption.XMax, 8f, 40f);
            Assert.True(caption.Y < list.YMax && list.Y < caption.YMax, "the caption sits beside its list");
        }
    }
}
