using LinhaViva.Platform;
using LinhaViva.Platform.Input;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Settings;

/// <summary>
/// The control pages: a main page, the controls page, and the keyboard and controller lists where
/// every action can be given a new key, button or axis. In the driving scene the "PauseMenu"
/// action opens them and pauses the controller-input manager (and the game's clock) until closed;
/// the menu scene's instance is opened from the options.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public const string ActionName = "PauseMenu";

    public Canvas? m_canvas;
    public GameObject? m_mainPage, m_controlsPage, m_editKeyboardPage, m_editGamepadPage;
    public bool m_openOnStart;
    public bool m_isOpen;
    public List<GameObject> menusInControls = new(), menusInControlsJoystick = new();
    /// <summary>The menu scene's instance: no pause key, no clock to stop, closing goes back to the options.</summary>
    public bool isMenu;
    /// <summary>The bindings set edited ("/example_{N}/input_config.xml").</summary>
    public int example;
    public BindingsEditor? editor;
    /// <summary>Runs after a binding changed, so the page shows it.</summary>
    public Action? onChanged;
    /// <summary>Runs when the pages open and close (the driving scene keeps Escape for them meanwhile).</summary>
    public Action<bool>? onOpenChanged;

    private float _timeScaleBefore = 1f;
    private string _lastMessage = "";
    private bool _lastBusy;

    protected override void Awake() =>
        editor ??= new BindingsEditor(Engine.Input.Actions, Engine.Settings, Engine.Data, example, Engine.Log);

    protected override void Start()
    {
        m_isOpen = false;
        if (m_canvas != null) m_canvas.Enabled = false;
        if (m_openOnStart) Open();
    }

    protected override void Update()
    {
        var actions = Engine.Input.Actions;
        if (!isMenu && !m_isOpen && actions.IsDefined(ActionName) && actions.GetButtonDown(ActionName)) Open();
        if (!m_isOpen || editor == null) return;
        editor.Update();
        if (editor.Message != _lastMessage || editor.Busy != _lastBusy)
        {
            _lastMessage = editor.Message;
            _lastBusy = editor.Busy;
            onChanged?.Invoke();
        }
        if (!Engine.Input.GetKeyDown(KeyCode.Escape) || editor.CancelledThisFrame || editor.Capturing != null) return;
        if (editor.PendingClash != null) editor.DeclineClash();
        else Back();
    }

    public void Open()
    {
        if (m_isOpen || Engine.Input.Actions.Paused) return;
        if (m_canvas != null) m_canvas.Enabled = true;
        m_isOpen = true;
        ChangeToMainPage();
        Engine.Input.Actions.Paused = true;
        if (!isMenu)
        {
            _timeScaleBefore = Time.TimeScale;
            Time.TimeScale = 0f;
        }
        onOpenChanged?.Invoke(true);
        onChanged?.Invoke();
    }

    /// <summary>Opens straight on one of the lists (the options screen's way in).</summary>
    public void OpenOn(bool keyboard)
    {
        Open();
        if (!m_isOpen) return;
        if (keyboard) ChangeToEditKeyboardPage();
        else ChangeToEditGamepadPage();
    }

    public void Close()
    {
        if (!m_isOpen) return;
        editor?.Cancel();
        m_isOpen = false;
        if (m_canvas != null) m_canvas.Enabled = false;
        Engine.Input.Actions.Paused = false;
        if (!isMenu) Time.TimeScale = _timeScaleBefore;
        onOpenChanged?.Invoke(false);
    }

    /// <summary>Escape: from a list to the controls page, from there to the main page, then closed.</summary>
    public void Back()
    {
        if (IsShown(m_editKeyboardPage) || IsShown(m_editGamepadPage)) ChangeToControlsPage();
        else if (IsShown(m_controlsPage)) ChangeToMainPage();
        else Close();
    }

    public void ChangeToMainPage() => ShowOnly(m_mainPage);
    public void ChangeToControlsPage() => ShowOnly(m_controlsPage);
    public void ChangeToEditKeyboardPage() => ShowOnly(m_editKeyboardPage);
    public void ChangeToEditGamepadPage() => ShowOnly(m_editGamepadPage);

    public void ChangeAbaControls(string name)
    {
        foreach (var p in menusInControls) p.SetActive(p.Name == name);
    }

    public void ChangeAbaControlsJoystick(string name)
    {
        foreach (var p in menusInControlsJoystick) p.SetActive(p.Name == name);
    }

    public void Quit() => Engine.Quit();

    /// <summary>Names of the connected game controllers, in pad order.</summary>
    public IReadOnlyList<string> ControllerNames() =>
        Engine.Input.ConnectedGamepads.Select(p => Engine.Input.GamepadName(p)).ToList();

    private void ShowOnly(GameObject? page)
    {
        editor?.Cancel();
        foreach (var p in new[] { m_mainPage, m_controlsPage, m_editKeyboardPage, m_editGamepadPage })
            p?.SetActive(p == page);
        onChanged?.Invoke();
    }

    private static bool IsShown(GameObject? go) => go != null && go.ActiveSelf;
}
