using System.ComponentModel;
using System.Diagnostics;
using Korvex.Hosted;
using Microsoft.Extensions.Logging;

namespace Korvex.Platform.Identity;

/// <summary>The desktop's browser through xdg-open (or another opener), with the address as its one argument.</summary>
public sealed class XdgOpenBrowser(ILogger log, string command = XdgOpenBrowser.DefaultCommand) : ISystemBrowser
{
    public const string DefaultCommand = "xdg-open";

    // Only addresses a browser or mail program should handle; anything else (file:, local paths) could
    // make xdg-open run a local program.
    private static readonly string[] s_openable = ["http", "https", "mailto"];

    public bool Open(Uri address)
    {
        if (!address.IsAbsoluteUri || !s_openable.Contains(address.Scheme, StringComparer.OrdinalIgnoreCase))
        {
            log.LogWarning("Not opening an address that is not a web or mail address.");
            return false;
        }
        var start = new ProcessStartInfo(command) { UseShellExecute = false };
        start.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            using var _ = Process.Start(start);
            return true;
        }
        catch (Win32Exception e)
        {
            log.LogWarning("Could not open the browser: {Reason}", e.Message);
            return false;
        }
    }
}
