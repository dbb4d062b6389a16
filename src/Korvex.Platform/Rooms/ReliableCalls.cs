using Korvex.Engine.Core;
using Korvex.Protocol;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Logging;

namespace Korvex.Platform.Rooms;

/// <summary>
/// The state-changing calls to the room server. Each gets its message id here, and is kept until the server
/// acknowledges it, so that after a repaired connection it is sent again under the same id and applied once.
/// Calls made while the link is not ready wait for it. The writes to the room made in one frame go together
/// as one <see cref="IRoomHub.SendRoomCalls"/> on the next tick of the main thread (or before any other call,
/// which keeps the order they were made in); their reply carries this client's own room updates. At most
/// <see cref="CallWindow.UnderWay"/> calls are under way at once, counted from the oldest one not yet answered,
/// since the server remembers only a few replies to answer calls sent again. Main thread only.
/// </summary>
public sealed class ReliableCalls(RoomLink link, InboundQueue inbound, MainThreadQueue mainThread, int maxCallsPerBatch, ILogger log)
{
    private readonly SortedDictionary<long, OutgoingCall> _unacknowledged = [];
    private readonly List<RoomCall> _frame = [];
    private long _nextMessageId;
    // The calls below this id went out on the current connection.
    private long _sentBelow;

    /// <summary>Told on the main thread with the room updates a batch of this client's writes made, in sequence order.</summary>
    public event Action<RoomUpdate[]>? OwnUpdates;

    /// <summary>Told on the main thread of each room write the server refused, after the batch's own updates.</summary>
    public event Action<CallReply>? RoomCallRefused;

    /// <summary>Batches of room writes sent (or waiting for the link) whose reply has not come yet.</summary>
    public int RoomCallsInFlight { get; private set; }

    /// <summary>Sends now if the link is ready, else once it is; the reply (or the server's refusal) comes on the main thread.</summary>
    public void Send(Func<RoomHubClient, long, Task<CallReply>> invoke, Action<CallReply>? onReply = null) =>
        Send(invoke, onReply ?? WarnOnFailure, message => CallReply.Fail(RoomErrorCode.Internal, message), r => r.Code);

    /// <summary>Adds a write to the room to this frame's batch.</summary>
    public void SendRoomCall(RoomCall call)
    {
        _frame.Add(call);
        if (_frame.Count == 1)
        {
            mainThread.Post(FlushRoomCalls);
        }
    }

    /// <summary>A call of a repair itself, over that repair's connection: not kept, since the next repair makes its own.</summary>
    public void Direct(RoomHubClient hub, Func<RoomHubClient, long, Task<CallReply>> invoke, Action<Task<CallReply>> then)
    {
        invoke(hub, ++_nextMessageId).ContinueWith(t => inbound.Post(() =>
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
        _sentBelow = 0;
        SendWaiting(afterRepair: true);
    }

    /// <summary>Forgets every waiting call: the connection they were for has ended.</summary>
    public void Clear()
    {
        _unacknowledged.Clear();
        _frame.Clear();
        RoomCallsInFlight = 0;
        _sentBelow = 0;
    }

    private void Send<T>(Func<RoomHubClient, long, Task<T>> invoke, Action<T> onReply, Func<string, T> refusal, Func<T, RoomErrorCode> code)
    {
        FlushRoomCalls();
        var call = new OutgoingCall(++_nextMessageId,
            async (hub, id) =>
            {
                var drops = link.Drops;
                var reply = await invoke(hub, id);
                // A call made as the transport dropped can wait inside the hub connection for its reconnect and go
                // out on the new transport ahead of the handshake; refused for that, it was not applied: it goes again.
                if (code(reply) == RoomErrorCode.NotConnected && link.Drops != drops)
                {
                    throw new IOException("the call went out on a transport before its handshake");
                }
                return () => onReply(reply);
            },
            message => onReply(refusal(message)));
        _unacknowledged[call.Id] = call;
        SendWaiting();
    }

    /// <summary>
    /// Sends, in order, the waiting calls the window lets out now: while the link is ready, or right after a
    /// repair took the room back, whatever the link's state says by then.
    /// </summary>
    private void SendWaiting(bool afterRepair = false)
    {
        if (!(afterRepair || link.State == LinkState.Ready) || _unacknowledged.Count == 0)
        {
            return;
        }
        var limit = _unacknowledged.Keys.First() + CallWindow.UnderWay;
        foreach (var call in _unacknowledged.Values)
        {
            if (call.Id >= limit)
            {
                break;
            }
            if (call.Id >= _sentBelow)
            {
                if (!Transmit(call))
                {
                    // No live connection: the call counts as unsent, so the next chance sends it.
                    return;
                }
                _sentBelow = call.Id + 1;
            }
        }
    }

    private void FlushRoomCalls()
    {
        if (_frame.Count == 0)
        {
            return;
        }
        var chunks = _frame.Chunk(Math.Max(1, maxCallsPerBatch)).ToArray();
        _frame.Clear();
        foreach (var calls in chunks)
        {
            RoomCallsInFlight++;
            Send((hub, id) => hub.SendRoomCalls(id, calls), OnRoomCallsReply, message => RoomCallsReply.Fail(RoomErrorCode.Internal, message), r => r.Code);
        }
    }

    private void OnRoomCallsReply(RoomCallsReply reply)
    {
        RoomCallsInFlight = Math.Max(0, RoomCallsInFlight - 1);
        if (reply.Code != RoomErrorCode.Ok)
        {
            log.LogWarning("The room server refused a frame's room calls: {Code} {Message}", reply.Code, reply.Message);
        }
        foreach (var refused in reply.Replies)
        {
            WarnOnFailure(refused);
        }
        OwnUpdates?.Invoke(reply.Updates);
        foreach (var refused in reply.Replies)
        {
            if (refused.Code != RoomErrorCode.Ok)
            {
                RoomCallRefused?.Invoke(refused);
            }
        }
    }

    private bool Transmit(OutgoingCall call)
    {
        if (!link.IsHandshaken || link.Hub is not { Connection.State: HubConnectionState.Connected } hub)
        {
            return false;
        }
        call.Invoke(hub, call.Id).ContinueWith(t => inbound.Post(() => OnCallDone(call, t)), TaskScheduler.Default);
        return true;
    }

    private void OnCallDone(OutgoingCall call, Task<Action> done)
    {
        if (done.IsCompletedSuccessfully)
        {
            if (_unacknowledged.Remove(call.Id))
            {
                done.Result();
                SendWaiting();
            }
        }
        else if (done.Exception?.InnerException is HubException refused && _unacknowledged.Remove(call.Id))
        {
            call.Refused(refused.Message);
            SendWaiting();
        }
        else if (_unacknowledged.ContainsKey(call.Id) && call.Id < _sentBelow)
        {
            // The transport's failure: the call stays, unsent, and goes again (same id) once a live connection takes it.
            // A repair that already sent it again is harmless to repeat: the server applies an id once.
            _sentBelow = call.Id;
            SendWaiting();
        }
    }

    private void WarnOnFailure(CallReply reply)
    {
        if (reply.Code != RoomErrorCode.Ok)
        {
            log.LogWarning("The room server refused a call: {Code} {Message}", reply.Code, reply.Message);
        }
    }
}
