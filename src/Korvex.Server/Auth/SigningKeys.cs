using Microsoft.IdentityModel.Tokens;

namespace Korvex.Server.Auth;

/// <summary>
/// The access tokens' signing key: from the settings, or, for a single server on its SQLite default,
/// made once and kept in the data directory where only this user can read it. Never built in.
/// </summary>
public static class SigningKeys
{
    public const string FileName = "signing.key";
    private const int KeyBytes = 32;
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static SymmetricSecurityKey Load(AuthOptions options, string dataDirectory)
    {
        if (options.SigningKey.Length > 0) return new SymmetricSecurityKey(Decode(options.SigningKey, "Auth:SigningKey"));
        if (options.UsesPostgres)
            throw new InvalidOperationException("Auth:SigningKey must be set when accounts are kept in PostgreSQL, so that every server signs alike.");
        var path = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(path)) Create(path);
        return new SymmetricSecurityKey(Decode(File.ReadAllText(path).Trim(), path));
    }

    // Written to a private file first and moved into place, so a second server starting at the same
    // moment reads either no key file or a whole one, and keeps the first one made.
    private static void Create(string path)
    {
        var draft = $"{path}.{Environment.ProcessId}.tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using (var writer = new StreamWriter(draft, options))
        {
            writer.Write(Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(KeyBytes)));
        }
        try
        {
            File.Move(draft, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(draft);
        }
    }

    private static byte[] Decode(string text, string source)
    {
        var bytes = new byte[text.Length];
        if (!Convert.TryFromBase64String(text, bytes, out var length) || length < KeyBytes)
            throw new InvalidOperationException($"{source} must be base64 of at least {KeyBytes} bytes.");
        return bytes[..length];
    }
}
