namespace Korvex.Desktop;

/// <summary>The social network's settings: its graph (by default the development provider's), our app id, what shares carry.</summary>
internal sealed class SocialClientOptions
{
    /// <summary>Empty for the development provider's graph under the accounts server.</summary>
    public string GraphUrl { get; set; } = "";

    public string AppId { get; set; } = "";

    /// <summary>The address shares carry; empty for the invitation host.</summary>
    public string ShareUrl { get; set; } = "";

    /// <summary>A developer's shortcut: the L key sends a game request.</summary>
    public bool GameRequestKey { get; set; }
}
