/*
 * Checks how static geometry is merged and then drawn in parts. StaticBatcher.Build merges sources
 * that share material, layer, grid cell and level-of-detail setup into world-space meshes, and the
 * render world keeps such batches up to date as renderers change. Each batch orders its triangles
 * in runs by facing direction, so RenderQueue.Collect can leave out runs that face away from the
 * camera. The tests compare counts, bounds and index ranges of the results and need no graphics
 * device.
 */
using System.Numerics;
using LinhaViva.Platform.Rendering;
using static LinhaViva.Platform.Tests.Rendering.MeshChecks;

namespace LinhaViva.Platform.Tests.Rendering;

public class BatchingTests
{
    /// <summary>
    /// A unit cube around the origin: 24 vertices (four for each of six faces) and 12 triangles.
    /// The expected counts below are multiples of these. The tests share this one mesh, so nothing
    /// may release it or drop its data.
    /// </summary>
    private static readonly Mesh Cube = MeshBuilder.Box(Vector3.One);

    private static BatchSource At(Material m, float x, float z, int layer = 0) =>
        new(Cube, m, Matrix4x4.CreateTranslation(x, 0, z), layer);

    /// <summary>
    /// With cells of 64, x = 1 and x = 10 fall in the first cell and x = 70 in the next, so
    /// material a gives batches of 2 and 1. The box on layer 5 stays apart from its neighbours in
    /// the same cell. The expected counts also fix the order of the batches.
    /// </summary>
    [Fact]
    public void Sources_are_grouped_by_material_layer_and_cell()
    {
        var a = new Material("a"); var b = new Material("b");
        var sources = new List<BatchSource>
        {
            At(a, 1, 1), At(a, 10, 5), At(a, 70, 1),   // two cells of a
            At(b, 2, 2), At(b, 3, 3),                  // one cell of b
            At(b, 4, 4, layer: 5),                     // same cell, other layer
        };
        var batches = StaticBatcher.Build(sources, cellSize: 64);
        Assert.Equal(4, batches.Count);
        Assert.Equal(new[] { 2, 1, 2, 1 }, batches.Select(x => x.SourceCount));
        Assert.All(batches, x => Assert.Equal(x.SourceCount * 24, x.Mesh.VertexCount));

        // Geometry is in world space: the batch of the two a-boxes spans both.
        var first = batches[0];
        // The boxes sit at (1, 0, 1) and (10, 0, 5) and reach 0.5 to each side, which gives 0.5 as
        // the lowest x and 10.5 as the highest.
        Assert.Equal(new Vector3(0.5f, -0.5f, 0.5f), first.Bounds.Min);
        Assert.Equal(new Vector3(10.5f, 0.5f, 5.5f), first.Bounds.Max);
        // Two unit cubes enclose a volume of 2. Triangles whose winding was turned in the merge
        // would lower the sum or make it negative.
        Assert.Equal(2f, SignedVolume(first.Mesh), 3);
    }

    /// <summary>
    /// The boxes fill 70 columns at half-unit steps, well inside one cell of 1000, so a split can
    /// come from the vertex limit alone. 5000 boxes need 120000 vertices.
    /// </summary>
    [Fact]
    public void A_crowded_cell_is_split_within_the_vertex_limit()
    {
        var m = new Material("m");
        var sources = Enumerable.Range(0, 5000).Select(i => At(m, (i % 70) * 0.5f, (i / 70) * 0.5f)).ToList();
        var batches = StaticBatcher.Build(sources, cellSize: 1000);
        Assert.True(batches.Count >= 2);
        // The lower bound of 24 rules out an empty batch, and the two sums below show that no box
        // was lost or merged twice by the split.
        Assert.All(batches, x => Assert.InRange(x.Mesh.VertexCount, 24, Mesh.MaxVertices));
        Assert.Equal(5000, batches.Sum(x => x.SourceCount));
        Assert.Equal(5000 * 12, batches.Sum(x => x.Mesh.TriangleCount));
    }

    /// <summary>
    /// The third source shares material and cell with the others but has no simple mesh, so it
    /// needs a batch of its own; merged with them, it would vanish beyond the switching distance.
    /// The simple meshes are merged as well, hence twice the vertex count.
    /// </summary>
    [Fact]
    public void Level_of_detail_batches_carry_the_simple_meshes()
    {
        var m = new Material("m");
        var simple = MeshBuilder.Cylinder(0.5f, 1, 4);
        var sources = new[]
        {
            new BatchSource(Cube, m, Matrix4x4.Identity, LodMesh: simple, LodDistance: 40),
            new BatchSource(Cube, m, Matrix4x4.CreateTranslation(3, 0, 0), LodMesh: simple, LodDistance: 40),
            new BatchSource(Cube, m, Matrix4x4.CreateTranslation(6, 0, 0)),
        };
        var batches = StaticBatcher.Build(sources);
        Assert.Equal(2, batches.Count);
        var withLod = batches.Single(x => x.LodMesh != null);
        Assert.Equal(2 * simple.VertexCount, withLod.LodMesh!.VertexCount);
        Assert.Equal(40f, withLod.LodDistance);
    }

    /// <summary>
    /// Follows a scene's batches through load, a change and unload. After SetActive the new batch
    /// is read without a Tick between, so the world must notice the change by the time it is asked.
    /// </summary>
    [Fact]
    public void Scene_statics_are_rebuilt_when_their_set_changes_and_old_batches_released()
    {
        var e = new Engine(EngineServices.ForTests());
        e.Scenes.Register("city", (eng, _) =>
        {
            var mat = new Material("wall");
            for (int i = 0; i < 10; i++)
            {
                var go = eng.CreateObject($"house {i}");
                go.Transform.Position = new Vector3(i * 3, 0, 0);
                go.AddComponent(new MeshRenderer(Cube, mat, isStatic: true));
            }
        });
        e.Scenes.Load("city");
        var world = e.Render.World;
        var first = world.StaticBatches;
        Assert.Single(first);
        Assert.Equal(10, first[0].SourceCount);
        // Kept aside because the batch is about to be replaced, and the test must still reach the
        // old mesh to see that it was released.
        var firstMesh = first[0].Mesh;
        Assert.Same(first[0], world.StaticBatches[0]);   // no change, no rebuild

        e.Find("house 3")!.SetActive(false);
        Assert.Equal(9, world.StaticBatches[0].SourceCount);
        Assert.True(firstMesh.IsReleased);

        e.Scenes.Unload("city");
        e.Tick(0.02f);
        Assert.Empty(world.StaticBatches);
        Assert.Equal(0, world.StaticRendererCount);
    }

    /// <summary>
    /// Takes one renderer through three homes: loose while its material is transparent, batched
    /// once it is opaque, dynamic once it is no longer static. Setting either property must move it
    /// at once, leaving no copy in its old place.
    /// </summary>
    [Fact]
    public void Transparent_statics_stay_loose_and_a_changed_material_rebatches()
    {
        var e = new Engine(EngineServices.ForTests());
        var opaque = new Material("o");
        var glass = new Material("g") { Transparent = true };
        var a = e.CreateObject("a").AddComponent(new MeshRenderer(Cube, opaque, true));
        var b = (MeshRenderer)e.CreateObject("b").AddComponent(new MeshRenderer(Cube, glass, true));
        var world = e.Render.World;
        Assert.Single(world.StaticBatches);
        Assert.Same(b, Assert.Single(world.LooseStatics));

        b.Material = opaque;
        Assert.Equal(2, Assert.Single(world.StaticBatches).SourceCount);
        Assert.Empty(world.LooseStatics);

        b.Static = false;
        Assert.Equal(1, Assert.Single(world.StaticBatches).SourceCount);
        Assert.Same(b, Assert.Single(world.DynamicRenderers));
    }

    /// <summary>
    /// A merged mesh may free its vertex arrays after upload, but the source meshes may not, since
    /// later merges read them. The second source lies 300 units away and has no simple mesh, so two
    /// chunks result.
    /// </summary>
    [Fact]
    public void Only_merged_chunks_may_drop_their_vertex_data_and_a_dropped_chunk_refuses_reads()
    {
        var m = new Material("m");
        var simple = MeshBuilder.Cylinder(0.5f, 1, 4);
        var sources = new[]
        {
            new BatchSource(Cube, m, Matrix4x4.Identity, LodMesh: simple, LodDistance: 40),
            new BatchSource(Cube, m, Matrix4x4.CreateTranslation(300, 0, 0)),
        };
        var handed = new List<StaticBatch>();
        var batches = StaticBatcher.Build(sources, built: handed.Add);
        Assert.Equal(batches, handed);   // every chunk is handed over as it is made, for upload
        Assert.All(batches, b => Assert.True(b.Mesh.DropCpuCopyWhenUploaded));
        Assert.True(batches[0].LodMesh!.DropCpuCopyWhenUploaded);
        // The sources stay whole: colliders, rays and the next merge read them.
        Assert.False(Cube.DropCpuCopyWhenUploaded);
        Assert.False(simple.DropCpuCopyWhenUploaded);

        var chunk = batches[0].Mesh;
        // Read before the drop, because counts and bounds must still be available, with the same
        // values, once the arrays are gone.
        var (vertices, triangles, bounds) = (chunk.VertexCount, chunk.TriangleCount, chunk.Bounds);
        chunk.DropCpuCopy();
        Assert.Equal((vertices, triangles, bounds), (chunk.VertexCount, chunk.TriangleCount, chunk.Bounds));
        // Reading freed data has to throw with a clear message. Returning empty arrays would let a
        // later merge silently lose geometry, which is also why Append must refuse the chunk.
        var e = Assert.Throws<InvalidOperationException>(() => chunk.Positions.Count);
        Assert.Contains("freed", e.Message);
        Assert.Throws<InvalidOperationException>(() => chunk.IndexSpan.Length);
        Assert.Throws<InvalidOperationException>(() => new MeshBuilder().Append(chunk, Matrix4x4.Identity, Color.White));
        Assert.Equal(24, Cube.Positions.Count);
    }
}

public class FaceGroupTests
{
    /// <summary>
    /// Tests one direction of the rule: whatever faces the camera is drawn. That back faces are
    /// really left out is checked by the next test. The seed is fixed, so a failure can be
    /// repeated.
    /// </summary>
    [Fact]
    public void Skipped_runs_never_hold_a_triangle_that_faces_the_camera()
    {
        var e = new Engine(EngineServices.ForTests());
        // Zero lets even the smallest run be skipped, the setting under which a wrongly sorted
        // triangle is most likely to go missing.
        e.Render.MinSkippedFaces = 0;
        var mat = new Material("m");
        var rng = new Random(3);
        var shapes = new[] { MeshBuilder.Box(Vector3.One), MeshBuilder.Cylinder(0.5f, 1, 7), MeshBuilder.Sphere(0.6f, 8, 6) };
        for (int i = 0; i < 60; i++)
        {
            var go = e.CreateObject($"o{i}");
            go.Transform.Position = new Vector3(rng.Next(-30, 30), rng.Next(0, 10), rng.Next(-30, 30));
            go.Transform.LocalScale = new Vector3(1 + rng.Next(4), 1 + rng.Next(8), 1 + rng.Next(4));
            // Every fourth object is turned, so its sides no longer line up with the axes by which
            // triangles are grouped.
            if (i % 4 == 0) go.Transform.Rotation = MathX.Euler(0, rng.Next(360), 0);
            go.AddComponent(new MeshRenderer(shapes[i % 3], mat, isStatic: true));
        }
        var cam = e.CreateObject("cam").AddComponent<Camera>();
        var list = new DrawList();
        for (int trial = 0; trial < 30; trial++)
        {
            cam.Transform.Position = new Vector3(rng.Next(-80, 80), rng.Next(-5, 60), rng.Next(-80, 80));
            cam.Transform.LookAt(new Vector3(rng.Next(-10, 10), 2, rng.Next(-10, 10)));
            RenderQueue.Collect(CameraView.From(cam, e.Render), e.Render.World, list);
            var eye = cam.Transform.Position;
            foreach (var batch in e.Render.World.StaticBatches)
            {
                var m = batch.Mesh;
                // Half-open ranges of index positions, in the same unit as t below.
                var drawn = list.Opaque.Where(d => d.Mesh == m).Select(d => (d.IndexStart, d.IndexStart + d.IndexCount)).ToList();
                if (drawn.Count == 0) continue; // culled whole by the view
                for (int t = 0; t < m.Indices.Count; t += 3)
                {
                    var a = MeshChecks.P(m, t);
                    // The cross product of two edges is the triangle's normal, and a positive dot
                    // product means the eye is on its front side. The small threshold leaves out
                    // triangles seen almost edge-on, where rounding would decide the sign.
                    var facing = Vector3.Dot(Vector3.Cross(MeshChecks.P(m, t + 1) - a, MeshChecks.P(m, t + 2) - a), eye - a) > 1e-4f;
                    if (facing) Assert.Contains(drawn, r => t >= r.Item1 && t < r.Item2);
                }
            }
        }
    }

    /// <summary>
    /// The 20 boxes have 240 triangles, 40 for each direction. Two directions face away, so 80 can
    /// be left out and 160 sent. The two runs are adjacent and count as one gap, which is why a
    /// limit of 80 still skips them although each holds 40. At 81 the gap is drawn too: all 240 in
    /// one call.
    /// </summary>
    [Theory]
    // least back faces worth a draw call of their own, triangles sent, left out, draw calls
    [InlineData(0, 20 * 4 * 2, 20 * 2 * 2, 2)]
    [InlineData(80, 20 * 4 * 2, 20 * 2 * 2, 2)]
    [InlineData(81, 20 * 6 * 2, 0, 1)]
    public void Runs_cover_every_triangle_once_and_a_view_from_above_skips_the_undersides(int minSkipped, int sent, int skipped, int draws)
    {
        var e = new Engine(EngineServices.ForTests());
        e.Render.MinSkippedFaces = minSkipped;
        var mat = new Material("m");
        for (int i = 0; i < 20; i++)
        {
            var go = e.CreateObject($"box {i}");
            go.Transform.Position = new Vector3(i * 3, 1, 0);
            go.AddComponent(new MeshRenderer(MeshBuilder.Box(Vector3.One), mat, isStatic: true));
        }
        var batch = Assert.Single(e.Render.World.StaticBatches);
        // The runs must add up to the whole index buffer, and the next line requires all six
        // directions once, in order. Collect could otherwise omit or repeat triangles.
        Assert.Equal(batch.Mesh.IndexSpan.Length, batch.Groups.Sum(g => g.Count));
        Assert.Equal(Enumerable.Range(0, 6), batch.Groups.Select(g => g.Axis));

        var cam = e.CreateObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(30, 50, -20);
        cam.Transform.LookAt(new Vector3(30, 0, 0));
        var list = new DrawList();
        RenderQueue.Collect(CameraView.From(cam, e.Render), e.Render.World, list);
        // From above and in front of the row no bottom and no back (+Z) face can be seen; the
        // camera is between the row's ends, so both side runs stay: 4 of 6 faces per box. The
        // two runs left out lie between sent ones: worth their own draw call only when long enough.
        Assert.Equal(sent, list.Triangles);
        Assert.Equal(skipped, list.CulledFaces);
        Assert.Equal(draws, list.Opaque.Count);
    }
}
