using System.Numerics;

namespace LinhaViva.Platform.Rendering;

public enum Shading
{
    /// <summary>Sun, ambient, lamps and fog.</summary>
    Lit,
    /// <summary>Colour and texture as they are (screens, signs, sky pieces); fog still applies.</summary>
    Unlit,
}

/// <summary>
/// How a surface looks. Renderers share materials, so changing one changes every object using it;
/// swapping a look is assigning another material (or a <see cref="Clone"/>).
/// </summary>
public sealed class Material
{
    private static int _nextId;
    private Dictionary<string, float>? _floats;

    public Material(string name = "Material", Shading shading = Shading.Lit)
    {
        Name = name;
        Shading = shading;
        Id = Interlocked.Increment(ref _nextId);
    }

    public Material(string name, Color color, Shading shading = Shading.Lit) : this(name, shading) => Color = color;

    /// <summary>Unique per material, for a stable draw order.</summary>
    public int Id { get; }
    public string Name { get; set; }
    public Shading Shading { get; set; }
    /// <summary>Multiplies the texture and the vertex colours; its alpha is the opacity when transparent.</summary>
    public Color Color { get; set; } = Color.White;
    public TextureBase? MainTexture { get; set; }
    public Vector2 TextureOffset { get; set; } = Vector2.Zero;
    public Vector2 TextureScale { get; set; } = Vector2.One;
    /// <summary>Light the surface gives off itself (lit windows, lamp heads); black for none.</summary>
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Alpha blended, drawn after the opaque pass from back to front, never batched.</summary>
    public bool Transparent { get; set; }
    /// <summary>Both faces drawn (leaves, thin signs).</summary>
    public bool DoubleSided { get; set; }

    public void SetFloat(string name, float value) => (_floats ??= new(StringComparer.Ordinal))[name] = value;

    /// <summary>The named value, or <paramref name="fallback"/> when it was never set.</summary>
    public float GetFloat(string name, float fallback = 0f) =>
        _floats != null && _floats.TryGetValue(name, out var v) ? v : fallback;

    public bool HasFloat(string name) => _floats != null && _floats.ContainsKey(name);
    public IEnumerable<string> FloatNames => _floats?.Keys ?? Enumerable.Empty<string>();

    /// <summary>An independent copy (its own float properties), e.g. to tint one bus only.</summary>
    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name, Shading)
        {
            Color = Color, MainTexture = MainTexture, TextureOffset = TextureOffset, TextureScale = TextureScale,
            Emission = Emission, Transparent = Transparent, DoubleSided = DoubleSided,
        };
        if (_floats != null) m._floats = new Dictionary<string, float>(_floats, StringComparer.Ordinal);
        return m;
    }

    public override string ToString() => $"Material '{Name}'";
}
