namespace Korvex.Server.Rooms.Grains;

/// <summary>The single node's journal: rooms are not kept beyond the process.</summary>
public sealed class NoRoomJournal : IRoomJournal
{
    public bool IsDurable => false;

    public Task<RoomRecord?> Load(string room) => Task.FromResult<RoomRecord?>(null);

    public Task Append(string room, RoomRecord changes, int historyLimit) => Task.CompletedTask;

    public Task Remove(string room) => Task.CompletedTask;
}
