namespace Korvex.Social;

/// <summary>The player's remembered answer about reading contacts, as stored in the settings.</summary>
public enum ConsentAnswer
{
    NotAsked = 0,
    Allowed = 1,
    Denied = 2,
}
