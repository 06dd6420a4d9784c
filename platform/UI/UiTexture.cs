namespace LinhaViva.Platform.UI;

/// <summary>
/// Anything an image widget can show. The renderer turns it into a texture on the graphics card;
/// textures made by the rendering layer (and render targets such as the mirror camera's) implement it too.
/// </summary>
public interface IUiTexture
{
    int Width { get; }
    int Height { get; }
}

/// <summary>A texture made from an image in memory. Bump <see cref="Version"/> after changing the pixels.</summary>
public sealed class ImageTexture : IUiTexture
{
    public ImageTexture(Services.Image image) => Image = image;

    public Services.Image Image { get; }
    public int Width => Image.Width;
    public int Height => Image.Height;
    /// <summary>Smooth scaling; off for pixel-art looks.</summary>
    public bool Filtered { get; set; } = true;
    public int Version { get; private set; }
    public void MarkChanged() => Version++;

    /// <summary>A small checker pattern, for image slots whose real picture comes later.</summary>
    public static ImageTexture Checker(int size, int cells, Color a, Color b)
    {
        size = Math.Clamp(size, 1, 1024);
        cells = Math.Clamp(cells, 1, size);
        var img = new Services.Image(size, size);
        int cell = Math.Max(1, size / cells);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                img.SetPixel(x, y, ((x / cell + y / cell) & 1) == 0 ? a : b);
        return new ImageTexture(img);
    }
}
