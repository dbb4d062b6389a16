using Korvex.Protocol;
using Microsoft.AspNetCore.SignalR.Client;

namespace Korvex.LoadTool;

/// <summary>A match on the bare relay: each move is one message, sent without a reply, that the hub forwards to the opponent.</summary>
public sealed class RelayMatch : Match
{
    private readonly string _group;
    private readonly HubConnection[] _players;
    private int _turn;

    public RelayMatch(string url, string group, WorkerStats stats) : base(stats)
    {
        _group = group;
        _players = [HubClients.Build(url), HubClients.Build(url)];
        foreach (var player in _players)
        {
            player.On<Dictionary<string, EntryValue?>>(RelayHub.Moved, content =>
            {
                if (content.GetValueOrDefault("turn") is { Kind: EntryKind.Integer } turn) Delivered(turn.Number);
            });
        }
    }

    public override async Task Open(CancellationToken cancel)
    {
        await Task.WhenAll(_players[0].StartAsync(cancel), _players[1].StartAsync(cancel));
        // One after the other, so the second is paired when its join returns.
        await _players[0].InvokeAsync(nameof(RelayHub.Join), _group, cancel);
        await _players[1].InvokeAsync(nameof(RelayHub.Join), _group, cancel);
    }

    // The relay refuses nothing: the turns simply follow.
    protected override int NextTurn() => ++_turn;

    protected override async Task<bool> SendMove(int player, int turn)
    {
        var position = EntryValue.Of(new Position(turn % 7, turn % 5, 0));
        await _players[player].SendAsync(nameof(RelayHub.Move),
            new Dictionary<string, EntryValue?> { ["turn"] = EntryValue.Of(turn), ["move"] = position });
        return true;
    }

    public override async ValueTask DisposeAsync()
    {
        await _players[0].DisposeAsync();
        await _players[1].DisposeAsync();
    }
}
