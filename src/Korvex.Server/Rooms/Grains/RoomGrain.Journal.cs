using Korvex.Protocol.Matches;
using Korvex.Rules;
using Korvex.Server.Cluster;
using MessagePack;

namespace Korvex.Server.Rooms.Grains;

/// <summary>
/// What keeps a room beyond its node. A call's changes are written to the journal in one step when
/// the call is done, and only then are its notifications sent and its reply returned: what anybody
/// saw of the room is in the journal, and a room opened again elsewhere carries on from there.
/// </summary>
public sealed partial class RoomGrain
{
    // Kept for the grain's life and emptied after each send: a list made anew for each call lives into
    // an older generation, and the collector then keeps everything the next call queues in it as well.
    private readonly List<Func<Task>> _outgoing = [];
    private bool _dirty;
    private bool _erase;
    private IGrainTimer? _sweep;

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        if (!journal.IsDurable || await journal.Load(Name) is not { } record) return;
        Restore(record);
        await DropGoneMembers();
    }

    private void Changed() => _dirty = true;

    /// <summary>The room closed: its record goes, and a room opened again under its name starts a new one.</summary>
    private void Erase()
    {
        _erase = true;
        _dirty = false;
    }

    /// <summary>Queues a notification until the call's changes are written.</summary>
    private void Send(Func<Task> send) => _outgoing.Add(send);

    /// <summary>
    /// Writes what the call changed, then sends what it queued. A write that cannot be made in the
    /// storage patience fails the call and drops this activation: the journal, not this memory, is the
    /// room, and a call sent again finds the room as the journal has it.
    /// </summary>
    private async Task Commit()
    {
        if (journal.IsDurable && (_erase || _dirty))
        {
            try
            {
                if (_erase) await StorageWrites.Retry(() => journal.Remove(Name), cluster.StorageRetry);
                _erase = false;
                if (_dirty && _open)
                {
                    var record = Record();
                    await StorageWrites.Retry(() => journal.Append(Name, record, cluster.JournalHistory), cluster.StorageRetry);
                }
            }
            catch
            {
                _outgoing.Clear();
                DeactivateOnIdle();
                throw;
            }
        }
        _dirty = false;
        try
        {
            for (var i = 0; i < _outgoing.Count; i++) await _outgoing[i]();
        }
        finally
        {
            _outgoing.Clear();
        }
    }

    private RoomRecord Record()
    {
        var (history, cached, cacheCleared) = _log.TakeAppended();
        var head = new RoomHead(_lobby, _visible, _maxPlayers, _nextActor, _master, _scene, _filledOnce, _log.Sequence,
            _entries, [.. _members.Values.Select(m => m.Head(cluster.JournalReplies))],
            _referee.Export(), [.. _seats.Select(s => new KeptSeat(s.Actor, s.UserId, s.NickName))], _staked);
        return new RoomRecord(MessagePackSerializer.Serialize(head), history, cached, cacheCleared);
    }

    private void Restore(RoomRecord record)
    {
        var head = MessagePackSerializer.Deserialize<RoomHead>(record.Head);
        _open = true;
        _lobby = head.Lobby;
        _visible = head.Visible;
        _maxPlayers = head.MaxPlayers;
        _nextActor = head.NextActor;
        _master = head.Master;
        _scene = head.Scene;
        _filledOnce = head.FilledOnce;
        foreach (var (key, value) in head.Entries) _entries[key] = value;
        _log = RoomLog.Restore(_options.UpdateHistory, _options.MaxCachedEvents, _options.MaxCachedEventBytes, head.Sequence, record.History, record.Cached);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        foreach (var kept in head.Members)
        {
            var member = RoomMember.Restore(kept, _options.RememberedReplies);
            _members.Add(member.Player, member);
            if (member.IsInactive) ExpireLater(member, TimeSpan.FromMilliseconds(Math.Max(0, member.ExpiresAt - now)));
        }
        _referee.Restore(head.Referee, _entries.GetValueOrDefault(MatchEntries.Board)?.Text);
        _seats = [.. head.Seats.Select(s => new MatchPlayer(s.Actor, s.UserId, s.NickName))];
        _staked = head.Staked;
        if (_referee.IsRunning)
        {
            var left = Math.Max(0, _referee.DeadlineMs - time.GetUtcNow().ToUnixTimeMilliseconds());
            _matchClock = this.RegisterGrainTimer(TimeUp, _referee.MatchId!, TimeSpan.FromMilliseconds(left), Timeout.InfiniteTimeSpan);
        }
        DelayDeactivation(Timeout.InfiniteTimeSpan);
        StartSweeping();
    }

    /// <summary>On several nodes, a room looks now and then for members whose node died without closing their connections.</summary>
    private void StartSweeping()
    {
        if (journal.IsDurable) _sweep ??= this.RegisterGrainTimer(Sweep, cluster.Sweep, cluster.Sweep);
    }

    private async Task Sweep()
    {
        await DropGoneMembers();
        await Commit();
    }

    /// <summary>A member whose connection's node has left the cluster is inactive: its client will come back through another node.</summary>
    private async Task DropGoneMembers()
    {
        foreach (var member in _members.Values.Where(m => !m.IsInactive && liveness.IsGone(m.Node)).ToList())
        {
            var connection = member.ConnectionId!;
            await Deactivate(member);
            // Not awaited: the player's grain calls this room back, which takes its calls one at a time.
            _ = GrainFactory.GetGrain<IPlayerGrain>(member.Player).Detach(connection);
        }
    }
}
