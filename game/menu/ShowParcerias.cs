using LinhaViva.Platform;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Menu;

/// <summary>
/// The splash shown at start: a full-screen picture on the overlay; after <see cref="timeForShow"/>
/// seconds it slides down, and after six seconds the menu loads. A click or a key skips it.
/// </summary>
public sealed class ShowParcerias : Behaviour
{
    public const float MenuAfter = 6f;
    public IUiTexture? picture;
    public float timeForShow = 4f;
    public float posImage;
    public string title = "", subtitle = "";
    public float elapsed;
    private bool _loading;
    private static readonly OverlayStyle Big = new() { FontSize = 96, Bold = true, Alignment = TextAlign.MiddleCenter, TextColor = new Color(1f, 0.97f, 0.9f) };
    private static readonly OverlayStyle Small = new() { FontSize = 28, Alignment = TextAlign.MiddleCenter, TextColor = new Color(1f, 0.85f, 0.55f) };

    protected override void Update()
    {
        if (_loading) return;
        elapsed += Time.DeltaTime;
        if (elapsed > timeForShow) posImage += 5f;
        var input = Engine.Input;
        bool skip = input.GetMouseButtonDown(0) || input.AnyKeyDown;
        if (elapsed > MenuAfter || (skip && elapsed > 0.5f))
        {
            _loading = true;
            Engine.Scenes.Load(MenuController.SceneName);
        }
    }

    protected override void OnOverlay(Overlay gui)
    {
        var size = Engine.UI.ReferenceResolution;
        var r = new Rect(0, posImage, size.X, size.Y);
        gui.DrawTexture(r, picture);
        if (title.Length == 0) return;
        gui.Label(new Rect(0, posImage + size.Y * 0.2f, size.X, 120), title, Big);
        gui.Label(new Rect(0, posImage + size.Y * 0.2f + 110, size.X, 40), subtitle, Small);
    }
}
