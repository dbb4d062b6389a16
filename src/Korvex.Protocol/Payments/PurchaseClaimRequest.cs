namespace Korvex.Protocol.Payments;

/// <summary>Asks for the points of a paid purchase, by the payment's transaction id.</summary>
public sealed record PurchaseClaimRequest(string? TransactionId);
