using System.Security.Cryptography;

namespace Korvex.Accounts;

/// <summary>The sign-in controller's helpers; for now the random texts that name rooms.</summary>
public static class LoginManager
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>
    /// Random text over A–Z, a–z, 0–9; empty for a length of 0 or less. Drawn from the cryptographic source,
    /// since a private room's name is the only key to it; for the same reason the text is not logged.
    /// </summary>
    public static string GenerateRandomAlphaNumericStr(int desiredLength)
    {
        if (desiredLength <= 0)
        {
            return "";
        }
        return string.Create(desiredLength, 0, static (chars, _) =>
        {
            for (var i = 0; i < chars.Length; i++)
            {
                chars[i] = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
            }
        });
    }
}
