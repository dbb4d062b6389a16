namespace Korvex.Engine.Host;

/// <summary>Host facts without a desktop: addresses opened are recorded, the clipboard is a string.</summary>
public sealed class HeadlessHostFacts : IHostFacts
{
    private readonly List<string> _opened = [];
    private string _clipboard = "";

    public string LaunchAddress { get; private set; } = "";

    public event Action<string>? LaunchAddressReceived;

    public bool IsNetworkReachable { get; set; } = true;

    /// <summary>Every address passed to <see cref="OpenUrl"/> or <see cref="TryOpenUrl"/>, in order.</summary>
    public IReadOnlyList<string> OpenedUrls => _opened;

    /// <summary>Whether an address handed to <see cref="TryOpenUrl"/> counts as opened.</summary>
    public bool CanOpenUrls { get; set; } = true;

    public void OpenUrl(string url) => _opened.Add(url);

    public Task<bool> TryOpenUrl(string url)
    {
        _opened.Add(url);
        return Task.FromResult(CanOpenUrls);
    }

    public string GetClipboard() => _clipboard;

    public void SetClipboard(string text) => _clipboard = text;

    /// <summary>Delivers a launch address as a second instance would.</summary>
    public void ReceiveLaunchAddress(string address)
    {
        LaunchAddress = address;
        LaunchAddressReceived?.Invoke(address);
    }
}
