using System.Numerics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Skins;

/// <summary>
/// Puts a livery picture on a bus body. The body's paint lives in vertex colours, which the
/// texture multiplies; so the painted vertices of a dressed body turn white (the picture gives
/// their colour), while trim, glass frames and rubber keep theirs. The body meshes carry the
/// livery layout in their texture coordinates; vertices that take no paint point at
/// <see cref="ReservedUv"/>, a corner the layout keeps white.
/// </summary>
public sealed class LiveryPaint
{
    /// <summary>Texture coordinate of the unpainted parts: the middle of the layout's white corner.</summary>
    public static readonly Vector2 ReservedUv = new(1984f / 2048f, 1f - 896f / 1024f);

    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Mesh> _standard = new();
    private readonly Dictionary<Mesh, Mesh> _painted = new();

    /// <param name="renderers">Every renderer of the body material (the shells, door leaves and the like).</param>
    public LiveryPaint(Material body, IEnumerable<MeshRenderer> renderers)
    {
        Body = body;
        foreach (var r in renderers)
        {
            if (r.Mesh == null) continue;
            _renderers.Add(r);
            _standard.Add(r.Mesh);
        }
    }

    public Material Body { get; }
    public TextureBase? Livery { get; private set; }
    public int RendererCount => _renderers.Count;

    /// <summary>Dresses the body in the picture, or back in its standard paint for null.</summary>
    public void Apply(TextureBase? livery)
    {
        Livery = livery;
        Body.MainTexture = livery;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var standard = _standard[i];
            if (livery == null) { _renderers[i].Mesh = standard; continue; }
            if (!_painted.TryGetValue(standard, out var white)) _painted[standard] = white = Whitened(standard);
            _renderers[i].Mesh = white;
        }
    }

    /// <summary>A copy of the mesh whose painted vertices (those not at the reserved corner) are white.</summary>
    public static Mesh Whitened(Mesh m)
    {
        var uvs = m.UvSpan;
        var colours = m.ColorSpan.ToArray();
        for (int i = 0; i < colours.Length; i++)
            if (Vector2.DistanceSquared(uvs[i], ReservedUv) > 1e-6f) colours[i] = Color.White with { A = colours[i].A };
        return new Mesh(m.PositionSpan.ToArray(), m.NormalSpan.ToArray(), uvs.ToArray(), colours, m.IndexSpan.ToArray(), m.Name + " pintura");
    }
}
