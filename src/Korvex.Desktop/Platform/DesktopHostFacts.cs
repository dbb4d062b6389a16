using System.ComponentModel;
using System.Diagnostics;
using System.Net.NetworkInformation;
using Korvex.Engine.Host;
using Microsoft.Extensions.Logging;
using static Raylib_cs.Raylib;

namespace Korvex.Desktop.Platform;

/// <summary>Host facts on a Linux desktop: xdg-open for addresses, the window's clipboard, the network state.</summary>
internal sealed class DesktopHostFacts : IHostFacts, IDisposable
{
    // Only addresses a browser or mail program should handle; anything else (file:, local paths) could
    // make xdg-open run a local program.
    private static readonly string[] s_openable = ["http", "https", "mailto"];

    private static readonly TimeSpan OpenerPatience = TimeSpan.FromSeconds(5);

    private readonly ILogger _log;
    private volatile bool _networkReachable;

    public DesktopHostFacts(string launchAddress, ILogger log)
    {
        _log = log;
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
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || !s_openable.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase))
        {
            _log.LogWarning("Not opening an address that is not a web or mail address.");
            return false;
        }
        // An argument list, never a shell: the address is one argument whatever it holds.
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return false;
            }
            // xdg-open says within moments when no program takes the address; a browser it starts may keep it waiting longer.
            using var patience = new CancellationTokenSource(OpenerPatience);
            await process.WaitForExitAsync(patience.Token).ConfigureAwait(false);
            if (process.ExitCode != 0)
            {
                _log.LogWarning("No program opened the address (xdg-open exit code {Code}).", process.ExitCode);
            }
            return process.ExitCode == 0;
        }
        catch (OperationCanceledException)
        {
            return true;
        }
        catch (Win32Exception e)
        {
            _log.LogWarning("Could not open the browser: {Reason}", e.Message);
            return false;
        }
    }

    public string GetClipboard() => GetClipboardText_() ?? "";

    public void SetClipboard(string text) => SetClipboardText(text);

    public void Dispose() => NetworkChange.NetworkAddressChanged -= OnNetworkChanged;

    private void OnNetworkChanged(object? sender, EventArgs e) => _networkReachable = NetworkReachability.IsNetworkUp();
}
