using System.Globalization;
using System.Security.Cryptography;
using Korvex.Protocol;
using Korvex.Server.Tests.Auth;
using Korvex.Testing.Server;

namespace Korvex.Server.Tests.Cluster;

/// <summary>
/// Two whole server processes' worth (two hosts in this process) as one service over the test Redis,
/// with accounts in one PostgreSQL database and one signing key: a player may be on either node.
/// </summary>
public sealed class TwoNodeTests
{
    [RedisFact(AndPostgres = true)]
    public async Task Players_on_two_nodes_play_one_room_and_an_account_signed_in_on_one_is_known_on_the_other()
    {
        var database = await TestPostgres.CreateDatabase();
        try
        {
            var settings = new Dictionary<string, string>
            {
                ["Cluster:Redis"] = TestRedis.RequiredConfiguration,
                ["Cluster:ClusterId"] = TestRedis.NewClusterId(),
                ["Auth:PostgresConnectionString"] = database,
                ["Auth:SigningKey"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
            };
            await using var one = await AuthServer.Start(AccountStoreKind.Postgres, settings: settings);
            await using var two = await AuthServer.Start(AccountStoreKind.Postgres, settings: settings);
            using var http = one.Client();
            var account = await http.NewAccount("Across");

            await using var alice = await TestPlayer.Connect(two, accessToken: account.AccessToken);
            await using var bob = await TestPlayer.Connect(one);
            Assert.Equal("Across", alice.Handshake!.NickName);
            var room = Names.Unique("across");
            Assert.Equal(RoomErrorCode.Ok, (await alice.JoinOrCreate(room)).Code);
            Assert.Equal(RoomErrorCode.Ok, (await bob.JoinOrCreate(room)).Code);
            Assert.Equal(2, (await bob.Next<RoomSnapshot>()).Players.Length);

            for (var turn = 1; turn <= 4; turn++)
            {
                var (mover, other) = turn % 2 == 1 ? (alice, bob) : (bob, alice);
                var text = turn.ToString(CultureInfo.InvariantCulture);
                Assert.Equal(RoomErrorCode.Ok, (await mover.RaiseEvent(2, new() { ["turn"] = EntryValue.Of(text) }, addToCache: true)).Code);
                // Each node's connection gets the other's move through the backplane or its own outbox.
                await other.Until<RoomUpdate>(u => u.Kind == RoomUpdateKind.Event && u.Entries!["turn"]!.AsString() == text);
            }
        }
        finally
        {
            await TestPostgres.DropDatabase(database);
        }
    }
}
