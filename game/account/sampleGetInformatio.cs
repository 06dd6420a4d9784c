/*
 * Copies the profile values kept in the engine's settings into labels, once on Awake and again
 * whenever Show is called; it sends no request itself.
 */
using System.Globalization;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Account;

/// <summary>The profile view: the stored profile in its labels.</summary>
public sealed class sampleGetInformatio : Behaviour
{
    public Label? firstName, lastName, email, userID, age, country, userName;

    protected override void Awake() => Show();

    public void Show()
    {
        var s = Engine.Settings;
        Set(firstName, s.GetString(SettingsKeys.FirstName));
        Set(lastName, s.GetString(SettingsKeys.LastName));
        Set(email, s.GetString(SettingsKeys.Email));
        // Numbers are formatted with the invariant culture, so the text does not vary with the
        // player's regional settings.
        Set(userID, s.GetInt(SettingsKeys.UserId).ToString(CultureInfo.InvariantCulture));
        Set(age, s.GetInt(SettingsKeys.Age).ToString(CultureInfo.InvariantCulture));
        Set(country, s.GetString(SettingsKeys.Country));
        Set(userName, s.GetString(SettingsKeys.Username));
    }

    private static void Set(Label? l, string text)
    {
        // A label that was not set up is skipped, so a screen may show just some of the values.
        if (l != null) l.Text = text;
    }
}
