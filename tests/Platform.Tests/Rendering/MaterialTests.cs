using System.Numerics;
using LinhaViva.Platform.Rendering;
using LinhaViva.Platform.Services;

namespace LinhaViva.Platform.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Float_properties_fall_back_until_set_and_clones_are_independent()
    {
        var m = new Material("bus") { Color = Color.Red, TextureOffset = new Vector2(0.5f, 0), Transparent = true };
        Assert.Equal(0.25f, m.GetFloat("_Dirt", 0.25f));
        Assert.False(m.HasFloat("_Dirt"));
        m.SetFloat("_Dirt", 0.8f);
        Assert.Equal(0.8f, m.GetFloat("_Dirt"));

        var copy = m.Clone("bus 2");
        copy.SetFloat("_Dirt", 0.1f);
        copy.Color = Color.Blue;
        Assert.Equal(0.8f, m.GetFloat("_Dirt"));
        Assert.Equal(Color.Red, m.Color);
        Assert.Equal(new Vector2(0.5f, 0), copy.TextureOffset);
        Assert.True(copy.Transparent);
        Assert.NotEqual(m.Id, copy.Id);
    }

    [Fact]
    public void Texture_version_moves_when_pixels_change_and_render_textures_stay_in_range()
    {
        var t = new Texture(TexturePainter.Checker(8, 2, Color.White, Color.Black));
        int v = t.Version;
        t.Image.SetPixel(0, 0, Color.Red);
        t.MarkChanged();
        Assert.NotEqual(v, t.Version);
        Assert.Equal(Color.Black, t.Image.GetPixel(4, 0));

        var rt = new RenderTexture(-5, 100000);
        Assert.Equal(1, rt.Width);
        Assert.Equal(RenderTexture.MaxSide, rt.Height);
        v = rt.Version;
        rt.Resize(1, RenderTexture.MaxSide);
        Assert.Equal(v, rt.Version);
        rt.Resize(320, 200);
        Assert.NotEqual(v, rt.Version);
    }

    [Fact]
    public void Decoding_garbage_gives_no_texture_and_a_log_line()
    {
        var log = new MemoryLog();
        var e = new Engine(new EngineServices { TestDoubles = true, Log = log });
        Assert.Null(Texture.Decode(e, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }, "skin"));
        Assert.Contains(log.Lines, l => l.Contains("skin"));
    }
}
