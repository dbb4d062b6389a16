namespace Korvex.Hosted;

/// <summary>The older rewarded-video format: one shared object, loaded for a unit and shown.</summary>
public interface IRewardBasedVideoAd
{
    /// <summary>Watched to the end.</summary>
    event EventHandler<AdReward>? Rewarded;

    bool IsLoaded { get; }

    void LoadAd(string unitId);

    void Show();
}
