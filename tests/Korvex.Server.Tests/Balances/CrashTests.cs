using Korvex.Protocol.Auth;
using Korvex.Server.Balances;
using Korvex.Server.Tests.Auth;
using Korvex.Testing.Server;

namespace Korvex.Server.Tests.Balances;

public sealed class CrashTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("korvex-crash-").FullName;

    [Fact]
    public async Task A_server_killed_with_stakes_held_returns_them_when_it_starts_again_and_pays_nothing_twice()
    {
        AuthSession ann, bob, cid;
        var live = Guid.NewGuid().ToString("N");
        using (var first = await KillableServer.Start(_data))
        {
            using var client = new HttpClient { BaseAddress = new Uri(first.Origin) };
            (ann, bob, cid) = (await client.NewAccount(), await client.NewAccount(), await client.NewAccount());
            // What the server's referee does, on the server's own database file: one match paid, one under way.
            var book = LedgerBook.OfFile(_data);
            var paid = Guid.NewGuid().ToString("N");
            Assert.Equal(StakeOutcome.Held, await book.Ledger.HoldStakes(paid, [bob.UserId, cid.UserId], 50, default));
            await book.Ledger.SettleMatch(paid, cid.UserId, default);
            Assert.Equal(StakeOutcome.Held, await book.Ledger.HoldStakes(live, [ann.UserId, bob.UserId], 50, default));
            first.Kill();
        }

        long?[] expected = [150, 100, 200];
        for (var run = 0; run < 2; run++)
        {
            using var again = await KillableServer.Start(_data);
            using var client = new HttpClient { BaseAddress = new Uri(again.Origin) };
            var balances = new List<long?>();
            foreach (var account in new[] { ann, bob, cid })
            {
                balances.Add((await client.SignIn(account.Email)).Ok<AuthSession>().Points);
            }
            Assert.Equal(expected, balances);
            again.Kill();
        }
        var after = LedgerBook.OfFile(_data);
        Assert.Equal(0, await after.Mismatches());
        Assert.Single(await after.Entries(ann.UserId), e => e.Reason == LedgerReason.Refund);
        // A settlement that comes late, from a referee that outlived the kill, finds the match settled.
        await after.Ledger.SettleMatch(live, ann.UserId, default);
        Assert.Equal(150, await after.Ledger.Balance(ann.UserId, default));
    }

    public void Dispose() => Directory.Delete(_data, recursive: true);
}
