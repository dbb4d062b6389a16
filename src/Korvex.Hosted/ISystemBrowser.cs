namespace Korvex.Hosted;

/// <summary>Opens a web address in the user's own browser, outside the game.</summary>
public interface ISystemBrowser
{
    /// <summary>False when no browser could be started; the address is handed over as one argument, never through a shell.</summary>
    bool Open(Uri address);
}
