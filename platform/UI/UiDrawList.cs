using System.Numerics;

namespace LinhaViva.Platform.UI;

public enum UiDrawKind
{
    /// <summary>A filled rectangle (rounded when <see cref="UiDrawCommand.CornerRadius"/> is set).</summary>
    Rect,
    /// <summary>A rectangle's border of <see cref="UiDrawCommand.LineWidth"/>.</summary>
    Outline,
    Texture,
    SlicedTexture,
    Text,
}

/// <summary>
/// One thing to draw, in canvas reference units: <see cref="Rect"/> is given in the element's own
/// coordinates and <see cref="ToCanvas"/> carries it (rotation and scale included) to the canvas.
/// The renderer multiplies by <see cref="UiSystem.Scale"/> to get window pixels.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public Rect Rect;
    public Matrix3x2 ToCanvas;
    public Color Color;
    public IUiTexture? Texture;
    public Rect Uv;
    public Vector4 Slice;
    public float CornerRadius;
    public float LineWidth;
    public string? Text;
    public float FontSize;
    public TextAlign Align;
    public bool Wrap;
    public bool Bold;
    /// <summary>The component that asked for it; for tests and debugging.</summary>
    public object? Source;
}

/// <summary>The drawing of one frame's interface, in order (later on top).</summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawCommand> _items = new();

    public IReadOnlyList<UiDrawCommand> Items => _items;
    public int Count => _items.Count;
    public void Add(in UiDrawCommand c) => _items.Add(c);
    public void Clear() => _items.Clear();

    /// <summary>Index of the first text command showing exactly <paramref name="text"/>, or -1.</summary>
    public int IndexOfText(string text)
    {
        for (int i = 0; i < _items.Count; i++) if (_items[i].Kind == UiDrawKind.Text && _items[i].Text == text) return i;
        return -1;
    }
}

/// <summary>Measures text as the renderer's font will draw it.</summary>
public interface ITextMeasure
{
    /// <summary>Width of one line of text at the given height, in the same units.</summary>
    float Width(string text, float fontSize, bool bold);
}

/// <summary>A stand-in for headless runs: every character is a fixed fraction of the height wide.</summary>
public sealed class ApproximateTextMeasure : ITextMeasure
{
    public const float CharWidth = 0.55f;
    public float Width(string text, float fontSize, bool bold) => text.Length * fontSize * CharWidth * (bold ? 1.05f : 1f);
}

/// <summary>Splits a text into the lines a label draws; shared by the renderer and the caret of input fields.</summary>
public static class TextLayout
{
    public const float LineHeight = 1.2f;

    public static List<string> Lines(string text, float fontSize, float width, bool wrap, bool bold, ITextMeasure measure)
    {
        var result = new List<string>();
        if (string.IsNullOrEmpty(text)) return result;
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || width <= 0f || measure.Width(raw, fontSize, bold) <= width) { result.Add(raw); continue; }
            var words = raw.Split(' ');
            var line = "";
            foreach (var w in words)
            {
                var candidate = line.Length == 0 ? w : line + " " + w;
                if (line.Length > 0 && measure.Width(candidate, fontSize, bold) > width)
                {
                    result.Add(line);
                    line = w;
                }
                else line = candidate;
            }
            result.Add(line);
            if (result.Count > 1000) break;
        }
        return result;
    }
}
