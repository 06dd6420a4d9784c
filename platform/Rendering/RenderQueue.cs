using System.Numerics;

namespace LinhaViva.Platform.Rendering;

/// <summary>One draw: a mesh with a material at a placement (identity for static batches).</summary>
public struct DrawItem
{
    public Mesh Mesh;
    public Material Material;
    public Matrix4x4 World;
    /// <summary>True for static batches, whose vertices are already in world space.</summary>
    public bool InWorldSpace;
    /// <summary>Distance from the camera to the centre of the bounds (transparent sort).</summary>
    public float Distance;
    /// <summary>Part of the index buffer to draw; a count of 0 draws the whole mesh.</summary>
    public int IndexStart, IndexCount;
    /// <summary>Bit i: light i of <see cref="DrawList.Lights"/> reaches this item's bounds.</summary>
    public int LightMask;
    internal long SortKey;
}

/// <summary>What one camera draws this frame: opaque items near to far by bands and grouped by material in each, transparent ones back to front.</summary>
public sealed class DrawList
{
    public readonly List<DrawItem> Opaque = new();
    public readonly List<DrawItem> Transparent = new();
    public readonly List<Light> Lights = new();
    public int Triangles;
    public int Batches;
    public int CulledByLayer, CulledByFrustum, CulledByDistance;
    /// <summary>Triangles of drawn batches left out because they all faced away.</summary>
    public int CulledFaces;
    public int Culled => CulledByLayer + CulledByFrustum + CulledByDistance;
    private readonly Vector4[] _spheres = new Vector4[32];

    internal void PrepareLightSpheres()
    {
        for (int i = 0; i < Lights.Count && i < _spheres.Length; i++)
            _spheres[i] = new Vector4(Lights[i].Transform.Position, Lights[i].Range);
    }

    // Lamps are lit per pixel, which is dear on a software rasteriser: only where they reach.
    internal int LightsReaching(Bounds b)
    {
        int mask = 0;
        for (int i = 0; i < Lights.Count && i < _spheres.Length; i++)
        {
            var s = _spheres[i];
            if (b.DistanceTo(new Vector3(s.X, s.Y, s.Z)) < s.W) mask |= 1 << i;
        }
        return mask;
    }

    public void Clear()
    {
        Opaque.Clear(); Transparent.Clear(); Lights.Clear();
        Triangles = Batches = CulledByLayer = CulledByFrustum = CulledByDistance = CulledFaces = 0;
    }
}

/// <summary>What a camera can see: position, view volume, layers and how far it draws.</summary>
public readonly struct CameraView
{
    public readonly Vector3 Position;
    public readonly Frustum Frustum;
    public readonly int CullingMask;
    /// <summary>Nothing further than this is drawn: the far plane, or the fog end when fog hides all beyond it.</summary>
    public readonly float MaxDistance;
    public readonly float LodBias;
    /// <summary>Back faces between two sent runs of a batch are skipped only when at least this many (see <see cref="RenderSettings.MinSkippedFaces"/>).</summary>
    public readonly int MinSkippedFaces;

    public CameraView(Vector3 position, Matrix4x4 viewProjection, int cullingMask, float maxDistance, float lodBias = 1f, int minSkippedFaces = 0)
    {
        MinSkippedFaces = Math.Max(0, minSkippedFaces);
        Position = position;
        Frustum = new Frustum(viewProjection);
        CullingMask = cullingMask;
        MaxDistance = maxDistance;
        LodBias = lodBias > 0 && float.IsFinite(lodBias) ? lodBias : 1f;
    }

    public static CameraView From(Camera camera, RenderSettings settings)
    {
        float max = camera.Far;
        if (!camera.IgnoreFog && settings.Fog && settings.FogEnd > settings.FogStart && settings.FogEnd > 0) max = MathF.Min(max, settings.FogEnd);
        return new CameraView(camera.Transform.Position, camera.ViewProjection, camera.CullingMask, max, settings.LodBias, settings.MinSkippedFaces);
    }

    public bool SeesLayer(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;
}

/// <summary>
/// Culling and sorting: which batches and renderers a camera draws, at which level of detail,
/// in which order, and which lamps light the view. No drawing here, so every decision is testable.
/// </summary>
public static class RenderQueue
{
    public const int MaxLights = 8;

    /// <summary>Metres per front-to-back band of the opaque order.</summary>
    public const float DepthBand = 24f;

    /// <summary>
    /// Whether <paramref name="camera"/> draws on renderer frame <paramref name="frame"/>: screen
    /// cameras always; a render-texture camera when its target has never been drawn or
    /// <see cref="Camera.RenderInterval"/> frames have passed since it last was.
    /// </summary>
    public static bool IsDue(Camera camera, long frame)
    {
        var target = camera.TargetTexture;
        if (target == null || camera.RenderInterval <= 1) return true;
        long last = target.LastRenderedFrame;
        return last <= 0 || frame < last || frame - last >= camera.RenderInterval;
    }

    /// <summary>
    /// Fills <paramref name="list"/> for one camera. Static batches come from the world's ground
    /// grid; <paramref name="fullScan"/> tests every batch instead (same result, for comparison).
    /// </summary>
    public static void Collect(in CameraView view, RenderWorld world, DrawList list, bool fullScan = false)
    {
        list.Clear();
        SelectLights(view, world.Lights, list.Lights);
        list.PrepareLightSpheres();
        if (fullScan) foreach (var b in world.StaticBatches) AddBatch(view, b, list);
        else world.StaticIndex.Collect(view, list);
        // By index: the lists come as interfaces, whose enumerators would be garbage every frame.
        var dynamic = world.DynamicRenderers;
        for (int i = 0; i < dynamic.Count; i++) AddRenderer(view, dynamic[i], list);
        var loose = world.LooseStatics;
        for (int i = 0; i < loose.Count; i++) AddRenderer(view, loose[i], list);
        Sort(list);
    }

    public static void AddBatch(in CameraView view, StaticBatch b, DrawList list)
    {
        if (!view.SeesLayer(b.Layer)) { list.CulledByLayer++; return; }
        if (!Visible(view, b.Bounds, b.CullDistance, list, out float near, out float centre)) return;
        bool lod = b.LodMesh != null && b.LodDistance > 0 && near >= b.LodDistance * view.LodBias;
        list.Batches++;
        if (lod || b.Groups.Length == 0 || b.Material.DoubleSided)
        {
            Add(list, lod ? b.LodMesh! : b.Mesh, b.Material, Matrix4x4.Identity, true, centre, b.Bounds);
            return;
        }
        // Send only the runs of triangles that can face the camera, merging neighbouring runs. A
        // short gap of back faces between two runs is sent along: one draw call costs more than
        // the GPU takes to throw those triangles away.
        int start = -1, end = -1, gap = 0, sent = 0;
        foreach (var g in b.Groups)
        {
            if (!g.MayFace(view.Position)) { gap += g.Count; continue; }
            if (start >= 0 && (gap == 0 || gap < view.MinSkippedFaces * 3)) { end = g.Start + g.Count; gap = 0; continue; }
            if (start >= 0) { Add(list, b.Mesh, b.Material, Matrix4x4.Identity, true, centre, b.Bounds, start, end - start); sent += end - start; }
            start = g.Start;
            end = g.Start + g.Count;
            gap = 0;
        }
        if (start >= 0) { Add(list, b.Mesh, b.Material, Matrix4x4.Identity, true, centre, b.Bounds, start, end - start); sent += end - start; }
        list.CulledFaces += (b.Mesh.TriangleCount * 3 - sent) / 3;
    }

    public static void AddRenderer(in CameraView view, MeshRenderer r, DrawList list)
    {
        var mesh = r.Mesh; var mat = r.Material;
        if (mesh == null || mat == null || mesh.IsReleased || mesh.VertexCount == 0) return;
        if (!view.SeesLayer(r.Layer)) { list.CulledByLayer++; return; }
        var bounds = r.WorldBounds;
        if (!Visible(view, bounds, r.CullDistance, list, out float near, out float centre)) return;
        if (r.MinDistance > 0 && near < r.MinDistance) { list.CulledByDistance++; return; }
        // Level of detail by the distance to the object's centre, so a long bus switches as a whole.
        var lodMesh = r.LodMesh;
        if (lodMesh != null && !lodMesh.IsReleased && r.LodDistance > 0 && centre >= r.LodDistance * view.LodBias) mesh = lodMesh;
        Add(list, mesh, mat, r.WorldMatrix, false, centre, bounds);
    }

    private static bool Visible(in CameraView view, Bounds bounds, float ownCull, DrawList list, out float near, out float centre)
    {
        near = bounds.DistanceTo(view.Position);
        centre = Vector3.Distance(bounds.Center, view.Position);
        float max = ownCull > 0 ? MathF.Min(ownCull, view.MaxDistance) : view.MaxDistance;
        if (near > max) { list.CulledByDistance++; return false; }
        if (!view.Frustum.Intersects(bounds)) { list.CulledByFrustum++; return false; }
        return true;
    }

    private static void Add(DrawList list, Mesh mesh, Material mat, Matrix4x4 world, bool inWorld, float distance, Bounds bounds,
        int start = 0, int count = 0)
    {
        var item = new DrawItem
        {
            Mesh = mesh, Material = mat, World = world, InWorldSpace = inWorld, Distance = distance, IndexStart = start, IndexCount = count,
            LightMask = mat.Shading == Shading.Lit ? list.LightsReaching(bounds) : 0,
        };
        if (mat.Transparent) list.Transparent.Add(item);
        else
        {
            // By shader variant, then roughly front to back (a software rasteriser gains a lot from
            // early depth rejection), then material within each distance band.
            int variant = (mat.Shading == Shading.Lit ? 0 : 2) + (mat.MainTexture != null ? 1 : 0);
            long band = Math.Clamp((int)(distance / DepthBand), 0, 0xFFFF);
            item.SortKey = ((long)variant << 56) | (band << 32) | (uint)mat.Id;
            list.Opaque.Add(item);
        }
        list.Triangles += count > 0 ? count / 3 : mesh.TriangleCount;
    }

    private static void Sort(DrawList list)
    {
        list.Opaque.Sort(static (a, b) => a.SortKey.CompareTo(b.SortKey));
        list.Transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
    }

    [ThreadStatic] private static List<(float score, Light light)>? _scored;

    /// <summary>Up to <see cref="MaxLights"/> point and spot lights whose reach touches the view, nearest first.</summary>
    public static void SelectLights(in CameraView view, IReadOnlyList<Light> lights, List<Light> into, int max = MaxLights)
    {
        into.Clear();
        // Every camera, every frame: one list a thread, emptied each time.
        var scored = _scored ??= new List<(float score, Light light)>();
        scored.Clear();
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type == LightType.Directional || l.Intensity <= 0 || l.Range <= 0) continue;
            var p = l.Transform.Position;
            float d = Vector3.Distance(p, view.Position) - l.Range;
            if (d > view.MaxDistance) continue;
            if (!view.Frustum.Intersects(p, l.Range)) continue;
            scored.Add((d, l));
        }
        scored.Sort(static (a, b) => a.score.CompareTo(b.score));
        for (int i = 0; i < scored.Count && i < max; i++) into.Add(scored[i].light);
    }
}
