using Korvex.Protocol.Matches;

namespace Korvex.Server.Rooms.Referee;

/// <summary>How a match ended as the server decided it: the winner's actor number (0 for a draw) and why.</summary>
public readonly record struct MatchVerdict(int WinnerActor, MatchEnd End)
{
    public bool IsDraw => WinnerActor == 0;
}
