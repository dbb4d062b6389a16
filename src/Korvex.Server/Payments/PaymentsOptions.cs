namespace Korvex.Server.Payments;

/// <summary>Settings of the payment relay and its emulator, bound from the "Payments" configuration section.</summary>
public sealed class PaymentsOptions
{
    public const string Section = "Payments";

    /// <summary>The payment service's API address the relay passes calls on to (https; http only to a loopback address).</summary>
    public string ServiceUrl { get; set; } = "";

    /// <summary>The merchant's key pair; sent on by the relay, never to a client, never logged.</summary>
    public string MerchantPublicKey { get; set; } = "";
    public string MerchantPrivateKey { get; set; } = "";

    /// <summary>The key pairs our desktop signs with: public key to private key.</summary>
    public Dictionary<string, string> ClientKeys { get; set; } = [];

    /// <summary>Answers the service's calls here instead of passing them on, with a checkout page; development and loopback only.</summary>
    public bool Emulator { get; set; }

    /// <summary>Whether players without an account may buy (their points are kept on their own device); signed-in players always may.</summary>
    public bool GuestPurchases { get; set; }

    /// <summary>What can be bought: only these prices are passed on, and each gives its points.</summary>
    public List<PaymentProduct> Products { get; set; } = [];

    /// <summary>Relay calls one caller (an account, or an address without one) may make in the window.</summary>
    public int CallsPerCaller { get; set; } = 30;
    public double CallWindowSeconds { get; set; } = 60;

    /// <summary>How long the service may take to answer one passed-on call.</summary>
    public double ServiceTimeoutSeconds { get; set; } = 30;

    public int MaxBodyBytes { get; set; } = 4096;

    public TimeSpan CallWindow => TimeSpan.FromSeconds(CallWindowSeconds);

    /// <summary>The merchant keys and the client keys are there, so the relay can work.</summary>
    public bool IsConfigured => MerchantPublicKey.Length > 0 && MerchantPrivateKey.Length > 0 && ClientKeys.Count > 0
        && (Emulator || ServiceUrl.Length > 0);

    /// <summary>What is out of range, or null when the settings can be used.</summary>
    public string? Problem() =>
        CallsPerCaller < 1 || CallWindowSeconds <= 0 ? "CallsPerCaller and CallWindowSeconds must be positive"
        : ServiceTimeoutSeconds <= 0 || MaxBodyBytes < 256 ? "ServiceTimeoutSeconds must be positive and MaxBodyBytes at least 256"
        : ServiceUrl.Length > 0 && !IsSafeServiceUrl(ServiceUrl) ? "ServiceUrl must be an https address (http only to a loopback one)"
        : Products.Any(p => p.Price <= 0 || p.Points <= 0 || p.Currency.Length == 0) ? "every product needs a positive price and points and a currency"
        : ClientKeys.Any(k => k.Key.Length == 0 || k.Value.Length == 0) ? "client keys must not be empty"
        : null;

    private static bool IsSafeServiceUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));
}
