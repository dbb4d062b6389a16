namespace Korvex.Server.Rooms;

/// <summary>The outbox message that tells a connection another one took its player over; <see cref="Sent"/> runs once it has been written.</summary>
internal sealed class TakeOverNotice(Action sent)
{
    public Action Sent { get; } = sent;
}
