using Korvex.Hosted;

namespace Korvex.Platform.Rooms;

/// <summary>A member of a room as this client knows it.</summary>
public sealed class RoomPlayer : IRoomPlayer
{
    internal RoomPlayer(bool isLocal) => IsLocal = isLocal;

    public int ActorNumber { get; internal set; } = -1;

    public string NickName { get; internal set; } = "";

    public bool IsLocal { get; }

    public bool IsMasterClient { get; internal set; }

    public bool IsInactive { get; internal set; }

    internal Dictionary<string, object?> Table { get; } = [];

    public IReadOnlyDictionary<string, object?> Entries => Table;

    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}
