/*
 * Starts two server processes on one temporary directory and refreshes tokens through both at
 * once. Six accounts each follow a chain of twenty refreshes that switches process at each link,
 * so a token issued by one must be known to the other straight away.
 */
using System.Net;
using Korvex.Protocol.Auth;
using Korvex.Testing;
using Korvex.Testing.Server;

namespace Korvex.Server.Tests.Auth;

/// <summary>Two server processes on one data directory, writing to the one SQLite file at once.</summary>
public sealed class SharedDatabaseTests : IDisposable
{
    /// <summary>
    /// The 120 refreshes and the calls around them come from one address, so its limit is raised
    /// far beyond them.
    /// </summary>
    private static readonly Dictionary<string, string> s_settings = new() { ["Auth:CallsPerAddress"] = "100000" };

    private readonly TempDirectory _data = new();

    [Fact]
    public async Task Refresh_chains_that_alternate_between_the_two_processes_all_rotate_and_each_account_keeps_one_balance()
    {
        const int Chains = 6;
        const int Links = 20;
        using var first = await KillableServer.Start(_data.Path, s_settings);
        using var second = await KillableServer.Start(_data.Path, s_settings);
        using var one = new HttpClient { BaseAddress = new Uri(first.Origin) };
        using var two = new HttpClient { BaseAddress = new Uri(second.Origin) };
        HttpClient[] servers = [one, two];
        var accounts = await Task.WhenAll(Enumerable.Range(0, Chains).Select(_ => one.NewAccount()));

        // Each chain hands every new token to the other process; the chains run at once, so both write all along.
        var ends = await Task.WhenAll(accounts.Select((account, chain) => Task.Run(async () =>
        {
            var session = account;
            for (var link = 0; link < Links; link++)
            {
                // Even chains start at the first process and odd ones at the second, which keeps
                // both busy from the first link.
                session = (await servers[(chain + link) % 2].Refresh(session.RefreshToken)).Ok<AuthSession>();
                Assert.Equal(account.UserId, session.UserId);
            }
            return session;
        })));

        foreach (var (account, end) in accounts.Zip(ends))
        {
            var seen = await Task.WhenAll(servers.Select(async server => (await server.Me(end.AccessToken)).Ok<AccountInfo>().Points));
            // One distinct value means that both processes report the same balance.
            Assert.Single(seen.Distinct());
            Assert.NotNull(seen[0]);
            (await one.Refresh(account.RefreshToken)).Refused(HttpStatusCode.Unauthorized, AuthErrorCode.InvalidToken);
        }
    }

    /// <summary>
    /// Runs after the test method has disposed both servers, which work in this directory.
    /// </summary>
    public void Dispose() => _data.Dispose();
}
