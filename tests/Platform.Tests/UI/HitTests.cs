/*
 * Checks which object a point hits and what reaches the draw list. The tests stack boxes over the
 * same spot, ask RaycastTop or RaycastAll who is there, then change one property at a time and ask
 * again, so a new answer can only come from that change. The drawing tests do the same with
 * BuildDrawList, looking at colours and at the order of texts. Canvas order decides first, and
 * sibling order decides within a canvas.
 */
using System.Numerics;
using LinhaViva.Platform.UI;

namespace LinhaViva.Platform.Tests.UI;

public class HitTests
{
    /// <summary>
    /// Centre of the boxes placed at (100, 100) with size 100 by 100, well away from their edges.
    /// </summary>
    private static readonly Vector2 Mid = new(150, 150);

    [Fact]
    public void Later_siblings_and_higher_canvases_are_on_top()
    {
        var e = new Engine(EngineServices.ForTests());
        var high = e.Canvas(order: 5, name: "high");
        var low = e.Canvas(order: 1, name: "low");
        var a = UiKit.Box(low.Transform, "a", 100, 100, 100, 100);
        var b = UiKit.Box(low.Transform, "b", 100, 100, 100, 100);
        Assert.Equal(b.GameObject, e.UI.RaycastTop(Mid));

        var c = UiKit.Box(high.Transform, "c", 100, 100, 100, 100);
        // RaycastAll lists from front to back: the higher canvas first, then the later sibling
        // before the earlier one.
        Assert.Equal(new[] { c.GameObject, b.GameObject, a.GameObject }, e.UI.RaycastAll(Mid));

        // Now below the other canvas's order of 1, so b wins over c although c's canvas was not
        // touched otherwise.
        high.SortingOrder = 0;
        Assert.Equal(b.GameObject, e.UI.RaycastTop(Mid));
        high.Enabled = false;
        // Negative orders are valid; the canvas is still hit as usual.
        low.SortingOrder = -3;
        Assert.Equal(new[] { b.GameObject, a.GameObject }, e.UI.RaycastAll(Mid));
    }

    [Fact]
    public void Inactive_objects_labels_and_non_blocking_groups_are_not_hit()
    {
        var e = new Engine(EngineServices.ForTests());
        var root = e.Canvas().Transform;
        var back = UiKit.Box(root, "back", 100, 100, 100, 100);
        var front = UiKit.Box(root, "front", 100, 100, 100, 100);
        // Added last and covering the same area, the label would be on top if labels could be hit.
        var label = UiFactory.CreateLabel(root, "label", "PRÓXIMA PARADA");
        label.UiRect.Place(Anchor.TopLeft, new(100, 100), new(100, 100));
        Assert.Equal(front.GameObject, e.UI.RaycastTop(Mid));

        var g = (AlphaGroup)front.GameObject.AddComponent(new AlphaGroup { BlocksInput = false });
        Assert.Equal(back.GameObject, e.UI.RaycastTop(Mid));
        // A disabled group no longer has a say, so the box blocks again without the group being
        // removed.
        g.Enabled = false;
        Assert.Equal(front.GameObject, e.UI.RaycastTop(Mid));

        front.GameObject.SetActive(false);
        Assert.Equal(back.GameObject, e.UI.RaycastTop(Mid));
        // front is inactive and back now refuses rays, which leaves only the label; the answer is
        // null.
        back.RaycastTarget = false;
        Assert.Null(e.UI.RaycastTop(Mid));
    }

    [Fact]
    public void A_fully_transparent_image_still_blocks_and_edges_are_half_open()
    {
        var e = new Engine(EngineServices.ForTests());
        var root = e.Canvas().Transform;
        var under = UiKit.Box(root, "under", 0, 0, 400, 400);
        var glass = UiKit.Box(root, "glass", 100, 100, 100, 100);
        // Being invisible doesn't let a click through: hits go by the rectangle, not by the
        // colour's alpha.
        glass.Color = Color.Clear;
        Assert.Equal(glass.GameObject, e.UI.RaycastTop(new(100, 100)));
        // The glass spans 100 up to but not including 200, so x = 200 already belongs to what lies
        // under it, while its corner (100, 100) is its own.
        Assert.Equal(under.GameObject, e.UI.RaycastTop(new(200, 150)));
    }

    [Fact]
    public void Nested_groups_multiply_alpha_into_what_is_drawn()
    {
        var e = new Engine(EngineServices.ForTests());
        var root = e.Canvas().Transform;
        var panel = UiKit.Box(root, "panel", 0, 0, 300, 300);
        panel.GameObject.AddComponent(new AlphaGroup { Alpha = 0.5f });
        var inner = UiKit.Box(panel.Transform, "inner", 10, 10, 50, 50);
        inner.Color = new Color(1, 0, 0, 0.8f);
        inner.GameObject.AddComponent(new AlphaGroup { Alpha = 0.5f });

        var list = e.UI.BuildDrawList();
        var drawn = list.Items.Single(c => c.Source == inner);
        // The image's 0.8 is multiplied by its own group's 0.5 and by the panel's 0.5, giving 0.2.
        Assert.Equal(0.8f * 0.25f, drawn.Color.A, 4);
        Assert.Equal(0.5f, list.Items.Single(c => c.Source == panel).Color.A, 4);

        // Cuts the panel's group out of the product, leaving 0.8 * 0.5 = 0.4.
        inner.GetComponent<AlphaGroup>()!.IgnoreParentGroups = true;
        Assert.Equal(0.8f * 0.5f, e.UI.BuildDrawList().Items.Single(c => c.Source == inner).Color.A, 4);
    }

    [Fact]
    public void Canvases_draw_in_sorting_order_and_disabled_ones_not_at_all()
    {
        var e = new Engine(EngineServices.ForTests());
        var top = e.Canvas(order: 2, name: "top");
        var bottom = e.Canvas(order: -1, name: "bottom");
        UiFactory.CreateLabel(top.Transform, "t", "ATENÇÃO");
        UiFactory.CreateLabel(bottom.Transform, "b", "ÔNIBUS");
        var list = e.UI.BuildDrawList();
        // A smaller index is drawn earlier and so lies underneath, though the top canvas was
        // created first.
        Assert.True(list.IndexOfText("ÔNIBUS") < list.IndexOfText("ATENÇÃO"));
        bottom.Enabled = false;
        list = e.UI.BuildDrawList();
        // -1 is the answer for a text that is not in the list.
        Assert.Equal(-1, list.IndexOfText("ÔNIBUS"));
        Assert.True(list.IndexOfText("ATENÇÃO") >= 0);
    }
}

/// <summary>
/// A canvas inside another takes its position from the parent rectangle but its depth from its own
/// SortingOrder, so a popup can rise above, or sink below, everything in the canvas that holds it.
/// </summary>
public class NestedCanvasTests
{
    [Fact]
    public void A_nested_canvas_lays_out_in_its_parent_but_sorts_on_its_own()
    {
        var e = new Engine(EngineServices.ForTests());
        var outer = e.Canvas(order: 0, name: "outer");
        var panel = UiKit.Box(outer.Transform, "panel", 100, 100, 400, 300);
        var inner = UiFactory.CreateCanvas(e, "popup", sortingOrder: 9, parent: panel.Transform);
        inner.UiRect().Place(Anchor.TopLeft, new(10, 10), new(100, 100));
        var badge = UiKit.Box(inner.Transform, "badge", 0, 0, 100, 100);
        var cover = UiKit.Box(outer.Transform, "cover", 0, 0, 1280, 720); // later sibling in the outer canvas

        // The panel's corner at (100, 100) plus the popup's offset of (10, 10) gives 110 on both
        // axes.
        Assert.Equal(new Rect(110, 110, 100, 100), badge.UiRect.CanvasBounds);
        Assert.Equal(badge.GameObject, e.UI.RaycastTop(new(150, 150)));

        // Below the outer canvas's 0 the badge loses to cover, which in turn lies over the panel
        // as its later sibling.
        inner.SortingOrder = -1;
        Assert.Equal(cover.GameObject, e.UI.RaycastTop(new(150, 150)));
    }
}

internal static class CanvasKit
{
    /// <summary>
    /// Lets a canvas be placed in the tests like other elements; it relies on the canvas object
    /// having a UiRect component.
    /// </summary>
    public static UiRect UiRect(this Canvas c) => c.GetComponent<UiRect>()!;
}
