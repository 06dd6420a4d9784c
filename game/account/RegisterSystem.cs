/*
 * Creates an account in three steps: the device check, the local rules inherited from ProfileForm,
 * then the registration request. A failure at any step shows a warning and ends the routine,
 * leaving the typed fields as they are. Success clears the password and returns to the login
 * screen.
 */
using System.Collections;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Account;

/// <summary>Creating an account: the device's address is checked first, then the profile is checked and sent.</summary>
public sealed class RegisterSystem : ProfileForm
{
    public string RegisterUrl = "", checkBannedUrl = "";
    /// <summary>The service mails an activation code; the account works once it is entered.</summary>
    public bool ActiveFromEmail = true;
    /// <summary>More than one account may be made from one device.</summary>
    public bool MultiAccounts;
    public InputField? firstName, lastName, Age, Country, userName, Email, Password;
    public string securePassword = "";
    protected override string OwnKey => securePassword;

    public void Register()
    {
        string check = Address(checkBannedUrl, AccountService.CheckBannedPath);
        string register = Address(RegisterUrl, AccountService.RegisterPath);
        if (check.Length == 0 || register.Length == 0) return;
        Run(RegisterRoutine(check, register));
    }

    private IEnumerator RegisterRoutine(string check, string register)
    {
        string key = SharedKey;
        string first = "";
        yield return CheckBanned(check, a => first = a);
        // "3" always goes on and "1" only with MultiAccounts; with it off, "1" warns that this
        // device already has an account.
        if (!(first == "3" || (first == "1" && MultiAccounts)))
        {
            Warn(first switch { "1" => "you have already account in this device", "2" => "BANNED", _ => Message(first) });
            yield break;
        }

        string fn = Text(firstName).Trim(), ln = Text(lastName).Trim(), age = Text(Age).Trim(), country = Text(Country).Trim();
        // Trimmed before the length rule: " abc12 " counts as 5 characters and fails the default
        // minimum of 6.
        string password = Text(Password).Trim();
        // Check may rewrite age: left empty and not required, it becomes "0", which is what the
        // query below sends.
        if (Check(fn, ln, ref age, country, password) is { } broken)
        {
            Warn(broken);
            yield break;
        }
        var values = new List<(string, string)>
        {
            ("firstname", fn), ("lastname", ln), ("age", age), ("country", country), ("username", Text(userName).Trim()),
            ("email", Text(Email).Trim()), ("password", password), ("mac", "1"), ("secure", key),
        };
        // The entry is added only when activation is wanted; otherwise the query has no "activate"
        // at all.
        if (ActiveFromEmail) values.Add(("activate", "1"));
        string answer = "";
        yield return Send(AccountService.Query(register, values.ToArray()), a => answer = a.Trim());
        if (answer == "1")
        {
            Password?.SetTextWithoutNotify("");
            Warn("");
            GetLoginCanvas?.ToggleCanvas("login");
        }
        else Warn(Message(answer));
    }
}
