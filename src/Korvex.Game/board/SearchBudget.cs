namespace Korvex.Board;

/// <summary>How long the searching opponent may think: a time limit, a node limit, or both (whichever comes first).</summary>
/// <param name="Time">wall-clock limit, or null</param>
/// <param name="Nodes">positions visited, or null; a node limit gives the same answer on every machine</param>
public readonly record struct SearchBudget(TimeSpan? Time, long? Nodes)
{
    /// <summary>Positions a move of the searching opponent visits in self-play: about what its time in a match allows on a desktop.</summary>
    public const int SelfPlayNodes = 100_000;

    /// <summary>The searching opponent's budget in a match: its answer is due within a second, after the half-second pause.</summary>
    public static readonly SearchBudget InMatch = new(TimeSpan.FromMilliseconds(100), null);
}
