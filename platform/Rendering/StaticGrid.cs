using System.Numerics;

namespace LinhaViva.Platform.Rendering;

/// <summary>
/// Static batches by ground cell, so a camera only looks at the cells within its draw distance
/// and view instead of at every batch of the city. Each batch sits in one cell (by the centre of
/// its bounds); a cell's box holds the whole bounds of all its batches, so a cell the camera cannot
/// see holds no batch it could, and what is drawn is exactly what testing every batch would draw.
/// The culling counters come out the same too.
/// </summary>
public sealed class StaticGrid
{
    private sealed class Cell
    {
        public readonly List<StaticBatch> Batches = new();
        public Bounds Box = Bounds.Empty;
        public int LayerMask;
        public readonly int[] ByLayer = new int[32];
    }

    private readonly Cell?[] _cells;
    private readonly int _minX, _minZ, _width, _depth;
    private readonly float _cellSize;
    // How far any batch reaches beyond its cell's square, so the range of cells to visit is safe.
    private readonly float _overhang;
    private readonly int[] _byLayer = new int[32];
    private readonly List<StaticBatch> _large = new();

    public static readonly StaticGrid Empty = new(Array.Empty<StaticBatch>(), StaticBatcher.DefaultCellSize);

    public StaticGrid(IReadOnlyList<StaticBatch> batches, float cellSize)
    {
        Count = batches.Count;
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        var placed = new bool[batches.Count];
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Layer is >= 0 and < 32) _byLayer[b.Layer]++;
            var c = b.Bounds.Center;
            // Empty or broken bounds: never drawn, and counted beyond the draw distance as a full test would.
            if (b.Bounds.IsEmpty || !float.IsFinite(c.X) || !float.IsFinite(c.Z)) continue;
            placed[i] = true;
            lo = MathF.Min(lo, MathF.Min(c.X, c.Z));
            hi = MathF.Max(hi, MathF.Max(c.X, c.Z));
        }
        _cellSize = float.IsFinite(cellSize) && cellSize > 0 ? cellSize : StaticBatcher.DefaultCellSize;
        if (lo > hi) { _cells = Array.Empty<Cell?>(); return; }
        // A stray far-off batch must not make the table huge: at most 512 cells a side.
        _cellSize = MathF.Max(_cellSize, (hi - lo) / 510f);
        int minX = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxZ = int.MinValue;
        for (int i = 0; i < batches.Count; i++)
        {
            if (!placed[i]) continue;
            var c = batches[i].Bounds.Center;
            int x = CellOf(c.X), z = CellOf(c.Z);
            minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
            minZ = Math.Min(minZ, z); maxZ = Math.Max(maxZ, z);
        }
        (_minX, _minZ, _width, _depth) = (minX, minZ, maxX - minX + 1, maxZ - minZ + 1);
        _cells = new Cell?[_width * _depth];
        for (int i = 0; i < batches.Count; i++)
        {
            if (!placed[i]) continue;
            var b = batches[i];
            var c = b.Bounds.Center;
            int x = CellOf(c.X), z = CellOf(c.Z);
            float x0 = x * _cellSize, z0 = z * _cellSize;
            float over = MathF.Max(MathF.Max(x0 - b.Bounds.Min.X, b.Bounds.Max.X - (x0 + _cellSize)),
                MathF.Max(z0 - b.Bounds.Min.Z, b.Bounds.Max.Z - (z0 + _cellSize)));
            // A batch much larger than a cell (the ground of the whole map) would widen every query: test it alone.
            if (over > _cellSize) { _large.Add(b); continue; }
            _overhang = MathF.Max(_overhang, over);
            ref var cell = ref _cells[(z - minZ) * _width + (x - minX)];
            cell ??= new Cell();
            cell.Batches.Add(b);
            cell.Box.Encapsulate(b.Bounds);
            if (b.Layer is >= 0 and < 32) { cell.LayerMask |= 1 << b.Layer; cell.ByLayer[b.Layer]++; }
        }
    }

    public int Count { get; }

    private int CellOf(float v) => (int)Math.Clamp(MathF.Floor(v / _cellSize), -1e8f, 1e8f);

    /// <summary>Adds to <paramref name="list"/> what <see cref="RenderQueue.AddBatch"/> would for every batch.</summary>
    public void Collect(in CameraView view, DrawList list)
    {
        int seen = 0;
        for (int l = 0; l < 32; l++)
            if ((view.CullingMask & (1 << l)) != 0) seen += _byLayer[l];
        // Batches on layers the camera leaves out (or on no layer at all) count as culled by layer.
        list.CulledByLayer += Count - seen;
        int visited = 0;
        if (seen == 0) return;
        foreach (var b in _large)
        {
            if (!view.SeesLayer(b.Layer)) continue;
            visited++;
            RenderQueue.AddBatch(view, b, list);
        }
        if (_cells.Length == 0) { list.CulledByDistance += seen - visited; return; }

        var pos = view.Position;
        float reach = view.MaxDistance + _overhang + 1f;
        int x0 = 0, x1 = _width - 1, z0 = 0, z1 = _depth - 1;
        if (float.IsFinite(reach))
        {
            x0 = Math.Max(x0, CellOf(pos.X - reach) - _minX); x1 = Math.Min(x1, CellOf(pos.X + reach) - _minX);
            z0 = Math.Max(z0, CellOf(pos.Z - reach) - _minZ); z1 = Math.Min(z1, CellOf(pos.Z + reach) - _minZ);
        }
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var cell = _cells[z * _width + x];
                if (cell == null || (cell.LayerMask & view.CullingMask) == 0) continue;
                int n = 0;
                for (int l = 0; l < 32; l++)
                    if ((view.CullingMask & (1 << l)) != 0) n += cell.ByLayer[l];
                visited += n;
                if (cell.Box.DistanceTo(pos) > view.MaxDistance) { list.CulledByDistance += n; continue; }
                bool inView = view.Frustum.Intersects(cell.Box);
                foreach (var b in cell.Batches)
                {
                    if (!view.SeesLayer(b.Layer)) continue;
                    if (inView) { RenderQueue.AddBatch(view, b, list); continue; }
                    // Out of view as a whole: count each the way the full test would.
                    float max = b.CullDistance > 0 ? MathF.Min(b.CullDistance, view.MaxDistance) : view.MaxDistance;
                    if (b.Bounds.DistanceTo(pos) > max) list.CulledByDistance++; else list.CulledByFrustum++;
                }
            }
        // Cells outside the visited square are all beyond the draw distance.
        list.CulledByDistance += seen - visited;
    }
}
