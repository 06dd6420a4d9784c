/*
 * Checks the arithmetic that turns window size, anchors, pivots and rotation into rectangles in
 * canvas units. The origin is the top-left corner and Y grows downwards, so the expected numbers
 * can be worked out by hand. Tests that set no window size rely on the default canvas of 1280 by
 * 720.
 */
using System.Numerics;
using LinhaViva.Platform.UI;

namespace LinhaViva.Platform.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The scale is the geometric mean of the ratios to 1280 by 720. For 2560 by 720 they are 2 and
    /// 1, so the scale is the square root of 2, and the canvas width is 2560 / 1.41421 = 1810.19.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1280f, 720f)]
    [InlineData(1920, 1080, 1.5f, 1280f, 720f)]
    [InlineData(2560, 720, 1.41421f, 1810.19f, 509.12f)]   // wide window: halfway between width and height ratios
    [InlineData(1024, 768, 0.92376f, 1108.51f, 831.38f)]
    public void Scale_blends_width_and_height_ratios(int w, int h, float scale, float cw, float ch)
    {
        var e = new Engine(EngineServices.ForTests());
        e.UI.SetScreenSize(w, h);
        Assert.Equal(scale, e.UI.Scale, 3);
        Assert.Equal(cw, e.UI.CanvasSize.X, 1);
        Assert.Equal(ch, e.UI.CanvasSize.Y, 1);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void Anchored_rectangles_keep_to_their_edges_at_any_window_size(int w, int h)
    {
        var e = new Engine(EngineServices.ForTests());
        e.UI.SetScreenSize(w, h);
        var size = e.UI.CanvasSize;
        var root = e.Canvas().Transform;

        var topRight = UiFactory.CreateRect(root, "tr").Place(Anchor.TopRight, new(-20, 20), new(200, 50));
        // The offset of -20 is measured from the right edge to the rectangle's right side, so X is
        // the width less 20 and less 200.
        Assert.Equal(new Rect(size.X - 220, 20, 200, 50), topRight.Rect);

        var bottom = UiFactory.CreateRect(root, "bottom").Place(Anchor.Bottom, new(0, -10), new(300, 40));
        Assert.Equal(new Rect((size.X - 300) / 2, size.Y - 50, 300, 40), bottom.Rect);

        var filled = UiFactory.CreateRect(root, "fill").Stretch(10, 20, 30, 40);
        // The margins are left, top, right and bottom: the width loses 10 + 30 and the height 20 +
        // 40.
        Assert.Equal(new Rect(10, 20, size.X - 40, size.Y - 60), filled.Rect);

        // A child spanning the right half of a stretched parent, less 5 units all round.
        var half = UiFactory.CreateRect(filled.Transform, "half").Span(new(0.5f, 0), new(1, 1), 5, 5, 5, 5);
        var p = filled.Rect;
        var r = half.Rect;
        Assert.Equal(p.X + p.Width / 2 + 5, r.X, 3);
        Assert.Equal(p.Y + 5, r.Y, 3);
        Assert.Equal(p.Width / 2 - 10, r.Width, 3);
        Assert.Equal(p.Height - 10, r.Height, 3);
    }

    [Fact]
    public void Pivot_and_size_delta_place_the_rectangle_around_the_anchor_point()
    {
        var e = new Engine(EngineServices.ForTests());
        var rect = UiFactory.CreateRect(e.Canvas().Transform, "r");
        // With both anchors on one point the parent's size adds nothing, and SizeDelta is the
        // whole size.
        rect.AnchorMin = rect.AnchorMax = new(0.25f, 0.5f);
        rect.Pivot = new(1, 0);
        rect.AnchoredPosition = new(10, -10);
        rect.SizeDelta = new(100, 40);
        // Anchor point (320, 360), pivot moved by (10, -10), pivot at the rectangle's top-right.
        Assert.Equal(new Rect(230, 350, 100, 40), rect.Rect);
    }

    [Fact]
    public void Rotation_turns_the_subtree_about_the_pivot_and_hit_tests_follow()
    {
        var e = new Engine(EngineServices.ForTests());
        var root = e.Canvas().Transform;
        var arm = UiKit.Box(root, "arm", 600, 340, 200, 40); // centre (700, 360)
        arm.UiRect.Pivot = new(0, 0.5f);
        // Changing the pivot alone would shift the box, so its position is given again for the new
        // pivot.
        arm.UiRect.AnchoredPosition = new(600, 360);         // pivot at the left end, (600, 360)
        arm.UiRect.Rotation = 90;                             // counter-clockwise: the arm points up

        // Lying flat, the arm covers x 600 to 800 and is 40 thick. Turned about (600, 360) it
        // covers x 580 to 620 and y 160 to 360.
        var b = arm.UiRect.CanvasBounds;
        Assert.Equal(580, b.X, 3);
        Assert.Equal(160, b.Y, 3);
        Assert.Equal(40, b.Width, 3);
        Assert.Equal(200, b.Height, 3);
        Assert.Equal(arm.GameObject, e.UI.RaycastTop(new(600, 200)));
        // The arm's centre before the turn; hits must follow the turned shape and find nothing
        // here.
        Assert.Null(e.UI.RaycastTop(new(700, 360)));

        var tip = UiKit.Box(arm.Transform, "tip", 0, 0, 10, 10);
        tip.UiRect.Place(Anchor.Right, Vector2.Zero, new(10, 10)); // at the far end of the arm
        // The tip's centre is 195 units along the arm from the pivot, so after the turn it lies at
        // y = 360 - 195 = 165.
        Assert.Equal(600, tip.UiRect.CanvasBounds.Center.X, 3);
        Assert.Equal(165, tip.UiRect.CanvasBounds.Center.Y, 3);
    }
}
