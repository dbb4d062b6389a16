using System.Net;
using System.Net.Sockets;
using Korvex.Hosted;
using Korvex.Platform.Auth;
using Korvex.Protocol.Auth;
using Korvex.Testing;
using Korvex.Testing.Server;
using Microsoft.Extensions.Time.Testing;

namespace Korvex.Platform.Tests.Auth;

/// <summary>The auth client against the real server on a loopback port, with its refresh token in a directory of the test's own.</summary>
public sealed class AuthClientTests : IAsyncLifetime
{
    private const string Password = "correct horse battery";
    private readonly string _data = Directory.CreateTempSubdirectory("korvex-client-").FullName;
    private readonly List<IDisposable> _clients = [];
    private AuthServer _server = null!;

    public async Task InitializeAsync() => _server = await AuthServer.Start(AccountStoreKind.Sqlite);

    public async Task DisposeAsync()
    {
        _clients.ForEach(c => c.Dispose());
        await _server.DisposeAsync();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public async Task Sign_up_and_sign_out_notify_on_the_main_thread_and_a_name_change_keeps_the_same_record()
    {
        var (client, game, changes) = Client();
        var email = NewEmail();

        var account = await client.CreateUserWithEmailAndPassword(email, Password);
        Assert.Empty(changes);
        game.Frame();
        Assert.Single(changes);
        Assert.Same(account, client.CurrentUser);
        Assert.Equal((email, null), (account.Email, account.DisplayName));

        await client.UpdateUserProfile(account, "Ann");
        game.Frame();
        Assert.Single(changes);
        Assert.Same(account, client.CurrentUser);
        Assert.Equal("Ann", account.DisplayName);

        client.SignOut();
        Assert.Null(client.CurrentUser);
        Assert.Null(await client.GetAccessToken());
        Assert.Single(changes);
        game.Frame();
        Assert.Equal(2, changes.Count);

        var again = await client.SignInWithEmailAndPassword(email.ToUpperInvariant(), Password);
        game.Frame();
        Assert.Equal(3, changes.Count);
        Assert.NotSame(account, again);
        Assert.Equal((account.UserId, "Ann"), (again.UserId, again.DisplayName));
    }

    [Fact]
    public async Task A_chosen_picture_becomes_the_records_photo_and_one_that_is_no_picture_is_refused()
    {
        var (client, _, _) = Client();
        var account = await client.CreateUserWithEmailAndPassword(NewEmail(), Password);
        using var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(new byte[20 * 10 * 3], 20, 10, StbImageWriteSharp.ColorComponents.RedGreenBlue, png);

        await client.UploadProfilePhoto(account, png.ToArray());
        Assert.StartsWith($"{_server.Origin}{AuthPaths.Photos}/", account.PhotoUrl);

        var refused = await Assert.ThrowsAsync<AuthFailedException>(() => client.UploadProfilePhoto(account, "not a picture"u8.ToArray()));
        Assert.Equal((int)AuthErrorCode.InvalidPhoto, refused.ErrorCode);
        Assert.StartsWith($"{_server.Origin}{AuthPaths.Photos}/", account.PhotoUrl);
    }

    [Fact]
    public async Task A_kept_sign_in_is_taken_up_at_the_next_start_and_forgotten_once_the_server_has_ended_it()
    {
        var firstClock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var (first, _, _) = Client(firstClock);
        var account = await first.CreateUserWithEmailAndPassword(NewEmail(), Password);
        var keeper = new RefreshTokenFile(_data, new Uri(_server.Origin));
        Assert.NotNull(await keeper.Read());
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keeper.Path));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(keeper.Path)!));
        }

        var (second, game, changes) = Client();
        Assert.Null(second.CurrentUser);
        Assert.Equal(0, await second.CheckDependencies());
        game.Frame();
        Assert.Equal((account.UserId, 1), (second.CurrentUser?.UserId, changes.Count));

        // The second start rotated the kept token, so the first client's copy is a reuse: the server ends the session.
        var rotated = (await keeper.Read())!;
        firstClock.Advance(TimeSpan.FromMinutes(14.5));
        Assert.Equal((int)AuthErrorCode.InvalidToken, (await Assert.ThrowsAsync<AuthFailedException>(first.GetAccessToken)).ErrorCode);
        Assert.Null(first.CurrentUser);

        await keeper.Write(rotated);
        var (third, _, _) = Client();
        Assert.Equal(0, await third.CheckDependencies());
        Assert.Null(third.CurrentUser);
        Assert.Null(await keeper.Read());
    }

    [Fact]
    public async Task Without_an_answer_the_kept_sign_in_stays_for_later()
    {
        var keeper = new RefreshTokenFile(_data, new Uri($"http://127.0.0.1:{ClosedPort()}"));
        await keeper.Write("kept from an earlier run");
        var game = new HeadlessGame();
        using var client = new AuthClient(game.Host, new Uri($"http://127.0.0.1:{ClosedPort()}"), keeper);

        Assert.Equal(AuthClient.Unavailable, await client.CheckDependencies());
        Assert.Equal("kept from an earlier run", await keeper.Read());
    }

    public static IEnumerable<object[]> Failures =>
    [
        ["wrong password", AuthErrorCode.WrongPassword, "The password is invalid or the user does not have a password"],
        ["address in use", AuthErrorCode.EmailAlreadyInUse, "The email address is already in use by another account"],
        ["no address", AuthErrorCode.MissingEmail, "An email address must be provided"],
    ];

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failure_carries_the_services_code_and_its_report_gives_the_services_message(string what, AuthErrorCode code, string message)
    {
        var (client, _, _) = Client();
        var email = NewEmail();
        await client.CreateUserWithEmailAndPassword(email, Password);

        var task = what switch
        {
            "wrong password" => client.SignInWithEmailAndPassword(email, "not the password"),
            "address in use" => client.CreateUserWithEmailAndPassword(email, Password),
            _ => client.SignInWithEmailAndPassword("", Password),
        };
        var failure = await Assert.ThrowsAsync<AuthFailedException>(() => task);

        Assert.Equal((int)code, failure.ErrorCode);
        Assert.Equal(" " + message, MessageOf(failure.ToString()));
        // What a routine that checks the task once a frame sees: the failure wrapped.
        Assert.Equal(" " + message, MessageOf(task.Exception!.ToString()));
    }

    [Fact]
    public async Task A_call_without_an_answer_gives_up_after_15_seconds()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var time = new FakeTimeProvider();
        var game = new HeadlessGame();
        using var client = new AuthClient(game.Host, new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}"),
            new RefreshTokenFile(_data, new Uri("http://127.0.0.1:1")), time);

        var signIn = client.SignInWithEmailAndPassword(NewEmail(), Password);
        using var accepted = await silent.AcceptTcpClientAsync();
        time.Advance(AuthClient.GiveUpAfter - TimeSpan.FromMilliseconds(1));
        Assert.False(signIn.IsCompleted);
        time.Advance(TimeSpan.FromMilliseconds(1));

        var failure = await Assert.ThrowsAsync<AuthFailedException>(() => signIn.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Null(failure.ErrorCode);
        Assert.Equal(" " + AuthFailedException.GeneralFailure, MessageOf(failure.ToString()));
    }

    [Fact]
    public async Task An_access_token_near_its_end_is_renewed_once_however_many_ask()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var (client, _, _) = Client(time);
        await client.CreateUserWithEmailAndPassword(NewEmail(), Password);
        var first = await client.GetAccessToken();
        Assert.Equal(first, await client.GetAccessToken());

        time.Advance(TimeSpan.FromMinutes(14.5));
        var renewed = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => client.GetAccessToken()));

        Assert.Single(renewed.Distinct());
        Assert.NotEqual(first, renewed[0]);
        // Had two of them handed in the same refresh token, the server would have ended the session.
        time.Advance(TimeSpan.FromMinutes(14.5));
        Assert.NotNull(await client.GetAccessToken());
        Assert.NotNull(client.CurrentUser);
    }

    /// <summary>The extraction the game applies to a failure report: the text after the second marker, up to its first full stop.</summary>
    private static string MessageOf(string report)
    {
        var pieces = report.Split(AuthFailedException.Marker);
        return pieces.Length < 3 ? "" : pieces[2].Split('.')[0];
    }

    private (AuthClient Client, HeadlessGame Game, List<string> Changes) Client(TimeProvider? time = null)
    {
        var game = new HeadlessGame();
        var client = new AuthClient(game.Host, new Uri(_server.Origin), new RefreshTokenFile(_data, new Uri(_server.Origin)), time);
        _clients.Add(client);
        var changes = new List<string>();
        client.StateChanged += () => changes.Add(client.CurrentUser?.UserId ?? "signed out");
        return (client, game, changes);
    }

    private static string NewEmail() => $"client.{Guid.NewGuid():N}@example.org";

    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
