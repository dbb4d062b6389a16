using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Korvex.Platform.Identity;

/// <summary>Proof key for code exchange with the S256 method, and the other random values a browser sign-in needs.</summary>
public static class Pkce
{
    public const string Method = "S256";

    /// <summary>32 random bytes, base64url: 43 characters, as long as a verifier may be short and far beyond guessing.</summary>
    public static string RandomValue() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public static string Challenge(string verifier) => Base64Url.EncodeToString(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    /// <summary>The lower-case hex SHA-256 of a nonce, for providers whose request carries the digest and whose token carries it back.</summary>
    public static string NonceDigest(string rawNonce) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(rawNonce)));
}
