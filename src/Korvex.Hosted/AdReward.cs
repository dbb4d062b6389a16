namespace Korvex.Hosted;

/// <summary>What a rewarded ad pays: a kind the game may ignore, and an amount.</summary>
public sealed record AdReward(string Type, double Amount);
