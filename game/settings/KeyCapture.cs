using LinhaViva.Platform.Input;
using LinhaViva.Platform.Services;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Settings;

/// <summary>
/// The options screen's "press a key" step for one stored keyboard key. <see cref="SetInput"/>
/// starts it; the screen calls <see cref="detectPressedKeyOrButton"/> every frame while
/// <see cref="keydown"/> is set. The captured name is stored under the settings key and, for the
/// 28 driving keys, becomes the keyboard binding of the action it labels at once.
/// </summary>
/// <remarks>
/// Mouse buttons are never captured: the screen is worked with the mouse, so every click would
/// bind itself. The frame in which the capture starts is ignored for the same reason (the key or
/// click that started it).
/// </remarks>
public sealed class KeyCapture
{
    private readonly InputSystem _input;
    private readonly ISettingsStore _settings;
    private readonly ILog? _log;
    private long _startFrame = -1;

    public KeyCapture(InputSystem input, ISettingsStore settings, ILog? log)
    {
        _input = input;
        _settings = settings;
        _log = log;
    }

    /// <summary>A capture is pending.</summary>
    public bool keydown;
    /// <summary>The settings key being captured.</summary>
    public string variableChange = "";
    /// <summary>The label that shows the captured key.</summary>
    public Label? componentChange;
    /// <summary>The last captured key name.</summary>
    public string keycodeMin = "";
    /// <summary>Seconds waited for a key; the screen counts it, a capture resets it.</summary>
    public float timeOfWait;

    public void SetInput(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        keydown = true;
        variableChange = name;
        _startFrame = _input.Frame;
    }

    public void SetCompInput(Label? label) => componentChange = label;

    public void Cancel() => keydown = false;

    /// <summary>
    /// Stores the key that went down this frame under <see cref="variableChange"/>; when several
    /// did, the last in key-table order is the one that stays. Returns true when a key was stored.
    /// </summary>
    public bool detectPressedKeyOrButton()
    {
        if (!keydown || string.IsNullOrEmpty(variableChange) || _input.Frame <= _startFrame) return false;
        string? captured = null;
        foreach (var k in KeyNames.All)
        {
            if (KeyNames.IsMouseButton(k) || !_input.GetKeyDown(k)) continue;
            captured = KeyNames.Name(k);
            keydown = false;
            timeOfWait = 0f;
            if (componentChange != null) componentChange.Text = captured;
            keycodeMin = captured;
            _settings.SetString(variableChange, captured);
        }
        if (captured == null) return false;
        _log?.Info("KeyCode down: " + captured);
        LoadInputControls.FollowStoredKey(_input.Actions, variableChange, captured, _log);
        return true;
    }
}
