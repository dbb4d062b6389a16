using System.Security.Cryptography;
using System.Text;

namespace Korvex.Platform.Auth;

/// <summary>
/// Keeps the refresh token in a file only the user can read (0600, in a 0700 directory) below the
/// profile's data directory, one file per server (and per kind of secret kept beside the sign-in). Replaced
/// whole, so a crash leaves the old token or the new.
/// </summary>
/// <param name="kind">Names a secret kept beside the sign-in, such as a provider's token; null for the sign-in itself.</param>
public sealed class RefreshTokenFile(string dataDirectory, Uri server, string? kind = null) : IRefreshTokenKeeper
{
    public const string Folder = "auth";
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The file for this server: named after a hash of its origin, which may hold characters no file name can.</summary>
    public string Path { get; } = System.IO.Path.Combine(dataDirectory, Folder,
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(server.GetLeftPart(UriPartial.Authority))))[..32] + (kind is null ? "" : "." + kind) + ".token");

    public async Task<string?> Read()
    {
        try
        {
            var token = (await File.ReadAllTextAsync(Path)).Trim();
            return token.Length > 0 ? token : null;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    public async Task Write(string refreshToken)
    {
        var directory = System.IO.Path.GetDirectoryName(Path)!;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(directory);
        else Directory.CreateDirectory(directory, OwnerOnly | UnixFileMode.UserExecute);
        var draft = Path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        await using (var writer = new StreamWriter(draft, options))
        {
            await writer.WriteAsync(refreshToken);
        }
        File.Move(draft, Path, overwrite: true);
    }

    public Task Delete()
    {
        // A profile whose tokens always went to the secret store never made the folder.
        if (File.Exists(Path)) File.Delete(Path);
        return Task.CompletedTask;
    }
}
