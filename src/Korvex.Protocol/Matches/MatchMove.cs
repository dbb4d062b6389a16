namespace Korvex.Protocol.Matches;

/// <summary>One chip of a match: its turn, who placed it, the tile (column and row from the board's corner) and the tile's number, and the server time it was accepted.</summary>
public sealed record MatchMove(int Turn, int Actor, int Column, int Row, int Number, long ServerTimeMs);
