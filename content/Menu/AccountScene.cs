using System.Numerics;
using LinhaViva.Game.Account;
using LinhaViva.Game.Menu;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.UI;
using static LinhaViva.Content.Menu.MenuUi;

namespace LinhaViva.Content.Menu;

/// <summary>
/// The online account scene "Conta": the five account screens (login, registration, activation,
/// forgotten password, new password) over the showroom's turning bus, and the profile of the
/// player who is logged in on this device. A line at the top says when no service is set up.
/// </summary>
public static class AccountScene
{
    public const string Name = "Conta";

    public sealed record Parts(UiAccountManager Manager, LoginSystem Login, RegisterSystem Register, ActiveAccount Active,
        forgetPassword Forget, ResetPassword Reset, AccountSystem Account, sampleGetInformatio Info, AccountScreens Screens, Controls Ui);

    /// <summary>The fields and buttons a player uses, by what they do.</summary>
    public sealed class Controls
    {
        public InputField LoginUser = null!, LoginPassword = null!;
        public InputField RegFirst = null!, RegLast = null!, RegAge = null!, RegCountry = null!, RegUser = null!, RegEmail = null!, RegPassword = null!;
        public InputField ActiveCode = null!, ForgetEmail = null!, ResetCode = null!, ResetPassword = null!;
        public InputField ProfFirst = null!, ProfLast = null!, ProfAge = null!, ProfCountry = null!, ProfEmail = null!, ProfPassword = null!;
        public Button Enter = null!, ToRegister = null!, ToForget = null!, ToMenu = null!, RegisterSend = null!, ActiveSend = null!, Resend = null!;
        public Button ForgetSend = null!, ResetSend = null!, Refresh = null!, UpdateInfo = null!, UpdatePassword = null!, LogOut = null!, ProfileMenu = null!;
        public Label Service = null!;
    }

    public static Parts? Last { get; private set; }

    public static void Register(Engine engine) => engine.Scenes.Register(Name, (e, s) => Last = Build(e));

    public static Parts Build(Engine engine)
    {
        engine.Time.TimeScale = 1f;
        engine.UI.CursorVisible = true;
        var show = Showroom.Build(engine);
        show.Show("NORMAL");
        var ui = new Controls();

        var canvas = UiFactory.CreateCanvas(engine, "CanvasConta", sortingOrder: 10);
        var root = canvas.Transform;
        var backdrop = UiFactory.CreatePanel(root, "Fundo", Color.White);
        backdrop.Texture = show.picture;
        backdrop.RaycastTarget = false;
        UiFactory.CreatePanel(root, "Sombra", new Color(0f, 0f, 0f, 0.35f)).RaycastTarget = false;
        Text(root, "Marca", GameInfo.Title.ToUpperInvariant() + " · CONTA ONLINE", 26, new(40, 20), new(700, 40), colour: Gold, bold: true);
        bool configured = engine.Settings.GetString(AccountService.AddressKey).Trim().Length > 0 && engine.Settings.GetString(AccountService.SharedKeyKey).Length > 0;
        ui.Service = Text(root, "Servico", configured ? "" : AccountService.NotConfigured + " · VEJA O README PARA LIGAR UM SERVIDOR",
            16, new(40, 60), new(900, 26), colour: new Color(1f, 0.5f, 0.4f, 1f), bold: true);

        var hub = engine.CreateObject("UiAccountManager");
        var manager = new UiAccountManager();
        var login = new LoginSystem { GetLoginCanvas = manager };
        var register = new RegisterSystem { GetLoginCanvas = manager };
        var active = new ActiveAccount { GetLoginCanvas = manager };
        var forget = new forgetPassword { GetLoginCanvas = manager };
        var reset = new ResetPassword { GetLoginCanvas = manager };
        var account = new AccountSystem { GetLoginCanvas = manager };
        var info = new sampleGetInformatio();
        var screens = new AccountScreens { manager = manager, info = info, account = account };

        manager.LoginCanvas = BuildLogin(root, login, manager, screens, ui);
        manager.RegisterCanvas = BuildRegister(root, register, manager, ui);
        manager.ActiveCanvas = BuildActive(root, active, manager, ui);
        manager.ForgetCanvas = BuildForget(root, forget, manager, ui);
        manager.ResetCanvas = BuildReset(root, reset, manager, ui);
        screens.profile = BuildProfile(root, account, info, screens, ui);
        account.onProfileStored = info.Show;

        // Created once every screen exists: the manager first, so the forms find it.
        hub.AddComponent(manager);
        foreach (var c in new Behaviour[] { login, register, active, forget, reset, account, info, screens }) hub.AddComponent(c);
        var parts = new Parts(manager, login, register, active, forget, reset, account, info, screens, ui);
        hub.AddComponent(new AccountSceneParts { Parts = parts });
        return parts;
    }

    private static (GameObject Screen, Transform Card) Card(Transform root, string name, float height, string title)
    {
        var screen = Screen(root, name);
        var card = Panel(screen.Transform, "Painel", new(360, (720 - height) / 2 + 20), new(560, height));
        Title(card.Transform, title, 560);
        return (screen, card.Transform);
    }

    private static InputField Input(Transform t, string name, string label, ref float y, ContentType type = ContentType.Standard, int limit = 40, float x = 40, float width = 480)
    {
        Text(t, name + "Rotulo", label, 14, new(x, y), new(width, 20), colour: Dim);
        var f = Field(t, name, label, new(x, y + 20), new(width, 42), limit);
        f.ContentType = type;
        y += 70;
        return f;
    }

    private static Label Warning(Transform t, float y)
    {
        var w = Text(t, "WarningMsg", "", 16, new(30, y), new(500, 44), TextAlign.MiddleCenter, Gold, bold: true);
        w.Wrap = true;
        return w;
    }

    private static GameObject BuildLogin(Transform root, LoginSystem login, UiAccountManager manager, AccountScreens screens, Controls ui)
    {
        var (screen, t) = Card(root, "LoginCanvas", 470, "ENTRAR NA CONTA");
        float y = 70;
        login.userName = ui.LoginUser = Input(t, "UserName", "NOME DE USUÁRIO", ref y);
        login.passwordName = ui.LoginPassword = Input(t, "Password", "SENHA", ref y, ContentType.Password, 128);
        login.WarningMsg = Warning(t, y);
        ui.Enter = Btn(t, "ButtonEntrar", "ENTRAR", new(40, y + 52), new(480, 50), login.Login, Go);
        ui.ToRegister = Btn(t, "ButtonCriarConta", "CRIAR CONTA", new(40, y + 114), new(234, 42), () => manager.ToggleCanvas("register"), Quiet, 17);
        ui.ToForget = Btn(t, "ButtonEsqueci", "ESQUECI A SENHA", new(286, y + 114), new(234, 42), () => manager.ToggleCanvas("forget"), Quiet, 17);
        ui.ToMenu = Btn(t, "ButtonVoltarMenu", "VOLTAR AO MENU", new(40, y + 166), new(480, 36), screens.BackToMenu, Quiet, 16);
        return screen;
    }

    private static GameObject BuildRegister(Transform root, RegisterSystem register, UiAccountManager manager, Controls ui)
    {
        var (screen, t) = Card(root, "RegisterCanvas", 600, "CRIAR CONTA");
        float y = 62, y2 = 62;
        register.firstName = ui.RegFirst = Input(t, "FirstName", "NOME", ref y, width: 232);
        register.lastName = ui.RegLast = Input(t, "LastName", "SOBRENOME", ref y2, x: 288, width: 232);
        register.Age = ui.RegAge = Input(t, "Age", "IDADE (OPCIONAL)", ref y, ContentType.Integer, 3, width: 232);
        register.Country = ui.RegCountry = Input(t, "Country", "PAÍS", ref y2, x: 288, width: 232);
        register.userName = ui.RegUser = Input(t, "UserName", "NOME DE USUÁRIO", ref y, limit: 24);
        register.Email = ui.RegEmail = Input(t, "Email", "E-MAIL", ref y, ContentType.Email, 120);
        register.Password = ui.RegPassword = Input(t, "Password", "SENHA (MÍNIMO " + register.minPassword + ")", ref y, ContentType.Password, 128);
        register.WarningMsg = Warning(t, y - 4);
        ui.RegisterSend = Btn(t, "ButtonCadastrar", "CADASTRAR", new(40, y + 44), new(300, 48), register.Register, Go);
        Btn(t, "ButtonVoltar", "VOLTAR", new(352, y + 44), new(168, 48), () => manager.ToggleCanvas("login"), Quiet, 18);
        return screen;
    }

    private static readonly Color Go = new(0.95f, 0.55f, 0.1f, 1f);

    /// <summary>A card that asks for one thing: a line of explanation, the field and its warning; the buttons go below <paramref name="y"/>.</summary>
    private static (GameObject Screen, Transform Card, InputField Field, Label Warning) OneField(Transform root, string name, float height, string title,
        string explain, string fieldName, string label, ContentType type, int limit, out float y)
    {
        var (screen, t) = Card(root, name, height, title);
        Text(t, "Explica", explain, 16, new(40, 60), new(480, 24), TextAlign.MiddleCenter, Dim);
        y = 96;
        var field = Input(t, fieldName, label, ref y, type, limit);
        return (screen, t, field, Warning(t, y));
    }

    private static GameObject BuildActive(Transform root, ActiveAccount active, UiAccountManager manager, Controls ui)
    {
        var (screen, t, code, warning) = OneField(root, "ActiveCanvas", 400, "ATIVAR A CONTA", "DIGITE O CÓDIGO QUE CHEGOU NO SEU E-MAIL.",
            "Code", "CÓDIGO DE ATIVAÇÃO", ContentType.Alphanumeric, 16, out float y);
        (active.Code, ui.ActiveCode, active.WarningMsg) = (code, code, warning);
        ui.ActiveSend = Btn(t, "ButtonAtivar", "ATIVAR", new(40, y + 52), new(480, 48), active.Active, Go);
        ui.Resend = Btn(t, "ButtonReenviar", "REENVIAR CÓDIGO", new(40, y + 110), new(234, 42), active.Resend, Quiet, 17);
        Btn(t, "ButtonVoltar", "VOLTAR", new(286, y + 110), new(234, 42), () => manager.ToggleCanvas("login"), Quiet, 17);
        return screen;
    }

    private static GameObject BuildForget(Transform root, forgetPassword forget, UiAccountManager manager, Controls ui)
    {
        var (screen, t, email, warning) = OneField(root, "ForgetCanvas", 360, "ESQUECI A SENHA", "ENVIAREMOS UM CÓDIGO PARA O E-MAIL DA CONTA.",
            "Email", "E-MAIL", ContentType.Email, 120, out float y);
        (forget.email, ui.ForgetEmail, forget.WarningMsg) = (email, email, warning);
        ui.ForgetSend = Btn(t, "ButtonEnviar", "ENVIAR CÓDIGO", new(40, y + 52), new(300, 48), forget.sendCode, Go);
        Btn(t, "ButtonVoltar", "VOLTAR", new(352, y + 52), new(168, 48), () => manager.ToggleCanvas("login"), Quiet, 18);
        return screen;
    }

    private static GameObject BuildReset(Transform root, ResetPassword reset, UiAccountManager manager, Controls ui)
    {
        var (screen, t) = Card(root, "ResetCanvas", 420, "NOVA SENHA");
        float y = 66;
        reset.Code = ui.ResetCode = Input(t, "Code", "CÓDIGO DO E-MAIL", ref y, ContentType.Alphanumeric, 16);
        reset.Password = ui.ResetPassword = Input(t, "Password", "NOVA SENHA", ref y, ContentType.Password, 128);
        reset.WarningMsg = Warning(t, y);
        ui.ResetSend = Btn(t, "ButtonRedefinir", "SALVAR NOVA SENHA", new(40, y + 52), new(300, 48), reset.Reset, Go);
        Btn(t, "ButtonVoltar", "VOLTAR", new(352, y + 52), new(168, 48), () => manager.ToggleCanvas("login"), Quiet, 18);
        return screen;
    }

    private static GameObject BuildProfile(Transform root, AccountSystem account, sampleGetInformatio info, AccountScreens screens, Controls ui)
    {
        var screen = Screen(root, "ProfileCanvas");
        var view = Panel(screen.Transform, "Perfil", new(80, 110), new(440, 520));
        Title(view.Transform, "SEU PERFIL", 440);
        float y = 70;
        Label Row(string label)
        {
            Text(view.Transform, "Rotulo" + label, label, 15, new(30, y), new(150, 30), colour: Dim);
            var v = Text(view.Transform, "Valor" + label, "", 19, new(180, y), new(240, 30), bold: true);
            y += 44;
            return v;
        }
        info.userName = Row("USUÁRIO");
        info.firstName = Row("NOME");
        info.lastName = Row("SOBRENOME");
        info.email = Row("E-MAIL");
        info.age = Row("IDADE");
        info.country = Row("PAÍS");
        info.userID = Row("Nº DA CONTA");
        ui.ProfileMenu = Btn(view.Transform, "ButtonMenu", "IR AO MENU", new(30, 400), new(184, 46), screens.BackToMenu, Go, 18);
        ui.LogOut = Btn(view.Transform, "ButtonSair", "SAIR DA CONTA", new(226, 400), new(184, 46), screens.LogOut, new Color(0.55f, 0.16f, 0.16f), 17);

        var form = Panel(screen.Transform, "Editar", new(560, 110), new(640, 520));
        Title(form.Transform, "ALTERAR DADOS", 640);
        var t = form.Transform;
        float a = 62, b = 62;
        account.firstName = ui.ProfFirst = Input(t, "FirstName", "NOME", ref a, width: 270);
        account.lastName = ui.ProfLast = Input(t, "LastName", "SOBRENOME", ref b, x: 330, width: 270);
        account.Age = ui.ProfAge = Input(t, "Age", "IDADE", ref a, ContentType.Integer, 3, width: 270);
        account.Country = ui.ProfCountry = Input(t, "Country", "PAÍS", ref b, x: 330, width: 270);
        account.email = ui.ProfEmail = Input(t, "Email", "E-MAIL", ref a, ContentType.Email, 120, width: 560);
        ui.UpdateInfo = Btn(t, "ButtonSalvarDados", "SALVAR DADOS", new(40, a), new(270, 44), () => account.UpdateAccount("information"), Buy, 18);
        ui.Refresh = Btn(t, "ButtonAtualizar", "ATUALIZAR DO SERVIDOR", new(330, a), new(270, 44), account.Refresh, Quiet, 17);
        a += 62;
        account.Password = ui.ProfPassword = Input(t, "Password", "NOVA SENHA", ref a, ContentType.Password, 128, width: 360);
        ui.UpdatePassword = Btn(t, "ButtonTrocarSenha", "TROCAR SENHA", new(420, a - 50), new(180, 42), () => account.UpdateAccount("password"), Quiet, 17);
        var w = Text(t, "WarningMSG", "", 16, new(40, a), new(560, 40), TextAlign.MiddleCenter, Gold, bold: true);
        w.Wrap = true;
        account.WarningMsg = w;
        screen.SetActive(false);
        return screen;
    }
}

/// <summary>
/// Which part of the account scene shows: the profile when a player is logged in on this device,
/// else the manager's screens; and the way back to the garage menu.
/// </summary>
public sealed class AccountScreens : Behaviour
{
    public UiAccountManager? manager;
    public sampleGetInformatio? info;
    public AccountSystem? account;
    public GameObject? profile;

    public bool LoggedIn => Engine.Settings.GetInt(SettingsKeys.UserId) > 0;

    protected override void Start()
    {
        if (!LoggedIn) return;
        foreach (var s in new[] { manager?.LoginCanvas, manager?.RegisterCanvas, manager?.ForgetCanvas, manager?.ResetCanvas, manager?.ActiveCanvas })
            s?.SetActive(false);
        profile?.SetActive(true);
    }

    public void LogOut()
    {
        AccountSession.LogOut(Engine);
        profile?.SetActive(false);
        manager?.ToggleCanvas("login");
        info?.Show();
    }

    public void BackToMenu()
    {
        if (Engine.Scenes.IsRegistered(MenuController.SceneName)) Engine.Scenes.Load(MenuController.SceneName);
    }
}

public sealed class AccountSceneParts : Component
{
    public AccountScene.Parts? Parts;
}
