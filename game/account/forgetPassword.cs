using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Account;

/// <summary>A forgotten password: the service mails a reset code to the account's address.</summary>
public sealed class forgetPassword : AccountComponent
{
    public string UrlSendCode = "";
    public InputField? email;
    public string securePassword = "";
    protected override string OwnKey => securePassword;

    public void sendCode()
    {
        string url = Address(UrlSendCode, AccountService.SendCodePath);
        if (url.Length == 0) return;
        Run(OpenOnSuccess(AccountService.Query(url, ("email", Text(email).Trim()), ("secure", SharedKey)), "reset"));
    }
}
