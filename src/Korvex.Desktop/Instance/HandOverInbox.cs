using Korvex.Hosted;
using Microsoft.Extensions.Logging;

namespace Korvex.Desktop.Instance;

/// <summary>
/// Where addresses handed over by later starts arrive, on the socket's threads: refused unless the game
/// takes such addresses at all, kept until the engine is there, then passed on for its main thread.
/// </summary>
internal sealed class HandOverInbox(LinkSettings links, ILogger log)
{
    /// <summary>Where refusals are written; the log file once it is open.</summary>
    public ILogger Log { get; set; } = log;

    // Starts before the engine is up are few; beyond this they are dropped.
    private const int MaxEarly = 16;

    private readonly Lock _gate = new();
    private readonly List<string> _early = [];
    private Action<string>? _deliver;

    /// <summary>Takes one handed-over address; false when it is refused.</summary>
    public bool Receive(string address)
    {
        if (address.Length == 0)
        {
            Log.LogInformation("Another start of this profile was turned away; this window stays the only one");
            return true;
        }
        if (!LaunchArguments.IsAccepted(address, links))
        {
            Log.LogWarning("A handed-over address that is no link of this game was refused");
            return false;
        }
        lock (_gate)
        {
            if (_deliver is null)
            {
                if (_early.Count < MaxEarly)
                {
                    _early.Add(address);
                }
                return true;
            }
        }
        _deliver(address);
        return true;
    }

    /// <summary>From now on addresses go to <paramref name="deliver"/>, the ones that came early first.</summary>
    public void Attach(Action<string> deliver)
    {
        lock (_gate)
        {
            _deliver = deliver;
            foreach (var address in _early)
            {
                deliver(address);
            }
            _early.Clear();
        }
    }
}
