using Korvex.Protocol;
using Microsoft.AspNetCore.SignalR;

namespace Korvex.Server.Tests.Hostile;

/// <summary>Tells the hub protocol the types of what the server sends: the callbacks' arguments and the replies awaited by invocation id.</summary>
internal sealed class RawBinder : IInvocationBinder
{
    private readonly Dictionary<string, Type> _replies = [];
    private readonly Lock _lock = new();

    public void Expect(string invocationId, Type reply)
    {
        lock (_lock) _replies[invocationId] = reply;
    }

    public Type GetReturnType(string invocationId)
    {
        lock (_lock) return _replies.GetValueOrDefault(invocationId, typeof(object));
    }

    public IReadOnlyList<Type> GetParameterTypes(string methodName) => methodName switch
    {
        nameof(IRoomClient.JoinedRoom) => [typeof(RoomSnapshot)],
        nameof(IRoomClient.RoomUpdated) => [typeof(RoomUpdate)],
        nameof(IRoomClient.RoomListUpdated) => [typeof(RoomList)],
        nameof(IRoomClient.TakenOver) => [],
        _ => throw new InvalidOperationException($"the server sent an unknown callback {methodName}"),
    };

    public Type GetStreamItemType(string streamId) => throw new InvalidOperationException("the hub streams nothing");
}
