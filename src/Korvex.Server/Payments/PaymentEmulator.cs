using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Korvex.Protocol.Payments;

namespace Korvex.Server.Payments;

/// <summary>
/// Stands in for the payment service on a machine of its own: it checks the merchant's signature as the
/// service does, answers "create_transaction" and "get_tx_info" in the service's reply shapes, and keeps its
/// transactions in memory (the oldest go once there are too many) until a checkout page marks one paid.
/// </summary>
public sealed class PaymentEmulator(PaymentsOptions options, TimeProvider time)
{
    public const string ApiPath = "/emulator/api.php";
    public const string CheckoutPath = "/emulator/checkout";
    public const int MaxTransactions = 10_000;
    public const int ConfirmsNeeded = 2;
    public const int TimeoutSeconds = 3 * 3600;

    public const string Waiting = "Waiting for buyer funds...";
    public const string Complete = "Complete";

    private readonly ConcurrentDictionary<string, EmulatedTransaction> _transactions = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _order = new();

    public EmulatedTransaction? Find(string id) => _transactions.GetValueOrDefault(id);

    /// <summary>Answers one signed call as the service would; <paramref name="origin"/> is where its checkout pages are.</summary>
    public string Answer(byte[] body, string? hmac, string origin)
    {
        var fields = SignedForm.Verify(body, hmac, key => key == options.MerchantPublicKey ? options.MerchantPrivateKey : null);
        if (fields is null) return ServiceReply.Error("HMAC signature does not match");
        if (fields.GetValueOrDefault(PaymentForm.Version) != PaymentForm.ApiVersion) return ServiceReply.Error("Invalid API version");
        return fields.GetValueOrDefault(PaymentForm.Command) switch
        {
            "create_transaction" => Create(fields, origin),
            "get_tx_info" => Info(fields),
            _ => ServiceReply.Error("Invalid command"),
        };
    }

    /// <summary>The checkout page marked the transaction paid.</summary>
    public bool MarkPaid(string id)
    {
        if (Find(id) is not { } transaction) return false;
        transaction.Paid = true;
        return true;
    }

    private string Create(Dictionary<string, string> fields, string origin)
    {
        if (!decimal.TryParse(fields.GetValueOrDefault("amount"), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var amount) || amount <= 0)
            return ServiceReply.Error("Amount too small, please try again");
        if (fields.GetValueOrDefault("currency1") is not { Length: > 0 } currency1 || fields.GetValueOrDefault("currency2") is not { Length: > 0 } coin)
            return ServiceReply.Error("Invalid currency");
        if (currency1 != coin) return ServiceReply.Error("Only payments in the priced currency are emulated");
        if (string.IsNullOrEmpty(fields.GetValueOrDefault("buyer_email"))) return ServiceReply.Error("buyer_email is required");
        var transaction = new EmulatedTransaction("CP" + RandomText(22).ToUpperInvariant(), amount, coin, "m" + RandomText(33), time.GetUtcNow());
        Keep(transaction);
        var page = $"{origin}{CheckoutPath}?txn={Uri.EscapeDataString(transaction.Id)}";
        return ServiceReply.Success(new JsonObject
        {
            ["amount"] = Amount(amount),
            ["txn_id"] = transaction.Id,
            ["address"] = transaction.Address,
            ["confirms_needed"] = ConfirmsNeeded.ToString(CultureInfo.InvariantCulture),
            ["timeout"] = TimeoutSeconds,
            ["checkout_url"] = page,
            ["status_url"] = page,
            ["qrcode_url"] = page,
        });
    }

    private string Info(Dictionary<string, string> fields)
    {
        if (Find(fields.GetValueOrDefault("txid") ?? "") is not { } t) return ServiceReply.Error("Invalid transaction ID");
        var received = t.Paid ? t.Amount : 0m;
        return ServiceReply.Success(new JsonObject
        {
            ["time_created"] = t.Created.ToUnixTimeSeconds(),
            ["time_expires"] = t.Created.ToUnixTimeSeconds() + TimeoutSeconds,
            ["status"] = t.Paid ? 100 : 0,
            ["status_text"] = t.Paid ? Complete : Waiting,
            ["type"] = "coins",
            ["coin"] = t.Coin,
            // The service gives the amounts in the coin's smallest units and, as text, in whole coins.
            ["amount"] = (long)(t.Amount * 100_000_000m),
            ["amountf"] = Amount(t.Amount),
            ["received"] = (long)(received * 100_000_000m),
            ["receivedf"] = Amount(received),
            ["recv_confirms"] = t.Paid ? ConfirmsNeeded : 0,
            ["payment_address"] = t.Address,
        });
    }

    private void Keep(EmulatedTransaction transaction)
    {
        _transactions[transaction.Id] = transaction;
        _order.Enqueue(transaction.Id);
        while (_transactions.Count > MaxTransactions && _order.TryDequeue(out var oldest)) _transactions.TryRemove(oldest, out _);
    }

    private static string Amount(decimal amount) => amount.ToString("0.00000000", CultureInfo.InvariantCulture);

    private static string RandomText(int length) => RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyz0123456789", length);
}
