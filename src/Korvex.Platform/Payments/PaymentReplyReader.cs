using System.Globalization;
using System.Text.Json;
using Korvex.Hosted;

namespace Korvex.Platform.Payments;

/// <summary>
/// Reads the service's JSON replies. Numbers come as JSON numbers or as JSON strings ("0.50000000"); both are
/// read as decimals in the invariant culture, so no digit is lost. A result that is not an object (the
/// service sends [] with an error) reads as a record of empty fields.
/// </summary>
internal static class PaymentReplyReader
{
    public static CreateTxResponse CreateTx(string json) => Read(json, (error, result) => new CreateTxResponse(error, new CreateTxInfo
    {
        Amount = Decimal(result, "amount"),
        Address = Text(result, "address"),
        DestTag = Text(result, "dest_tag"),
        TxnId = Text(result, "txn_id"),
        ConfirmsNeeded = Int(result, "confirms_needed"),
        Timeout = Int(result, "timeout"),
        CheckoutUrl = Text(result, "checkout_url"),
        StatusUrl = Text(result, "status_url"),
        QrcodeUrl = Text(result, "qrcode_url"),
    }));

    public static TxInfoResponse TxInfo(string json) => Read(json, (error, result) => new TxInfoResponse(error, new TxInfo
    {
        Status = Int(result, "status"),
        StatusText = Text(result, "status_text"),
        Type = Text(result, "type"),
        Coin = Text(result, "coin"),
        Amount = Decimal(result, "amount"),
        Amountf = Decimal(result, "amountf"),
        Received = Decimal(result, "received"),
        RecvConfirms = Int(result, "recv_confirms"),
        PaymentAddress = Text(result, "payment_address"),
    }));

    // The error text and the result object (null when the result is not one), handed to the record's maker.
    private static T Read<T>(string json, Func<string, JsonElement?, T> make)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("The reply is not a JSON object.");
        JsonElement? result = root.TryGetProperty("result", out var value) && value.ValueKind == JsonValueKind.Object ? value : null;
        return make(Text(root, "error"), result);
    }

    private static JsonElement? Member(JsonElement? owner, string name) =>
        owner is { } o && o.TryGetProperty(name, out var value) ? value : null;

    private static string Text(JsonElement? owner, string name) => Member(owner, name) switch
    {
        { ValueKind: JsonValueKind.String } s => s.GetString() ?? "",
        { ValueKind: JsonValueKind.Number } n => n.GetRawText(),
        _ => "",
    };

    private static decimal Decimal(JsonElement? owner, string name) =>
        decimal.TryParse(Text(owner, name), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0m;

    private static int Int(JsonElement? owner, string name) =>
        int.TryParse(Text(owner, name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
}
