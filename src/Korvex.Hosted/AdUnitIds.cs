namespace Korvex.Hosted;

/// <summary>The ad unit identifiers the game asks for; settings of the deployment.</summary>
public sealed record AdUnitIds
{
    public string Banner { get; init; } = "house-banner";
    public string Interstitial { get; init; } = "house-interstitial";
    public string Video { get; init; } = "house-video";
    public string Rewarded { get; init; } = "house-rewarded";
}
