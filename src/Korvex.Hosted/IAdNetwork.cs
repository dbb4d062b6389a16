namespace Korvex.Hosted;

/// <summary>
/// The ad network: banner, interstitial, rewarded ad and the older-format rewarded video. Ads are drawn in
/// the game's window; every outcome (loaded, failed with a message, opened, reward, closed) is an event
/// raised on the main thread, a frame or more after the request.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Gets the network ready; <paramref name="onComplete"/> runs on the main thread when it is.</summary>
    void Initialize(Action onComplete);

    /// <summary>A banner for a unit at a corner of the window; nothing is loaded until <see cref="IBannerView.LoadAd"/>.</summary>
    IBannerView CreateBanner(string unitId, AdSize size, AdPosition position);

    IInterstitialAd CreateInterstitial(string unitId);

    /// <summary>A new rewarded ad for a unit; each request makes its own.</summary>
    IRewardedAd CreateRewardedAd(string unitId);

    /// <summary>The network's one shared rewarded-video object of the older format.</summary>
    IRewardBasedVideoAd RewardBasedVideo { get; }
}
