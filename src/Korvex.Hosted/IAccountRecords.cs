namespace Korvex.Hosted;

/// <summary>
/// What the server keeps for the signed-in account: its points balance and its finished online matches.
/// Calls return at once; their tasks complete later, failing with <see cref="RecordsFailedException"/>.
/// </summary>
public interface IAccountRecords
{
    /// <summary>The signed-in account's balance as the server keeps it.</summary>
    Task<long> ReadBalance();

    /// <summary>
    /// Up to <paramref name="count"/> of the account's finished matches, newest first, starting after
    /// <paramref name="after"/> (the previous page's <see cref="PlayedMatchPage.Next"/>; null for the newest).
    /// </summary>
    Task<PlayedMatchPage> ListMatches(string? after, int count);
}
