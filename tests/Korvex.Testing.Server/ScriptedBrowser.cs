using System.Collections.Concurrent;
using Korvex.Hosted;

namespace Korvex.Testing.Server;

/// <summary>
/// The game's browser, scripted: each page it is sent to it answers through <see cref="ProviderPages"/> as a
/// player would (a test user or Send, or Cancel) and follows the answer back to the game's loopback redirect,
/// or it leaves the tab alone, as a player who closed it.
/// </summary>
public sealed class ScriptedBrowser : ISystemBrowser, IDisposable
{
    public const string Cancel = "cancel";
    public const string Close = "close";

    /// <summary>A dialog's Send.</summary>
    public const string Send = "send";

    private readonly ProviderPages _pages = new();
    private readonly HttpClient _http = new();
    private readonly ConcurrentQueue<Uri> _opened = new();

    /// <summary>What the next pages get: a test user's id, <see cref="Send"/>, <see cref="Cancel"/> or <see cref="Close"/>.</summary>
    public string Choice { get; set; } = Close;

    /// <summary>The recipients a dialog's Send ticks.</summary>
    public string[] Recipients { get; set; } = [];

    /// <summary>False makes the browser fail to start, as on a machine without one.</summary>
    public bool Available { get; set; } = true;

    /// <summary>The addresses opened, in order.</summary>
    public IReadOnlyList<Uri> Opened => [.. _opened];

    /// <summary>What went otherwise than a browser's visit would (no form, no redirect); empty when all went well.</summary>
    public ConcurrentQueue<string> Problems { get; } = new();

    public bool Open(Uri address)
    {
        if (!Available) return false;
        _opened.Enqueue(address);
        var (choice, recipients) = (Choice, Recipients);
        if (choice != Close) _ = Task.Run(() => Drive(address.AbsoluteUri, choice, recipients));
        return true;
    }

    public void Dispose()
    {
        _pages.Dispose();
        _http.Dispose();
    }

    private async Task Drive(string address, string choice, string[] recipients)
    {
        try
        {
            var answer = address.Contains("/dialog/", StringComparison.Ordinal)
                ? await _pages.Dialog(address, choice != Cancel, recipients)
                : await _pages.SignIn(address, choice == Cancel ? null : choice);
            if (answer.Location is not { } back)
            {
                Problems.Enqueue($"the page's answer is no redirect ({(int)answer.Status})");
                return;
            }
            using var _ = await _http.GetAsync(back);
        }
        catch (HttpRequestException e)
        {
            Problems.Enqueue(e.Message);
        }
    }
}
