using Korvex.Protocol.Matches;

namespace Korvex.Server.Matches;

/// <summary>
/// A match's moves as stored: per move its turn, actor, column, row and number as variable-length
/// integers, and its time as the change from the move before (the first from the match's start).
/// </summary>
public static class MoveCodec
{
    public static byte[] Encode(IReadOnlyList<MatchMove> moves, long startedAtMs)
    {
        using var bytes = new MemoryStream();
        using (var writer = new BinaryWriter(bytes))
        {
            var previous = startedAtMs;
            foreach (var move in moves)
            {
                writer.Write7BitEncodedInt(move.Turn);
                writer.Write7BitEncodedInt(move.Actor);
                writer.Write7BitEncodedInt(move.Column);
                writer.Write7BitEncodedInt(move.Row);
                writer.Write7BitEncodedInt(move.Number);
                // Zigzag, so that a clock step backwards stays short.
                var delta = move.ServerTimeMs - previous;
                writer.Write7BitEncodedInt64((delta << 1) ^ (delta >> 63));
                previous = move.ServerTimeMs;
            }
        }
        return bytes.ToArray();
    }

    /// <exception cref="EndOfStreamException">The bytes end inside a move.</exception>
    public static List<MatchMove> Decode(byte[] encoded, long startedAtMs)
    {
        var moves = new List<MatchMove>();
        using var reader = new BinaryReader(new MemoryStream(encoded));
        var previous = startedAtMs;
        while (reader.BaseStream.Position < encoded.Length)
        {
            var (turn, actor, column, row, number) = (reader.Read7BitEncodedInt(), reader.Read7BitEncodedInt(), reader.Read7BitEncodedInt(),
                reader.Read7BitEncodedInt(), reader.Read7BitEncodedInt());
            var zigzag = reader.Read7BitEncodedInt64();
            previous += (long)((ulong)zigzag >> 1) ^ -(zigzag & 1);
            moves.Add(new MatchMove(turn, actor, column, row, number, previous));
        }
        return moves;
    }
}
