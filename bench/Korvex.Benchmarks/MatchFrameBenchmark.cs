using BenchmarkDotNet.Attributes;

namespace Korvex.Benchmarks;

/// <summary>
/// The engine's cost of one frame of a match (update and draw, drawing into nothing): frames in which
/// nobody moves, and whole matches with a move every half second.
/// </summary>
[MemoryDiagnoser]
public class MatchFrameBenchmark
{
    private const int MatchFrames = 1200;
    private const int FramesPerMove = 30;

    private MatchRun _quiet = null!;
    private MatchRun _match = null!;

    [GlobalSetup(Target = nameof(QuietFrame))]
    public void SetUpQuiet()
    {
        _quiet = new MatchRun();
        // Past the opening, so the frame measured is an ordinary one.
        for (var i = 0; i < 120; i++)
        {
            _quiet.Frame();
        }
    }

    [IterationSetup(Target = nameof(MatchWithMoves))]
    public void SetUpMatch() => _match = new MatchRun();

    /// <summary>A frame without a move: the clock runs, the pointer hovers over the board.</summary>
    [Benchmark]
    public void QuietFrame() => _quiet.Frame();

    /// <summary>Twenty seconds of play, a chip every half second and the device's answer, per frame.</summary>
    [Benchmark(OperationsPerInvoke = MatchFrames)]
    public void MatchWithMoves()
    {
        for (var i = 0; i < MatchFrames; i++)
        {
            switch (i % FramesPerMove)
            {
                case 0:
                    _match.PressAcceptedTile();
                    break;
                case 1:
                    _match.ReleasePointer();
                    break;
            }
            _match.Frame();
        }
    }
}
