/*
 * Fills the profile form from the stored settings and sends the refresh, password and information
 * requests. Each request first asks Address for its URL, where an empty result means the warning
 * is already on screen, then builds the query and gives a routine to Run, which ignores it while
 * another request is under way. The routine waits in Send and acts on the answer. Stored values
 * change only after the service answers "1", and onProfileStored fires after that, so its
 * listeners read the new values.
 */
using System.Collections;
using System.Globalization;
using LinhaViva.Game.Settings;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Account;

/// <summary>
/// The logged-in player's profile form: refreshing it from the service, changing the password and
/// changing the information. Besides the user number the service wants the session of this
/// game's login, so no one can change an account by guessing its number.
/// </summary>
public sealed class AccountSystem : ProfileForm
{
    /// <summary>
    /// Left empty, these make Address use the service address from the settings plus the request's
    /// path.
    /// </summary>
    public string UpdateURL = "", RefreshURL = "";
    public InputField? firstName, lastName, Age, Country, email, Password;
    /// <summary>
    /// When not empty, this takes the place of the stored key in SharedKey, by way of OwnKey.
    /// </summary>
    public string securePassword = "";
    protected override string OwnKey => securePassword;
    public string userID = "";
    /// <summary>Called after the stored profile changed (the profile view shows it again).</summary>
    public Action? onProfileStored;

    protected override void Awake()
    {
        base.Awake();
        var s = Prefs;
        userID = s.GetInt(SettingsKeys.UserId).ToString(CultureInfo.InvariantCulture);
        // Filling the fields without notifying keeps change handlers from taking stored values for
        // the player's typing.
        firstName?.SetTextWithoutNotify(s.GetString(SettingsKeys.FirstName));
        lastName?.SetTextWithoutNotify(s.GetString(SettingsKeys.LastName));
        email?.SetTextWithoutNotify(s.GetString(SettingsKeys.Email));
        Age?.SetTextWithoutNotify(s.GetInt(SettingsKeys.Age).ToString(CultureInfo.InvariantCulture));
        Country?.SetTextWithoutNotify(s.GetString(SettingsKeys.Country));
    }

    /// <summary>
    /// Read afresh for each query, so a session replaced by a refresh is used by the next request.
    /// </summary>
    private (string Name, string Value) Session => ("session", AccountSession.Get(Engine));

    public void Refresh()
    {
        string url = Address(RefreshURL, AccountService.RefreshPath);
        if (url.Length == 0) return;
        Run(RefreshRoutine(AccountService.Query(url, ("id", userID), ("secure", SharedKey), Session)));
    }

    /// <summary>
    /// A failed Send hands over an empty answer, which parses to an empty status, and Message turns
    /// that into the no-answer text. Any other status but "1" is shown as it came.
    /// </summary>
    private IEnumerator RefreshRoutine(string url)
    {
        Warn("Please Wait ... ");
        string answer = "";
        yield return Send(url, a => answer = a);
        var profile = ProfileAnswer.Parse(answer);
        if (!profile.Success)
        {
            Warn(Message(profile.Status));
            yield break;
        }
        profile.Store(Prefs);
        // An answer without a ninth field keeps the current session instead of wiping it.
        if (profile.Session.Length > 0) AccountSession.Set(Engine, profile.Session);
        onProfileStored?.Invoke();
        Warn("Refresh Done");
        GetLoginCanvas?.LoadNextScene();
    }

    /// <summary>"password" sends the new password; "information" the checked profile.</summary>
    public void UpdateAccount(string what)
    {
        // Any other value of what does nothing.
        if (what == "password")
        {
            // Taken untrimmed, so spaces count towards the length and are sent as typed.
            string password = Text(Password);
            if (password.Length < minPassword)
            {
                Warn(PasswordTooShort(minPassword), Red);
                return;
            }
            string url = Address(UpdateURL, AccountService.UpdatePath);
            if (url.Length == 0) return;
            // Emptied only after the length and address checks, so a refusal there leaves the
            // typed text; the local copy still goes into the query.
            Password?.SetTextWithoutNotify("");
            Run(UpdateRoutine(AccountService.Query(url, ("id", userID), ("newpassword", password), ("changePassword", "1"), ("secure", SharedKey), Session),
                "Password is Updated", stored: null));
        }
        else if (what == "information")
        {
            string fn = Text(firstName).Trim(), ln = Text(lastName).Trim(), age = Text(Age).Trim(), country = Text(Country).Trim(), mail = Text(email).Trim();
            // Check returns the message to show, or null when the fields pass. Age goes by
            // reference, so the query and the stored profile use the value Check leaves in it.
            if (Check(fn, ln, ref age, country, null) is { } broken)
            {
                Warn(broken);
                return;
            }
            string url = Address(UpdateURL, AccountService.UpdatePath);
            if (url.Length == 0) return;
            Run(UpdateRoutine(AccountService.Query(url, ("id", userID), ("firstname", fn), ("lastname", ln), ("country", country), ("age", age),
                ("email", mail), ("secure", SharedKey), ("changeInformation", "1"), Session),
                "Information is Updated", stored: () =>
                {
                    // Runs only once the service has accepted the change, and stores the captured
                    // values that were sent, not what the form holds by then. An age that is not a
                    // number is stored as 0.
                    var s = Prefs;
                    s.SetString(SettingsKeys.FirstName, fn);
                    s.SetString(SettingsKeys.LastName, ln);
                    s.SetString(SettingsKeys.Country, country);
                    s.SetInt(SettingsKeys.Age, int.TryParse(age, out var n) ? n : 0);
                    s.SetString(SettingsKeys.Email, mail);
                }));
        }
    }

    /// <summary>
    /// Success is exactly "1" after trimming, so "1" with a line break passes. The password change
    /// passes null for stored, as no stored profile value changes and listeners need no call.
    /// </summary>
    private IEnumerator UpdateRoutine(string url, string done, Action? stored)
    {
        string answer = "";
        yield return Send(url, a => answer = a.Trim());
        if (answer != "1")
        {
            Warn(Message(answer), Red);
            yield break;
        }
        // The stored profile follows what the service now holds.
        stored?.Invoke();
        if (stored != null) onProfileStored?.Invoke();
        Warn(done, Green);
    }
}
