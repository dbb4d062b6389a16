namespace Korvex.Server.Auth.Stores;

/// <summary>What became of a refresh token handed in for a new one.</summary>
public enum RotateOutcome
{
    Rotated,
    /// <summary>No such token, or its session has ended.</summary>
    Refused,
    /// <summary>The token had been used already: its whole session is revoked now.</summary>
    Reused,
    /// <summary>The session was idle too long or reached its longest life.</summary>
    Expired,
}
