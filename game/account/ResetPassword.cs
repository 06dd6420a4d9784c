using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Account;

/// <summary>A new password with the code from the e-mail.</summary>
public sealed class ResetPassword : AccountComponent
{
    public string ResetUrl = "";
    public InputField? Code, Password;

    public void Reset()
    {
        string url = ResetUrl.Length > 0 ? ResetUrl : Address(AccountService.ResetPath);
        if (url.Length == 0) return;
        string password = Text(Password);
        Password?.SetTextWithoutNotify("");
        Run(OpenOnSuccess(AccountService.Query(url, ("code", Text(Code).Trim()), ("password", password), ("secure", SharedKey)), "login"));
    }
}
