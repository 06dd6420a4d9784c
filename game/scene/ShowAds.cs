using LinhaViva.Game.Ads;
using LinhaViva.Platform;
using LinhaViva.Platform.Services;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Scene;

/// <summary>
/// The end-of-run advertisement offer (the report's offer object, shown at the end of a run made
/// with a network). Its first frame initialises the service where that has not happened yet.
/// Each appearance, the first one too (the offer is made hidden, so its first frame is the
/// first report), plays a rewarded advertisement half a second in, or, when the service is not
/// ready, says that none was loaded. Either way it hides itself again, at the latest after two
/// seconds. How the advertisement ends is not its business.
/// </summary>
public sealed class ShowAds : Behaviour, IAdvertShowListener
{
    public const float ShowAfterSeconds = 0.5f, HideAfterSeconds = 2f;

    public string GAME_ID = "";
    public float timeForShow;
    public ControlScenes? controlScenes;
    /// <summary>The offer's status line.</summary>
    public Label? textStatus;

    protected override void Start()
    {
        controlScenes ??= Engine.FindObjectOfType<ControlScenes>();
        var ads = Engine.Adverts;
        if (ads.IsSupported && !ads.IsInitialized) ads.Initialize(Adverts.GameId(Engine.Settings, GAME_ID), false, null);
    }

    protected override void OnEnable()
    {
        timeForShow = 0f;
        if (textStatus != null) textStatus.Text = Engine.Adverts.IsInitialized ? "" : ControlScenes.AdvertNotLoaded;
    }

    protected override void Update()
    {
        // Real time: the offer stands over the report whether or not the game runs.
        timeForShow += Time.UnscaledDeltaTime;
        if (timeForShow >= HideAfterSeconds)
        {
            Hide();
        }
        else if (timeForShow >= ShowAfterSeconds && Engine.Adverts.IsInitialized)
        {
            Engine.UI.ClearSelected();
            Engine.Adverts.Show(Adverts.RewardedVideo, this);
            Hide();
        }
    }

    public void OnShowComplete(string placement, ShowCompletion completion) { }

    private void Hide()
    {
        timeForShow = 0f;
        GameObject.SetActive(false);
    }
}
