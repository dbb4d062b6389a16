using System.Net;
using System.Net.Sockets;
using System.Text;
using Korvex.Platform.Payments;
using Korvex.Testing;
using Microsoft.Extensions.Logging;

namespace Korvex.Platform.Tests.Payments;

/// <summary>The payment API client: what goes on the wire, and how every kind of reply and failure is read.</summary>
public sealed class PaymentApiClientTests
{
    private const string PublicKey = "pub";
    private const string PrivateKey = "9f86d081884c7d659a2feaa0c55ad015a3bf4f1b2b0b822cd15d6c15b0f00a08";
    private const string Endpoint = "http://127.0.0.1:9/api.php";

    private static readonly string s_ok = """{"error":"ok","result":{}}""";

    [Fact]
    public async Task The_body_is_sorted_encoded_and_signed_as_an_independent_hmac_tool_computes()
    {
        var web = new Web(_ => Reply(s_ok));
        using var client = Client(web);
        // Not in order, with the three stamped fields given wrong; reserved, non-ASCII and sub-delimiter characters in values.
        var fields = new Dictionary<string, string>
        {
            ["version"] = "9",
            ["item_name"] = "a b&c=d/~*'()!€",
            ["currency2"] = "LTCT",
            ["key"] = "someone else's",
            ["buyer_email"] = "jörg+test@example.org",
            ["cmd"] = "get_callback_address",
            ["amount"] = "0.5",
            ["currency1"] = "LTCT",
        };

        await client.CallApi("create_transaction", fields);

        const string body = "amount=0.5&buyer_email=j%C3%B6rg%2Btest%40example.org&cmd=create_transaction&currency1=LTCT&currency2=LTCT"
            + "&item_name=a%20b%26c%3Dd%2F~%2A%27%28%29%21%E2%82%AC&key=pub&version=1";
        // printf '%s' "$body" | openssl dgst -sha512 -hmac 9f86d081884c7d659a2feaa0c55ad015a3bf4f1b2b0b822cd15d6c15b0f00a08
        const string digest = "25022CB17319702D64C6A5C9107F843EFAC10AB1CB6DF7D55CAD6F26763669C1E53E62F4036BD709E64090D8982307A43FB4A5AFD33DDBF8A0B39B4A23EDF9BD";
        var sent = Assert.Single(web.Requests);
        Assert.Equal(body, sent.Body);
        Assert.Equal(digest, sent.Hmac);
        Assert.Equal("application/x-www-form-urlencoded", sent.ContentType);
        Assert.Equal(HttpMethod.Post, sent.Method);
        Assert.Equal(("create_transaction", "pub", "1"), (fields["cmd"], fields["key"], fields["version"]));
    }

    [Fact]
    public async Task Without_fields_exactly_the_three_stamped_ones_are_sent_and_the_token_goes_along()
    {
        var web = new Web(_ => Reply(s_ok));
        using var client = Client(web, token: "access-1");

        await client.GetInfo("get_tx_info", null);

        var sent = Assert.Single(web.Requests);
        Assert.Equal("cmd=get_tx_info&key=pub&version=1", sent.Body);
        Assert.Equal("Bearer access-1", sent.Authorization);
        Assert.Equal(128, sent.Hmac!.Length);
        Assert.DoesNotContain(sent.Hmac, c => char.IsLower(c) || c == '-');
    }

    public static TheoryData<Func<HttpResponseMessage>, string, bool> Failures => new()
    {
        // the web's answer, the error text it ends in (a prefix), whether a result record is there
        { () => throw new HttpRequestException("Connection refused"), "Exception while contacting 127.0.0.1: Connection refused", false },
        { () => new HttpResponseMessage(HttpStatusCode.BadGateway), "Exception while contacting 127.0.0.1: Response status code does not indicate success: 502", false },
        { () => new HttpResponseMessage(HttpStatusCode.Unauthorized) { Content = new StringContent("""{"error":"Sign in to buy coins","result":[]}""") },
            "Exception while contacting 127.0.0.1: Sign in to buy coins", false },
        { () => Reply("<html>not json</html>"), "Unknown exception: ", false },
        { () => Reply("[1,2]"), "Unknown exception: ", false },
        { () => Reply("""{"error":"Invalid command","result":[]}"""), "Invalid command", true },
        { () => Reply("""{"error":"Amount too small, please try again","result":{}}"""), "Amount too small, please try again", true },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Failures_end_in_the_error_text_of_their_kind(Func<HttpResponseMessage> answer, string error, bool withResult)
    {
        var log = new RecordingLogger();
        using var client = Client(new Web(_ => answer()), log: log);

        var created = await client.CallApi("create_transaction", null);
        var info = await client.GetInfo("get_tx_info", null);

        Assert.StartsWith(error, created.Error);
        Assert.StartsWith(error, info.Error);
        Assert.Equal(withResult, created.Result is not null);
        Assert.Equal(withResult, info.Result is not null);
        Assert.Equal("", created.Result?.Address ?? "");
        // Only a reply that arrived is logged; a failed exchange leaves nothing.
        Assert.Equal(error.StartsWith("Exception", StringComparison.Ordinal) ? 0 : 1, log.Entries.Count);
    }

    [Fact]
    public async Task Amounts_given_as_text_or_number_are_read_as_decimals_in_full()
    {
        var web = new Web(request => Reply(request.Body!.Contains("cmd=create_transaction", StringComparison.Ordinal)
            ? """{"error":"ok","result":{"amount":"0.12345678","address":"mxAddr","dest_tag":"7","txn_id":"CPTX1","confirms_needed":"2","timeout":9000,"checkout_url":"http://127.0.0.1/c","status_url":"http://127.0.0.1/s","qrcode_url":"http://127.0.0.1/q"}}"""
            : """{"error":"ok","result":{"status":100,"status_text":"Complete","type":"coins","coin":"LTCT","amount":12345678,"amountf":"0.12345678","received":0.12345678,"recv_confirms":"3","payment_address":"mxAddr","unknown":{"x":1}}}"""));
        using var client = Client(web);

        var created = (await client.CallApi("create_transaction", null)).Result!;
        var info = (await client.GetInfo("get_tx_info", null)).Result!;

        Assert.Equal("0.12345678", created.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(("mxAddr", "7", "CPTX1", 2, 9000), (created.Address, created.DestTag, created.TxnId, created.ConfirmsNeeded, created.Timeout));
        Assert.Equal(("http://127.0.0.1/c", "http://127.0.0.1/s", "http://127.0.0.1/q"), (created.CheckoutUrl, created.StatusUrl, created.QrcodeUrl));
        Assert.Equal((100, "Complete", "coins", "LTCT", 3, "mxAddr"), (info.Status, info.StatusText, info.Type, info.Coin, info.RecvConfirms, info.PaymentAddress));
        Assert.Equal((12345678m, 0.12345678m, 0.12345678m), (info.Amount, info.Amountf, info.Received));
        Assert.True(info.IsPaid);
    }

    [Fact]
    public async Task A_server_that_never_answers_ends_in_the_transport_failure_text_and_the_caller_is_not_held_meanwhile()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        using var client = new PaymentApiClient(
            new PaymentApiSettings { Endpoint = $"http://127.0.0.1:{port}/api.php", PublicKey = PublicKey, PrivateKey = PrivateKey, TimeoutSeconds = 0.5 },
            new RecordingLogger());

        var call = client.CallApi("create_transaction", null);
        Assert.False(call.IsCompleted);
        using var held = await silent.AcceptTcpClientAsync();
        var reply = await call;

        Assert.StartsWith("Exception while contacting 127.0.0.1: ", reply.Error);
        Assert.Null(reply.Result);
    }

    [Theory]
    [InlineData("https://pay.example.org/api.php", PublicKey, PrivateKey, null)]
    [InlineData("http://127.0.0.1:5480/api.php", PublicKey, PrivateKey, null)]
    [InlineData("http://[::1]:5480/api.php", PublicKey, PrivateKey, null)]
    [InlineData("http://localhost/api.php", PublicKey, PrivateKey, null)]
    [InlineData("http://pay.example.org/api.php", PublicKey, PrivateKey, "must be https")]
    [InlineData("ftp://127.0.0.1/api.php", PublicKey, PrivateKey, "must be https")]
    [InlineData("api.php", PublicKey, PrivateKey, "not an absolute address")]
    [InlineData("https://pay.example.org/api.php", "", PrivateKey, PaymentApiClient.EmptyKey)]
    [InlineData("https://pay.example.org/api.php", PublicKey, "", PaymentApiClient.EmptyKey)]
    public void Keys_are_required_and_only_https_or_loopback_addresses_are_taken(string endpoint, string publicKey, string privateKey, string? refusal)
    {
        var settings = new PaymentApiSettings { Endpoint = endpoint, PublicKey = publicKey, PrivateKey = privateKey };
        if (refusal is null)
        {
            new PaymentApiClient(settings, new RecordingLogger()).Dispose();
            return;
        }
        Assert.Contains(refusal, Assert.Throws<ArgumentException>(() => new PaymentApiClient(settings, new RecordingLogger())).Message);
    }

    private static PaymentApiClient Client(Web web, string? token = null, ILogger? log = null) =>
        new(new PaymentApiSettings { Endpoint = Endpoint, PublicKey = PublicKey, PrivateKey = PrivateKey }, log ?? new RecordingLogger(),
            token is null ? null : () => Task.FromResult<string?>(token), web);

    private static HttpResponseMessage Reply(string json) =>
        new(HttpStatusCode.OK) { Content = new StringContent(json, Encoding.UTF8, "application/json") };

    private sealed record Sent(HttpMethod Method, string? Body, string? Hmac, string? ContentType, string? Authorization);

    /// <summary>Plays the service's part and keeps each request as it was sent.</summary>
    private sealed class Web(Func<Sent, HttpResponseMessage> answer) : HttpMessageHandler
    {
        private readonly List<Sent> _requests = [];

        public IReadOnlyList<Sent> Requests => _requests;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var body = request.Content is null ? null : Encoding.UTF8.GetString(await request.Content.ReadAsByteArrayAsync(cancellationToken));
            var sent = new Sent(request.Method, body,
                request.Headers.TryGetValues("HMAC", out var hmac) ? hmac.Single() : null,
                request.Content?.Headers.ContentType?.ToString(), request.Headers.Authorization?.ToString());
            _requests.Add(sent);
            return answer(sent);
        }
    }
}
