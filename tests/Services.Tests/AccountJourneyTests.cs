using LinhaViva.AccountServer;
using LinhaViva.Game.Account;
using LinhaViva.Game.Settings;

namespace LinhaViva.Services.Tests;

/// <summary>The game's account client against the reference service, on SQLite and on PostgreSQL.</summary>
public class AccountJourneyTests(PostgresCluster cluster) : IClassFixture<PostgresCluster>
{
    private async Task<RunningService> Start(string backend)
    {
        if (backend == "sqlite") return await RunningService.Start(null);
        Skip.If(cluster.Unavailable != null, cluster.Unavailable);
        return await RunningService.Start(cluster.NewDatabase());
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_player_registers_activates_logs_in_refreshes_updates_and_resets_a_forgotten_password(string backend)
    {
        await using var service = await Start(backend);
        using var game = new GameClient(service.Address, RunningService.Key);
        var p = game.Parts;

        game.Register("Ana", "Prado", "", "Brasil", "ana&b=c", "ana@exemplo.test", "primeira1");
        Assert.Equal("login", p.Manager.Shown);
        Assert.Equal("", game.Warning(p.Register));

        // Not activated yet: the activation screen, with the code from the mail.
        game.Login("ana&b=c", "primeira1");
        Assert.Equal("active", p.Manager.Shown);
        Assert.Equal("ana&b=c", game.E.Settings.GetString(SettingsKeys.TempUser));
        game.Press(game.Ui.Resend);
        Assert.Equal("Send Code To your Email", game.Warning(p.Active));
        string code = service.LastCode();
        game.Ui.ActiveCode.Text = code;
        game.Press(game.Ui.ActiveSend);
        Assert.Equal("login", p.Manager.Shown);

        game.Login("ana&b=c", "primeira1");
        Assert.Equal("Menu", game.Scene);
        var s = game.E.Settings;
        int id = s.GetInt(SettingsKeys.UserId);
        Assert.True(id > 0);
        Assert.Equal(("Ana", "Prado", "Brasil", "ana&b=c", 0, "ana@exemplo.test"),
            (s.GetString(SettingsKeys.FirstName), s.GetString(SettingsKeys.LastName), s.GetString(SettingsKeys.Country),
             s.GetString(SettingsKeys.Username), s.GetInt(SettingsKeys.Age), s.GetString(SettingsKeys.Email)));

        // The profile: change the information, refresh it back from the service, change the password.
        game.OpenAccount();
        p = game.Parts;
        Assert.True(p.Screens.profile!.ActiveSelf);
        game.Ui.ProfCountry.Text = "Portugal";
        game.Ui.ProfAge.Text = "34";
        game.Press(game.Ui.UpdateInfo);
        Assert.Equal("Information is Updated", game.Warning(p.Account));
        s.SetString(SettingsKeys.Country, "apagado");
        game.Press(game.Ui.Refresh);
        Assert.Equal(("Portugal", 34), (s.GetString(SettingsKeys.Country), s.GetInt(SettingsKeys.Age)));
        Assert.Equal("Menu", game.Scene);

        game.OpenAccount();
        game.Ui.ProfPassword.Text = "segunda2";
        game.Press(game.Ui.UpdatePassword);
        Assert.Equal("Password is Updated", game.Warning(game.Parts.Account));
        game.Parts.Screens.LogOut();
        game.Login("ana&b=c", "primeira1");
        Assert.Equal(Accounts.WrongLogin, game.Warning(game.Parts.Login));

        // Forgotten: a code by mail, a new password, and the old one stops working.
        game.Parts.Manager.ToggleCanvas("forget");
        game.Ui.ForgetEmail.Text = "ana@exemplo.test";
        game.Press(game.Ui.ForgetSend);
        Assert.Equal("reset", game.Parts.Manager.Shown);
        string reset = service.LastCode();
        game.Ui.ResetCode.Text = reset;
        game.Ui.ResetPassword.Text = "terceira3";
        game.Press(game.Ui.ResetSend);
        Assert.Equal("login", game.Parts.Manager.Shown);

        // Codes are good once.
        game.Parts.Manager.ToggleCanvas("reset");
        game.Ui.ResetCode.Text = reset;
        game.Ui.ResetPassword.Text = "quarta44";
        game.Press(game.Ui.ResetSend);
        Assert.Equal(Accounts.BadCode, game.Warning(game.Parts.Reset));
        game.Parts.Manager.ToggleCanvas("active");
        game.Ui.ActiveCode.Text = code;
        game.Press(game.Ui.ActiveSend);
        Assert.Equal(Accounts.BadCode, game.Warning(game.Parts.Active));

        game.Login("ana&b=c", "segunda2");
        Assert.Equal(Accounts.WrongLogin, game.Warning(game.Parts.Login));
        game.Login("ana&b=c", "terceira3");
        Assert.Equal("Menu", game.Scene);
        Assert.Equal(id, s.GetInt(SettingsKeys.UserId));
        // The passwords never reached the game's log.
        Assert.DoesNotContain(game.Log.Lines, l => l.Contains("primeira", StringComparison.Ordinal) || l.Contains("terceira", StringComparison.Ordinal)
            || l.Contains(RunningService.Key, StringComparison.Ordinal));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_banned_address_and_a_run_of_wrong_passwords_are_refused(string backend)
    {
        await using var service = await Start(backend);
        using var game = new GameClient(service.Address, RunningService.Key);
        var login = game.Parts.Login;
        game.Register("Bia", "Lima", "29", "Brasil", "bia", "bia@exemplo.test", "segredo9");
        game.Parts.Register.ActiveFromEmail = false;

        for (int i = 0; i < Accounts.MaxFailedLogins; i++)
        {
            game.Login("bia", "errada" + i);
            Assert.Equal(Accounts.WrongLogin, game.Warning(login));
        }
        // Right password or not, this address waits now.
        game.Login("bia", "segredo9");
        Assert.Equal(Accounts.TooMany, game.Warning(login));
        Assert.Equal(0, game.E.Settings.GetInt(SettingsKeys.UserId));

        using (var c = service.Db.Open())
            Database.Exec(c, "INSERT INTO banned (address, reason) VALUES (@a, @r)", ("@a", "127.0.0.1"), ("@r", "teste"));
        game.Login("bia", "segredo9");
        Assert.Equal("BANNED", game.Warning(login));
        game.Register("Caio", "Reis", "", "", "caio", "caio@exemplo.test", "segredo9");
        Assert.Equal("BANNED", game.Warning(game.Parts.Register));
        Assert.Equal("register", game.Parts.Manager.Shown);
    }

    private static readonly string[] Injections =
    {
        "x' OR '1'='1", "'; DROP TABLE users; --", "1; DELETE FROM sessions", "\" OR \"\"=\"", "1) OR (1=1",
    };

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task SQL_in_any_field_of_any_request_is_only_ever_text(string backend)
    {
        await using var service = await Start(backend);
        using var game = new GameClient(service.Address, RunningService.Key);
        game.Register("Davi", "Souza", "40", "Brasil", "davi", "davi@exemplo.test", "segredo7");
        game.Parts.Manager.ToggleCanvas("active");
        game.Ui.ActiveCode.Text = service.LastCode();
        game.Press(game.Ui.ActiveSend);
        string before = Dump(service.Db);

        using var http = new HttpClient { BaseAddress = new Uri(service.Address) };
        var requests = new (string Path, string[] Names)[]
        {
            ("/check-banned", ["ip", "secureid"]),
            ("/login", ["username", "password", "secureid"]),
            ("/activate", ["code", "secure"]),
            ("/resend", ["username", "secure"]),
            ("/send-code", ["email", "secure"]),
            ("/reset", ["code", "password", "secure"]),
            ("/refresh", ["id", "secure", "session"]),
            ("/update", ["id", "newpassword", "changePassword", "firstname", "lastname", "country", "age", "email", "changeInformation", "secure", "session"]),
        };
        var answers = new List<string>();
        foreach (var (path, names) in requests)
            foreach (var target in names)
                foreach (var bad in Injections)
                {
                    var values = names.Select(n => (n, n == target ? bad : Normal(n)));
                    answers.Add(await http.GetStringAsync(AccountService.Query(path, values.ToArray())));
                }
        // Nothing logged in, nothing changed; the only way to the account is still its password.
        Assert.DoesNotContain(answers, a => a.StartsWith("1,", StringComparison.Ordinal));
        Assert.Equal(before, Dump(service.Db));

        // A registration made of nothing but such text is kept as text, or refused; the tables stand.
        foreach (var bad in Injections)
            await http.GetStringAsync(AccountService.Query("/register", ("firstname", bad), ("lastname", bad), ("age", bad), ("country", bad),
                ("username", bad), ("email", bad), ("password", bad), ("mac", bad), ("secure", RunningService.Key)));
        await http.GetStringAsync(AccountService.Query("/register", ("firstname", Injections[1]), ("lastname", Injections[0]), ("age", "0"),
            ("country", Injections[2]), ("username", "evil" ), ("email", "evil@exemplo.test"), ("password", Injections[1]), ("mac", "1"),
            ("secure", RunningService.Key)));
        Assert.Contains("Davi", Dump(service.Db));
        // The run above counted as failed logins from this address; they are forgiven here.
        using (var c = service.Db.Open()) Database.Exec(c, "DELETE FROM login_attempts");
        game.Login("evil", Injections[1]);
        Assert.Equal(Injections[1], game.E.Settings.GetString(SettingsKeys.FirstName));
        Assert.Equal(Injections[2], game.E.Settings.GetString(SettingsKeys.Country));
        Assert.Equal(2L, Count(service.Db, "users"));
    }

    private static string Normal(string name) => name switch
    {
        "secure" or "secureid" => RunningService.Key,
        "changePassword" or "changeInformation" or "ip" => "1",
        "id" => "1",
        "age" => "20",
        "email" => "davi@exemplo.test",
        "username" => "davi",
        _ => "valor-comum",
    };

    private static long Count(Database db, string table)
    {
        using var c = db.Open();
        return Convert.ToInt64(Database.Scalar(c, "SELECT COUNT(*) FROM " + table));
    }

    /// <summary>Every user's row as text, in order.</summary>
    private static string Dump(Database db)
    {
        using var c = db.Open();
        using var cmd = Database.Command(c, "SELECT id, username, first_name, last_name, country, age, email, password_hash, active FROM users ORDER BY id");
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read()) rows.Add(string.Join("|", Enumerable.Range(0, r.FieldCount).Select(i => Convert.ToString(r.GetValue(i)))));
        return string.Join("\n", rows) + "\n" + Count(db, "codes") + " codes";
    }
}
