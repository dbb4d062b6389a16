using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Korvex.Protocol;
using Korvex.Protocol.Auth;
using Korvex.Server.Cluster;
using Korvex.Server.Tests.Auth;
using Korvex.Testing.Server;

namespace Korvex.Server.Tests.Cluster;

/// <summary>
/// Two whole servers (two hosts in this process) as one service over the test Redis, with accounts
/// in one PostgreSQL database and one signing key: a player may be on either node. With the
/// PostgreSQL store the cluster's membership and grain state share the accounts database, which the
/// two nodes, starting together, set up from empty.
/// </summary>
public sealed class TwoNodeTests
{
    [Theory]
    [OnStore(ClusterStore.Redis, AndAccounts = true)]
    [OnStore(ClusterStore.PostgreSQL)]
    public async Task Players_on_two_nodes_play_one_room_and_an_account_signed_in_on_one_is_known_on_the_other(ClusterStore store)
    {
        await using var nodes = await Nodes.Start(store);
        using var http = nodes.One.Client();
        var account = await http.NewAccount("Across");

        // Alice's player grain starts on node one; she comes back through node two, so her calls cross nodes.
        await using (await TestPlayer.Connect(nodes.One, accessToken: account.AccessToken)) { }
        await using var alice = await TestPlayer.Connect(nodes.Two, accessToken: account.AccessToken);
        await using var bob = await TestPlayer.Connect(nodes.Two);
        Assert.Equal("Across", alice.Handshake!.NickName);
        // Tables read off the wire cross to the other node too (the carried table, and a room's player entries).
        Assert.Equal(RoomErrorCode.Ok, (await alice.Hub.SetPlayerEntries(alice.NextMessageId(), 0, new() { ["colour"] = EntryValue.Of(3) })).Code);
        var room = Names.Unique("across");
        // A free match: an account and a player without one may meet there.
        Assert.Equal(RoomErrorCode.Ok, (await alice.JoinOrCreate(room, lobby: "Free")).Code);
        Assert.Equal(RoomErrorCode.Ok, (await bob.JoinOrCreate(room, lobby: "Free")).Code);
        var joined = await bob.Next<RoomSnapshot>();
        Assert.Equal(3, joined.Players.Single(p => p.NickName == "Across").Entries["colour"].AsInt());
        Assert.Equal(RoomErrorCode.Ok, (await bob.SendOne(RoomCall.PlayerEntries(0, new() { ["ready"] = EntryValue.Of(true) }))).Code);
        await alice.Until<RoomUpdate>(u => u.Kind == RoomUpdateKind.PlayerEntries && u.Entries!.ContainsKey("ready"));

        for (var turn = 1; turn <= 4; turn++)
        {
            var (mover, other) = turn % 2 == 1 ? (alice, bob) : (bob, alice);
            var text = turn.ToString(CultureInfo.InvariantCulture);
            Assert.Equal(RoomErrorCode.Ok, (await mover.RaiseEvent(2, new() { ["turn"] = EntryValue.Of(text) }, addToCache: true)).Code);
            // Each node's connection gets the other's move through the backplane or its own outbox.
            await other.Until<RoomUpdate>(u => u.Kind == RoomUpdateKind.Event && u.Entries!["turn"]!.AsString() == text);
        }
    }

    [RedisFact(AndPostgres = true)]
    public async Task Failed_sign_ins_count_on_every_node_together()
    {
        await using var nodes = await Nodes.Start(ClusterStore.Redis, new() { ["Auth:FailedSignInsPerEmail"] = "3" });
        using var one = nodes.One.Client();
        using var two = nodes.Two.Client();
        var account = await one.NewAccount();

        (await one.SignIn(account.Email, "wrong password")).Refused(HttpStatusCode.Unauthorized, AuthErrorCode.WrongPassword);
        (await two.SignIn(account.Email, "wrong password")).Refused(HttpStatusCode.Unauthorized, AuthErrorCode.WrongPassword);
        (await one.SignIn(account.Email, "wrong password")).Refused(HttpStatusCode.Unauthorized, AuthErrorCode.WrongPassword);

        (await two.SignIn(account.Email)).Refused(HttpStatusCode.TooManyRequests, AuthErrorCode.TooManyRequests);
        (await two.SignIn((await two.NewAccount()).Email)).Ok<AuthSession>();
    }

    /// <summary>Two nodes of one cluster id, one accounts database and one signing key.</summary>
    private sealed class Nodes(AuthServer one, AuthServer two, string database) : IAsyncDisposable
    {
        public AuthServer One => one;
        public AuthServer Two => two;

        public static async Task<Nodes> Start(ClusterStore store, Dictionary<string, string>? more = null)
        {
            var database = await TestPostgres.CreateDatabase();
            var settings = new Dictionary<string, string>(more ?? [])
            {
                ["Cluster:Redis"] = TestRedis.RequiredConfiguration,
                ["Cluster:ClusterId"] = TestRedis.NewClusterId(),
                ["Cluster:Store"] = store.ToString(),
                ["Cluster:PostgreSQL"] = store == ClusterStore.PostgreSQL ? database : "",
                ["Auth:PostgresConnectionString"] = database,
                ["Auth:SigningKey"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
            };
            var started = await Task.WhenAll(
                AuthServer.Start(AccountStoreKind.Postgres, settings: settings),
                AuthServer.Start(AccountStoreKind.Postgres, settings: settings));
            return new Nodes(started[0], started[1], database);
        }

        public async ValueTask DisposeAsync()
        {
            await one.DisposeAsync();
            await two.DisposeAsync();
            await TestPostgres.DropDatabase(database);
        }
    }
}
