using System.IO.Pipelines;

namespace Korvex.Server.Rooms;

/// <summary>
/// Reads a connection's incoming bytes for the hub and tells <paramref name="watched"/> each time some
/// were read. It tells on <see cref="AdvanceTo(SequencePosition, SequencePosition)"/>, which follows every read
/// that returned something: wrapping the pending read itself would hold a waiting state machine per
/// connection and make one more for every message.
/// </summary>
internal sealed class StampingPipeReader(PipeReader inner, RoomConnection watched) : PipeReader
{
    public override ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default) => inner.ReadAsync(cancellationToken);

    public override bool TryRead(out ReadResult result) => inner.TryRead(out result);

    public override void AdvanceTo(SequencePosition consumed)
    {
        watched.Received();
        inner.AdvanceTo(consumed);
    }

    public override void AdvanceTo(SequencePosition consumed, SequencePosition examined)
    {
        watched.Received();
        inner.AdvanceTo(consumed, examined);
    }

    public override void CancelPendingRead() => inner.CancelPendingRead();

    public override void Complete(Exception? exception = null) => inner.Complete(exception);

    public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);
}
