using System.Net;
using System.Text;
using Korvex.Protocol.Auth;
using Korvex.Server.Auth;
using Korvex.Testing.Server;

namespace Korvex.Server.Tests.Auth;

public sealed class SecretLoggingTests
{
    [Fact]
    public async Task No_password_token_or_key_reaches_the_log_at_its_most_verbose()
    {
        var logs = new CapturedLogs();
        await using var server = await AuthServer.Start(AccountStoreKind.Sqlite, logs: logs);
        using var client = server.Client();
        var secrets = new List<string> { "first secret password", "second wrong password", "third ignored password" };
        var email = AuthCalls.NewEmail();

        var created = (await client.SignUp(email, secrets[0], "Logged")).Ok<AuthSession>();
        (await client.SignIn(email, secrets[1])).Refused(HttpStatusCode.Unauthorized, AuthErrorCode.WrongPassword);
        (await client.SignUp(email, secrets[2])).Refused(HttpStatusCode.BadRequest, AuthErrorCode.EmailAlreadyInUse);
        var signedIn = (await client.SignIn(email, secrets[0])).Ok<AuthSession>();
        var refreshed = (await client.Refresh(signedIn.RefreshToken)).Ok<AuthSession>();
        (await client.Refresh(signedIn.RefreshToken)).Refused(HttpStatusCode.Unauthorized, AuthErrorCode.InvalidToken);
        (await client.Me(refreshed.AccessToken)).Ok<AccountInfo>();
        (await client.Me(refreshed.AccessToken + "x")).Refused(HttpStatusCode.Unauthorized, AuthErrorCode.InvalidToken);
        (await client.Profile(created.AccessToken, new ProfileRequest("Renamed", "https://example.org/p.png"))).Ok<AccountInfo>();
        Assert.Equal(HttpStatusCode.NoContent, (await client.SignOut(created.RefreshToken)).Status);
        var malformed = await client.Send(HttpMethod.Post, AuthPaths.SignIn,
            new StringContent($"{{\"email\": \"{email}\", \"password\": \"{secrets[0]}", Encoding.UTF8, "application/json"));
        Assert.Equal(AuthErrorCode.MalformedRequest, malformed.Code);

        foreach (var session in new[] { created, signedIn, refreshed })
        {
            secrets.Add(session.RefreshToken);
            secrets.Add(session.AccessToken);
            secrets.Add(session.AccessToken.Split('.')[2]);
        }
        secrets.Add(File.ReadAllText(Path.Combine(server.DataDirectory, SigningKeys.FileName)).Trim());

        var lines = logs.Lines.ToList();
        Assert.Contains(lines, l => l.StartsWith("Trace") || l.StartsWith("Debug"));
        Assert.Contains(lines, l => l.Contains(created.UserId));
        foreach (var secret in secrets)
        {
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
        }
    }
}
