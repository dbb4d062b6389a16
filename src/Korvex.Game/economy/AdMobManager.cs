using System.Globalization;
using Korvex.Engine.Core;
using Korvex.Engine.UI;
using Korvex.Hosted;
using Microsoft.Extensions.Logging;

namespace Korvex.Economy;

/// <summary>
/// The menu's one contact with the ad network: banner, interstitial, the older rewarded video, and rewarded
/// ads for points or for more free games. Ad events go to the developer log and the status line.
/// </summary>
public sealed class AdMobManager : Component
{
    // ---- set in the scene ----
    public IAdNetwork Network = null!;
    public string Banner_AD_ID = "";
    public string Interstitial_AD_ID = "";
    public string Video_AD_ID = "";

    /// <summary>The unit every rewarded ad is created for.</summary>
    public string Rewarded_AD_ID = "";

    public Text? DebugText;

    public IBannerView? bannerView;
    public IInterstitialAd? interstital;
    public IRewardBasedVideoAd? rewardBasedVideo;
    public IRewardedAd? rewardedAd;

    public string Banner_AD_ID1
    {
        get => Banner_AD_ID;
        set => Banner_AD_ID = value;
    }

    public string Banner_AD_ID2
    {
        get => Banner_AD_ID;
        set => Banner_AD_ID = value;
    }

    protected override void OnStarted() => Network.Initialize(LogInitialized);

    public void RequestBanner()
    {
        bannerView = Network.CreateBanner(Banner_AD_ID, AdSize.Banner, AdPosition.BottomRight);
        Attach(bannerView);
    }

    /// <summary>Loads an ad into the banner made by <see cref="RequestBanner"/>; it shows once loaded.</summary>
    public void ShowBannerAD() => bannerView?.LoadAd();

    public void RequestInterstitial()
    {
        interstital = Network.CreateInterstitial(Interstitial_AD_ID);
        Attach(interstital);
        interstital.LoadAd();
    }

    public void ShowInterstitialAd()
    {
        if (interstital is { IsLoaded: true })
        {
            interstital.Show();
        }
    }

    public void RequestRewardBasedVideo()
    {
        rewardBasedVideo = Network.RewardBasedVideo;
        rewardBasedVideo.LoadAd(Video_AD_ID);
    }

    public void ShowVideoRewardAd()
    {
        if (rewardBasedVideo is { IsLoaded: true })
        {
            rewardBasedVideo.Show();
        }
    }

    /// <summary>The points advertisement: its reward is added to the balance.</summary>
    public void RequestRewardsAd() => RequestRewardsAd(HandleUserEarnedReward);

    public void UserChoseToWatchAd()
    {
        if (rewardedAd is { IsLoaded: true })
        {
            rewardedAd.Show();
        }
    }

    /// <summary>The free-games advertisement: initializes the network again, then loads and shows a rewarded ad.</summary>
    public void RequestRewards(EventHandler<AdReward> OnLoad) =>
        Network.Initialize(() =>
        {
            LogInitialized();
            RequestRewardsAd(OnLoad);
        });

    /// <summary>Creates and loads a rewarded ad whose reward goes to <paramref name="OnLoad"/>; it shows as soon as it has loaded.</summary>
    public void RequestRewardsAd(EventHandler<AdReward> OnLoad)
    {
        var ad = Network.CreateRewardedAd(Rewarded_AD_ID);
        rewardedAd = ad;
        ad.Loaded += HandleRewardedAdLoaded;
        ad.FailedToLoad += HandleRewardedAdFailedToLoad;
        ad.Opening += HandleRewardedAdOpening;
        ad.FailedToShow += HandleRewardedAdFailedToShow;
        ad.EarnedReward += OnLoad;
        ad.Closed += HandleRewardedAdClosed;
        ad.LoadAd();
    }

    public void HandleOnAdFailedToLoad(string message) => Report("Ad Failed To Load");

    public void HandleOnAdOpened() => Report("HandleAdOpened event received");

    public void HandleOnAdLeavingApplication() => Report("HandleAdLeavingApplication event received");

    public void HandleRewardedAdLoaded()
    {
        Host.Log.LogError("HandleRewardedAdLoaded event received");
        if (rewardedAd is { IsLoaded: true })
        {
            rewardedAd.Show();
        }
    }

    public void HandleRewardedAdFailedToLoad(string message) => SetStatus("HandleRewardedAdFailedToLoad event received with message: " + message);

    public void HandleRewardedAdOpening() => SetStatus("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(string message) => SetStatus("HandleRewardedAdFailedToShow event received with message: " + message);

    public void HandleRewardedAdClosed() => SetStatus("HandleRewardedAdClosed event received");

    /// <summary>The points advertisement's reward: the amount goes onto the balance.</summary>
    public void HandleUserEarnedReward(object? sender, AdReward reward)
    {
        GameData.GetInstance()?.IncreasePoints(reward.Amount);
        Report("Recieve " + reward.Amount.ToString("G15", CultureInfo.InvariantCulture));
    }

    private void Attach(IAdEvents ad)
    {
        // Loaded and closed change nothing, so only these three are heard.
        ad.FailedToLoad += HandleOnAdFailedToLoad;
        ad.Opened += HandleOnAdOpened;
        ad.LeavingApplication += HandleOnAdLeavingApplication;
    }

    private void LogInitialized() => Host.Log.LogInformation("AdMob Initialized");

    private void Report(string message)
    {
        Host.Log.LogInformation("{Message}", message);
        SetStatus(message);
    }

    private void SetStatus(string message)
    {
        if (DebugText is not null)
        {
            DebugText.SetPlain(message);
        }
    }
}
