/*
 * Gives the lamps, wipers and horn two faces in the driving HUD: touch switches that call straight
 * into the bus hub, and a small desktop card that only displays. Both builders run once, while the
 * HUD is being made. The switch images are stored on the hub so they can be tinted from outside,
 * whereas the card is polled: its behaviour reads the current bus every frame and copies the lamp
 * state into three labels.
 */
using System.Numerics;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.UI;

namespace LinhaViva.Content.Driving;

/// <summary>
/// The desktop's lamp tell-tales beside the gear card: the indicator arrows blinking with the
/// bus's own blink and the headlamp step. Touch devices show the switches themselves.
/// </summary>
public static class CabLampsHud
{
    /// <summary>
    /// FAROL doubles as the card's starting text and its unlit text; the other two replace it while
    /// a beam is on.
    /// </summary>
    public const string Headlamps = "FAROL", Dipped = "BAIXO", Main = "ALTO";

    /// <summary>
    /// The touch switches of the lamps, wipers and horn, a second column beside the ignition
    /// switches, under the warning banner: each tints white while on (the bus does it), the horn
    /// and the flash act while held.
    /// </summary>
    public static void BuildSwitches(Transform hudRoot, BusSelected hub)
    {
        var grey = new Color(0.5f, 0.5f, 0.5f, 1f);
        // Cells step by 110 across and 60 down from (180, 168), so column 1, row 2 lands at (290,
        // 288). The 100 by 54 face leaves gaps of 10 and 6.
        Image Switch(string name, string text, int col, int row, Action click)
        {
            var b = UiFactory.CreateButton(hudRoot, name, text);
            b.UiRect.Place(Anchor.TopLeft, new(180 + col * 110, 168 + row * 60), new(100, 54));
            var face = (Image)b.TargetGraphic!;
            face.Color = grey;
            if (b.Transform.Find("Text")?.GameObject.GetComponent<Label>() is { } l)
            {
                // Arrow glyphs are one character and get the large size; words such as LIMPADOR
                // need 15 to fit the 100-wide face.
                l.FontSize = text.Length > 2 ? 15 : 26;
                l.Color = new Color(0.06f, 0.07f, 0.1f, 1f);
            }
            b.OnClick.Add(click);
            return face;
        }
        // Uses a panel with pointer events, because these controls need the release as well as the
        // press. It tints itself on both.
        Image Held(string name, string text, int col, int row, Action down, Action up)
        {
            var face = UiFactory.CreatePanel(hudRoot, name, grey, 8);
            face.UiRect.Place(Anchor.TopLeft, new(180 + col * 110, 168 + row * 60), new(100, 54));
            var label = UiFactory.CreateLabel(face.Transform, "Text", text, 15, new Color(0.06f, 0.07f, 0.1f, 1f), TextAlign.MiddleCenter);
            label.Bold = true;
            var events = face.GameObject.AddComponent<PointerEvents>();
            events.Pressed.Add(_ => { face.Color = Color.White; down(); });
            events.Released.Add(_ => { face.Color = grey; up(); });
            return face;
        }
        hub.buttonFarolLight = Switch("ButtonFarol", "FAROL", 0, 0, hub.ControlFarol);
        // The flash passes 0 on press and 1 on release, so swapping the two arguments would invert
        // the control.
        hub.buttonSinalLight = Held("ButtonSinalLuz", "SINAL", 1, 0, () => hub.ControlSinalLight(0), () => hub.ControlSinalLight(1));
        hub.buttonSetaEsq = Switch("ButtonSetaEsq", "◀", 0, 1, hub.ControlSetaIndicateEsq);
        hub.buttonSetaDir = Switch("ButtonSetaDir", "▶", 1, 1, hub.ControlSetaIndicateDir);
        hub.buttonPiscaAlerta = Switch("ButtonPiscaAlerta", "ALERTA", 0, 2, hub.ControlPiscaAlerta);
        // The returned image is dropped here, so the horn's tint comes from the press and release
        // handlers alone.
        Held("ButtonBuzina", "BUZINA", 1, 2, hub.Horn, hub.NoHorn);
        hub.buttonParabrisa = Switch("ButtonLimpador", "LIMPADOR", 0, 3, hub.ActiveParabrisa);
        hub.buttonCabineLight = Switch("ButtonLuzCabine", "LUZ INT.", 1, 3, hub.ControlLuzCabine);
    }

    public static CabLamps Build(Transform root, ControlScenes cs, BusSelected hub, Color card)
    {
        var slot = UiFactory.CreateRect(root, "LuzesCabine");
        // Left of the gear card, in the free middle of the top row.
        slot.Place(Anchor.TopRight, new(-348, 20), new(170, 64));
        var panel = UiFactory.CreatePanel(slot.Transform, "Card", card, 16);
        panel.RaycastTarget = false;
        Label L(string name, string text, float x, float w, float size)
        {
            var l = UiFactory.CreateLabel(panel.Transform, name, text, size, CabLamps.Dark, TextAlign.MiddleCenter);
            l.UiRect.Place(Anchor.TopLeft, new(x, 6), new(w, 52));
            return l;
        }
        var lamps = new CabLamps
        {
            controlScenes = cs, hub = hub, card = panel.GameObject,
            left = L("SetaEsq", "◀", 6, 36, 30), beam = L("Farol", Headlamps, 44, 82, 15), right = L("SetaDir", "▶", 128, 36, 30),
        };
        lamps.beam.Bold = true;
        panel.GameObject.SetActive(false);
        // The behaviour sits on the slot, not on the card it hides, so its own object stays active
        // and can show the card again.
        slot.GameObject.AddComponent(lamps);
        return lamps;
    }
}

/// <summary>Keeps the lamp tell-tales true to the bus every frame.</summary>
public sealed class CabLamps : Behaviour
{
    public static readonly Color Dark = new(0.4f, 0.42f, 0.46f, 1f), Arrow = new(0.3f, 1f, 0.35f, 1f);
    public static readonly Color DippedLit = new(0.55f, 0.95f, 0.55f, 1f), MainLit = new(0.45f, 0.7f, 1f, 1f);

    public ControlScenes? controlScenes;
    public BusSelected? hub;
    public GameObject? card;
    public Label? left, beam, right;

    protected override void LateUpdate()
    {
        // Read afresh each frame, since the hub has no bus until one is loaded; without one the
        // card is hidden.
        var bus = hub?.scriptControlBus;
        bool show = controlScenes is { versionPC: true } && bus != null;
        if (card != null && card.ActiveSelf != show) card.SetActive(show);
        if (!show || bus == null) return;
        if (left != null) left.Color = bus.LeftArrowLit ? Arrow : Dark;
        if (right != null) right.Color = bus.RightArrowLit ? Arrow : Dark;
        if (beam == null) return;
        // Main beam is tested first and wins: with MainBeamLit true and HeadlampState 1 the label
        // reads ALTO in blue, not BAIXO. With main beam off, any state but 1 falls back to a dark
        // FAROL.
        string text = bus.MainBeamLit ? CabLampsHud.Main : bus.HeadlampState == 1 ? CabLampsHud.Dipped : CabLampsHud.Headlamps;
        if (beam.Text != text) beam.Text = text;
        beam.Color = bus.MainBeamLit ? MainLit : bus.HeadlampState == 1 ? DippedLit : Dark;
    }
}
