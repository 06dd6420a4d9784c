using System.Numerics;

namespace LinhaViva.Platform.Rendering;

/// <summary>One static renderer as the batcher sees it.</summary>
public readonly record struct BatchSource(Mesh Mesh, Material Material, Matrix4x4 World, int Layer = 0,
    Mesh? LodMesh = null, float LodDistance = 0f, float CullDistance = 0f);

/// <summary>
/// Triangles of a batch that all face one axis direction (or, for <see cref="Axis"/> -1, any
/// direction). When the camera is behind every one of their planes they are all back faces and
/// need not be sent to the GPU at all, which halves the vertex work of a box city.
/// </summary>
public readonly record struct FaceGroup(int Axis, float Plane, int Start, int Count)
{
    /// <summary>Could any triangle of the group face a camera at <paramref name="eye"/>?</summary>
    public bool MayFace(System.Numerics.Vector3 eye) => Axis switch
    {
        0 => eye.X > Plane, 1 => eye.X < Plane,
        2 => eye.Y > Plane, 3 => eye.Y < Plane,
        4 => eye.Z > Plane, 5 => eye.Z < Plane,
        _ => true,
    };
}

/// <summary>Merged static geometry of one material, layer and ground cell, within the vertex limit.</summary>
public sealed class StaticBatch
{
    /// <summary>Index ranges of <see cref="Mesh"/> by facing, in order and covering every triangle.</summary>
    public FaceGroup[] Groups { get; init; } = Array.Empty<FaceGroup>();
    public required Material Material { get; init; }
    public required Mesh Mesh { get; init; }
    public Mesh? LodMesh { get; init; }
    public float LodDistance { get; init; }
    public float CullDistance { get; init; }
    public int Layer { get; init; }
    public Bounds Bounds { get; init; }
    public int CellX { get; init; }
    public int CellZ { get; init; }
    public int SourceCount { get; init; }

    internal void Release()
    {
        Mesh.Release();
        LodMesh?.Release();
    }
}

/// <summary>
/// Merges static geometry into chunks: sources are grouped by material, layer, level-of-detail
/// settings and a square ground cell (by the centre of their bounds), and each group is merged
/// into meshes of at most <see cref="Mesh.MaxVertices"/> vertices. Chunks are what the renderer
/// culls by view and distance, so the cell size trades draw calls against culling precision.
/// </summary>
public static class StaticBatcher
{
    public const float DefaultCellSize = 128f;

    private readonly record struct Key(Material Material, int Layer, int X, int Z, bool HasLod, float LodDistance, float CullDistance);

    /// <param name="built">Called with each chunk as soon as it is made (the renderer uploads it and frees its arrays at once).</param>
    public static List<StaticBatch> Build(IEnumerable<BatchSource> sources, float cellSize = DefaultCellSize, int maxVertices = Mesh.MaxVertices,
        Action<StaticBatch>? built = null)
    {
        var result = new List<StaticBatch>();
        foreach (var _ in Steps(sources, result, cellSize, maxVertices, built)) { }
        return result;
    }

    /// <summary>
    /// The same merge a cell and material at a time: each step adds that group's chunks to
    /// <paramref name="result"/> and yields how many sources are merged so far.
    /// </summary>
    public static IEnumerable<int> Steps(IEnumerable<BatchSource> sources, List<StaticBatch> result, float cellSize = DefaultCellSize,
        int maxVertices = Mesh.MaxVertices, Action<StaticBatch>? built = null)
    {
        if (!float.IsFinite(cellSize) || cellSize <= 0) cellSize = DefaultCellSize;
        maxVertices = Math.Clamp(maxVertices, 24, Mesh.MaxVertices);
        var groups = new Dictionary<Key, List<BatchSource>>();
        var order = new List<Key>();
        foreach (var s in sources)
        {
            if (s.Mesh == null || s.Material == null || s.Mesh.VertexCount == 0 || s.Mesh.IsReleased) continue;
            var c = s.Mesh.Bounds.Transformed(s.World).Center;
            if (!float.IsFinite(c.X) || !float.IsFinite(c.Z)) continue;
            var key = new Key(s.Material, s.Layer, (int)MathF.Floor(c.X / cellSize), (int)MathF.Floor(c.Z / cellSize),
                s.LodMesh != null && s.LodDistance > 0, s.LodMesh != null ? s.LodDistance : 0, MathF.Max(0, s.CullDistance));
            if (!groups.TryGetValue(key, out var list)) { groups[key] = list = new(); order.Add(key); }
            list.Add(s);
        }

        // Merging is pure arithmetic on the sources: a window of groups is merged on every core at once,
        // then handed over in order on this thread (the renderer uploads each chunk there). The window
        // bounds how many chunks wait with their CPU copies.
        int window = Math.Max(4, 2 * Environment.ProcessorCount);
        int merged = 0;
        var ready = new List<StaticBatch>[Math.Min(window, Math.Max(1, order.Count))];
        for (int first = 0; first < order.Count; first += window)
        {
            int n = Math.Min(window, order.Count - first);
            if (n == 1) ready[0] = Merge(order[first], groups[order[first]], maxVertices);
            else Parallel.For(0, n, i => ready[i] = Merge(order[first + i], groups[order[first + i]], maxVertices));
            for (int i = 0; i < n; i++)
            {
                var key = order[first + i];
                foreach (var batch in ready[i])
                {
                    string name = $"Static {key.Material.Name} ({key.X},{key.Z}) #{result.Count}";
                    batch.Mesh.Name = name;
                    if (batch.LodMesh != null) batch.LodMesh.Name = name + " LOD";
                    result.Add(batch);
                    built?.Invoke(batch);
                }
                ready[i] = null!;
                merged += groups[key].Count;
                yield return merged;
            }
        }
    }

    // One group's chunks, each within the vertex limit; touches nothing shared.
    private static List<StaticBatch> Merge(Key key, List<BatchSource> list, int maxVertices)
    {
        var chunks = new List<StaticBatch>();
        var full = new MeshBuilder();
        var lod = new MeshBuilder();
        int count = 0;
        var bounds = Bounds.Empty;
        foreach (var s in list)
        {
            var lodMesh = key.HasLod ? s.LodMesh ?? s.Mesh : null;
            bool overFull = full.VertexCount + s.Mesh.VertexCount > maxVertices;
            bool overLod = lodMesh != null && lod.VertexCount + lodMesh.VertexCount > maxVertices;
            if (count > 0 && (overFull || overLod)) { Emit(); count = 0; bounds = Bounds.Empty; }
            full.Append(s.Mesh, s.World, Color.White);
            if (lodMesh != null) lod.Append(lodMesh, s.World, Color.White);
            bounds.Encapsulate(s.Mesh.Bounds.Transformed(s.World));
            count++;
        }
        if (count > 0) Emit();
        return chunks;

        void Emit()
        {
            var mesh = full.Build("Static");
            var faces = GroupByFacing(mesh);
            // Nothing reads a chunk's vertices after this (colliders and rays use the sources).
            mesh.IsBatch = mesh.DropCpuCopyWhenUploaded = true;
            Mesh? lodOut = null;
            if (key.HasLod) { lodOut = lod.Build("Static LOD"); lodOut.IsBatch = lodOut.DropCpuCopyWhenUploaded = true; }
            chunks.Add(new StaticBatch
            {
                Material = key.Material, Mesh = mesh, Groups = faces, LodMesh = lodOut, LodDistance = key.LodDistance,
                CullDistance = key.CullDistance, Layer = key.Layer, Bounds = bounds, CellX = key.X, CellZ = key.Z,
                SourceCount = count,
            });
            full.Clear();
            lod.Clear();
        }
    }

    /// <summary>
    /// Reorders the triangles (and vertices) of <paramref name="mesh"/> into runs by facing (+X, -X, +Y, -Y, +Z,
    /// -Z, other) and returns the runs. For +axis runs the plane is the lowest face coordinate,
    /// for -axis runs the highest, so <see cref="FaceGroup.MayFace"/> is exact for the whole run.
    /// </summary>
    public static FaceGroup[] GroupByFacing(Mesh mesh)
    {
        var idx = mesh.IndexSpan;
        var pos = mesh.PositionSpan;
        int tris = idx.Length / 3;
        var groupOf = new int[tris];
        var counts = new int[7];
        var planes = new float[6];
        for (int g = 0; g < 6; g++) planes[g] = g % 2 == 0 ? float.PositiveInfinity : float.NegativeInfinity;
        for (int t = 0; t < tris; t++)
        {
            var a = pos[idx[t * 3]]; var b = pos[idx[t * 3 + 1]]; var c = pos[idx[t * 3 + 2]];
            var n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            int g = 6;
            if (len > 1e-12f)
            {
                n /= len;
                const float Aligned = 0.9999f;
                if (n.X > Aligned) g = 0; else if (n.X < -Aligned) g = 1;
                else if (n.Y > Aligned) g = 2; else if (n.Y < -Aligned) g = 3;
                else if (n.Z > Aligned) g = 4; else if (n.Z < -Aligned) g = 5;
            }
            if (g < 6)
            {
                int axis = g / 2;
                // Exact only if the triangle is flat on its plane; the tolerance above keeps it so
                // to a hair, and the plane takes the worst corner of the three.
                float lo = MathF.Min(a[axis], MathF.Min(b[axis], c[axis])), hi = MathF.Max(a[axis], MathF.Max(b[axis], c[axis]));
                planes[g] = g % 2 == 0 ? MathF.Min(planes[g], lo) : MathF.Max(planes[g], hi);
            }
            groupOf[t] = g;
            counts[g]++;
        }
        // Vertices are regrouped too: the GPU shades the whole index range a draw touches, so a
        // run must use its own compact block of vertices for the skipped runs to cost nothing.
        var srcP = mesh.PositionSpan; var srcN = mesh.NormalSpan; var srcU = mesh.UvSpan; var srcC = mesh.ColorSpan;
        var outP = new List<Vector3>(srcP.Length); var outN = new List<Vector3>(srcP.Length);
        var outU = new List<Vector2>(srcP.Length); var outC = new List<Color>(srcP.Length);
        var reordered = new ushort[idx.Length];
        var starts = new int[7];
        var remap = new Dictionary<int, int>();
        int w = 0;
        for (int g = 0; g < 7; g++)
        {
            starts[g] = w;
            remap.Clear();
            for (int t = 0; t < tris; t++)
            {
                if (groupOf[t] != g) continue;
                for (int k = 0; k < 3; k++)
                {
                    int src = idx[t * 3 + k];
                    if (!remap.TryGetValue(src, out int dst))
                    {
                        dst = outP.Count;
                        if (dst >= Mesh.MaxVertices) return new[] { new FaceGroup(-1, 0, 0, idx.Length) }; // no room to split
                        remap[src] = dst;
                        outP.Add(srcP[src]); outN.Add(srcN[src]); outU.Add(srcU[src]); outC.Add(srcC[src]);
                    }
                    reordered[w++] = (ushort)dst;
                }
            }
        }
        mesh.SetData(outP.ToArray(), outN.ToArray(), outU.ToArray(), outC.ToArray(), reordered);
        var result = new List<FaceGroup>();
        for (int g = 0; g < 7; g++)
            if (counts[g] > 0) result.Add(new FaceGroup(g < 6 ? g : -1, g < 6 ? planes[g] : 0, starts[g], counts[g] * 3));
        return result.ToArray();
    }
}
