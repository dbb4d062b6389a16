namespace Korvex.Hosted;

/// <summary>The deployment's link settings: where invitations point and how links reach the game.</summary>
public sealed class LinkSettings
{
    /// <summary>Scheme and host of the invitation page; the only host an invitation may name.</summary>
    public string InvitationHost { get; set; } = "http://127.0.0.1:5480";

    /// <summary>The prefix of long dynamic links; empty for the invitation host's own link path.</summary>
    public string DynamicLinkDomain { get; set; } = "";

    /// <summary>Carried in long links for phones; unused on the desktop.</summary>
    public string AndroidPackage { get; set; } = "";

    /// <summary>Carried in long links for phones; unused on the desktop.</summary>
    public string IosBundle { get; set; } = "";

    /// <summary>The custom URL scheme the game is opened with.</summary>
    public string UrlScheme { get; set; } = "korvex";
}
