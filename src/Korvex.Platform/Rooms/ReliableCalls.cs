using Korvex.Protocol;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Logging;

namespace Korvex.Platform.Rooms;

/// <summary>
/// The state-changing calls to the room server. Each gets its message id here, and is kept until the server
/// acknowledges it, so that after a repaired connection it is sent again under the same id and applied once.
/// Calls made while the link is not ready wait for it. Main thread only.
/// </summary>
public sealed class ReliableCalls(RoomLink link, InboundQueue inbound, ILogger log)
{
    private readonly SortedDictionary<long, OutgoingCall> _unacknowledged = [];
    private long _nextMessageId;

    /// <summary>Sends now if the link is ready, else once it is; the reply (or the server's refusal) comes on the main thread.</summary>
    public void Send(string method, object?[] arguments, Action<CallReply>? onReply = null)
    {
        var call = new OutgoingCall(++_nextMessageId, method, arguments, onReply ?? WarnOnFailure);
        _unacknowledged[call.Id] = call;
        if (link.State == LinkState.Ready)
        {
            Transmit(call);
        }
    }

    /// <summary>A call of a repair itself, over that repair's connection: not kept, since the next repair makes its own.</summary>
    public void Direct(HubConnection hub, string method, object?[] arguments, Action<Task<CallReply>> then)
    {
        var id = ++_nextMessageId;
        hub.InvokeCoreAsync<CallReply>(method, [id, .. arguments])
            .ContinueWith(t => inbound.Post(() =>
            {
                if (hub == link.Hub)
                {
                    then(t);
                }
            }), TaskScheduler.Default);
    }

    /// <summary>Sends every call not yet acknowledged again, in the order they were made.</summary>
    public void Resend()
    {
        foreach (var call in _unacknowledged.Values.ToArray())
        {
            Transmit(call);
        }
    }

    /// <summary>Forgets every waiting call: the connection they were for has ended.</summary>
    public void Clear() => _unacknowledged.Clear();

    private void Transmit(OutgoingCall call)
    {
        if (link.Hub is not { } hub)
        {
            return;
        }
        hub.InvokeCoreAsync<CallReply>(call.Method, [call.Id, .. call.Arguments])
            .ContinueWith(t => inbound.Post(() => OnCallDone(call, t)), TaskScheduler.Default);
    }

    private void OnCallDone(OutgoingCall call, Task<CallReply> done)
    {
        if (done.IsCompletedSuccessfully)
        {
            if (_unacknowledged.Remove(call.Id))
            {
                call.OnReply?.Invoke(done.Result);
            }
        }
        else if (done.Exception?.InnerException is HubException refused && _unacknowledged.Remove(call.Id))
        {
            call.OnReply?.Invoke(CallReply.Fail(RoomErrorCode.Internal, refused.Message));
        }
        // Any other failure is the transport's: the call stays and is sent again once the connection is repaired.
    }

    private void WarnOnFailure(CallReply reply)
    {
        if (reply.Code != RoomErrorCode.Ok)
        {
            log.LogWarning("The room server refused a call: {Code} {Message}", reply.Code, reply.Message);
        }
    }
}
