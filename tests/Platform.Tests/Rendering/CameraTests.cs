/*
 * Checks the camera's conversions between world, viewport, screen and clip space, and the choice
 * of the main camera. MakeCamera places a camera in an engine, and the tests push points through
 * one conversion and back, or compare them with positions known from simple geometry. Viewport x
 * and y run from 0 to 1 with 0.5 in the middle, and z is the distance in front of the camera.
 * DistanceToRay judges whether a picking ray passes through the point it was made for.
 */
using System.Numerics;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Platform.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// A null rect leaves the camera's own default in place. Names matter where a test puts several
    /// cameras in one engine.
    /// </summary>
    private static Camera MakeCamera(Engine e, Vector3 position, Vector3 euler, float fov = 60, ViewRect? rect = null, string name = "cam")
    {
        var go = e.CreateObject(name);
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fov;
        if (rect != null) cam.Rect = rect.Value;
        return cam;
    }

    [Fact]
    public void World_plus_x_is_on_the_right_and_plus_y_at_the_top()
    {
        var cam = MakeCamera(new Engine(EngineServices.ForTests()), Vector3.Zero, Vector3.Zero);
        var right = cam.WorldToViewportPoint(new Vector3(1, 0, 5));
        var up = cam.WorldToViewportPoint(new Vector3(0, 1, 5));
        Assert.True(right.X > 0.55f, $"x = {right.X}");
        Assert.Equal(0.5f, right.Y, 4);
        Assert.True(up.Y > 0.55f);
        Assert.Equal(5f, right.Z, 4);

        // The renderer's clip space agrees: positive x on the right of the screen.
        var clip = Vector4.Transform(new Vector4(1, 0, 5, 1), cam.ViewProjection);
        // Clip x runs from -1 to 1, so 0.1 here is the same bound as 0.55 in the viewport: 0.5 +
        // 0.1 / 2.
        Assert.True(clip.X / clip.W > 0.1f);
    }

    [Fact]
    public void A_camera_turned_right_sees_what_lies_to_the_right()
    {
        // Yaw +90 turns +Z towards +X: the camera now faces +X and its right is -Z.
        var cam = MakeCamera(new Engine(EngineServices.ForTests()), Vector3.Zero, new Vector3(0, 90, 0));
        // The point lies 10 ahead and 2 to the right for this camera, so x must pass the middle
        // and z must come out near 10.
        var p = cam.WorldToViewportPoint(new Vector3(10, 0, -2));
        Assert.True(p.X > 0.5f && p.Z > 9.9f);
    }

    /// <summary>
    /// Both cameras share one pose, so the flip is the only difference: x becomes 1 - x and y
    /// stays. The ray made from the mirrored point must undo the flip, or picking in a mirror would
    /// hit the wrong side.
    /// </summary>
    [Fact]
    public void Mirror_image_flips_left_and_right_only()
    {
        var e = new Engine(EngineServices.ForTests());
        var plain = MakeCamera(e, new Vector3(1, 2, 3), new Vector3(10, 20, 0), name: "a");
        var mirror = MakeCamera(e, new Vector3(1, 2, 3), new Vector3(10, 20, 0), name: "b");
        mirror.MirrorImage = true;
        var w = new Vector3(4, 3, 12);
        var a = plain.WorldToViewportPoint(w); var b = mirror.WorldToViewportPoint(w);
        Assert.Equal(1 - a.X, b.X, 4);
        Assert.Equal(a.Y, b.Y, 4);
        var ray = mirror.ViewportPointToRay(new Vector2(b.X, b.Y));
        Assert.True(DistanceToRay(ray, w) < 1e-3f);
    }

    /// <summary>
    /// Position, Euler angles, field of view, then the view rectangle as x, y, width and height.
    /// The last two rows use part of the screen, so a conversion that forgets the rectangle's
    /// offset or size fails there.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, float, float, float, float> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero, 60, 0, 0, 1, 1 },
        { new Vector3(10, 2, -5), new Vector3(15, 40, 0), 45, 0, 0, 1, 1 },
        { new Vector3(-3, 1.2f, 8), new Vector3(-10, 200, 5), 75, 0.5f, 0.25f, 0.5f, 0.5f },
        { new Vector3(0, 50, 0), new Vector3(80, 0, 0), 30, 0.1f, 0.1f, 0.3f, 0.8f },
    };

    /// <summary>
    /// Goes from viewport to world and back, then on to the screen and out along a ray. Depths run
    /// from 2 to 52 and the tolerances grow with them, because float error does too: 0.002 at the
    /// near end and about 0.05 at the far end.
    /// </summary>
    [Theory, MemberData(nameof(Poses))]
    public void Screen_points_and_rays_round_trip(Vector3 position, Vector3 euler, float fov, float rx, float ry, float rw, float rh)
    {
        var e = new Engine(EngineServices.ForTests());
        var cam = MakeCamera(e, position, euler, fov, new ViewRect(rx, ry, rw, rh));
        var rng = new Random(7);
        for (int i = 0; i < 20; i++)
        {
            // A point somewhere in front of the camera.
            var vp = new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), 2 + 50 * (float)rng.NextDouble());
            var world = cam.ViewportToWorldPoint(vp);
            var back = cam.WorldToViewportPoint(world);
            Assert.True(Vector3.Distance(vp, back) < 1e-3f * vp.Z, $"{vp} came back as {back}");

            var screen = cam.WorldToScreenPoint(world);
            var pr = cam.PixelRect;
            // The viewport point was inside 0 to 1, so its pixel must lie inside the camera's own
            // rectangle, not merely on the screen.
            Assert.InRange(screen.X, pr.X - 0.01f, pr.X + pr.Width + 0.01f);
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            Assert.True(DistanceToRay(ray, world) < 2e-3f * vp.Z);
            // DistanceToRay measures to the endless line, so a ray pointing backwards would pass
            // it. The sign of this dot product catches that.
            Assert.True(Vector3.Dot(ray.Direction, world - ray.Origin) > 0, "the ray points at the object");
            Assert.Equal(1f, ray.Direction.Length(), 4);
        }
    }

    /// <summary>
    /// Near maps to -1 and far to 1 after the division by w, and depth grows in between. The planes
    /// are changed after the camera exists, so ViewProjection must follow them.
    /// </summary>
    [Fact]
    public void Projection_maps_near_and_far_to_the_depth_range()
    {
        var cam = MakeCamera(new Engine(EngineServices.ForTests()), Vector3.Zero, Vector3.Zero);
        cam.Near = 0.5f; cam.Far = 200f;
        float Ndc(float z) { var c = Vector4.Transform(new Vector4(0, 0, z, 1), cam.ViewProjection); return c.Z / c.W; }
        Assert.Equal(-1f, Ndc(0.5f), 4);
        Assert.Equal(1f, Ndc(200f), 3);
        Assert.True(Ndc(10) < Ndc(20));
    }

    /// <summary>
    /// 320 by 160 gives 2. Clearing the texture must bring back the square screen's 1, so the
    /// aspect may not stay at the old value.
    /// </summary>
    [Fact]
    public void Render_texture_camera_uses_the_texture_size_for_its_aspect()
    {
        var e = new Engine(EngineServices.ForTests());
        e.Render.SetScreenSize(1000, 1000);
        var cam = MakeCamera(e, Vector3.Zero, Vector3.Zero);
        cam.TargetTexture = new RenderTexture(320, 160);
        Assert.Equal(2f, cam.Aspect, 4);
        cam.TargetTexture = null;
        Assert.Equal(1f, cam.Aspect, 4);
    }

    /// <summary>
    /// The mirror camera has the lowest depth but draws to a texture, so it does not qualify, and
    /// low (1) beats hud (5). The tagged camera wins despite its depth of 9. Once it is inactive
    /// and low is disabled, neither counts and hud remains.
    /// </summary>
    [Fact]
    public void Main_camera_is_the_tagged_one_else_the_lowest_screen_camera()
    {
        var e = new Engine(EngineServices.ForTests());
        var mirror = MakeCamera(e, Vector3.Zero, Vector3.Zero, name: "mirror");
        mirror.TargetTexture = new RenderTexture(64, 64);
        mirror.Depth = -10;
        var hud = MakeCamera(e, Vector3.Zero, Vector3.Zero, name: "hud");
        hud.Depth = 5;
        var low = MakeCamera(e, Vector3.Zero, Vector3.Zero, name: "low");
        low.Depth = 1;
        Assert.Same(low, Camera.Main(e));

        var tagged = MakeCamera(e, Vector3.Zero, Vector3.Zero, name: "tagged");
        tagged.Depth = 9;
        tagged.GameObject.Tag = Camera.MainCameraTag;
        Assert.Same(tagged, Camera.Main(e));

        tagged.GameObject.SetActive(false);
        low.Enabled = false;
        Assert.Same(hud, Camera.Main(e));
    }

    /// <summary>
    /// Removes from v its part along the ray; what is left is the perpendicular offset. For a ray
    /// from the origin along +Z and p = (3, 4, 10), (3, 4, 0) remains and the distance is 5. The
    /// direction must have length 1, or the part removed is wrong.
    /// </summary>
    private static float DistanceToRay(Ray ray, Vector3 p)
    {
        var v = p - ray.Origin;
        return (v - ray.Direction * Vector3.Dot(v, ray.Direction)).Length();
    }
}
