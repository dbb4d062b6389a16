using Korvex.Hosted;

namespace Korvex.Lobby;

/// <summary>Receives the turn manager's notifications, on the main thread.</summary>
public interface ITurnManagerListener
{
    /// <summary>The turn number changed; every member may move again.</summary>
    void OnTurnBegins(int turn);

    /// <summary>Every player in the room has finished this turn.</summary>
    void OnTurnCompleted(int turn);

    /// <summary>A move that does not finish the sender's turn.</summary>
    void OnPlayerMove(IRoomPlayer player, int turn, object? move);

    /// <summary>A player's finished move of the current turn (the local player's is reported at once).</summary>
    void OnPlayerFinished(IRoomPlayer player, int turn, object? move);

    /// <summary>The timer reached zero during this turn; reported once per turn number.</summary>
    void OnTurnTimeEnds(int turn);
}
