namespace Korvex.Server.Payments;

/// <summary>A transaction the relay created: whose it is (null for a player without an account) and the points it gives once paid.</summary>
public sealed record PurchaseRecord(string TransactionId, string? UserId, long Points, bool Paid);
