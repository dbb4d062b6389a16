namespace Korvex.Server.Rooms.Grains;

/// <summary>
/// A room as the journal holds it: the packed <see cref="RoomHead"/>, and updates and cached events
/// packed one by one, oldest first. Written, it is what changed since the last write, and
/// <see cref="CacheReset"/> says the cached events kept so far are gone (a rematch cleared them).
/// </summary>
public sealed record RoomRecord(byte[] Head, IReadOnlyList<byte[]> History, IReadOnlyList<byte[]> Cached, bool CacheReset = false);
