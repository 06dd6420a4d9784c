/*
 * Builds the canvas where a player remaps keys and controller, plus two components that show
 * controller axes moving. Build makes one PauseMenu, gives it four pages and collects refreshers,
 * small actions that rewrite whatever depends on the bindings; the menu's onChanged runs them in
 * the order they were added. BuildList is called once for the keyboard and once for the
 * controller, and its buttons look up pm.editor at the click, because it can be null. AxisBar and
 * PadAxesText stay outside that path and poll the input in Update.
 */
using System.Numerics;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Input;
using LinhaViva.Platform.UI;
using static LinhaViva.Content.Menu.MenuUi;

namespace LinhaViva.Content.Menu;

/// <summary>
/// The control pages on a canvas of their own: the main page, the controls page, and the keyboard
/// and controller lists with a tab per group of actions, the clash question, restoring the
/// defaults and, on the controller page, the controller's name and its axes moving live.
/// </summary>
internal static class ControlsScreen
{
    private static readonly Color Warn = new(1f, 0.55f, 0.35f, 1f);

    /// <summary>
    /// Returns the menu closed: the four pages are inactive and the canvas is disabled, so the
    /// caller has to open it. isMenu changes the caption of the close button and leaves out the
    /// quit button, which only the driving scene gets.
    /// </summary>
    public static PauseMenu Build(Engine engine, bool isMenu, int example = 0, int sortingOrder = 30)
    {
        var canvas = UiFactory.CreateCanvas(engine, "CanvasControles", sortingOrder);
        var shade = UiFactory.CreatePanel(canvas.Transform, "Sombra", new Color(0, 0, 0, 0.6f));
        // The shade takes the pointer, so a click beside a card does not reach the screen below
        // this canvas.
        shade.RaycastTarget = true;
        var pm = new PauseMenu { m_canvas = canvas, isMenu = isMenu, example = example };
        var refreshers = new List<Action>();

        // Main page.
        var main = Panel(canvas.Transform, "MainPage", new(420, 160), new(440, 400));
        pm.m_mainPage = main.GameObject;
        Title(main.Transform, "CONTROLES", 440);
        var mainButtons = new List<Selectable>
        {
            Btn(main.Transform, "ButtonControles", "TECLAS E CONTROLE", new(40, 80), new(360, 52), pm.ChangeToControlsPage),
            Btn(main.Transform, "ButtonFechar", isMenu ? "VOLTAR ÀS OPÇÕES" : "VOLTAR AO JOGO", new(40, 146), new(360, 52), pm.Close, Buy),
        };
        if (!isMenu) mainButtons.Add(Btn(main.Transform, "ButtonSair", "SAIR DO JOGO", new(40, 212), new(360, 52), pm.Quit, new Color(0.55f, 0.16f, 0.16f)));
        // KeyNav gets a function and not the list itself, so it reads the buttons when it needs
        // them.
        main.GameObject.AddComponent(new KeyNav { controls = () => mainButtons });

        // Controls page.
        var page = Panel(canvas.Transform, "ControlsPage", new(390, 130), new(500, 460));
        pm.m_controlsPage = page.GameObject;
        Title(page.Transform, "TECLAS E CONTROLE", 500);
        var pads = Text(page.Transform, "TextControles", "", 16, new(30, 64), new(440, 60), TextAlign.MiddleCenter, Dim);
        // Names are read when the refresher runs, not each frame: a controller plugged in while
        // the page is open appears at the next onChanged.
        refreshers.Add(() => pads.Text = PadsText(pm));
        var pageButtons = new List<Selectable>
        {
            Btn(page.Transform, "ButtonTeclado", "TECLADO", new(70, 136), new(360, 52), pm.ChangeToEditKeyboardPage),
            Btn(page.Transform, "ButtonControle", "CONTROLE / VOLANTE", new(70, 202), new(360, 52), pm.ChangeToEditGamepadPage),
            Btn(page.Transform, "ButtonVoltar", "VOLTAR", new(70, 380), new(360, 52), pm.ChangeToMainPage),
        };
        page.GameObject.AddComponent(new KeyNav { controls = () => pageButtons });

        pm.m_editKeyboardPage = BuildList(canvas.Transform, pm, pad: false, refreshers).GameObject;
        pm.m_editGamepadPage = BuildList(canvas.Transform, pm, pad: true, refreshers).GameObject;
        pm.onChanged = () => { foreach (var r in refreshers) r(); };

        foreach (var p in new[] { pm.m_mainPage, pm.m_controlsPage, pm.m_editKeyboardPage, pm.m_editGamepadPage }) p.SetActive(false);
        canvas.Enabled = false;
        // Attached last, once the page fields and onChanged are set, so nothing the component runs
        // on being added can meet an unfilled page.
        canvas.GameObject.AddComponent(pm);
        return pm;
    }

    private static string PadsText(PauseMenu pm)
    {
        // A connected controller with a blank name still counts: the names "" and "Pad A" give
        // "CONECTADO: CONTROLE, Pad A".
        var names = pm.ControllerNames();
        return names.Count == 0 ? "NENHUM CONTROLE CONECTADO" : "CONECTADO: " + string.Join(", ", names.Select(n => string.IsNullOrWhiteSpace(n) ? "CONTROLE" : n));
    }

    private static Image BuildList(Transform parent, PauseMenu pm, bool pad, List<Action> refreshers)
    {
        // The flag pad picks the object name, the title, the tabs, the list of panels and the
        // editor calls; the layout is otherwise shared, so a change of position here moves both
        // pages.
        var card = Panel(parent, pad ? "EditGamepadPage" : "EditKeyboardPage", new(90, 20), new(1100, 680));
        var t = card.Transform;
        Title(t, pad ? "CONTROLE E VOLANTE" : "TECLADO", 1100);
        var tabs = ActionNames.Tabs.ToList();
        if (pad) tabs.Add((ActionNames.TabAxes, "EIXOS E PEDAIS"));
        // This is the menu's own list, filled below in tab order, so the position of a panel in it
        // equals the position of its tab button.
        var panels = pad ? pm.menusInControlsJoystick : pm.menusInControls;
        var tabButtons = new List<Selectable>();
        // The tabs share 1020 units whatever their number: with 5 tabs each step is 204 and each
        // button 194, leaving a gap of 10.
        float tabW = 1020f / tabs.Count;
        for (int i = 0; i < tabs.Count; i++)
        {
            var (tab, caption) = tabs[i];
            tabButtons.Add(Btn(t, "Aba" + tab, caption, new(40 + i * tabW, 62), new(tabW - 10, 42), () =>
            {
                if (pad) pm.ChangeAbaControlsJoystick(tab);
                else pm.ChangeAbaControls(tab);
            }, Quiet, 16));
            // The panel carries the tab key as its name, the same string its tab button passes to
            // the menu.
            var panel = UiFactory.CreateRect(t, tab);
            panel.Place(Anchor.TopLeft, Vector2.Zero, new(1100, 680));
            var list = (ScrollList)panel.GameObject.AddComponent(new ScrollList { top = 116, visible = pad ? 6 : 7, rowHeight = 56 });
            // The hint sits just under the last visible row: 116 + 7 * 56 = 508 for keys, 116 + 6
            // * 56 = 452 for the controller. An eighth row would put it at 564, on top of the
            // message line at 540.
            list.hint = Text(panel.Transform, "Dica", "", 14, new(40, 116 + list.visible * 56), new(1020, 20), TextAlign.MiddleCenter, Dim);
            var actions = tab == ActionNames.TabAxes ? DefaultBindings.Axes : ActionNames.InTab(tab).ToList();
            foreach (var action in actions)
            {
                var row = UiFactory.CreateRect(panel.Transform, "Linha" + action);
                row.Place(Anchor.TopLeft, new(40, 0), new(1020, 50));
                UiFactory.CreatePanel(row.Transform, "Fundo", Inner, 10).RaycastTarget = false;
                Text(row.Transform, "Legenda", ActionNames.TextOf(action), 18, new(16, 0), new(480, 50));
                string a = action;
                var b = Btn(row.Transform, "Button" + action, "", new(520, 5), new(300, 40), () =>
                {
                    if (pad) pm.editor?.BeginPad(a);
                    else pm.editor?.BeginKey(a);
                }, font: 17);
                var label = b.GetComponentInChildren<Label>(true)!;
                // Without an editor the row keeps its old text. Capturing holds one action, so the
                // prompt to press something shows on that action's row, and every other row shows
                // its binding again.
                refreshers.Add(() =>
                {
                    if (pm.editor == null) return;
                    bool waiting = pm.editor.Capturing == a;
                    label.Text = waiting ? "AGUARDANDO…" : pad ? pm.editor.PadText(a) : pm.editor.KeyText(a);
                });
                if (tab == ActionNames.TabAxes)
                {
                    var bar = UiFactory.CreatePanel(row.Transform, "Barra", Quiet, 6);
                    bar.UiRect.Place(Anchor.TopLeft, new(840, 17), new(160, 16));
                    bar.RaycastTarget = false;
                    var fill = UiFactory.CreatePanel(bar.Transform, "Valor", Gold, 6);
                    fill.RaycastTarget = false;
                    // The width equals that of the track made above (160); the bar scales its fill
                    // by it, so change both together.
                    row.GameObject.AddComponent(new AxisBar { axis = a, fill = fill.UiRect, width = 160 });
                }
                list.Add(row.GameObject);
            }
            // Rows are created at height 0 and only added to the list above, so the layout runs
            // once they are all in.
            list.Layout();
            panel.GameObject.AddComponent(new KeyNav { list = list });
            // Only the first tab's panel starts active; the tab buttons switch panels through the
            // menu.
            panel.GameObject.SetActive(i == 0);
            panels.Add(panel.GameObject);
        }

        // The message line, the clash question and the page's own buttons.
        var message = Text(t, "TextMensagem", "", 17, new(40, 540), new(1020, 30), TextAlign.MiddleCenter, Warn, bold: true);
        var swap = Btn(t, "ButtonTrocar", "TROCAR", new(330, 576), new(200, 40), () => pm.editor?.ConfirmClash(), Buy, 17);
        var keep = Btn(t, "ButtonManter", "CANCELAR", new(570, 576), new(200, 40), () => pm.editor?.DeclineClash(), new Color(0.55f, 0.16f, 0.16f), 17);
        var restore = Btn(t, "ButtonRestaurar", "RESTAURAR PADRÕES", new(40, 624), new(300, 44), () => pm.editor?.RestoreDefaults(), new Color(0.55f, 0.16f, 0.16f), 17);
        Btn(t, "ButtonVoltar", "VOLTAR", new(760, 624), new(300, 44), pm.ChangeToControlsPage, font: 17);
        Label? live = null;
        if (pad)
        {
            live = Text(t, "TextEixos", "", 15, new(360, 624), new(390, 44), TextAlign.MiddleCenter, Dim);
            card.GameObject.AddComponent(new PadAxesText { label = live, menu = pm });
        }
        refreshers.Add(() =>
        {
            var e = pm.editor;
            message.Text = e?.Message ?? "";
            bool clash = e?.PendingClash != null;
            swap.GameObject.SetActive(clash);
            keep.GameObject.SetActive(clash);
            // The pattern is false for a null editor as well as for a busy one, so the defaults
            // can be restored only when an editor exists and is idle.
            restore.Interactable = e is { Busy: false };
        });
        // The card navigates the tab buttons, while each panel has a KeyNav of its own for its
        // rows.
        card.GameObject.AddComponent(new KeyNav { controls = () => tabButtons });
        return card;
    }
}

/// <summary>A wheel or pedal axis shown as a bar that fills with its value.</summary>
internal sealed class AxisBar : Behaviour
{
    public string axis = "";
    public UiRect? fill;
    public float width = 160;

    protected override void Update()
    {
        if (fill == null) return;
        var actions = Engine.Input.Actions;
        // The pages pause the manager; the raw bindings are read here so the player sees them move.
        float v = Value(actions, Engine.Input);
        // The wheel runs from -1 to 1 and is moved to 0 to 1: -0.5 gives 0.25, a fill of 40 out of
        // 160, and a centred wheel gives half a bar. Other axes count from 0, so a negative value
        // reads as empty.
        float share = axis == "VolanteG27" ? (v + 1f) * 0.5f : Math.Clamp(v, 0f, 1f);
        // At least 4 units stay filled, so a pedal at rest still shows a sliver.
        fill.Place(Anchor.Left, Vector2.Zero, new(Math.Max(4f, share * width), 16));
    }

    private float Value(InputActions actions, InputSystem input)
    {
        // Of all bindings of the axis the one furthest from zero wins, sign kept. The comparison
        // is strict, so between two equally strong ones the earlier binding stays.
        float best = 0f;
        foreach (var b in actions.GetBindings(axis))
        {
            // An axis is read on every connected controller and the strongest taken: 0.2 and -0.7
            // give -0.7. DefaultIfEmpty supplies 0 when none is connected, since MaxBy throws on
            // an empty sequence of floats. Buttons and keys give the binding's fixed value while
            // held.
            float v = b.Source switch
            {
                BindingSource.GamepadAxis => input.ConnectedGamepads.Select(p => b.MapAxis(input.GetGamepadAxis(p, b.Index))).DefaultIfEmpty(0f).MaxBy(MathF.Abs),
                BindingSource.GamepadButton => input.ConnectedGamepads.Any(p => input.GetGamepadButton(p, b.Index)) ? b.Value : 0f,
                _ => input.GetKey(b.Key) ? b.Value : 0f,
            };
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }
        return best;
    }
}

/// <summary>The first controller's raw axes, live, so a wheel or pedals can be checked.</summary>
internal sealed class PadAxesText : Behaviour
{
    public Label? label;
    public PauseMenu? menu;

    protected override void Update()
    {
        if (label == null) return;
        var input = Engine.Input;
        if (input.ConnectedGamepads.Count == 0) { label.Text = "NENHUM CONTROLE CONECTADO"; return; }
        int p = input.ConnectedGamepads[0];
        // Shows axes 0 to 5 with a forced sign, so 0.5 reads "+0.50" and the text keeps its length
        // as an axis crosses zero; the invariant culture keeps the decimal point.
        var parts = Enumerable.Range(0, 6).Select(a => a + ":" + input.GetGamepadAxis(p, a).ToString("+0.00;-0.00", System.Globalization.CultureInfo.InvariantCulture));
        label.Text = (input.GamepadName(p) is { Length: > 0 } n ? n : "CONTROLE") + "\n" + string.Join("  ", parts);
    }
}
