/*
 * Drives the game's account scene through its own fields and buttons and checks what it sends,
 * shows and stores. Each test builds a Rig, which starts an engine with a fake web client, saves
 * the service address and key, and loads the scene. Tests then put answers in Rig.Answers by path,
 * fill fields and call Press, which clicks and ticks enough frames for the scene to react. The
 * results are read from the recorded requests, the screens' warnings, the settings and the active
 * scene.
 */
using LinhaViva.Content.Menu;
using LinhaViva.Game.Account;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Services;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Tests.Account;

public class AccountClientTests
{
    /// <summary>
    /// Key also appears literally in the expected query strings below, so changing it means
    /// changing those too.
    /// </summary>
    private const string Service = "https://contas.linhaviva.test", Key = "chave-de-teste";

    /// <summary>The account scene against a fake service that answers by request path.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly Engine E;
        public readonly FakeWebClient Web = new();
        public readonly MemoryLog Log = new();
        /// <summary>
        /// Read at the time of each request, so a test may add or replace an answer between two
        /// presses.
        /// </summary>
        public readonly Dictionary<string, Func<Uri, string>> Answers = new();
        public AccountScene.Parts Parts = null!;

        public Rig(string address = Service, string key = Key, Action<ISettingsStore>? settings = null)
        {
            // TestDoubles, the fake web client and the in-memory log let the tests read back both
            // requests and log lines.
            E = new Engine(new EngineServices { TestDoubles = true, Web = Web, Log = Log });
            E.Settings.SetString(AccountService.AddressKey, address);
            E.Settings.SetString(AccountService.SharedKeyKey, key);
            // Runs after the defaults and before the scene loads, so a test can override them or
            // prepare a stored profile that the scene sees as it opens.
            settings?.Invoke(E.Settings);
            // A path without an entry gives null, which stands for a service that did not answer.
            Web.Service = uri => Answers.TryGetValue(uri.AbsolutePath, out var a) ? new WebResult(true, 200, a(uri), null) : null;
            LinhaViva.Content.Scenes.RegisterAll(E);
            E.Scenes.Load(AccountScene.Name);
            // The scene needs some frames before AccountScene.Last can be read, so this must stay
            // ahead of the next line.
            Run(3);
            Parts = AccountScene.Last!;
        }

        public AccountScene.Controls Ui => Parts.Ui;

        /// <summary>
        /// Steps the engine by hand at a sixtieth of a second, so no test waits on real time.
        /// </summary>
        public void Run(int frames = 4)
        {
            for (int i = 0; i < frames; i++) E.Tick(1f / 60f);
        }

        public void Press(Button b)
        {
            // The click alone does not finish the work; the frames after it let requests, such as
            // the ban check and then the login, be answered in turn.
            b.Click();
            Run();
        }

        public string? Scene => E.Scenes.ActiveScene?.Name;
        public void Dispose() => E.Dispose();
    }

    /// <summary>
    /// The spaces around each field check that the client trims them. The order is that of the
    /// server's profile line, and the default user name holds &amp; and = to test the encoding.
    /// </summary>
    private static string Profile(string user = "ana&b=c") => $" 1 , 42 , Ana , Souza , Brasil , {user} , 30 , ana@exemplo.test , sessao-1 ";

    [Fact]
    public void A_login_sends_every_value_percent_encoded_stores_the_profile_and_never_the_password()
    {
        using var rig = new Rig();
        rig.Answers["/check-banned"] = _ => "3";
        rig.Answers["/login"] = _ => Profile();
        rig.Ui.LoginUser.Text = "ana&b=c";
        rig.Ui.LoginPassword.Text = "s3nh@&=ok";
        rig.Press(rig.Ui.Enter);

        // Comparing the whole list fixes the order as well, ban check before login, and shows that
        // nothing else was sent. In the query & becomes %26, = becomes %3D and @ becomes %40.
        Assert.Equal(new[]
        {
            Service + "/check-banned?ip=1&secureid=chave-de-teste",
            Service + "/login?username=ana%26b%3Dc&password=s3nh%40%26%3Dok&secureid=chave-de-teste",
        }, rig.Web.Requests);
        var s = rig.E.Settings;
        Assert.Equal(42, s.GetInt(SettingsKeys.UserId));
        Assert.Equal(("Ana", "Souza", "Brasil", "ana&b=c", 30, "ana@exemplo.test"),
            (s.GetString(SettingsKeys.FirstName), s.GetString(SettingsKeys.LastName), s.GetString(SettingsKeys.Country),
             s.GetString(SettingsKeys.Username), s.GetInt(SettingsKeys.Age), s.GetString(SettingsKeys.Email)));
        // The session is available through AccountSession, yet the snapshot check below shows that
        // no setting holds it.
        Assert.Equal("sessao-1", AccountSession.Get(rig.E));
        Assert.Equal("Menu", rig.Scene);
        // Neither the password, the key nor an address is written down anywhere.
        Assert.DoesNotContain(s.Snapshot(), e => e.Value.Contains("s3nh@", StringComparison.Ordinal) || e.Value.Contains("sessao-1", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Log.Lines, l => l.Contains("s3nh", StringComparison.Ordinal) || l.Contains(Key, StringComparison.Ordinal) || l.Contains("contas.", StringComparison.Ordinal));
    }

    /// <summary>
    /// "1" and "3" both let the login go on, and " 1 " shows that the answer is trimmed. "2"
    /// becomes BANNED, any other text is shown as it came, and null stands for no answer. The
    /// warning column is unused where the login is sent.
    /// </summary>
    [Theory]
    [InlineData(" 1 ", true, "")]
    [InlineData("3", true, "")]
    [InlineData("2", false, "BANNED")]
    [InlineData("MANUTENÇÃO", false, "MANUTENÇÃO")]
    [InlineData(null, false, AccountService.NoAnswer)]
    public void The_ban_check_decides_whether_the_login_is_sent(string? answer, bool sent, string warning)
    {
        using var rig = new Rig();
        // For null no answer is registered, so the fake service returns null for this path.
        if (answer != null) rig.Answers["/check-banned"] = _ => answer;
        rig.Answers["/login"] = _ => "USUÁRIO OU SENHA INCORRETOS";
        rig.Ui.LoginUser.Text = "ana";
        rig.Ui.LoginPassword.Text = "segredo";
        rig.Press(rig.Ui.Enter);
        Assert.Equal(sent, rig.Web.Requests.Any(r => r.Contains("/login?", StringComparison.Ordinal)));
        Assert.Equal(sent ? "USUÁRIO OU SENHA INCORRETOS" : warning, rig.Parts.Login.WarningMsg!.Text);
        // A refused login must leave no user id behind, and the scene must not change.
        Assert.Equal(0, rig.E.Settings.GetInt(SettingsKeys.UserId));
        Assert.Equal(AccountScene.Name, rig.Scene);
    }

    [Fact]
    public void An_account_waiting_for_activation_opens_the_activation_screen_and_can_have_its_code_sent_again()
    {
        using var rig = new Rig();
        rig.Answers["/check-banned"] = _ => "1";
        // An extra field after the 2 must not hide the meaning of the answer.
        rig.Answers["/login"] = _ => "2,0";
        rig.Ui.LoginUser.Text = "  joao  ";
        rig.Ui.LoginPassword.Text = "segredo";
        rig.Press(rig.Ui.Enter);
        // The trimmed name is kept because the resend request below has to name the account
        // without asking for it again.
        Assert.Equal("joao", rig.E.Settings.GetString(SettingsKeys.TempUser));
        Assert.Equal("active", rig.Parts.Manager.Shown);

        // The lambda captures the variable, so assigning resend later changes what the service
        // answers.
        string resend = "1";
        rig.Answers["/resend"] = _ => resend;
        rig.Press(rig.Ui.Resend);
        Assert.EndsWith("/resend?username=joao&secure=chave-de-teste", rig.Web.Requests[^1]);
        // Success is shown in green; a refusal further down shows the service's own text in red.
        Assert.Equal(("Send Code To your Email", new Color(0, 1, 0, 1)), (rig.Parts.Active.WarningMsg!.Text, rig.Parts.Active.WarningMsg.Color));
        resend = "AGUARDE";
        rig.Press(rig.Ui.Resend);
        Assert.Equal(("AGUARDE", new Color(1, 0, 0, 1)), (rig.Parts.Active.WarningMsg.Text, rig.Parts.Active.WarningMsg.Color));

        // Accepts just this exact query, so returning to the login screen also proves that code
        // and key were sent as expected.
        rig.Answers["/activate"] = u => u.Query == "?code=AB12&secure=chave-de-teste" ? "1" : "CÓDIGO INVÁLIDO";
        rig.Ui.ActiveCode.Text = "AB12";
        rig.Press(rig.Ui.ActiveSend);
        Assert.Equal("login", rig.Parts.Manager.Shown);
    }

    [Fact]
    public void A_registration_sends_the_trimmed_profile_with_an_empty_age_as_zero_and_asks_for_activation()
    {
        using var rig = new Rig();
        rig.Answers["/check-banned"] = _ => "3";
        rig.Answers["/register"] = _ => "1";
        // Opens the registration screen directly, because the scene starts on the login one.
        rig.Parts.Manager.ToggleCanvas("register");
        var ui = rig.Ui;
        ui.RegFirst.Text = " Ana ";
        // RegAge is left untouched on purpose; the request below must carry age=0.
        ui.RegLast.Text = "Souza";
        ui.RegCountry.Text = "Brasil";
        ui.RegUser.Text = "ana&b=c";
        ui.RegEmail.Text = "ana@exemplo.test";
        ui.RegPassword.Text = "segredo1";
        rig.Press(ui.RegisterSend);
        Assert.Equal(Service + "/register?firstname=Ana&lastname=Souza&age=0&country=Brasil&username=ana%26b%3Dc&email=ana%40exemplo.test"
            + "&password=segredo1&mac=1&secure=chave-de-teste&activate=1", rig.Web.Requests[^1]);
        Assert.Equal("login", rig.Parts.Manager.Shown);
        // The typed password must not remain in the form after a successful registration.
        Assert.Equal("", ui.RegPassword.Text);
    }

    /// <summary>
    /// The first three rows need their flag for the warning to appear. Ages 7 and 200 fall outside
    /// the accepted range without any flag, and "abc" is too short.
    /// </summary>
    [Theory]
    // first, last, age, country, password, flags (n = name, a = age, c = country required), warning
    [InlineData("", "Souza", "30", "BR", "segredo1", "n", "first name and last name is reqiuerd!")]
    [InlineData("Ana", "Souza", "", "BR", "segredo1", "a", "Age is Requierd")]
    [InlineData("Ana", "Souza", "30", "", "segredo1", "c", "Country is Requierd")]
    [InlineData("Ana", "Souza", "7", "BR", "segredo1", "", "Wrong Age")]
    [InlineData("Ana", "Souza", "200", "BR", "segredo1", "", "Wrong Age")]
    [InlineData("Ana", "Souza", "30", "BR", "abc", "", "The password most be bigger than 6 characters")]
    public void A_registration_that_breaks_a_rule_says_which_and_sends_nothing(string first, string last, string age, string country, string password, string flags, string warning)
    {
        using var rig = new Rig();
        // Both answers are ready, so a registration that slipped past the rules would be sent and
        // fail the last check.
        rig.Answers["/check-banned"] = _ => "3";
        rig.Answers["/register"] = _ => "1";
        rig.Parts.Manager.ToggleCanvas("register");
        var reg = rig.Parts.Register;
        (reg.nameRequierd, reg.ageRequierd, reg.countryRequierd) = (flags.Contains('n'), flags.Contains('a'), flags.Contains('c'));
        var ui = rig.Ui;
        (ui.RegFirst.Text, ui.RegLast.Text, ui.RegAge.Text, ui.RegCountry.Text) = (first, last, age, country);
        ui.RegUser.Text = "ana";
        ui.RegEmail.Text = "ana@exemplo.test";
        ui.RegPassword.Text = password;
        rig.Press(ui.RegisterSend);
        Assert.Equal(warning, reg.WarningMsg!.Text);
        Assert.DoesNotContain(rig.Web.Requests, r => r.Contains("/register", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, "you have already account in this device")]
    [InlineData(true, "")]
    public void A_device_with_an_account_registers_again_only_where_several_accounts_are_allowed(bool multi, string warning)
    {
        using var rig = new Rig();
        // "1" tells the client that this address already has an account, which is what holds back
        // a second registration.
        rig.Answers["/check-banned"] = _ => "1";
        rig.Answers["/register"] = _ => "1";
        rig.Parts.Manager.ToggleCanvas("register");
        rig.Parts.Register.MultiAccounts = multi;
        var ui = rig.Ui;
        (ui.RegFirst.Text, ui.RegLast.Text, ui.RegUser.Text, ui.RegEmail.Text, ui.RegPassword.Text) = ("Ana", "Souza", "ana", "a@b.test", "segredo1");
        rig.Press(ui.RegisterSend);
        Assert.Equal(warning, rig.Parts.Register.WarningMsg!.Text);
        // The same flag is expected on both sides: the request goes out exactly when several
        // accounts are allowed.
        Assert.Equal(multi, rig.Web.Requests.Any(r => r.Contains("/register?", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_profile_form_shows_the_stored_profile_and_sends_its_updates_with_the_session()
    {
        // The stored id and profile must be there before the scene loads, since the profile screen
        // and its filled fields are checked right after.
        using var rig = new Rig(settings: s =>
        {
            s.SetInt(SettingsKeys.UserId, 42);
            s.SetString(SettingsKeys.FirstName, "Ana");
            s.SetString(SettingsKeys.LastName, "Souza");
            s.SetInt(SettingsKeys.Age, 30);
            s.SetString(SettingsKeys.Country, "Brasil");
            s.SetString(SettingsKeys.Email, "ana@exemplo.test");
            s.SetString(SettingsKeys.Username, "ana");
        });
        // Set separately because the session is not among the settings; the update requests below
        // must carry it.
        AccountSession.Set(rig.E, "sessao-1");
        var ui = rig.Ui;
        Assert.True(rig.Parts.Screens.profile!.ActiveSelf);
        Assert.Equal(("42", "Ana", "30"), (rig.Parts.Account.userID, ui.ProfFirst.Text, ui.ProfAge.Text));
        Assert.Equal("ana", rig.Parts.Info.userName!.Text);

        // Five characters, one short of the minimum; the request list stays empty, so the client
        // decides this without the service.
        ui.ProfPassword.Text = "curta";
        rig.Press(ui.UpdatePassword);
        Assert.Equal(("The password most be bigger than 6 characters", new Color(1, 0, 0, 1)), (rig.Parts.Account.WarningMsg!.Text, rig.Parts.Account.WarningMsg.Color));
        Assert.Empty(rig.Web.Requests);

        rig.Answers["/update"] = _ => "1";
        ui.ProfPassword.Text = "nova&senha";
        rig.Press(ui.UpdatePassword);
        // A password change and an information change share the path and differ by their flag,
        // changePassword=1 here and changeInformation=1 below.
        Assert.Equal(Service + "/update?id=42&newpassword=nova%26senha&changePassword=1&secure=chave-de-teste&session=sessao-1", rig.Web.Requests[^1]);
        Assert.Equal("Password is Updated", rig.Parts.Account.WarningMsg.Text);

        ui.ProfCountry.Text = "Portugal";
        // Emptied to check that the update sends age=0, as the registration does.
        ui.ProfAge.Text = "";
        rig.Press(ui.UpdateInfo);
        Assert.Equal(Service + "/update?id=42&firstname=Ana&lastname=Souza&country=Portugal&age=0&email=ana%40exemplo.test&secure=chave-de-teste&changeInformation=1&session=sessao-1",
            rig.Web.Requests[^1]);
        Assert.Equal("Information is Updated", rig.Parts.Account.WarningMsg.Text);
        // After a success the new country must reach both the stored settings and the text on the
        // profile screen.
        Assert.Equal("Portugal", rig.E.Settings.GetString(SettingsKeys.Country));
        Assert.Equal("Portugal", rig.Parts.Info.country!.Text);

        // A refused refresh shows the service's text and stays in the scene; the good one after it
        // leads to the menu.
        rig.Answers["/refresh"] = _ => "SESSÃO ENCERRADA";
        rig.Press(ui.Refresh);
        Assert.Equal("SESSÃO ENCERRADA", rig.Parts.Account.WarningMsg.Text);
        Assert.Equal(AccountScene.Name, rig.Scene);
        rig.Answers["/refresh"] = _ => Profile("ana");
        rig.Press(ui.Refresh);
        // The refreshed line says Brasil, so the service's profile replaces the Portugal stored a
        // moment ago.
        Assert.Equal("Brasil", rig.E.Settings.GetString(SettingsKeys.Country));
        Assert.Equal("Menu", rig.Scene);
    }

    [Fact]
    public void A_forgotten_password_goes_from_the_code_to_the_reset_and_back_to_the_login()
    {
        using var rig = new Rig();
        rig.Answers["/send-code"] = _ => "1";
        // Only the code XY7 is accepted, so XY8 below gives the failing try and the same form can
        // then succeed.
        rig.Answers["/reset"] = u => u.Query.StartsWith("?code=XY7&password=", StringComparison.Ordinal) ? "1" : "CÓDIGO INVÁLIDO";
        rig.Parts.Manager.ToggleCanvas("forget");
        rig.Ui.ForgetEmail.Text = "ana@exemplo.test";
        rig.Press(rig.Ui.ForgetSend);
        Assert.Equal("reset", rig.Parts.Manager.Shown);
        rig.Ui.ResetCode.Text = "XY8";
        rig.Ui.ResetPassword.Text = "outra-senha";
        rig.Press(rig.Ui.ResetSend);
        // A wrong code keeps the reset screen open with the service's message, leaving room for
        // another try.
        Assert.Equal(("reset", "CÓDIGO INVÁLIDO"), (rig.Parts.Manager.Shown, rig.Parts.Reset.WarningMsg!.Text));
        rig.Ui.ResetCode.Text = "XY7";
        // Filled in again before the second press, so the test does not depend on whether a failed
        // try clears the field.
        rig.Ui.ResetPassword.Text = "outra-senha";
        rig.Press(rig.Ui.ResetSend);
        Assert.Equal("login", rig.Parts.Manager.Shown);
        Assert.EndsWith("/reset?code=XY7&password=outra-senha&secure=chave-de-teste", rig.Web.Requests[^1]);
    }

    [Theory]
    [InlineData("http://contas.linhaviva.test", Key, AccountService.Refused, false)]
    [InlineData("http://192.168.0.10:5080", Key, AccountService.Refused, false)]
    [InlineData("", Key, AccountService.NotConfigured, false)]
    [InlineData(Service, "", AccountService.NotConfigured, false)]
    [InlineData("http://127.0.0.1:5080", Key, "BANNED", true)]
    [InlineData("http://localhost:5080", Key, "BANNED", true)]
    public void Requests_go_only_to_a_configured_https_address_or_to_this_machine(string address, string key, string warning, bool sent)
    {
        using var rig = new Rig(address, key);
        // Replaces the lookup by path with "2" for every request, so a BANNED warning proves that
        // a request really went out.
        rig.Web.Service = _ => new WebResult(true, 200, "2", null);
        rig.Ui.LoginUser.Text = "ana";
        rig.Ui.LoginPassword.Text = "segredo";
        rig.Press(rig.Ui.Enter);
        Assert.Equal(warning, rig.Parts.Login.WarningMsg!.Text);
        Assert.Equal(sent, rig.Web.Requests.Count > 0);
        // The service notice is empty whenever both values are filled in, even for an address that
        // is refused later; the refusal appears as the login warning.
        Assert.Equal(address.Length > 0 && key.Length > 0, rig.Ui.Service.Text.Length == 0);
        // Neither the host nor the password may reach the log, whether or not the request was
        // sent.
        Assert.DoesNotContain(rig.Log.Lines, l => l.Contains("contas.", StringComparison.Ordinal) || l.Contains("192.168", StringComparison.Ordinal) || l.Contains("segredo", StringComparison.Ordinal));
    }

    [Fact]
    public void The_screens_show_one_at_a_time_and_an_unknown_name_changes_nothing()
    {
        using var rig = new Rig();
        var m = rig.Parts.Manager;
        Assert.Equal("login", m.Shown);
        // Ends on login, so the unknown name afterwards is tried from a known screen.
        foreach (var name in new[] { "register", "forget", "reset", "active", "login" })
        {
            m.ToggleCanvas(name);
            Assert.Equal(name, m.Shown);
            // Assert.Single fails for none as well as for two, so a switch must hide the old
            // screen and show the new one.
            Assert.Single(new[] { m.LoginCanvas, m.RegisterCanvas, m.ForgetCanvas, m.ResetCanvas, m.ActiveCanvas }, s => s!.ActiveSelf);
        }
        // No screen has this name, so the one shown before must remain.
        m.ToggleCanvas("perfil");
        Assert.Equal("login", m.Shown);
    }
}
