using System.Net;
using System.Net.Sockets;

namespace Korvex.Testing.Server;

/// <summary>
/// A loopback TCP relay to the server whose connections can be cut at once, as a network drop would, or
/// stalled, as a frozen process looks from outside: nothing passes and new connections are refused. What
/// the server sends can also be held back alone, so that calls reach it and their replies are lost in a drop.
/// </summary>
public sealed class DroppingProxy : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _target;
    private readonly List<TcpClient> _open = [];
    private readonly CancellationTokenSource _stop = new();
    private volatile TaskCompletionSource _flowing = Flowing();
    private volatile TaskCompletionSource _replying = Flowing();

    public DroppingProxy(int targetPort)
    {
        _target = targetPort;
        _listener.Start();
        _ = AcceptAsync();
    }

    public string HubUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/rooms";

    /// <summary>Cuts every relayed connection; new ones are accepted again, and what the server sends passes again.</summary>
    public void DropAll()
    {
        lock (_open)
        {
            foreach (var client in _open)
            {
                Reset(client);
            }
            _open.Clear();
        }
        _replying.TrySetResult();
    }

    /// <summary>From now on what the server sends waits, while what clients send passes, until <see cref="DropAll"/>.</summary>
    public void HoldReplies() => _replying = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>From now on nothing passes either way and new connections are refused, until <see cref="Resume"/>.</summary>
    public void Stall() => _flowing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Resume() => _flowing.TrySetResult();

    private static TaskCompletionSource Flowing()
    {
        var flowing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        flowing.SetResult();
        return flowing;
    }

    // A reset rather than a polite close, as a broken network looks to both ends.
    private static void Reset(TcpClient client)
    {
        client.Client?.LingerState = new LingerOption(true, 0);
        client.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient inbound;
            try
            {
                inbound = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (!_flowing.Task.IsCompleted)
            {
                Reset(inbound);
                continue;
            }
            var outbound = new TcpClient();
            await outbound.ConnectAsync(IPAddress.Loopback, _target);
            lock (_open)
            {
                _open.Add(inbound);
                _open.Add(outbound);
            }
            _ = Relay(inbound, outbound, toClient: false);
            _ = Relay(outbound, inbound, toClient: true);
        }
    }

    private async Task Relay(TcpClient from, TcpClient to, bool toClient)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            var source = from.GetStream();
            var target = to.GetStream();
            int read;
            while ((read = await source.ReadAsync(buffer)) > 0)
            {
                await _flowing.Task;
                if (toClient)
                {
                    await _replying.Task;
                }
                await target.WriteAsync(buffer.AsMemory(0, read));
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
        to.Dispose();
        from.Dispose();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        Resume();
        DropAll();
    }
}
