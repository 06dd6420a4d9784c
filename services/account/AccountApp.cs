using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace LinhaViva.AccountServer;

/// <summary>What the service is run with (section "Account" of the configuration, or ACCOUNT__* variables).</summary>
public sealed class AccountSettings
{
    /// <summary>The access key the game shares with the service; made and kept in the data folder when none is given.</summary>
    public string SharedKey { get; set; } = "";
    /// <summary>Where the SQLite file, the outbox and a made key live.</summary>
    public string DataFolder { get; set; } = "";
    /// <summary>A PostgreSQL connection string; empty: SQLite in the data folder.</summary>
    public string PostgreSql { get; set; } = "";
    public string SmtpHost { get; set; } = "";
    public int SmtpPort { get; set; } = 587;
    public string SmtpFrom { get; set; } = "";
    public string SmtpUser { get; set; } = "";
    public string SmtpPassword { get; set; } = "";
}

/// <summary>
/// The reference account service: plain GET requests with their values in the query, one line of
/// text per answer. It listens on this machine only unless told otherwise, and plain HTTP only
/// there; the request log is kept quiet, because the game's requests carry passwords in the query.
/// </summary>
public static class AccountApp
{
    public const string DefaultUrl = "http://127.0.0.1:5080";
    public const string KeyFile = "shared-key.txt";

    public static WebApplication Create(string[] args, Action<AccountSettings>? adjust = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // Request lines hold the passwords: the framework's own request log stays off whatever the configuration says.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(DefaultUrl);
        foreach (var url in (builder.Configuration["urls"] ?? DefaultUrl).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (RemotePlainHttp(url))
                throw new InvalidOperationException($"plain HTTP is only served on this machine; give an https:// address instead of {url}");

        var settings = new AccountSettings();
        builder.Configuration.GetSection("Account").Bind(settings);
        adjust?.Invoke(settings);
        if (settings.DataFolder.Length == 0) settings.DataFolder = Path.Combine(Directory.GetCurrentDirectory(), "account-data");
        Directory.CreateDirectory(settings.DataFolder);
        if (settings.SharedKey.Length == 0) settings.SharedKey = LoadOrMakeKey(settings.DataFolder);

        var db = settings.PostgreSql.Length > 0 ? Database.Postgres(settings.PostgreSql) : Database.Sqlite(Path.Combine(settings.DataFolder, "accounts.db"));
        IMailer mailer = settings.SmtpHost.Length > 0
            ? new SmtpMailer(new SmtpSettings(settings.SmtpHost, settings.SmtpPort, settings.SmtpFrom, settings.SmtpUser, settings.SmtpPassword))
            : new OutboxMailer(Path.Combine(settings.DataFolder, "outbox"));
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(db);
        builder.Services.AddSingleton(mailer);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<Accounts>();

        var app = builder.Build();
        Map(app);
        app.Lifetime.ApplicationStarted.Register(() => RefuseRemotePlainHttp(app));
        app.Lifetime.ApplicationStopped.Register(db.Dispose);
        return app;
    }

    /// <summary>A plain-HTTP address reachable from other machines would carry passwords in the clear.</summary>
    public static bool RemotePlainHttp(string url)
    {
        if (!Uri.TryCreate(url.Replace("://*", "://0.0.0.0", StringComparison.Ordinal).Replace("://+", "://0.0.0.0", StringComparison.Ordinal), UriKind.Absolute, out var uri))
            return false;
        bool loopback = uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
        return uri.Scheme == Uri.UriSchemeHttp && !loopback;
    }

    /// <summary>The same rule for addresses that came from elsewhere (an endpoint in the configuration).</summary>
    private static void RefuseRemotePlainHttp(WebApplication app)
    {
        if (!app.Urls.Any(RemotePlainHttp)) return;
        app.Logger.LogCritical("Plain HTTP is only served on this machine; use an https:// address");
        app.Lifetime.StopApplication();
    }

    /// <summary>The addresses it listens on once started (a test's port 0 becomes the real port).</summary>
    public static IReadOnlyCollection<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToArray() ?? [];

    private static string LoadOrMakeKey(string folder)
    {
        var path = Path.Combine(folder, KeyFile);
        if (File.Exists(path))
        {
            var text = File.ReadAllText(path).Trim();
            if (text.Length >= 16) return text;
        }
        var key = Secrets.NewToken();
        File.WriteAllText(path, key + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Console.WriteLine($"A new shared access key was made and kept in {path}; give it to the game (see the README).");
        return key;
    }

    private static void Map(WebApplication app)
    {
        var a = app.Services.GetRequiredService<Accounts>();
        IResult Text(string s) => Results.Text(s, "text/plain; charset=utf-8");
        string Q(HttpContext c, string name) => c.Request.Query[name].ToString();
        string Address(HttpContext c) => c.Connection.RemoteIpAddress?.ToString() ?? "";
        // Each request shows the shared key under its own name.
        void Get(string path, string keyName, Func<HttpContext, string> answer) =>
            app.MapGet(path, (HttpContext c) => Text(a.KeyOk(Q(c, keyName)) ? answer(c) : Accounts.Denied));

        Get("/check-banned", "secureid", c => a.CheckBanned(Address(c)));
        Get("/login", "secureid", c => a.Login(Address(c), Q(c, "username").Trim(), Q(c, "password")));
        Get("/register", "secure", c => a.Register(Address(c), Q(c, "firstname").Trim(), Q(c, "lastname").Trim(), NonEmpty(Q(c, "age").Trim()), Q(c, "country").Trim(),
            Q(c, "username").Trim(), Q(c, "email").Trim(), Q(c, "password"), Q(c, "activate") == "1"));
        Get("/activate", "secure", c => a.Activate(Q(c, "code")));
        Get("/resend", "secure", c => a.Resend(Q(c, "username")));
        Get("/send-code", "secure", c => a.SendResetCode(Q(c, "email")));
        Get("/reset", "secure", c => a.Reset(Q(c, "code"), Q(c, "password")));
        Get("/refresh", "secure", c => a.Refresh(Q(c, "id"), Q(c, "session")));
        Get("/update", "secure", c =>
            Q(c, "changePassword") == "1" ? a.UpdatePassword(Q(c, "id"), Q(c, "session"), Q(c, "newpassword"))
            : Q(c, "changeInformation") == "1" ? a.UpdateInformation(Q(c, "id"), Q(c, "session"), Q(c, "firstname").Trim(), Q(c, "lastname").Trim(),
                Q(c, "country").Trim(), Q(c, "age").Trim(), Q(c, "email").Trim())
            : "NADA A ATUALIZAR");
    }

    private static string NonEmpty(string age) => age.Length == 0 ? "0" : age;
}
