namespace Korvex.Platform.Ads;

/// <summary>How the house-ad network runs; bound from the deployment's settings, defaults here.</summary>
public sealed record HouseAdSettings
{
    /// <summary>Switched off, every load fails with <see cref="HouseAdNetwork.SwitchedOffMessage"/>.</summary>
    public bool Enabled { get; init; } = true;

    public string BannerUnit { get; init; } = "house-banner";
    public string InterstitialUnit { get; init; } = "house-interstitial";
    public string VideoUnit { get; init; } = "house-video";
    public string RewardedUnit { get; init; } = "house-rewarded";

    /// <summary>How long a rewarded ad runs before its reward is earned.</summary>
    public float RewardCountdownSeconds { get; init; } = 5;

    public string RewardType { get; init; } = "points";
    public double RewardAmount { get; init; } = 10;

    /// <summary>Where an ad's "Learn more" leads; empty: the ads carry no link.</summary>
    public string LinkUrl { get; init; } = "";

    /// <summary>What the ads say, shown in turn.</summary>
    public IReadOnlyList<HouseAdCreative> Creatives { get; init; } =
    [
        new("Ranked matches", "Stake 50 points and win 100 with five in a row."),
        new("Bring a friend", "Send a room link and play your friends online."),
        new("Yellow tiles", "A wild tile frees your next chip from the number rule."),
    ];
}
