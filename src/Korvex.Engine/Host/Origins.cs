namespace Korvex.Engine.Host;

/// <summary>Whether two addresses share scheme, host and port: the test a link must pass to count as a host's own.</summary>
public static class Origins
{
    public static bool Same(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase)
        && a.Port == b.Port;

    /// <summary>The address lies on this origin (false when the origin is no absolute address).</summary>
    public static bool Same(Uri address, string origin) =>
        Uri.TryCreate(origin, UriKind.Absolute, out var other) && Same(address, other);
}
