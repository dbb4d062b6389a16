namespace Korvex.Platform.Social;

/// <summary>Where the social network's graph and dialogs are, and our app's id there.</summary>
public sealed class SocialSettings
{
    /// <summary>The graph's root address; its dialogs are under {GraphUrl}/dialog/.</summary>
    public string GraphUrl { get; set; } = "";

    public string AppId { get; set; } = "";
}
