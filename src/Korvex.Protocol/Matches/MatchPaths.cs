namespace Korvex.Protocol.Matches;

/// <summary>The addresses of the match history, relative to the server's origin.</summary>
public static class MatchPaths
{
    /// <summary><c>GET</c> with a bearer token; query <c>after</c> (a page's next) and <c>count</c>.</summary>
    public const string List = "/matches";
}
