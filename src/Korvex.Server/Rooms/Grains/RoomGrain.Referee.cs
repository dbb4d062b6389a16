using Korvex.Protocol;
using Korvex.Protocol.Matches;
using Korvex.Rules;
using Korvex.Server.Balances;
using Korvex.Server.Rooms.Referee;

namespace Korvex.Server.Rooms.Grains;

// The room's matches as the server referees them: start and stakes, verdicts, settlement, history and rematches.
public sealed partial class RoomGrain
{
    private IGrainTimer? _matchClock;
    private IGrainTimer? _abandonment;
    private MatchPlayer[] _seats = [];
    private bool _staked;

    private bool Ranked => !_refereeOptions.IsFree(_lobby);

    /// <summary>
    /// The first turn of a match: both players are in, and in a ranked match between two accounts both stakes are
    /// held first; a stake that is not covered keeps the match from starting, and both players are told.
    /// </summary>
    private async Task<CallReply> StartMatch(RoomMember member, RoomCall call, List<RoomUpdate> updates)
    {
        var players = _members.Values.Where(m => !m.IsInactive).OrderBy(m => m.Actor).ToArray();
        if (_referee.StartProblem(member.Actor, _master, players.Length) is { } refused) return refused;
        if (!EntryTables.Fits(_entries, call.Entries!, _options.MaxEntriesPerTable)) return TableFull();
        var matchId = Guid.NewGuid().ToString("N");
        var userIds = players.Select(p => HubAccounts.UserIdOf(p.Player)).ToArray();
        _staked = Ranked && _refereeOptions.StakePoints > 0 && userIds.All(id => id is not null);
        if (_staked && await settlement.Hold(matchId, userIds!, _refereeOptions.StakePoints) == StakeOutcome.Insufficient)
        {
            _staked = false;
            updates.Add(ServerEntries(new() { [MatchEntries.Unfunded] = EntryValue.Of(true) }));
            return CallReply.Fail(RoomErrorCode.StakeNotCovered, "a player's balance does not cover the stake");
        }
        _seats = [.. players.Select((p, i) => new MatchPlayer(p.Actor, userIds[i], p.NickName))];
        _referee.Start(matchId, players[0].Actor, players[1].Actor, time.GetUtcNow());
        EntryTables.Merge(_entries, call.Entries!);
        updates.Add(_log.Append(RoomUpdateKind.RoomEntries, member.Actor, entries: call.Entries));
        updates.Add(ServerEntries(new() { [MatchEntries.MatchId] = EntryValue.Of(matchId) }));
        _matchClock = this.RegisterGrainTimer(TimeUp, matchId, _refereeOptions.MatchTime, Timeout.InfiniteTimeSpan);
        return CallReply.Ok;
    }

    /// <summary>Announces the verdict to the room (with <paramref name="updates"/> when inside a batch), then settles and records the match.</summary>
    private async Task Conclude(List<RoomUpdate>? updates)
    {
        var verdict = _referee.Verdict!.Value;
        _referee.Announced();
        StopMatchTimers();
        var announced = ServerEntries(new()
        {
            [MatchEntries.Winner] = EntryValue.Of(verdict.WinnerActor),
            [MatchEntries.End] = EntryValue.Of(MatchReferee.EndText(verdict.End)),
        });
        if (updates is not null) updates.Add(announced);
        else Publish(announced);

        var matchId = _referee.MatchId!;
        var winner = verdict.IsDraw ? null : _seats.FirstOrDefault(s => s.Actor == verdict.WinnerActor);
        if (_staked) await settlement.Settle(matchId, winner?.UserId);
        await settlement.Record(new MatchRecord(matchId, Name, Ranked, _staked ? _refereeOptions.StakePoints : 0, _referee.StartedAt,
            time.GetUtcNow(), _seats, [.. _referee.Moves], winner?.Actor, verdict.End, _referee.Layout?.Rows));
        _staked = false;
    }

    /// <summary>After a batch: a verdict it brought is announced, and a rematch both players asked for clears the board.</summary>
    private async Task AfterBatch(List<RoomUpdate> updates)
    {
        if (_referee.VerdictPending) await Conclude(updates);
        if (!_referee.RematchAgreed) return;
        var cleared = new Dictionary<string, EntryValue?>();
        foreach (var key in _entries.Keys)
        {
            if (MatchReferee.BelongsToOneMatch(key)) cleared[key] = null;
        }
        _referee.Reset();
        _seats = [];
        // The last match's moves must not reach a late joiner of the next one.
        _log.ClearCache();
        updates.Add(ServerEntries(cleared));
    }

    /// <summary>
    /// A player of the running match is gone from the room: the other wins once the player's time-to-live has run
    /// out (now, when it has). An opponent who is away as well wins only by coming back; when it does not, the
    /// match that nobody stayed in is a draw.
    /// </summary>
    private async Task PlayerGone(RoomMember member, bool timeToLiveRanOut)
    {
        if (!_referee.IsRunning || _referee.OpponentOf(member.Actor) is not (> 0 and var stayer)) return;
        var staying = _members.Values.FirstOrDefault(m => m.Actor == stayer);
        // An opponent away too decides it by coming back, or by its own time-to-live running out.
        if (staying is { IsInactive: true } && timeToLiveRanOut) return;
        if (staying is null)
        {
            _referee.Declare(0, MatchEnd.Abandoned);
            await Conclude(null);
        }
        else if (timeToLiveRanOut || _options.PlayerTtl <= TimeSpan.Zero)
        {
            _referee.Declare(stayer, MatchEnd.Abandoned);
            await Conclude(null);
        }
        else
        {
            _abandonment?.Dispose();
            _abandonment = this.RegisterGrainTimer(Abandoned, (_referee.MatchId!, stayer), _options.PlayerTtl, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>A player back in a running match whose opponent has gone for good wins it.</summary>
    private async Task PlayerBack(RoomMember member)
    {
        if (!_referee.IsRunning || _referee.OpponentOf(member.Actor) is not (> 0 and var opponent) || _members.Values.Any(m => m.Actor == opponent)) return;
        _referee.Declare(member.Actor, MatchEnd.Abandoned);
        await Conclude(null);
    }

    private async Task Abandoned((string MatchId, int Stayer) match)
    {
        if (!_referee.IsRunning || _referee.MatchId != match.MatchId) return;
        if (_members.Values.Any(m => m.Actor == match.Stayer && m.IsInactive)) return;
        _referee.Declare(match.Stayer, MatchEnd.Abandoned);
        Changed();
        await Conclude(null);
        await Commit();
    }

    private async Task TimeUp(string matchId)
    {
        if (!_referee.IsRunning || _referee.MatchId != matchId) return;
        _referee.Declare(0, MatchEnd.TimeOut);
        Changed();
        await Conclude(null);
        await Commit();
    }

    private void StopMatchTimers()
    {
        _matchClock?.Dispose();
        _matchClock = null;
        _abandonment?.Dispose();
        _abandonment = null;
    }

    /// <summary>Entries the server itself writes: kept and numbered like a member's, from actor 0.</summary>
    private RoomUpdate ServerEntries(Dictionary<string, EntryValue?> entries)
    {
        EntryTables.Merge(_entries, entries);
        return _log.Append(RoomUpdateKind.RoomEntries, 0, entries: entries);
    }
}
