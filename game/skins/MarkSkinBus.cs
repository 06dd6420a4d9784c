using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;
using PixelImage = LinhaViva.Platform.Services.Image;

namespace LinhaViva.Game.Skins;

/// <summary>
/// Stamps a mark picture onto a livery texture when created: the material's texture becomes a
/// copy with the mark blended in at (1024, 1024), so a livery of 1024 x 1024 or less is left as it is.
/// </summary>
public sealed class MarkSkinBus : Behaviour
{
    public Material? matSkinBus;
    public Texture? textSkinBus;
    public PixelImage? markSkin;

    protected override void Awake()
    {
        textSkinBus = matSkinBus?.MainTexture as Texture;
        if (matSkinBus == null || textSkinBus == null || markSkin == null) return;
        matSkinBus.MainTexture = AddWatermark(textSkinBus, markSkin, 1024, 1024);
    }

    /// <summary>
    /// A new texture of the background's size (no mipmaps) where, inside the mark's rectangle from
    /// (<paramref name="startX"/>, <paramref name="startY"/>), each channel moves from the background
    /// towards the mark by the mark's alpha. Pixel columns count from the left, rows from the
    /// bottom, as texture coordinates do.
    /// </summary>
    public static Texture AddWatermark(Texture background, PixelImage mark, int startX, int startY)
    {
        var bg = background.Image;
        var result = new PixelImage(bg.Width, bg.Height, (byte[])bg.Rgba.Clone());
        for (int j = Math.Max(0, startY); j < Math.Min(bg.Height, startY + mark.Height); j++)
        for (int i = Math.Max(0, startX); i < Math.Min(bg.Width, startX + mark.Width); i++)
        {
            int mi = i - startX, mj = j - startY;
            int d = ((bg.Height - 1 - j) * bg.Width + i) * 4, s = ((mark.Height - 1 - mj) * mark.Width + mi) * 4;
            float alpha = Math.Clamp(mark.Rgba[s + 3] / 255f, 0f, 1f);
            for (int c = 0; c < 4; c++)
            {
                float b = result.Rgba[d + c], m = mark.Rgba[s + c];
                result.Rgba[d + c] = (byte)Math.Clamp((int)MathF.Round(b + (m - b) * alpha), 0, 255);
            }
        }
        return new Texture(result, background.Name + " marcada") { Mipmaps = false, Filter = background.Filter };
    }
}
