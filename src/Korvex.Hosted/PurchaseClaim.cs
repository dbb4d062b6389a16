namespace Korvex.Hosted;

/// <summary>How a claim of a paid purchase ended.</summary>
/// <param name="Balance">The account's balance after the credit; null when the claim failed.</param>
/// <param name="Error">Why it failed; null on success.</param>
public sealed record PurchaseClaim(long? Balance, string? Error);
