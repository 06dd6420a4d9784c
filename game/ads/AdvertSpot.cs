using LinhaViva.Platform;
using LinhaViva.Platform.Services;
using LinhaViva.Platform.UI;

namespace LinhaViva.Game.Ads;

/// <summary>
/// One of the game's own advertisements on the screen: its pages turn, a countdown runs on real
/// time (the game stands still behind it), and it ends completed when the countdown is out.
/// A rewarded one may be closed at any time, unrewarded; the end-of-run one can be skipped after
/// <see cref="skipAfter"/> seconds. Either way the service hears how it ended, exactly once.
/// </summary>
public sealed class AdvertSpot : Behaviour
{
    public const float Length = 8f, VideoSkipAfter = 5f;

    public string placement = Adverts.Video;
    public float length = Length;
    /// <summary>Seconds before it may be skipped; 0: any time (a rewarded one, which then pays nothing).</summary>
    public float skipAfter;
    public float elapsed;
    /// <summary>The pages shown in turn (a bus, a line, a tip).</summary>
    public List<GameObject> pages = new();
    public Label? textCountdown, textSkip;
    public Button? buttonSkip;
    /// <summary>Told once how it ended.</summary>
    public Action<AdvertSpot, ShowCompletion>? ended;

    private bool _done;
    public bool Done => _done;

    /// <summary>Whether the skip button works yet.</summary>
    public bool CanSkip => elapsed >= skipAfter;

    protected override void Start()
    {
        buttonSkip?.OnClick.Add(Skip);
        ShowPage();
        ShowCountdown();
    }

    protected override void Update()
    {
        if (_done) return;
        elapsed += Time.UnscaledDeltaTime;
        ShowPage();
        ShowCountdown();
        if (elapsed >= length) End(ShowCompletion.Completed);
    }

    /// <summary>The skip or close button.</summary>
    public void Skip()
    {
        if (_done || !CanSkip) return;
        End(ShowCompletion.Skipped);
    }

    /// <summary>Taken off the screen before it ended (its scene went away).</summary>
    protected override void OnDestroy()
    {
        if (!_done) End(ShowCompletion.Unknown, destroy: false);
    }

    private void End(ShowCompletion how, bool destroy = true)
    {
        _done = true;
        if (destroy) Engine.Destroy(GameObject);
        ended?.Invoke(this, how);
    }

    private void ShowPage()
    {
        if (pages.Count == 0) return;
        int at = Math.Min((int)(elapsed / (length / pages.Count)), pages.Count - 1);
        for (int i = 0; i < pages.Count; i++) pages[i].SetActive(i == at);
    }

    private void ShowCountdown()
    {
        int left = (int)MathF.Ceiling(MathF.Max(0f, length - elapsed));
        if (textCountdown != null) textCountdown.Text = "ANÚNCIO · " + left + " s";
        if (textSkip == null) return;
        if (skipAfter <= 0f) textSkip.Text = "FECHAR (SEM RECOMPENSA)";
        else if (CanSkip) textSkip.Text = "PULAR ANÚNCIO ▶";
        else textSkip.Text = "PULAR EM " + (int)MathF.Ceiling(skipAfter - elapsed) + " s";
        if (buttonSkip != null) buttonSkip.Interactable = CanSkip;
    }
}
