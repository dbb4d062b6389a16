using System.Data.Common;
using Korvex.Protocol.Matches;
using Korvex.Rules;
using Korvex.Server.Auth.Stores;
using static Korvex.Server.Auth.Stores.SqlCommands;

namespace Korvex.Server.Matches;

/// <summary>
/// The match history in the accounts database: a row per match with its moves packed, a row per player,
/// and an index by account and end time, so that a page reads only the matches it returns.
/// </summary>
public sealed class SqlMatchHistory(SqlAccountStore database) : IMatchHistory
{
    /// <summary>The most matches one page holds.</summary>
    public const int MaxPage = 50;

    private const int MaxIdLength = 128;
    private const int MaxPlayers = 8;
    // A move per cell of the largest board the referee allows.
    private const int MaxMoves = BoardLayout.MaxSide * BoardLayout.MaxSide;
    private const int MaxNickLength = 256;

    private const string MatchColumns = "match_id, room, ranked, stake, started_at, ended_at, winner_actor, end_reason, moves, board";
    private const char RowSeparator = '/';

    public async Task Record(MatchRecord match, CancellationToken cancel)
    {
        Check(match);
        var ended = match.EndedAt.ToUnixTimeMilliseconds();
        var started = match.StartedAt.ToUnixTimeMilliseconds();
        await using var write = await database.Write(cancel);
        var (connection, transaction) = (write.Connection, write.Transaction);
        if (await Execute(connection, transaction,
                $"INSERT INTO matches ({MatchColumns}) VALUES (@id, @room, @ranked, @stake, @started, @ended, @winner, @end, @moves, @board) "
                    + "ON CONFLICT (match_id) DO NOTHING", cancel,
                ("@id", match.MatchId), ("@room", match.Room), ("@ranked", match.Ranked ? 1 : 0), ("@stake", match.Stake), ("@started", started),
                ("@ended", ended), ("@winner", match.WinnerActor), ("@end", (int)match.End), ("@moves", MoveCodec.Encode(match.Moves, started)),
                ("@board", match.Board is { } board ? string.Join(RowSeparator, board) : null)) == 0)
            return;
        foreach (var player in match.Players)
        {
            await Execute(connection, transaction,
                "INSERT INTO match_players (match_id, actor, user_id, nick_name, ended_at) VALUES (@id, @actor, @user, @nick, @ended)", cancel,
                ("@id", match.MatchId), ("@actor", player.Actor), ("@user", player.UserId), ("@nick", player.NickName), ("@ended", ended));
        }
        await write.Commit(cancel);
    }

    /// <exception cref="FormatException"><paramref name="after"/> is not a page's <see cref="MatchPage.Next"/>.</exception>
    public async Task<MatchPage> List(string userId, string? after, int count, CancellationToken cancel)
    {
        count = Math.Clamp(count, 1, MaxPage);
        MatchCursor? from = null;
        if (after is not null)
            from = MatchCursor.TryParse(after, out var cursor) ? cursor : throw new FormatException("Not a page of the match history");

        await using var connection = await database.Open(cancel);
        // One more than asked for, to know whether another page follows. DISTINCT: one account may have played both sides.
        var ids = new List<MatchCursor>();
        (string, object?)[] bounds = from is { } c ? [("@u", userId), ("@n", count + 1), ("@t", c.EndedAtMs), ("@m", c.MatchId)] : [("@u", userId), ("@n", count + 1)];
        await using (var select = Command(connection, null,
            "SELECT DISTINCT ended_at, match_id FROM match_players WHERE user_id = @u"
                + (from is null ? "" : " AND (ended_at < @t OR (ended_at = @t AND match_id < @m))")
                + " ORDER BY ended_at DESC, match_id DESC LIMIT @n", bounds))
        await using (var reader = await select.ExecuteReaderAsync(cancel))
        {
            while (await reader.ReadAsync(cancel)) ids.Add(new MatchCursor(reader.GetInt64(0), reader.GetString(1)));
        }
        var next = ids.Count > count ? ids[count - 1].Encode() : null;
        var page = ids.Take(count).Select(id => id.MatchId).ToArray();
        if (page.Length == 0) return new MatchPage([], null);

        var names = string.Join(", ", page.Select((_, i) => $"@m{i}"));
        var parameters = page.Select((id, i) => ($"@m{i}", (object?)id)).ToArray();
        var players = new Dictionary<string, List<MatchPlayer>>(StringComparer.Ordinal);
        await using (var select = Command(connection, null,
            $"SELECT match_id, actor, user_id, nick_name FROM match_players WHERE match_id IN ({names}) ORDER BY match_id, actor", parameters))
        await using (var reader = await select.ExecuteReaderAsync(cancel))
        {
            while (await reader.ReadAsync(cancel))
            {
                var id = reader.GetString(0);
                if (!players.TryGetValue(id, out var list)) players[id] = list = [];
                list.Add(new MatchPlayer(reader.GetInt32(1), reader.IsDBNull(2) ? null : reader.GetString(2), reader.GetString(3)));
            }
        }
        var matches = new Dictionary<string, MatchRecord>(StringComparer.Ordinal);
        await using (var select = Command(connection, null, $"SELECT {MatchColumns} FROM matches WHERE match_id IN ({names})", parameters))
        await using (var reader = await select.ExecuteReaderAsync(cancel))
        {
            while (await reader.ReadAsync(cancel))
            {
                var match = Read(reader, players);
                matches[match.MatchId] = match;
            }
        }
        return new MatchPage(page.Select(id => matches[id]).ToList(), next);
    }

    private static MatchRecord Read(DbDataReader reader, Dictionary<string, List<MatchPlayer>> players)
    {
        var id = reader.GetString(0);
        var started = reader.GetInt64(4);
        return new MatchRecord(id, reader.GetString(1), reader.GetInt32(2) != 0, reader.GetInt64(3),
            DateTimeOffset.FromUnixTimeMilliseconds(started), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(5)),
            players.GetValueOrDefault(id) ?? [], MoveCodec.Decode((byte[])reader.GetValue(8), started),
            reader.IsDBNull(6) ? null : reader.GetInt32(6), (MatchEnd)reader.GetInt32(7), reader.IsDBNull(9) ? null : reader.GetString(9).Split(RowSeparator));
    }

    private static void Check(MatchRecord match)
    {
        if (string.IsNullOrEmpty(match.MatchId) || match.MatchId.Length > MaxIdLength || match.Room.Length > MaxIdLength)
            throw new ArgumentException("A match needs an id and a room of at most 128 characters", nameof(match));
        if (match.Players.Count is 0 or > MaxPlayers || match.Players.DistinctBy(p => p.Actor).Count() != match.Players.Count
            || match.Players.Any(p => p.NickName.Length > MaxNickLength || p.UserId is { Length: 0 or > MaxIdLength }))
            throw new ArgumentException("A match needs one to eight players of distinct actors", nameof(match));
        if (match.Moves.Count > MaxMoves || match.Moves.Any(m => m.Turn < 0 || m.Actor < 0 || m.Column < 0 || m.Row < 0 || m.Number < 0))
            throw new ArgumentException("A match has at most one move per cell of the largest board, of numbers that are not negative", nameof(match));
        if (!Enum.IsDefined(match.End) || match.Stake < 0)
            throw new ArgumentException("Not a way a match ends, or a negative stake", nameof(match));
        if (match.Board is not null && BoardLayout.TileRows(match.Board) is null)
            throw new ArgumentException("A match's board is rows of tiles, all as long", nameof(match));
    }
}
