using System.Runtime.CompilerServices;
using System.Text;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Account;

/// <summary>
/// Where the account service is and the access key the game shares with it. Both are settings,
/// empty until whoever runs a service stores them (see the README); each request's address is
/// the service address plus the request's own path.
/// </summary>
public static class AccountService
{
    public const string AddressKey = "AccountServiceUrl", SharedKeyKey = "AccountServiceKey";
    public const string NotConfigured = "SERVIÇO DE CONTAS NÃO CONFIGURADO";
    public const string NoAnswer = "SEM RESPOSTA DO SERVIDOR. VERIFIQUE A CONEXÃO E TENTE DE NOVO.";
    public const string Refused = "ENDEREÇO DO SERVIDOR RECUSADO: USE HTTPS.";
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    public const string CheckBannedPath = "/check-banned", LoginPath = "/login", RegisterPath = "/register",
        ActivePath = "/activate", ResendPath = "/resend", SendCodePath = "/send-code", ResetPath = "/reset",
        RefreshPath = "/refresh", UpdatePath = "/update";

    /// <summary>The address of one request, or "" when no service is set up.</summary>
    public static string Url(ISettingsStore settings, string path)
    {
        var root = settings.GetString(AddressKey).Trim().TrimEnd('/');
        return root.Length == 0 ? "" : root + path;
    }

    public static string SharedKey(ISettingsStore settings) => settings.GetString(SharedKeyKey);

    /// <summary>An address with its query: every value percent-encoded, so "&amp;" or "=" in a name arrive as typed.</summary>
    public static string Query(string url, params (string Name, string Value)[] values)
    {
        var sb = new StringBuilder(url);
        for (int i = 0; i < values.Length; i++)
            sb.Append(i == 0 ? '?' : '&').Append(values[i].Name).Append('=').Append(Uri.EscapeDataString(values[i].Value ?? ""));
        return sb.ToString();
    }
}

/// <summary>
/// A login or refresh answer: status, user number, first name, last name, country, user name,
/// age, e-mail, each trimmed; a ninth field, when the service sends one, is the session that
/// later refreshes and updates must show.
/// </summary>
public sealed record ProfileAnswer(string Status, string[] Fields)
{
    public string Field(int i) => i < Fields.Length ? Fields[i] : "";
    public bool Success => Status == "1";
    public string Session => Field(8);

    public static ProfileAnswer Parse(string answer)
    {
        var fields = answer.Split(',').Select(f => f.Trim()).ToArray();
        return new ProfileAnswer(fields[0], fields);
    }

    /// <summary>Stores the seven profile keys; the user number and the age as numbers (0 when they are not).</summary>
    public void Store(ISettingsStore s)
    {
        s.SetInt(SettingsKeys.UserId, int.TryParse(Field(1), out var id) ? id : 0);
        s.SetString(SettingsKeys.FirstName, Field(2));
        s.SetString(SettingsKeys.LastName, Field(3));
        s.SetString(SettingsKeys.Country, Field(4));
        s.SetString(SettingsKeys.Username, Field(5));
        s.SetInt(SettingsKeys.Age, int.TryParse(Field(6), out var age) ? age : 0);
        s.SetString(SettingsKeys.Email, Field(7));
    }
}

/// <summary>
/// The session the service gave at login, kept in memory only for as long as the game runs, so
/// nothing that opens the account is ever written down.
/// </summary>
public static class AccountSession
{
    private static readonly ConditionalWeakTable<Engine, StrongBox<string>> Sessions = new();

    public static string Get(Engine e) => Sessions.TryGetValue(e, out var box) ? box.Value ?? "" : "";
    public static void Set(Engine e, string session) => Sessions.AddOrUpdate(e, new StrongBox<string>(session));

    /// <summary>Forgets the session and the stored profile (leaving the account on this device).</summary>
    public static void LogOut(Engine e)
    {
        Sessions.Remove(e);
        foreach (var key in new[] { SettingsKeys.UserId, SettingsKeys.Age, SettingsKeys.FirstName, SettingsKeys.LastName, SettingsKeys.Country, SettingsKeys.Username, SettingsKeys.Email })
            e.Settings.DeleteKey(key);
    }
}
