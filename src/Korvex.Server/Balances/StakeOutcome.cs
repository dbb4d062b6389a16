namespace Korvex.Server.Balances;

/// <summary>How a request to hold the stakes of a match ended.</summary>
public enum StakeOutcome
{
    /// <summary>Every stake is held now.</summary>
    Held,

    /// <summary>The stakes of this match were held before; nothing changed.</summary>
    AlreadyHeld,

    /// <summary>Some balance does not cover the stake; nothing was taken.</summary>
    Insufficient,
}
