using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Korvex.Protocol.Payments;
using Korvex.Testing.Server;

namespace Korvex.Server.Tests.Payments;

/// <summary>Calls of the payment API as other clients of it make them: fields in the order given, their own encoding, either case of hex.</summary>
public static class PaymentCalls
{
    public sealed record Answer(HttpStatusCode Status, string Body)
    {
        public JsonNode Json => JsonNode.Parse(Body)!;
        public string Error => (string)Json["error"]!;
        public JsonObject? Result => Json["result"] as JsonObject;
        public string Field(string name) => Result?[name]?.ToString() ?? "";
    }

    /// <param name="fields">Sent in this order, encoded as given.</param>
    /// <param name="hmac">The signature to send; by default the right one over the body as sent.</param>
    public static async Task<Answer> Post(HttpClient http, string path, string body, string? token, string? hmac = null,
        string privateKey = PaymentServer.ClientPrivateKey, bool lowerHex = false, bool chunked = false)
    {
        var signature = hmac ?? Convert.ToHexString(PaymentForm.Digest(Encoding.UTF8.GetBytes(body), privateKey));
        using var request = new HttpRequestMessage(HttpMethod.Post, path);
        var bytes = Encoding.UTF8.GetBytes(body);
        request.Content = chunked ? new StreamContent(new MemoryStream(bytes)) : new ByteArrayContent(bytes);
        request.Content.Headers.ContentType = new MediaTypeHeaderValue(PaymentForm.ContentType);
        if (chunked) request.Headers.TransferEncodingChunked = true;
        request.Headers.TryAddWithoutValidation(PaymentForm.SignatureHeader, lowerHex ? signature.ToLowerInvariant() : signature);
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public static string Create(string amount = "0.5", string publicKey = PaymentServer.ClientPublicKey, string currency = "LTCT") =>
        $"version=1&key={publicKey}&cmd=create_transaction&currency2={currency}&currency1={currency}&buyer_email=a%2Bb@example.org&amount={amount}";

    public static string Info(string txid, string publicKey = PaymentServer.ClientPublicKey) =>
        $"txid={Uri.EscapeDataString(txid)}&cmd=get_tx_info&version=1&key={publicKey}";
}
