using LinhaViva.Platform.Rendering;

namespace LinhaViva.Platform.Tests.Rendering;

public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(64, 64, 7)]
    [InlineData(423, 33, 9)]   // a sign: halves to 1 wide while the height stays at 1
    [InlineData(96, 256, 9)]
    public void Chain_halves_each_side_down_to_one_pixel(int w, int h, int levels)
    {
        var chain = MipChain.Build(new byte[w * h * 4], w, h, out int n);
        Assert.Equal(levels, n);
        long bytes = 0;
        for (int i = 0, x = w, y = h; i < n; i++, x = Math.Max(1, x / 2), y = Math.Max(1, y / 2)) bytes += (long)x * y * 4;
        Assert.Equal(bytes, chain.Length);
    }

    [Fact]
    public void Levels_average_their_block_and_keep_transparent_colour_out()
    {
        // 2x2: opaque red, opaque blue, and two transparent green pixels that must not tint the average.
        byte[] px = { 255, 0, 0, 255, 0, 0, 255, 255, 0, 255, 0, 0, 0, 255, 0, 0 };
        var chain = MipChain.Build(px, 2, 2, out int n);
        Assert.Equal(2, n);
        Assert.Equal(px, chain[..16]);
        Assert.Equal(new byte[] { 128, 0, 128, 128 }, chain[16..20]);
    }

    [Fact]
    public void Too_few_pixels_are_refused()
    {
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[10], 2, 2, out _));
    }
}
