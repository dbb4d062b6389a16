using System.Globalization;
using System.Net;
using Korvex.Protocol.Payments;
using Korvex.Server.Auth;
using Korvex.Protocol.Auth;

namespace Korvex.Server.Payments;

/// <summary>The emulator's own addresses: its API for any client of the service, and the checkout page that marks a transaction paid.</summary>
public static class EmulatorEndpoints
{
    public static void Map(WebApplication app, PaymentsOptions options)
    {
        var emulator = app.MapGroup("").AddEndpointFilter(async (context, next) =>
            Loopback.Only(context.HttpContext) ? await next(context) : Results.NotFound());

        emulator.MapPost(PaymentEmulator.ApiPath, async (HttpRequest request, PaymentEmulator service, CancellationToken cancel) =>
        {
            byte[] body;
            try
            {
                body = await BoundedBody.Read(request, options.MaxBodyBytes, AuthErrorCode.MalformedRequest, cancel);
            }
            catch (AuthRefusal)
            {
                return ServiceReply.Refuse("The request is too large", StatusCodes.Status413PayloadTooLarge);
            }
            var answer = service.Answer(body, request.Headers[PaymentForm.SignatureHeader], $"{request.Scheme}://{request.Host}");
            return Results.Content(answer, "application/json");
        });

        emulator.MapGet(PaymentEmulator.CheckoutPath, (string? txn, HttpResponse response, PaymentEmulator service) =>
            service.Find(txn ?? "") is { } transaction ? Page(response, transaction) : Results.NotFound());

        emulator.MapPost(PaymentEmulator.CheckoutPath, (string? txn, PaymentEmulator service) =>
            service.MarkPaid(txn ?? "") ? Results.Redirect($"{PaymentEmulator.CheckoutPath}?txn={Uri.EscapeDataString(txn!)}", permanent: false) : Results.NotFound());
    }

    private static IResult Page(HttpResponse response, EmulatedTransaction t)
    {
        response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'";
        response.Headers.XContentTypeOptions = "nosniff";
        string E(string text) => WebUtility.HtmlEncode(text);
        var amount = t.Amount.ToString("0.00000000", CultureInfo.InvariantCulture);
        var status = t.Paid ? PaymentEmulator.Complete : PaymentEmulator.Waiting;
        var action = t.Paid
            ? "<p class=\"done\">This payment has been received. You can return to the game and check its status.</p>"
            : $"<form method=\"post\" action=\"{E(PaymentEmulator.CheckoutPath)}?txn={E(Uri.EscapeDataString(t.Id))}\"><button type=\"submit\">Mark as paid</button></form>";
        var html = $"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>Checkout</title>
            <style>body{"{"}font-family:sans-serif;background:#14171f;color:#fff;max-width:40em;margin:3em auto{"}"}dt{"{"}color:#8a93a8{"}"}button{"{"}font-size:1.2em;padding:.5em 1.5em;background:#f2b632;border:0{"}"}</style></head>
            <body><h1>Payment emulator: checkout</h1>
            <p>No real coins move here: this page stands in for the payment service on a machine of its own.</p>
            <dl><dt>Transaction</dt><dd id="txn">{E(t.Id)}</dd><dt>Amount</dt><dd>{E(amount)} {E(t.Coin)}</dd>
            <dt>Address</dt><dd>{E(t.Address)}</dd><dt>Status</dt><dd id="status">{E(status)}</dd></dl>
            {action}
            </body></html>
            """;
        return Results.Content(html, "text/html; charset=utf-8");
    }
}
