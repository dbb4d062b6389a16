using System.Buffers.Binary;
using System.Net;
using Korvex.Protocol.Auth;
using Korvex.Server.Auth;
using Korvex.Server.Auth.Stores;
using Korvex.Testing.Server;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Korvex.Server.Tests.Auth;

[Collection(AuthCollection.Name)]
public sealed class AccountTests(AuthServers servers)
{
    private const string Taken = "<an existing account's address, in capitals>";
    private const string Fresh = "<an address no account has>";
    private const HttpStatusCode Input = HttpStatusCode.BadRequest;
    private const HttpStatusCode Credentials = HttpStatusCode.Unauthorized;

    public static IEnumerable<object?[]> Refusals =>
    [
        ["signup", null, AuthCalls.Password, null, Input, AuthErrorCode.MissingEmail],
        ["signup", "   ", AuthCalls.Password, null, Input, AuthErrorCode.MissingEmail],
        ["signup", null, null, null, Input, AuthErrorCode.MissingEmail],
        ["signup", Fresh, null, null, Input, AuthErrorCode.MissingPassword],
        ["signup", Fresh, "", null, Input, AuthErrorCode.MissingPassword],
        ["signup", "no-at-sign.example.org", AuthCalls.Password, null, Input, AuthErrorCode.InvalidEmail],
        ["signup", "ann@localhost", AuthCalls.Password, null, Input, AuthErrorCode.InvalidEmail],
        ["signup", "ann smith@example.org", AuthCalls.Password, null, Input, AuthErrorCode.InvalidEmail],
        ["signup", "ann@@example.org", AuthCalls.Password, null, Input, AuthErrorCode.InvalidEmail],
        ["signup", "ann@-example.org", AuthCalls.Password, null, Input, AuthErrorCode.InvalidEmail],
        ["signup", Fresh, "seven77", null, Input, AuthErrorCode.WeakPassword],
        ["signup", Taken, AuthCalls.Password, null, Input, AuthErrorCode.EmailAlreadyInUse],
        ["signup", Fresh, AuthCalls.Password, "", Input, AuthErrorCode.InvalidDisplayName],
        ["signup", Fresh, AuthCalls.Password, new string('a', 33), Input, AuthErrorCode.InvalidDisplayName],
        ["signup", Fresh, AuthCalls.Password, "bell\u0007", Input, AuthErrorCode.InvalidDisplayName],
        ["signup", Fresh, AuthCalls.Password, "turn\u202Eed", Input, AuthErrorCode.InvalidDisplayName],
        ["signup", Fresh, AuthCalls.Password, "two\nlines", Input, AuthErrorCode.InvalidDisplayName],
        ["signin", null, AuthCalls.Password, null, Input, AuthErrorCode.MissingEmail],
        ["signin", Fresh, null, null, Input, AuthErrorCode.MissingPassword],
        ["signin", "not an address", AuthCalls.Password, null, Input, AuthErrorCode.InvalidEmail],
        ["signin", Fresh, AuthCalls.Password, null, Credentials, AuthErrorCode.UserNotFound],
        ["signin", Taken, "not the password", null, Credentials, AuthErrorCode.WrongPassword],
        ["signin", Taken, AuthCalls.Password + new string('x', 1024), null, Credentials, AuthErrorCode.WrongPassword],
    ];

    [Theory]
    [StoreData(AccountStoreKind.Sqlite, nameof(Refusals))]
    [StoreData(AccountStoreKind.Postgres, nameof(Refusals))]
    public async Task Refused_sign_ups_and_sign_ins_answer_the_games_codes(
        AccountStoreKind store, string call, string? email, string? password, string? displayName, HttpStatusCode status, AuthErrorCode code)
    {
        using var client = (await servers.Get(store)).Client();
        var existing = await client.NewAccount();
        email = email switch { Taken => existing.Email.ToUpperInvariant(), Fresh => AuthCalls.NewEmail(), _ => email };

        var reply = call == "signup" ? await client.SignUp(email, password, displayName) : await client.SignIn(email, password);

        reply.Refused(status, code);
        Assert.NotEmpty(reply.As<AuthError>().Message);
        Assert.DoesNotContain('.', reply.As<AuthError>().Message);
    }

    public static IEnumerable<object[]> MalformedBodies =>
    [
        [AuthPaths.SignUp, "{\"email\": \"ann@example.org\", \"password\": "],
        [AuthPaths.SignIn, "[\"ann@example.org\", \"a password\"]"],
        [AuthPaths.Refresh, "null"],
        [AuthPaths.SignOut, ""],
        [AuthPaths.SignIn, "{\"email\": \"" + new string('a', 20_000) + "@example.org\", \"password\": \"x\"}"],
    ];

    [Theory]
    [StoreData(AccountStoreKind.Sqlite, nameof(MalformedBodies))]
    public async Task Bodies_that_are_not_the_calls_json_or_too_large_are_refused(AccountStoreKind store, string path, string body)
    {
        using var client = (await servers.Get(store)).Client();
        var reply = await client.Send(HttpMethod.Post, path, new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
        reply.Refused(Input, AuthErrorCode.MalformedRequest);
    }

    [Theory]
    [StoreData(AccountStoreKind.Sqlite)]
    [StoreData(AccountStoreKind.Postgres)]
    public async Task An_account_signs_up_names_itself_and_signs_in_with_its_address_in_any_case(AccountStoreKind store)
    {
        using var client = (await servers.Get(store)).Client();
        var email = "Mixed." + AuthCalls.NewEmail();

        var created = (await client.SignUp(email)).Ok<AuthSession>();
        Assert.Equal((email, null, null, 150L), (created.Email, created.DisplayName, created.PhotoUrl, created.Points));
        Assert.Equal(15 * 60, created.ExpiresIn);
        Assert.NotEqual(created.AccessToken, created.RefreshToken);

        var named = (await client.Profile(created.AccessToken, new ProfileRequest(DisplayName: "Ann"))).Ok<AccountInfo>();
        Assert.Equal(new AccountInfo(created.UserId, "Ann", email, null, 150), named);

        var signedIn = (await client.SignIn(email.ToUpperInvariant())).Ok<AuthSession>();
        Assert.Equal((created.UserId, "Ann", email), (signedIn.UserId, signedIn.DisplayName, signedIn.Email));
        Assert.Equal(named, (await client.Me(signedIn.AccessToken)).Ok<AccountInfo>());
        Assert.NotEqual(created.RefreshToken, signedIn.RefreshToken);
    }

    [Theory]
    [StoreData(AccountStoreKind.Sqlite)]
    [StoreData(AccountStoreKind.Postgres)]
    public async Task Of_racing_sign_ups_for_one_address_exactly_one_gets_the_account(AccountStoreKind store)
    {
        using var client = (await servers.Get(store)).Client();
        var email = AuthCalls.NewEmail();
        var spellings = new[] { email, email.ToUpperInvariant(), char.ToUpperInvariant(email[0]) + email[1..], email };

        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => client.SignUp(spellings[i % spellings.Length])));

        Assert.Single(replies, r => r.Status == HttpStatusCode.OK);
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.OK), r => r.Refused(Input, AuthErrorCode.EmailAlreadyInUse));
    }

    [Theory]
    [StoreData(AccountStoreKind.Sqlite)]
    [StoreData(AccountStoreKind.Postgres)]
    public async Task Long_passwords_are_kept_whole_and_eight_characters_are_enough(AccountStoreKind store)
    {
        using var client = (await servers.Get(store)).Client();
        var longOne = string.Concat(Enumerable.Repeat("pässwörd 🔑 ", 10));
        var email = AuthCalls.NewEmail();
        (await client.SignUp(email, longOne)).Ok<AuthSession>();

        (await client.SignIn(email, longOne)).Ok<AuthSession>();
        (await client.SignIn(email, longOne[..^1])).Refused(Credentials, AuthErrorCode.WrongPassword);
        (await client.SignIn(email, longOne[..64])).Refused(Credentials, AuthErrorCode.WrongPassword);

        var shortest = AuthCalls.NewEmail();
        (await client.SignUp(shortest, "8 chars!")).Ok<AuthSession>();
        (await client.SignIn(shortest, "8 chars!")).Ok<AuthSession>();
    }

    [Theory]
    [StoreData(AccountStoreKind.Sqlite)]
    [StoreData(AccountStoreKind.Postgres)]
    public async Task A_hash_with_fewer_rounds_is_upgraded_at_the_next_sign_in(AccountStoreKind store)
    {
        var server = await servers.Get(store);
        using var client = server.Client();
        var accounts = server.Services.GetRequiredService<IAccountStore>();
        var older = new PasswordHasher<AccountRecord>(Options.Create(new PasswordHasherOptions { IterationCount = 100_000 }));
        var email = AuthCalls.NewEmail();
        var userId = Guid.NewGuid().ToString("N");
        Assert.True(await accounts.TryCreate(new AccountRecord(userId, email, AccountRules.KeyOf(email), "Old", null,
            older.HashPassword(null!, AuthCalls.Password), DateTimeOffset.UtcNow), default));
        Assert.Equal(100_000, Rounds((await accounts.FindById(userId, default))!.PasswordHash));

        Assert.Equal(userId, (await client.SignIn(email)).Ok<AuthSession>().UserId);
        Assert.Equal(AuthOptions.MinHashIterations, Rounds((await accounts.FindById(userId, default))!.PasswordHash));
        (await client.SignIn(email)).Ok<AuthSession>();

        var fresh = await client.NewAccount();
        Assert.Equal(AuthOptions.MinHashIterations, Rounds((await accounts.FindById(fresh.UserId, default))!.PasswordHash));
    }

    public static IEnumerable<object[]> DisplayNames => [["A"], [new string('z', 32)], ["名前 テスト"], ["   "], [string.Concat(Enumerable.Repeat("🙂", 32))]];

    [Theory]
    [StoreData(AccountStoreKind.Sqlite, nameof(DisplayNames))]
    [StoreData(AccountStoreKind.Postgres, nameof(DisplayNames))]
    public async Task Display_names_of_one_to_32_printable_characters_are_kept_as_given(AccountStoreKind store, string name)
    {
        using var client = (await servers.Get(store)).Client();
        var session = (await client.SignUp(AuthCalls.NewEmail(), AuthCalls.Password, name)).Ok<AuthSession>();
        Assert.Equal(name, session.DisplayName);
        Assert.Equal(name, (await client.Profile(session.AccessToken, new ProfileRequest(DisplayName: name))).Ok<AccountInfo>().DisplayName);
        Assert.Equal(name, (await client.Me(session.AccessToken)).Ok<AccountInfo>().DisplayName);
    }

    public static IEnumerable<object?[]> PhotoAddresses =>
    [
        ["https://example.org/me.png", "https://example.org/me.png"],
        ["http://127.0.0.1:8080/p?size=large", "http://127.0.0.1:8080/p?size=large"],
        ["https://example.org/" + new string('p', 2048 - 20), "https://example.org/" + new string('p', 2048 - 20)],
        ["", null],
        ["https://example.org/" + new string('p', 2048 - 19), AuthErrorCode.InvalidPhotoUrl],
        ["ftp://example.org/me.png", AuthErrorCode.InvalidPhotoUrl],
        ["javascript:alert(1)", AuthErrorCode.InvalidPhotoUrl],
        ["file:///etc/passwd", AuthErrorCode.InvalidPhotoUrl],
        ["/auth/photos/x.png", AuthErrorCode.InvalidPhotoUrl],
    ];

    [Theory]
    [StoreData(AccountStoreKind.Sqlite, nameof(PhotoAddresses))]
    [StoreData(AccountStoreKind.Postgres, nameof(PhotoAddresses))]
    public async Task Only_http_photo_addresses_up_to_2048_characters_are_taken(AccountStoreKind store, string address, object? expected)
    {
        using var client = (await servers.Get(store)).Client();
        var session = await client.NewAccount();
        (await client.Profile(session.AccessToken, new ProfileRequest(PhotoUrl: "https://example.org/before.png"))).Ok<AccountInfo>();

        var reply = await client.Profile(session.AccessToken, new ProfileRequest(PhotoUrl: address));

        if (expected is AuthErrorCode code)
        {
            reply.Refused(Input, code);
            Assert.Equal("https://example.org/before.png", (await client.Me(session.AccessToken)).Ok<AccountInfo>().PhotoUrl);
        }
        else
        {
            Assert.Equal(expected, reply.Ok<AccountInfo>().PhotoUrl);
        }
    }

    // Identity's version 3 format: marker byte, then the PRF and the round count as big-endian words.
    private static int Rounds(string hash)
    {
        var bytes = Convert.FromBase64String(hash);
        Assert.Equal((byte)1, bytes[0]);
        Assert.Equal(2u, BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(1)));
        return (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(5));
    }
}
