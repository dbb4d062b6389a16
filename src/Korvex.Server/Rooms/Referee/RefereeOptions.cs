using System.Collections.Frozen;

namespace Korvex.Server.Rooms.Referee;

/// <summary>Settings of the match referee, bound from the "Referee" configuration section.</summary>
public sealed class RefereeOptions
{
    public const string Section = "Referee";

    private FrozenSet<string>? _freeLobbies;

    /// <summary>Points each signed-in player puts up for a ranked match; the winner takes both.</summary>
    public long StakePoints { get; set; } = 50;

    /// <summary>How long a match runs before it ends in a draw, counted on the server's clock from its first turn.</summary>
    public double MatchSeconds { get; set; } = 300;

    /// <summary>Lobbies whose matches are free (no stakes), separated by commas; matches elsewhere are ranked.</summary>
    public string FreeLobbies { get; set; } = "Free";

    /// <summary>Bounds of a board's width and height.</summary>
    public int MinBoardSide { get; set; } = 5;
    public int MaxBoardSide { get; set; } = 20;

    /// <summary>Blocked and wild tiles a board must have: the game's board has these.</summary>
    public int BlockedTiles { get; set; } = 7;
    public int WildTiles { get; set; } = 8;

    public TimeSpan MatchTime => TimeSpan.FromSeconds(MatchSeconds);

    public bool IsFree(string lobby) => (_freeLobbies ??=
        FreeLobbies.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).ToFrozenSet(StringComparer.Ordinal)).Contains(lobby);

    /// <summary>What is out of range, or null when the settings can be used.</summary>
    public string? Problem() =>
        StakePoints < 0 ? "StakePoints must not be negative"
        : MatchSeconds is <= 0 or > 86_400 ? "MatchSeconds must be above 0 and at most a day"
        : MinBoardSide < 1 || MaxBoardSide < MinBoardSide || MaxBoardSide > 64 ? "board sides must be 1 to 64, MinBoardSide at most MaxBoardSide"
        : BlockedTiles < 0 || WildTiles < 0 || BlockedTiles + WildTiles > MaxBoardSide * MaxBoardSide ? "BlockedTiles and WildTiles must fit a board"
        : null;
}
