using System.Numerics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;
using LinhaViva.Platform.Services;

namespace LinhaViva.Content.Maps;

public static partial class MapBuilder
{
    /// <summary>How far a block's buildings stand back from its centre lines: the widest road along each edge plus its pavement.</summary>
    internal static (float W, float E, float S, float N) Insets(MapModel m, MapBlock b)
    {
        float Edge(Func<MapNode, MapNode, bool> along)
        {
            float inset = 8f;
            foreach (var r in m.Roads)
            {
                var a = m.Node(r.From)!; var c = m.Node(r.To)!;
                if (along(a, c)) inset = MathF.Max(inset, r.Width / 2 + MathF.Max(r.Pavement, KerbWidth) + 0.5f);
            }
            return inset;
        }
        bool Overlaps(float a0, float a1, float b0, float b1) => MathF.Min(a0, a1) < b1 - 1 && MathF.Max(a0, a1) > b0 + 1;
        bool OnX(MapNode a, MapNode c, float x) => MathF.Abs(a.At.X - x) < 1 && MathF.Abs(c.At.X - x) < 1 && Overlaps(a.At.Y, c.At.Y, b.Min.Y, b.Max.Y);
        bool OnZ(MapNode a, MapNode c, float z) => MathF.Abs(a.At.Y - z) < 1 && MathF.Abs(c.At.Y - z) < 1 && Overlaps(a.At.X, c.At.X, b.Min.X, b.Max.X);
        return (Edge((a, c) => OnX(a, c, b.Min.X)), Edge((a, c) => OnX(a, c, b.Max.X)), Edge((a, c) => OnZ(a, c, b.Min.Y)), Edge((a, c) => OnZ(a, c, b.Max.Y)));
    }

    private static void Block(Context c, MapBlock block) => Block(c, block, PlanBlock(c, block));

    /// <summary>
    /// A block's buildings as merged meshes, pure geometry (no scene object), so a section loading
    /// while the bus drives plans it on a worker; null for a park or a block too small to build on.
    /// </summary>
    private static BlockMeshes? PlanBlock(Context c, MapBlock block)
    {
        if (block.Kind == "parque" || Inner(c, block) is not { } inner) return null;
        var (min, max, rng) = inner;
        var meshes = new BlockMeshes();
        switch (block.Kind)
        {
            case "industrial": Lots(c, meshes, min, max, rng, 28f, 48f, 22f, 34f, 1, 2, true); break;
            case "centro": Lots(c, meshes, min, max, rng, 14f, 26f, 16f, 24f, 4, 15, false); break;
            default: Lots(c, meshes, min, max, rng, 9f, 16f, 11f, 16f, 1, 3, false); break;
        }
        meshes.Bake();
        return meshes;
    }

    /// <summary>The buildable inside of a block and its own random sequence; null when too small.</summary>
    private static (Vector2 Min, Vector2 Max, IRandomService Rng)? Inner(Context c, MapBlock block)
    {
        var (w, e, s, nn) = Insets(c.Model, block);
        var min = block.Min + new Vector2(w, s);
        var max = block.Max - new Vector2(e, nn);
        if (max.X - min.X < 10 || max.Y - min.Y < 10) return null;
        return (min, max, new SeededRandom(block.Seed));
    }

    /// <summary>Puts a block in the scene (main thread): its planned buildings, or a park's trees and paths.</summary>
    private static void Block(Context c, MapBlock block, BlockMeshes? planned)
    {
        if (Inner(c, block) is not { } inner) return;
        var (min, max, rng) = inner;
        var go = Obj(c, $"Quadra {c.BlocksBuilt++}", c.Buildings, Vector3.Zero);
        if (block.Kind == "parque") Park(c, go.Transform, min, max, rng);
        planned?.Flush(c, go.Transform);
    }

    /// <summary>Buildings side by side along the four edges of a block, fronts to the street.</summary>
    /// <summary>
    /// A block's buildings merged by material: facades (the objects tagged "Janelas"), shop
    /// fronts, warehouses and roofs. One object each keeps the city at a few thousand objects.
    /// </summary>
    internal sealed class BlockMeshes
    {
        public readonly MeshBuilder Facades = new(), Shops = new(), Warehouses = new(), Roofs = new();
        /// <summary>The block's buildings as boxes, lots side by side merged into one.</summary>
        public readonly BlockSolids Solids = new();

        private List<Mesh>? _facades, _shops, _warehouses, _roofs;

        /// <summary>Makes the meshes; touches nothing of the scene, so any thread may call it.</summary>
        public void Bake()
        {
            static List<Mesh>? Split(MeshBuilder b, string name) => b.VertexCount == 0 ? null : b.BuildSplit(name);
            _facades = Split(Facades, "Fachadas");
            _shops = Split(Shops, "Lojas");
            _warehouses = Split(Warehouses, "Galpoes");
            _roofs = Split(Roofs, "Telhados");
        }

        public void Flush(Context c, Transform parent)
        {
            void Emit(List<Mesh>? meshes, string name, Material m, string? tag)
            {
                if (meshes == null) return;
                foreach (var mesh in meshes)
                    Draw(Obj(c, name, parent, Vector3.Zero, tag: tag), mesh, m);
            }
            Emit(_facades, "Fachadas", c.Mats.Facade, "Janelas");
            Emit(_shops, "Lojas", c.Mats.Shop, "Janelas");
            Emit(_warehouses, "Galpoes", c.Mats.Warehouse, null);
            Emit(_roofs, "Telhados", c.Mats.Painted, null);
            Solids.Flush(c, parent);
        }
    }

    private static void Lots(Context c, BlockMeshes parent, Vector2 min, Vector2 max, IRandomService rng,
        float minWidth, float maxWidth, float minDepth, float maxDepth, int minFloors, int maxFloors, bool warehouse)
    {
        float depth = MathF.Min(rng.Range(minDepth, maxDepth), MathF.Min(max.X - min.X, max.Y - min.Y) / 2 - 1);
        if (depth < 6) return;
        // South and north edges run the whole width; east and west fit between them.
        Edge(new Vector2(min.X, min.Y), new Vector2(max.X, min.Y), new Vector2(0, 1));
        Edge(new Vector2(max.X, max.Y), new Vector2(min.X, max.Y), new Vector2(0, -1));
        Edge(new Vector2(min.X, max.Y - depth), new Vector2(min.X, min.Y + depth), new Vector2(1, 0));
        Edge(new Vector2(max.X, min.Y + depth), new Vector2(max.X, max.Y - depth), new Vector2(-1, 0));

        void Edge(Vector2 a, Vector2 b, Vector2 inward)
        {
            float len = Vector2.Distance(a, b);
            if (len < minWidth) return;
            var d = (b - a) / len;
            float at = 0;
            while (at < len - 4f)
            {
                float width = MathF.Min(rng.Range(minWidth, maxWidth), len - at);
                if (len - at - width < minWidth * 0.6f) width = len - at;
                int floors = rng.Range(minFloors, maxFloors + 1);
                // Not every lot is built on; gaps and low houses vary the skyline.
                if (rng.Value < 0.08f && !warehouse) { at += width; parent.Solids.End(); continue; }
                var p0 = a + d * at; var p1 = a + d * (at + width);
                if (c.Reserved.Any(r => Overlap(r, p0, p1 + inward * depth))) { at += width; parent.Solids.End(); continue; }
                Building(c, parent, p0, p1, inward, depth * rng.Range(0.75f, 1f), floors, warehouse, rng);
                at += width;
            }
            parent.Solids.End();
        }
    }

    private static bool Overlap((Vector2 Min, Vector2 Max) r, Vector2 a, Vector2 b)
    {
        var min = Vector2.Min(a, b); var max = Vector2.Max(a, b);
        return min.X < r.Max.X && max.X > r.Min.X && min.Y < r.Max.Y && max.Y > r.Min.Y;
    }

    private static void Building(Context c, BlockMeshes parent, Vector2 p0, Vector2 p1, Vector2 inward, float depth, int floors,
        bool warehouse, IRandomService rng)
    {
        const float floor = 3.2f;
        float height = warehouse ? rng.Range(7f, 11f) : floors * floor;
        var outline = new List<Vector2> { p0, p1, p1 + inward * depth, p0 + inward * depth };
        c.Parts.Buildings++;
        parent.Solids.Lot(p0, p1, inward, depth, height);
        if (warehouse)
            parent.Warehouses.AddExtrusion(outline, 0, height, Color.White, 4f, walls: true, topCap: false);
        else
        {
            // Ground floor of shops on taller buildings, flats above; houses are one facade.
            var tint = c.Mats.Tints[rng.Range(0, c.Mats.Tints.Length)];
            bool shops = floors >= 3 && rng.Value < 0.7f;
            float bottom = 0;
            if (shops)
            {
                parent.Shops.AddExtrusion(outline, 0, floor, c.Mats.Tints[rng.Range(0, 4)], floor, walls: true, topCap: false);
                bottom = floor;
            }
            parent.Facades.AddExtrusion(outline, bottom, height, tint, floor, walls: true, topCap: false);
        }

        var roof = parent.Roofs;
        roof.AddExtrusion(outline, height, height + 0.05f, Color.White, 0f, walls: false, topCap: true);
        var mid = (p0 + p1) / 2 + inward * depth / 2;
        var along = Vector2.Normalize(p1 - p0);
        float width = Vector2.Distance(p0, p1);
        float yaw = Yaw(along) * MathX.Deg2Rad;
        // Local frame of the lot: +Z along the street, +X to the right of it; the street is on side sx.
        var frame = Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(P(mid));
        float sx = Vector2.Dot(-inward, Right(along)) >= 0 ? 1f : -1f;
        if (!warehouse && floors >= 3)
        {
            // Parapet on the street side and a lift house on top.
            roof.Transform = frame;
            roof.AddBox(new Vector3(sx * (depth / 2 - 0.15f), height + 0.4f, 0), new Vector3(0.3f, 0.8f, width), new Color(0.85f, 0.84f, 0.8f));
            roof.AddBox(new Vector3(-sx * depth * 0.1f, height + 1.2f, 0), new Vector3(depth * 0.3f, 2.4f, width * 0.3f), new Color(0.78f, 0.77f, 0.74f));
        }
        else if (!warehouse)
        {
            // A low tiled gable over houses, ridge along the street.
            var tile = new Color(0.66f, 0.32f, 0.22f);
            for (int s = -1; s <= 1; s += 2)
            {
                roof.Transform = Matrix4x4.CreateRotationZ(-s * 0.38f) * Matrix4x4.CreateTranslation(s * depth * 0.24f, height + 0.95f, 0) * frame;
                roof.AddBox(Vector3.Zero, new Vector3(depth * 0.56f, 0.12f, width + 0.4f), tile);
            }
        }
        else
        {
            // Saw-tooth skylights on warehouses.
            roof.Transform = frame;
            for (float z = -width / 2 + 4; z < width / 2 - 3; z += 6)
                roof.AddBox(new Vector3(0, height + 0.5f, z), new Vector3(depth * 0.8f, 1f, 1.2f), new Color(0.6f, 0.7f, 0.75f));
        }
        roof.Transform = Matrix4x4.Identity;
    }

    private static void Park(Context c, Transform parent, Vector2 min, Vector2 max, IRandomService rng)
    {
        var lawn = Obj(c, "Parque", parent, Vector3.Zero);
        var b = new MeshBuilder();
        var centre = (min + max) / 2;
        b.AddPlane(P(centre, 0.01f), max.X - min.X, max.Y - min.Y, Color.White, 5f, 4, 4);
        Draw(lawn, b.Build("Lawn"), c.Mats.Grass);
        // Cross paths with benches along them.
        var paths = new MeshBuilder();
        paths.AddPlane(P(centre, 0.03f), max.X - min.X, 3f, Color.White, 2f);
        paths.AddPlane(P(centre, 0.03f), 3f, max.Y - min.Y, Color.White, 2f);
        Draw(Obj(c, "Caminhos", lawn.Transform, Vector3.Zero), paths.Build("Paths"), c.Mats.Pavement);
        for (int i = 0; i < 4; i++)
        {
            float t = (i + 1) / 5f;
            Draw(Obj(c, "Banco", lawn.Transform, P(new Vector2(min.X + (max.X - min.X) * t, centre.Y + 2.5f)), 180f), Once("banco", Bench), c.Mats.Painted, 120f);
        }
        int trees = (int)((max.X - min.X) * (max.Y - min.Y) / 500f);
        var planting = new Planting();
        for (int i = 0; i < Math.Min(trees, 60); i++)
        {
            var p = new Vector2(rng.Range(min.X + 3, max.X - 3), rng.Range(min.Y + 3, max.Y - 3));
            if (MathF.Abs(p.X - centre.X) < 4 || MathF.Abs(p.Y - centre.Y) < 4) continue;
            planting.Tree(P(p), rng.Range(0.9f, 1.4f), i);
        }
        planting.Flush(c, lawn.Transform, "parque");
        ParkFence(c, lawn.Transform, min, max);
    }
}
