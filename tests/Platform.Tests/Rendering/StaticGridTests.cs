using System.Numerics;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Platform.Tests.Rendering;

public class StaticGridTests
{
    private const int RouteLayer = 11;

    // A 1.5 km town of static boxes on four layers, a long viaduct, some with their own cull distance or a simpler
    // far mesh, a ground larger than any cell and a flat map on the route layer, under fog.
    private static Engine Town()
    {
        var e = new Engine(EngineServices.ForTests());
        var rng = new Random(14);
        var mats = Enumerable.Range(0, 5).Select(i => new Material($"m{i}", new Color(0.2f * i, 0.5f, 0.5f))).ToArray();
        var lod = MeshBuilder.Box(Vector3.One);
        for (int i = 0; i < 1500; i++)
        {
            var go = e.CreateObject($"b{i}");
            go.Layer = i % 7 == 0 ? 4 : i % 11 == 0 ? 9 : 0;
            go.Transform.Position = new Vector3(rng.NextSingle() * 1500 - 750, rng.NextSingle() * 6, rng.NextSingle() * 1500 - 750);
            go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6.3f, 0, 0);
            var size = new Vector3(2 + rng.NextSingle() * 20, 2 + rng.NextSingle() * 30, 2 + rng.NextSingle() * 20);
            var r = (MeshRenderer)go.AddComponent(new MeshRenderer(MeshBuilder.Box(size), mats[i % mats.Length], true));
            if (i % 5 == 0) r.CullDistance = 60 + i % 90;
            if (i % 13 == 0) { r.LodMesh = lod; r.LodDistance = 80; }
        }
        // A 200 m viaduct reaches well beyond the cell of its centre.
        var viaduct = e.CreateObject("viaduct");
        viaduct.Transform.Position = new Vector3(-400, 6, 400);
        viaduct.AddComponent(new MeshRenderer(MeshBuilder.Box(new Vector3(200, 1, 12)), mats[3], true));
        var ground = e.CreateObject("ground");
        ground.AddComponent(new MeshRenderer(MeshBuilder.Box(new Vector3(1600, 0.2f, 1600)), mats[0], true));
        var map = e.CreateObject("route map");
        map.Layer = RouteLayer;
        map.AddComponent(new MeshRenderer(MeshBuilder.Box(new Vector3(1500, 0.1f, 1500)), mats[1], true));
        for (int i = 0; i < 40; i++)
        {
            var tile = e.CreateObject($"route tile {i}");
            tile.Layer = RouteLayer;
            tile.Transform.Position = new Vector3(i % 8 * 180 - 700, 0, i / 8 * 280 - 700);
            tile.AddComponent(new MeshRenderer(MeshBuilder.Box(new Vector3(40, 0.1f, 40)), mats[2], true));
        }
        e.Render.Fog = true;
        e.Render.FogStart = 80;
        e.Render.FogEnd = 320;
        return e;
    }

    private static string Drawn(DrawList l) => string.Join("\n", l.Opaque.Concat(l.Transparent)
        .Select(i => $"{i.Mesh.Name}|{i.Material.Name}|{i.IndexStart}|{i.IndexCount}|{i.LightMask}").Order(StringComparer.Ordinal));

    public static TheoryData<string, float, float, float, float, float, float> Poses => new()
    {
        // name, position, point looked at
        { "street level, east", 0, 1.7f, 0, 100, 1.5f, 0 },
        { "street level, north-west", 300, 2, -200, 250, 2, -150 },
        { "from a corner, over the town", -740, 30, -740, 0, 0, 0 },
        { "just outside the town looking away", 850, 5, 0, 1400, 5, 0 },
        { "looking up", 0, 2, 0, 0.1f, 50, 0.2f },
        { "on a cell corner", 128, 10, 128, 10, 0, 10 },
        { "mirror on the end of the viaduct", -200, 3, 400, 0, 3, 400 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_grid_draws_exactly_what_testing_every_batch_draws(string name, float x, float y, float z, float tx, float ty, float tz)
    {
        var e = Town();
        var screen = e.CreateObject("cam").AddComponent<Camera>();
        screen.CullingMask = ~(1 << RouteLayer);
        screen.Far = 900;
        screen.Transform.Position = new Vector3(x, y, z);
        screen.Transform.LookAt(new Vector3(tx, ty, tz));
        // A mirror-like target camera with a mask of its own (no layer 4), narrow and short-sighted.
        var mirror = e.CreateObject("mirror").AddComponent<Camera>();
        mirror.TargetTexture = new RenderTexture(256, 128);
        mirror.CullingMask = ~(1 << 4) & ~(1 << RouteLayer);
        mirror.Far = 150;
        mirror.FieldOfView = 25;
        mirror.Transform.Position = new Vector3(x, y, z);
        mirror.Transform.LookAt(new Vector3(2 * x - tx, y, 2 * z - tz));
        // The route display: 200 m up looking straight down, its own layer, no fog, every third frame.
        var route = e.CreateObject("route").AddComponent<Camera>();
        route.TargetTexture = new RenderTexture(256, 256);
        route.RenderInterval = 3;
        route.IgnoreFog = true;
        route.CullingMask = 1 << RouteLayer;
        route.Transform.Position = new Vector3(x, 200, z);
        route.Transform.Rotation = MathX.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        // The same view drawing the whole city instead of its map.
        var above = e.CreateObject("above").AddComponent<Camera>();
        above.IgnoreFog = true;
        above.Transform.Position = new Vector3(x, 200, z);
        above.Transform.Rotation = MathX.LookRotation(-Vector3.UnitY, Vector3.UnitZ);

        int drawnSomething = 0;
        foreach (var cam in new[] { screen, mirror, route, above })
        {
            var view = CameraView.From(cam, e.Render);
            var grid = new DrawList();
            var full = new DrawList();
            RenderQueue.Collect(view, e.Render.World, grid);
            RenderQueue.Collect(view, e.Render.World, full, fullScan: true);
            Assert.True(Drawn(full) == Drawn(grid), $"{name}, camera {cam.Name}: the grid draws other batches than the full test");
            Assert.Equal((full.Triangles, full.Batches, full.CulledFaces), (grid.Triangles, grid.Batches, grid.CulledFaces));
            Assert.Equal((full.CulledByLayer, full.CulledByDistance, full.CulledByFrustum), (grid.CulledByLayer, grid.CulledByDistance, grid.CulledByFrustum));
            if (full.Batches > 0) drawnSomething++;
        }
        // The poses mean something: each sees part of the town in two cameras or more.
        Assert.True(drawnSomething >= 2, name);
        Assert.True(e.Render.World.StaticBatches.Count > 100);
    }

    [Fact]
    public void Batches_added_and_removed_later_are_found_by_the_grid()
    {
        var e = Town();
        var cam = e.CreateObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 2, -2000);
        cam.Transform.LookAt(new Vector3(0, 2, -3000));
        var view = CameraView.From(cam, e.Render);
        var list = new DrawList();
        RenderQueue.Collect(view, e.Render.World, list);
        Assert.Equal(0, list.Batches);

        var far = e.CreateObject("far house");
        far.Transform.Position = new Vector3(0, 0, -2100);
        far.AddComponent(new MeshRenderer(MeshBuilder.Box(new Vector3(10, 10, 10)), new Material("far"), true));
        RenderQueue.Collect(view, e.Render.World, list);
        Assert.Equal(1, list.Batches);
        e.Destroy(far);
        e.Tick(0.02f);
        RenderQueue.Collect(view, e.Render.World, list);
        Assert.Equal(0, list.Batches);
    }
}
