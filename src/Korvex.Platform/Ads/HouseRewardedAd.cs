using Korvex.Hosted;

namespace Korvex.Platform.Ads;

/// <summary>A rewarded house ad: its reward is earned only when its countdown has run out before it is closed.</summary>
internal sealed class HouseRewardedAd(HouseAdNetwork network, string unitId) : IRewardedAd
{
    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action<string>? FailedToShow;
    public event EventHandler<AdReward>? EarnedReward;
    public event Action? Closed;

    public bool IsLoaded { get; private set; }

    public void LoadAd() => network.LoadLater(HouseAdFormat.Rewarded, unitId, OnLoaded, m => FailedToLoad?.Invoke(m));

    public void Show()
    {
        if (!IsLoaded)
        {
            FailedToShow?.Invoke(HouseAdNetwork.NotLoadedMessage);
            return;
        }
        if (!network.TryOpen(network.Settings.RewardCountdownSeconds, OnClosed, () => { }))
        {
            FailedToShow?.Invoke(HouseAdNetwork.BusyMessage);
            return;
        }
        // One load is one showing.
        IsLoaded = false;
        Opening?.Invoke();
    }

    private void OnLoaded()
    {
        IsLoaded = true;
        Loaded?.Invoke();
    }

    private void OnClosed(bool watched)
    {
        if (watched)
        {
            EarnedReward?.Invoke(this, new AdReward(network.Settings.RewardType, network.Settings.RewardAmount));
        }
        Closed?.Invoke();
    }
}
