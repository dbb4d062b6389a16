namespace Korvex.Server.Rooms;

/// <summary>The outbox message that tells a connection another one took its player over, then closes it.</summary>
internal sealed class TakeOverNotice
{
    public static readonly TakeOverNotice Instance = new();

    private TakeOverNotice() { }
}
