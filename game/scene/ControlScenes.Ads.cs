using System.Collections;
using LinhaViva.Game.Ads;
using LinhaViva.Platform;
using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Scene;

/// <summary>The driving scene's rewarded advertisements: the report bonus and the emergency fuel.</summary>
public sealed partial class ControlScenes : IAdvertInitListener, IAdvertLoadListener, IAdvertShowListener
{
    public const string AdvertNotLoaded = "ANUNCIO NÃO CARREGADO!", AdvertTryAgain = "TENTE NOVAMENTE!";
    public const string AdvertSkippedText = "VOCÊ PRECISA ASSISTIR ATÉ O FINAL PARA RECEBER!", AdvertFailedText = "FALHA AO CARREGAR ANUNCIO!";
    public const float TryAgainSeconds = 2f, ReadyWaitSeconds = 1f;
    /// <summary>A failed initialisation is tried again after this pause, not at once, so a service that keeps failing does not spin.</summary>
    public const float InitRetrySeconds = 5f;

    private void SetLogBonus(string text)
    {
        if (logBonus != null) logBonus.Text = text;
    }

    /// <summary>At creation: tells whether advertisements are supported and initialises the service.</summary>
    public void Initialize()
    {
        var ads = Engine.Adverts;
        if (!ads.IsSupported)
        {
            SetLogBonus("NÃO SUPORTADO!");
            return;
        }
        SetLogBonus("ANUNCIO SUPORTADO!");
        if (!ads.IsInitialized) ads.Initialize(Adverts.GameId(Prefs, GAME_ID), false, this);
    }

    /// <summary>On the first frame.</summary>
    private void AdvertsFirstFrame()
    {
        // The end-of-run offer's spot, made behind the loading screen rather than on the frame the report shows.
        Engine.Adverts.Prepare(Adverts.RewardedVideo);
        if (Engine.Adverts.IsInitialized) SetLogBonus("ANUNCIO CARREGADO!");
    }

    public void OnInitializationComplete() { }

    public void OnInitializationFailed(string error, string message)
    {
        Engine.Log.Warn("Advertising service did not initialise: " + LogText.Clip(message));
        if (IsAttached && !IsDestroyed) StartRoutine(InitializeAgain());
    }

    private IEnumerator InitializeAgain()
    {
        yield return Wait.RealSeconds(InitRetrySeconds);
        Initialize();
    }

    /// <summary>The report's bonus button and the empty-tank panel's advertisement button.</summary>
    public void ShowRewardedVideo()
    {
        if (!Engine.Device.NetworkReachable) SetLogBonus("SEM INTERNET!");
        Engine.Log.Info("ANUNCIO");
        var ads = Engine.Adverts;
        if (!ads.IsInitialized)
        {
            // Nothing to show; the buttons still say so rather than doing nothing.
            SetLogBonus(AdvertNotLoaded);
            StartRoutine(TryAgainLater());
            return;
        }
        SetLogBonus("ANUNCIO INICIALIZADO");
        ads.Load(Adverts.RewardedVideo, this);
        SetLogBonus("CARREGANDO ANUNCIO...");
        Engine.UI.ClearSelected();
        StartRoutine(ShowWhenReady());
    }

    // Real seconds: the empty-tank panel may stand over a paused game.
    private IEnumerator ShowWhenReady()
    {
        yield return Wait.RealSeconds(ReadyWaitSeconds);
        var ads = Engine.Adverts;
        if (ads.IsInitialized)
        {
            SetLogBonus("ANUNCIO PRONTO");
            ads.Show(Adverts.RewardedVideo, this);
            yield break;
        }
        SetLogBonus(AdvertNotLoaded);
        yield return TryAgainLater();
    }

    private IEnumerator TryAgainLater()
    {
        yield return Wait.RealSeconds(TryAgainSeconds);
        if (logBonus != null && logBonus.Text == AdvertNotLoaded) logBonus.Text = AdvertTryAgain;
    }

    public void OnShowComplete(string placement, ShowCompletion completion)
    {
        switch (completion)
        {
            case ShowCompletion.Skipped:
                SetLogBonus(AdvertSkippedText);
                break;
            case ShowCompletion.Unknown:
                Engine.Log.Error("The ad failed to be shown.");
                SetLogBonus(AdvertFailedText);
                break;
            default:
                RewardAdvertisement();
                break;
        }
    }
}
