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
    public const string Headlamps = "FAROL", Dipped = "BAIXO", Main = "ALTO";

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
        var bus = hub?.scriptControlBus;
        bool show = controlScenes is { versionPC: true } && bus != null;
        if (card != null && card.ActiveSelf != show) card.SetActive(show);
        if (!show || bus == null) return;
        if (left != null) left.Color = bus.LeftArrowLit ? Arrow : Dark;
        if (right != null) right.Color = bus.RightArrowLit ? Arrow : Dark;
        if (beam == null) return;
        string text = bus.MainBeamLit ? CabLampsHud.Main : bus.HeadlampState == 1 ? CabLampsHud.Dipped : CabLampsHud.Headlamps;
        if (beam.Text != text) beam.Text = text;
        beam.Color = bus.MainBeamLit ? MainLit : bus.HeadlampState == 1 ? DippedLit : Dark;
    }
}
