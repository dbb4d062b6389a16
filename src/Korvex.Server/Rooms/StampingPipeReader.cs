using System.IO.Pipelines;

namespace Korvex.Server.Rooms;

/// <summary>Reads a connection's incoming bytes for the hub and tells <paramref name="received"/> each time some arrive.</summary>
internal sealed class StampingPipeReader(PipeReader inner, Action received) : PipeReader
{
    public override ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
    {
        var read = inner.ReadAsync(cancellationToken);
        if (!read.IsCompletedSuccessfully) return Stamped(read);
        // Taking the result consumes a pooled read, so it is handed on as a value.
        var result = read.Result;
        Stamp(result);
        return new ValueTask<ReadResult>(result);
    }

    public override bool TryRead(out ReadResult result)
    {
        if (!inner.TryRead(out result)) return false;
        Stamp(result);
        return true;
    }

    public override void AdvanceTo(SequencePosition consumed) => inner.AdvanceTo(consumed);

    public override void AdvanceTo(SequencePosition consumed, SequencePosition examined) => inner.AdvanceTo(consumed, examined);

    public override void CancelPendingRead() => inner.CancelPendingRead();

    public override void Complete(Exception? exception = null) => inner.Complete(exception);

    public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);

    private async ValueTask<ReadResult> Stamped(ValueTask<ReadResult> read)
    {
        var result = await read;
        Stamp(result);
        return result;
    }

    private void Stamp(ReadResult result)
    {
        if (!result.IsCanceled && !result.Buffer.IsEmpty) received();
    }
}
