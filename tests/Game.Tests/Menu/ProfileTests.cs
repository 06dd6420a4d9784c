/*
 * Covers the company page: texts saved in upper case, their use in the run report, and the import
 * of a driver's photo. Source pictures are made in a temporary folder outside the game's data
 * folder, then their path is typed into the page through Import. A good picture must end up
 * re-encoded under /Empresa and be found again by a second rig sharing the same data and settings.
 * Bad ones must leave a message and no file. The last tests call PlayerPhoto directly for name
 * cleaning and header reading.
 */
using LinhaViva.Game.Menu;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Tests.Line;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Tests.Menu;

/// <summary>The company page: names kept upper-case for the report, and the driver's photo imported from a file.</summary>
public sealed class ProfileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for every test case, so each case gets its own folder, created in
    /// the constructor and deleted in Dispose. The random suffix keeps cases running at the same
    /// time apart.
    /// </summary>
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "linhaviva-photos-" + Guid.NewGuid().ToString("N")[..8]);

    public ProfileTests() => Directory.CreateDirectory(_outside);

    public void Dispose() => Directory.Delete(_outside, recursive: true);

    private string Png(string name, int w, int h)
    {
        var img = new Image(w, h);
        // Four bytes make one pixel: red is fixed, green varies along the image, blue stays zero
        // and alpha is 255, so the picture is opaque and not one flat colour.
        for (int i = 0; i < img.Rgba.Length; i += 4) { img.Rgba[i] = 200; img.Rgba[i + 1] = (byte)(i % 251); img.Rgba[i + 3] = 255; }
        var path = Path.Combine(_outside, name);
        File.WriteAllBytes(path, new StbImageCodec().EncodePng(img));
        return path;
    }

    [Fact]
    public void The_company_texts_are_kept_upper_case_and_an_empty_one_keeps_the_old_value()
    {
        using var rig = new MenuRig();
        MenuRig.Click(rig.Parts.Ui.Profile);
        var p = rig.Profile;
        p.inputNameCompany!.Text = "Viação Azul";
        MenuRig.Click(rig.Parts.Ui.SaveCompany);
        Assert.Equal("VIAÇÃO AZUL", rig.E.Settings.GetString(SettingsKeys.NameCompany));
        Assert.Equal("VIAÇÃO AZUL", p.inputNameCompany.Text);
        p.inputNamePerson!.Text = "Ana Lima";
        MenuRig.Click(rig.Parts.Ui.SavePerson);
        // Three spaces count as empty, so the second save must leave the stored name as the first
        // one made it.
        p.inputNamePerson.Text = "   ";
        MenuRig.Click(rig.Parts.Ui.SavePerson);
        Assert.Equal("ANA LIMA", rig.E.Settings.GetString(SettingsKeys.NamePerson));
    }

    [Fact]
    public void The_report_names_the_driver_and_the_company()
    {
        var rig = new LineRig(new DateTime(2026, 3, 10, 14, 10, 0), settings: s =>
        {
            s.SetString(SettingsKeys.NamePerson, "ANA LIMA");
            s.SetString(SettingsKeys.NameCompany, "VIAÇÃO AZUL");
        });
        rig.DriveRun(4);
        Assert.Equal("MOTORISTA: ANA LIMA", rig.Control.textNameDriver!.Text);
        Assert.Equal("EMPRESA: VIAÇÃO AZUL", rig.Control.textCompany!.Text);
    }

    private static void Import(MenuRig rig, string path)
    {
        // A second import in the same rig finds the page already open, so the profile button is
        // pressed only when the group is hidden. The 2.5 s afterwards let the import finish and
        // its message settle.
        if (!rig.Menu.groupPerfil!.ActiveSelf) MenuRig.Click(rig.Parts.Ui.Profile);
        rig.Profile.inputPathFoto!.Text = path;
        MenuRig.Click(rig.Parts.Ui.ImportPhoto);
        rig.Run(2.5f);
    }

    [Fact]
    public void A_png_is_re_encoded_into_the_company_folder_chosen_and_shown_again_after_a_restart()
    {
        var data = DataFolder.Temporary();
        var settings = SettingsStore.InMemory(new MemoryLog());
        // The typed path climbs out of its folder: only the file name is kept, inside the data folder.
        string typed = Png("motorista.png", 900, 600).Replace("motorista.png", "../" + Path.GetFileName(_outside) + "/motorista.png");
        using (var rig = new MenuRig(data, settings))
        {
            Import(rig, typed);
            Assert.Equal("FOTO ADICIONADA COM SUCESSO", rig.Profile.log_!.Text);
            Assert.Equal(new[] { "/Empresa/motorista.png" }, rig.E.Data.ListFiles("/Empresa"));
            var stored = new StbImageCodec().Decode(rig.E.Data.ReadAllBytes("/Empresa/motorista.png", 1 << 24))!;
            // The longer side is brought down to StoredSide and the 3:2 shape of 900 x 600 is
            // kept, so the height is two thirds of it, 341 after rounding.
            Assert.Equal((PlayerPhoto.StoredSide, 341), (stored.Width, stored.Height));
            Assert.Equal(("/Empresa/motorista.png", "motorista.png"), (settings.GetString(SettingsKeys.PathFoto), settings.GetString(SettingsKeys.NameFoto)));
            Assert.NotSame(rig.Profile.spriteDefault, rig.Profile.imagePhotoPerson!.Texture);
            // The same name again is refused and written nowhere.
            Import(rig, typed);
            Assert.Single(rig.E.Data.ListFiles("/Empresa"));
        }
        // A second rig on the same folder and settings stands for a restart: the list and the
        // picture can only come from what the first one stored.
        using (var again = new MenuRig(data, settings))
        {
            Assert.Equal(new List<string> { "motorista.png" }, again.Profile.dropFotos!.Options);
            Assert.IsType<Platform.UI.ImageTexture>(again.Profile.imagePhotoPerson!.Texture);
            Assert.NotSame(again.Profile.spriteDefault, again.Profile.imagePhotoPerson.Texture);
        }
        data.DeleteTemporary();
    }

    public static IEnumerable<object[]> BadFiles() => new[]
    {
        new object[] { "grande", PlayerPhoto.TooManyPixels },
        new object[] { "pesada", PlayerPhoto.TooLarge },
        new object[] { "texto", PlayerPhoto.NotAnImage },
        new object[] { "pasta", "ESSE CAMINHO É UMA PASTA, NÃO UM ARQUIVO." },
        new object[] { "sumida", "ARQUIVO NÃO ENCONTRADO." },
        new object[] { "relativo", "DIGITE O CAMINHO COMPLETO DO ARQUIVO, POR EXEMPLO /home/voce/foto.png" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_no_usable_photo_is_refused_with_its_reason_and_nothing_is_written(string kind, string message)
    {
        // The final arm serves "relativo", a path with no root. The other arms build a full path,
        // so each case reaches the check its message belongs to.
        string path = kind switch
        {
            // A real PNG whose header claims 5000 x 40: refused from the header, the pixels never decoded.
            "grande" => Patched(Png("grande.png", 20, 40), 5000),
            "pesada" => Heavy(),
            "texto" => Write("notas.png", "isto não é uma imagem"u8.ToArray()),
            "pasta" => Directory.CreateDirectory(Path.Combine(_outside, "fotos.png")).FullName,
            "sumida" => Path.Combine(_outside, "nada.png"),
            _ => "fotos/motorista.png",
        };
        using var rig = new MenuRig();
        Import(rig, path);
        Assert.Equal(message, rig.Profile.log_!.Text);
        // Import has already run 2.5 s by now, so this also shows that the message does not close
        // by itself within that time.
        Assert.True(rig.Profile.canvasLog!.ActiveSelf, "the reason is left up to be read");
        Assert.Empty(rig.E.Data.ListFiles("/Empresa"));
        Assert.Equal("", rig.E.Settings.GetString(SettingsKeys.PathFoto));
    }

    private string Patched(string path, int width)
    {
        var b = File.ReadAllBytes(path);
        // A PNG holds its width at bytes 16 to 19, highest byte first, after the 8-byte signature
        // and the 4-byte length and type of the first chunk. 5000 is written as 0, 0, 19, 136. The
        // chunk's checksum and the pixel data stay as they were.
        b[16] = (byte)(width >> 24); b[17] = (byte)(width >> 16); b[18] = (byte)(width >> 8); b[19] = (byte)width;
        File.WriteAllBytes(path, b);
        return path;
    }

    private string Heavy()
    {
        // One byte over the limit, the smallest size to be refused. It begins with a real PNG, so
        // the size is the reason and not the content.
        var b = new byte[PlayerPhoto.MaxFileBytes + 1];
        File.ReadAllBytes(Png("base.png", 8, 8)).CopyTo(b, 0);
        return Write("pesada.png", b);
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_outside, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The rows cover both kinds of slash, climbing paths, a file with nothing before its
    /// extension, which falls back to FOTO, and characters that are dropped from the name.
    /// </summary>
    [Theory]
    [InlineData("/fotos/Ana Lima.jpeg", "Ana Lima")]
    [InlineData("C:\\Users\\ana\\..\\x.png", "x")]
    [InlineData("/tmp/../../etc/passwd", "passwd")]
    [InlineData("/fotos/.png", "FOTO")]
    [InlineData("/fotos/a*?<>|b.png", "ab")]
    public void The_stored_name_is_only_the_file_name_cleaned(string typed, string name) =>
        Assert.Equal(name, PlayerPhoto.SafeName(typed));

    [Fact]
    public void The_header_gives_the_size_of_a_png_and_a_jpeg()
    {
        var codec = new StbImageCodec();
        var img = new Image(33, 21);
        Assert.Equal(("PNG", 33, 21), PlayerPhoto.ReadHeader(codec.EncodePng(img)));
        Assert.Equal(("JPEG", 33, 21), PlayerPhoto.ReadHeader(codec.EncodeJpeg(img)));
        // An unknown signature gives null, not an exception, which is how a caller learns that the
        // file is neither PNG nor JPEG.
        Assert.Null(PlayerPhoto.ReadHeader("GIF89a......"u8));
    }
}
