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
}

/// <summary>The in-drive destination-sign menu, when the scene has one.</summary>
public interface ISignMenu
{
    void ActiveGroupLetreiro();
}
