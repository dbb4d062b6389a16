using Korvex.Engine.Core;
using Korvex.Hosted;

namespace Korvex.Platform.Ads;

/// <summary>
/// The game's own ad network: ads for the game itself, drawn in the window. Loads complete at the next frame,
/// and fail when the network is switched off or the unit is not one of its units for that format.
/// </summary>
public sealed class HouseAdNetwork(EngineHost host, HouseAdSettings settings) : IAdNetwork
{
    public const string SwitchedOffMessage = "Ads are switched off in the settings";
    public const string NotLoadedMessage = "The ad has not loaded";
    public const string BusyMessage = "Another ad is on screen";

    /// <summary>Names of the objects the ads are drawn with.</summary>
    public const string OverlayName = "HouseAd";
    public const string CloseButtonName = "CloseAd";
    public const string LinkButtonName = "LearnMore";
    public const string BannerName = "HouseBanner";

    private HouseRewardBasedVideo? _video;
    private int _nextCreative;

    internal EngineHost Host => host;

    internal HouseAdSettings Settings => settings;

    /// <summary>The full-window ad on screen, if any; only one at a time.</summary>
    internal HouseAdOverlay? Showing { get; set; }

    public IRewardBasedVideoAd RewardBasedVideo => _video ??= new HouseRewardBasedVideo(this);

    public void Initialize(Action onComplete) => host.MainThread.Post(onComplete);

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position) => new HouseBannerView(this, unitId, size, position);

    public IInterstitialAd CreateInterstitial(string unitId) => new HouseInterstitialAd(this, unitId);

    public IRewardedAd CreateRewardedAd(string unitId) => new HouseRewardedAd(this, unitId);

    /// <summary>Completes a load at the next frame: <paramref name="loaded"/>, or <paramref name="failed"/> with the reason.</summary>
    internal void LoadLater(HouseAdFormat format, string unitId, Action loaded, Action<string> failed) =>
        host.MainThread.Post(() =>
        {
            if (Refusal(format, unitId) is { } reason)
            {
                failed(reason);
            }
            else
            {
                loaded();
            }
        });

    internal HouseAdCreative NextCreative()
    {
        var creatives = settings.Creatives;
        return creatives.Count == 0 ? new HouseAdCreative("", "") : creatives[_nextCreative++ % creatives.Count];
    }

    /// <summary>Puts a full-window ad on screen; false while another one is there.</summary>
    internal bool TryOpen(float countdownSeconds, Action<bool> closed, Action leaving)
    {
        if (Showing.IsLive())
        {
            return false;
        }
        Showing = HouseAdOverlay.Create(this, NextCreative(), countdownSeconds, closed, leaving);
        return true;
    }

    /// <summary>Follows an ad's link out of the game.</summary>
    internal void OpenLink(Action leaving)
    {
        leaving();
        host.Facts.OpenUrl(settings.LinkUrl);
    }

    private string? Refusal(HouseAdFormat format, string unitId)
    {
        if (!settings.Enabled)
        {
            return SwitchedOffMessage;
        }
        var unit = format switch
        {
            HouseAdFormat.Banner => settings.BannerUnit,
            HouseAdFormat.Interstitial => settings.InterstitialUnit,
            HouseAdFormat.Video => settings.VideoUnit,
            _ => settings.RewardedUnit,
        };
        return unitId == unit ? null : $"No {format.ToString().ToLowerInvariant()} ad unit '{unitId}'";
    }
}
