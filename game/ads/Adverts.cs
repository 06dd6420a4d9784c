using LinhaViva.Platform.Services;

namespace LinhaViva.Game.Ads;

/// <summary>The placements and the game identifier the advertising service knows the game by.</summary>
public static class Adverts
{
    /// <summary>Rewarded: pays only when watched to the end.</summary>
    public const string RewardedVideo = "rewardedVideo";
    /// <summary>The end-of-run advertisement.</summary>
    public const string Video = "video";
    /// <summary>Settings key of the identifier; a build for another advertising service stores its own there.</summary>
    public const string GameIdKey = "AdsGameId";
    public const string DefaultGameId = "linhaviva-desktop";

    /// <summary>The identifier a component uses: its own when set up with one, else the stored one, else the game's.</summary>
    public static string GameId(ISettingsStore settings, string own)
    {
        if (own.Length > 0) return own;
        var stored = settings.GetString(GameIdKey);
        return stored.Length > 0 ? stored : DefaultGameId;
    }
}
