namespace Korvex.Platform.Ads;

/// <summary>The kinds of ad unit the network serves.</summary>
internal enum HouseAdFormat
{
    Banner,
    Interstitial,
    Video,
    Rewarded,
}
