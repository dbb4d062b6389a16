using System.Net.Http.Json;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Korvex.Board;
using Korvex.Engine.Input;
using Korvex.Engine.UI;
using Korvex.Game.Tests.Accounts;
using Korvex.Game.Tests.Menu;
using Korvex.Game.Tests.Online;
using Korvex.Match;
using Korvex.Protocol;
using Korvex.Protocol.Auth;
using Korvex.Rules;
using Korvex.Scenes;
using Korvex.Server.Auth.Stores;
using Korvex.Testing;
using Korvex.Testing.Server;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using V = Korvex.Scenes.GameSceneValues;

namespace Korvex.Game.Tests.History;

/// <summary>A ranked match the real server refereed on its room's own board, replayed from the history of a signed-in game.</summary>
[Collection(SingleInstances.Name)]
public sealed class RefereedReplayTests : IAsyncLifetime
{
    private const string Password = "correct horse battery";

    // Twelve by eight with the seven blocked and eight wild tiles a ranked board must have; rows 0 and 2 (from the bottom) climb 1 to 5.
    private static readonly string[] Rows =
        ["YYYYYYYYXXXX", "XXX111111111", "111111111111", "111111111111", "111111111111", "123455555555", "111111111111", "123455555555"];

    private readonly TempDirectory _data = new();
    private AuthServer _server = null!;
    private GameClient? _game;

    // One count for every hub call of a test: each connection's message ids go up.
    private long _messageId;

    public async Task InitializeAsync() => _server = await AuthServer.Start(AccountStoreKind.Sqlite);

    public async Task DisposeAsync()
    {
        if (_game is not null)
        {
            await _game.DisposeAsync();
        }
        await _server.DisposeAsync();
        _data.Dispose();
    }

    [Fact]
    public async Task The_match_is_replayed_on_its_own_board_and_on_the_standard_board_once_the_reply_carries_no_board()
    {
        var (ana, ben) = (await SignUp("Ana"), await SignUp("Ben"));
        await PlayRankedWin(ana, ben);
        var game = SignedIn(ana);

        OpenNewestReplay(game);
        Assert.Equal(Tiles(Rows), DrawnTiles(game));
        game.Run(() => game.Game.Find<MatchReplay>("Match Replay").ToEnd());
        // Ana's five on row 0 and Ben's four on row 2, where the server placed them on this board.
        Assert.Equal(Sorted([.. Enumerable.Range(0, 5).Select(c => (At(c, 0, Rows), true)), .. Enumerable.Range(0, 4).Select(c => (At(c, 2, Rows), false))]),
            Sorted(game.Run(() => game.Game.Host.FindAll<Chip>().Select(c => (c.Transform.Position, c.SceneObject.Tag == Chip.LocalTag)).ToList())));

        // The kept board is no longer rows of tiles: the reply is outside input, and the replay falls back.
        await using (var connection = await _server.Services.GetRequiredService<SqlAccountStore>().Open(default))
        {
            Assert.Equal(1, await SqlCommands.Execute(connection, null, "UPDATE matches SET board = @b", default, ("@b", "12X/34Z")));
        }
        game.Run(() => game.Game.PressKey(Key.Escape));
        GameClient.Until(() => game.Scene == SceneNames.MainMenu, "back in the menu", game);
        OpenNewestReplay(game);
        Assert.Equal(Tiles(V.Layout), DrawnTiles(game));
    }

    private async Task<AuthSession> SignUp(string name)
    {
        using var http = _server.Client();
        using var reply = await http.PostAsJsonAsync(AuthPaths.SignUp, new SignUpRequest(AccountsServer.NewEmail(), Password, name), JsonSerializerOptions.Web);
        reply.EnsureSuccessStatusCode();
        return (await reply.Content.ReadFromJsonAsync<AuthSession>(JsonSerializerOptions.Web))!;
    }

    /// <summary>Two accounts' connections play a ranked match on <see cref="Rows"/>, the first wins it by five in a row.</summary>
    private async Task PlayRankedWin(AuthSession first, AuthSession second)
    {
        var room = "board" + Guid.NewGuid().ToString("N")[..16];
        await using var master = await Connect(first);
        await using var guest = await Connect(second);
        Ok(await master.JoinOrCreateRoom(++_messageId, room, new RoomOptions(), null));
        Ok(await guest.JoinRoom(++_messageId, room));
        await Entry(master, ++_messageId, MatchEntries.Board, EntryValue.Of(BoardLayout.Of(Rows, 1, 0, 0).ToText()));
        for (var turn = 1; turn <= 5; turn++)
        {
            await Entry(master, ++_messageId, MatchEntries.Turn, EntryValue.Of(turn));
            await Entry(master, ++_messageId, MatchEntries.Move, EntryValue.Of(new Position(turn - 1, 0, 0)));
            if (turn < 5)
            {
                await Entry(guest, ++_messageId, MatchEntries.Move, EntryValue.Of(new Position(turn - 1, 2, 0)));
            }
        }
    }

    private async Task<RoomHubClient> Connect(AuthSession account)
    {
        var hub = new RoomHubClient(RoomHubClient.Builder(RoomTiming.Default)
            .WithUrl(_server.HubUrl, http => http.AccessTokenProvider = () => Task.FromResult<string?>(account.AccessToken)).Build());
        await hub.Connection.StartAsync();
        Assert.Equal(RoomErrorCode.Ok, (await hub.Connect(new ConnectRequest("1", null, Random.Shared.NextInt64(1, long.MaxValue)))).Code);
        return hub;
    }

    private static async Task Entry(RoomHubClient hub, long messageId, string key, EntryValue value)
    {
        var reply = await hub.SendRoomCalls(messageId, [RoomCall.RoomEntries(new() { [key] = value })]);
        Assert.Equal(RoomErrorCode.Ok, reply.Code);
        Ok(reply.Replies.Single());
    }

    private static void Ok(CallReply reply) => Assert.True(reply.Code == RoomErrorCode.Ok, $"{reply.Code}: {reply.Message}");

    private GameClient SignedIn(AuthSession account)
    {
        var client = _game = new GameClient(_server.HubUrl, account.DisplayName!, accountsData: _data.Combine(account.UserId));
        client.Run(() =>
        {
            client.Game.Find<InputField>("loginFormEmail").Value = account.Email;
            client.Game.Find<InputField>("loginFormPassword").Value = Password;
            client.Game.Find<Button>("loginFormSubmit").Click();
        });
        // Until the lock overlay is gone too: it takes every click a player makes until the sign-in is done.
        GameClient.Until(() => client.Run(() => client.Game.Text("DisplayNameText") == account.DisplayName && !client.Menu.IsLocked),
            "signed in", client);
        return client;
    }

    private static void OpenNewestReplay(GameClient game)
    {
        game.Run(() => game.Game.Find<Button>("HistoryButton").Click());
        GameClient.Until(() => game.Run(() => game.Game.IsShown("HistoryLine0")), "the history listed", game);
        game.Run(() => game.Game.Find<Button>("HistoryLine0").Click());
        GameClient.Until(() => game.Scene == SceneNames.Match, "the replay", game);
        game.Frame();
    }

    private static Vector3 At(int column, int row, string[] layout) => V.TilePosition(column, row, layout[0].Length, layout.Length);

    // Where each tile of the rows stands, with its kind and number.
    private static List<(Vector3, TileType, int)> Tiles(string[] layout) => Sorted(
        from row in Enumerable.Range(0, layout.Length)
        from column in Enumerable.Range(0, layout[0].Length)
        let cell = V.Cell(layout, column, row)
        select (At(column, row, layout), V.KindOf(cell), char.IsAsciiDigit(cell) ? cell - '0' : 0));

    private static List<(Vector3, TileType, int)> DrawnTiles(GameClient game) =>
        Sorted(game.Run(() => game.Game.Host.FindAll<Tile>().Select(t => (t.Transform.Position, t.type, t.type == TileType.Normal ? t.value : 0)).ToList()));

    // Bottom row first, each from the left.
    private static List<T> Sorted<T>(IEnumerable<T> items) where T : ITuple =>
        [.. items.OrderBy(i => ((Vector3)i[0]!).Y).ThenBy(i => ((Vector3)i[0]!).X)];
}
