using LinhaViva.Game.Skins;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Tests.Skins;

public sealed class MarkSkinBusTests
{
    private static Texture Solid(int w, int h, byte v) => new(new Image(w, h, Enumerable.Repeat(v, w * h * 4).ToArray()));

    [Fact]
    public void The_mark_blends_by_its_alpha_from_1024_1024_and_a_small_livery_is_left_alone()
    {
        var mark = new Image(2, 2, Enumerable.Repeat((byte)200, 16).ToArray());
        for (int i = 3; i < 16; i += 4) mark.Rgba[i] = 128;   // half covering
        var big = MarkSkinBus.AddWatermark(Solid(1026, 1026, 100), mark, 1024, 1024);
        // Rows count from the bottom: the mark sits in the top rows of the image's right end.
        Assert.Equal(150, big.Image.Rgba[(0 * 1026 + 1025) * 4]);
        Assert.Equal(114, big.Image.Rgba[(0 * 1026 + 1025) * 4 + 3]);
        Assert.Equal(100, big.Image.Rgba[(2 * 1026 + 1025) * 4]);
        Assert.False(big.Mipmaps);

        var small = Solid(1024, 1024, 100);
        var same = MarkSkinBus.AddWatermark(small, mark, 1024, 1024);
        Assert.Equal(small.Image.Rgba, same.Image.Rgba);

        using var engine = new Engine(EngineServices.ForTests());
        var mat = new Material("Lataria") { MainTexture = Solid(1026, 1026, 100) };
        engine.CreateObject("Marca").AddComponent(new MarkSkinBus { matSkinBus = mat, markSkin = mark });
        Assert.Equal(150, ((Texture)mat.MainTexture!).Image.Rgba[1025 * 4]);
    }
}
