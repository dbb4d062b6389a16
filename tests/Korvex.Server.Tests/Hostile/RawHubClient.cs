using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using Korvex.Testing;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Korvex.Server.Tests.Hostile;

/// <summary>
/// A client of the room hub written by hand on a WebSocket, for what the typed client never says:
/// frames of its own making, no ping, no <c>Connect</c>, no handshake. It reads everything the server
/// sends and answers invocations by id; it sends only what a test tells it to.
/// </summary>
public sealed class RawHubClient : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();
    private readonly MessagePackHubProtocol _protocol = RoomWireProtocol.Create();
    private readonly RawBinder _binder = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource<CompletionMessage>> _waiting = new();
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _handshaken = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _nextInvocation;
    private Task _reading = Task.CompletedTask;

    /// <summary>The callbacks the server sent, in order.</summary>
    public ConcurrentQueue<InvocationMessage> Callbacks { get; } = new();

    /// <summary>Completes when the server has closed the connection.</summary>
    public Task Closed => _closed.Task.WaitAsync(Eventually.Patience);

    public bool IsClosed => _closed.Task.IsCompleted;

    /// <summary>Opens the WebSocket straight to the hub (no negotiation) and, unless told not to, does the MessagePack handshake.</summary>
    public static async Task<RawHubClient> Open(string hubUrl, bool handshake = true)
    {
        var client = new RawHubClient();
        await client._socket.ConnectAsync(new Uri(hubUrl.Replace("http://", "ws://", StringComparison.Ordinal)), CancellationToken.None);
        client._reading = client.Read();
        if (handshake) await client.Handshake();
        return client;
    }

    public async Task Handshake()
    {
        await SendText("{\"protocol\":\"messagepack\",\"version\":1}\u001e");
        await _handshaken.Task.WaitAsync(Eventually.Patience);
    }

    public Task Send(HubMessage message) => SendFrame(_protocol.GetMessageBytes(message));

    public Task Ping() => Send(PingMessage.Instance);

    /// <summary>Sends bytes as one binary WebSocket message, whatever they hold.</summary>
    public Task SendFrame(ReadOnlyMemory<byte> frame) =>
        _socket.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None).AsTask();

    /// <summary>Invokes a hub method and waits for its completion: the result, or the error it carries.</summary>
    public async Task<T> Invoke<T>(string method, params object?[] args)
    {
        var completion = await InvokeRaw(method, typeof(T), args);
        if (completion.Error is { } error) throw new InvalidOperationException("the hub answered with an error: " + error);
        return (T)completion.Result!;
    }

    /// <summary>Invokes a hub method and waits for its completion message as it came.</summary>
    public async Task<CompletionMessage> InvokeRaw(string method, Type reply, params object?[] args)
    {
        var id = Interlocked.Increment(ref _nextInvocation).ToString(CultureInfo.InvariantCulture);
        var answer = new TaskCompletionSource<CompletionMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        _waiting[id] = answer;
        _binder.Expect(id, reply);
        await Send(new InvocationMessage(id, method, args));
        return await answer.Task.WaitAsync(Eventually.Patience);
    }

    private Task SendText(string text) =>
        _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    private async Task Read()
    {
        var buffer = new ArrayBufferWriter<byte>();
        try
        {
            while (true)
            {
                var result = await _socket.ReceiveAsync(buffer.GetMemory(4096), CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close) break;
                buffer.Advance(result.Count);
                if (!result.EndOfMessage) continue;
                Parse(buffer.WrittenMemory);
                buffer.ResetWrittenCount();
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // The server dropped the connection without a close message, or the test let go of it.
        }
        finally
        {
            _closed.TrySetResult();
        }
    }

    private void Parse(ReadOnlyMemory<byte> message)
    {
        if (!_handshaken.Task.IsCompleted)
        {
            // The handshake answer is JSON ending in a record separator: "{}" when accepted.
            var text = Encoding.UTF8.GetString(message.Span).TrimEnd('\u001e');
            if (text == "{}") _handshaken.TrySetResult();
            else _handshaken.TrySetException(new InvalidOperationException("handshake refused: " + text));
            return;
        }
        var input = new ReadOnlySequence<byte>(message);
        while (_protocol.TryParseMessage(ref input, _binder, out var parsed))
        {
            switch (parsed)
            {
                case CompletionMessage completion when _waiting.TryRemove(completion.InvocationId!, out var answer):
                    answer.TrySetResult(completion);
                    break;
                case InvocationMessage callback:
                    Callbacks.Enqueue(callback);
                    break;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_socket.State == WebSocketState.Open)
        {
            try
            {
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
            }
            catch (WebSocketException)
            {
                // Already going.
            }
        }
        _socket.Abort();
        await _reading;
        _socket.Dispose();
    }
}
