namespace Korvex.Hosted;

/// <summary>A banner strip; shown once an ad has loaded into it.</summary>
public interface IBannerView : IAdEvents
{
    void LoadAd();

    void Hide();

    void Show();

    /// <summary>Removes the banner for good.</summary>
    void Destroy();
}
