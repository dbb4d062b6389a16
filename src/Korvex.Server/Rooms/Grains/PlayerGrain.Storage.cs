using Korvex.Protocol;
using Korvex.Server.Cluster;

namespace Korvex.Server.Rooms.Grains;

/// <summary>The player's state in grain storage, on several nodes; on one node nothing is written.</summary>
public sealed partial class PlayerGrain : IIncomingGrainCallFilter
{
    private bool _dirty;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        if (journal.IsDurable && stored.RecordExists) Restore(stored.State);
        return Task.CompletedTask;
    }

    /// <summary>A player that went idle after its time-to-live is forgotten, as it would be on one node.</summary>
    public override async Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        if (!journal.IsDurable || _connection is not null || reason.ReasonCode != DeactivationReasonCode.ActivationIdle) return;
        try
        {
            await stored.ClearStateAsync(cancellationToken);
        }
        catch (Exception) when (!cancellationToken.IsCancellationRequested)
        {
            // The record expires with the storage's own lifetime; nothing waits on it here.
        }
    }

    public async Task Invoke(IIncomingGrainCallContext context)
    {
        await context.Invoke();
        if (!_dirty || !journal.IsDurable) return;
        _dirty = false;
        Capture(stored.State);
        try
        {
            await StorageWrites.Retry(() => stored.WriteStateAsync(), cluster.StorageRetry);
        }
        catch
        {
            // Memory is ahead of storage: drop it, so the next call starts from what storage holds.
            DeactivateOnIdle();
            throw;
        }
    }

    private void Changed() => _dirty = true;

    private void Capture(PlayerState state)
    {
        state.Connection = _connection;
        state.Node = _node;
        state.Session = _session;
        state.NickName = _nickName;
        state.AccountName = _accountName;
        state.Lobby = _lobby;
        state.Room = _room;
        state.PlaceRoom = _placeRoom;
        state.Entries = new Dictionary<string, EntryValue>(_entries);
        var (newest, forgotten) = _replies.Export(cluster.JournalReplies);
        state.Replies = [.. newest.Select(r => new KeptReply(r.Id, r.Reply))];
        state.ForgottenUpTo = forgotten;
    }

    private void Restore(PlayerState state)
    {
        _connection = state.Connection;
        _node = state.Node;
        _session = state.Session;
        _nickName = state.NickName;
        _accountName = state.AccountName;
        _lobby = state.Lobby;
        _room = state.Room;
        _placeRoom = state.PlaceRoom;
        foreach (var (key, value) in state.Entries) _entries[key] = value;
        _replies.Import(state.Replies.Select(r => (r.MessageId, r.Reply)), state.ForgottenUpTo);
        DelayDeactivation(_connection is null ? _options.PlayerTtl : Timeout.InfiniteTimeSpan);
    }
}
