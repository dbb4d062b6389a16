using System.Collections.Specialized;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Web;

namespace Korvex.Platform.Identity;

/// <summary>
/// The redirect address of one browser flow: a listener on 127.0.0.1 with a port the system picks, that waits
/// for the one request the flow expects and answers every other (another path, a wrong state, a stray
/// connection) with a refusal and keeps waiting. Closed when disposed, so it serves one flow only.
/// </summary>
internal sealed class LoopbackRedirect : IDisposable
{
    private const int MaxRequestBytes = 16 * 1024;
    private const int MaxConnectionsAtOnce = 8;
    private static readonly TimeSpan ReadLimit = TimeSpan.FromSeconds(5);

    private const string ClosePage = "<!doctype html><html><head><meta charset=\"utf-8\"><title>Korvex</title></head>"
        + "<body style=\"font-family:sans-serif;text-align:center;margin-top:4em\"><h1>Korvex</h1>"
        + "<p>You can close this tab and return to the game.</p></body></html>";

    private readonly TcpListener _listener;
    private readonly SemaphoreSlim _connections = new(MaxConnectionsAtOnce, MaxConnectionsAtOnce);

    private LoopbackRedirect(TcpListener listener, string path)
    {
        _listener = listener;
        Path = path;
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        Address = new Uri($"http://127.0.0.1:{port}{path}");
    }

    /// <summary>The address to hand to the provider: http://127.0.0.1:{port}{path}.</summary>
    public Uri Address { get; }

    private string Path { get; }

    /// <param name="path">The path the answer comes to, beginning with a slash.</param>
    public static LoopbackRedirect Start(string path)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return new LoopbackRedirect(listener, path);
    }

    /// <summary>The query of the first request to the path that <paramref name="accept"/> takes; stray requests are refused meanwhile.</summary>
    public async Task<NameValueCollection> Wait(Func<NameValueCollection, bool> accept, CancellationToken cancel)
    {
        var answer = new TaskCompletionSource<NameValueCollection>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        await using var _ = cancel.Register(() => answer.TrySetCanceled(cancel));
        var accepting = Accept(accept, answer, stop.Token);
        try
        {
            return await answer.Task;
        }
        finally
        {
            await stop.CancelAsync();
            await accepting;
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Dispose();
        _connections.Dispose();
    }

    private async Task Accept(Func<NameValueCollection, bool> accept, TaskCompletionSource<NameValueCollection> answer, CancellationToken stop)
    {
        var serving = new List<Task>();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await _connections.WaitAsync(stop);
                var client = await _listener.AcceptTcpClientAsync(stop);
                serving.Add(Serve(client, accept, answer, stop));
                serving.RemoveAll(t => t.IsCompleted);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // The flow is over: nothing more is waited for.
        }
        await Task.WhenAll(serving);
    }

    private async Task Serve(TcpClient client, Func<NameValueCollection, bool> accept, TaskCompletionSource<NameValueCollection> answer, CancellationToken stop)
    {
        try
        {
            using (client)
            {
                using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
                limit.CancelAfter(ReadLimit);
                var stream = client.GetStream();
                var target = await ReadTarget(stream, limit.Token);
                var query = target is null ? null : Match(target);
                if (query is not null && !answer.Task.IsCompleted && accept(query))
                {
                    await Reply(stream, "200 OK", ClosePage, limit.Token);
                    answer.TrySetResult(query);
                    return;
                }
                await Reply(stream, "404 Not Found", "", limit.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // A stray or broken connection changes nothing for the flow.
        }
        finally
        {
            _connections.Release();
        }
    }

    // The query of a GET to this listener's path; null for anything else.
    private NameValueCollection? Match(string target)
    {
        var question = target.IndexOf('?');
        var path = question < 0 ? target : target[..question];
        return path == Path ? HttpUtility.ParseQueryString(question < 0 ? "" : target[(question + 1)..]) : null;
    }

    // The request target of "GET {target} HTTP/1.x", read up to the end of the headers; null when it is not that.
    private static async Task<string?> ReadTarget(NetworkStream stream, CancellationToken cancel)
    {
        var buffer = new byte[MaxRequestBytes];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(length), cancel);
            if (read == 0) break;
            length += read;
            if (buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8) >= 0) break;
        }
        var head = Encoding.ASCII.GetString(buffer, 0, length);
        var lineEnd = head.IndexOf("\r\n", StringComparison.Ordinal);
        var parts = (lineEnd < 0 ? head : head[..lineEnd]).Split(' ');
        return parts is ["GET", var target, var version] && version.StartsWith("HTTP/1.", StringComparison.Ordinal) && target.StartsWith('/') ? target : null;
    }

    private static async Task Reply(NetworkStream stream, string status, string page, CancellationToken cancel)
    {
        var body = Encoding.UTF8.GetBytes(page);
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {body.Length}\r\n"
            + "Cache-Control: no-store\r\nReferrer-Policy: no-referrer\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(head, cancel);
        await stream.WriteAsync(body, cancel);
    }
}
