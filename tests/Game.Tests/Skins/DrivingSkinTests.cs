using LinhaViva.Game.Scene;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Skins;
using LinhaViva.Game.Tests.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Tests.Skins;

/// <summary>The driving scene puts the pictures chosen in the menu on the bus, or keeps its standard look.</summary>
public sealed class DrivingSkinTests
{
    private static byte[] Png(byte r, byte g, byte b, int w = 64, int h = 32)
    {
        var img = new Image(w, h);
        for (int i = 0; i < img.Rgba.Length; i += 4) { img.Rgba[i] = r; img.Rgba[i + 1] = g; img.Rgba[i + 2] = b; img.Rgba[i + 3] = 255; }
        return new StbImageCodec().EncodePng(img);
    }

    private static CanvasRig Drive(Action<ISettingsStore> settings, Action<IDataFolder> files)
    {
        var rig = new CanvasRig(s =>
        {
            s.SetString(SettingsKeys.NameMap, "PistaTesteMapa");
            s.SetString(SettingsKeys.NameBus, "NORMAL");
            settings(s);
        });
        files(rig.E.Data);
        Assert.True(rig.RunUntil(() => rig.Bus != null && !rig.Bus.verifyScripts, 10f), "the bus was not placed");
        rig.Run(0.1f);
        // The pictures are decoded on a worker: frames go on until every loader is done.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (Loading(rig) && DateTime.UtcNow < until)
        {
            rig.Frame();
            Thread.Sleep(2);
        }
        Assert.False(Loading(rig));
        return rig;
    }

    private static bool Loading(CanvasRig rig) =>
        rig.E.Find(ControlScenes.ObjectName)!.GetComponents<ImageDownloader>().Any(l => l.downloadingSkin);

    private static ControlScenes Controller(CanvasRig rig) => rig.E.Find(ControlScenes.ObjectName)!.GetComponent<ControlScenes>()!;

    private static MeshRenderer Body(CanvasRig rig) => rig.Hub.scriptControlBus!.Transform.Find("Lataria")!.GameObject.GetComponent<MeshRenderer>()!;

    [Fact]
    public void The_chosen_livery_wheel_and_banner_go_on_the_bus()
    {
        var rig = Drive(s =>
        {
            s.SetString("NORMALPathSkin", "/SkinsNORMAL/azul.png");
            s.SetString("NORMALPathVolante", "/SkinsNORMAL/Volante/v.png");
            s.SetString(SettingsKeys.PathBanner, "/Empresa/Banners/b.png");
            s.SetInt(SettingsKeys.UseBanner, 1);
            s.SetInt(SettingsKeys.UtilAdesivesWindow, 1);
        }, d =>
        {
            d.CreateDirectory("/SkinsNORMAL/Volante");
            d.CreateDirectory("/Empresa/Banners");
            d.WriteAllBytes("/SkinsNORMAL/azul.png", Png(20, 60, 200, 128, 64));
            d.WriteAllBytes("/SkinsNORMAL/Volante/v.png", Png(200, 20, 20));
            d.WriteAllBytes("/Empresa/Banners/b.png", Png(250, 200, 20));
        });
        var cs = Controller(rig);
        var body = Body(rig);
        var tex = Assert.IsType<Texture>(body.Material!.MainTexture);
        Assert.Equal((128, 64), (tex.Width, tex.Height));
        Assert.Same(tex, cs.currSkinTexture);
        // The paint comes from the picture now: painted vertices are white, the trim keeps its colour.
        var colours = body.Mesh!.ColorSpan.ToArray();
        Assert.Contains(colours, c => c == Color.White);
        Assert.Contains(colours, c => c.R < 0.2f && c.G < 0.2f && c.B < 0.2f);
        Assert.Equal(200, Assert.IsType<Texture>(cs.skinBusMaterialVolante!.MainTexture).Image.Rgba[0]);
        Assert.Same(cs.materialBanner, cs.bannerWindow!.Material);
        Assert.Equal(250, Assert.IsType<Texture>(cs.materialBanner!.MainTexture).Image.Rgba[0]);
        Assert.All(cs.skinWindStickers, s => Assert.True(s.ActiveSelf));
        Assert.NotEmpty(cs.skinWindStickers);
        Assert.Empty(rig.E.Find(ControlScenes.ObjectName)!.GetComponents<ImageDownloader>());
    }

    [Fact]
    public void A_missing_or_unusable_file_leaves_the_standard_look_with_one_log_line()
    {
        var rig = Drive(s =>
        {
            s.SetString("NORMALPathSkin", "/SkinsNORMAL/apagada.png");
            s.SetString("NORMALPathVolante", "/SkinsNORMAL/Volante/texto.png");
            s.SetString(SettingsKeys.PathBanner, "/../../etc/hostname");
            s.SetInt(SettingsKeys.UseBanner, 1);
        }, d =>
        {
            d.CreateDirectory("/SkinsNORMAL/Volante");
            d.WriteAllText("/SkinsNORMAL/Volante/texto.png", "não é imagem");
        });
        var cs = Controller(rig);
        var body = Body(rig);
        Assert.Null(body.Material!.MainTexture);
        Assert.Null(cs.skinBusPaint!.Livery);
        Assert.Null(cs.currSkinTexture);
        Assert.Null(cs.skinBusMaterialVolante!.MainTexture);
        Assert.Same(cs.bannerPadrao, cs.materialBanner!.MainTexture);
        var lines = rig.Log.Lines.Where(l => l.Contains("Skin:", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, lines.Count);
        Assert.Single(lines, l => l.Contains("apagada.png"));
        Assert.Single(lines, l => l.Contains(SkinFiles.NotAnImage));
        // The not-found message stays 5 seconds, then its loader goes.
        var loaders = rig.E.Find(ControlScenes.ObjectName)!.GetComponents<ImageDownloader>();
        Assert.Equal(2, loaders.Count);
        Assert.All(loaders, l => Assert.True(l.nameIncorrect));
    }

    [Fact]
    public void The_standard_livery_toggle_keeps_the_factory_paint_and_no_choice_adds_no_loader()
    {
        var rig = Drive(s =>
        {
            s.SetString("NORMALPathSkin", "/SkinsNORMAL/azul.png");
            s.SetInt(SettingsKeys.UtilPadronSkin, 1);
        }, d =>
        {
            d.CreateDirectory("/SkinsNORMAL");
            d.WriteAllBytes("/SkinsNORMAL/azul.png", Png(20, 60, 200));
        });
        Assert.Null(Body(rig).Material!.MainTexture);
        Assert.Empty(rig.E.Find(ControlScenes.ObjectName)!.GetComponents<ImageDownloader>());
        Assert.False(rig.Log.Contains("Skin:"));
    }
}
