using System.Net.NetworkInformation;
using Korvex.Engine.Host;
using Korvex.Platform.Identity;
using Microsoft.Extensions.Logging;
using static Raylib_cs.Raylib;

namespace Korvex.Desktop.Platform;

/// <summary>Host facts on a Linux desktop: xdg-open for addresses, the window's clipboard, the network state.</summary>
internal sealed class DesktopHostFacts : IHostFacts, IDisposable
{
    private readonly XdgOpenBrowser _browser;
    private readonly ILogger _log;
    private volatile bool _networkReachable;

    public DesktopHostFacts(string launchAddress, ILogger log)
    {
        _log = log;
        _browser = new XdgOpenBrowser(log);
        LaunchAddress = launchAddress;
        // Asked once and again on every change the system reports, not on every frame.
        _networkReachable = NetworkReachability.IsNetworkUp();
        NetworkChange.NetworkAddressChanged += OnNetworkChanged;
    }

    public string LaunchAddress { get; private set; }

    public event Action<string>? LaunchAddressReceived;

    public bool IsNetworkReachable => _networkReachable;

    /// <summary>Takes an address handed over by another instance; call on the main thread.</summary>
    public void ReceiveLaunchAddress(string address)
    {
        LaunchAddress = address;
        LaunchAddressReceived?.Invoke(address);
    }

    public void OpenUrl(string url) => _ = TryOpenUrl(url);

    public async Task<bool> TryOpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            _log.LogWarning("Not opening an address that is not a web or mail address.");
            return false;
        }
        return await _browser.OpenAndWait(uri).ConfigureAwait(false);
    }

    public string GetClipboard() => GetClipboardText_() ?? "";

    public void SetClipboard(string text) => SetClipboardText(text);

    public void Dispose() => NetworkChange.NetworkAddressChanged -= OnNetworkChanged;

    private void OnNetworkChanged(object? sender, EventArgs e) => _networkReachable = NetworkReachability.IsNetworkUp();
}
