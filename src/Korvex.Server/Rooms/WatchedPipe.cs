using System.IO.Pipelines;

namespace Korvex.Server.Rooms;

/// <summary>A connection's transport with its input read through a <see cref="StampingPipeReader"/>.</summary>
internal sealed class WatchedPipe(IDuplexPipe inner, PipeReader input) : IDuplexPipe
{
    public PipeReader Input { get; } = input;

    public PipeWriter Output => inner.Output;
}
