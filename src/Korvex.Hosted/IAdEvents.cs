namespace Korvex.Hosted;

/// <summary>What a banner or an interstitial reports.</summary>
public interface IAdEvents
{
    event Action? Loaded;

    /// <summary>The ad could not be loaded; the text says why.</summary>
    event Action<string>? FailedToLoad;

    event Action? Opened;

    event Action? Closed;

    /// <summary>The player followed the ad's link, which opens outside the game.</summary>
    event Action? LeavingApplication;
}
