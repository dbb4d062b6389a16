using MessagePack;
using Korvex.Protocol;

namespace Korvex.LoadTool;

/// <summary>
/// One kind of hostile load, run by its own clients beside the matches: a preparation, then one
/// step repeated by every client as fast as the server answers, within a count and a time.
/// </summary>
public abstract class Flood
{
    private long _bytes;
    private int _snapshots;

    /// <summary>The flood named on the command line.</summary>
    public static Flood Of(string kind, string run, string url) => kind switch
    {
        "fetch" => new FetchFlood(run),
        "rejoin" => new RejoinFlood(run),
        "lobbies" => new NameFlood(run, lobbies: true),
        "rooms" => new NameFlood(run, lobbies: false),
        "signin" => new SignInFlood(url, run),
        _ => throw new ArgumentException($"unknown flood '{kind}': fetch, rejoin, lobbies, rooms or signin"),
    };

    /// <summary>Clients used when the command line names no number.</summary>
    public abstract int DefaultClients { get; }

    /// <summary>Sets the scene with the connected clients, such as a room with a full event cache.</summary>
    public virtual Task Prepare(RoomPlayer[] clients, CancellationToken cancel) => Task.CompletedTask;

    /// <summary>One step of client <paramref name="client"/>, numbered over all clients from 1; true when the server did what was asked.</summary>
    public abstract Task<bool> Step(RoomPlayer client, int step);

    /// <summary>A line about what the preparation made, for the report.</summary>
    public virtual string Scene => "";

    /// <summary>Bytes of the answers and snapshots counted so far, as MessagePack puts them on the wire.</summary>
    public long Bytes => Interlocked.Read(ref _bytes);

    /// <summary>Room snapshots counted so far.</summary>
    public int Snapshots => Volatile.Read(ref _snapshots);

    /// <summary>Counts what the server sent: its size and whether it was a snapshot.</summary>
    protected void Received<T>(T message)
    {
        Interlocked.Add(ref _bytes, MessagePackSerializer.Serialize(message).Length);
        if (message is RoomSnapshot || message is FetchReply { Snapshot: not null }) Interlocked.Increment(ref _snapshots);
    }
}
