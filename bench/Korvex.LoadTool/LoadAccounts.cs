using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Korvex.Protocol.Auth;

namespace Korvex.LoadTool;

/// <summary>
/// Accounts for ranked matches, made before any match opens so that no password hash runs beside the
/// matches. An accounts directory kept between runs (the server's data directory) holds each account's
/// refresh token: a later run refreshes those, which costs the server no hash, and signs up only the
/// accounts still missing. Either way the players get real access tokens that the hub checks.
/// </summary>
public static class LoadAccounts
{
    private const string Password = "load tool password";
    private const string PoolFile = "load-accounts.tsv";
    private const int Parallel = 64;

    /// <summary>
    /// <paramref name="count"/> access tokens from the server behind <paramref name="hubUrl"/>, written one a line to
    /// a file of <paramref name="directory"/> that is returned; the pool file there keeps the rotated refresh tokens.
    /// </summary>
    public static async Task<string> Prepare(string hubUrl, int count, string directory, CancellationToken cancel)
    {
        using var http = new HttpClient
        {
            BaseAddress = new Uri(new Uri(hubUrl).GetLeftPart(UriPartial.Authority)),
            Timeout = TimeSpan.FromMinutes(10),
        };
        var poolPath = Path.Combine(directory, PoolFile);
        var kept = File.Exists(poolPath) ? await File.ReadAllLinesAsync(poolPath, cancel) : [];
        var sessions = new AuthSession[count];
        var signedUp = 0;
        var started = DateTime.UtcNow;
        await System.Threading.Tasks.Parallel.ForEachAsync(Enumerable.Range(0, count),
            new ParallelOptions { MaxDegreeOfParallelism = Parallel, CancellationToken = cancel }, async (i, token) =>
            {
                var refresh = i < kept.Length ? kept[i].Split('\t')[1] : null;
                sessions[i] = refresh is not null
                    ? await Post(http, AuthPaths.Refresh, new RefreshRequest(refresh), token)
                    : await Post(http, AuthPaths.SignUp, new SignUpRequest($"player{i}@load.example", Password), token);
                if (refresh is null) Interlocked.Increment(ref signedUp);
            });
        // Rotated refresh tokens replace the used ones; accounts beyond this run's count stay for a larger one.
        var pool = sessions.Select(s => $"{s.Email}\t{s.RefreshToken}").Concat(kept.Skip(count));
        await WritePrivate(poolPath, pool, cancel);
        var tokensPath = Path.Combine(directory, "access-tokens.txt");
        await WritePrivate(tokensPath, sessions.Select(s => s.AccessToken), cancel);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"accounts: {count - signedUp} refreshed, {signedUp} signed up in {(DateTime.UtcNow - started).TotalSeconds:0} s"));
        return tokensPath;
    }

    /// <summary>The access tokens of <see cref="Prepare"/>'s file.</summary>
    public static string[] Read(string tokensPath) => File.ReadAllLines(tokensPath);

    private static async Task<AuthSession> Post<T>(HttpClient http, string path, T body, CancellationToken cancel)
    {
        using var reply = await http.PostAsJsonAsync(path, body, cancel);
        if (!reply.IsSuccessStatusCode) throw new InvalidOperationException($"{path}: {(int)reply.StatusCode}");
        return await reply.Content.ReadFromJsonAsync<AuthSession>(JsonSerializerOptions.Web, cancel)
            ?? throw new InvalidOperationException($"{path}: no session");
    }

    /// <summary>Tokens are secrets of the run's own test accounts: readable by this user only.</summary>
    private static async Task WritePrivate(string path, IEnumerable<string> lines, CancellationToken cancel)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        await using var writer = new StreamWriter(new FileStream(path, options));
        foreach (var line in lines) await writer.WriteLineAsync(line.AsMemory(), cancel);
    }
}
