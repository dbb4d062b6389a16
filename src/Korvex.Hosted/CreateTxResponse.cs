namespace Korvex.Hosted;

/// <summary>The reply of "create_transaction".</summary>
/// <param name="Error">The service's error text ("ok" on success), or the failure text of an exchange that failed.</param>
/// <param name="Result">The transaction; empty fields when the reply held none, null when the exchange failed.</param>
public sealed record CreateTxResponse(string Error, CreateTxInfo? Result);
