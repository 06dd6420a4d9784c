using LinhaViva.Platform;

namespace LinhaViva.Game.Vehicle;

/// <summary>
/// A text the bus shows on a sign (front, side, line number). The game only sets the text; the
/// bus model hands in the painter that turns it into dots on the sign.
/// </summary>
public sealed class SignText : Component
{
    private string _text = "";

    /// <summary>Draws a new text on the sign; null shows nothing but keeps the text.</summary>
    public Action<SignText>? Painter { get; set; }

    /// <summary>The whole page being shown, of which <see cref="Text"/> may be the part typed so far (the sign lays it out for the whole page).</summary>
    public string Page { get; set; } = "";

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            Painter?.Invoke(this);
        }
    }

    private SignLettering? _font;
    private int _fontSize;
    private Color? _color;

    /// <summary>The dot style of the letters; null for the sign's own.</summary>
    public SignLettering? Font { get => _font; set { if (value == _font) return; _font = value; Painter?.Invoke(this); } }

    /// <summary>The letters' size; 0 for the sign's own (the bus model knows what size its sign is made for).</summary>
    public int FontSize { get => _fontSize; set { value = Math.Max(0, value); if (value == _fontSize) return; _fontSize = value; Painter?.Invoke(this); } }

    /// <summary>The colour of the lit dots; null for the sign's own amber.</summary>
    public Color? Color { get => _color; set { if (value == _color) return; _color = value; Painter?.Invoke(this); } }
}

/// <summary>A dot style a sign can draw its letters in: the name the player reads and the style the sign's painter knows.</summary>
public sealed record SignLettering(string Title, string Style);

/// <summary>The in-drive destination-sign menu, when the scene has one.</summary>
public interface ISignMenu
{
    void ActiveGroupLetreiro();
}
