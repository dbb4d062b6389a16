namespace Korvex.Hosted;

/// <summary>One chip of a played match: its turn, whether the signed-in player placed it, the tile (column from the left, row from the bottom) and the tile's number.</summary>
public sealed record PlayedMove(int Turn, bool Mine, int Column, int Row, int Number);
