using LinhaViva.Content.Menu;
using LinhaViva.Game.Account;
using LinhaViva.Platform;
using LinhaViva.Platform.Services;
using LinhaViva.Platform.UI;

namespace LinhaViva.Services.Tests;

/// <summary>The game's account scene with the real web, pointed at a running service.</summary>
public sealed class GameClient : IDisposable
{
    public readonly Engine E;
    public readonly MemoryLog Log = new();
    private readonly HttpWebClient _web = new();

    public GameClient(string address, string key)
    {
        E = new Engine(new EngineServices { TestDoubles = true, Web = _web, Log = Log });
        E.Settings.SetString(AccountService.AddressKey, address);
        E.Settings.SetString(AccountService.SharedKeyKey, key);
        LinhaViva.Content.Scenes.RegisterAll(E);
        OpenAccount();
    }

    public AccountScene.Parts Parts { get; private set; } = null!;
    public AccountScene.Controls Ui => Parts.Ui;
    public string? Scene => E.Scenes.ActiveScene?.Name;

    public void OpenAccount()
    {
        E.Scenes.Load(AccountScene.Name);
        Frames(3);
        Parts = AccountScene.Last!;
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) E.Tick(1f / 60f);
    }

    private IEnumerable<AccountComponent> Forms => new AccountComponent[] { Parts.Login, Parts.Register, Parts.Active, Parts.Forget, Parts.Reset, Parts.Account };

    /// <summary>Presses a button and steps frames until its request has been answered.</summary>
    public void Press(Button b)
    {
        b.Click();
        Frames(1);
        var until = DateTime.UtcNow.AddSeconds(30);
        while (Forms.Any(f => f.requesting) && DateTime.UtcNow < until)
        {
            Thread.Sleep(2);
            Frames(1);
        }
        Assert.False(Forms.Any(f => f.requesting), "the account service did not answer");
        Frames(2);
    }

    public string Warning(AccountComponent c) => c.WarningMsg!.Text;

    public void Login(string user, string password)
    {
        Parts.Manager.ToggleCanvas("login");
        Ui.LoginUser.Text = user;
        Ui.LoginPassword.Text = password;
        Press(Ui.Enter);
    }

    public void Register(string first, string last, string age, string country, string user, string email, string password)
    {
        Parts.Manager.ToggleCanvas("register");
        var ui = Ui;
        (ui.RegFirst.Text, ui.RegLast.Text, ui.RegAge.Text, ui.RegCountry.Text) = (first, last, age, country);
        (ui.RegUser.Text, ui.RegEmail.Text, ui.RegPassword.Text) = (user, email, password);
        Press(ui.RegisterSend);
    }

    public void Dispose()
    {
        E.Dispose();
        _web.Dispose();
    }
}
