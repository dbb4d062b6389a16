using System.Net;
using System.Net.Http.Json;
using Korvex.Protocol.Payments;
using Korvex.Server.Tests.Auth;
using Korvex.Testing.Server;
using static Korvex.Server.Tests.Payments.PaymentCalls;

namespace Korvex.Server.Tests.Payments;

/// <summary>The relay before the emulator: what it lets through, what it refuses, and the one credit of a paid purchase.</summary>
public sealed class PaymentRelayTests
{
    [Fact]
    public async Task A_signed_in_purchase_is_created_paid_on_the_checkout_page_and_credited_once()
    {
        var logs = new CapturedLogs();
        await using var server = await PaymentServer.Start(logs: logs);
        using var http = server.Client();
        var account = await http.NewAccount();

        // Lower-case hex, chunked, fields in no order: as another client of the service sends them.
        var created = await Post(http, PaymentPaths.Api, Create(), account.AccessToken, lowerHex: true, chunked: true);
        Assert.Equal(("ok", "0.50000000", "2"), (created.Error, created.Field("amount"), created.Field("confirms_needed")));
        var txn = created.Field("txn_id");
        var checkout = created.Field("checkout_url");
        Assert.StartsWith(server.Origin + "/", checkout);

        var waiting = await Post(http, PaymentPaths.Api, Info(txn), account.AccessToken);
        Assert.Equal(("0", "0.50000000"), (waiting.Field("status"), waiting.Field("amountf")));
        Assert.Equal(HttpStatusCode.Conflict, (await Claim(http, txn, account.AccessToken)).StatusCode);

        var page = await http.GetStringAsync(checkout);
        Assert.Contains(txn, page);
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync(checkout, null)).StatusCode);

        for (var ask = 0; ask < 3; ask++)
        {
            var paid = await Post(http, PaymentPaths.Api, Info(txn), account.AccessToken);
            Assert.Equal(("100", "Complete"), (paid.Field("status"), paid.Field("status_text")));
        }
        var first = await (await Claim(http, txn, account.AccessToken)).Content.ReadFromJsonAsync<PurchaseClaimReply>();
        var again = await (await Claim(http, txn, account.AccessToken)).Content.ReadFromJsonAsync<PurchaseClaimReply>();
        // The opening 150 and the product's 1000, once, however often the paid status and the claim were asked.
        Assert.Equal(new PurchaseClaimReply(1000, 1150), first);
        Assert.Equal(first, again);

        // Neither the merchant's keys nor the client's private key are written anywhere in the log.
        foreach (var secret in new[] { PaymentServer.MerchantPrivateKey, PaymentServer.MerchantPublicKey, PaymentServer.ClientPrivateKey })
        {
            Assert.DoesNotContain(logs.Lines, line => line.Contains(secret, StringComparison.OrdinalIgnoreCase));
        }
    }

    public static TheoryData<string, string, HttpStatusCode, string> Refusals => new()
    {
        // what is wrong, the body, the status, the error text
        { "wrong hmac", Create(), HttpStatusCode.Unauthorized, "HMAC signature does not match" },
        { "unknown key", Create(publicKey: "nobody"), HttpStatusCode.Unauthorized, "HMAC signature does not match" },
        { "no token", Create(), HttpStatusCode.Unauthorized, "Sign in to buy coins" },
        { "bad token", Create(), HttpStatusCode.Unauthorized, "The token is invalid or has expired" },
        { "not for sale", Create(amount: "0.0001"), HttpStatusCode.BadRequest, "There is no product at this price" },
        { "other currency", Create(currency: "BTC"), HttpStatusCode.BadRequest, "There is no product at this price" },
        { "other command", $"version=1&key={PaymentServer.ClientPublicKey}&cmd=get_callback_address&currency=LTCT", HttpStatusCode.BadRequest, "Invalid command" },
        { "someone else's transaction", "", HttpStatusCode.NotFound, "Invalid transaction ID" },
        { "a transaction never created here", Info("CPNOSUCH"), HttpStatusCode.NotFound, "Invalid transaction ID" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task The_relay_refuses_what_is_not_ours_to_pass_on(string wrong, string body, HttpStatusCode status, string error)
    {
        await using var server = await PaymentServer.Start();
        using var http = server.Client();
        var token = (await http.NewAccount()).AccessToken;
        if (wrong == "someone else's transaction")
        {
            var other = (await http.NewAccount()).AccessToken;
            body = Info((await Post(http, PaymentPaths.Api, Create(), other)).Field("txn_id"));
        }
        var answer = await Post(http, PaymentPaths.Api, body,
            wrong switch { "no token" => null, "bad token" => token[..^4] + "AAAA", _ => token },
            hmac: wrong == "wrong hmac" ? new string('A', 128) : null);

        Assert.Equal((status, error), (answer.Status, answer.Error));
        Assert.Equal("[]", answer.Json["result"]!.ToJsonString());
    }

    [Fact]
    public async Task A_player_without_an_account_buys_where_the_server_allows_it_and_no_account_can_take_it()
    {
        await using var server = await PaymentServer.Start(guests: true);
        using var http = server.Client();

        var txn = (await Post(http, PaymentPaths.Api, Create("2"), token: null)).Field("txn_id");
        Assert.Equal("0", (await Post(http, PaymentPaths.Api, Info(txn), null)).Field("status"));
        await http.PostAsync($"/emulator/checkout?txn={txn}", null);
        var paid = await Post(http, PaymentPaths.Api, Info(txn), null);

        Assert.Equal("100", paid.Field("status"));
        // A guest's transaction is no account's to read or claim.
        var account = await http.NewAccount();
        Assert.Equal(HttpStatusCode.NotFound, (await Post(http, PaymentPaths.Api, Info(txn), account.AccessToken)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await Claim(http, txn, account.AccessToken)).StatusCode);
    }

    [Fact]
    public async Task A_paid_purchase_is_still_claimed_once_after_the_server_restarts()
    {
        var data = Directory.CreateTempSubdirectory("korvex-pay-").FullName;
        try
        {
            string txn, token;
            await using (var before = await PaymentServer.Start(dataDirectory: data))
            {
                using var http = before.Client();
                token = (await http.NewAccount()).AccessToken;
                txn = (await Post(http, PaymentPaths.Api, Create("1"), token)).Field("txn_id");
                await http.PostAsync($"/emulator/checkout?txn={txn}", null);
                Assert.Equal("100", (await Post(http, PaymentPaths.Api, Info(txn), token)).Field("status"));
            }
            await using var after = await PaymentServer.Start(dataDirectory: data);
            using var again = after.Client();
            var claim = await (await Claim(again, txn, token)).Content.ReadFromJsonAsync<PurchaseClaimReply>();
            Assert.Equal(new PurchaseClaimReply(2500, 2650), claim);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task The_emulator_checks_the_merchant_signature_and_its_page_shows_outside_text_as_text()
    {
        await using var server = await PaymentServer.Start();
        using var http = server.Client();
        const string path = "/emulator/api.php";
        var body = Create(publicKey: PaymentServer.MerchantPublicKey, currency: "%3Cscript%3Ex%3C%2Fscript%3E");

        var forged = await Post(http, path, body, null, privateKey: PaymentServer.ClientPrivateKey);
        var created = await Post(http, path, body, null, privateKey: PaymentServer.MerchantPrivateKey, lowerHex: true);

        Assert.Equal(("HMAC signature does not match", "[]"), (forged.Error, forged.Json["result"]!.ToJsonString()));
        var page = await http.GetStringAsync(created.Field("checkout_url"));
        Assert.Contains("&lt;script&gt;x&lt;/script&gt;", page);
        Assert.DoesNotContain("<script>", page);
    }

    private static Task<HttpResponseMessage> Claim(HttpClient http, string txn, string token)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, PaymentPaths.Claim) { Content = JsonContent.Create(new PurchaseClaimRequest(txn)) };
        request.Headers.Authorization = new("Bearer", token);
        return http.SendAsync(request);
    }
}
