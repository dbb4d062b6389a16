using Korvex.Protocol;
using Korvex.Server.Cluster;
using Orleans.Storage;

namespace Korvex.Server.Rooms.Grains;

/// <summary>
/// The player's state in grain storage, on several nodes; on one node nothing is read or written, and no
/// state of storage's is made (a persistent-state facet would read and hold one for every connection).
/// </summary>
public sealed partial class PlayerGrain : IIncomingGrainCallFilter
{
    private const string StateName = "player";
    private IGrainStorage? _storage;
    private GrainState<PlayerState>? _stored;
    private bool _dirty;

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        if (!journal.IsDurable) return;
        _storage = ServiceProvider.GetRequiredKeyedService<IGrainStorage>(ClusterExtensions.StorageName);
        _stored = new GrainState<PlayerState>(new PlayerState());
        await _storage.ReadStateAsync(StateName, this.GetGrainId(), _stored);
        if (_stored is { RecordExists: true, State: { } state }) Restore(state);
    }

    /// <summary>A player that went idle after its time-to-live is forgotten, as it would be on one node.</summary>
    public override async Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        if (_storage is null || _stored is null || _connection is not null || reason.ReasonCode != DeactivationReasonCode.ActivationIdle) return;
        try
        {
            await _storage.ClearStateAsync(StateName, this.GetGrainId(), _stored);
        }
        catch (Exception) when (!cancellationToken.IsCancellationRequested)
        {
            // The record expires with the storage's own lifetime; nothing waits on it here.
        }
    }

    public async Task Invoke(IIncomingGrainCallContext context)
    {
        await context.Invoke();
        if (!_dirty || _storage is not { } storage || _stored is not { } stored) return;
        _dirty = false;
        Capture(stored.State ??= new PlayerState());
        try
        {
            await StorageWrites.Retry(() => storage.WriteStateAsync(StateName, this.GetGrainId(), stored), cluster.StorageRetry);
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
        state.Entries = _entries is null ? [] : new Dictionary<string, EntryValue>(_entries);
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
        if (state.Entries.Count > 0) _entries = new Dictionary<string, EntryValue>(state.Entries);
        _replies.Import(state.Replies.Select(r => (r.MessageId, r.Reply)), state.ForgottenUpTo);
        DelayDeactivation(_connection is null ? _options.PlayerTtl : Timeout.InfiniteTimeSpan);
    }
}
