using Korvex.Hosted;

namespace Korvex.Platform.Ads;

/// <summary>A full-window house ad the player may close at once.</summary>
internal sealed class HouseInterstitialAd(HouseAdNetwork network, string unitId) : IInterstitialAd
{
    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opened;
    public event Action? Closed;
    public event Action? LeavingApplication;

    public bool IsLoaded { get; private set; }

    public void LoadAd() => network.LoadLater(HouseAdFormat.Interstitial, unitId, OnLoaded, m => FailedToLoad?.Invoke(m));

    public void Show()
    {
        if (IsLoaded && network.TryOpen(0, _ => Closed?.Invoke(), () => LeavingApplication?.Invoke()))
        {
            IsLoaded = false;
            Opened?.Invoke();
        }
    }

    /// <summary>Drops a loaded ad that was not shown.</summary>
    public void Destroy() => IsLoaded = false;

    private void OnLoaded()
    {
        IsLoaded = true;
        Loaded?.Invoke();
    }
}
