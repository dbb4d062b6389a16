using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Korvex.Desktop.Instance;

/// <summary>
/// One running window per profile. The first start listens on a Unix socket in the profile's runtime
/// directory; a later start connects, hands over its launch address and exits. Only the same user may hand
/// over (the kernel's peer credentials), a message is at most 8 KiB and must arrive within a time limit, and
/// the clean-up of a socket left by a crashed run happens under a file lock, so two starters racing never
/// delete each other's socket.
/// </summary>
internal sealed class SingleInstance : IDisposable
{
    public const string SocketName = "korvex.sock";
    public const string LockName = "korvex.sock.lock";
    public const int MaxMessageBytes = 8 * 1024;
    public const int MaxPathBytes = 107;

    /// <summary>Hand-overs served at once; more wait for a free one.</summary>
    private const int ConcurrentHandOvers = 4;

    private const byte Accepted = 1;
    private const byte Refused = 0;

    private static readonly TimeSpan LockPatience = TimeSpan.FromSeconds(5);
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Socket _listener;
    private readonly string _socketPath;
    private readonly Func<string, bool> _receive;
    private readonly TimeSpan _messageLimit;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _slots = new(ConcurrentHandOvers);
    private readonly Task _accepting;

    private SingleInstance(Socket listener, string socketPath, Func<string, bool> receive, ILogger log, TimeSpan messageLimit)
    {
        (_listener, _socketPath, _receive, Log, _messageLimit) = (listener, socketPath, receive, log, messageLimit);
        _accepting = Task.Run(AcceptLoop);
    }

    /// <summary>Where the running instance writes about hand-overs; the log file once it is open.</summary>
    public ILogger Log { get; set; }

    /// <summary>
    /// Becomes the running instance, or hands <paramref name="address"/> (empty for none) to the one running.
    /// The running instance calls <paramref name="receive"/> on a worker thread with each address handed to it;
    /// its answer (taken or not) goes back to the sender.
    /// </summary>
    /// <exception cref="IOException">Neither could be done: the socket cannot be made, or the lock is held too long.</exception>
    public static (InstanceStart Start, SingleInstance? Instance) Start(string runtimeDir, string address, Func<string, bool> receive, ILogger log,
        TimeSpan? messageLimit = null)
    {
        var limit = messageLimit ?? TimeSpan.FromSeconds(2);
        var socketPath = Path.Combine(runtimeDir, SocketName);
        if (!FitsSocketAddress(socketPath))
        {
            throw new IOException($"The runtime directory's path is longer than a socket address may be ({MaxPathBytes} bytes).");
        }
        if (TryHandOver(socketPath, address, limit, log))
        {
            return (InstanceStart.HandedOver, null);
        }
        using var held = Lock(Path.Combine(runtimeDir, LockName));
        // Another starter may have begun listening while this one waited for the lock.
        if (TryHandOver(socketPath, address, limit, log))
        {
            return (InstanceStart.HandedOver, null);
        }
        // Nobody answers on the socket and every starter waits for the lock, so a file there is a dead run's.
        File.Delete(socketPath);
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            listener.Bind(new UnixDomainSocketEndPoint(socketPath));
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(socketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            listener.Listen(ConcurrentHandOvers * 2);
        }
        catch (SocketException e)
        {
            listener.Dispose();
            throw new IOException($"The single-instance socket cannot be made: {e.SocketErrorCode}", e);
        }
        return (InstanceStart.Primary, new SingleInstance(listener, socketPath, receive, log, limit));
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
        try
        {
            _accepting.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
            // The loop ends with the listener; how is of no interest now.
        }
        File.Delete(_socketPath);
        _stop.Dispose();
    }

    /// <summary>
    /// Hands the address to the instance running with this runtime directory, if one listens; needs neither a
    /// display nor the directory to exist. False when nobody listens there.
    /// </summary>
    public static bool TryHandOver(string runtimeDir, string address, ILogger log) =>
        TryHandOver(Path.Combine(runtimeDir, SocketName), address, TimeSpan.FromSeconds(2), log);

    // Connects and hands the address over; false when nobody listens there.
    private static bool TryHandOver(string socketPath, string address, TimeSpan limit, ILogger log)
    {
        if (!FitsSocketAddress(socketPath) || !File.Exists(socketPath))
        {
            return false;
        }
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
        }
        catch (SocketException)
        {
            return false;
        }
        var message = Encoding.UTF8.GetBytes(address);
        if (message.Length > MaxMessageBytes)
        {
            log.LogWarning("The address is too long to hand over; only the running window is brought up");
            message = [];
        }
        socket.SendTimeout = socket.ReceiveTimeout = (int)limit.TotalMilliseconds;
        try
        {
            socket.Send(message);
            socket.Shutdown(SocketShutdown.Send);
            var answer = new byte[1];
            if (socket.Receive(answer) == 1 && answer[0] == Accepted)
            {
                log.LogInformation("The address was handed to the window already running");
            }
            else
            {
                log.LogWarning("The window already running refused the address");
            }
        }
        catch (SocketException e)
        {
            log.LogWarning("The window already running did not answer: {Error}", e.SocketErrorCode);
        }
        // Someone listens: this start is not the window, whatever became of the address.
        return true;
    }

    // A Unix socket address holds 108 bytes with its terminating zero.
    private static bool FitsSocketAddress(string path) => Encoding.UTF8.GetByteCount(path) <= MaxPathBytes;

    private static FileStream Lock(string lockPath)
    {
        var until = DateTime.UtcNow + LockPatience;
        while (true)
        {
            try
            {
                // Exclusive sharing takes an advisory lock on Unix; it goes with the handle.
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            }
            catch (IOException) when (DateTime.UtcNow < until)
            {
                Thread.Sleep(20);
            }
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                await _slots.WaitAsync(_stop.Token).ConfigureAwait(false);
                client = await _listener.AcceptAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = Task.Run(async () =>
            {
                try
                {
                    using (client)
                    {
                        await Serve(client).ConfigureAwait(false);
                    }
                }
                catch (ObjectDisposedException)
                {
                    // Shut down while serving.
                }
                finally
                {
                    _slots.Release();
                }
            });
        }
    }

    private async Task Serve(Socket client)
    {
        if (PeerCredentials.UserOf(client) != PeerCredentials.CurrentUser)
        {
            Log.LogWarning("A hand-over from another user was refused");
            return;
        }
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        deadline.CancelAfter(_messageLimit);
        var buffer = new byte[MaxMessageBytes + 1];
        var filled = 0;
        try
        {
            int read;
            while (filled < buffer.Length && (read = await client.ReceiveAsync(buffer.AsMemory(filled), deadline.Token).ConfigureAwait(false)) > 0)
            {
                filled += read;
            }
            var taken = filled <= MaxMessageBytes && Decode(buffer.AsSpan(0, filled)) is { } address && _receive(address);
            if (filled > MaxMessageBytes)
            {
                Log.LogWarning("A hand-over longer than {Limit} bytes was refused", MaxMessageBytes);
            }
            await client.SendAsync(new[] { taken ? Accepted : Refused }, deadline.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Log.LogWarning("A hand-over that did not arrive in time was dropped");
        }
        catch (SocketException)
        {
            // The sender went away; nothing was taken.
        }
    }

    private static string? Decode(ReadOnlySpan<byte> bytes)
    {
        try
        {
            return s_strictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }
}
