/*
 * Logs a player in with two requests in a row, the second sent only if the ban check lets the
 * device through. Both addresses must be known before either request starts. The login answer then
 * decides between entering the game, opening the activation screen and showing a message.
 */
using System.Collections;
using LinhaViva.Game.Settings;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Account;

/// <summary>Logging in: the device's address is checked for a ban first, then the user name and password.</summary>
public sealed class LoginSystem : AccountComponent
{
    public string LoginUrl = "", checkBannedUrl = "";
    public InputField? userName, passwordName;
    public string SecureKey = "";
    protected override string OwnKey => SecureKey;

    public void Login()
    {
        string check = Address(checkBannedUrl, AccountService.CheckBannedPath);
        string login = Address(LoginUrl, AccountService.LoginPath);
        if (check.Length == 0 || login.Length == 0) return;
        Run(LoginRoutine(check, login));
    }

    private IEnumerator LoginRoutine(string check, string login)
    {
        // The key is fixed before the first wait, but name and password are read after it, so
        // edits made meanwhile are sent.
        string key = SharedKey;
        string first = "";
        yield return CheckBanned(check, a => first = a);
        // "1" and "3" both pass; an answer that stays empty ends in Message.
        if (first is not ("1" or "3"))
        {
            Warn(first == "2" ? "BANNED" : Message(first));
            yield break;
        }

        Warn("Please Wait ... ");
        string user = Text(userName);
        string answer = "";
        yield return Send(AccountService.Query(login, ("username", user), ("password", Text(passwordName)), ("secureid", key)), a => answer = a);
        var profile = ProfileAnswer.Parse(answer);
        switch (profile.Status)
        {
            case "1":
                // Profile and session are set before the scene load below.
                profile.Store(Prefs);
                AccountSession.Set(Engine, profile.Session);
                passwordName?.SetTextWithoutNotify("");
                Warn("");
                GetLoginCanvas?.LoadNextScene();
                break;
            case "2":
                // ActiveAccount.Resend reads this name, so it is stored before that screen opens.
                Prefs.SetString(SettingsKeys.TempUser, user.Trim());
                GetLoginCanvas?.ToggleCanvas("active");
                break;
            default:
                Warn(Message(profile.Status));
                break;
        }
    }
}
