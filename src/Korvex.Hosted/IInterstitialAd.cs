namespace Korvex.Hosted;

/// <summary>A full-window ad the player closes.</summary>
public interface IInterstitialAd : IAdEvents
{
    bool IsLoaded { get; }

    void LoadAd();

    /// <summary>Shows a loaded ad; without one nothing happens.</summary>
    void Show();

    void Destroy();
}
