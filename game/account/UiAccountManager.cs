using LinhaViva.Platform;

namespace LinhaViva.Game.Account;

/// <summary>The account screens: exactly one of the five shows at a time, the login screen first.</summary>
public sealed class UiAccountManager : Behaviour
{
    public GameObject? LoginCanvas, RegisterCanvas, ForgetCanvas, ResetCanvas, ActiveCanvas;
    /// <summary>Loaded after a successful login or refresh: the game's garage menu.</summary>
    public string nextScene = Menu.MenuController.SceneName;

    protected override void Awake() => ToggleCanvas("login");

    public void ToggleCanvas(string open)
    {
        GameObject? shown = open switch
        {
            "login" => LoginCanvas,
            "register" => RegisterCanvas,
            "forget" => ForgetCanvas,
            "reset" => ResetCanvas,
            "active" => ActiveCanvas,
            _ => null,
        };
        if (shown == null) return;
        foreach (var screen in new[] { LoginCanvas, RegisterCanvas, ForgetCanvas, ResetCanvas, ActiveCanvas })
            screen?.SetActive(screen == shown);
    }

    /// <summary>Which screen shows, by its name in <see cref="ToggleCanvas"/>; "" when none does.</summary>
    public string Shown =>
        LoginCanvas is { ActiveSelf: true } ? "login" : RegisterCanvas is { ActiveSelf: true } ? "register" :
        ForgetCanvas is { ActiveSelf: true } ? "forget" : ResetCanvas is { ActiveSelf: true } ? "reset" :
        ActiveCanvas is { ActiveSelf: true } ? "active" : "";

    public void LoadNextScene()
    {
        if (Engine.Scenes.IsRegistered(nextScene)) Engine.Scenes.Load(nextScene);
    }
}
