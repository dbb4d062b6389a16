namespace Korvex.Hosted;

/// <summary>
/// One identity provider reached through the system browser. A sign-in ends in a grant for the accounts
/// service; the player's cancel, a closed tab (the time limit) or the caller's cancel end it with an
/// <see cref="OperationCanceledException"/>, other failures with a <see cref="ProviderFlowException"/>.
/// </summary>
public interface IIdentityProvider
{
    /// <summary>One of <see cref="ProviderNames"/>.</summary>
    string Name { get; }

    /// <param name="rawNonce">The nonce the ID token must carry; null asks for no ID token at all.</param>
    Task<ProviderGrant> SignIn(string? rawNonce, CancellationToken cancel);

    /// <summary>True while a token of the provider is kept on this device.</summary>
    Task<bool> IsConnected();

    /// <summary>Forgets the provider's tokens kept on this device.</summary>
    Task SignOut();

    /// <summary>Revokes the provider's tokens with the provider, then forgets them.</summary>
    Task Disconnect();
}
