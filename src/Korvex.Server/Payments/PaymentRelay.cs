using System.Globalization;
using Korvex.Protocol.Auth;
using Korvex.Protocol.Payments;
using Korvex.Server.Auth;
using Korvex.Server.Balances;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.JwtBearer;

namespace Korvex.Server.Payments;

/// <summary>
/// Our desktop's door to the payment service: it checks the desktop's signature and the player's access token,
/// passes on only the two commands the purchase needs with the fields they take, signs them again with the
/// merchant's keys, keeps whose each new transaction is, and credits a signed-in player's account once the
/// service reports its transaction paid.
/// </summary>
public sealed class PaymentRelay(
    PaymentsOptions options, IPaymentService service, IPurchaseStore store, IBalanceLedger ledger, AuthClock clock, ILogger<PaymentRelay> log)
{
    public const string CreateTransaction = "create_transaction";
    public const string GetTxInfo = "get_tx_info";

    private static readonly string[] s_createFields = ["amount", "currency1", "currency2", "buyer_email", "buyer_name", "item_name"];
    private static readonly string[] s_infoFields = ["txid"];

    private readonly SlidingWindows _calls = new(options.CallsPerCaller, options.CallWindow, clock);

    public async Task<IResult> Handle(HttpContext context, CancellationToken cancel)
    {
        if (!options.IsConfigured) return ServiceReply.Refuse("Payments are not available on this server", StatusCodes.Status503ServiceUnavailable);
        byte[] body;
        try
        {
            body = await BoundedBody.Read(context.Request, options.MaxBodyBytes, AuthErrorCode.MalformedRequest, cancel);
        }
        catch (AuthRefusal)
        {
            return ServiceReply.Refuse("The request is too large", StatusCodes.Status413PayloadTooLarge);
        }
        var fields = SignedForm.Verify(body, context.Request.Headers[PaymentForm.SignatureHeader], key => options.ClientKeys.GetValueOrDefault(key));
        if (fields is null) return ServiceReply.Refuse("HMAC signature does not match", StatusCodes.Status401Unauthorized);
        var caller = await Caller(context);
        if (caller.Refusal is { } refusal) return refusal;
        if (_calls.TryAdd(caller.UserId ?? "address:" + context.Connection.RemoteIpAddress, out _) is { } wait)
        {
            context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            return ServiceReply.Refuse("Too many payment calls; try again shortly", StatusCodes.Status429TooManyRequests);
        }
        return fields.GetValueOrDefault(PaymentForm.Command) switch
        {
            CreateTransaction => await Create(fields, caller.UserId, cancel),
            GetTxInfo => await Info(fields, caller.UserId, cancel),
            _ => ServiceReply.Refuse("Invalid command", StatusCodes.Status400BadRequest),
        };
    }

    private async Task<IResult> Create(Dictionary<string, string> fields, string? userId, CancellationToken cancel)
    {
        // Only what is for sale: a client cannot pay a little and be given much.
        var product = decimal.TryParse(fields.GetValueOrDefault("amount"), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var amount)
            ? options.Products.FirstOrDefault(p => p.Price == amount && p.Currency == fields.GetValueOrDefault("currency1"))
            : null;
        if (product is null) return ServiceReply.Refuse("There is no product at this price", StatusCodes.Status400BadRequest);
        if (fields.GetValueOrDefault("currency2") != product.Currency) return ServiceReply.Refuse("Pay in the product's currency", StatusCodes.Status400BadRequest);
        var reply = await PassOn(CreateTransaction, fields, s_createFields, cancel);
        if (reply is null) return Unanswered();
        if (ServiceReply.ResultOf(reply) is { } result && ServiceReply.Text(result, "txn_id") is { Length: > 0 } txnId)
        {
            await store.Add(new PurchaseRecord(txnId, userId, product.Points, Paid: false), cancel);
            log.LogInformation("Transaction {TransactionId} created for {Points} points", txnId, product.Points);
        }
        return Results.Content(reply, "application/json");
    }

    private async Task<IResult> Info(Dictionary<string, string> fields, string? userId, CancellationToken cancel)
    {
        // Only the caller's own transactions, and only those this relay created.
        if (await store.Find(fields.GetValueOrDefault("txid") ?? "", cancel) is not { } purchase || purchase.UserId != userId)
            return ServiceReply.Refuse("Invalid transaction ID", StatusCodes.Status404NotFound);
        var reply = await PassOn(GetTxInfo, fields, s_infoFields, cancel);
        if (reply is null) return Unanswered();
        var status = ServiceReply.ResultOf(reply) is { } result ? ServiceReply.Text(result, "status") : "";
        if (status is "1" or "100" && !purchase.Paid)
        {
            await store.MarkPaid(purchase.TransactionId, cancel);
            log.LogInformation("Transaction {TransactionId} paid", purchase.TransactionId);
        }
        if (status is "1" or "100" && userId is not null)
        {
            await ledger.CreditPurchase(userId, purchase.TransactionId, purchase.Points, cancel);
        }
        return Results.Content(reply, "application/json");
    }

    private Task<string?> PassOn(string command, Dictionary<string, string> fields, string[] allowed, CancellationToken cancel)
    {
        var sent = allowed.Where(fields.ContainsKey).ToDictionary(name => name, name => fields[name], StringComparer.Ordinal);
        PaymentForm.Stamp(sent, command, options.MerchantPublicKey);
        var body = PaymentForm.Body(sent);
        return service.Send(body, PaymentForm.Sign(body, options.MerchantPrivateKey), cancel);
    }

    private static IResult Unanswered() => ServiceReply.Refuse("The payment service did not answer", StatusCodes.Status502BadGateway);

    // A token that is there must be good; none at all is a player without an account, when they may buy.
    private async Task<(string? UserId, IResult? Refusal)> Caller(HttpContext context)
    {
        if (context.Request.Headers.Authorization.Count == 0)
        {
            return options.GuestPurchases ? (null, null) : (null, ServiceReply.Refuse("Sign in to buy coins", StatusCodes.Status401Unauthorized));
        }
        var result = await context.AuthenticateAsync(JwtBearerDefaults.AuthenticationScheme);
        return result.Succeeded && result.Principal is { } user && AccessTokens.UserIdOf(user) is { } id
            ? (id, null)
            : (null, ServiceReply.Refuse("The token is invalid or has expired", StatusCodes.Status401Unauthorized));
    }
}
