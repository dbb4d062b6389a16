using Korvex.Board;
using Korvex.Engine.UI;
using Korvex.Game.Tests.Menu;
using Korvex.Scenes;
using Korvex.Testing;
using Korvex.Testing.Server;
using static Korvex.Game.Tests.Online.OnlineMatch;

namespace Korvex.Game.Tests.Online;

/// <summary>Online matches as the room server referees them, seen from two game clients.</summary>
[Collection(SingleInstances.Name)]
public sealed class RefereedMatchTests : IAsyncLifetime
{
    private readonly LoopbackRoomServer _server = new();
    private readonly List<GameClient> _clients = [];

    private GameClient Client(string name)
    {
        var client = new GameClient(_server.HubUrl, name);
        _clients.Add(client);
        return client;
    }

    [Fact]
    public void A_move_the_server_refuses_is_a_wrong_turn_taken_back_and_the_opponent_never_sees_it()
    {
        var ana = Client("Ana");
        var ben = Client("Ben");
        Meet(ana, ben, free: true);
        // Row 1 holds a 5 at column 1, a 1 at column 2 and a wild tile at column 9.
        ana.TapTile(1, 1);
        GameClient.Until(() => ben.Run(() => ben.Manager.remoteChips.Count) == 1, "Ana's 5 on Ben's board", ana, ben);
        ben.TapTile(OtherMoves[0].Column, OtherMoves[0].Row);
        GameClient.Until(() => TurnBegun(ana, 2) && TurnBegun(ben, 2), "turn 2 on both", ana, ben);

        // A client whose own check is off: it takes a 1 after its 5, which the server does not.
        ana.Run(() => ana.Manager.PlayerController.previousTileValue = 0);
        ana.TapTile(2, 1);
        GameClient.Until(() => ana.Status == PlayerController.WrongTurnText, "the refusal on Ana's side", ana, ben);

        Assert.Equal(1, ana.Run(() => ana.Manager.localChips.Count));
        Assert.False(ana.Run(() => BoardManager.Instance!.FindTileByPosition(GameSceneValues.TilePosition(2, 1))!.isOccupied));
        Assert.True(ana.Run(() => ana.Manager.PlayerController.isPlayerTurn));
        Assert.Equal(1, ben.Run(() => ben.Manager.remoteChips.Count));
        ana.TapTile(9, 1);
        GameClient.Until(() => ben.Run(() => ben.Manager.remoteChips.Count) == 2, "Ana's next move on Ben's board", ana, ben);
        Assert.Equal(GameSceneValues.TilePosition(9, 1), ben.Run(() => ben.Manager.remoteChips[^1].Transform.Position));
    }

    [Fact]
    public void A_player_who_resigns_loses_and_a_rematch_both_ask_for_starts_afresh_in_the_same_room()
    {
        var ana = Client("Ana");
        var ben = Client("Ben");
        Meet(ana, ben, free: true);
        var room = ana.RoomName;
        PlayTurn(ana, ben, 1);

        Click(ben, "Resign Button");
        GameClient.Until(() => GameOver(ana) && GameOver(ben), "the end on both", ana, ben);
        Assert.Equal(("You Win!", "You Lose!"), (ResultCaption(ana), ResultCaption(ben)));
        GameClient.Until(() => StatsShown(ana) && StatsShown(ben), "the rematch control on both", ana, ben);

        Click(ana, "Rematch Button");
        GameClient.Until(() => Caption(ben, "Rematch Button Label") == "Accept Rematch", "the offer on Ben's side", ana, ben);
        Click(ben, "Rematch Button");
        GameClient.Until(() => !GameOver(ana) && !GameOver(ben) && TurnBegun(ana, 1) && TurnBegun(ben, 1)
            && !PanelShown(ana) && !PanelShown(ben), "the rematch's first turn", ana, ben);

        Assert.Equal((room, room), (ana.RoomName, ben.RoomName));
        Assert.Equal((0, 0), (ana.Run(() => ana.Manager.localChips.Count), ben.Run(() => ben.Manager.remoteChips.Count)));
        // The tile of the first match's first move is free again.
        PlayTurn(ana, ben, 1);
    }

    private static bool GameOver(GameClient client) => client.Run(() => client.Manager.isGameOver);

    private static bool StatsShown(GameClient client) => client.Run(() => client.Manager.UIManager!.StatPanel!.ActiveInHierarchy);

    private static void Click(GameClient client, string button) => client.Run(() => client.Game.Find<Button>(button).Click());

    private static string Caption(GameClient client, string label) => client.Run(() => client.Game.Text(label));

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var client in _clients)
        {
            await client.DisposeAsync();
        }
        await _server.DisposeAsync();
    }
}
