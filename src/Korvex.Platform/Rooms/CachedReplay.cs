using Korvex.Protocol;

namespace Korvex.Platform.Rooms;

/// <summary>
/// A snapshot's cached events being replayed page by page, and the room's updates that arrived meanwhile,
/// which wait until the replay has ended.
/// </summary>
/// <param name="mirror">the room replayed into</param>
/// <param name="upTo">the snapshot's sequence: the replay holds events up to it</param>
/// <param name="after">events up to this one were seen before and are not replayed</param>
/// <param name="includeOwn">whether the player's own events are replayed (to one who starts afresh)</param>
public sealed class CachedReplay(RoomMirror mirror, long upTo, long after, bool includeOwn)
{
    private readonly List<(RoomUpdate Update, bool Own)> _held = [];
    private readonly long _after = after;

    public RoomMirror Mirror => mirror;

    public long UpTo => upTo;

    /// <summary>The last sequence number the replay has reached: the next page starts after it.</summary>
    public long Last { get; private set; } = after;

    /// <summary>The updates of a page that are to be replayed, in order.</summary>
    public IEnumerable<RoomUpdate> Page(IEnumerable<RoomUpdate> updates, int localActor)
    {
        foreach (var update in updates)
        {
            Last = Math.Max(Last, update.Sequence);
            if (update.Sequence > _after && (includeOwn || update.Actor != localActor))
            {
                yield return update;
            }
        }
    }

    /// <summary>Keeps an update of the room for after the replay.</summary>
    public void Hold(RoomUpdate update, bool own) => _held.Add((update, own));

    /// <summary>Applies what waited, in arrival order; the mirror orders it by sequence.</summary>
    public void Release()
    {
        foreach (var (update, own) in _held)
        {
            if (own)
            {
                mirror.AcceptOwn(update);
            }
            else
            {
                mirror.Accept(update);
            }
        }
        _held.Clear();
    }
}
