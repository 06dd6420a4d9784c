namespace LinhaViva.Game.Account;

/// <summary>A form that sends a profile (registration and the information update), with the rules it must meet first.</summary>
public abstract class ProfileForm : AccountComponent
{
    public int minAge = 10, maxAge = 110, minPassword = 6;
    public bool nameRequierd = true, ageRequierd, countryRequierd;

    public static string PasswordTooShort(int min) => "The password most be bigger than " + min + " characters";

    /// <summary>The first rule broken, in order, as its warning; null when all pass. An empty age becomes "0".</summary>
    public string? Check(string first, string last, ref string age, string country, string? password)
    {
        if (nameRequierd && (first.Length == 0 || last.Length == 0)) return "first name and last name is reqiuerd!";
        if (ageRequierd && age.Length == 0) return "Age is Requierd";
        if (countryRequierd && country.Length == 0) return "Country is Requierd";
        if (age.Length == 0) age = "0";
        bool ageOk = age == "0" || (int.TryParse(age, out var n) && n >= minAge && n <= maxAge);
        if (!ageOk) return "Wrong Age";
        if (password != null && password.Length < minPassword) return PasswordTooShort(minPassword);
        return null;
    }
}
