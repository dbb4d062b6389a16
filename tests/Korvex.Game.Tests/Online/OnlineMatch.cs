using Korvex.Hosted;
using Korvex.Engine.UI;
using Korvex.Match;

namespace Korvex.Game.Tests.Online;

/// <summary>What the online tests do with a pair of clients: get them into one match and play moves of it.</summary>
public static class OnlineMatch
{
    // Row 1 from the left holds 3 5 1 2 4: taken from the lowest number up, five in a row within the rules.
    public static readonly (int Column, int Row)[] WinningRow = [(2, 1), (3, 1), (0, 1), (4, 1), (1, 1)];

    // The top row's 1 1 2 2, far from the winning row.
    public static readonly (int Column, int Row)[] OtherMoves = [(1, 9), (6, 9), (4, 9), (9, 9)];

    /// <summary>The first player makes a room at random and waits in the match scene; the second finds it and follows.</summary>
    public static void Meet(GameClient first, GameClient second, bool free)
    {
        first.StartOnline(free);
        GameClient.Until(() => first.InMatch, "the first player in the match scene", first);
        second.StartOnline(free);
        GameClient.Until(() => second.InMatch && TurnBegun(first, 1) && TurnBegun(second, 1), "turn 1 on both", first, second);
        // The panel takes taps until it has faded out.
        GameClient.Until(() => !PanelShown(first) && !PanelShown(second), "the connection panel gone on both", first, second);
        // A join's reply read before its snapshot is no failed join: both are in the room.
        Assert.Equal((ClientState.Joined, ClientState.Joined), (first.Run(() => first.Rooms.State), second.Run(() => second.Rooms.State)));
    }

    /// <summary>Turn <paramref name="turn"/> (from 1): the first player moves, then the second, and the next turn begins on both.</summary>
    public static void PlayTurn(GameClient first, GameClient second, int turn)
    {
        var (column, row) = WinningRow[turn - 1];
        first.TapTile(column, row);
        GameClient.Until(() => second.Run(() => second.Manager.remoteChips.Count) == turn, $"{first.NickName}'s chip {turn} on the other side", first, second);
        var (otherColumn, otherRow) = OtherMoves[turn - 1];
        second.TapTile(otherColumn, otherRow);
        GameClient.Until(() => TurnBegun(first, turn + 1) && TurnBegun(second, turn + 1) && first.Run(() => first.Manager.remoteChips.Count) == turn,
            $"turn {turn + 1} on both", first, second);
    }

    /// <summary>The turn has begun as the player sees it: the master reads its new turn number before the game is told.</summary>
    public static bool TurnBegun(GameClient client, int turn) => client.Turn == turn && client.Status == $"Turn {turn} Begins";

    public static bool PanelShown(GameClient client) => client.Run(() => client.Manager.UIManager!.ConnectionPanelUI!.ActiveInHierarchy);

    public static string PanelFeedback(GameClient client) => client.Run(() => client.Manager.UIManager!.FeedbackText!.Value);

    public static string ResultCaption(GameClient client) => client.Run(() => client.Manager.UIManager!.ResultText!.Value);

    /// <summary>The menu's feedback text, kept so that it can be read after the menu is gone.</summary>
    public static Text MenuFeedback(GameClient client) => client.Run(() => client.Game.Find<Text>("FeedbackText"));

    public static GameManager Manager(GameClient client) => client.Manager;
}
