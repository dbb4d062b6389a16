using Korvex.Hosted;

namespace Korvex.Platform.Ads;

/// <summary>The older rewarded-video format: one shared object that loads a unit and shows it with a countdown.</summary>
internal sealed class HouseRewardBasedVideo(HouseAdNetwork network) : IRewardBasedVideoAd
{
    public event EventHandler<AdReward>? Rewarded;

    public bool IsLoaded { get; private set; }

    public void LoadAd(string unitId) => network.LoadLater(HouseAdFormat.Video, unitId, () => IsLoaded = true, _ => IsLoaded = false);

    public void Show()
    {
        if (IsLoaded && network.TryOpen(network.Settings.RewardCountdownSeconds, OnClosed, () => { }))
        {
            IsLoaded = false;
        }
    }

    private void OnClosed(bool watched)
    {
        if (watched)
        {
            Rewarded?.Invoke(this, new AdReward(network.Settings.RewardType, network.Settings.RewardAmount));
        }
    }
}
