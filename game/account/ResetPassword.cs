/*
 * Sends the e-mailed code with a new password, and names the login screen as the one to open on
 * success.
 */
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Account;

/// <summary>A new password with the code from the e-mail.</summary>
public sealed class ResetPassword : AccountComponent
{
    public string ResetUrl = "";
    public InputField? Code, Password;
    public string securePassword = "";
    protected override string OwnKey => securePassword;

    public void Reset()
    {
        string url = Address(ResetUrl, AccountService.ResetPath);
        if (url.Length == 0) return;
        // Copied before the field is cleared, since the query is built afterwards; unlike the
        // code, it is not trimmed.
        string password = Text(Password);
        Password?.SetTextWithoutNotify("");
        Run(OpenOnSuccess(AccountService.Query(url, ("code", Text(Code).Trim()), ("password", password), ("secure", SharedKey)), "login"));
    }
}
