using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Korvex.Server.Rooms;

/// <summary>
/// The secret a client keeps to prove who it is on a later connect. The server keeps only its
/// hash, which is the player's key.
/// </summary>
public static class IdentitySecret
{
    private const int SecretBytes = 32;

    public static string Create() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(SecretBytes));

    /// <summary>The player key for a secret, or null when the text is no secret of ours.</summary>
    public static string? KeyOf(string secret)
    {
        if (secret.Length != Base64Url.GetEncodedLength(SecretBytes) || !Base64Url.IsValid(secret, out var length) || length != SecretBytes)
            return null;
        return "id:" + Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(secret)));
    }
}
