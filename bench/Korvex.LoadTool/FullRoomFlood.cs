using Korvex.Protocol;

namespace Korvex.LoadTool;

/// <summary>
/// A flood by the members of one room whose event cache the preparation filled: as many events of
/// about 15 KB as the room takes, up to a thousand (the count limit), sent by all members at once.
/// </summary>
public abstract class FullRoomFlood(string run) : Flood
{
    private const int EventsTried = 1000;
    private const int StringsPerEvent = 15;
    private int _cached;

    protected string Room { get; } = run + "full";

    public override int DefaultClients => 8;

    public override string Scene => $"room with {_cached} of {EventsTried} cached events of ~{StringsPerEvent} KB accepted";

    public override async Task Prepare(RoomPlayer[] clients, CancellationToken cancel)
    {
        foreach (var client in clients) await client.Enter(Room, visible: false, cancel, (byte)clients.Length);
        var content = Enumerable.Range(0, StringsPerEvent).ToDictionary(i => "s" + i, i => (EntryValue?)EntryValue.Of(new string((char)('a' + i), 1000)));
        var share = EventsTried / clients.Length;
        await Task.WhenAll(clients.Select(async client =>
        {
            for (var sent = 0; sent < share;)
            {
                var reply = await client.Send(RoomCall.Event(3, content, addToCache: true)).WaitAsync(cancel);
                if (reply.Code == RoomErrorCode.RateLimited)
                {
                    await Task.Delay(100, cancel);
                    continue;
                }
                sent++;
                if (reply.Code == RoomErrorCode.Ok && reply.Replies[0].Code == RoomErrorCode.Ok) Interlocked.Increment(ref _cached);
            }
        }));
    }
}
