using Korvex.Engine.Core;

namespace Korvex.Economy;

/// <summary>The free-games counter and its limit; sits on the same kept object as <see cref="GameData"/>.</summary>
public sealed class RewardManager : Component
{
    /// <summary>Matches counted since the run began or since the last free-games advertisement (then -1).</summary>
    public int matchPlayed;

    // ---- set in the scene ----
    public int freeGamesCount = 10;

    /// <summary>The counter of the run: the one on the surviving <see cref="GameData"/> object.</summary>
    public static RewardManager? Instance => GameData.GetInstance()?.GetRewardManager();

    public int MatchPlayed
    {
        get => matchPlayed;
        set => matchPlayed = value;
    }

    public int MaxFreeGames => freeGamesCount;

    /// <summary>A free match first needs a rewarded advertisement once the counter has passed the limit.</summary>
    public bool NeedsAdvertisement => matchPlayed > freeGamesCount;
}
