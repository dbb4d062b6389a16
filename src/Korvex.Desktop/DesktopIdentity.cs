using Korvex.Platform.Identity;
using Korvex.Platform.Social;
using Korvex.Scenes;

namespace Korvex.Desktop;

/// <summary>What the window's run is handed for the identity providers and the social network.</summary>
internal sealed record DesktopIdentity(
    XdgOpenBrowser Browser, IReadOnlyDictionary<string, BrowserIdentityProvider> Providers, ProviderTokens Tokens,
    SocialSettings Social, TimeSpan TimeLimit, SocialMenuSettings Sharing, Func<Task>? BeforeGraphCall = null);
