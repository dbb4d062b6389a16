namespace Korvex.Hosted;

/// <summary>The dynamic-link service: long links that wrap an invitation, and unwrapping them when they reach the game.</summary>
public interface IDynamicLinks
{
    /// <summary>The long link that carries the deep link.</summary>
    string BuildLongLink(string deepLink);

    /// <summary>
    /// The deep link that an address which reached the game carries: a long link under the link domain, or the
    /// custom scheme's open address that the invitation page hands over. Null when the address is neither.
    /// </summary>
    string? Unwrap(string address);
}
