namespace Korvex.Protocol.Payments;

/// <summary>The points a purchase gave and the account's balance after them.</summary>
public sealed record PurchaseClaimReply(long Points, long Balance);
