using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;

namespace Korvex.Platform.Tests.Rooms;

/// <summary>A hub filter that counts the server's hub invocations by method name.</summary>
public sealed class HubInvocations : IHubFilter
{
    private readonly ConcurrentDictionary<string, int> _counts = new(StringComparer.Ordinal);

    public int Count(string method) => _counts.GetValueOrDefault(method);

    public ValueTask<object?> InvokeMethodAsync(HubInvocationContext invocationContext, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        _counts.AddOrUpdate(invocationContext.HubMethodName, 1, (_, n) => n + 1);
        return next(invocationContext);
    }
}
