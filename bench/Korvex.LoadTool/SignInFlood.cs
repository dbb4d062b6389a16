using System.Net;
using System.Net.Http.Json;
using Korvex.Protocol.Auth;

namespace Korvex.LoadTool;

/// <summary>
/// Password sign-ins beside the matches, each step one <c>POST /auth/signin</c>: every fourth with the right
/// password to one of a few accounts, the rest with wrong ones spread over many accounts, so that most
/// reach the password hash before the per-e-mail limit refuses them. The accounts are made first. The
/// per-address limit answers all but 30 a minute from one address; raise it on the server
/// (<c>--server-env Auth__CallsPerAddress=1000000</c>) to stand for sign-ins from many addresses.
/// </summary>
public sealed class SignInFlood : Flood
{
    private const string Password = "load tool password";
    private const int RightAccounts = 8;
    private const int WrongAccounts = 160;
    // One for the process's life: the flood runs until the process ends.
    private readonly HttpClient _http;
    private readonly string _run;
    private long _refusedByLimit;

    public SignInFlood(string url, string run)
    {
        _run = run;
        _http = new HttpClient { BaseAddress = new Uri(new Uri(url).GetLeftPart(UriPartial.Authority)), Timeout = TimeSpan.FromSeconds(60) };
    }

    public override int DefaultClients => 32;

    public override string Scene => $"{RightAccounts} accounts signed in to with the right password, {WrongAccounts} with wrong ones; " +
        $"{Interlocked.Read(ref _refusedByLimit)} answered 429 (a limit)";

    public override async Task Prepare(RoomPlayer[] clients, CancellationToken cancel)
    {
        var made = await Task.WhenAll(Enumerable.Range(0, RightAccounts + WrongAccounts).Select(async i =>
        {
            using var reply = await _http.PostAsJsonAsync(AuthPaths.SignUp, new SignUpRequest(Email(i), Password), cancel);
            return reply.StatusCode;
        }));
        if (made.FirstOrDefault(s => s != HttpStatusCode.OK) is var refused and not 0)
            throw new InvalidOperationException($"the accounts could not all be made: {refused} (is Auth:CallsPerAddress raised?)");
    }

    public override async Task<bool> Step(RoomPlayer client, int step)
    {
        var right = step % 4 == 0;
        var request = right ? new SignInRequest(Email(step / 4 % RightAccounts), Password)
            : new SignInRequest(Email(RightAccounts + step % WrongAccounts), $"wrong {step}");
        using var reply = await _http.PostAsJsonAsync(AuthPaths.SignIn, request);
        if (reply.StatusCode == HttpStatusCode.TooManyRequests) Interlocked.Increment(ref _refusedByLimit);
        return reply.StatusCode == HttpStatusCode.OK;
    }

    private string Email(int account) => $"{_run}.{account}@load.example";
}
