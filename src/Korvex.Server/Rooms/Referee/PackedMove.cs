namespace Korvex.Server.Rooms.Referee;

/// <summary>
/// One accepted move of a match in a single number: the milliseconds since the match began (32 bits), the
/// cell (13), the seat (1), the tile's number (3) and the turn (14). Every board of the referee has at most
/// 64 × 64 cells, so a match has fewer turns than that, and it lasts a day at most.
/// </summary>
internal readonly record struct PackedMove(long Bits)
{
    public static PackedMove Of(int turn, int seat, int cell, int number, long sinceStartMs)
    {
        var ms = (uint)(int)Math.Clamp(sinceStartMs, int.MinValue, int.MaxValue);
        return new(ms | (long)(cell & 0x1FFF) << 32 | (long)(seat & 1) << 45 | (long)(number & 7) << 46 | (long)(turn & 0x3FFF) << 49);
    }

    public long SinceStartMs => (int)(uint)Bits;
    public int Cell => (int)(Bits >> 32) & 0x1FFF;
    public int Seat => (int)(Bits >> 45) & 1;
    public int Number => (int)(Bits >> 46) & 7;
    public int Turn => (int)(Bits >> 49) & 0x3FFF;
}
