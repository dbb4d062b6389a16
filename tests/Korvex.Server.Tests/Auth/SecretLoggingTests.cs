/*
 * Runs accounts calls and hub connections against a server that logs into CapturedLogs, then
 * searches the captured lines for the secrets that were used. Each test starts its own server,
 * because the capture is handed over at the start and should hold only that test's lines. Both
 * also require certain lines to be present, so that an empty log cannot pass for a clean one.
 */
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Korvex.Protocol;
using Korvex.Protocol.Auth;
using Korvex.Server.Auth;
using Korvex.Server.Hosting;
using Korvex.Testing.Server;

namespace Korvex.Server.Tests.Auth;

public sealed partial class SecretLoggingTests
{
    [Fact]
    public async Task No_password_token_or_key_reaches_the_log_at_its_most_verbose()
    {
        var logs = new CapturedLogs();
        await using var server = await AuthServer.Start(AccountStoreKind.Sqlite, logs: logs);
        using var client = server.Client();
        // One password is accepted, one is wrong and one comes with an email already in use, so
        // each takes a different path through the server. The tokens and the signing key join the
        // list once they are known.
        var secrets = new List<string> { "first secret password", "second wrong password", "third ignored password" };
        var email = AuthCalls.NewEmail();

        var created = (await client.SignUp(email, secrets[0], "Logged")).Ok<AuthSession>();
        (await client.SignIn(email, secrets[1])).Refused(HttpStatusCode.Unauthorized, AuthErrorCode.WrongPassword);
        (await client.SignUp(email, secrets[2])).Refused(HttpStatusCode.BadRequest, AuthErrorCode.EmailAlreadyInUse);
        var signedIn = (await client.SignIn(email, secrets[0])).Ok<AuthSession>();
        // A refresh token works once; its second use below is refused, and a refused token must
        // stay out of the log too.
        var refreshed = (await client.Refresh(signedIn.RefreshToken)).Ok<AuthSession>();
        (await client.Refresh(signedIn.RefreshToken)).Refused(HttpStatusCode.Unauthorized, AuthErrorCode.InvalidToken);
        (await client.Me(refreshed.AccessToken)).Ok<AccountInfo>();
        (await client.Me(refreshed.AccessToken + "x")).Refused(HttpStatusCode.Unauthorized, AuthErrorCode.InvalidToken);
        (await client.Profile(created.AccessToken, new ProfileRequest("Renamed", "https://example.org/p.png"))).Ok<AccountInfo>();
        Assert.Equal(HttpStatusCode.NoContent, (await client.SignOut(created.RefreshToken)).Status);
        // The JSON breaks off inside the password, so it cannot be parsed. An error message that
        // quoted its input would put the password into the log.
        var malformed = await client.Send(HttpMethod.Post, AuthPaths.SignIn,
            new StringContent($"{{\"email\": \"{email}\", \"password\": \"{secrets[0]}", Encoding.UTF8, "application/json"));
        Assert.Equal(AuthErrorCode.MalformedRequest, malformed.Code);

        foreach (var session in new[] { created, signedIn, refreshed })
        {
            secrets.Add(session.RefreshToken);
            secrets.Add(session.AccessToken);
            // The signature is also searched for alone, in case a line holds only part of the
            // token.
            secrets.Add(session.AccessToken.Split('.')[2]);
        }
        // Trimmed, since white space at the end of the file would make the search miss the key.
        secrets.Add(File.ReadAllText(Path.Combine(server.DataDirectory, SigningKeys.FileName)).Trim());

        var lines = logs.Lines.ToList();
        Assert.Contains(lines, l => l.StartsWith("Trace") || l.StartsWith("Debug"));
        // The user id may be logged, and finding it shows that the capture covers these calls.
        Assert.Contains(lines, l => l.Contains(created.UserId));
        foreach (var secret in secrets)
        {
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task No_access_token_reaches_the_log_of_hub_connections_at_its_most_verbose_however_it_is_sent()
    {
        var logs = new CapturedLogs();
        await using var server = await AuthServer.Start(AccountStoreKind.Sqlite, logs: logs);
        using var client = server.Client();
        var session = await client.NewAccount("Quiet");
        // Refused tokens are tried as well, because a failed validation may log what it was given.
        var forged = Forgeries.Make(server, "signed with another key", session.UserId, session.AccessToken);
        var expired = Forgeries.Make(server, "expired beyond the skew", session.UserId, session.AccessToken);
        // The query reader takes any casing and percent-encoding of the name, so the log must hide them all.
        var connections = new (string Url, string? Header, RoomErrorCode Code)[]
        {
            ($"{server.HubUrl}?access_token={session.AccessToken}", null, RoomErrorCode.Ok),
            ($"{server.HubUrl}?Acc%65ss%5Ftoken={session.AccessToken}", null, RoomErrorCode.Ok),
            ($"{server.HubUrl}?x=1&ACCESS_TOKEN={forged}", null, RoomErrorCode.Unauthorized),
            ($"{server.HubUrl}?access_token={expired}", null, RoomErrorCode.Unauthorized),
            (server.HubUrl, session.AccessToken, RoomErrorCode.Ok),
        };
        // The header is null in the query rows, so each connection sends its token in one way
        // only.
        foreach (var (url, header, code) in connections)
        {
            await using var player = await TestPlayer.Open(url, header);
            Assert.Equal(code, (await player.Hub.Connect(new ConnectRequest("1", null, 1))).Code);
        }

        var lines = logs.Lines.ToList();
        // Some line must name the hub's path and carry the redaction mark, which shows that the
        // address is logged with its token replaced.
        Assert.Contains(lines, l => l.Contains("/rooms", StringComparison.Ordinal) && l.Contains(TokenRedaction.Mark, StringComparison.Ordinal));
        foreach (var token in new[] { session.AccessToken, forged, expired })
        {
            // Searching for each part finds a token logged in pieces. Empty parts are dropped,
            // because any line contains the empty string.
            foreach (var secret in token.Split('.').Where(p => p.Length > 0).Append(token))
            {
                Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
            }
        }
        Assert.DoesNotContain(lines, l => UnredactedQueryToken().IsMatch(l));
    }

    /// <summary>
    /// The lookahead lets a value of [redacted] pass and matches any other, in any letter case. It
    /// knows the plain name and the one percent-encoded spelling used above.
    /// </summary>
    [GeneratedRegex(@"(access_token|acc%65ss%5ftoken)=(?!\[redacted\])", RegexOptions.IgnoreCase)]
    private static partial Regex UnredactedQueryToken();
}
