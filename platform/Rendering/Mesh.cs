using System.Numerics;

namespace LinhaViva.Platform.Rendering;

/// <summary>
/// Triangles with positions, normals, texture coordinates and vertex colours.
/// <para>
/// Winding: a triangle's front face is the side from which its corners run <b>clockwise</b>, in
/// this left-handed world (X right, Y up, Z forward); its normal is
/// <c>Cross(b - a, c - a)</c>. Every builder emits that order and the renderer culls the other side.
/// </para>
/// <para>
/// Texture coordinates put (0,0) at the bottom-left of an image. A mesh holds at most
/// <see cref="MaxVertices"/> vertices, because the renderer draws with 16-bit indices.
/// </para>
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = 65535;

    private Vector3[] _positions = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private ushort[] _indices = Array.Empty<ushort>();

    public Mesh(Vector3[] positions, Vector3[] normals, Vector2[] uvs, Color[] colors, ushort[] indices, string name = "Mesh")
    {
        Name = name;
        SetData(positions, normals, uvs, colors, indices);
    }

    public string Name { get; set; }
    public IReadOnlyList<Vector3> Positions => Cpu(_positions);
    public IReadOnlyList<Vector3> Normals => Cpu(_normals);
    public IReadOnlyList<Vector2> Uvs => Cpu(_uvs);
    public IReadOnlyList<Color> Colors => Cpu(_colors);
    public IReadOnlyList<ushort> Indices => Cpu(_indices);
    public int VertexCount { get; private set; }
    public int TriangleCount => _indexCount / 3;
    public Bounds Bounds { get; private set; }

    private int _indexCount;

    /// <summary>
    /// The renderer may free the arrays once the GPU holds a copy. Only for meshes nothing reads
    /// afterwards (the static batcher's chunks: colliders and rays use the source meshes).
    /// </summary>
    public bool DropCpuCopyWhenUploaded { get; set; }

    /// <summary>The arrays were freed after upload: only the counts and bounds are left, and reading the data throws.</summary>
    public bool CpuCopyDropped { get; private set; }

    /// <summary>Frees the arrays (see <see cref="DropCpuCopyWhenUploaded"/>); the renderer calls it after uploading.</summary>
    public void DropCpuCopy()
    {
        _positions = _normals = Array.Empty<Vector3>();
        _uvs = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        _indices = Array.Empty<ushort>();
        CpuCopyDropped = true;
    }

    private T[] Cpu<T>(T[] data) => CpuCopyDropped
        ? throw new InvalidOperationException($"{this}: its vertex data was freed once the GPU held it; nothing may read it again")
        : data;

    /// <summary>Increases whenever the data changes, so the renderer knows to upload it again.</summary>
    public int Version { get; private set; }

    /// <summary>Set by <see cref="Release"/>: the mesh is no longer drawn and its GPU copy is freed.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Owned by the static batcher; the renderer keeps its GPU copy until it is released.</summary>
    internal bool IsBatch { get; set; }
    public bool IsStaticBatch => IsBatch;

    // Raw arrays for the renderer's upload; callers must not change them.
    public ReadOnlySpan<Vector3> PositionSpan => Cpu(_positions);
    public ReadOnlySpan<Vector3> NormalSpan => Cpu(_normals);
    public ReadOnlySpan<Vector2> UvSpan => Cpu(_uvs);
    public ReadOnlySpan<Color> ColorSpan => Cpu(_colors);
    public ReadOnlySpan<ushort> IndexSpan => Cpu(_indices);

    /// <summary>Replaces every stream at once; all must have one entry per vertex and indices must be in range.</summary>
    public void SetData(Vector3[] positions, Vector3[] normals, Vector2[] uvs, Color[] colors, ushort[] indices)
    {
        int n = positions.Length;
        if (n > MaxVertices) throw new ArgumentException($"A mesh holds at most {MaxVertices} vertices; got {n}.", nameof(positions));
        if (normals.Length != n || uvs.Length != n || colors.Length != n)
            throw new ArgumentException("Every vertex stream must have one entry per vertex.");
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices must come in triangles.", nameof(indices));
        foreach (var i in indices)
            if (i >= n) throw new ArgumentException($"Index {i} is out of range for {n} vertices.", nameof(indices));
        _positions = positions;
        _normals = normals;
        _uvs = uvs;
        _colors = colors;
        _indices = indices;
        VertexCount = n;
        _indexCount = indices.Length;
        CpuCopyDropped = false;
        var b = Bounds.Empty;
        foreach (var p in positions) b.Encapsulate(p);
        Bounds = b;
        IsReleased = false;
        Version++;
    }

    /// <summary>Marks the mesh as no longer needed; the renderer frees its GPU copy.</summary>
    public void Release()
    {
        IsReleased = true;
        Version++;
    }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles)";
}
