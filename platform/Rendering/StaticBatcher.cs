using System.Numerics;

namespace LinhaViva.Platform.Rendering;

/// <summary>One static renderer as the batcher sees it.</summary>
public readonly record struct BatchSource(Mesh Mesh, Material Material, Matrix4x4 World, int Layer = 0,
    Mesh? LodMesh = null, float LodDistance = 0f, float CullDistance = 0f);

/// <summary>Merged static geometry of one material, layer and ground cell, within the vertex limit.</summary>
public sealed class StaticBatch
{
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
    public const float DefaultCellSize = 64f;

    private readonly record struct Key(Material Material, int Layer, int X, int Z, bool HasLod, float LodDistance, float CullDistance);

    public static List<StaticBatch> Build(IEnumerable<BatchSource> sources, float cellSize = DefaultCellSize, int maxVertices = Mesh.MaxVertices)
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

        var result = new List<StaticBatch>();
        var full = new MeshBuilder();
        var lod = new MeshBuilder();
        foreach (var key in order)
        {
            var list = groups[key];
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

            void Emit()
            {
                string name = $"Static {key.Material.Name} ({key.X},{key.Z}) #{result.Count}";
                var mesh = full.Build(name);
                mesh.IsBatch = true;
                Mesh? lodOut = null;
                if (key.HasLod) { lodOut = lod.Build(name + " LOD"); lodOut.IsBatch = true; }
                result.Add(new StaticBatch
                {
                    Material = key.Material, Mesh = mesh, LodMesh = lodOut, LodDistance = key.LodDistance,
                    CullDistance = key.CullDistance, Layer = key.Layer, Bounds = bounds, CellX = key.X, CellZ = key.Z,
                    SourceCount = count,
                });
                full.Clear();
                lod.Clear();
            }
        }
        return result;
    }
}
