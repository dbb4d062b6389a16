namespace Korvex.Economy;

/// <summary>Where a kept purchase stands.</summary>
public enum PurchaseState
{
    /// <summary>Created; the service has not reported it paid yet.</summary>
    Unpaid,
    /// <summary>Paid; its coins wait for the claim.</summary>
    Paid,
    /// <summary>Its coins were credited.</summary>
    Claimed,
}
