using System.Collections.Concurrent;
using Korvex.Protocol;
using Microsoft.AspNetCore.SignalR;

namespace Korvex.Platform.Tests.Rooms;

/// <summary>A hub filter that counts the server's hub invocations by method name, and the room-call batches it refused whole by code.</summary>
public sealed class HubInvocations : IHubFilter
{
    private readonly ConcurrentDictionary<string, int> _counts = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<RoomErrorCode, int> _refusedBatches = new();

    public int Count(string method) => _counts.GetValueOrDefault(method);

    public int RefusedBatches(RoomErrorCode code) => _refusedBatches.GetValueOrDefault(code);

    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext invocationContext, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        _counts.AddOrUpdate(invocationContext.HubMethodName, 1, (_, n) => n + 1);
        var result = await next(invocationContext);
        if (result is RoomCallsReply { Code: not RoomErrorCode.Ok } refused)
        {
            _refusedBatches.AddOrUpdate(refused.Code, 1, (_, n) => n + 1);
        }
        return result;
    }
}
