using System.Numerics;

namespace LinhaViva.Platform.UI;

/// <summary>
/// The rectangle of an interface object, laid out inside its parent's rectangle (or the whole
/// canvas for a top object). Units are reference units of the 1280x720 layout; y grows downwards.
/// Size = (AnchorMax - AnchorMin) * parent size + SizeDelta; the pivot sits at the anchor point
/// (the anchors blended by the pivot) plus AnchoredPosition. Rotation (degrees, positive turns
/// counter-clockwise on screen) and Scale act about the pivot and carry over to the children.
/// A canvas's own rectangle always covers the window.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f);
    public float Rotation { get; set; }
    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Fixed size at a corner, edge or centre of the parent; <paramref name="offset"/> moves it inwards with positive x right, y down.</summary>
    public UiRect Place(Anchor anchor, Vector2 offset, Vector2 size)
    {
        var f = anchor.Factor();
        AnchorMin = AnchorMax = Pivot = f;
        AnchoredPosition = offset;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, less the given margins.</summary>
    public UiRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new(0.5f);
        SizeDelta = new(-(left + right), -(top + bottom));
        AnchoredPosition = new((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>Spans the parent between two normalised points, less margins (e.g. a bar along the top).</summary>
    public UiRect Span(Vector2 anchorMin, Vector2 anchorMax, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        Stretch(left, top, right, bottom);
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        return this;
    }

    /// <summary>The nearest ancestor's rectangle component, if any.</summary>
    public UiRect? ParentRect
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var r = t.GameObject.GetComponent<UiRect>();
                if (r != null) return r;
            }
            return null;
        }
    }

    /// <summary>This rectangle in the coordinates that <see cref="LocalToCanvas"/> maps to the canvas.</summary>
    public Rect Rect => ComputeFrame().Rect;

    /// <summary>Maps points of <see cref="Rect"/> to canvas units, with every rotation and scale on the way.</summary>
    public Matrix3x2 LocalToCanvas => ComputeFrame().ToCanvas;

    /// <summary>The axis-aligned bounds on the canvas (equal to <see cref="Rect"/> when nothing is rotated or scaled).</summary>
    public Rect CanvasBounds => ComputeFrame().Bounds;

    public Vector2 CanvasToLocal(Vector2 canvasPoint) => ComputeFrame().ToLocal(canvasPoint);
    public bool ContainsCanvasPoint(Vector2 canvasPoint) { var f = ComputeFrame(); return f.Rect.Contains(f.ToLocal(canvasPoint)); }

    internal UiFrame ComputeFrame()
    {
        if (!IsAttached) return UiFrame.Root(new Rect(0, 0, 100, 100));
        var parent = ParentRect;
        if (parent == null)
        {
            var canvasRect = new Rect(0, 0, Engine.UI.CanvasSize.X, Engine.UI.CanvasSize.Y);
            if (GameObject.GetComponent<Canvas>() != null) return UiFrame.Root(canvasRect);
            return UiFrame.Child(this, UiFrame.Root(canvasRect));
        }
        return UiFrame.Child(this, parent.ComputeFrame());
    }
}

/// <summary>A laid-out rectangle and the transform from its coordinates to the canvas.</summary>
internal readonly struct UiFrame
{
    public readonly Rect Rect;
    public readonly Matrix3x2 ToCanvas;

    public UiFrame(Rect rect, Matrix3x2 toCanvas) { Rect = rect; ToCanvas = toCanvas; }

    public static UiFrame Root(Rect r) => new(r, Matrix3x2.Identity);

    public static UiFrame Child(UiRect r, in UiFrame parent)
    {
        var p = parent.Rect;
        var amin = r.AnchorMin; var amax = r.AnchorMax;
        var size = (amax - amin) * p.Size + r.SizeDelta;
        var anchorPoint = p.Min + Vector2.Lerp(amin, amax, r.Pivot) * p.Size;
        var pivotPos = anchorPoint + r.AnchoredPosition;
        var min = pivotPos - r.Pivot * size;
        var rect = new Rect(min.X, min.Y, size.X, size.Y);
        var m = parent.ToCanvas;
        var sc = r.Scale;
        if (r.Rotation != 0f || sc != Vector2.One)
        {
            // Positive degrees turn counter-clockwise on a y-down screen.
            var local = Matrix3x2.CreateTranslation(-pivotPos) * Matrix3x2.CreateScale(sc)
                        * Matrix3x2.CreateRotation(-r.Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(pivotPos);
            m = local * m;
        }
        return new UiFrame(rect, m);
    }

    public Vector2 ToLocal(Vector2 canvasPoint)
    {
        if (ToCanvas.IsIdentity) return canvasPoint;
        return Matrix3x2.Invert(ToCanvas, out var inv) ? Vector2.Transform(canvasPoint, inv) : new Vector2(float.NaN);
    }

    public bool Contains(Vector2 canvasPoint) => Rect.Contains(ToLocal(canvasPoint));

    public Rect Bounds
    {
        get
        {
            if (ToCanvas.IsIdentity) return Rect;
            var a = Vector2.Transform(Rect.Min, ToCanvas);
            var b = Vector2.Transform(new Vector2(Rect.XMax, Rect.Y), ToCanvas);
            var c = Vector2.Transform(Rect.Max, ToCanvas);
            var d = Vector2.Transform(new Vector2(Rect.X, Rect.YMax), ToCanvas);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return Rect.FromMinMax(min, max);
        }
    }
}
