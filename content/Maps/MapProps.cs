/*
 * Furnishes a map with spawn points, placed props and street planting, and holds the code that
 * models each prop's mesh. Single props go straight into the scene. Street trees and lamps pass
 * through a Planting, which collects positions, makes its meshes in Bake and creates objects in
 * Commit. RoadSide does the planning and baking at once and hands back the commit as an action, so
 * the slow half can run on another thread and only the scene work waits for the main one. Both
 * routes share meshes through the Once cache, and each committed lamp records its head in the
 * context, from which the night lights are later built.
 */
using System.Numerics;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Content.Maps;

public static partial class MapBuilder
{
    private static readonly Dictionary<string, Mesh> Shared = new(StringComparer.Ordinal);

    // Meshes used many times are made once per process: they are data, never changed after building.
    internal static Mesh Once(string key, Func<Mesh> make)
    {
        // Bakes may run on several threads, so the lookup and the build share one lock; two
        // callers wanting the same key get one mesh, and the second waits for it.
        lock (Shared)
        {
            // The key alone identifies the mesh: while one is alive under it, a different make
            // function is ignored. A released mesh is built again.
            if (!Shared.TryGetValue(key, out var m) || m.IsReleased) Shared[key] = m = make();
            return m;
        }
    }

    private static void Spawns(Context c)
    {
        var group = Obj(c, "Spawns", c.Root, Vector3.Zero);
        foreach (var s in c.Model.Spawns)
        {
            var go = Obj(c, s.Name, group.Transform, s.At, s.Yaw, s.Tag);
            // With a repeated name both objects exist, but the table keeps the later one.
            c.Parts.Spawns[s.Name] = go;
        }
    }

    private static void Props(Context c)
    {
        var group = Obj(c, "Objetos", c.Root, Vector3.Zero);
        int i = 0;
        foreach (var p in c.Model.Props)
        {
            // The number is taken before the section test, so a prop keeps its number, and a tree
            // its look, whichever sections are built. From here on i is one above the number in
            // the name.
            var name = $"{p.Kind} {i++}";
            if (!c.Holds(MapSections.Of(c.Model, p))) continue;
            switch (p.Kind)
            {
                case "cone":
                {
                    var go = Obj(c, name, group.Transform, p.At, p.Yaw);
                    Draw(go, Once("cone", Cone), c.Mats.Painted, 150f);
                    BoxCollide(go, new Vector3(0, 0.36f, 0), new Vector3(0.36f, 0.72f, 0.36f));
                    break;
                }
                case "barreira":
                {
                    var go = Obj(c, name, group.Transform, p.At, p.Yaw);
                    Draw(go, Once("barreira", Barrier), c.Mats.Painted, 250f);
                    BoxCollide(go, new Vector3(0, 0.4f, 0), new Vector3(0.6f, 0.8f, 3f));
                    break;
                }
                case "pneus":
                {
                    var go = Obj(c, name, group.Transform, p.At, p.Yaw);
                    Draw(go, Once("pneus", Tyres), c.Mats.Painted, 150f);
                    BoxCollide(go, new Vector3(0, 0.5f, 0), new Vector3(1.2f, 1f, 1.2f));
                    break;
                }
                // The count picks the size: prop 0 arrives with i = 1 and scale 1.12, prop 1 gets
                // 1.24, prop 2 gets 1.0. It is also the seed for turn and crown shape.
                case "arvore": Tree(c, group.Transform, p.At, 1f + (i % 3) * 0.12f, i); break;
                case "poste": Lamp(c, group.Transform, p.At, p.Yaw); break;
                // Benches and bins are only drawn; unlike the cases above, no collider is added
                // for them here.
                case "banco": Draw(Obj(c, name, group.Transform, p.At, p.Yaw), Once("banco", Bench), c.Mats.Painted, 120f); break;
                case "lixeira": Draw(Obj(c, name, group.Transform, p.At, p.Yaw), Once("lixeira", Bin), c.Mats.Painted, 100f); break;
            }
        }
    }

    /// <summary>Street lamps and trees along a road's pavements, kept clear of junctions and stops.</summary>
    private static Action RoadSide(Context c, Transform parent, MapRoad r, RoadEnds ends)
    {
        // Too narrow for planting: the caller still gets an action it can run, which does nothing.
        if (r.Pavement < 1.5f) return static () => { };
        float hw = r.Width / 2;
        var right = Right(ends.Dir);
        const float stretch = 96f;
        // A 200 m road gives three stretches, the last covering 192 to 200 m. The minimum of one
        // keeps At's clamp valid on a road of no length.
        int stretches = Math.Max(1, (int)MathF.Ceiling(ends.Length / stretch));
        var groups = Enumerable.Range(0, stretches).Select(_ => new Planting()).ToArray();
        Planting At(float s) => groups[Math.Clamp((int)(s / stretch), 0, stretches - 1)];
        if (r.Lamps)
            // Far enough from the corner and back from the kerb that a turning bus's overhang clears the posts.
            for (float s = 22f; s < ends.Length - 8f; s += 36f)
                foreach (int side in new[] { -1, 1 })
                {
                    // The sides are staggered by half the 36 m spacing. On a 100 m road the right
                    // side gets posts at 22 and 58 m, the left at 40 and 76 m.
                    float at = side < 0 ? s + 18f : s;
                    // The left side's shift can carry a post past the loop's own limit, so the end
                    // margin is tested again.
                    if (at > ends.Length - 8f) continue;
                    var p = ends.Start + ends.Dir * at + right * side * (hw + 1.1f);
                    if (!Free(c, p)) continue;
                    // The arm reaches over the road: the post faces across it.
                    At(at).Lamp(P(p, KerbHeight), Yaw(-right * side));
                }
        if (r.Trees && r.Pavement >= 2.5f)
        {
            // Counts planting slots, not trees, and drives the variation without random numbers,
            // so the same road comes out the same each time.
            int k = 0;
            for (float s = 20f; s < ends.Length - 10f; s += 24f)
                foreach (int side in new[] { -1, 1 })
                {
                    // The last terms shift a tree by -2 to +2 m. The first slots give 20 - 2 = 18
                    // m on the left, then 20 + 6 + 2 - 2 = 26 m on the right.
                    float at = s + (side > 0 ? 6f : 0f) + (k * 7 % 5) - 2f;
                    var p = ends.Start + ends.Dir * at + right * side * (hw + r.Pavement - 1.1f);
                    // A blocked slot still advances k, so the trees after it keep their look when
                    // a clear area changes.
                    if (!Free(c, p)) { k++; continue; }
                    // Scale runs from 0.85 to 1.21 in steps of 0.06. The increment comes last, so
                    // scale and seed use the same k.
                    At(at).Tree(P(p, KerbHeight), 0.85f + (k * 13 % 7) * 0.06f, k++);
                }
        }
        for (int i = 0; i < stretches; i++) groups[i].Bake($"{r.Id} {i}");
        // Commit creates scene objects, so this action belongs on the main thread.
        return () => { foreach (var g in groups) g.Commit(c, parent); };
    }

    private static bool Free(Context c, Vector2 p)
    {
        // The comparisons are strict: a point exactly on an edge counts as free. Only the point is
        // tested, so any room for a crown or post must be in the rectangles themselves.
        static bool In((Vector2 Min, Vector2 Max) r, Vector2 p) => p.X > r.Min.X && p.X < r.Max.X && p.Y > r.Min.Y && p.Y < r.Max.Y;
        foreach (var r in c.Clear) if (In(r, p)) return false;
        foreach (var r in c.Reserved) if (In(r, p)) return false;
        return true;
    }

    /// <summary>
    /// Trees and lamp posts of a stretch of street: planned off the main thread, then one object per
    /// tree or post sharing the few tree and post meshes. The renderer merges them into its chunks
    /// anyway; as instances they hold no vertex copy of their own (merged per street, the city's
    /// trees and posts held about a million vertices, some 45 MB).
    /// </summary>
    internal sealed class Planting
    {
        private readonly List<(Vector3 At, float Angle, float Scale, int Kind)> _trees = new();
        private readonly List<(Vector3 At, float Angle)> _lamps = new();
        // Trunks and posts, solid: where they stand (in the parent's frame) and their size.
        private readonly List<(Vector3 At, Vector3 Size)> _solids = new();
        private string _name = "";

        public void Tree(Vector3 at, float scale, int seed)
        {
            // The seed fixes turn and shape: seed 10 gives 470 % 360 = 110 degrees and kind 1.
            _trees.Add((at, seed * 47 % 360 * MathX.Deg2Rad, scale, seed % 3));
            // Matches the 3 m trunk of the mesh, standing on the ground and scaled with it; the
            // crown is not solid.
            _solids.Add((at + new Vector3(0, 1.5f * scale, 0), new Vector3(0.32f * scale, 3f * scale, 0.32f * scale)));
        }

        public void Lamp(Vector3 at, float yaw)
        {
            _lamps.Add((at, yaw * MathX.Deg2Rad));
            // Covers the upright only; the arm and head over the road have no solid.
            _solids.Add((at + new Vector3(0, 3.6f, 0), new Vector3(0.26f, 7.2f, 0.26f)));
        }

        /// <summary>Names what was planted and makes the shared meshes it needs; touches nothing of the scene, so any thread may call it.</summary>
        public void Bake(string name)
        {
            _name = name;
            foreach (var t in _trees) TreeMeshOf(t.Kind);
            // These keys must match those in Commit, which then finds the meshes ready. Without
            // this step Commit would build them itself, on the main thread.
            if (_trees.Count > 0) Once("arvoreLod", TreeLod);
            if (_lamps.Count > 0) Once("poste", LampPost);
        }

        private static Mesh TreeMeshOf(int kind) => Once("arvore" + kind, () => TreeMesh(kind));

        /// <summary>Puts the trees, posts and solids in the scene (main thread).</summary>
        public void Commit(Context c, Transform parent)
        {
            for (int i = 0; i < _trees.Count; i++)
            {
                var (at, angle, scale, kind) = _trees[i];
                var go = Obj(c, $"Arvore {_name} {i}", parent, at);
                go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
                go.Transform.LocalScale = new Vector3(scale);
                Draw(go, TreeMeshOf(kind), c.Mats.Tree, 260f, Once("arvoreLod", TreeLod), 70f);
            }
            for (int i = 0; i < _lamps.Count; i++)
            {
                var go = Obj(c, $"Poste {_name} {i}", parent, _lamps[i].At);
                go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _lamps[i].Angle);
                Draw(go, Once("poste", LampPost), c.Mats.Painted, 300f);
                // Read after the rotation is set, and in world terms, because MapNight turns its
                // lens offset by this rotation to find the spot under the head.
                c.LampHeads.Add((go.Transform.Position, go.Transform.Rotation));
            }
            // No angle goes with a solid; the boxes are square in plan and stay aligned to the
            // parent.
            foreach (var (at, size) in _solids) c.Solids.Add(parent, at, size);
            // Emptied so that a second Commit adds nothing twice.
            _trees.Clear(); _lamps.Clear(); _solids.Clear();
        }

        public void Flush(Context c, Transform parent, string name) { Bake(name); Commit(c, parent); }
    }

    internal static void Tree(Context c, Transform parent, Vector3 at, float scale, int seed)
    {
        var p = new Planting();
        p.Tree(at, scale, seed);
        p.Flush(c, parent, "");
    }

    internal static void Lamp(Context c, Transform parent, Vector3 at, float yaw)
    {
        var p = new Planting();
        p.Lamp(at, yaw);
        p.Flush(c, parent, "");
    }

    private static Mesh TreeMesh(int kind)
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, 1.5f, 0), 0.15f, 3f, new Color(0.36f, 0.26f, 0.18f), 6, caps: false);
        // The crown's own colours are pale; the green is passed in here, and TreeLod passes the
        // same one.
        b.Append(Crown(kind), Matrix4x4.Identity, new Color(0.26f, 0.48f, 0.2f));
        return b.Build("Tree");
    }

    private static Mesh TreeLod()
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, 1.5f, 0), 0.15f, 3f, new Color(0.36f, 0.26f, 0.18f), 4, caps: false);
        b.Append(CrownLod(), Matrix4x4.Identity, new Color(0.26f, 0.48f, 0.2f));
        return b.Build("Tree LOD");
    }

    private static Mesh Crown(int kind)
    {
        var b = new MeshBuilder();
        if (kind == 1)
        {
            // Araucária-like: flat layered top on a tall trunk.
            b.AddCylinder(new Vector3(0, 3.2f, 0), 0.1f, 1.4f, new Color(0.8f, 0.7f, 0.6f), 6);
            b.AddCylinder(new Vector3(0, 4.2f, 0), 2.4f, 0.5f, new Color(0.8f, 0.95f, 0.75f), 10);
            b.AddCylinder(new Vector3(0, 4.7f, 0), 1.7f, 0.45f, new Color(0.9f, 1f, 0.85f), 9);
        }
        else
        {
            // The sphere reaches down to 2.2 m, hiding the trunk's open top at 3 m.
            b.AddSphere(new Vector3(0, 4.2f, 0), 2.0f, Color.White, 9, 6);
            b.AddSphere(new Vector3(0.8f, 3.7f, 0.5f), 1.3f, new Color(0.85f, 0.95f, 0.8f), 7, 4);
            if (kind == 2) b.AddSphere(new Vector3(-0.7f, 3.9f, -0.5f), 1.4f, new Color(0.9f, 1f, 0.85f), 7, 4);
        }
        return b.Build("Crown");
    }

    private static Mesh CrownLod()
    {
        var b = new MeshBuilder();
        // One crown serves all three kinds. Its top, 4.1 + 2.1 = 6.2 m, equals that of the round
        // crowns, so those keep their height.
        b.AddSphere(new Vector3(0, 4.1f, 0), 2.1f, Color.White, 6, 4);
        return b.Build("Crown LOD");
    }

    private static Mesh LampPost()
    {
        var b = new MeshBuilder();
        var metal = new Color(0.36f, 0.38f, 0.4f);
        b.AddCylinder(new Vector3(0, 3.6f, 0), 0.08f, 7.2f, metal, 6, caps: false);
        b.AddCylinder(new Vector3(0, 0.4f, 0), 0.14f, 0.8f, metal, 6);
        // The arm runs along +Z, which is why a post's yaw must point across the road.
        b.AddBox(new Vector3(0, 7.18f, 0.95f), new Vector3(0.1f, 0.08f, 1.9f), metal);
        // The underside is at 7.05 m, and MapNight hangs its lens at 7.04 m, 1.9 m out. Move or
        // resize the head and that offset must follow.
        b.AddBox(new Vector3(0, 7.12f, 1.9f), new Vector3(0.34f, 0.14f, 0.7f), metal);
        // The lens under the head is the night's own (MapNight), so it can glow.
        return b.Build("Lamp post");
    }

    private static Mesh Cone()
    {
        var b = new MeshBuilder();
        var orange = new Color(1f, 0.42f, 0.05f); var white = new Color(0.95f, 0.95f, 0.95f);
        b.AddBox(new Vector3(0, 0.02f, 0), new Vector3(0.4f, 0.04f, 0.4f), orange);
        float[] r = { 0.16f, 0.13f, 0.1f, 0.075f, 0.05f };
        // Five rings of 0.13 m stacked on the 0.04 m base, up to 0.69 m; the middle one is white.
        for (int i = 0; i < r.Length; i++)
            b.AddCylinder(new Vector3(0, 0.04f + 0.065f + i * 0.13f, 0), r[i], 0.13f, i == 2 ? white : orange, 10);
        return b.Build("Cone");
    }

    private static Mesh Barrier()
    {
        // Concrete "New Jersey" profile, red and white panels.
        var b = new MeshBuilder();
        var outline = new List<Vector2> { new(-0.3f, -1.5f), new(0.3f, -1.5f), new(0.3f, 1.5f), new(-0.3f, 1.5f) };
        b.AddExtrusion(outline, 0f, 0.25f, new Color(0.75f, 0.74f, 0.72f));
        var top = new List<Vector2> { new(-0.12f, -1.5f), new(0.12f, -1.5f), new(0.12f, 1.5f), new(-0.12f, 1.5f) };
        for (int i = 0; i < 3; i++)
        {
            // The panels are centred at -1, 0 and 1 m and fill the height from 0.25 to 0.85 m,
            // between foot and cap.
            b.Transform = Matrix4x4.CreateTranslation(0, 0, -1f + i * 1f);
            b.AddBox(new Vector3(0, 0.55f, 0), new Vector3(0.34f, 0.6f, 1f), i % 2 == 0 ? new Color(0.85f, 0.12f, 0.1f) : new Color(0.95f, 0.95f, 0.95f));
        }
        // The builder keeps its transform, so without this reset the cap would sit 1 m off along
        // the barrier.
        b.Transform = Matrix4x4.Identity;
        b.AddExtrusion(top, 0.85f, 0.9f, new Color(0.75f, 0.74f, 0.72f));
        return b.Build("Barrier");
    }

    private static Mesh Tyres()
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 4; i++) b.AddCylinder(new Vector3(0, 0.13f + i * 0.25f, 0), 0.55f, 0.24f, new Color(0.08f, 0.08f, 0.09f), 14);
        // A pale disc resting on the top tyre, whose upper face is at 1 m.
        b.AddCylinder(new Vector3(0, 1.01f, 0), 0.3f, 0.02f, new Color(0.9f, 0.9f, 0.9f), 12);
        return b.Build("Tyre stack");
    }

    private static Mesh Bench()
    {
        var b = new MeshBuilder();
        var wood = new Color(0.55f, 0.35f, 0.18f); var iron = new Color(0.15f, 0.16f, 0.18f);
        b.AddBox(new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.05f, 0.45f), wood);
        // The backrest is on the -Z side, so whoever sits here faces +Z.
        b.AddBox(new Vector3(0, 0.75f, -0.22f), new Vector3(1.8f, 0.3f, 0.04f), wood);
        foreach (float x in new[] { -0.8f, 0.8f }) b.AddBox(new Vector3(x, 0.22f, 0), new Vector3(0.06f, 0.45f, 0.45f), iron);
        return b.Build("Bench");
    }

    private static Mesh Bin()
    {
        var b = new MeshBuilder();
        // The body hangs from 0.15 to 0.75 m on the central post, clear of the ground.
        b.AddCylinder(new Vector3(0, 0.45f, 0), 0.22f, 0.6f, new Color(0.1f, 0.45f, 0.2f), 10);
        b.AddCylinder(new Vector3(0, 0.4f, 0), 0.04f, 0.8f, new Color(0.2f, 0.2f, 0.22f), 6);
        return b.Build("Bin");
    }
}
