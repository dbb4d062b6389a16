namespace Korvex.Protocol.Payments;

/// <summary>The server's payment addresses, relative to its origin.</summary>
public static class PaymentPaths
{
    /// <summary>The relay of the payment API, at the path the API itself uses.</summary>
    public const string Api = "/api.php";

    /// <summary>A signed-in player's claim of a paid purchase.</summary>
    public const string Claim = "/payments/claim";
}
