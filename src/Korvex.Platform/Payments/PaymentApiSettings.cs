namespace Korvex.Platform.Payments;

/// <summary>Where the payment API is and the key pair the desktop signs with; bound from the "Payments" settings.</summary>
public sealed record PaymentApiSettings
{
    /// <summary>The API's address: https, or http to a loopback address (our own server's relay).</summary>
    public string Endpoint { get; init; } = "";

    /// <summary>Sent in the field "key"; the relay finds the private key by it.</summary>
    public string PublicKey { get; init; } = "";

    /// <summary>The HMAC key. Never logged or shown.</summary>
    public string PrivateKey { get; init; } = "";

    /// <summary>How long one exchange may take before it ends in the transport-failure text.</summary>
    public double TimeoutSeconds { get; init; } = 30;

    /// <summary>The name in the transport-failure text; empty for the endpoint's host.</summary>
    public string SiteName { get; init; } = "";

    /// <summary>The server's origin for purchase claims; empty for the endpoint's.</summary>
    public string ClaimOrigin { get; init; } = "";
}
