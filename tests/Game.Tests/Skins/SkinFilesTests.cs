using LinhaViva.Game.Skins;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Tests.Skins;

public sealed class SkinFilesTests
{
    private static readonly string[] Fleet = { "NORMAL", "ARTICULADO" };

    [Theory]
    [InlineData("../x.png", "x.png")]
    [InlineData("/etc/passwd", "passwd")]
    [InlineData("..\\..\\boot.ini", "boot.ini")]
    [InlineData("C:x.png", null)]
    [InlineData("..", null)]
    [InlineData("pasta/", null)]
    [InlineData("a\u0000b.png", null)]
    [InlineData("Pintura Azul.png", "Pintura Azul.png")]
    public void A_file_name_is_kept_to_its_last_component(string name, string? kept) => Assert.Equal(kept, SkinFiles.LastComponent(name));

    [Theory]
    [InlineData("NORMAL", true)]
    [InlineData("ARTICULADO", true)]
    [InlineData("../NORMAL", false)]
    [InlineData("NORMAL/../..", false)]
    [InlineData("LIGEIRINHO", false)]
    [InlineData("", false)]
    public void Only_a_fleet_bus_names_a_folder(string bus, bool ok) => Assert.Equal(ok, SkinFiles.IsFleetBus(bus, Fleet));

    [Fact]
    public void A_stored_path_is_taken_only_as_the_library_writes_it_and_never_through_a_link()
    {
        var root = Directory.CreateTempSubdirectory("skins-");
        var outside = Directory.CreateTempSubdirectory("outside-");
        try
        {
            var data = new DataFolder(root.FullName);
            data.CreateDirectory("/SkinsNORMAL");
            data.WriteAllBytes("/SkinsNORMAL/a.png", new byte[] { 1 });
            File.WriteAllBytes(Path.Combine(outside.FullName, "secret.png"), new byte[] { 2 });
            File.CreateSymbolicLink(Path.Combine(root.FullName, "SkinsNORMAL", "link.png"), Path.Combine(outside.FullName, "secret.png"));
            Directory.CreateSymbolicLink(Path.Combine(root.FullName, "SkinsARTICULADO"), outside.FullName);

            Assert.Equal("/SkinsNORMAL/a.png", SkinFiles.StoredPath(data, "/SkinsNORMAL", "/SkinsNORMAL/a.png"));
            foreach (var hostile in new[] { "/SkinsNORMAL/../settings.json", "/etc/passwd", Path.Combine(root.FullName, "SkinsNORMAL/a.png"), "/SkinsOTHER/a.png", "/SkinsNORMAL/link.png" })
                Assert.Null(SkinFiles.StoredPath(data, "/SkinsNORMAL", hostile));
            // A folder that is a link: nothing in it is read or written.
            Assert.Null(SkinFiles.SafePath(data, "/SkinsARTICULADO", "secret.png"));
            Assert.Equal("/SkinsNORMAL/novo.png", SkinFiles.SafePath(data, "/SkinsNORMAL", "../../novo.png"));
        }
        finally
        {
            root.Delete(true);
            outside.Delete(true);
        }
    }

    [Fact]
    public void Pictures_are_judged_by_their_header_before_decoding()
    {
        var codec = new StbImageCodec();
        var png = codec.EncodePng(new Image(40, 20));
        Assert.Null(SkinFiles.Check(png));
        Assert.Equal(new ImageHeader("PNG", 40, 20), ImageHeader.Read(png));
        Assert.Equal(new ImageHeader("JPEG", 40, 20), ImageHeader.Read(codec.EncodeJpeg(new Image(40, 20))));

        // A small file claiming 60000 x 60000 pixels (a decompression bomb) is refused unread.
        var bomb = (byte[])png.Clone();
        bomb[16] = 0; bomb[17] = 0; bomb[18] = 0xEA; bomb[19] = 0x60;
        bomb[20] = 0; bomb[21] = 0; bomb[22] = 0xEA; bomb[23] = 0x60;
        Assert.Equal(SkinFiles.TooManyPixels, SkinFiles.Check(bomb));
        // BMP and GIF sizes come from their headers too.
        var bmp = new byte[54];
        bmp[0] = (byte)'B'; bmp[1] = (byte)'M'; bmp[14] = 40;
        BitConverter.GetBytes(5000).CopyTo(bmp, 18);
        BitConverter.GetBytes(-300).CopyTo(bmp, 22);
        Assert.Equal(new ImageHeader("BMP", 5000, 300), ImageHeader.Read(bmp));
        Assert.Equal(SkinFiles.TooManyPixels, SkinFiles.Check(bmp));
        Assert.Equal(new ImageHeader("GIF", 300, 200), ImageHeader.Read(new byte[] { (byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a', 0x2C, 0x01, 0xC8, 0x00 }));

        Assert.Equal(SkinFiles.NotAnImage, SkinFiles.Check("não sou uma imagem, sou um texto"u8));
        Assert.Equal(SkinFiles.TooLarge, SkinFiles.Check(new byte[SkinFiles.MaxFileBytes + 1]));
        // A PNG cut short passes its header but not the decoder.
        var (picture, error) = SkinFiles.Decode(codec, png.AsSpan(0, png.Length / 2));
        Assert.Null(picture);
        Assert.Equal(SkinFiles.Broken, error);
    }
}
