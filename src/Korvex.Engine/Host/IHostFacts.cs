namespace Korvex.Engine.Host;

/// <summary>Facts about the machine the game runs on and small things it can do there.</summary>
public interface IHostFacts
{
    /// <summary>The address the program was started with, or given later by another instance; empty when none.</summary>
    string LaunchAddress { get; }

    /// <summary>Raised on the main thread when a new launch address arrives while running.</summary>
    event Action<string>? LaunchAddressReceived;

    bool IsNetworkReachable { get; }

    /// <summary>Opens an address in the system browser or mail program.</summary>
    void OpenUrl(string url);

    /// <summary>
    /// Opens an address as <see cref="OpenUrl"/> does; true when a program took it, false when nothing could
    /// open it (so the player can be shown the address instead).
    /// </summary>
    Task<bool> TryOpenUrl(string url)
    {
        OpenUrl(url);
        return Task.FromResult(true);
    }

    string GetClipboard();

    void SetClipboard(string text);
}
