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

    private static readonly TimeSpan OpenerPatience = TimeSpan.FromSeconds(5);

    public bool Open(Uri address)
    {
        using var process = Start(address);
        return process is not null;
    }

    /// <summary>Opens the address and waits a little for the opener's verdict.</summary>
    /// <returns>False when the address is not openable or no program took it.</returns>
    public async Task<bool> OpenAndWait(Uri address)
    {
        using var process = Start(address);
        if (process is null)
        {
            return false;
        }
        // xdg-open says within moments when no program takes the address; a browser it starts may keep it waiting longer.
        using var patience = new CancellationTokenSource(OpenerPatience);
        try
        {
            await process.WaitForExitAsync(patience.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return true;
        }
        if (process.ExitCode != 0)
        {
            log.LogWarning("No program opened the address ({Command} exit code {Code}).", command, process.ExitCode);
        }
        return process.ExitCode == 0;
    }

    private Process? Start(Uri address)
    {
        if (!address.IsAbsoluteUri || !s_openable.Contains(address.Scheme, StringComparer.OrdinalIgnoreCase))
        {
            log.LogWarning("Not opening an address that is not a web or mail address.");
            return null;
        }
        // An argument list, never a shell: the address is one argument whatever it holds.
        var start = new ProcessStartInfo(command) { UseShellExecute = false };
        start.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            return Process.Start(start);
        }
        catch (Win32Exception e)
        {
            log.LogWarning("Could not open the browser: {Reason}", e.Message);
            return null;
        }
    }
}
