using System.Collections;
using LinhaViva.Platform;
using LinhaViva.Platform.Services;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Account;

/// <summary>
/// What every account form shares: its warning line, its way to the screen manager, and sending
/// one request at a time as a timed routine that waits for the answer. A request is never sent
/// without a service set up or to a plain-HTTP address off this machine; neither the address
/// (it carries the player's data) nor the shared key is ever written to the log.
/// </summary>
public abstract class AccountComponent : Behaviour
{
    public static readonly Color Green = new(0f, 1f, 0f, 1f), Red = new(1f, 0f, 0f, 1f);

    public Label? WarningMsg;
    public UiAccountManager? GetLoginCanvas;
    /// <summary>A request is on its way; a second press waits for it.</summary>
    public bool requesting;
    private Color? _plain;

    protected override void Awake()
    {
        GetLoginCanvas ??= GetComponent<UiAccountManager>();
        _plain = WarningMsg?.Color;
    }

    protected ISettingsStore Prefs => Engine.Settings;
    /// <summary>The component's own access key when set up with one (the scene's set-up), else the stored one.</summary>
    protected virtual string OwnKey => "";
    protected string SharedKey => OwnKey.Length > 0 ? OwnKey : AccountService.SharedKey(Prefs);

    /// <summary>The warning line in its own colour, or in the given one.</summary>
    public void Warn(string text, Color? colour = null)
    {
        if (WarningMsg == null) return;
        WarningMsg.Text = text;
        if ((colour ?? _plain) is { } c) WarningMsg.Color = c;
    }

    /// <summary>
    /// The address of a request (the component's own when set up with one, else the service's),
    /// or "" with the warning shown when there is none or it is refused.
    /// </summary>
    protected string Address(string own, string path)
    {
        var url = own.Length > 0 ? own : AccountService.Url(Prefs, path);
        if (url.Length == 0 || SharedKey.Length == 0)
        {
            Warn(AccountService.NotConfigured, Red);
            return "";
        }
        if (!WebAddress.IsAllowed(url))
        {
            Engine.Log.Warn($"{GetType().Name}: the account service address is not HTTPS and not on this machine; nothing was sent");
            Warn(AccountService.Refused, Red);
            return "";
        }
        return url;
    }

    /// <summary>Sends one GET and hands the answer (empty when the request failed) to <paramref name="answer"/>.</summary>
    protected IEnumerator Send(string url, Action<string> answer)
    {
        // An address set up on the component itself is held to the same rule; the web refuses it too.
        var task = WebAddress.IsAllowed(url) ? Engine.Web.GetAsync(url, AccountService.Timeout) : Task.FromResult(WebResult.Failed("address refused"));
        yield return Wait.Until(() => task.IsCompleted);
        var result = task.Status == TaskStatus.RanToCompletion ? task.Result : WebResult.Failed("request failed");
        if (!result.Ok) Engine.Log.Warn($"{GetType().Name}: account request failed ({result.Error})");
        answer(result.Ok ? result.Text : "");
    }

    /// <summary>Runs a request routine unless one is already running.</summary>
    protected void Run(IEnumerator routine)
    {
        if (requesting) return;
        requesting = true;
        StartRoutine(Guarded(routine));
    }

    private IEnumerator Guarded(IEnumerator routine)
    {
        try { yield return routine; }
        finally { requesting = false; }
    }

    /// <summary>The first step of a login or a registration: whether this device's address may go on.</summary>
    protected IEnumerator CheckBanned(string url, Action<string> answer)
    {
        Warn("Check White User... ");
        yield return Send(AccountService.Query(url, ("ip", "1"), ("secureid", SharedKey)), a => answer(a.Trim()));
    }

    /// <summary>A request whose "1" opens another screen and whose other answers are shown.</summary>
    protected IEnumerator OpenOnSuccess(string url, string next)
    {
        string answer = "";
        yield return Send(url, a => answer = a.Trim());
        if (answer == "1")
        {
            Warn("");
            GetLoginCanvas?.ToggleCanvas(next);
        }
        else Warn(Message(answer));
    }

    /// <summary>A non-success answer for the player: an empty one means the service did not answer.</summary>
    protected static string Message(string answer) => answer.Length == 0 ? AccountService.NoAnswer : answer;

    protected static string Text(InputField? f) => f?.Text ?? "";
}
