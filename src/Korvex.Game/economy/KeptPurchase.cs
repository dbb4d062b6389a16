namespace Korvex.Economy;

/// <summary>A purchase kept in the settings store until its coins are credited.</summary>
/// <param name="TxnId">The payment service's transaction id.</param>
/// <param name="Value">The coins the product gives.</param>
/// <param name="Owner">The signed-in account's user id, or empty for a player without an account.</param>
public sealed record KeptPurchase(string TxnId, double Value, string ProductName, string Owner, PurchaseState State);
