using Korvex.Rules;

namespace Korvex.Lobby;

/// <summary>Keys and values of the room and player entries the two devices of a match share.</summary>
public static class RoomEntryKeys
{
    /// <summary>Room entry: the position of the tile of the latest move (Vector3).</summary>
    public const string RemoteMove = MatchEntries.Move;

    /// <summary>Room entry: the writer's view of the result, one of the Result… values.</summary>
    public const string Result = MatchEntries.Result;

    /// <summary>Player entry: the address of the player's profile photo.</summary>
    public const string UserProfilePic = "UserProfilePic";

    public const string ResultNone = MatchEntries.ResultNone;
    public const string ResultLocalWin = MatchEntries.ResultLocalWin;

    /// <summary>The stored form of a loss.</summary>
    public const string ResultLocalLose = MatchEntries.ResultLocalLose;
}
