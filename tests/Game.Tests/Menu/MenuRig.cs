/*
 * Builds an engine on test doubles, registers the scenes, loads the menu and hands its parts to
 * the tests. Time moves when a test calls Run or ticks the engine, so waits cost no real seconds.
 * Parts is read once in OpenMenu; a test that reaches the menu by another way must fetch it again
 * before it uses Menu, Store, Profile or Shown.
 */
using LinhaViva.Content.Menu;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Tests.Menu;

/// <summary>The garage menu scene on a test engine, stepped a frame at a time.</summary>
public sealed class MenuRig : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly Engine E;
    public readonly MemoryLog Log = new();
    public MenuScene.Parts Parts = null!;

    /// <param name="data">A data folder kept between rigs, to see what survives a restart.</param>
    public MenuRig(IDataFolder? data = null, ISettingsStore? settings = null)
    {
        E = new Engine(new EngineServices
        {
            TestDoubles = true, Log = Log, Data = data, Settings = settings,
            Device = new FakeDevice { Kind = DeviceKind.Desktop, LocalNow = new DateTime(2026, 5, 14, 9, 30, 0) },
        });
        E.Settings.SetInt(SettingsKeys.OneExperienceGame, 1);
        LinhaViva.Content.Scenes.RegisterAll(E);
        OpenMenu();
    }

    public void OpenMenu()
    {
        E.Scenes.Load(MenuScene.Name);
        Run(0.1f);
        Parts = E.Find("MenuController")!.GetComponent<MenuSceneParts>()!.Parts!;
    }

    public Game.Menu.MenuController Menu => Parts.Menu;
    public Game.Menu.StoreController Store => Parts.Store;
    public Game.Menu.EmpresaController Profile => Parts.Profile;

    /// <summary>
    /// The time is rounded to whole frames and is never less than one: 0.1 s gives six ticks, and 0
    /// s still gives one.
    /// </summary>
    public void Run(float seconds)
    {
        int n = Math.Max(1, (int)MathF.Round(seconds / Dt));
        for (int i = 0; i < n; i++) E.Tick(Dt);
    }

    public static void Click(Platform.UI.Button b) => b.Click();

    /// <summary>The screens shown, by object name.</summary>
    public string[] Shown() => new[]
    {
        Menu.groupShowMenu, Menu.groupChoseMap, Menu.groupChoseBus, Menu.groupDetails, Menu.groupShowDicas,
        Menu.groupOficina, Menu.groupStore, Menu.groupPerfil, Menu.groupEmBreve,
    }.Where(g => g is { ActiveSelf: true }).Select(g => g!.Name).ToArray();

    public void Dispose() => E.Dispose();
}
