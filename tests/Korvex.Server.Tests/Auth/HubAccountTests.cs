/*
 * Connects players to the room hub with access tokens from the accounts calls or from Forgeries,
 * and checks the handshake reply: its code, nick name, identity secret and kept room. The servers
 * come from the shared AuthServers, except in the test that moves the clock, which starts its own.
 * TestPlayer.Connect serves where the handshake should succeed; where a refusal is to be seen, the
 * connection is opened first and Connect is then called by hand, so that the reply can be
 * inspected.
 */
using Korvex.Protocol;
using Korvex.Protocol.Auth;
using Korvex.Testing.Server;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Time.Testing;

namespace Korvex.Server.Tests.Auth;

/// <summary>The room hub with accounts: a signed-in player is its account, on any machine and under its display name.</summary>
[Collection(AuthCollection.Name)]
public sealed class HubAccountTests(AuthServers servers)
{
    [Theory]
    [StoreData(AccountStoreKind.Sqlite)]
    [StoreData(AccountStoreKind.Postgres)]
    public async Task A_signed_in_player_is_its_account_on_any_machine_and_a_second_machine_takes_it_over(AccountStoreKind store)
    {
        var server = await servers.Get(store);
        using var client = server.Client();
        var account = await client.NewAccount("Alder");
        // The server is shared, so the name must not collide with a room of another test.
        var room = Names.Unique("acct");
        // The second machine has played without the account before: its own identity secret, another session.
        string secret;
        await using (var before = await TestPlayer.Connect(server)) secret = before.Identity;

        await using var first = await TestPlayer.Connect(server, accessToken: account.AccessToken);
        // A player known by its account is given no identity secret.
        Assert.Null(first.Handshake!.Identity);
        Assert.Equal(RoomErrorCode.Ok, (await first.JoinOrCreate(room)).Code);
        var held = await first.Next<RoomSnapshot>();

        var there = (await client.SignIn(account.Email)).Ok<AuthSession>();
        // Presents the machine's old secret and the account's token together. The token must win:
        // the kept room reported below is the one the first machine joined, where the secret's own
        // player has none.
        await using var second = await TestPlayer.Connect(server, identity: secret, accessToken: there.AccessToken);
        await first.TakenOver;
        await first.Closed;
        Assert.Equal(room, second.Handshake!.KeptRoom);
        Assert.Equal(RoomErrorCode.Ok, (await second.Rejoin(room)).Code);
        var rejoined = await second.Next<RoomSnapshot>();
        // The same actor number, marked as a rejoin, shows that the second machine got the held
        // place and not a new one.
        Assert.Equal((held.LocalActor, true), (rejoined.LocalActor, rejoined.IsRejoin));

        // The machine's secret still names its own player, which holds no place.
        await using var anonymous = await TestPlayer.Connect(server, identity: secret);
        Assert.Null(anonymous.Handshake!.KeptRoom);
        Assert.Equal(RoomErrorCode.NoPlace, (await anonymous.Rejoin(room)).Code);
    }

    /// <summary>
    /// Pairs each kind with both ways of sending it: ten refused kinds and the genuine one, each by
    /// header (false) and by query (true), make 22 rows. StoreData puts the store in front of each
    /// row.
    /// </summary>
    public static IEnumerable<object[]> Tokens =>
        Forgeries.Refused.Append(Forgeries.Genuine).SelectMany(f => new[] { new object[] { f, false }, [f, true] });

    [Theory]
    [StoreData(AccountStoreKind.Sqlite, nameof(Tokens))]
    public async Task A_bad_token_is_refused_at_Connect_and_never_taken_for_no_token(AccountStoreKind store, string forgery, bool inQuery)
    {
        var server = await servers.Get(store);
        using var client = server.Client();
        var account = await client.NewAccount("Forged");
        var token = Forgeries.Make(server, forgery, account.UserId, account.AccessToken);

        await using var player = inQuery
            ? await TestPlayer.Open($"{server.HubUrl}?access_token={Uri.EscapeDataString(token)}")
            : await TestPlayer.Open(server.HubUrl, token);
        // No identity is sent, so a server that took a bad token for a missing one would answer as
        // it does to an anonymous player, with Ok and a new secret. That is why the refusal below
        // checks the identity as well as the code.
        var reply = await player.Hub.Connect(new ConnectRequest("1", null, 1));

        if (forgery == Forgeries.Genuine)
        {
            Assert.Equal((RoomErrorCode.Ok, "Forged", null), (reply.Code, reply.NickName, reply.Identity));
            return;
        }
        Assert.Equal((RoomErrorCode.Unauthorized, null), (reply.Code, reply.Identity));
        // A refusal must also end the connection; the test completes only once that has happened.
        await player.Closed;
    }

    /// <summary>How a client presents its token: the query value, or the whole Authorization header; "{token}" stands for a genuine one.</summary>
    public static TheoryData<string, string?, string?, RoomErrorCode> Presented => new()
    {
        { "an empty query value", "", null, RoomErrorCode.Unauthorized },
        { "an empty bearer header", null, "Bearer ", RoomErrorCode.Unauthorized },
        { "a genuine token under another scheme", null, "Basic {token}", RoomErrorCode.Unauthorized },
        { "a genuine token after a lower-case bearer", null, "bearer {token}", RoomErrorCode.Ok },
        { "a genuine query token beside a bad header", "{token}", "Bearer not-a-token", RoomErrorCode.Ok },
        { "an empty query value beside a genuine header", "", "Bearer {token}", RoomErrorCode.Ok },
    };

    [Theory]
    [MemberData(nameof(Presented))]
    public async Task A_token_is_read_from_a_non_empty_query_value_first_then_a_bearer_header_and_one_presented_but_unusable_is_refused(
        string what, string? query, string? header, RoomErrorCode expected)
    {
        var server = await servers.Get(AccountStoreKind.Sqlite);
        using var client = server.Client();
        var token = (await client.NewAccount("Shown")).AccessToken;
        // A null query leaves the parameter out, while an empty one sends access_token with no
        // value. The cases rely on that difference: an empty value alone is refused, but beside a
        // genuine header it gives way to the header.
        var url = query is null ? server.HubUrl : $"{server.HubUrl}?access_token={Uri.EscapeDataString(query.Replace("{token}", token))}";
        await using var hub = new RoomHubClient(RoomHubClient.Builder(RoomTiming.Default)
            .WithUrl(url, http =>
            {
                if (header is not null) http.Headers["Authorization"] = header.Replace("{token}", token);
            }).Build());
        await hub.Connection.StartAsync();

        var reply = await hub.Connect(new ConnectRequest("1", null, 1));
        Assert.True(expected == reply.Code, $"{what}: {reply.Code}");
        // Holds for accepted and refused cases alike: neither an account nor a refused caller
        // receives a secret.
        Assert.Null(reply.Identity);
    }

    [Fact]
    public async Task The_hub_reads_a_tokens_life_on_the_accounts_clock_with_its_minute_of_skew()
    {
        // This clock stands still until advanced, so the token's age is exact however long the
        // test takes.
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 1, 5, 10, 0, 0, TimeSpan.Zero));
        await using var server = await AuthServer.Start(AccountStoreKind.Sqlite, time);
        using var client = server.Client();
        var account = await client.NewAccount("Timed");

        // The token is 15:59 old here, past its fifteen minutes but within the minute of skew, and
        // is accepted. Two seconds later it is 16:01 old and refused.
        time.Advance(TimeSpan.FromMinutes(15) + TimeSpan.FromSeconds(59));
        await using (var late = await TestPlayer.Connect(server, accessToken: account.AccessToken)) Assert.Equal("Timed", late.Handshake!.NickName);
        time.Advance(TimeSpan.FromSeconds(2));
        await using var expired = await TestPlayer.Open(server.HubUrl, account.AccessToken);
        Assert.Equal(RoomErrorCode.Unauthorized, (await expired.Hub.Connect(new ConnectRequest("1", null, 1))).Code);
    }

    [Theory]
    [StoreData(AccountStoreKind.Sqlite)]
    [StoreData(AccountStoreKind.Postgres)]
    public async Task Signed_in_players_play_under_their_display_names_whatever_nick_name_they_ask_for(AccountStoreKind store)
    {
        var server = await servers.Get(store);
        using var client = server.Client();
        var room = Names.Unique("named");
        await using var alder = await TestPlayer.Connect(server, accessToken: (await client.NewAccount("Alder")).AccessToken);
        await using var birch = await TestPlayer.Connect(server, accessToken: (await client.NewAccount("Birch")).AccessToken);
        Assert.Equal(("Alder", "Birch"), (alder.Handshake!.NickName, birch.Handshake!.NickName));
        // The name of an account with a display name cannot be changed through the hub, so the
        // room below must still show the names from the handshake.
        foreach (var player in new[] { alder, birch })
        {
            Assert.Equal(RoomErrorCode.Forbidden, (await player.Hub.SetNickName(player.NextMessageId(), "PlayerName")).Code);
        }

        Assert.Equal(RoomErrorCode.Ok, (await alder.JoinOrCreate(room)).Code);
        await alder.Next<RoomSnapshot>();
        Assert.Equal(RoomErrorCode.Ok, (await birch.JoinRoom(room)).Code);
        var seen = await birch.Next<RoomSnapshot>();
        var entered = await alder.Update(RoomUpdateKind.PlayerEntered);

        // Sorted first, so the order of players in the snapshot does not matter.
        Assert.Equal(["Alder", "Birch"], seen.Players.Select(p => p.NickName).Order());
        Assert.Equal("Birch", entered.Player!.NickName);

        // An account without a display name yet names itself, as a player without an account does.
        await using var nameless = await TestPlayer.Connect(server, accessToken: (await client.NewAccount()).AccessToken);
        // NewAccount without a name leaves the nick name null, and in that state SetNickName is
        // allowed.
        Assert.Null(nameless.Handshake!.NickName);
        Assert.Equal(RoomErrorCode.Ok, (await nameless.Hub.SetNickName(nameless.NextMessageId(), "Cedar")).Code);
    }
}
