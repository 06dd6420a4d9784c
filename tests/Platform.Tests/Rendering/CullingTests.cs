using System.Numerics;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Platform.Tests.Rendering;

public class CullingTests
{
    private static readonly Mesh Cube = MeshBuilder.Box(Vector3.One);
    private static readonly Material Grey = new("grey", Color.Grey);

    private static (Engine, Camera) Scene()
    {
        var e = new Engine(EngineServices.ForTests());
        var cam = e.CreateObject("cam").AddComponent<Camera>();
        cam.Far = 500;
        return (e, cam);
    }

    private static MeshRenderer Put(Engine e, Vector3 at, Material? mat = null, int layer = 0, bool isStatic = false, string name = "obj")
    {
        var go = e.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = at;
        return (MeshRenderer)go.AddComponent(new MeshRenderer(Cube, mat ?? Grey, isStatic));
    }

    private static DrawList Collect(Engine e, Camera cam)
    {
        var list = new DrawList();
        RenderQueue.Collect(CameraView.From(cam, e.Render), e.Render.World, list);
        return list;
    }

    [Theory]
    [InlineData(0, -1, true)]
    [InlineData(3, 1 << 3, true)]
    [InlineData(3, ~(1 << 3), false)]
    [InlineData(31, 1 << 31, true)]
    [InlineData(8, 0, false)]
    public void Culling_mask_decides_by_layer(int layer, int mask, bool drawn)
    {
        foreach (bool isStatic in new[] { false, true })
        {
            var (e, cam) = Scene();
            cam.CullingMask = mask;
            Put(e, new Vector3(0, 0, 10), layer: layer, isStatic: isStatic);
            var list = Collect(e, cam);
            Assert.Equal(drawn, list.Triangles > 0);
            Assert.Equal(drawn ? 0 : 1, list.CulledByLayer);
        }
    }

    [Theory]
    [InlineData(0, 0, 10, true)]        // straight ahead
    [InlineData(0, 0, -10, false)]      // behind
    [InlineData(12, 0, 10, false)]      // far off to the right of a 60 degree view
    [InlineData(5, 0, 10, true)]        // inside on the right
    [InlineData(0, 0, 499, true)]       // just before the far plane
    [InlineData(0, 0, 520, false)]      // beyond it
    public void View_volume_decides_what_is_drawn(float x, float y, float z, bool drawn)
    {
        foreach (bool isStatic in new[] { false, true })
        {
            var (e, cam) = Scene();
            Put(e, new Vector3(x, y, z), isStatic: isStatic);
            Assert.Equal(drawn, Collect(e, cam).Opaque.Count > 0);
        }
    }

    [Fact]
    public void Fog_end_and_own_cull_distance_limit_the_draw_distance()
    {
        var (e, cam) = Scene();
        Put(e, new Vector3(0, 0, 200));
        var near = Put(e, new Vector3(0, 0, 60));
        Assert.Equal(2, Collect(e, cam).Opaque.Count);

        e.Render.Fog = true;
        e.Render.FogStart = 20; e.Render.FogEnd = 150;
        var list = Collect(e, cam);
        Assert.Single(list.Opaque);
        Assert.Equal(1, list.CulledByDistance);

        near.CullDistance = 40;
        Assert.Empty(Collect(e, cam).Opaque);

        // A camera that ignores the fog draws to its far plane.
        cam.IgnoreFog = true;
        near.CullDistance = 0;
        Assert.Equal(2, Collect(e, cam).Opaque.Count);
    }

    [Theory]
    // interval, target texture, frames (1..9) the camera draws on
    [InlineData(3, true, "147")]
    [InlineData(1, true, "123456789")]
    [InlineData(3, false, "123456789")]
    public void A_render_texture_camera_draws_once_every_interval_frames_and_screen_cameras_every_frame(int interval, bool toTexture, string frames)
    {
        var (_, cam) = Scene();
        cam.RenderInterval = interval;
        if (toTexture) cam.TargetTexture = new RenderTexture(64, 64);
        var drawn = "";
        for (long f = 1; f <= 9; f++)
        {
            if (!RenderQueue.IsDue(cam, f)) continue;
            drawn += f;
            cam.TargetTexture?.MarkRendered(f);
        }
        Assert.Equal(frames, drawn);
    }

    [Fact]
    public void Level_of_detail_switches_by_distance_and_bias()
    {
        var (e, cam) = Scene();
        var simple = MeshBuilder.Box(Vector3.One);
        var r = Put(e, new Vector3(0, 0, 30));
        r.LodMesh = simple;
        r.LodDistance = 50;
        Assert.Same(Cube, Collect(e, cam).Opaque[0].Mesh);
        r.Transform.Position = new Vector3(0, 0, 80);
        Assert.Same(simple, Collect(e, cam).Opaque[0].Mesh);
        e.Render.LodBias = 2f;  // higher quality keeps the full model further out
        Assert.Same(Cube, Collect(e, cam).Opaque[0].Mesh);
    }

    [Fact]
    public void A_far_stand_in_takes_over_where_the_near_parts_cull()
    {
        foreach (bool isStatic in new[] { false, true })
        {
            var (e, cam) = Scene();
            var farLook = new Material("far", Color.White);
            var part = Put(e, new Vector3(0, 0, 10), isStatic: isStatic);
            part.CullDistance = 30;
            var far = Put(e, new Vector3(0, 0, 10), farLook, isStatic: isStatic);
            far.MinDistance = 29;
            Assert.Same(Grey, Collect(e, cam).Opaque.Single().Material);
            foreach (var r in new[] { part, far }) r.Transform.Position = new Vector3(0, 0, 29.8f);
            if (isStatic) e.Render.World.RebuildStatics();
            Assert.Equal(2, Collect(e, cam).Opaque.Count);   // both for a moment, never neither
            foreach (var r in new[] { part, far }) r.Transform.Position = new Vector3(0, 0, 60);
            if (isStatic) e.Render.World.RebuildStatics();
            Assert.Same(farLook, Collect(e, cam).Opaque.Single().Material);
        }
    }

    [Fact]
    public void Only_enabled_renderers_on_active_objects_are_drawn()
    {
        var (e, cam) = Scene();
        var parent = e.CreateObject("parent");
        var go = e.CreateObject("child", parent.Transform);
        go.Transform.Position = new Vector3(0, 0, 10);
        var r = (MeshRenderer)go.AddComponent(new MeshRenderer(Cube, Grey));
        Assert.Single(Collect(e, cam).Opaque);
        parent.SetActive(false);
        Assert.Empty(Collect(e, cam).Opaque);
        parent.SetActive(true);
        r.Enabled = false;
        Assert.Empty(Collect(e, cam).Opaque);
        r.Enabled = true;
        Assert.Single(Collect(e, cam).Opaque);
        e.Destroy(go);
        e.Tick(0.02f);
        Assert.Empty(Collect(e, cam).Opaque);
        Assert.Empty(e.Render.World.DynamicRenderers);
    }

    [Fact]
    public void A_copy_of_a_template_is_drawn_too()
    {
        var (e, cam) = Scene();
        var template = Put(e, new Vector3(0, 0, 10)).GameObject;
        var copy = e.Instantiate(template);
        copy.Transform.Position = new Vector3(2, 0, 10);
        Assert.Equal(2, Collect(e, cam).Opaque.Count);
        e.Destroy(template);
        e.Tick(0.02f);
        Assert.Single(Collect(e, cam).Opaque);
    }

    [Fact]
    public void Transparent_items_come_back_to_front_and_opaque_ones_grouped_by_material()
    {
        var (e, cam) = Scene();
        var glass = new Material("glass", new Color(1, 1, 1, 0.5f)) { Transparent = true };
        var a = new Material("a"); var b = new Material("b");
        foreach (float z in new[] { 20f, 60f, 40f }) Put(e, new Vector3(0, 0, z), glass);
        foreach (var (m, z) in new[] { (a, 10f), (b, 11f), (a, 12f), (b, 13f) }) Put(e, new Vector3(0, 0, z), m);
        var list = Collect(e, cam);
        Assert.Equal(new[] { 60f, 40f, 20f }, list.Transparent.Select(i => MathF.Round(i.Distance)));
        var order = list.Opaque.Select(i => i.Material).ToList();
        Assert.Equal(2, order.Zip(order.Skip(1)).Count(p => p.First == p.Second)); // a a b b
    }

    [Fact]
    public void The_nearest_lamps_in_view_are_chosen()
    {
        var (e, cam) = Scene();
        for (int i = 0; i < 12; i++)
        {
            var go = e.CreateObject($"lamp {i}");
            go.Transform.Position = new Vector3(0, 5, 10 + i * 10);
            go.AddComponent(new Light { Type = LightType.Point, Range = 8 });
        }
        var behind = e.CreateObject("behind");
        behind.Transform.Position = new Vector3(0, 5, -40);
        behind.AddComponent(new Light { Type = LightType.Point, Range = 8 });

        var list = Collect(e, cam);
        Assert.Equal(RenderQueue.MaxLights, list.Lights.Count);
        Assert.Equal(Enumerable.Range(0, 8).Select(i => $"lamp {i}"), list.Lights.Select(l => l.Name));
    }
}
