using Korvex.Hosted;
using Korvex.Lobby;

namespace Korvex.Game.Tests.Lobby;

/// <summary>Writes every turn notification as one line, in arrival order.</summary>
public sealed class RecordingTurnListener : ITurnManagerListener
{
    public List<string> Heard { get; } = [];

    public void OnTurnBegins(int turn) => Heard.Add($"begins {turn}");
    public void OnTurnCompleted(int turn) => Heard.Add($"completed {turn}");
    public void OnPlayerMove(IRoomPlayer player, int turn, object? move) => Heard.Add($"move {player.ActorNumber} {turn} {move}");
    public void OnPlayerFinished(IRoomPlayer player, int turn, object? move) => Heard.Add($"finished {player.ActorNumber} {turn} {move}");
    public void OnTurnTimeEnds(int turn) => Heard.Add($"timeEnds {turn}");
}
