namespace Korvex.Hosted;

/// <summary>
/// The payment API: form requests signed with HMAC-SHA512, JSON replies. Calls run off the caller's thread
/// and always complete with a reply record; a failed exchange ends up in its error text without a result.
/// </summary>
public interface IPaymentApi
{
    /// <summary>Sends "create_transaction" (or another command) with these fields; "cmd", "key" and "version" are set in the map.</summary>
    Task<CreateTxResponse> CallApi(string cmd, IDictionary<string, string>? parms);

    /// <summary>Sends "get_tx_info" (or another command) with these fields and reads the reply as a transaction's status.</summary>
    Task<TxInfoResponse> GetInfo(string cmd, IDictionary<string, string>? parms);

    /// <summary>The signed-in player's points for a paid transaction, credited once by the server.</summary>
    Task<PurchaseClaim> Claim(string transactionId);
}
