namespace Korvex.Server.Balances;

/// <summary>Settings of the points balances, bound from the "Balances" configuration section.</summary>
public sealed class BalanceOptions
{
    public const string Section = "Balances";

    /// <summary>What an account holds before its first change, given to it as its first ledger entry.</summary>
    public long OpeningPoints { get; set; } = 150;

    /// <summary>
    /// This server's name among several sharing one database. Stakes it held and never settled are
    /// returned when a server of the same name starts, since none of its matches outlives its process.
    /// </summary>
    public string Node { get; set; } = "";

    /// <summary>What is out of range, or null when the settings can be used.</summary>
    public string? Problem() =>
        OpeningPoints < 0 ? "OpeningPoints must not be negative"
        : Node.Length > 128 ? "Node must be at most 128 characters"
        : null;
}
