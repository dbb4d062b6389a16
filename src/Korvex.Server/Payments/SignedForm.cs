using System.Security.Cryptography;
using Korvex.Protocol.Payments;
using Microsoft.AspNetCore.WebUtilities;

namespace Korvex.Server.Payments;

/// <summary>
/// A form request as a client of the payment API sends it: fields in any order, and the HMAC over the body's
/// bytes as they arrived (never over fields encoded again, since clients differ in what they encode), its
/// hexadecimal digits in either case.
/// </summary>
public static class SignedForm
{
    /// <summary>The fields, when the body is a form with no name twice and its HMAC is that of the private key found by "key".</summary>
    public static Dictionary<string, string>? Verify(byte[] body, string? hmac, Func<string, string?> privateKeyOf)
    {
        var fields = Fields(body);
        if (fields is null || !fields.TryGetValue(PaymentForm.Key, out var publicKey) || privateKeyOf(publicKey) is not { } privateKey)
        {
            return null;
        }
        if (!TryHex(hmac, out var given)) return null;
        return CryptographicOperations.FixedTimeEquals(PaymentForm.Digest(body, privateKey), given) ? fields : null;
    }

    private static Dictionary<string, string>? Fields(byte[] body)
    {
        try
        {
            var parsed = QueryHelpers.ParseQuery(System.Text.Encoding.UTF8.GetString(body));
            if (parsed.Values.Any(v => v.Count != 1)) return null;
            return parsed.ToDictionary(f => f.Key, f => f.Value.ToString(), StringComparer.Ordinal);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static bool TryHex(string? text, out byte[] bytes)
    {
        bytes = [];
        if (text is not { Length: 128 }) return false;
        try
        {
            bytes = Convert.FromHexString(text);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
