using System.Security.Cryptography;
using System.Text;

namespace Korvex.Protocol.Payments;

/// <summary>
/// The payment API's request form: fields in ordinal order of their names, names as they stand, values
/// percent-encoded over UTF-8, and the HMAC-SHA512 of the body keyed with the private key's text.
/// </summary>
public static class PaymentForm
{
    public const string Command = "cmd";
    public const string Key = "key";
    public const string Version = "version";
    public const string ApiVersion = "1";
    public const string SignatureHeader = "HMAC";
    public const string ContentType = "application/x-www-form-urlencoded";

    /// <summary>Sets the command, the public key and the version in <paramref name="fields"/>, replacing what was there.</summary>
    public static void Stamp(IDictionary<string, string> fields, string command, string publicKey)
    {
        fields[Version] = ApiVersion;
        fields[Key] = publicKey;
        fields[Command] = command;
    }

    /// <summary>The body: name=value pairs joined by '&amp;', in ordinal order of the names.</summary>
    public static string Body(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var body = new StringBuilder();
        foreach (var (name, value) in fields.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            if (body.Length > 0) body.Append('&');
            body.Append(name).Append('=').Append(Uri.EscapeDataString(value));
        }
        return body.ToString();
    }

    /// <summary>The digest of the body's UTF-8 bytes as 128 upper-case hexadecimal digits.</summary>
    public static string Sign(string body, string privateKey) => Convert.ToHexString(Digest(Encoding.UTF8.GetBytes(body), privateKey));

    /// <summary>A POST of the body as a form, exactly as signed, with its signature header.</summary>
    public static HttpRequestMessage Request(Uri endpoint, string body, string hmac)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(ContentType);
        var request = new HttpRequestMessage(HttpMethod.Post, endpoint) { Content = content };
        request.Headers.TryAddWithoutValidation(SignatureHeader, hmac);
        return request;
    }

    /// <summary>HMAC-SHA512 of <paramref name="body"/> keyed with the UTF-8 bytes of the key's text (not the bytes it spells).</summary>
    public static byte[] Digest(ReadOnlySpan<byte> body, string privateKey) => HMACSHA512.HashData(Encoding.UTF8.GetBytes(privateKey), body);
}
