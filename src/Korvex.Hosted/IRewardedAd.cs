namespace Korvex.Hosted;

/// <summary>A full-window ad that pays a reward when watched to the end.</summary>
public interface IRewardedAd
{
    event Action? Loaded;

    event Action<string>? FailedToLoad;

    event Action? Opening;

    event Action<string>? FailedToShow;

    /// <summary>Watched to the end; the sender is the ad.</summary>
    event EventHandler<AdReward>? EarnedReward;

    /// <summary>Closed, with or without a reward before it.</summary>
    event Action? Closed;

    bool IsLoaded { get; }

    void LoadAd();

    /// <summary>Shows a loaded ad; an ad that is not loaded reports <see cref="FailedToShow"/>.</summary>
    void Show();
}
