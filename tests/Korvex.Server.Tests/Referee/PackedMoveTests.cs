using Korvex.Server.Rooms.Referee;

namespace Korvex.Server.Tests.Referee;

/// <summary>A move packed into one number gives back every part, at the ends of each part's range too.</summary>
public sealed class PackedMoveTests
{
    [Theory]
    [InlineData(1, 0, 0, 1, 0L)]
    [InlineData(2049, 1, 4095, 5, 86_400_000L)]
    [InlineData(16383, 1, 8191, 7, int.MaxValue)]
    [InlineData(7, 0, 137, 0, -250L)]
    [InlineData(300, 1, 399, 3, 299_999L)]
    public void Every_part_comes_back_as_it_went_in(int turn, int seat, int cell, int number, long sinceStartMs)
    {
        var move = PackedMove.Of(turn, seat, cell, number, sinceStartMs);
        Assert.Equal((turn, seat, cell, number, sinceStartMs), (move.Turn, move.Seat, move.Cell, move.Number, move.SinceStartMs));
    }
}
