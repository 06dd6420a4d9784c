/*
 * Walks the menu as a player would, from the start arguments and the splash through map, bus and
 * detail level to the road and back. MenuRig supplies the running scene; the tests press its
 * buttons or call the controller, then compare the visible groups with the values stored in the
 * settings. The order of steps matters, because the map choice fills the bus list and the bus
 * choice opens the details. The second class checks which kept bus photographs are picked up from
 * a data folder.
 */
using LinhaViva.App;
using LinhaViva.Content.Menu;
using LinhaViva.Game.Line;
using LinhaViva.Game.Menu;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Vehicle;

namespace LinhaViva.Game.Tests.Menu;

/// <summary>The garage menu: the way from the splash to the driving scene, and what each step stores.</summary>
public sealed class MenuTests
{
    /// <summary>
    /// Empty pieces are dropped in the split, so the first row parses no arguments at all instead
    /// of one empty argument. The last row gives both a scene and a map, and the named scene wins.
    /// </summary>
    [Theory]
    [InlineData("", SplashScene.Name)]
    [InlineData("--map NovaPinheira", MenuController.DrivingSceneName)]
    [InlineData("--bus LIGEIRINHO", MenuController.DrivingSceneName)]
    [InlineData("--autopilot", MenuController.DrivingSceneName)]
    [InlineData("--scene PistaTeste --map NovaPinheira", "PistaTeste")]
    public void A_plain_start_opens_the_splash_and_a_named_map_bus_or_driver_goes_straight_to_the_road(string args, string scene)
    {
        var cmd = CommandLine.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var error);
        Assert.Null(error);
        Assert.Equal(scene, StartChoice.FirstScene(cmd));
    }

    [Fact]
    public void The_splash_leads_into_the_menu_after_six_seconds_with_a_new_players_money()
    {
        using var rig = new MenuRig();
        // The rig has already opened the menu, so the splash is loaded in its place. The two
        // waits, 5.5 s and 1 s, lie on either side of the six-second change.
        rig.E.Scenes.Load(SplashScene.Name);
        rig.Run(5.5f);
        Assert.Null(MenuSceneIfLoaded(rig));
        rig.Run(1f);
        Assert.NotNull(MenuSceneIfLoaded(rig));
        // The parts taken by the rig's constructor belong to the menu that the splash replaced, so
        // they are fetched again from the new scene.
        rig.Parts = rig.E.Find("MenuController")!.GetComponent<MenuSceneParts>()!.Parts!;
        Assert.Equal(new[] { "GroupShowMenu" }, rig.Shown());
        Assert.Equal(MoneyController.NewPlayerMoney, rig.Parts.Money.Money);
        Assert.Equal("R$ 35100", rig.Parts.Ui.Money.Text);
        Assert.DoesNotContain(rig.Log.Lines, l => l.StartsWith("ERROR"));
    }

    private static MenuController? MenuSceneIfLoaded(MenuRig rig) =>
        rig.E.Scenes.IsLoaded(MenuScene.Name) ? rig.E.FindObjectOfType<MenuController>() : null;

    [Fact]
    public void Each_screen_shows_alone_and_the_choices_land_in_the_settings()
    {
        using var rig = new MenuRig();
        var m = rig.Menu;
        var prefs = rig.E.Settings;
        MenuRig.Click(rig.Parts.Ui.Play);
        Assert.Equal(new[] { "GroupChoseMap" }, rig.Shown());
        Assert.Equal(LineConfig.TagFeeder, prefs.GetString(SettingsKeys.TypeLineChose));
        Assert.Equal("QUANTIDADE DE MAPAS: 1", m.textQtdeMaps!.Text);
        Assert.Equal("Nova Pinheira", m.dropListMaps!.SelectedText);
        Assert.NotNull(m.currShowMap!.Texture);

        // Changing the category rewrites the line type at once, before any map is chosen.
        m.dropListTypesLines!.Value = 2;
        Assert.Equal(LineConfig.TagExpress, prefs.GetString(SettingsKeys.TypeLineChose));
        // Back to the first category, because the bus list checked below is the one for feeder
        // lines.
        m.dropListTypesLines.Value = 0;

        m.SetMapLoad();
        Assert.Equal("NovaPinheira", prefs.GetString(SettingsKeys.NameMap));
        Assert.Equal(new[] { "GroupChoseBus" }, rig.Shown());
        Assert.Equal(new List<string> { "PADRÃO", "ARTICULADO" }, m.drop!.Options);
        Assert.Equal("QUANTIDADE DE ONIBUS: 2", m.textQtdeBus!.Text);
        Assert.Equal("NORMAL", rig.Parts.Showroom.Shown);
        Assert.Equal(StoreController.OwnedText, rig.Store.textStatusInGame!.Text);

        m.dropModeCambioBus!.Value = 1;
        m.toggleClutch!.IsOn = true;
        // Eighteen frames pass so that the label beside the toggle can follow its new state before
        // it is read.
        rig.Run(0.3f);
        Assert.Equal(MenuController.On, rig.Menu.groupChoseBus!.Transform.FindDeep("ToggleClutchEstado")!.GetComponent<Platform.UI.Label>()!.Text);
        MenuRig.Click(rig.Parts.Ui.BusContinue);
        Assert.Equal(new[] { "GroupDetails" }, rig.Shown());
        Assert.Matches(@"^MEMORIA RAM DO SEU APARELHO: \d+(\.\d)? GB$", m.groupDetails!.Transform.FindDeep("TextRam")!.GetComponent<Platform.UI.Label>()!.Text);
        // Continuing is what is checked here: the bus shown, gearbox entry 1 and the switched-on
        // clutch are all in the settings once the details screen is open.
        Assert.Equal(("NORMAL", 1, 1, 0), (prefs.GetString(SettingsKeys.NameBus), prefs.GetInt(SettingsKeys.ModeCambioBus),
            prefs.GetInt(SettingsKeys.UseClutch), prefs.GetInt(SettingsKeys.UseBanner)));

        // The other screens open and lead back.
        m.BackInMenu();
        MenuRig.Click(rig.Parts.Ui.Options);
        // The options group is not in the list Shown looks through, so an empty result means the
        // main menu is hidden, and the options need their own check.
        Assert.Empty(rig.Shown());
        Assert.True(m.groupOptions is { ActiveSelf: true });
        m.BackInMenu();
        Assert.False(m.groupOptions!.ActiveSelf);
        // The workshops are reached through the bus choice, whose bus they dress.
        MenuRig.Click(rig.Parts.Ui.Skins);
        Assert.Equal(new[] { "GroupChoseBus" }, rig.Shown());
        m.BackInMenu();
        MenuRig.Click(rig.Parts.Ui.Tips);
        Assert.Equal(new[] { "GroupShowDicas" }, rig.Shown());
    }

    [Fact]
    public void A_bus_neither_owned_nor_rented_goes_no_further_than_the_bus_choice()
    {
        using var rig = new MenuRig();
        var prefs = rig.E.Settings;
        // A known bus is stored first, so the last assertion can tell a refusal from a choice that
        // was written anyway.
        prefs.SetString(SettingsKeys.NameBus, "NORMAL");
        MenuRig.Click(rig.Parts.Ui.Play);
        rig.Menu.SetMapLoad();
        rig.Menu.drop!.Value = 1;
        Assert.Equal("ARTICULADO", rig.Parts.Showroom.Shown);
        Assert.Equal(StoreController.LockedText, rig.Store.textStatusInGame!.Text);
        Assert.False(rig.Store.iconContinue!.ActiveSelf);
        Assert.True(rig.Store.iconLocked!.ActiveSelf);
        // Both ways onward are called directly, not through their buttons, so the refusal has to
        // come from the controller and not from a hidden icon.
        rig.Menu.ContinueWithBus();
        rig.Menu.OpenOficina();
        Assert.Equal(new[] { "GroupChoseBus" }, rig.Shown());
        Assert.Equal("NORMAL", prefs.GetString(SettingsKeys.NameBus));
    }

    [Fact]
    public void The_detail_level_starts_the_loading_picture_and_the_chosen_map_and_bus_are_driven_then_the_pause_leads_back()
    {
        using var rig = new MenuRig();
        var prefs = rig.E.Settings;
        MenuRig.Click(rig.Parts.Ui.Play);
        rig.Menu.SetMapLoad();
        rig.Menu.ContinueWithBus();
        MenuRig.Click(rig.Parts.Ui.DetailHigh);
        Assert.Equal(2, prefs.GetInt(SettingsKeys.DetailsMap));
        Assert.True(rig.Menu.imageLoading!.ActiveSelf);
        Assert.False(rig.Menu.imageMenu!.ActiveSelf);
        // 4.8 of the five seconds should fill the bar to about 0.96, inside the range below. The
        // later 0.4 s carries the total to 5.2 s, past the change of scene.
        rig.Run(4.8f);
        Assert.False(rig.E.Scenes.IsLoaded(MenuController.DrivingSceneName), "the loading picture waits the full five seconds");
        Assert.InRange(rig.Parts.Ui.LoadingBar.FillAmount, 0.9f, 1f);
        rig.Run(0.4f);
        var hub = rig.E.Find(BusSelected.ObjectName)!.GetComponent<BusSelected>()!;
        // The bus appears some frames after the scene does, so the loop stops as soon as it is
        // there and gives up after 900 frames, 15 s of game time.
        for (int i = 0; i < 900 && hub.scriptControlBus == null; i++) rig.E.Tick(MenuRig.Dt);
        Assert.NotNull(hub.scriptControlBus);
        Assert.Equal(("NovaPinheira", "NORMAL"), (hub.nameMapScene, hub.nameScene));

        var cs = rig.E.Find(ControlScenes.ObjectName)!.GetComponent<ControlScenes>()!;
        rig.E.Time.TimeScale = 0f;   // paused, as the pause screen leaves it
        cs.BackToMenuPrinc();
        rig.Run(0.1f);
        Assert.True(rig.E.Scenes.IsLoaded(MenuScene.Name));
        // The pause left the time scale at zero. Had the way back not restored it, the menu would
        // run with its scaled time standing still.
        Assert.Equal(1f, rig.E.Time.TimeScale);
        Assert.Null(rig.E.Find(BusSelected.ObjectName));
    }
}

/// <summary>The bus photographs kept in the data folder.</summary>
public sealed class ShowcasePictureTests
{
    [Fact]
    public void A_kept_picture_of_the_current_model_is_used_a_stale_one_is_not_and_nothing_waits_without_a_window()
    {
        var data = Platform.Services.DataFolder.Temporary();
        var codec = new Platform.Services.StbImageCodec();
        var png = codec.EncodePng(new Platform.Services.Image(48, 27));
        data.CreateDirectory(ShowcasePictures.Folder);
        // The fingerprint of the model is part of the path, so a picture kept under another
        // fingerprint is not found for the present model. Both files are written before the rig
        // starts, as if left by an earlier session.
        data.WriteAllBytes(ShowcasePictures.PathOf("NORMAL", ShowcasePictures.Fingerprint("NORMAL")), png);
        // Taken of an older ARTICULADO model.
        data.WriteAllBytes(ShowcasePictures.PathOf("ARTICULADO", "000000000000"), png);
        using var rig = new MenuRig(data);
        var photos = rig.E.FindObjectOfType<ShowcasePictures>()!;
        // The width of 48 identifies the picture written above, since it was encoded at 48 x 27.
        Assert.Equal(48, photos.Get("NORMAL")!.Width);
        Assert.Null(photos.Get("ARTICULADO"));
        rig.Run(2f);
        Assert.Contains(rig.Log.Lines, l => l.Contains("Showcase pictures: nothing is drawn here"));
        Assert.DoesNotContain(rig.Log.Lines, l => l.StartsWith("ERROR"));
        Assert.NotEqual(ShowcasePictures.Fingerprint("NORMAL"), ShowcasePictures.Fingerprint("ARTICULADO"));
        data.DeleteTemporary();
    }
}
