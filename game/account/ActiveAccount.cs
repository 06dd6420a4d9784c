/*
 * Sends the typed activation code, or asks for a new one for the user name kept in the settings.
 * Each public method builds its address first and stops when it is empty; otherwise Run gets a
 * routine that sends the query.
 */
using System.Collections;
using LinhaViva.Game.Settings;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Account;

/// <summary>Activating an account with the code from the e-mail, and asking for the code again.</summary>
public sealed class ActiveAccount : AccountComponent
{
    public string activeURL = "", resendURL = "";
    public InputField? Code;
    public string securePassword = "";
    protected override string OwnKey => securePassword;

    public void Active()
    {
        string url = Address(activeURL, AccountService.ActivePath);
        if (url.Length == 0) return;
        Run(OpenOnSuccess(AccountService.Query(url, ("code", Text(Code).Trim()), ("secure", SharedKey)), "login"));
    }

    public void Resend()
    {
        string url = Address(resendURL, AccountService.ResendPath);
        if (url.Length == 0) return;
        // The name comes from TempUser, which LoginSystem stores when a login is answered with
        // "2".
        Run(ResendRoutine(AccountService.Query(url, ("username", Prefs.GetString(SettingsKeys.TempUser)), ("secure", SharedKey))));
    }

    private IEnumerator ResendRoutine(string url)
    {
        string answer = "";
        yield return Send(url, a => answer = a.Trim());
        // The answer was trimmed, so "1" followed by a line break still counts.
        if (answer == "1") Warn("Send Code To your Email", Green);
        else Warn(Message(answer), Red);
    }
}
