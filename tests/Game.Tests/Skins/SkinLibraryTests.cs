using LinhaViva.Content.Menu;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Skins;
using LinhaViva.Game.Tests.Menu;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Tests.Skins;

/// <summary>The skin library of the real menu scene, fed pictures from a folder standing for the player's.</summary>
public sealed class SkinLibraryTests : IDisposable
{
    private readonly MenuRig _rig = new();
    private readonly DirectoryInfo _player = Directory.CreateTempSubdirectory("jogador-");
    private readonly StbImageCodec _codec = new();

    public SkinLibraryTests() => _rig.E.Settings.SetString(SettingsKeys.NameBus, "NORMAL");

    public void Dispose()
    {
        _rig.Dispose();
        _player.Delete(true);
    }

    private SkinModify Skins => SkinScreen.Of(_rig.E)!.Skins;

    private string Picture(string name, int w = 64, int h = 32)
    {
        var img = new Image(w, h);
        for (int i = 0; i < img.Rgba.Length; i += 4) { img.Rgba[i] = 30; img.Rgba[i + 2] = 200; img.Rgba[i + 3] = 255; }
        var path = Path.Combine(_player.FullName, name);
        File.WriteAllBytes(path, name.EndsWith(".jpg") ? _codec.EncodeJpeg(img) : _codec.EncodePng(img));
        return path;
    }

    private void Import(SkinKind kind, string path)
    {
        Skins.SetOptionSkinBrowse((int)kind);
        Skins.ImageLoaded(path);
        _rig.Run(6f);
    }

    /// <summary>The templates are drawn on a worker: frames go on until all are written.</summary>
    private void WaitForTemplates()
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (_rig.E.Data.ListFiles("/Skins").Count < Skins.fleet.Count && DateTime.UtcNow < until)
        {
            _rig.Run(MenuRig.Dt);
            Thread.Sleep(5);
        }
        Assert.Equal(Skins.fleet.Count, _rig.E.Data.ListFiles("/Skins").Count);
    }

    private string[] FilesIn(string folder) =>
        _rig.E.Data.ListFiles(folder).Select(p => p[(p.LastIndexOf('/') + 1)..]).ToArray();

    [Theory]
    [InlineData(SkinKind.Livery, "/SkinsNORMAL", "NORMALPathSkin")]
    [InlineData(SkinKind.Volante, "/SkinsNORMAL/Volante", "NORMALPathVolante")]
    [InlineData(SkinKind.Banner, "/Empresa/Banners", SettingsKeys.PathBanner)]
    [InlineData(SkinKind.Company, "/Empresa", SettingsKeys.PathFoto)]
    public void A_picture_is_imported_as_png_listed_chosen_and_deleted_alone(SkinKind kind, string folder, string key)
    {
        var prefs = _rig.E.Settings;
        Skins.VerifyDirectorys();
        Import(kind, Picture("Minha Foto.jpg"));
        Assert.Equal(new[] { "Minha Foto.png" }, FilesIn(folder));
        var written = _codec.Decode(_rig.E.Data.ReadAllBytes(folder + "/Minha Foto.png", 1 << 20));
        Assert.Equal((64, 32), (written!.Width, written.Height));
        // The only file of its folder is chosen, and the choice is the bus's (or the company's).
        Assert.Equal(folder + "/Minha Foto.png", prefs.GetString(key));

        Import(kind, Picture("Outra.png"));
        Assert.Equal(new[] { "Minha Foto.png", "Outra.png" }, FilesIn(folder));
        Assert.Equal(folder + "/Outra.png", prefs.GetString(key));
        if (kind != SkinKind.Company)
        {
            Import(kind, Picture("Outra.png"));
            Assert.Contains("JÁ EXISTE NA SUA PASTA", Skins.log_!.Text);
        }

        Skins.DeleteFile((int)kind);
        Assert.True(Skins.canvasConfirmDel!.ActiveSelf);
        Assert.Contains("Outra.png", Skins.textConfirmDel!.Text);
        SkinScreen.Of(_rig.E)!.ConfirmYes.Click();
        Assert.Equal(new[] { "Minha Foto.png" }, FilesIn(folder));
        Assert.False(Skins.canvasConfirmDel.ActiveSelf);
    }

    [Fact]
    public void The_choice_is_kept_per_bus_and_restored_when_the_workshop_opens()
    {
        var prefs = _rig.E.Settings;
        Skins.VerifyDirectorys();
        Import(SkinKind.Livery, Picture("Azul.png"));
        prefs.SetString(SettingsKeys.NameBus, "ARTICULADO");
        Import(SkinKind.Livery, Picture("Verde.png"));
        Import(SkinKind.Livery, Picture("Cinza.png"));
        Assert.Equal(("/SkinsNORMAL/Azul.png", "Azul.png"), (prefs.GetString("NORMALPathSkin"), prefs.GetString("SkinNameNORMAL")));
        Assert.Equal("/SkinsARTICULADO/Cinza.png", prefs.GetString("ARTICULADOPathSkin"));

        // Choosing in the list writes the key; reopening selects the saved one again.
        Skins.AtualizeSkins();
        Skins.dropSkin!.Value = Skins.listSkins.IndexOf("Verde.png");
        Assert.Equal("/SkinsARTICULADO/Verde.png", prefs.GetString("ARTICULADOPathSkin"));
        Skins.dropSkin.SetValueWithoutNotify(0);
        Skins.LoadLastSkin();
        Assert.Equal("Verde.png", Skins.dropSkin.SelectedText);
        // The turning bus wears it.
        Assert.NotNull(_rig.Parts.Showroom.Livery);
    }

    [Fact]
    public void Hostile_pictures_are_refused_and_nothing_is_written()
    {
        Skins.VerifyDirectorys();
        WaitForTemplates();
        var bomb = _codec.EncodePng(new Image(8, 8));
        bomb[16] = 0; bomb[17] = 1; bomb[18] = 0; bomb[19] = 0;   // 65536 wide, in a file of a few dozen bytes
        File.WriteAllBytes(Path.Combine(_player.FullName, "bomba.png"), bomb);
        var png = File.ReadAllBytes(Picture("inteira.png"));
        File.WriteAllBytes(Path.Combine(_player.FullName, "cortada.png"), png[..(png.Length / 2)]);
        File.WriteAllText(Path.Combine(_player.FullName, "texto.png"), "isto não é uma imagem");
        File.CreateSymbolicLink(Path.Combine(_player.FullName, "link.png"), "/etc/hostname");
        var before = Directory.GetFiles(_rig.E.Data.RootPath, "*", SearchOption.AllDirectories).Length;

        foreach (var (file, message) in new[]
        {
            ("bomba.png", SkinFiles.TooManyPixels), ("cortada.png", SkinFiles.Broken), ("texto.png", SkinFiles.NotAnImage),
            ("link.png", SkinFiles.NotAnImage), ("nao-existe.png", "ARQUIVO NÃO ENCONTRADO."),
        })
        {
            Import(SkinKind.Livery, Path.Combine(_player.FullName, file));
            Assert.Contains(message, Skins.log_!.Text);
            Skins.ExitToLog();
        }
        // A relative or odd path names no file to read at all.
        Import(SkinKind.Livery, "../inteira.png");
        Assert.Contains("CAMINHO COMPLETO", Skins.log_!.Text);

        Assert.Empty(FilesIn("/SkinsNORMAL"));
        Assert.Equal(before, Directory.GetFiles(_rig.E.Data.RootPath, "*", SearchOption.AllDirectories).Length);
        Assert.Equal(new[] { "bomba.png", "cortada.png", "inteira.png", "link.png", "texto.png" },
            _player.GetFiles().Select(f => f.Name).Order(StringComparer.Ordinal).ToArray());
    }

    [Fact]
    public void A_link_in_a_skin_folder_is_neither_listed_nor_read()
    {
        Skins.VerifyDirectorys();
        var outside = Picture("fora.png");
        File.CreateSymbolicLink(Path.Combine(_rig.E.Data.RootPath, "SkinsNORMAL", "atalho.png"), outside);
        _rig.E.Settings.SetString("NORMALPathSkin", "/SkinsNORMAL/atalho.png");
        _rig.E.Settings.SetString("SkinNameNORMAL", "atalho.png");
        Skins.AtualizeSkins();
        Skins.LoadLastSkin();
        Assert.Empty(Skins.listSkins);
        Assert.Null(Skins.textureSkin);
        Assert.Null(Skins.ChosenPathOf(0));
        Skins.DeleteFile(0);
        Skins.ConfirmDelete();
        Assert.True(File.Exists(outside));
    }

    [Fact]
    public void Every_bus_comes_with_its_liveries_and_its_painting_template()
    {
        var fleet = Skins.fleet;
        Assert.True(fleet.Count >= 6);
        foreach (var bus in fleet)
        {
            _rig.E.Settings.SetString(SettingsKeys.NameBus, bus);
            Assert.True(Skins.FillPackSkins() >= 2, bus);
        }
        _rig.E.Settings.SetString(SettingsKeys.NameBus, "NORMAL");
        Skins.VerifyDirectorys();
        WaitForTemplates();
        foreach (var bus in fleet)
        {
            var template = _codec.Decode(_rig.E.Data.ReadAllBytes("/Skins/MODELO-" + bus + ".png", 1 << 24));
            Assert.Equal((2048, 1024), (template!.Width, template.Height));
        }

        // Installing a packaged livery writes it to the bus's folder and chooses it.
        Skins.FillPackSkins();
        Skins.dropPackSkins!.Value = 1;
        Assert.NotNull(Skins.currWwwSkin);
        Skins.ChangeSkin(2);
        _rig.Run(6f);
        Assert.Equal(new[] { "Ondas Verdes.png" }, FilesIn("/SkinsNORMAL"));
        Assert.Equal("/SkinsNORMAL/Ondas Verdes.png", _rig.E.Settings.GetString("NORMALPathSkin"));
    }

    [Fact]
    public void The_chooser_shows_folders_and_pictures_only_and_hands_over_the_chosen_file()
    {
        Directory.CreateDirectory(Path.Combine(_player.FullName, "Pinturas"));
        File.WriteAllText(Path.Combine(_player.FullName, "notas.txt"), "x");
        File.WriteAllText(Path.Combine(_player.FullName, ".oculta.png"), "x");
        Picture("b.png");
        Picture("a.jpg");
        var chooser = SkinScreen.Of(_rig.E)!.Chooser;
        chooser.Open(SkinKind.Livery);
        chooser.Browse(_player.FullName);
        Assert.Equal(new[] { ("Pinturas", true), ("a.jpg", false), ("b.png", false) }, chooser.Entries.ToArray());
        chooser.Pick(2);
        chooser.Import();
        _rig.Run(6f);
        Assert.Equal(new[] { "b.png" }, FilesIn("/SkinsNORMAL"));
    }

    [Fact]
    public void The_file_manager_gets_the_bus_folder_and_a_failure_is_shown_with_the_folder()
    {
        var asked = new List<string>();
        Skins.openFolder = full => { asked.Add(full); return Task.FromResult<string?>("xdg-open indisponível"); };
        Skins.AtualizeSkins();
        Skins.AdicionarSkin();
        _rig.Run(0.2f);
        var folder = Path.Combine(_rig.E.Data.RootPath, "SkinsNORMAL");
        Assert.Equal(new[] { folder }, asked);
        Assert.True(Directory.Exists(folder));
        Assert.Contains("NÃO FOI POSSÍVEL ABRIR O GERENCIADOR DE ARQUIVOS", Skins.log_!.Text);
        Assert.Contains(folder, Skins.log_.Text);
    }

    [Fact]
    public void The_workshops_lead_on_to_the_detail_level_with_their_toggles_stored()
    {
        var menu = _rig.Menu;
        menu.OpenOficinaVol();
        _rig.Run(0.1f);
        Skins.togglePadronVol!.IsOn = true;
        menu.groupVolante!.Transform.FindDeep("ButtonContinuar")!.GameObject.GetComponent<Platform.UI.Button>()!.Click();
        Assert.Equal(new[] { "GroupDetails" }, _rig.Shown());
        Assert.Equal(1, _rig.E.Settings.GetInt(SettingsKeys.UtilPadronVol));
    }
}
