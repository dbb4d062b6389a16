namespace Korvex.Desktop;

/// <summary>Splits the command line into the launch address (an optional first argument) and the options.</summary>
internal static class LaunchArguments
{
    private static readonly string[] s_schemes = ["korvex", "http", "https"];

    /// <summary>The first argument is the launch address when it is an absolute korvex:// or http(s):// address.</summary>
    public static (string Address, string[] Options) Split(string[] args)
    {
        if (args.Length > 0 && IsAddress(args[0]))
        {
            return (args[0], args[1..]);
        }
        return ("", args);
    }

    public static bool IsAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri)
        && s_schemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase);
}
