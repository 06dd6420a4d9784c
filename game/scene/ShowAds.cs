using LinhaViva.Platform;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Scene;

/// <summary>
/// The end-of-run advertisement offer (the report's offer object, shown at the end of a run made
/// with a network). Half a second after it appears it plays the advertisement; without an
/// advertising service it says that none was loaded. Either way it hides itself again, at the
/// latest after two seconds.
/// </summary>
public sealed class ShowAds : Behaviour
{
    public const float ShowAfterSeconds = 0.5f, HideAfterSeconds = 2f;

    public float timeForShow;
    /// <summary>The offer's status line.</summary>
    public Label? textStatus;
    /// <summary>Plays the advertisement; the advertising service sets it.</summary>
    public Action? showAdvert;

    protected override void OnEnable()
    {
        timeForShow = 0f;
        if (textStatus != null) textStatus.Text = showAdvert == null ? ControlScenes.AdvertNotLoaded : "";
    }

    protected override void Update()
    {
        // Real time: the offer stands over the report whether or not the game runs.
        timeForShow += Time.UnscaledDeltaTime;
        if (showAdvert != null && timeForShow >= ShowAfterSeconds)
        {
            Engine.UI.ClearSelected();
            showAdvert();
            Hide();
        }
        else if (timeForShow >= HideAfterSeconds)
        {
            Hide();
        }
    }

    private void Hide()
    {
        timeForShow = 0f;
        GameObject.SetActive(false);
    }
}
