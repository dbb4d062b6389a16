using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Korvex.Server.Auth;

/// <summary>Unguessable texts for tokens and names, and the one-way form in which tokens are stored.</summary>
public static class RandomText
{
    /// <summary>Base64url text of this many bytes from the cryptographic random source.</summary>
    public static string Create(int bytes) => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(bytes));

    /// <summary>The SHA-256 of a token, which is all the store keeps of it.</summary>
    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
