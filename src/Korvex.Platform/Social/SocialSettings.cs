namespace Korvex.Platform.Social;

/// <summary>Where the social network's graph and dialogs are, and our app's id there.</summary>
public sealed class SocialSettings
{
    /// <summary>The graph's root address; its dialogs are under {GraphUrl}/dialog/.</summary>
    public string GraphUrl { get; set; } = "";

    public string AppId { get; set; } = "";

    /// <summary>The graph's root, ending in a slash.</summary>
    /// <exception cref="ArgumentException"><see cref="GraphUrl"/> is not an absolute http(s) address.</exception>
    public Uri GraphRoot() =>
        Uri.TryCreate(GraphUrl.TrimEnd('/') + "/", UriKind.Absolute, out var graph) && (graph.Scheme == Uri.UriSchemeHttp || graph.Scheme == Uri.UriSchemeHttps)
            ? graph
            : throw new ArgumentException($"The social graph address '{GraphUrl}' is not an http or https address.");
}
