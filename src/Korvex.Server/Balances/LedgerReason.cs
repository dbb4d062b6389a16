namespace Korvex.Server.Balances;

/// <summary>The reasons a ledger entry records, as stored.</summary>
public static class LedgerReason
{
    public const string Opening = "opening";
    public const string Stake = "stake";
    public const string Win = "win";
    public const string Refund = "refund";
    public const string Purchase = "purchase";
}
